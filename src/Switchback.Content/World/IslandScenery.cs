/*
 * Lays out and plants the island's scenery in two stages. Lay first picks building spots from the
 * plans' crossings and stations, derives fields from the farm spots, and returns both with the
 * patches of ground to be levelled for them. It also returns a callback that later, given the
 * finished ground, places buildings, fences, plants and landmarks into mesh chunks. The models are
 * made on a background task meanwhile, and the callback waits for it. BuildLive is separate: it
 * adds the sea and the horizon haze, which follow the camera.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>The island's scenery: woods and palms kept clear of every line, farms with fields at the crossing roads,
/// a village by each station, a lighthouse and boats, and the sea around.</summary>
public sealed class IslandScenery : SceneryKit
{
    /// <summary>
    /// Kind 0 is a farm (barn, house and hay bales) and earns a field; Kind 1 is a single cottage
    /// with a garden fence. Yaw is in degrees. The position's height is not used for placing:
    /// Buildings reads it again from the finished ground.
    /// </summary>
    sealed record Spot(Vector3 Position, float Yaw, int Kind);

    /// <summary>The planting's models, every variant, by index.</summary>
    sealed class Planting
    {
        /// <summary>
        /// Null until Make has filled them, so an instance is to be taken from Make and not built
        /// directly.
        /// </summary>
        public Mesh[] Palms = null!, Pines = null!, Leafy = null!, Rocks = null!, Bushes = null!, Tufts = null!;

        public static Planting Make()
        {
            var m = new Planting();
            // Each delegate writes a different field, so they need no lock, and Invoke returns
            // when all have ended, so m is complete on return.
            Parallel.Invoke(
                () => m.Palms = Variants(IslandModels.TreeVariants, IslandModels.Palm),
                () => m.Pines = Variants(IslandModels.TreeVariants, IslandModels.Pine),
                () => m.Leafy = Variants(IslandModels.TreeVariants, IslandModels.LeafyTree),
                () => m.Rocks = Variants(8, IslandModels.Rock),
                () => m.Bushes = Variants(6, IslandModels.Bush),
                () => m.Tufts = Variants(6, IslandModels.Tuft),
                // the buildings' and landmarks' models too, ready when they are placed
                () => Variants(IslandModels.HouseVariants, IslandModels.House),
                () => { IslandModels.Barn(); IslandModels.HayBale(); IslandModels.Fence(12f); IslandModels.Fence(10f); },
                () => { IslandModels.Lighthouse(); IslandModels.Jetty(40f); Variants(6, IslandModels.Sailboat); });
            return m;
        }
    }

    public override SceneryLayout Lay(IReadOnlyList<LayoutPlan> plans)
    {
        // the models are made while the ground is worked out
        var planting = Task.Run(Planting.Make);
        // Spots come first because fields are derived from the farms among them.
        var spots = BuildingSpots(plans);
        // a field whose fence would run along a line (its own or another level's) is not laid out
        var line = plans.SelectMany(p => Enumerable.Range(0, (int)(p.Path.Length / 5f) + 1).Select(i => p.Path.At(i * 5f).Position)).ToArray();
        // The line is sampled every 5 m, so a 12 m path gives points at 0, 5 and 10. ToList fixes
        // the result here: the levelled ground, the fences and the planting must all work from the
        // same fields.
        var fields = Fields(spots).Where(f => !line.Any(q => f.Contains(q.X, q.Z, 14f))).ToList();
        // Pairs of a centre and a size. A field gives half its shorter side, so 60 by 44 gives 22.
        var flat = new List<(Vector3, float)>();
        foreach (var s in spots) flat.Add((s.Position, 13f));
        foreach (var f in fields) flat.Add((f.Centre, MathF.Min(f.Width, f.Depth) * 0.5f));
        // Nothing is placed yet. The callback needs heights from a ground that already takes these
        // flat places and fields into account, so it is handed over to run later.
        return new SceneryLayout(flat, fields, (ground, chunks) =>
        {
            // Blocks until the models are made; if making them failed, the exception comes out
            // here.
            var models = planting.Result;
            foreach (var s in spots) Buildings(s, ground, chunks);
            foreach (var f in fields) FieldFences(f, ground, chunks);
            Plants(ground, plans, fields, chunks, models);
            Landmarks(ground, chunks);
        });
    }

    public override void BuildLive(SceneObject root, EnvironmentDefinition scene, LevelMaterials mats)
    {
        var sea = new SceneObject("Sea", root);
        // The height set here is the one that lasts, since HorizonHaze with Level on keeps Y. X
        // and Z hold until its first update with a main camera.
        sea.Transform.Position = new Vector3(IslandGround.Centre.X, IslandGround.SeaLevel, IslandGround.Centre.Y);
        var water = new Material("Sea", scene.Water) { Water = true, Specular = 1f };
        // the sea the camera sees, which goes with it
        sea.AddComponent<MeshRenderer>(r => { r.Mesh = HorizonHaze.SeaDisc.Value; r.Material = water; });
        // Without Level the sea would be lifted to the camera's own height.
        sea.AddComponent<HorizonHaze>(h => h.Level = true);
        // the sea fades into the sky at the horizon
        HorizonHaze.Build(root, scene.Lighting.Sky);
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
                // Heading of the track at the crossing; the buildings are turned a quarter from
                // it, opposite ways on opposite sides.
                float yaw = p.Path.At(c.At).Yaw;
                // a farm where the road ends on one side, a cottage on the other
                float side = (i + p.Level) % 2 == 0 ? 1f : -1f;
                // Farm and cottage take opposite sides, swapping with the crossing's index plus
                // the level: crossing 0 of level 1 gives side -1, crossing 1 gives +1. The farm
                // stands 22 m past the crossing and the cottage 18 m before it, so neither is on
                // the road.
                spots.Add(new Spot(p.Path.Offset(c.At + 22f, side * (LayoutPlan.RoadHalfLength - 8f)), yaw + (side > 0 ? -90f : 90f), 0));
                spots.Add(new Spot(p.Path.Offset(c.At - 18f, -side * (LayoutPlan.RoadHalfLength - 6f)), yaw + (side > 0 ? 90f : -90f), 1));
            }
            foreach (var st in p.Stations)
            {
                float yaw = p.Path.At(st.Middle).Yaw;
                float side = st.Left ? -1f : 1f;
                // a little village behind the station house
                for (int k = 0; k < 4; k++)
                {
                    // Four houses at -45, -15, 15 and 45 m from the platform's middle, alternately
                    // 48 and 62 m out, so they do not stand in one row.
                    float along = st.Middle - 45f + k * 30f;
                    float away = 48f + (k % 2) * 14f;
                    // For side +1 this is 90 + 180 = 270 degrees, the same heading as the -90
                    // given to a farm on that side.
                    spots.Add(new Spot(p.Path.Offset(along, side * away), yaw + (side > 0 ? 90f : -90f) + 180f, 1));
                }
            }
        }
        return spots;
    }

    static List<GroundPatch> Fields(List<Spot> spots)
    {
        var fields = new List<GroundPatch>();
        var crops = new (Color, Color)[]
        {
            (new Color(0.80f, 0.72f, 0.36f), new Color(0.72f, 0.62f, 0.30f)),
            (new Color(0.46f, 0.70f, 0.30f), new Color(0.38f, 0.60f, 0.26f)),
            (new Color(0.58f, 0.46f, 0.30f), new Color(0.50f, 0.66f, 0.30f)),
        };
        // Counts farms, so the three crop pairs take turns. Lay drops fields afterwards, and a
        // dropped one has still used its turn.
        int i = 0;
        foreach (var s in spots.Where(s => s.Kind == 0))
        {
            var fwd = new Vector3(MathF.Sin(s.Yaw * MathX.Deg2Rad), 0, MathF.Cos(s.Yaw * MathX.Deg2Rad));
            // A quarter turn from fwd: at yaw 0, fwd is +Z and right is +X.
            var right = new Vector3(fwd.Z, 0, -fwd.X);
            var (a, b) = crops[i++ % crops.Length];
            // At yaw 0 the field's centre is 55 m along Z and 10 m along X from the barn, turned
            // with it.
            fields.Add(new GroundPatch(s.Position + fwd * 55f + right * 10f, s.Yaw, 60f, 44f, a, b));
        }
        return fields;
    }

    static void Buildings(Spot s, Ground g, MeshChunks chunks)
    {
        float y = g.Height(s.Position.X, s.Position.Z);
        var at = new Vector3(s.Position.X, y, s.Position.Z);
        var fwd = new Vector3(MathF.Sin(s.Yaw * MathX.Deg2Rad), 0, MathF.Cos(s.Yaw * MathX.Deg2Rad));
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        // The house model is chosen from the position and not from a running random sequence, so
        // adding or removing another spot leaves this house as it was.
        int v = (int)(GroundStyle.Hash(s.Position.X, s.Position.Z) * 1000f);
        if (s.Kind == 0)
        {
            // Everything on the farm takes the height at the spot's centre, which counts on the
            // ground there having been levelled.
            chunks.Add(IslandModels.Barn(), at, s.Yaw, Color.White);
            chunks.Add(IslandModels.House(v % IslandModels.HouseVariants), at - right * 18f + fwd * 4f, s.Yaw + 180f, Color.White);
            // Bales step 1.8 m sideways from 9 to 14.4 m, alternate between 12 and 13.6 m ahead,
            // and turn 20 degrees more each time, so the row looks hand-stacked.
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

    static void FieldFences(GroundPatch f, Ground g, MeshChunks chunks)
    {
        var rot = MathX.Euler(0, f.Yaw, 0);
        Vector3 P(float x, float z)
        {
            // From the field's own axes to the world, with the height read at that point. A panel
            // takes the height of its starting point and is not tilted.
            var w = f.Centre + MathX.Rotate(rot, new Vector3(x, 0, z));
            return new Vector3(w.X, g.Height(w.X, w.Z), w.Z);
        }
        // The fence stands 1 m outside the crop: a 60 by 44 field gives 31 and 23.
        float hw = f.Width / 2 + 1f, hd = f.Depth / 2 + 1f;
        const float step = 10f;
        // The 0.1 margin keeps rounding in the running sum from adding a panel at the far corner
        // when the side is a whole number of steps.
        for (float x = -hw; x < hw - 0.1f; x += step)
            foreach (float z in new[] { -hd, hd })
                chunks.Add(IslandModels.Fence(step), MeshFactory.Place(P(x, z), new Vector3(0, f.Yaw + 90f, 0)), Color.White, DetailLayer);
        for (float z = -hd; z < hd - 0.1f; z += step)
            foreach (float x in new[] { -hw, hw })
            {
                // Tests the panel's middle on the x < 0 side. With hd 23 the panels start at -23,
                // -13, -3, 7 and 17; those at -13 and -3 have middles at -8 and 2 and are left
                // out, a gap of 20 m.
                if (x < 0 && MathF.Abs(z + step / 2) < step) continue; // the gate
                chunks.Add(IslandModels.Fence(step), MeshFactory.Place(P(x, z), new Vector3(0, f.Yaw, 0)), Color.White, DetailLayer);
            }
    }

    // ---------- plants

    static void Plants(Ground g, IReadOnlyList<LayoutPlan> plans, IReadOnlyList<GroundPatch> fields, MeshChunks chunks, Planting m)
    {
        // distance to the nearest line, to keep the planting where the camera goes
        var NearLine = SceneryKit.NearLine(g, plans);
        bool InField(float x, float z)
        {
            foreach (var f in fields)
                if (f.Contains(x, z, 3f)) return true;
            return false;
        }
        var Blocked = TourClear(plans);

        // The fixed seed gives the same planting on each run. The verges below go on with this
        // generator, so a change in how many numbers the scatter draws moves them too.
        var rnd = new Random(2024);
        // The callback judges one candidate place: it returns what to plant there, or null to
        // leave it bare.
        ScatterPass(g, rnd, 13f, chunks, d =>
        {
            var (px, pz, roll, yaw, size, variant) = d;
            float inland = IslandGround.Inland(px, pz);
            if (inland < -0.02f) return null;
            if (g.Clearance(px, pz) < 7f) return null;
            float h = g.Height(px, pz);
            // Sea level is -0.6, so ground below -0.1 stays bare.
            if (h < IslandGround.SeaLevel + 0.5f) return null;
            float near = NearLine(px, pz);
            if (near > 650f) return null;
            // Both tests are needed: a low hollow far inland is no beach. The limits lie a little
            // beyond those IslandGround.Shade uses for sand, 1.1 and 0.10.
            bool beach = h < 1.4f && inland < 0.12f;
            // woods come in patches; the planting thins out far from the lines
            float woods = 0.5f + 0.5f * MathF.Sin(px * 0.011f + 0.5f) * MathF.Cos(pz * 0.013f - 1.2f) + 0.25f * MathF.Sin(px * 0.031f + pz * 0.027f);
            // The share of rolls that become trees. With woods at 0.5 it is 0.22 at 100 m from a
            // line, 0.09 at 300 m and 0.025 at 500 m. The clamp is needed because woods can run
            // from -0.25 to 1.25.
            float density = MathX.Clamp01(woods) * (near < 220f ? 0.44f : near < 450f ? 0.18f : 0.05f);
            // sink into slopes, so no side hangs above the ground
            var at = new Vector3(px, h - 0.15f - g.Slope(px, pz) * 1.2f * size, pz);
            // The tour's clear views are checked within 300 m of a line; beyond that only fields
            // count here.
            if (InField(px, pz) || (near < 300f && Blocked(px, pz))) return null;
            if (beach)
            {
                if (roll < 0.10f) return new Planted(m.Palms[variant % IslandModels.TreeVariants], at, yaw, 0, size);
                if (roll < 0.16f) return new Planted(m.Rocks[variant % 8], at, yaw, DetailLayer, size * 1.4f);
                return null;
            }
            if (roll < density)
            {
                // Above 16 m trees are pines. Lower down variants 0 and 1 of each five are pines;
                // variant 3 is a palm near the coast and leafy further in, and variant 4 is leafy.
                Mesh tree = h > 16f || variant % 5 < 2 ? m.Pines[variant % IslandModels.TreeVariants]
                    : inland < 0.22f && variant % 3 == 0 ? m.Palms[variant % IslandModels.TreeVariants]
                    : m.Leafy[variant % IslandModels.TreeVariants];
                return new Planted(tree, at, yaw, 0, size);
            }
            // One roll serves for all kinds, in bands stacked on density: at 0.22, trees lie below
            // 0.22, bushes up to 0.28 and tufts up to 0.33. Density is at most 0.44, so the bands
            // end by 0.55, well clear of the rocks above 0.985.
            if (roll < density + 0.06f && near < 300f) return new Planted(m.Bushes[variant % 6], at, yaw, DetailLayer, size);
            if (roll < density + 0.11f && near < 200f) return new Planted(m.Tufts[variant % 6], at, yaw, DetailLayer, size * 1.3f);
            if (roll > 0.985f) return new Planted(m.Rocks[variant % 8], at, yaw, DetailLayer, size * (1f + variant % 3));
            return null;
        });

        // verges: tufts and bushes just past the ballast
        foreach (var p in plans)
            for (float s = 6f; s < p.Path.Length; s += 7f)
            {
                float side = rnd.NextDouble() < 0.5 ? -1f : 1f;
                // Between 5.5 and 10.5 m from the track's middle, on the side just drawn.
                var at = p.Path.Offset(s, side * (5.5f + (float)rnd.NextDouble() * 5f));
                if (ByStation(p, s, 12f)) continue;
                if (ByCrossing(p, s, 10f)) continue;
                at.Y = g.Height(at.X, at.Z) - 0.05f;
                int variant = rnd.Next(64);
                // 16 of the 64 values divide by four, so one plant in four is a bush. The same
                // number picks the model and the turn.
                if (variant % 4 == 0) chunks.Add(m.Bushes[variant % 6], at, variant * 37f, Color.White, DetailLayer, 0.7f);
                else chunks.Add(m.Tufts[variant % 6], at, variant * 37f, Color.White, DetailLayer, 1.2f);
            }
    }

    // ---------- landmarks

    static void Landmarks(Ground g, MeshChunks chunks)
    {
        // a lighthouse on the headland past the end of the northern line, boats on the sea around
        var lighthouse = FindShore(g, new Vector2(1250f, 420f), new Vector2(0.2f, 1f));
        chunks.Add(IslandModels.Lighthouse(), lighthouse, 0f, Color.White);
        // Its own seed, so changes to the planting do not move the boats. Each boat draws a model
        // and then a heading, so new boats belong at the end of the list.
        var rnd = new Random(77);
        foreach (var (x, z) in new[] { (600f, 760f), (-300f, 820f), (1500f, 300f), (-900f, -1000f), (300f, -1120f), (-1500f, -400f), (1200f, -850f) })
            chunks.AddAfloat(IslandModels.Sailboat(rnd.Next(6)), new Vector3(x, IslandGround.SeaLevel, z), (float)rnd.NextDouble() * 360f, Color.White);
        // a jetty below the harbour station of the southern line
        var harbour = FindShore(g, new Vector2(-900f, -700f), new Vector2(-0.3f, -1f));
        // Taking harbour.Y off and adding 0.1 puts the jetty at height 0.1 whatever the shore's
        // height; the boat below is brought to sea level in the same way.
        chunks.AddAfloat(IslandModels.Jetty(40f), harbour - new Vector3(0, harbour.Y - 0.1f, 0), 200f, Color.White);
        chunks.AddAfloat(IslandModels.Sailboat(1), harbour + new Vector3(-18f, -harbour.Y + IslandGround.SeaLevel, -30f), 110f, Color.White);
    }

    /// <summary>The last dry point from <paramref name="from"/> walking along <paramref name="dir"/> towards the sea.</summary>
    static Vector3 FindShore(Ground g, Vector2 from, Vector2 dir)
    {
        // Unit length makes each step below 4 m; dir must not be zero.
        dir = Vector2.Normalize(dir);
        var p = from;
        // Walks at most 1600 m. If the first step is already below 0.4, from itself is returned,
        // so it must be on dry land.
        for (int i = 0; i < 400; i++)
        {
            var next = p + dir * 4f;
            if (g.Height(next.X, next.Y) < 0.4f) break;
            p = next;
        }
        return new Vector3(p.X, g.Height(p.X, p.Y), p.Y);
    }
}
