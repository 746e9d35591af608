using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Camera;

namespace Switchback.Content.World;

/// <summary>The mountains' scenery: dark woods of snow-laden spruce in patches, groves of bare birch by the lakes and
/// the river, snow-capped boulders, peaks standing off in the haze, log cabins by the stations and crossings with a
/// split-rail fence, and snow falling round the camera.</summary>
public sealed class SnowScenery : SceneryKit
{
    sealed class Planting
    {
        public Mesh[] Pines = null!, FarPines = null!, Birches = null!, Rocks = null!;

        public static Planting Make()
        {
            var m = new Planting();
            Parallel.Invoke(
                () => m.Pines = Variants(SnowModels.Variants, SnowModels.SnowPine),
                () => m.FarPines = Variants(SnowModels.Variants, SnowModels.FarPine),
                () => m.Birches = Variants(SnowModels.Variants, SnowModels.Birch),
                () => m.Rocks = Variants(8, SnowModels.SnowRock),
                () => { Variants(3, SnowModels.Cabin); SnowModels.RailFence(14f); SnowModels.Woodpile(); });
            return m;
        }
    }

    public override SceneryLayout Lay(IReadOnlyList<LayoutPlan> plans)
    {
        var planting = Task.Run(Planting.Make);
        var spots = SettlementSpots(plans, roadAlong: 22f, roadIn: 8f, spacing: 45f, back: 44f, stagger: 14f);
        // no cabin under a tunnel's hill
        var covered = TunnelKit.Covered(plans, 10f);
        spots.RemoveAll(s => covered(s.Position.X, s.Position.Z));
        var flat = spots.Select(s => (s.Position, 11f)).ToList();
        return new SceneryLayout(flat, Array.Empty<GroundPatch>(), (ground, chunks) =>
        {
            var models = planting.Result;
            foreach (var s in spots) Cabin(s, ground, chunks);
            // woods thicken by the line the bake is for: the other levels' lines are out of its view
            var nearLine = NearLine(ground, chunks.Focus is { } focus ? new[] { focus } : plans);
            Plants(ground, plans, chunks, models, nearLine, covered);
            Peaks(ground, chunks, nearLine, covered);
        });
    }

    static void Cabin(Spot s, Ground g, MeshChunks chunks)
    {
        var at = new Vector3(s.Position.X, g.Height(s.Position.X, s.Position.Z), s.Position.Z);
        var fwd = new Vector3(MathF.Sin(s.Yaw * MathX.Deg2Rad), 0, MathF.Cos(s.Yaw * MathX.Deg2Rad));
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        int v = (int)(GroundStyle.Hash(s.Position.X, s.Position.Z) * 1000f);
        chunks.Add(SnowModels.Cabin(v % 3), at, s.Yaw, Color.White);
        chunks.Add(SnowModels.Woodpile(), at + right * 4.6f - fwd * 1.5f, s.Yaw, Color.White, DetailLayer);
        if (s.Kind == 0)
            chunks.Add(SnowModels.RailFence(14f), MeshFactory.Place(at + fwd * 7.5f - right * 7f, new Vector3(0, s.Yaw + 90f, 0)), Color.White, DetailLayer);
    }

    /// <summary>0 to 1: where the woods stand thick.</summary>
    static float Forest(float x, float z) =>
        MathX.SmoothStep(0f, 1f, MathX.InverseLerp(0.35f, 0.75f, 0.5f + 0.35f * MathF.Sin(x * 0.0043f + 0.7f) * MathF.Cos(z * 0.0051f - 1.1f) + 0.2f * MathF.Sin(x * 0.011f + z * 0.009f)));

    static void Plants(Ground g, IReadOnlyList<LayoutPlan> plans, MeshChunks chunks, Planting m, Func<float, float, float> nearLine, Func<float, float, bool> covered)
    {
        var blocked = TourClear(plans);
        var style = (SnowGround)g.Style;
        var rnd = new Random(2718);
        ScatterPass(g, rnd, 13f, chunks, d =>
        {
            var (px, pz, roll, yaw, size, variant) = d;
            float near = nearLine(px, pz);
            if (near > 540f || g.Clearance(px, pz) < 7f) return null;
            if (near < 300f && blocked(px, pz)) return null;
            if (covered(px, pz)) return null;
            float lake = style.LakeAt(px, pz), river = SnowGround.River(px, pz);
            if (lake > 0.1f || river > 0.2f) return null;
            float h = g.Height(px, pz), slope = g.Slope(px, pz);
            var at = new Vector3(px, h - 0.15f - slope * size, pz);
            if (slope > 0.55f)
                return roll < 0.07f ? new Planted(m.Rocks[variant % 8], at, yaw, DetailLayer, size * (1.4f + variant % 3)) : null;
            // woods in patches, thinner out of the camera's way; birches near water and in the open
            float wood = Forest(px, pz) * (near < 160f ? 0.8f : near < 300f ? 0.4f : 0.12f);
            float wet = MathF.Max(style.LakeAt(px + 30f, pz), SnowGround.River(px + 25f, pz));
            if (h > 70f) wood *= 0.3f;
            // well off the line a wood is seen as a mass: its trees have a third of the faces
            if (roll < wood * 0.24f) return new Planted((near < 170f ? m.Pines : m.FarPines)[variant % SnowModels.Variants], at, yaw, 0, size);
            if (roll > 0.965f - wet * 0.2f) return new Planted(m.Birches[variant % SnowModels.Variants], at, yaw, 0, size);
            if (roll > 0.93f && roll < 0.945f) return new Planted(m.Rocks[variant % 8], at, yaw, DetailLayer, size * (0.8f + variant % 3 * 0.5f));
            if (near < 220f && roll > 0.5f && roll < 0.51f) return new Planted(m.Pines[variant % SnowModels.Variants], at, yaw, 0, size * 0.8f);
            return null;
        });
    }

    /// <summary>Peaks in the haze, between 200 and 560 m from the nearest line, so mountains close every horizon.</summary>
    static void Peaks(Ground g, MeshChunks chunks, Func<float, float, float> nearLine, Func<float, float, bool> covered)
    {
        var rnd = new Random(31337);
        var placed = new List<Vector2>();
        for (int attempt = 0; attempt < 3000 && placed.Count < 70; attempt++)
        {
            float x = g.MinX + (float)rnd.NextDouble() * (g.MaxX - g.MinX), z = g.MinZ + (float)rnd.NextDouble() * (g.MaxZ - g.MinZ);
            float near = nearLine(x, z);
            if (near < 200f || near > 560f || covered(x, z) || SnowGround.River(x, z) > 0f) continue;
            if (placed.Any(p => Vector2.Distance(p, new Vector2(x, z)) < 170f)) continue;
            placed.Add(new Vector2(x, z));
            float radius = 80f + (float)rnd.NextDouble() * 70f, height = 90f + (float)rnd.NextDouble() * 90f;
            var at = new Vector3(x, g.Height(x, z) - 4f, z);
            chunks.Add(SnowModels.Peak(placed.Count % 6, MathF.Round(radius / 10f) * 10f, MathF.Round(height / 10f) * 10f), at, (float)rnd.NextDouble() * 360f, Color.White);
        }
    }

    public override void BuildLive(SceneObject root, EnvironmentDefinition scene, LevelMaterials mats)
    {
        // falling snow is only ever seen: a run that draws nothing has none
        if (!Runtime.Current.Drawn) return;
        var snow = new SceneObject("Snowfall", root);
        snow.AddComponent<FollowCamera>(f => f.Offset = new Vector3(0f, 4f, 6f));
        snow.AddComponent<ParticleEmitter>(e =>
        {
            e.BurstCount = 700; e.Rate = 190f; e.Lifetime = 4.5f; e.LifetimeSpread = 0.2f;
            e.Speed = 1.3f; e.SpeedSpread = 0.4f; e.Direction = -Vector3.UnitY; e.SpreadAngle = 30f;
            e.Gravity = 0f; e.Drag = 0f; e.StartSize = 0.11f; e.EndSize = 0.11f;
            e.StartColor = new Color(1f, 1f, 1f, 0.95f); e.EndColor = new Color(1f, 1f, 1f, 0.7f);
            e.SpawnBox = new Vector3(26f, 7f, 26f); e.Unlit = true; e.Seed = 77;
        });
    }
}
