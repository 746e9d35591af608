using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>The day village's scenery: hedgerows and dry-stone walls round the fields with trees along them, woods and
/// orchards, cattle and sheep at pasture, a village of cottages behind each halt and a bigger one with the church round
/// the church halt, a farmstead with its barn and silo where each crossing road ends and a few more along the line, the
/// windmill on its knoll, the wind farm on the southern ridge, the river with its reeds, and white clouds.</summary>
public sealed class VillageScenery : SceneryKit
{
    enum Kind { Cottage, Farm, Church, Windmill, Turbine }

    sealed record Spot(Vector3 Position, float Yaw, Kind Kind, int Variant);

    /// <summary>The planting's models, every variant, by index.</summary>
    sealed class Planting
    {
        public Mesh[] Trees = null!, Poplars = null!, Fruit = null!, Cows = null!, Sheep = null!, Reeds = null!, Bushes = null!, Tufts = null!, Hedges = null!;

        public static Planting Make()
        {
            var m = new Planting();
            Parallel.Invoke(
                () => m.Trees = Variants(VillageModels.TreeVariants, VillageModels.RoundTree),
                () => m.Poplars = Variants(3, VillageModels.Poplar),
                () => m.Fruit = Variants(3, VillageModels.FruitTree),
                () => m.Cows = Variants(VillageModels.AnimalVariants, VillageModels.Cow),
                () => m.Sheep = Variants(VillageModels.AnimalVariants, VillageModels.Sheep),
                () => m.Reeds = Variants(3, VillageModels.Reeds),
                () => m.Bushes = Variants(6, IslandModels.Bush),
                () => m.Tufts = Variants(6, IslandModels.Tuft),
                () => m.Hedges = Variants(3, v => VillageModels.Hedge(HedgeStep, v)),
                // the buildings' and landmarks' models too, ready when they are placed
                () => Variants(VillageModels.CottageVariants, VillageModels.Cottage),
                () => { VillageModels.Farmhouse(); VillageModels.Barn(0); VillageModels.Barn(1); VillageModels.Silo(0); VillageModels.Silo(2); IslandModels.HayBale(); },
                () => { VillageModels.Church(); VillageModels.Windmill(); VillageModels.WindTurbine(0); VillageModels.StoneWall(HedgeStep); VillageModels.Picket(8f); });
            return m;
        }
    }

    /// <summary>The layers the scenery is baked in: not the ones a layout's own track, platforms and furniture use, so
    /// the renderer never copies a cell of scenery to batch it with the level's line (the scenery layer is drawn to
    /// the far clip, the details one to 200 m, like the kit's detail layer).</summary>
    const int SceneryLayer = 1, Details = 11;

    /// <summary>Length of one hedge or wall piece along a field's edge.</summary>
    const float HedgeStep = 24f;

    public override SceneryLayout Lay(IReadOnlyList<LayoutPlan> plans)
    {
        // the models are made while the ground is worked out
        var planting = Task.Run(Planting.Make);
        var taken = new Occupancy(plans);
        var spots = new List<Spot>();
        void Try(Vector3 at, float yaw, Kind kind, int variant, float radius)
        {
            if (taken.Blocked(at.X, at.Z, radius)) return;
            taken.Take(at.X, at.Z, radius);
            spots.Add(new Spot(at, yaw, kind, variant));
        }
        Landmarks(Try);
        Villages(plans, Try);
        Farms(plans, Try);
        var flat = spots.Select(s => (s.Position, Radius(s.Kind))).ToList();
        return new SceneryLayout(flat, Array.Empty<GroundPatch>(), (ground, chunks) =>
        {
            var models = planting.Result;
            foreach (var s in spots) Buildings(s, ground, chunks);
            var nearLine = NearLine(ground, plans);
            River(ground, chunks, models);
            FieldEdges(ground, chunks, models, nearLine);
            Plants(ground, plans, chunks, models, nearLine);
            Herds(ground, chunks, models, nearLine);
        });
    }

    static float Radius(Kind k) => k switch { Kind.Farm => 18f, Kind.Church => 20f, Kind.Windmill => 9f, Kind.Turbine => 6f, _ => 9f };

    /// <summary>Clouds drift high over the loop: unlit, so their undersides stay white, and fading into the haze. Each
    /// is made in place, so the renderer draws it from its own mesh.</summary>
    public override void BuildLive(SceneObject root, EnvironmentDefinition scene, LevelMaterials mats)
    {
        var sky = new SceneObject("Clouds", root);
        var white = new Material("Cloud", new Color(1f, 1f, 1f)) { Unlit = true };
        foreach (var (name, mesh) in Clouds.Value)
            new SceneObject(name, sky).AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = white; r.IsStatic = true; });
    }

    /// <summary>The clouds in the world's frame, made once per process.</summary>
    static readonly Lazy<(string Name, Mesh Mesh)[]> Clouds = new(() =>
    {
        var rnd = new Random(6060);
        var all = new (string, Mesh)[110];
        for (int i = 0; i < all.Length; i++)
        {
            // round the loop, off to either side and low enough to stand over the horizon in a driver's view
            float s = (float)rnd.NextDouble() * VillageLayouts.Line.Length;
            var (p, yaw) = VillageLayouts.Line.At(s);
            float side = (rnd.NextDouble() < 0.5 ? -1f : 1f) * (60f + (float)rnd.NextDouble() * 400f);
            var right = new Vector3(MathF.Cos(yaw * MathX.Deg2Rad), 0, -MathF.Sin(yaw * MathX.Deg2Rad));
            var at = p + right * side + Vector3.UnitY * (60f + (float)rnd.NextDouble() * 40f);
            float turn = 70f + (float)rnd.NextDouble() * 40f;
            float scale = 1.1f + (float)rnd.NextDouble() * 0.8f;
            int variant = rnd.Next(6);
            var lp = new LowPoly();
            lp.Add(VillageModels.Cloud(variant), MeshFactory.Place(at, new Vector3(0, turn, 0), new Vector3(scale, scale * 0.8f, scale)), Color.White);
            all[i] = ("Cloud" + i, lp.Build("Cloud"));
        }
        return all;
    });

    // ---------- where things may stand

    /// <summary>The ground the lines, roads, sidings, platforms and the other trains' lines of every layout take, and the
    /// river, on a grid of 32 m bins: a building is placed only where none of it is near.</summary>
    sealed class Occupancy
    {
        const float Bin = 32f;
        readonly Dictionary<(int, int), List<(float X, float Z, float R)>> _bins = new();

        public Occupancy(IReadOnlyList<LayoutPlan> plans)
        {
            foreach (var p in plans)
            {
                for (float s = 0; s <= p.Path.Length; s += 8f) TakeAt(p.Path.At(s).Position, 10f);
                foreach (var st in p.Stations)
                    for (float s = st.Start - 10f; s <= st.End + 10f; s += 10f) TakeAt(p.Path.Offset(s, st.Left ? -12f : 12f), 14f);
                foreach (var c in p.Crossings)
                    for (float d = -LayoutPlan.RoadHalfLength; d <= LayoutPlan.RoadHalfLength; d += 8f) TakeAt(p.Path.Offset(c.At, d), 7f);
                foreach (var j in p.Junctions)
                {
                    var siding = p.Siding(j);
                    for (float s = 0; s <= siding.Length; s += 8f) TakeAt(siding.At(s).Position, 8f);
                }
                foreach (var x in p.TrainCrossings)
                {
                    var line = p.CrossingLine(x);
                    for (float s = 0; s <= line.Length; s += 8f) TakeAt(line.At(s).Position, 8f);
                }
            }
        }

        void TakeAt(Vector3 p, float r) => Take(p.X, p.Z, r);

        public void Take(float x, float z, float r)
        {
            var key = ((int)MathF.Floor(x / Bin), (int)MathF.Floor(z / Bin));
            if (!_bins.TryGetValue(key, out var list)) _bins[key] = list = new List<(float, float, float)>();
            list.Add((x, z, r));
        }

        /// <summary>True when a circle of <paramref name="r"/> at (<paramref name="x"/>, <paramref name="z"/>) meets
        /// anything taken, or the river's valley floor.</summary>
        public bool Blocked(float x, float z, float r)
        {
            if (VillageGround.FromRiver(x, z) < 60f + r) return true;
            int reach = (int)MathF.Ceiling((r + 20f) / Bin);
            int bx = (int)MathF.Floor(x / Bin), bz = (int)MathF.Floor(z / Bin);
            for (int ix = bx - reach; ix <= bx + reach; ix++)
                for (int iz = bz - reach; iz <= bz + reach; iz++)
                {
                    if (!_bins.TryGetValue((ix, iz), out var list)) continue;
                    foreach (var (px, pz, pr) in list)
                        if ((px - x) * (px - x) + (pz - z) * (pz - z) < (pr + r) * (pr + r)) return true;
                }
            return false;
        }
    }

    static bool Inside(Ground g, float x, float z) => x > g.MinX && x < g.MaxX && z > g.MinZ && z < g.MaxZ;

    static Vector3 Forward(float yaw) => new(MathF.Sin(yaw * MathX.Deg2Rad), 0, MathF.Cos(yaw * MathX.Deg2Rad));
    static float YawOf(Vector3 dir) => MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg;

    // ---------- landmarks, villages and farms

    static void Landmarks(Action<Vector3, float, Kind, int, float> place)
    {
        var hill = VillageGround.WindmillHill;
        place(new Vector3(hill.X, 0, hill.Y), 200f, Kind.Windmill, 0, 9f);
        int i = 0;
        foreach (var at in WindFarm()) place(new Vector3(at.X, 0, at.Y), 0f, Kind.Turbine, i++, 6f);
    }

    /// <summary>The wind farm in a row along the southern ridge: where each turbine stands.</summary>
    public static IEnumerable<Vector2> WindFarm()
    {
        for (int i = 0; i < 8; i++) yield return new Vector2(-1950f + i * 270f, -1960f + 25f * MathF.Sin(i * 1.7f));
    }

    /// <summary>Cottages behind every platform of every layout (a halt several levels stop at gets them once), facing
    /// the line; round the church halt a village on both sides with the church.</summary>
    static void Villages(IReadOnlyList<LayoutPlan> plans, Action<Vector3, float, Kind, int, float> place)
    {
        var done = new HashSet<(int, int)>();
        foreach (var p in plans)
            foreach (var st in p.Stations)
            {
                float side = st.Left ? -1f : 1f;
                var back = p.Path.Offset(st.Middle, side * 50f);
                if (!done.Add(((int)MathF.Round(back.X / 20f), (int)MathF.Round(back.Z / 20f)))) continue;
                float yaw = p.Path.At(st.Middle).Yaw;
                float facing = yaw + (side > 0 ? -90f : 90f);
                int seed = (int)(GroundStyle.Hash(back.X, back.Z) * 1000f);
                bool church = st.Name == VillageLayouts.Halts[VillageLayouts.ChurchHalt].Name;
                int houses = church ? 9 : 4 + seed % 3;
                for (int k = 0; k < houses; k++)
                {
                    float along = st.Middle + (k - (houses - 1) / 2f) * 21f;
                    float away = side * (36f + (k % 2) * 16f + (seed + k) % 3 * 4f);
                    place(p.Path.Offset(along, away), facing + ((seed + k) % 5 - 2) * 4f, Kind.Cottage, seed + k, 8f);
                }
                if (!church) continue;
                // the church across the lane from the halt, and cottages facing the green on the other side too
                place(p.Path.Offset(st.Middle + 30f, -side * 70f), yaw + 90f * side, Kind.Church, 0, 20f);
                for (int k = 0; k < 7; k++)
                    place(p.Path.Offset(st.Middle - 110f + k * 26f, -side * (38f + (k % 2) * 14f)), facing + 180f, Kind.Cottage, seed + 20 + k, 8f);
                for (int k = 0; k < 6; k++)
                    place(p.Path.Offset(st.Middle - 80f + k * 30f, side * 92f), facing, Kind.Cottage, seed + 40 + k, 8f);
            }
    }

    /// <summary>A farmstead where each crossing road ends, and more along the loop, every 700 m a side in turn.</summary>
    static void Farms(IReadOnlyList<LayoutPlan> plans, Action<Vector3, float, Kind, int, float> place)
    {
        int n = 0;
        foreach (var p in plans)
            foreach (var c in p.Crossings)
            {
                var (at, yaw) = p.Path.At(c.At);
                // the same road in every layout that crosses there gets the same farm: its side is set by where it is
                float side = GroundStyle.Hash(MathF.Round(at.X), MathF.Round(at.Z)) < 0.5f ? 1f : -1f;
                var spot = p.Path.Offset(c.At, side * (LayoutPlan.RoadHalfLength + 26f));
                place(spot, yaw + (side > 0 ? -90f : 90f), Kind.Farm, n++, 18f);
            }
        var line = VillageLayouts.Line;
        for (float s = 350f; s < line.Length; s += 700f)
        {
            var (at, yaw) = line.At(s);
            float side = ((int)(s / 700f) & 1) == 0 ? 1f : -1f;
            var right = new Vector3(MathF.Cos(yaw * MathX.Deg2Rad), 0, -MathF.Sin(yaw * MathX.Deg2Rad));
            place(at + right * side * 150f, yaw + (side > 0 ? -90f : 90f), Kind.Farm, n++, 18f);
        }
    }

    static void Buildings(Spot s, Ground g, MeshChunks chunks)
    {
        var at = new Vector3(s.Position.X, g.Height(s.Position.X, s.Position.Z), s.Position.Z);
        var fwd = Forward(s.Yaw);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        switch (s.Kind)
        {
            case Kind.Cottage:
                chunks.Add(VillageModels.Cottage(s.Variant % VillageModels.CottageVariants), at, s.Yaw, Color.White, SceneryLayer);
                // a garden fence in front
                chunks.Add(VillageModels.Picket(8f), MeshFactory.Place(at + fwd * 6.5f - right * 4f, new Vector3(0, s.Yaw + 90f, 0)), Color.White, Details);
                break;
            case Kind.Farm:
                chunks.Add(VillageModels.Farmhouse(), at + right * 8f, s.Yaw, Color.White, SceneryLayer);
                chunks.Add(VillageModels.Barn(s.Variant % 2), at - right * 9f - fwd * 4f, s.Yaw + 90f, Color.White, SceneryLayer);
                chunks.Add(VillageModels.Silo(s.Variant % 3), at - right * 18f + fwd * 6f, 0f, Color.White, SceneryLayer);
                if (s.Variant % 2 == 0) chunks.Add(VillageModels.Silo((s.Variant + 1) % 3), at - right * 18f + fwd * 11.5f, 0f, Color.White, SceneryLayer);
                for (int k = 0; k < 3; k++)
                    chunks.Add(IslandModels.HayBale(), at + right * (2f + k * 1.8f) - fwd * (10f + (k % 2) * 1.6f), s.Yaw + k * 20f, Color.White, Details);
                break;
            case Kind.Church:
                chunks.Add(VillageModels.Church(), at, s.Yaw, Color.White, SceneryLayer);
                for (int k = 0; k < 6; k++)
                    chunks.Add(VillageModels.StoneWall(HedgeStep), MeshFactory.Place(at + right * (k < 3 ? 9f : -9f) + fwd * ((k % 3) * HedgeStep - 8f), new Vector3(0, s.Yaw, 0)), Color.White, Details);
                break;
            case Kind.Windmill:
                chunks.Add(VillageModels.Windmill(), at - Vector3.UnitY * 0.3f, s.Yaw, Color.White, SceneryLayer);
                break;
            case Kind.Turbine:
                chunks.Add(VillageModels.WindTurbine(s.Variant % 5), at - Vector3.UnitY * 0.5f, 15f, Color.White, SceneryLayer);
                break;
        }
    }

    // ---------- the river

    static readonly Color RiverWater = new(0.30f, 0.55f, 0.70f);

    /// <summary>The water in pieces down the valley, and reeds along its banks where no bridge stands.</summary>
    static void River(Ground g, MeshChunks chunks, Planting m)
    {
        const float step = 32f, half = 27f;
        var rnd = new Random(515);
        for (float z = g.MinZ; z < g.MaxZ; z += step)
        {
            float z1 = MathF.Min(z + step, g.MaxZ);
            float x0 = VillageGround.RiverX(z), x1 = VillageGround.RiverX(z1);
            if (VillageGround.FromLoop(x0, z) < -VillageGround.Seen) continue;
            var a = new Vector3(x0 - half, 0, z); var b = new Vector3(x0 + half, 0, z);
            var c = new Vector3(x1 + half, 0, z1); var d = new Vector3(x1 - half, 0, z1);
            var lp = new LowPoly();
            lp.Quad(a, b, c, d, RiverWater, (a + c) / 2 - Vector3.UnitY);
            // the water is no model standing in the river: the scenery's guard, which keeps models out of water and
            // off the line over the bridges, is not asked
            var guard = chunks.Admit;
            chunks.Admit = null;
            chunks.Add(lp.Build("River"), Matrix4x4.CreateTranslation(0, VillageGround.RiverLevel, 0), Color.White, WaterLayer);
            chunks.Admit = guard;
            foreach (float side in new[] { -1f, 1f })
            {
                if (rnd.NextDouble() < 0.35) continue;
                float x = x0 + side * (VillageGround.RiverHalfWidth + 1f + (float)rnd.NextDouble() * 3f);
                float y = g.Height(x, z);
                if (g.Clearance(x, z) < 10f || y > VillageGround.RiverLevel + 2f) continue;
                chunks.Add(m.Reeds[rnd.Next(3)], new Vector3(x, MathF.Max(y, VillageGround.RiverLevel) - 0.1f, z), rnd.Next(360), Color.White, Details);
            }
        }
    }

    // ---------- hedges and walls

    /// <summary>Hedges (dry-stone walls on the hills) along the fields' edges within sight of the lines, broken for
    /// gates and wherever a line, road or yard crosses, with now and then a tree growing out of them.</summary>
    static void FieldEdges(Ground g, MeshChunks chunks, Planting m, Func<float, float, float> nearLine)
    {
        // the ground's corners in the field grid give the grid lines to walk
        var corners = new[] { (g.MinX, g.MinZ), (g.MaxX, g.MinZ), (g.MinX, g.MaxZ), (g.MaxX, g.MaxZ) }
            .Select(c => VillageGround.FieldSpace(c.Item1, c.Item2)).ToArray();
        float uMin = corners.Min(c => c.U) - 40f, uMax = corners.Max(c => c.U) + 40f;
        float vMin = corners.Min(c => c.V) - 40f, vMax = corners.Max(c => c.V) + 40f;
        var edges = new List<(Vector2 A, Vector2 B, int Salt)>();
        // a grid line of constant u (or v) walked in the unwaved grid: its waves are undone by solving for the other coordinate
        for (int col = (int)MathF.Floor(uMin / VillageGround.ColumnSpan); col * VillageGround.ColumnSpan <= uMax; col++)
            Walk(edges, col, vMin, vMax, alongV: true);
        for (int row = (int)MathF.Floor(vMin / VillageGround.RowSpan); row * VillageGround.RowSpan <= vMax; row++)
            Walk(edges, row, uMin, uMax, alongV: false);
        var placed = new (Mesh Mesh, Matrix4x4 Place, int Layer)?[edges.Count];
        var trees = new (Mesh Mesh, Vector3 At, float Yaw, float Scale)?[edges.Count];
        Parallel.For(0, edges.Count, i =>
        {
            var (a, b, salt) = edges[i];
            var mid = (a + b) * 0.5f;
            float near = nearLine(mid.X, mid.Y);
            if (near > 140f || !Inside(g, mid.X, mid.Y)) return;
            if (VillageGround.FromRiver(mid.X, mid.Y) < 45f) return;
            if (g.Clearance(a.X, a.Y) < 5f || g.Clearance(b.X, b.Y) < 5f || g.Clearance(mid.X, mid.Y) < 5f) return;
            float roll = VillageGround.CellHash((int)MathF.Round(mid.X), (int)MathF.Round(mid.Y), salt);
            // gates and gaps
            if (roll < 0.12f) return;
            float ha = g.Height(a.X, a.Y), hb = g.Height(b.X, b.Y);
            var from = new Vector3(a.X, ha - 0.15f, a.Y);
            var dir = new Vector3(b.X - a.X, hb - ha, b.Y - a.Y);
            float len = new Vector2(dir.X, dir.Z).Length();
            float yaw = YawOf(dir);
            float pitch = -MathF.Atan2(dir.Y, len) * MathX.Rad2Deg;
            bool hills = VillageGround.Hills(mid.X, mid.Y) > 9f;
            var mesh = hills ? VillageModels.StoneWall(HedgeStep) : m.Hedges[(int)(roll * 97f) % 3];
            var place = Matrix4x4.CreateScale(1f, 1f, len / HedgeStep) * Matrix4x4.CreateFromQuaternion(MathX.Euler(pitch, yaw, 0)) * Matrix4x4.CreateTranslation(from);
            placed[i] = (mesh, place, near < 110f ? SceneryLayer : Details);
            if (!hills && roll > (near < 110f ? 0.7f : 0.82f))
            {
                int v = (int)(roll * 1000f);
                trees[i] = (m.Trees[v % VillageModels.TreeVariants], new Vector3(mid.X, g.Height(mid.X, mid.Y) - 0.2f, mid.Y), v * 7f, 0.9f + (v % 5) * 0.08f);
            }
        });
        for (int i = 0; i < edges.Count; i++)
        {
            if (placed[i] is { } p) chunks.Add(p.Mesh, p.Place, Color.White, p.Layer);
            if (trees[i] is { } t) chunks.Add(t.Mesh, t.At, t.Yaw, Color.White, SceneryLayer, t.Scale);
        }
    }

    /// <summary>One grid line cut into pieces of about <see cref="HedgeStep"/>, as world points.</summary>
    static void Walk(List<(Vector2, Vector2, int)> edges, int index, float from, float to, bool alongV)
    {
        float fixedAt = alongV ? VillageGround.ColumnAt(index) : VillageGround.RowAt(index);
        Vector2? last = null;
        for (float t = from; t <= to; t += HedgeStep)
        {
            // the waved coordinate is fixed: find the unwaved one that gives it (the waves are small, two steps do)
            // along a grid line the waved coordinate is fixed; the wave it carries depends only on the other one
            float u0 = alongV ? fixedAt - 16f * MathF.Sin(t * 0.0061f) : t;
            float v0 = alongV ? t : fixedAt - 12f * MathF.Sin(t * 0.0053f + 1f);
            var p = VillageGround.Unturned(u0, v0);
            if (last is { } q) edges.Add((q, p, alongV ? index * 2 : index * 2 + 1));
            last = p;
        }
    }

    // ---------- woods, orchards, field trees and verges

    static void Plants(Ground g, IReadOnlyList<LayoutPlan> plans, MeshChunks chunks, Planting m, Func<float, float, float> nearLine)
    {
        var blocked = TourClear(plans);
        var rnd = new Random(1911);
        ScatterPass(g, rnd, 14f, chunks, d =>
        {
            var (px, pz, roll, yaw, size, variant) = d;
            float near = nearLine(px, pz);
            if (near > 420f || g.Clearance(px, pz) < 7f) return null;
            if (near < 300f && blocked(px, pz)) return null;
            float river = VillageGround.FromRiver(px, pz);
            if (river < 24f) return null;
            float h = g.Height(px, pz);
            var at = new Vector3(px, h - 0.2f - g.Slope(px, pz) * 1.2f * size, pz);
            var crop = VillageGround.CropAt(px, pz);
            switch (crop)
            {
                case VillageGround.Crop.Wood:
                {
                    // woods thin out far from the lines, where they are only seen as a dark edge
                    float density = near < 200f ? 0.21f : near < 300f ? 0.07f : 0.015f;
                    if (roll < density) return new Planted(m.Trees[variant % VillageModels.TreeVariants], at, yaw, SceneryLayer, size * 1.2f);
                    return null;
                }
                case VillageGround.Crop.Orchard:
                {
                    if (near > 180f) return null;
                    // in rows: only the cells near a row point get a tree, standing on it
                    var (u, v) = VillageGround.FieldSpace(px, pz);
                    float ru = MathF.Round(u / 11f) * 11f, rv = MathF.Round(v / 10f) * 10f;
                    if (MathF.Abs(u - ru) > 5.5f || MathF.Abs(v - rv) > 5f) return null;
                    var (col, row) = VillageGround.FieldCell(u, v);
                    if (u - VillageGround.ColumnAt(col) < 12f || VillageGround.ColumnAt(col + 1) - u < 12f
                        || v - VillageGround.RowAt(row) < 12f || VillageGround.RowAt(row + 1) - v < 12f) return null;
                    return new Planted(m.Fruit[variant % 3], at, yaw, SceneryLayer, 0.9f + size * 0.15f);
                }
                case VillageGround.Crop.Meadow or VillageGround.Crop.Pasture:
                    if (river < 70f && roll < 0.02f) return new Planted(m.Poplars[variant % 3], at, yaw, SceneryLayer, size);
                    if (roll < (near < 250f ? 0.014f : 0.005f)) return new Planted(m.Trees[variant % VillageModels.TreeVariants], at, yaw, SceneryLayer, size * 1.2f);
                    if (near < 160f && roll > 0.985f) return new Planted(m.Bushes[variant % 6], at, yaw, Details, size);
                    return null;
                default:
                    return null;
            }
        });

        // verges: tufts and bushes just past the ballast, once along the loop every layout runs on, clear of each
        // layout's platforms, roads and bridges
        var clear = new List<(float From, float To)>();
        foreach (var p in plans)
        {
            var (from, cw) = VillageLayouts.WindowOf(p.Level);
            void Keep(float a, float b)
            {
                float ra = cw ? from + a : from - b, rb = cw ? from + b : from - a;
                clear.Add((VillageLayouts.Line.Wrap(ra), VillageLayouts.Line.Wrap(ra) + (rb - ra)));
            }
            foreach (var st in p.Stations) Keep(st.Start - 12f, st.End + 12f);
            foreach (var c in p.Crossings) Keep(c.At - 10f, c.At + 10f);
            foreach (var b in p.Bridges) Keep(b.From - 6f, b.To + 6f);
        }
        var line = VillageLayouts.Line;
        for (float s = 6f; s < line.Length; s += 17f)
        {
            float side = rnd.NextDouble() < 0.5 ? -1f : 1f;
            float off = 5.5f + (float)rnd.NextDouble() * 4f;
            int variant = rnd.Next(64);
            if (clear.Exists(c => (s >= c.From && s <= c.To) || (s + line.Length >= c.From && s + line.Length <= c.To))) continue;
            var (p, yaw) = line.At(s);
            var at = p + new Vector3(MathF.Cos(yaw * MathX.Deg2Rad), 0, -MathF.Sin(yaw * MathX.Deg2Rad)) * side * off;
            at.Y = g.Height(at.X, at.Z) - 0.05f;
            if (variant % 4 == 0) chunks.Add(m.Bushes[variant % 6], at, variant * 37f, Color.White, Details, 0.7f);
            else chunks.Add(m.Tufts[variant % 6], at, variant * 37f, Color.White, Details, 1.2f);
        }
    }

    /// <summary>Cattle or sheep at pasture in the fields near the lines, a small herd to a field.</summary>
    static void Herds(Ground g, MeshChunks chunks, Planting m, Func<float, float, float> nearLine)
    {
        var corners = new[] { (g.MinX, g.MinZ), (g.MaxX, g.MinZ), (g.MinX, g.MaxZ), (g.MaxX, g.MaxZ) }
            .Select(c => VillageGround.FieldSpace(c.Item1, c.Item2)).ToArray();
        int c0 = (int)MathF.Floor(corners.Min(c => c.U) / VillageGround.ColumnSpan), c1 = (int)MathF.Ceiling(corners.Max(c => c.U) / VillageGround.ColumnSpan);
        int r0 = (int)MathF.Floor(corners.Min(c => c.V) / VillageGround.RowSpan), r1 = (int)MathF.Ceiling(corners.Max(c => c.V) / VillageGround.RowSpan);
        for (int col = c0; col <= c1; col++)
            for (int row = r0; row <= r1; row++)
            {
                float cu = (col + 0.5f) * VillageGround.ColumnSpan, cv = (row + 0.5f) * VillageGround.RowSpan;
                var centre = VillageGround.Unturned(cu, cv);
                if (!Inside(g, centre.X, centre.Y) || nearLine(centre.X, centre.Y) > 150f) continue;
                // only fields the grid places here (the waves shift them a little) and that are grazed
                var (u, v) = VillageGround.FieldSpace(centre.X, centre.Y);
                if (VillageGround.FieldCell(u, v) != (col, row)) continue;
                var crop = VillageGround.CropOf(col, row, centre.X, centre.Y);
                if (crop != VillageGround.Crop.Pasture && !(crop == VillageGround.Crop.Meadow && VillageGround.CellHash(col, row, 9) < 0.3f)) continue;
                bool cows = VillageGround.CellHash(col, row, 7) < 0.5f;
                int count = 3 + (int)(VillageGround.CellHash(col, row, 8) * 3f);
                for (int k = 0; k < count; k++)
                {
                    float a = VillageGround.CellHash(col, row, 20 + k) * MathF.Tau, r = 6f + VillageGround.CellHash(col, row, 40 + k) * 26f;
                    float x = centre.X + MathF.Cos(a) * r, z = centre.Y + MathF.Sin(a) * r * 0.7f;
                    if (g.Clearance(x, z) < 10f || g.Slope(x, z) > 0.3f || VillageGround.FromRiver(x, z) < 30f) continue;
                    var mesh = cows ? m.Cows[k % VillageModels.AnimalVariants] : m.Sheep[k % VillageModels.AnimalVariants];
                    chunks.Add(mesh, new Vector3(x, g.Height(x, z) - 0.05f, z), VillageGround.CellHash(col, row, 60 + k) * 360f, Color.White, Details);
                }
            }
    }
}
