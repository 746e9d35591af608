using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>The kit's check on scattered scenery, for every world: no model stands in water (the sea below the
/// ground style's water level, a bridge's stream), on a line's track (routes, sidings, other trains' lines), on a
/// crossing's road or in a station (platform, house and yard). The bake hands it to the scene's chunks while the
/// scenery kit places its models; a model it refuses is left out. Models meant for the water (boats, a jetty) are
/// placed afloat and are checked only against the track, roads and stations.</summary>
public sealed class SceneryGuard
{
    const float Bin = 32f;
    /// <summary>Half widths kept clear: the ballast and a little, a crossing road, a station from the platform edge to
    /// the back of its yard.</summary>
    const float TrackClear = 3.2f, RoadClear = 4f, StationReach = 24f;

    readonly Dictionary<(int, int), List<(Vector2 At, float Radius)>> _discs = new();
    readonly Stream[] _streams;
    readonly Ground? _ground;
    readonly float? _water;

    public SceneryGuard(IReadOnlyList<LayoutPlan> plans, Ground? ground)
    {
        _ground = ground;
        _water = ground?.Style.WaterLevel;
        _streams = plans.SelectMany(p => p.Streams()).ToArray();
        foreach (var p in plans)
        {
            Line(p.Path, TrackClear);
            foreach (var j in p.Junctions) Line(p.Siding(j), TrackClear);
            foreach (var x in p.TrainCrossings) Line(p.CrossingLine(x), TrackClear);
            foreach (var c in p.Crossings)
                for (float d = -LayoutPlan.RoadHalfLength; d <= LayoutPlan.RoadHalfLength; d += 2f) Disc(p.Path.Offset(c.At, d), RoadClear);
            foreach (var st in p.Stations)
                for (float s = st.Start - 4f; s <= st.End + 4f; s += 3f)
                    for (float off = 5f; off <= StationReach - 3f; off += 6f)
                        Disc(p.Path.Offset(s, st.Left ? -off : off), 6f);
        }
    }

    void Line(TrackPath path, float radius)
    {
        for (float s = 0f; s <= path.Length; s += 1.5f) Disc(path.At(s).Position, radius);
    }

    void Disc(Vector3 p, float radius)
    {
        var key = ((int)MathF.Floor(p.X / Bin), (int)MathF.Floor(p.Z / Bin));
        if (!_discs.TryGetValue(key, out var list)) _discs[key] = list = new List<(Vector2, float)>();
        list.Add((new Vector2(p.X, p.Z), radius));
    }

    /// <summary>True when a model whose world box is <paramref name="min"/>..<paramref name="max"/> may stand there.</summary>
    public bool Admits(Vector3 min, Vector3 max, bool afloat)
    {
        // the discs are at most a station's 6 m across, so the bins one beyond the box hold every one that can touch it
        int x0 = (int)MathF.Floor((min.X - 8f) / Bin), x1 = (int)MathF.Floor((max.X + 8f) / Bin);
        int z0 = (int)MathF.Floor((min.Z - 8f) / Bin), z1 = (int)MathF.Floor((max.Z + 8f) / Bin);
        for (int bx = x0; bx <= x1; bx++)
            for (int bz = z0; bz <= z1; bz++)
            {
                if (!_discs.TryGetValue((bx, bz), out var list)) continue;
                foreach (var (at, r) in list)
                {
                    float dx = MathF.Max(0f, MathF.Max(min.X - at.X, at.X - max.X));
                    float dz = MathF.Max(0f, MathF.Max(min.Z - at.Y, at.Y - max.Z));
                    if (dx * dx + dz * dz < r * r) return false;
                }
            }
        if (afloat) return true;
        float cx = (min.X + max.X) * 0.5f, cz = (min.Z + max.Z) * 0.5f;
        Span<Vector2> spots = stackalloc Vector2[] { new(cx, cz), new(min.X, min.Z), new(max.X, min.Z), new(min.X, max.Z), new(max.X, max.Z) };
        foreach (var q in spots)
        {
            foreach (var st in _streams)
                if (st.Covers(q.X, q.Y, 1f)) return false;
            if (_ground != null && _water is { } w && _ground.Height(q.X, q.Y) < w + 0.15f) return false;
        }
        return true;
    }
}
