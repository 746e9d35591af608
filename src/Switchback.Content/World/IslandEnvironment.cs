/*
 * Builds the scenery around a set of line layouts: a water plane, and land, buildings, plants and
 * boats merged into chunk meshes. Build makes the sea as an object of its own and places what
 * StaticMeshes returns, which runs Fill under a cache key made only of the plans' level numbers in
 * their order. Fill first settles where buildings and fields go, because the ground takes those
 * places as flat spots; the later steps then read their heights from that one ground. Hashes and
 * fixed random seeds make the result repeatable for the same plans.
 */
using System.Numerics;
using Switchback.Content.Models;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>The scenery every layout of the island shares: faceted ground with beaches and hills, the sea,
/// woods and palms kept clear of every line, farms with fields at the crossing roads, a village by each station,
/// a lighthouse and boats. Everything is baked into per-cell static meshes.</summary>
public static class IslandEnvironment
{
    /// <summary>Layer of bushes, rocks, tufts and fences: scattered detail the camera drops past 200 m.</summary>
    public const int DetailLayer = 8;

    /// <summary>
    /// Yaw is in degrees. Width runs along the field's own X and Depth along its Z, so tests
    /// against it first turn a point into that frame.
    /// </summary>
    sealed record Field(Vector3 Centre, float Yaw, float Width, float Depth, Color A, Color B);
    /// <summary>
    /// Kind 0 is a farm, which gets a barn and also a field; any other kind is a single house with
    /// a garden fence. Yaw is in degrees, 0 along +Z and 90 along +X.
    /// </summary>
    sealed record Spot(Vector3 Position, float Yaw, int Kind);

    public static SceneObject Build(IReadOnlyList<LayoutPlan> plans, LevelMaterials mats)
    {
        var root = new SceneObject("Environment");
        Sea(root, mats);
        MeshChunks.Place(StaticMeshes(plans), new SceneObject("Scenery", root), mats.Lit);
        return root;
    }

    /// <summary>The island's baked scenery for this set of layouts.</summary>
    public static BakedMesh[] StaticMeshes(IReadOnlyList<LayoutPlan> plans) =>
        MeshChunks.Cached("GreenIsland" + string.Concat(plans.Select(p => "_" + p.Level)), chunks => Fill(plans, chunks));

    static void Fill(IReadOnlyList<LayoutPlan> plans, MeshChunks chunks)
    {
        var spots = BuildingSpots(plans);
        var fields = Fields(spots);
        var flat = plans.SelectMany(p => p.FlatGround()).ToList();
        foreach (var s in spots) flat.Add((s.Position, 13f));
        // The levelled circle takes the shorter side: a 60 by 44 m field gives a radius of 22 m
        // around its centre.
        foreach (var f in fields) flat.Add((f.Centre, MathF.Min(f.Width, f.Depth) * 0.5f));
        // The list must be complete here: a spot added to it later would have no part in the
        // heights that the following steps read.
        var ground = new IslandGround(flat);
        Terrain(ground, fields, chunks);
        foreach (var s in spots) Buildings(s, ground, chunks);
        foreach (var f in fields) FieldFences(f, ground, chunks);
        Plants(ground, plans, fields, chunks);
        Landmarks(plans, ground, chunks);
    }

    /// <summary>
    /// Repeatable value from 0 to 1 for a point. Subtracting the floor keeps negative products in
    /// range too: -3.2 gives 0.8.
    /// </summary>
    static float Hash(float x, float z)
    {
        float h = MathF.Sin(x * 12.9898f + z * 78.233f) * 43758.5453f;
        return h - MathF.Floor(h);
    }

    // ---------- ground and sea

    static void Terrain(IslandGround g, IReadOnlyList<Field> fields, MeshChunks chunks)
    {
        const float cell = MeshChunks.CellSize;
        const int divisions = IslandGround.Divisions;
        var corners = new List<(float X, float Z)>();
        // The 1 m of slack keeps a rounding error in the running sum from starting one more row at
        // the far edge.
        for (float z0 = g.MinZ; z0 < g.MaxZ - 1f; z0 += cell)
            for (float x0 = g.MinX; x0 < g.MaxX - 1f; x0 += cell)
            {
                // cells wholly under deep water are left to the sea
                bool any = false;
                // Both ends are included, so the points a cell shares with its neighbours count as
                // well, and the search stops at the first point above -3.5.
                for (int k = 0; k <= divisions && !any; k++)
                    for (int m = 0; m <= divisions && !any; m++)
                        any = g.GridHeight(x0 + k * IslandGround.Spacing, z0 + m * IslandGround.Spacing) > -3.5f;
                if (any) corners.Add((x0, z0));
            }
        var tiles = new Mesh[corners.Count];
        // Each tile goes into the slot of its own index, so the threads share no slot and the
        // merge below meets the tiles in the order of the corners, whichever finished first.
        Parallel.For(0, corners.Count, i =>
            tiles[i] = TerrainModel.Tile(corners[i].X, corners[i].Z, cell, cell, divisions, g.GridHeight, (c, n) => Shade(g, fields, c, n), "Ground"));
        foreach (var tile in tiles) chunks.Add(tile, Matrix4x4.Identity, Color.White);
    }

    /// <summary>
    /// Colour of one facet from its centre and normal. The first case that fits wins, in the order
    /// sea bed, beach, field, grass, so a field reaching down onto the beach is drawn as sand
    /// there.
    /// </summary>
    static Color Shade(IslandGround g, IReadOnlyList<Field> fields, Vector3 c, Vector3 n)
    {
        // Halving and rounding gives one value to each 2 m square: X of 10.4 becomes 5, 11.2
        // becomes 6.
        float noise = Hash(MathF.Round(c.X * 0.5f), MathF.Round(c.Z * 0.5f));
        // 0 on level ground, about 0.29 at 45° and 1 on a vertical face.
        float steep = 1f - n.Y;
        // The tint deepens with depth: half way at a height of -2, complete from -4 down.
        if (c.Y < IslandGround.SeaLevel + 0.1f) return Color.Lerp(IslandModels.SandWet, new Color(0.40f, 0.50f, 0.46f), MathX.Clamp01(-c.Y / 4f));
        // Noise gives up to 0.3 of wet sand, and facets below zero get 0.4 more, so the mix stays
        // within 0.7.
        if (c.Y < 1.1f && g.Inland(c.X, c.Z) < 0.10f) return Color.Lerp(IslandModels.Sand, IslandModels.SandWet, noise * 0.3f + (c.Y < 0f ? 0.4f : 0f));
        foreach (var f in fields)
        {
            var local = MathX.Rotate(Quaternion.Inverse(MathX.Euler(0, f.Yaw, 0)), c - f.Centre);
            // Stripes are counted from the field's -X edge. In a 60 m width, local X of -29 falls
            // in stripe 0 and takes A, while -23 falls in stripe 1 and takes B.
            if (MathF.Abs(local.X) < f.Width / 2 && MathF.Abs(local.Z) < f.Depth / 2)
                return ((int)MathF.Floor((local.X + f.Width / 2) / 6f) % 2 == 0 ? f.A : f.B);
        }
        // The same noise picks the lighter or darker green and its strength: 0.3 gives 0.21 of
        // light, 0.8 gives 0.21 of dark.
        var grass = Color.Lerp(IslandModels.Lush, noise < 0.5f ? IslandModels.LushLight : IslandModels.LushDark, (noise < 0.5f ? noise : noise - 0.5f) * 0.7f);
        // broad patches of yellower and bluer green, so the meadows do not read as one colour
        float patch = 0.5f + 0.5f * MathF.Sin(c.X * 0.013f + MathF.Cos(c.Z * 0.011f) * 2f) * MathF.Cos(c.Z * 0.017f - 0.6f);
        // The blend is nothing at a patch value of 0.5, where the two tints change over, so no
        // edge shows; at 0 or 1 it reaches 0.45.
        grass = Color.Lerp(grass, patch > 0.5f ? new Color(0.52f, 0.62f, 0.28f) : new Color(0.22f, 0.44f, 0.26f), MathF.Abs(patch - 0.5f) * 0.9f);
        if (c.Y > 18f) grass = Color.Lerp(grass, IslandModels.LushDark, MathX.Clamp01((c.Y - 18f) / 20f));
        // Comes last so that rock covers the grass tints. It starts at a steepness of 0.35, where
        // the normal's Y is 0.65, and is full at about 0.68.
        if (steep > 0.35f) grass = Color.Lerp(grass, Palette.Rock, MathX.Clamp01((steep - 0.35f) * 3f));
        return grass;
    }

    static void Sea(SceneObject root, LevelMaterials mats)
    {
        var sea = new SceneObject("Sea", root);
        // Centre is a point on the map, so its Y goes into the world's Z.
        sea.Transform.Position = new Vector3(IslandGround.Centre.X, IslandGround.SeaLevel, IslandGround.Centre.Y);
        sea.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Plane(9000f, 9000f, 6, 6, "Sea"); r.Material = mats.Water; r.IsStatic = true; });
    }

    // ---------- farms, villages, fields

    static List<Spot> BuildingSpots(IReadOnlyList<LayoutPlan> plans)
    {
        var spots = new List<Spot>();
        foreach (var p in plans)
        {
            for (int i = 0; i < p.Crossings.Length; i++)
            {
                var c = p.Crossings[i];
                float yaw = p.Path.At(c.At).Yaw;
                // a farm where the road ends on one side, a cottage on the other
                float side = (i + p.Level) % 2 == 0 ? 1f : -1f;
                // A positive offset lies on the side opposite to a left platform. The quarter turn
                // changes sign with the side, so farm and cottage are turned opposite ways across
                // the line.
                spots.Add(new Spot(p.Path.Offset(c.At + 22f, side * (LayoutPlan.RoadHalfLength - 8f)), yaw + (side > 0 ? -90f : 90f), 0));
                spots.Add(new Spot(p.Path.Offset(c.At - 18f, -side * (LayoutPlan.RoadHalfLength - 6f)), yaw + (side > 0 ? 90f : -90f), 1));
            }
            foreach (var st in p.Stations)
            {
                // One heading, taken at the platform's middle, serves all four houses, which fits
                // because stations sit on straights.
                float yaw = p.Path.At(st.Middle).Yaw;
                float side = st.Left ? -1f : 1f;
                // a little village behind the station house
                for (int k = 0; k < 4; k++)
                {
                    // Gives -45, -15, 15 and 45 m from the middle, at 48, 62, 48 and 62 m from the
                    // line, so the houses stand in two staggered rows.
                    float along = st.Middle - 45f + k * 30f;
                    float away = 48f + (k % 2) * 14f;
                    spots.Add(new Spot(p.Path.Offset(along, side * away), yaw + (side > 0 ? 90f : -90f) + 180f, 1));
                }
            }
        }
        return spots;
    }

    /// <summary>
    /// One field for each farm, in the order of the spots. The three crop pairs are used in turn,
    /// so a fourth farm has the first pair again.
    /// </summary>
    static List<Field> Fields(List<Spot> spots)
    {
        var fields = new List<Field>();
        var crops = new (Color, Color)[]
        {
            (new Color(0.80f, 0.72f, 0.36f), new Color(0.72f, 0.62f, 0.30f)),
            (new Color(0.46f, 0.70f, 0.30f), new Color(0.38f, 0.60f, 0.26f)),
            (new Color(0.58f, 0.46f, 0.30f), new Color(0.50f, 0.66f, 0.30f)),
        };
        int i = 0;
        foreach (var s in spots.Where(s => s.Kind == 0))
        {
            var fwd = new Vector3(MathF.Sin(s.Yaw * MathX.Deg2Rad), 0, MathF.Cos(s.Yaw * MathX.Deg2Rad));
            // The heading turned a quarter to the right: yaw 0 gives +X, yaw 90 gives -Z.
            var right = new Vector3(fwd.Z, 0, -fwd.X);
            var (a, b) = crops[i++ % crops.Length];
            // With a depth of 44 m, a centre 55 m ahead leaves 33 m between the barn's spot and
            // the field's near edge.
            fields.Add(new Field(s.Position + fwd * 55f + right * 10f, s.Yaw, 60f, 44f, a, b));
        }
        return fields;
    }

    static void Buildings(Spot s, IslandGround g, MeshChunks chunks)
    {
        // The height comes from the ground, not from the spot's own Y, and serves the whole group
        // around it.
        float y = g.Height(s.Position.X, s.Position.Z);
        var at = new Vector3(s.Position.X, y, s.Position.Z);
        var fwd = new Vector3(MathF.Sin(s.Yaw * MathX.Deg2Rad), 0, MathF.Cos(s.Yaw * MathX.Deg2Rad));
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        // The house model depends on the place alone, so adding or reordering spots leaves the
        // others' models as they are.
        int v = (int)(Hash(s.Position.X, s.Position.Z) * 1000f);
        if (s.Kind == 0)
        {
            chunks.Add(IslandModels.Barn(), at, s.Yaw, Color.White);
            chunks.Add(IslandModels.House(v % IslandModels.HouseVariants), at - right * 18f + fwd * 4f, s.Yaw + 180f, Color.White);
            for (int k = 0; k < 4; k++)
                chunks.Add(IslandModels.HayBale(), at + right * (9f + k * 1.8f) + fwd * (12f + (k % 2) * 1.6f), s.Yaw + k * 20f, Color.White, DetailLayer);
        }
        else
        {
            chunks.Add(IslandModels.House(v % IslandModels.HouseVariants), at, s.Yaw, Color.White);
            // a garden fence in front
            chunks.Add(IslandModels.Fence(12f), MeshFactory.Place(at + fwd * 8f - right * 6f, new Vector3(0, s.Yaw + 90f, 0)), Color.White, DetailLayer);
        }
    }

    static void FieldFences(Field f, IslandGround g, MeshChunks chunks)
    {
        var rot = MathX.Euler(0, f.Yaw, 0);
        Vector3 P(float x, float z)
        {
            var w = f.Centre + MathX.Rotate(rot, new Vector3(x, 0, z));
            // Each panel takes the height at its starting point and is only turned about the
            // vertical, so on sloping ground the fence goes in steps.
            return new Vector3(w.X, g.Height(w.X, w.Z), w.Z);
        }
        // The fence stands 1 m outside the crop.
        float hw = f.Width / 2 + 1f, hd = f.Depth / 2 + 1f;
        const float step = 10f;
        for (float x = -hw; x < hw - 0.1f; x += step)
            foreach (float z in new[] { -hd, hd })
                chunks.Add(IslandModels.Fence(step), MeshFactory.Place(P(x, z), new Vector3(0, f.Yaw + 90f, 0)), Color.White, DetailLayer);
        for (float z = -hd; z < hd - 0.1f; z += step)
            foreach (float x in new[] { -hw, hw })
            {
                // For a depth of 44 m the panels start at -23, -13, -3, 7 and 17; those at -13 and
                // -3 are left out, which opens 20 m on the -X side.
                if (x < 0 && MathF.Abs(z + step / 2) < step) continue; // the gate
                chunks.Add(IslandModels.Fence(step), MeshFactory.Place(P(x, z), new Vector3(0, f.Yaw, 0)), Color.White, DetailLayer);
            }
    }

    // ---------- plants

    static void Plants(IslandGround g, IReadOnlyList<LayoutPlan> plans, IReadOnlyList<Field> fields, MeshChunks chunks)
    {
        // distance to the nearest line, on a coarse grid, to keep the planting where the camera goes
        var line = plans.SelectMany(p => Enumerable.Range(0, (int)(p.Path.Length / 40f) + 1).Select(i => p.Path.At(i * 40f).Position)).ToArray();
        // Distances are measured from cell centres to points 40 m apart on the lines, so they are
        // rough: fit for thresholds of hundreds of metres, not for keeping the track clear.
        const float coarse = 32f;
        int cx = (int)((g.MaxX - g.MinX) / coarse) + 1, cz = (int)((g.MaxZ - g.MinZ) / coarse) + 1;
        var nearGrid = new float[cx * cz];
        Parallel.For(0, cz, iz =>
        {
            for (int ix = 0; ix < cx; ix++)
            {
                float x = g.MinX + (ix + 0.5f) * coarse, z = g.MinZ + (iz + 0.5f) * coarse, best = float.MaxValue;
                // Squared distances are compared and the root is taken once per cell, after the
                // nearest point is known.
                foreach (var p in line) best = MathF.Min(best, (p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z));
                nearGrid[iz * cx + ix] = MathF.Sqrt(best);
            }
        });
        float NearLine(float x, float z) =>
            nearGrid[Math.Clamp((int)((z - g.MinZ) / coarse), 0, cz - 1) * cx + Math.Clamp((int)((x - g.MinX) / coarse), 0, cx - 1)];
        // The 3 m margin takes in the fence as well, which stands 1 m outside the field.
        bool InField(float x, float z) => fields.Any(f =>
        {
            var local = MathX.Rotate(Quaternion.Inverse(MathX.Euler(0, f.Yaw, 0)), new Vector3(x, 0, z) - f.Centre);
            return MathF.Abs(local.X) < f.Width / 2 + 3f && MathF.Abs(local.Z) < f.Depth / 2 + 3f;
        });

        var clear = plans.SelectMany(p => p.KeepClear()).ToArray();
        bool Blocked(float x, float z)
        {
            foreach (var (p, r) in clear)
                if ((p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z) < r * r) return true;
            return false;
        }

        var rnd = new Random(2024);
        const float cell = 13f;
        for (float z = g.MinZ; z < g.MaxZ; z += cell)
            for (float x = g.MinX; x < g.MaxX; x += cell)
            {
                // All six draws for a cell are made before any test can skip it. Changing a test
                // therefore leaves the position, size and variant of the plants in other cells as
                // they were; adding a draw would shift them all.
                float px = x + (float)rnd.NextDouble() * cell, pz = z + (float)rnd.NextDouble() * cell;
                float roll = (float)rnd.NextDouble();
                float yaw = (float)rnd.NextDouble() * 360f;
                float size = 0.8f + (float)rnd.NextDouble() * 0.5f;
                int variant = rnd.Next(64);
                float inland = g.Inland(px, pz);
                if (inland < -0.02f) continue;
                if (g.Clearance(px, pz) < 7f) continue;
                float h = g.Height(px, pz);
                if (h < IslandGround.SeaLevel + 0.5f) continue;
                float near = NearLine(px, pz);
                if (near > 650f) continue;
                bool beach = h < 1.4f && inland < 0.12f;
                // woods come in patches; the planting thins out far from the lines
                float woods = 0.5f + 0.5f * MathF.Sin(px * 0.011f + 0.5f) * MathF.Cos(pz * 0.013f - 1.2f) + 0.25f * MathF.Sin(px * 0.031f + pz * 0.027f);
                // The wave sum can run from -0.25 to 1.25, hence the clamp. Woods of 0.8 give a
                // tree chance of 0.35 at 200 m from a line and 0.14 at 300 m.
                float density = MathX.Clamp01(woods) * (near < 220f ? 0.44f : near < 450f ? 0.18f : 0.05f);
                // sink into slopes, so no side hangs above the ground
                var at = new Vector3(px, h - 0.15f - g.Slope(px, pz) * 1.2f * size, pz);
                // Blocked walks the whole list of clear spots, so it is asked last and only for
                // points near a line.
                if (InField(px, pz) || (near < 300f && Blocked(px, pz))) continue;
                if (beach)
                {
                    // One roll decides: below 0.10 a palm, from there to 0.16 a rock, otherwise
                    // bare sand. No beach point goes on to the woodland choice.
                    if (roll < 0.10f) chunks.Add(IslandModels.Palm(variant % IslandModels.TreeVariants), at, yaw, Color.White, 0, size);
                    else if (roll < 0.16f) chunks.Add(IslandModels.Rock(variant % 8), at, yaw, Color.White, DetailLayer, size * 1.4f);
                    continue;
                }
                // The roll is cut into bands. With a density of 0.30, trees take up to 0.30,
                // bushes to 0.36, tufts to 0.41 and rocks from 0.985; a bush or tuft band too far
                // from the line stays empty.
                if (roll < density)
                {
                    // High ground has only pines; lower down two variants in five are pines, and
                    // palms mix in near the shore.
                    Mesh tree = h > 16f || variant % 5 < 2 ? IslandModels.Pine(variant % IslandModels.TreeVariants)
                        : inland < 0.22f && variant % 3 == 0 ? IslandModels.Palm(variant % IslandModels.TreeVariants)
                        : IslandModels.LeafyTree(variant % IslandModels.TreeVariants);
                    chunks.Add(tree, at, yaw, Color.White, 0, size);
                }
                else if (roll < density + 0.06f && near < 300f)
                    chunks.Add(IslandModels.Bush(variant % 6), at, yaw, Color.White, DetailLayer, size);
                else if (roll < density + 0.11f && near < 200f)
                    chunks.Add(IslandModels.Tuft(variant % 6), at, yaw, Color.White, DetailLayer, size * 1.3f);
                else if (roll > 0.985f)
                    chunks.Add(IslandModels.Rock(variant % 8), at, yaw, Color.White, DetailLayer, size * (1f + variant % 3));
            }

        // verges: tufts and bushes just past the ballast
        foreach (var p in plans)
            for (float s = 6f; s < p.Path.Length; s += 7f)
            {
                float side = rnd.NextDouble() < 0.5 ? -1f : 1f;
                // Side and distance, 5.5 to 10.5 m out, are drawn before the skips, but the
                // variant only for points that are kept. Moving a station or crossing therefore
                // changes the verge plants that follow.
                var at = p.Path.Offset(s, side * (5.5f + (float)rnd.NextDouble() * 5f));
                if (p.Stations.Any(st => s > st.Start - 12f && s < st.End + 12f)) continue;
                if (p.Crossings.Any(c => MathF.Abs(s - c.At) < 10f)) continue;
                // Replaces the height given by the path with that of the ground, sunk 5 cm so the
                // plant does not hover.
                at.Y = g.Height(at.X, at.Z) - 0.05f;
                int variant = rnd.Next(64);
                if (variant % 4 == 0) chunks.Add(IslandModels.Bush(variant % 6), at, variant * 37f, Color.White, DetailLayer, 0.7f);
                else chunks.Add(IslandModels.Tuft(variant % 6), at, variant * 37f, Color.White, DetailLayer, 1.2f);
            }
    }

    // ---------- landmarks

    static void Landmarks(IReadOnlyList<LayoutPlan> plans, IslandGround g, MeshChunks chunks)
    {
        // a lighthouse on the headland past the end of the northern line, boats on the sea around
        var lighthouse = FindShore(g, new Vector2(1250f, 420f), new Vector2(0.2f, 1f));
        chunks.Add(IslandModels.Lighthouse(), lighthouse, 0f, Color.White);
        // A generator of its own keeps the boats unchanged when the planting draws more or fewer
        // numbers.
        var rnd = new Random(77);
        foreach (var (x, z) in new[] { (600f, 760f), (-300f, 820f), (1500f, 300f), (-900f, -1000f), (300f, -1120f), (-1500f, -400f), (1200f, -850f) })
            chunks.Add(IslandModels.Sailboat(rnd.Next(6)), new Vector3(x, IslandGround.SeaLevel, z), (float)rnd.NextDouble() * 360f, Color.White);
        // a jetty below the harbour station of the southern line
        var harbour = FindShore(g, new Vector2(-900f, -700f), new Vector2(-0.3f, -1f));
        // Cancels the shore's height so the jetty stands at 0.1: a shore at 0.6 is lowered by 0.5.
        // The boat below is brought to sea level the same way.
        chunks.Add(IslandModels.Jetty(40f), harbour - new Vector3(0, harbour.Y - 0.1f, 0), 200f, Color.White);
        chunks.Add(IslandModels.Sailboat(1), harbour + new Vector3(-18f, -harbour.Y + IslandGround.SeaLevel, -30f), 110f, Color.White);
    }

    /// <summary>The last dry point from <paramref name="from"/> walking along <paramref name="dir"/> towards the sea.</summary>
    static Vector3 FindShore(IslandGround g, Vector2 from, Vector2 dir)
    {
        // Unit length makes each step 4 m, so the walk covers at most 1600 m. The direction must
        // not be zero, as that has no unit vector.
        dir = Vector2.Normalize(dir);
        var p = from;
        for (int i = 0; i < 400; i++)
        {
            var next = p + dir * 4f;
            // The point ahead is tested before moving, so p stays on the last one at 0.4 or
            // higher. The starting point itself is not tested, and without any shore the walk ends
            // at its full length.
            if (g.Height(next.X, next.Y) < 0.4f) break;
            p = next;
        }
        return new Vector3(p.X, g.Height(p.X, p.Y), p.Y);
    }
}
