using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>The desert's scenery: sparse cacti, scrub and boulders thinning out away from the lines, dead trees and
/// stones along the dry wash, buttes standing off in the haze, a telegraph line beside every track, an adobe hamlet
/// behind each station and a ranch with a water tower where a crossing road ends.</summary>
public sealed class DesertScenery : SceneryKit
{
    /// <summary>Where telegraph poles stand from the track centre, on the right of the line.</summary>
    const float PoleOffset = 10.5f, PoleSpacing = 55f;

    /// <summary>The planting's models, every variant, by index.</summary>
    sealed class Planting
    {
        public Mesh[] DeadTrees = null!, Boulders = null!, Saguaros = null!, Barrels = null!, Scrubs = null!, Grass = null!;

        public static Planting Make()
        {
            var m = new Planting();
            Parallel.Invoke(
                () => m.DeadTrees = Variants(DesertModels.Variants, DesertModels.DeadTree),
                () => m.Boulders = Variants(8, DesertModels.Boulder),
                () => m.Saguaros = Variants(DesertModels.Variants, DesertModels.Saguaro),
                () => m.Barrels = Variants(DesertModels.Variants, DesertModels.Barrel),
                () => m.Scrubs = Variants(DesertModels.Variants, DesertModels.Scrub),
                () => m.Grass = Variants(DesertModels.Variants, DesertModels.DryGrass),
                // the buildings' and the telegraph line's models too, ready when they are placed
                () => Variants(DesertModels.HouseVariants, DesertModels.AdobeHouse),
                () => { DesertModels.WaterTower(); DesertModels.Wall(12f); DesertModels.Olla(); DesertModels.TelegraphPole(); });
            return m;
        }
    }

    public override SceneryLayout Lay(IReadOnlyList<LayoutPlan> plans)
    {
        // the models are made while the ground is worked out
        var planting = Task.Run(Planting.Make);
        var spots = SettlementSpots(plans, roadAlong: 24f, roadIn: 10f, spacing: 40f, back: 46f, stagger: 12f);
        var flat = spots.Select(s => (s.Position, s.Kind == 0 ? 16f : 10f)).ToList();
        // the pool under each bridge lies level with the line, where its wash meets it
        foreach (var p in plans)
            foreach (var b in p.Bridges)
                for (float d = -80f; d <= 80f; d += 8f)
                    flat.Add((p.Path.Offset((b.From + b.To) * 0.5f, d), 22f));
        return new SceneryLayout(flat, Array.Empty<GroundPatch>(), (ground, chunks) =>
        {
            var models = planting.Result;
            foreach (var s in spots) Buildings(s, ground, chunks);
            var nearLine = NearLine(ground, plans);
            Plants(ground, plans, chunks, models, nearLine);
            Buttes(ground, chunks, nearLine);
            foreach (var p in plans) TelegraphLine(p, ground, chunks);
        });
    }

    static void Buildings(Spot s, Ground g, MeshChunks chunks)
    {
        var at = new Vector3(s.Position.X, g.Height(s.Position.X, s.Position.Z), s.Position.Z);
        var fwd = new Vector3(MathF.Sin(s.Yaw * MathX.Deg2Rad), 0, MathF.Cos(s.Yaw * MathX.Deg2Rad));
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        // The variant comes from the position, not a random draw, so a house keeps its look when
        // other spots are added or removed.
        int v = (int)(GroundStyle.Hash(s.Position.X, s.Position.Z) * 1000f);
        chunks.Add(DesertModels.AdobeHouse(v % DesertModels.HouseVariants), at, s.Yaw, Color.White);
        if (s.Kind == 0)
        {
            // a ranch: a water tower, a wall round the yard and a pot by the door
            chunks.Add(DesertModels.WaterTower(), at + right * 11f - fwd * 3f, s.Yaw, Color.White);
            // The extra 90 degrees turns the model's +Z onto right, so the wall runs across the
            // front of the yard, 7 m ahead of the house.
            chunks.Add(DesertModels.Wall(12f), MeshFactory.Place(at + fwd * 7f - right * 6f, new Vector3(0, s.Yaw + 90f, 0)), Color.White, DetailLayer);
            chunks.Add(DesertModels.Olla(), at + fwd * 4.6f + right * 1.6f, 0f, Color.White, DetailLayer);
        }
    }

    static void Plants(Ground g, IReadOnlyList<LayoutPlan> plans, MeshChunks chunks, Planting m, Func<float, float, float> nearLine)
    {
        var blocked = TourClear(plans);
        var style = (DesertGround)g.Style;
        var rnd = new Random(4711);
        ScatterPass(g, rnd, 15f, chunks, d =>
        {
            var (px, pz, roll, yaw, size, variant) = d;
            float near = nearLine(px, pz);
            if (near > Far || g.Clearance(px, pz) < 6f) return null;
            if (near < 300f && blocked(px, pz)) return null;
            float h = g.Height(px, pz), slope = g.Slope(px, pz);
            var at = new Vector3(px, h - 0.1f - slope * size, pz);
            float wash = style.Wash(px, pz);
            if (wash > 0.5f)
            {
                // the wash: stones and the odd dead tree on its floor
                if (roll < 0.06f) return new Planted(m.DeadTrees[variant % DesertModels.Variants], at, yaw, 0, size);
                if (roll < 0.22f) return new Planted(m.Boulders[variant % 8], at, yaw, DetailLayer, size * 0.5f);
                return null;
            }
            if (slope > 0.6f)
                return roll < 0.08f ? new Planted(m.Boulders[variant % 8], at, yaw, 0, size * (1.5f + variant % 3)) : null;
            bool dunes = DesertGround.DuneField(px, pz) > 0.5f;
            if (near < 220f)
            {
                // where the camera goes: grass, scrub and cacti close together, small things dropped past 200 m
                // (the grass and most of the scrub close to the line are planted along it, below)
                float r = dunes ? roll * 2.5f : roll;
                if (r < 0.04f) return new Planted(m.Saguaros[variant % DesertModels.Variants], at, yaw, 0, size);
                if (r < 0.06f) return new Planted(m.Barrels[variant % DesertModels.Variants], at, yaw, DetailLayer, size);
                if (r < 0.12f) return new Planted(m.Scrubs[variant % DesertModels.Variants], at, yaw, DetailLayer, size);
                if (r < 0.15f) return new Planted(m.Boulders[variant % 8], at, yaw, DetailLayer, size * (1f + variant % 3));
                if (r < 0.16f) return new Planted(m.DeadTrees[variant % DesertModels.Variants], at, yaw, 0, size);
                return null;
            }
            // further out only what stands up out of the haze: tall cacti, dead trees and rocks the size of a house
            float f = (dunes ? roll * 3f : roll) * (near < 400f ? 1f : 2f);
            if (f < 0.025f) return new Planted(m.Saguaros[variant % DesertModels.Variants], at, yaw, 0, size * 1.3f);
            if (f < 0.032f) return new Planted(m.DeadTrees[variant % DesertModels.Variants], at, yaw, 0, size * 1.3f);
            if (f < 0.044f) return new Planted(m.Boulders[variant % 8], at, yaw, 0, size * (2.5f + variant % 4));
            return null;
        });

        // either side of the line, thickest near it, what a passing train brushes by: tufts of dry grass, scrub, the
        // odd barrel cactus and stone
        foreach (var p in plans)
            for (float s = 4f; s < p.Path.Length; s += 2.5f)
                for (int k = 0; k < 3; k++)
                {
                    double a = rnd.NextDouble(), b = rnd.NextDouble();
                    int variant = rnd.Next(64);
                    float side = (k % 2 == 0 ? -1f : 1f) * (7f + 120f * (float)(a * a));
                    var at = p.Path.Offset(s, side);
                    if (g.Clearance(at.X, at.Z) < 3f || blocked(at.X, at.Z) || style.Wash(at.X, at.Z) > 0.5f) continue;
                    at.Y = g.Height(at.X, at.Z) - 0.05f;
                    float yaw = (float)b * 360f, size = 0.9f + (float)b * 0.8f;
                    var mesh = variant % 10 < 6 ? m.Grass[variant % DesertModels.Variants]
                        : variant % 10 < 9 ? m.Scrubs[variant % DesertModels.Variants]
                        : variant % 20 == 9 ? m.Barrels[variant % DesertModels.Variants] : m.Boulders[variant % 8];
                    chunks.Add(mesh, at, yaw, Color.White, DetailLayer, size);
                }

        // the verges: scrub just past the ballast, now and then
        foreach (var p in plans)
            for (float s = 8f; s < p.Path.Length; s += 13f)
            {
                if (ByStation(p, s, 12f)) continue;
                if (ByCrossing(p, s, 12f)) continue;
                float side = rnd.NextDouble() < 0.5 ? -1f : 1f;
                var at = p.Path.Offset(s, side * (5.5f + (float)rnd.NextDouble() * 3.5f));
                at.Y = g.Height(at.X, at.Z) - 0.05f;
                int variant = rnd.Next(64);
                if (variant % 5 == 0) chunks.Add(m.Barrels[variant % DesertModels.Variants], at, variant * 37f, Color.White, DetailLayer, 0.7f);
                else if (variant % 2 == 0) chunks.Add(m.Scrubs[variant % DesertModels.Variants], at, variant * 37f, Color.White, DetailLayer, 0.6f);
            }
    }

    /// <summary>How far from the nearest line anything is planted: the far edge of what the camera draws.</summary>
    const float Far = 640f;

    /// <summary>The skyline: buttes and rock spires off in the haze, between 230 m and the far edge from the nearest
    /// line, close enough together that some stand against the sky whichever way the camera looks.</summary>
    static void Buttes(Ground g, MeshChunks chunks, Func<float, float, float> nearLine)
    {
        var rnd = new Random(90210);
        var placed = new List<Vector2>();
        var style = (DesertGround)g.Style;
        // as many as the ground's size calls for, one to some 0.3 km²
        int want = Math.Clamp((int)((g.MaxX - g.MinX) * (g.MaxZ - g.MinZ) / 300000f), 20, 90);
        for (int attempt = 0; attempt < want * 30 && placed.Count < want; attempt++)
        {
            float x = g.MinX + (float)rnd.NextDouble() * (g.MaxX - g.MinX), z = g.MinZ + (float)rnd.NextDouble() * (g.MaxZ - g.MinZ);
            float near = nearLine(x, z);
            if (near < 230f || near > Far - 40f || style.Wash(x, z) > 0f || g.Clearance(x, z) < 28f) continue;
            if (placed.Any(p => Vector2.Distance(p, new Vector2(x, z)) < 170f)) continue;
            placed.Add(new Vector2(x, z));
            int variant = placed.Count;
            var at = new Vector3(x, g.Height(x, z) - 3f, z);
            float yaw = (float)rnd.NextDouble() * 360f;
            if (variant % 3 == 0)
            {
                float tall = 50f + (float)rnd.NextDouble() * 50f;
                chunks.Add(DesertModels.Spire(variant % 4, MathF.Round(tall / 10f) * 10f), at, yaw, Color.White);
                continue;
            }
            float radius = 28f + (float)rnd.NextDouble() * 50f, height = 40f + (float)rnd.NextDouble() * 60f;
            chunks.Add(DesertModels.Butte(variant % 5, MathF.Round(radius / 6f) * 6f, MathF.Round(height / 8f) * 8f), at, yaw, Color.White);
        }
    }

    /// <summary>
    /// One unit box serves all wires; each span stretches it through its own matrix.
    /// </summary>
    static readonly Lazy<Mesh> Wire = new(() => MeshFactory.Colored(MeshFactory.Box(Vector3.One), new Color(0.18f, 0.16f, 0.14f)));

    /// <summary>Poles every <see cref="PoleSpacing"/> along the right of the line, with two wires between them; the line
    /// steps round stations and crossings.</summary>
    static void TelegraphLine(LayoutPlan p, Ground g, MeshChunks chunks)
    {
        Vector3? last = null;
        float lastYaw = 0f;
        for (float s = 20f; s < p.Path.Length - 10f; s += PoleSpacing)
        {
            bool clear = !ByStation(p, s, 25f) && !ByCrossing(p, s, 20f);
            // Forgetting the last pole leaves the gap without wire. With a platform from 110 to
            // 200 m, the poles at 130 and 185 are left out, and those at 75 and 240 are not
            // joined.
            if (!clear) { last = null; continue; }
            var foot = p.Path.Offset(s, PoleOffset);
            foot.Y = g.Height(foot.X, foot.Z) - 0.2f;
            float yaw = p.Path.At(s).Yaw;
            chunks.Add(DesertModels.TelegraphPole(), MeshFactory.Place(foot, new Vector3(0, yaw, 0)), Color.White);
            if (last is { } prev)
                foreach (float x in DesertModels.WireOffsets)
                {
                    // Each end is turned by its own pole's yaw, so on a curve the wire meets both
                    // poles at their offsets.
                    var a = prev + MathX.Rotate(MathX.Euler(0, lastYaw, 0), new Vector3(x, DesertModels.PoleHeight - 0.22f, 0));
                    var b = foot + MathX.Rotate(MathX.Euler(0, yaw, 0), new Vector3(x, DesertModels.PoleHeight - 0.22f, 0));
                    var d = b - a;
                    // Order matters: the box is scaled to the span's length along Z, then Z is
                    // turned onto the span, then its centre is moved to the midpoint.
                    var place = Matrix4x4.CreateScale(0.035f, 0.035f, d.Length())
                        * Matrix4x4.CreateFromQuaternion(MathX.LookRotation(Vector3.Normalize(d), Vector3.UnitY))
                        * Matrix4x4.CreateTranslation((a + b) * 0.5f);
                    chunks.Add(Wire.Value, place, Color.White, DetailLayer);
                }
            last = foot;
            lastYaw = yaw;
        }
    }
}
