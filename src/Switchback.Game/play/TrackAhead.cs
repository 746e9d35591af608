using System.Numerics;
using Switchback.Engine;
using Switchback.Game.State;
using Switchback.Game.Train;

namespace Switchback.Game.Play;

/// <summary>The line ahead of the engine as the train will run it: the guide pieces it is on and those it will
/// roll onto (the enabled ones at each join), as a polyline measured from the engine (negative behind it).</summary>
public sealed class TrackAhead
{
    const float Behind = 30f, Spacing = 4f;
    readonly List<Vector3> _points = new();
    readonly List<float> _at = new();
    readonly Dictionary<(int, int, int), List<(GuidePiece Piece, bool AtStart)>> _ends = new();
    Scene? _piecesScene;
    const float EndCell = 2f;

    static (int, int, int) CellOf(Vector3 p) =>
        ((int)MathF.Floor(p.X / EndCell), (int)MathF.Floor(p.Y / EndCell), (int)MathF.Floor(p.Z / EndCell));

    void AddEnd(Vector3 at, GuidePiece piece, bool atStart)
    {
        var key = CellOf(at);
        if (!_ends.TryGetValue(key, out var list)) _ends[key] = list = new();
        list.Add((piece, atStart));
    }

    /// <summary>Track length known ahead of the engine.</summary>
    public float Length { get; private set; }
    /// <summary>The line stops (a buffer end) within <see cref="Length"/>.</summary>
    public bool EndsAhead { get; private set; }
    public IReadOnlyList<Vector3> Points => _points;

    public void Build(Transform engine, RailConsist? consist, float ahead)
    {
        _points.Clear();
        _at.Clear();
        EndsAhead = false;
        var pos = engine.Position;
        var fwd = engine.Forward;
        var piece = consist?.LeadPiece;
        if (piece == null || !piece.Exists)
        {
            _points.Add(pos - fwd * Behind); _at.Add(-Behind);
            _points.Add(pos + fwd * ahead); _at.Add(ahead);
            Length = ahead;
            return;
        }
        var scene = Runtime.Current.Scenes.ActiveScene;
        if (scene != _piecesScene)
        {
            // track pieces stay put: index their ends once per scene
            _ends.Clear();
            foreach (var p in SceneObject.FindComponents<GuidePiece>(includeInactive: true))
            {
                AddEnd(p.StartPoint, p, atStart: true);
                AddEnd(p.EndPoint, p, atStart: false);
            }
            _piecesScene = scene;
        }

        float u0 = piece.ClosestDistance(pos, out var onLine, out _);
        int dir = Vector3.Dot(piece.TangentAt(u0), fwd) >= 0f ? 1 : -1;
        // from a little behind the engine on its own piece
        float back = dir > 0 ? MathF.Max(0f, u0 - Behind) : MathF.Min(piece.Length, u0 + Behind);
        AddSpan(piece, back, u0, -MathF.Abs(u0 - back));
        float at = 0f;
        float end = dir > 0 ? piece.Length : 0f;
        at = AddSpan(piece, u0, end, 0f);
        var visited = new HashSet<GuidePiece> { piece };
        for (int guard = 0; guard < 500 && at < ahead; guard++)
        {
            var exit = dir > 0 ? piece.EndPoint : piece.StartPoint;
            var heading = dir > 0 ? piece.EndTangent : -piece.StartTangent;
            if (!NextPiece(piece, exit, heading, out var next, out int nextDir)) { EndsAhead = true; break; }
            if (!visited.Add(next) && visited.Count > 64) break; // a loop: far enough
            piece = next;
            dir = nextDir;
            at = AddSpan(piece, dir > 0 ? 0f : piece.Length, dir > 0 ? piece.Length : 0f, at);
        }
        Length = at;
        _ = onLine;
    }

    /// <summary>Adds points from <paramref name="from"/> to <paramref name="to"/> along <paramref name="piece"/>,
    /// starting at route distance <paramref name="startAt"/>; returns the route distance reached.</summary>
    float AddSpan(GuidePiece piece, float from, float to, float startAt)
    {
        float len = MathF.Abs(to - from);
        // a straight span needs its ends only; a curve a point every few metres
        var a = piece.PointAt(from);
        var b = piece.PointAt(to);
        var m = piece.PointAt((from + to) * 0.5f);
        bool straight = Vector3.DistanceSquared((a + b) * 0.5f, m) < 1e-4f && Vector3.Distance(a, b) >= len * 0.9995f;
        int n = straight ? 1 : Math.Max(1, (int)MathF.Ceiling(len / Spacing));
        int first = _points.Count > 0 ? 1 : 0; // the join point is already there
        for (int i = first; i <= n; i++)
        {
            float f = i / (float)n;
            _points.Add(piece.PointAt(from + (to - from) * f));
            _at.Add(startAt + len * f);
        }
        return startAt + len;
    }

    bool NextPiece(GuidePiece from, Vector3 exit, Vector3 heading, out GuidePiece next, out int dir)
    {
        next = from; dir = 1;
        float tol = MathF.Max(0.1f, Runtime.Current.Physics.GuideJoinTolerance) * 1.5f;
        float best = 0.5f; // within 60°
        bool found = false;
        var (cx, cy, cz) = CellOf(exit);
        for (int x = cx - 1; x <= cx + 1; x++)
        for (int y = cy - 1; y <= cy + 1; y++)
        for (int z = cz - 1; z <= cz + 1; z++)
        {
            if (!_ends.TryGetValue((x, y, z), out var list)) continue;
            foreach (var (p, atStart) in list)
            {
                if (p == from || !p.Exists) continue;
                var end = atStart ? p.StartPoint : p.EndPoint;
                if (Vector3.DistanceSquared(end, exit) > tol * tol || !p.IsUsable) continue;
                float c = atStart ? Vector3.Dot(p.StartTangent, heading) : -Vector3.Dot(p.EndTangent, heading);
                if (c > best) { best = c; next = p; dir = atStart ? 1 : -1; found = true; }
            }
        }
        return found;
    }

    /// <summary>Route distance of the point of the line nearest <paramref name="world"/>, if that point is within
    /// <paramref name="maxGap"/> across (height differences count a quarter) and not at either end of what is known.</summary>
    public bool Project(Vector3 world, float maxGap, out float along)
    {
        along = 0f;
        float best = float.MaxValue;
        int n = _points.Count;
        for (int k = 0; k + 1 < n; k++)
        {
            var a = _points[k];
            var seg = _points[k + 1] - a;
            float len2 = seg.LengthSquared();
            float f = len2 > 1e-9f ? MathX.Clamp(Vector3.Dot(world - a, seg) / len2, 0f, 1f) : 0f;
            var d = world - (a + seg * f);
            float gap2 = d.X * d.X + d.Z * d.Z + d.Y * d.Y * 0.0625f;
            if (gap2 < best)
            {
                best = gap2;
                along = _at[k] + (_at[k + 1] - _at[k]) * f;
            }
        }
        if (best > maxGap * maxGap) return false;
        return n >= 2 && along > _at[0] + 1e-3f && along < _at[n - 1] - 1e-3f;
    }

    /// <summary>The direction of travel at route distance <paramref name="along"/>.</summary>
    public Vector3 DirectionAt(float along)
    {
        int n = _points.Count;
        if (n < 2) return Vector3.UnitZ;
        for (int k = 0; k + 1 < n; k++)
            if (_at[k + 1] >= along || k + 2 == n)
            {
                var d = _points[k + 1] - _points[k];
                return d.LengthSquared() > 1e-9f ? Vector3.Normalize(d) : Vector3.UnitZ;
            }
        return Vector3.UnitZ;
    }
}
