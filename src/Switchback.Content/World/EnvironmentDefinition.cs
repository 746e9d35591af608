using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>One environment scene: everything that makes it its own. The kit (<see cref="Scenes.EnvironmentScene"/>)
/// builds the rest, which every level scene shares.</summary>
public sealed class EnvironmentDefinition
{
    /// <summary>The scene's name, as the level tables and the loading page know it.</summary>
    public required string Name { get; init; }
    /// <summary>What a player calls the place.</summary>
    public required string Title { get; init; }
    public required SceneLighting Lighting { get; init; }
    public required GroundStyle Ground { get; init; }
    public required SceneryKit Scenery { get; init; }
    public required StationStyle Stations { get; init; }
    public required CrossingStyle Crossings { get; init; }
    /// <summary>The look of the scene's tunnels, for layouts that have any.</summary>
    public TunnelStyle Tunnels { get; init; } = new();
    /// <summary>The layouts of the scene's levels, one function each, in level order.</summary>
    public required IReadOnlyList<Func<LayoutPlan>> Layouts { get; init; }
    /// <summary>Colour of the water surface, for a ground style that has one.</summary>
    public Color Water { get; init; } = new(0.24f, 0.56f, 0.74f);
    /// <summary>How far the camera sees: the fog should close before it.</summary>
    public float FarClip { get; init; } = 600f;

    /// <summary>When set, a level bakes the ground and scenery round its own line only: a scene whose levels spread
    /// over more land than one bake should carry.</summary>
    public bool SceneryPerLevel { get; init; }

    /// <summary>The plans whose ground and scenery a run of <paramref name="level"/> bakes: that level's alone when
    /// the scene bakes per level and lays it out, else every layout of the scene.</summary>
    public IReadOnlyList<LayoutPlan> SceneryPlans(int level)
    {
        var plans = Plans();
        if (!SceneryPerLevel) return plans;
        var own = plans.Where(p => p.Level == level).ToArray();
        return own.Length > 0 ? own : plans;
    }

    /// <summary>The layouts' plans, made on first use and shared: the bake, the scene build and the level page all
    /// read them, on several threads (a plan is not changed once made).</summary>
    public IReadOnlyList<LayoutPlan> Plans() =>
        LazyInitializer.EnsureInitialized(ref _plans, () => Array.AsReadOnly(Layouts.Select(make => make()).ToArray()));

    System.Collections.ObjectModel.ReadOnlyCollection<LayoutPlan>? _plans;
}

/// <summary>Sky, fog, sun and ambient light of a scene. <paramref name="Dome"/> is the sky drawn behind the world
/// (left out: a day sky made from <paramref name="Sky"/>, <paramref name="Fog"/> and the sun, <see cref="SkyStyle.Day"/>);
/// <paramref name="Dark"/> says the scene is dark (night, a world under ground): lamps marked night-only are lit and
/// the demo driver drives with the lights on.</summary>
public sealed record SceneLighting(Color Sky, Color Fog, float FogStart, float FogEnd, Vector3 SunDirection, Color SunColor, Color Ambient,
    SkyStyle? Dome = null, bool Dark = false)
{
    /// <summary>The sky drawn: the scene's own, or a day sky from its colours.</summary>
    public SkyStyle SkyDome => Dome ?? SkyStyle.Day(Sky, Fog, SunColor);

    public void Apply(RenderSettings rs)
    {
        rs.SkyColor = Sky;
        rs.FogColor = Fog;
        rs.Fog = true;
        rs.FogStart = FogStart;
        rs.FogEnd = FogEnd;
        rs.SunDirection = Vector3.Normalize(SunDirection);
        rs.SunColor = SunColor;
        rs.Ambient = Ambient;
        rs.Sky = SkyDome;
        rs.Dark = Dark;
    }
}

/// <summary>What a scenery kit plans for a set of layouts before the ground is made: spots it needs level (farm yards,
/// villages), patches painted on the ground (fields), and how it then places its models on the finished ground.</summary>
public sealed record SceneryLayout(IReadOnlyList<(Vector3 Point, float Radius)> Flat, IReadOnlyList<GroundPatch> Patches, Action<Ground, MeshChunks> Place);

/// <summary>The scattered scenery of a scene: plants, rocks, buildings and landmarks, kept clear of the lines, their
/// stations, roads and tour views.</summary>
public abstract class SceneryKit
{
    /// <summary>Layer of bushes, rocks, tufts and fences: scattered detail the camera drops past 200 m.</summary>
    public const int DetailLayer = 8;
    /// <summary>Layer of water baked with the scenery (streams, rivers): drawn with <see cref="LevelMaterials.Water"/>.</summary>
    public const int WaterLayer = 4;

    public abstract SceneryLayout Lay(IReadOnlyList<LayoutPlan> plans);

    /// <summary>Objects that are not baked into the ground cells (the sea).</summary>
    public virtual void BuildLive(SceneObject root, EnvironmentDefinition scene, LevelMaterials mats) { }

    /// <summary>One cell's draw of a scatter pass: a point in the cell at (<paramref name="x"/>, <paramref name="z"/>),
    /// a roll, a yaw, a size and a variant, always taken in this order so a kit's planting repeats exactly.</summary>
    protected static (float X, float Z, float Roll, float Yaw, float Size, int Variant) Scatter(Random rnd, float x, float z, float cell) =>
        (x + (float)rnd.NextDouble() * cell, z + (float)rnd.NextDouble() * cell, (float)rnd.NextDouble(),
            (float)rnd.NextDouble() * 360f, 0.8f + (float)rnd.NextDouble() * 0.5f, rnd.Next(64));

    /// <summary>What one cell of a scatter pass plants: a model, where it stands, its yaw, layer and scale.</summary>
    protected readonly record struct Planted(Mesh Mesh, Vector3 At, float Yaw, int Layer, float Scale);

    /// <summary>A scatter pass over the whole ground in cells of <paramref name="cell"/> metres, row by row. Every cell
    /// takes its <see cref="Scatter"/> draw from <paramref name="rnd"/> in that order first; then the cells are judged
    /// side by side by <paramref name="plant"/>, and what they plant is added in the same order, so the planting is
    /// the same as one cell after another.</summary>
    protected static void ScatterPass(Ground g, Random rnd, float cell, MeshChunks chunks,
        Func<(float X, float Z, float Roll, float Yaw, float Size, int Variant), Planted?> plant)
    {
        var rows = new List<float>();
        var columns = new List<float>();
        for (float z = g.MinZ; z < g.MaxZ; z += cell) rows.Add(z);
        for (float x = g.MinX; x < g.MaxX; x += cell) columns.Add(x);
        // a row at a time: arrays this size stay out of the large-object heap, whose growth sets off full collections
        var draws = new (float X, float Z, float Roll, float Yaw, float Size, int Variant)[rows.Count][];
        for (int r = 0; r < rows.Count; r++)
        {
            draws[r] = new (float, float, float, float, float, int)[columns.Count];
            for (int c = 0; c < columns.Count; c++) draws[r][c] = Scatter(rnd, columns[c], rows[r], cell);
        }
        var planted = new Planted?[rows.Count][];
        Parallel.For(0, rows.Count, r =>
        {
            var row = planted[r] = new Planted?[columns.Count];
            // cells outside what the bake keeps are never judged (their draws are taken all the same)
            for (int c = 0; c < row.Length; c++) row[c] = chunks.Outside(draws[r][c].X, draws[r][c].Z) ? null : plant(draws[r][c]);
        });
        foreach (var row in planted)
            foreach (var p in row)
                if (p is { } q) chunks.Add(q.Mesh, q.At, q.Yaw, Color.White, q.Layer, q.Scale);
    }

    /// <summary>A building's spot: where it stands, the way it faces and its kind (0 by a crossing road's end, 1 behind
    /// a station).</summary>
    protected readonly record struct Spot(Vector3 Position, float Yaw, int Kind);

    /// <summary>A building where each crossing road ends, <paramref name="roadAlong"/> metres on from the crossing and
    /// <paramref name="roadIn"/> short of the road's end, on alternate sides; and three behind each platform,
    /// <paramref name="spacing"/> apart along it and <paramref name="back"/> (or <paramref name="back"/> +
    /// <paramref name="stagger"/>) out from the line.</summary>
    protected static List<Spot> SettlementSpots(IReadOnlyList<LayoutPlan> plans, float roadAlong, float roadIn, float spacing, float back, float stagger)
    {
        var spots = new List<Spot>();
        foreach (var p in plans)
        {
            for (int i = 0; i < p.Crossings.Length; i++)
            {
                var c = p.Crossings[i];
                float yaw = p.Path.At(c.At).Yaw;
                float side = (i + p.Level) % 2 == 0 ? 1f : -1f;
                spots.Add(new Spot(p.Path.Offset(c.At + roadAlong, side * (LayoutPlan.RoadHalfLength - roadIn)), yaw + (side > 0 ? -90f : 90f), 0));
            }
            foreach (var st in p.Stations)
            {
                float yaw = p.Path.At(st.Middle).Yaw;
                float side = st.Left ? -1f : 1f;
                for (int k = 0; k < 3; k++)
                    spots.Add(new Spot(p.Path.Offset(st.Middle - spacing + k * spacing, side * (back + (k % 2) * stagger)), yaw + (side > 0 ? 90f : -90f) + 180f, 1));
            }
        }
        return spots;
    }

    /// <summary>Distance to the nearest line on a coarse grid over the ground, for planting that thins out away from
    /// where the camera goes.</summary>
    protected static Func<float, float, float> NearLine(Ground g, IReadOnlyList<LayoutPlan> plans, float coarse = 32f)
    {
        var line = plans.SelectMany(p => Enumerable.Range(0, (int)(p.Path.Length / 40f) + 1).Select(i => p.Path.At(i * 40f).Position)).ToArray();
        int cx = (int)((g.MaxX - g.MinX) / coarse) + 1, cz = (int)((g.MaxZ - g.MinZ) / coarse) + 1;
        var grid = new float[cx * cz];
        // the line's points binned in squares of four cells (a point off the ground goes in the square at its edge), so
        // each cell looks out ring by ring only until no point further out can be nearer: the same nearest point
        // as looking at them all
        const int per = 4;
        float bin = coarse * per;
        int bx = (cx + per - 1) / per, bz = (cz + per - 1) / per;
        int Bin(float v, float min, int n) => Math.Clamp((int)MathF.Floor((v - min) / bin), 0, n - 1);
        var start = new int[bx * bz + 1];
        foreach (var p in line) start[Bin(p.Z, g.MinZ, bz) * bx + Bin(p.X, g.MinX, bx) + 1]++;
        for (int b = 0; b < bx * bz; b++) start[b + 1] += start[b];
        var binned = new Vector3[line.Length];
        var fill = start[..^1];
        foreach (var p in line) binned[fill[Bin(p.Z, g.MinZ, bz) * bx + Bin(p.X, g.MinX, bx)]++] = p;
        Parallel.For(0, cz, iz =>
        {
            for (int ix = 0; ix < cx; ix++)
            {
                float x = g.MinX + (ix + 0.5f) * coarse, z = g.MinZ + (iz + 0.5f) * coarse, best = float.MaxValue;
                int qx = ix / per, qz = iz / per;
                // how far the cell's centre lies inside its own bin
                float edge = coarse * (Math.Min(Math.Min(ix % per, per - 1 - ix % per), Math.Min(iz % per, per - 1 - iz % per)) + 0.5f);
                void Nearest(int b)
                {
                    for (int k = start[b]; k < start[b + 1]; k++)
                    {
                        var p = binned[k];
                        best = MathF.Min(best, (p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z));
                    }
                }
                for (int r = 0; r <= Math.Max(bx, bz); r++)
                {
                    // every point outside the rings looked at so far (r - 1 round the cell's own bin) is farther
                    // than r - 1 bins and the way to the own bin's edge
                    float reach = (r - 1) * bin + edge;
                    if (r > 0 && best < reach * reach * 0.999f) break;
                    // the ring's bins: its bottom and top rows whole, and its two sides between them
                    for (int jz = Math.Max(0, qz - r); jz <= Math.Min(bz - 1, qz + r); jz++)
                        if (jz == qz - r || jz == qz + r)
                            for (int jx = Math.Max(0, qx - r); jx <= Math.Min(bx - 1, qx + r); jx++) Nearest(jz * bx + jx);
                        else
                        {
                            if (qx - r >= 0) Nearest(jz * bx + qx - r);
                            if (qx + r < bx) Nearest(jz * bx + qx + r);
                        }
                }
                grid[iz * cx + ix] = MathF.Sqrt(best);
            }
        });
        return (x, z) => grid[Math.Clamp((int)((z - g.MinZ) / coarse), 0, cz - 1) * cx + Math.Clamp((int)((x - g.MinX) / coarse), 0, cx - 1)];
    }

    /// <summary>Every variant of a model by index, made side by side (each once, and shared through its cache).</summary>
    protected static Mesh[] Variants(int count, Func<int, Mesh> make)
    {
        var all = new Mesh[count];
        Parallel.For(0, count, i => all[i] = make(i));
        return all;
    }

    /// <summary>True within <paramref name="margin"/> metres of a platform of <paramref name="p"/> at <paramref name="s"/> along its line.</summary>
    protected static bool ByStation(LayoutPlan p, float s, float margin)
    {
        foreach (var st in p.Stations)
            if (s > st.Start - margin && s < st.End + margin) return true;
        return false;
    }

    /// <summary>True closer than <paramref name="within"/> metres to a level crossing of <paramref name="p"/> at <paramref name="s"/> along its line.</summary>
    protected static bool ByCrossing(LayoutPlan p, float s, float within)
    {
        foreach (var c in p.Crossings)
            if (MathF.Abs(s - c.At) < within) return true;
        return false;
    }

    /// <summary>True where the tour views and their first sight lines must stay clear.</summary>
    protected static Func<float, float, bool> TourClear(IReadOnlyList<LayoutPlan> plans)
    {
        var clear = plans.SelectMany(p => p.KeepClear()).ToArray();
        return (x, z) =>
        {
            foreach (var (p, r) in clear)
                if ((p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z) < r * r) return true;
            return false;
        };
    }
}

/// <summary>The look of a scene's stations: the models the station kit places along each platform.</summary>
public sealed class StationStyle
{
    /// <summary>A platform along +Z from 0 to the length, its track edge at x = 0, reaching to +X.</summary>
    public required Func<float, Mesh> Platform { get; init; }
    /// <summary>The station house, its platform front on x = 0, reaching to +X, centred on z = 0.</summary>
    public required Func<Mesh> House { get; init; }
    /// <summary>A platform canopy along +Z of the given length, its posts at x = 0.</summary>
    public required Func<float, Mesh> Canopy { get; init; }
    public required Func<Mesh> Bench { get; init; }
    public required Func<Mesh> Lamp { get; init; }
    public required Func<Mesh> Bin { get; init; }
    /// <summary>A length of the fence or wall along the back of the platform, along +Z.</summary>
    public required Func<float, Mesh> BackFence { get; init; }
    /// <summary>The yard behind the house.</summary>
    public required Color Forecourt { get; init; }
    /// <summary>Posts and frames of the name boards.</summary>
    public Color BoardFrame { get; init; } = Palette.Metal;
}

/// <summary>The look of a scene's level crossings and trackside boards.</summary>
public sealed class CrossingStyle
{
    public required Color Road { get; init; }
    /// <summary>Painted edge lines; none on a dirt road.</summary>
    public Color? EdgeLine { get; init; }
    /// <summary>The deck between and beside the rails.</summary>
    public required Color Deck { get; init; }
    public required Func<Mesh> BarrierPost { get; init; }
    /// <summary>A barrier arm along +Z from its pivot.</summary>
    public required Func<float, Mesh> BarrierArm { get; init; }
    public required Func<Mesh> Crossbuck { get; init; }
    public required Func<Mesh> WhistleBoard { get; init; }
    /// <summary>A speed-limit board's post, given its height and face radius.</summary>
    public required Func<float, float, Mesh> BoardPost { get; init; }
    public required Func<Mesh> BufferStop { get; init; }
    /// <summary>A bridge along +Z from 0 to the given length, the top of its deck just under the ballast's foot at y = 0.</summary>
    public Func<float, Mesh> Bridge { get; init; } = TrafficModels.TrussBridge;
    /// <summary>The road vehicles waiting at the crossings, by number (a layout's crossings in turn, three to each);
    /// null: cars in three paints.</summary>
    public Func<int, Mesh>? RoadVehicle { get; init; }
}
