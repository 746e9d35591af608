using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>Low-poly models of the desert, standing on y = 0 and facing +Z: cacti, scrub, boulders, buttes, adobe
/// buildings, telegraph poles, and the adobe station and timber crossing furniture.</summary>
public static class DesertModels
{
    static Mesh Cached(string key, Func<Mesh> make) => ModelCache.Get("Desert/" + key, make);
    static float R(Random r, float a, float b) => a + (b - a) * (float)r.NextDouble();

    // ---------- plants and rocks

    public const int Variants = 6;

    /// <summary>A tall cactus: a ribbed column with up to three arms that bend up.</summary>
    public static Mesh Saguaro(int variant) => Cached("Saguaro" + variant, () =>
    {
        var rnd = new Random(1100 + variant);
        var lp = new LowPoly();
        float h = R(rnd, 4.0f, 7.5f), r = R(rnd, 0.30f, 0.42f);
        var green = Color.Lerp(Palette.CactusGreen, Palette.CactusPale, R(rnd, 0f, 0.5f));
        lp.Add(MeshFactory.Cylinder(r, h, 8, caps: false), MeshFactory.Place(new(0, h / 2, 0)), green);
        lp.Add(MeshFactory.Sphere(r, 8, 4), MeshFactory.Place(new(0, h, 0)), Palette.Dim(green, 1.08f));
        int arms = variant % 4 == 3 ? 0 : 1 + rnd.Next(3);
        for (int i = 0; i < arms; i++)
        {
            float a = i * 2.1f + R(rnd, -0.4f, 0.4f);
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            float y = h * R(rnd, 0.38f, 0.62f), reach = R(rnd, 0.7f, 1.1f), up = R(rnd, 1.2f, 2.2f), ar = r * 0.7f;
            var elbow = dir * (r + reach) + Vector3.UnitY * y;
            // out from the trunk, then up
            float yaw = MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg;
            lp.Add(MeshFactory.Cylinder(ar, reach + r, 7, caps: false), MeshFactory.Place(dir * ((reach + r) / 2) + Vector3.UnitY * y, new(90, yaw, 0)), green);
            lp.Add(MeshFactory.Cylinder(ar, up, 7, caps: false), MeshFactory.Place(elbow + Vector3.UnitY * (up / 2)), green);
            lp.Add(MeshFactory.Sphere(ar, 7, 3), MeshFactory.Place(elbow), green);
            lp.Add(MeshFactory.Sphere(ar, 7, 3), MeshFactory.Place(elbow + Vector3.UnitY * up), Palette.Dim(green, 1.08f));
        }
        return lp.Build("Saguaro");
    });

    /// <summary>A squat round cactus, some with flowers on top.</summary>
    public static Mesh Barrel(int variant) => Cached("Barrel" + variant, () =>
    {
        var rnd = new Random(1200 + variant);
        var lp = new LowPoly();
        float r = R(rnd, 0.35f, 0.6f);
        lp.Add(MeshFactory.Sphere(1f, 9, 5), MeshFactory.Place(new(0, r * 0.8f, 0), null, new Vector3(r, r * 1.1f, r)), Color.Lerp(Palette.CactusGreen, Palette.CactusPale, R(rnd, 0.1f, 0.6f)));
        if (variant % 2 == 0)
            for (int i = 0; i < 3; i++)
                lp.Box(new(R(rnd, -0.15f, 0.15f), r * 1.85f, R(rnd, -0.15f, 0.15f)), new Vector3(0.14f), i % 2 == 0 ? Palette.CactusFlower : new Color(0.98f, 0.82f, 0.30f), R(rnd, 0, 90));
        return lp.Build("Barrel");
    });

    /// <summary>A dry bush of grey-green and brown clumps.</summary>
    public static Mesh Scrub(int variant) => Cached("Scrub" + variant, () =>
    {
        var rnd = new Random(1300 + variant);
        var lp = new LowPoly();
        var blob = MeshFactory.Sphere(1f, 6, 3);
        int clumps = 2 + rnd.Next(3);
        for (int i = 0; i < clumps; i++)
        {
            float r = R(rnd, 0.45f, 0.9f);
            var p = new Vector3(R(rnd, -0.7f, 0.7f), r * 0.45f, R(rnd, -0.7f, 0.7f));
            var col = Color.Lerp(Palette.ScrubGreen, Palette.ScrubDry, R(rnd, 0f, 1f));
            lp.Add(blob, MeshFactory.Place(p, new(0, R(rnd, 0, 90), 0), new Vector3(r, r * 0.6f, r)), col);
        }
        return lp.Build("Scrub");
    });

    /// <summary>A tuft of dry grass: a few thin straw-coloured blades leaning out from one root.</summary>
    public static Mesh DryGrass(int variant) => Cached("DryGrass" + variant, () =>
    {
        var rnd = new Random(1350 + variant);
        var lp = new LowPoly();
        int blades = 7 + rnd.Next(5);
        // darker than the sand it grows in, so a tuft reads against it
        var straw = Color.Lerp(Palette.ScrubDry, Palette.ScrubGreen, R(rnd, 0f, 0.6f));
        for (int i = 0; i < blades; i++)
        {
            float h = R(rnd, 0.8f, 1.5f), yaw = i * 360f / blades + R(rnd, -20, 20), lean = R(rnd, 12, 40);
            lp.Add(MeshFactory.Cone(0.13f, h, 3, cap: false), MeshFactory.Place(Vector3.Zero, new(lean, yaw, 0)), i % 3 == 0 ? Palette.Dim(straw, 0.8f) : straw);
        }
        return lp.Build("DryGrass");
    });

    /// <summary>A rock pinnacle standing out of its scree: tapering stacks of red rock in bands, a landmark seen from far.</summary>
    public static Mesh Spire(int variant, float height) => Cached($"Spire{variant}_{height:0}", () =>
    {
        var rnd = new Random(1650 + variant);
        var lp = new LowPoly();
        float r = height * R(rnd, 0.10f, 0.16f), y = 0f;
        lp.Add(MeshFactory.Frustum(r * 2.2f, r * 1.1f, height * 0.2f, 7), MeshFactory.Place(new(0, height * 0.1f, 0)), Palette.Sand);
        Color[] bands = { Palette.RedRockDark, Palette.RockBand, Palette.RedRock };
        for (int i = 0; y < height - 0.5f; i++)
        {
            float h = height * R(rnd, 0.16f, 0.26f);
            if (y + h > height) h = height - y;
            float r1 = r * R(rnd, 0.78f, 0.95f);
            lp.Add(MeshFactory.Frustum(r, r1, h, 6 + rnd.Next(3)), MeshFactory.Place(new(R(rnd, -0.1f, 0.1f) * r, y + h / 2, 0), new(0, R(rnd, 0, 60), 0)), bands[i % 3]);
            y += h;
            r = r1;
        }
        // the cap rock, a little wider than the neck under it
        lp.Add(MeshFactory.Frustum(r * 1.25f, r * 1.1f, height * 0.05f, 7), MeshFactory.Place(new(0, height, 0)), Palette.MesaTop);
        return LowPoly.Facet(lp.Build("Spire"), "Spire");
    });

    /// <summary>A dead tree: a grey trunk splitting into bare branches.</summary>
    public static Mesh DeadTree(int variant) => Cached("DeadTree" + variant, () =>
    {
        var rnd = new Random(1400 + variant);
        var lp = new LowPoly();
        float h = R(rnd, 2.5f, 4f);
        lp.Add(MeshFactory.Frustum(0.16f, 0.09f, h, 5), MeshFactory.Place(new(0, h / 2, 0), new(R(rnd, -6, 6), 0, R(rnd, -6, 6))), Palette.DeadWood);
        for (int i = 0; i < 4; i++)
        {
            float yaw = i * 90f + R(rnd, -30, 30), len = R(rnd, 1.0f, 1.8f), tilt = R(rnd, 35, 60);
            var dir = MathX.Rotate(MathX.Euler(tilt, yaw, 0), Vector3.UnitY);
            var from = Vector3.UnitY * h * R(rnd, 0.55f, 0.95f);
            lp.Add(MeshFactory.Frustum(0.07f, 0.03f, len, 4), MeshFactory.Place(from + dir * (len / 2), new(tilt, yaw, 0)), Palette.DeadWood);
        }
        return lp.Build("DeadTree");
    });

    /// <summary>A red boulder: a squashed, turned low-poly ball.</summary>
    public static Mesh Boulder(int variant) => Cached("Boulder" + variant, () =>
    {
        var rnd = new Random(1500 + variant);
        var scale = new Vector3(R(rnd, 0.9f, 1.5f), R(rnd, 0.5f, 0.9f), 1f);
        var ball = MeshFactory.Merge(new[]
        {
            new MeshPart(MeshFactory.Sphere(1f, 6, 4), MeshFactory.Place(new(0, scale.Y * 0.3f, 0), new(0, R(rnd, 0, 180), 0), scale),
                Color.Lerp(Palette.RedRock, Palette.RedRockDark, R(rnd, 0f, 0.6f))),
        }, "Boulder");
        return LowPoly.Facet(ball, "Boulder");
    });

    /// <summary>A flat-topped rock tower with cliff walls in bands of colour and a slope of scree around its foot.
    /// <paramref name="radius"/> is its size at the foot of the cliff.</summary>
    public static Mesh Butte(int variant, float radius, float height) => Cached($"Butte{variant}_{radius:0}_{height:0}", () =>
    {
        var rnd = new Random(1600 + variant);
        var lp = new LowPoly();
        int sides = 8 + rnd.Next(4);
        var ring = new float[sides];
        for (int i = 0; i < sides; i++) ring[i] = radius * R(rnd, 0.75f, 1.1f);
        Vector3 At(int i, float scale, float y)
        {
            float a = i * MathF.Tau / sides;
            return new Vector3(MathF.Cos(a) * ring[i % sides] * scale, y, MathF.Sin(a) * ring[i % sides] * scale);
        }
        var inside = new Vector3(0, height * 0.5f, 0);
        // scree apron, cliff in three bands, each a little narrower, and the cap rock
        float[] ys = { 0f, height * 0.22f, height * 0.55f, height * 0.82f, height };
        float[] ks = { 1.45f, 1.0f, 0.96f, 0.93f, 0.91f };
        Color[] bands = { Palette.Sand, Palette.RedRockDark, Palette.RockBand, Palette.RedRock };
        for (int b = 0; b < 4; b++)
            for (int i = 0; i < sides; i++)
            {
                var c = bands[b];
                if (b > 0 && (i + b) % 3 == 0) c = Palette.Dim(c, 0.9f);
                lp.Quad(At(i, ks[b], ys[b]), At(i + 1, ks[b], ys[b]), At(i + 1, ks[b + 1], ys[b + 1]), At(i, ks[b + 1], ys[b + 1]), c, inside with { Y = ys[b] });
            }
        var top = new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
            lp.Tri(At(i, ks[4], height), At(i + 1, ks[4], height), top, Palette.MesaTop, inside);
        return lp.Build("Butte");
    });

    // ---------- buildings

    public const int HouseVariants = 4;

    /// <summary>An adobe house: rounded earth walls, a flat roof behind a parapet, beams poking through the walls.</summary>
    public static Mesh AdobeHouse(int variant) => Cached("AdobeHouse" + variant, () =>
    {
        var rnd = new Random(1700 + variant);
        var lp = new LowPoly();
        var wall = Palette.AdobeWalls[variant % Palette.AdobeWalls.Length];
        float w = R(rnd, 6f, 8f), d = R(rnd, 6f, 8f), h = R(rnd, 3.0f, 3.6f);
        Block(lp, Vector3.Zero, w, d, h, wall);
        if (variant % 2 == 1) Block(lp, new Vector3(w * 0.45f, 0, -d * 0.3f), w * 0.55f, d * 0.55f, h * 0.75f, Palette.Dim(wall, 0.96f));
        lp.Box(new(0, 1.05f, d / 2 + 0.03f), new(1.0f, 2.1f, 0.1f), Palette.DoorBlue);
        foreach (float x in new[] { -w / 2 + 1.3f, w / 2 - 1.3f })
            lp.Box(new(x, 1.7f, d / 2 + 0.03f), new(0.8f, 0.8f, 0.1f), Palette.AdobeShadow);
        if (variant % 3 == 0) lp.Add(MeshFactory.Cylinder(0.5f, 1.0f, 8), MeshFactory.Place(new(w / 2 + 0.6f, 0.5f, d / 2 - 0.8f)), Palette.Terracotta); // an oven
        return lp.Build("AdobeHouse");
    });

    /// <summary>An adobe block with a parapet and beam ends under it, on the ground at <paramref name="at"/>.</summary>
    static void Block(LowPoly lp, Vector3 at, float w, float d, float h, Color wall)
    {
        lp.Box(at + new Vector3(0, h / 2, 0), new(w, h, d), wall);
        lp.Box(at + new Vector3(0, h + 0.25f, 0), new(w + 0.1f, 0.5f, d + 0.1f), Palette.Dim(wall, 1.05f));
        lp.Box(at + new Vector3(0, h + 0.3f, 0), new(w - 0.6f, 0.5f, d - 0.6f), Palette.Dim(wall, 0.85f)); // the roof inside the parapet
        for (float x = -w / 2 + 0.8f; x < w / 2 - 0.4f; x += 1.2f)
            lp.Box(at + new Vector3(x, h - 0.35f, d / 2 + 0.25f), new(0.22f, 0.22f, 0.6f), Palette.Viga);
    }

    /// <summary>A wooden water tank on four legs.</summary>
    public static Mesh WaterTower() => Cached("WaterTower", () =>
    {
        var lp = new LowPoly();
        foreach (var (x, z) in new[] { (-1.6f, -1.6f), (1.6f, -1.6f), (-1.6f, 1.6f), (1.6f, 1.6f) })
            lp.Box(new(x, 3f, z), new(0.3f, 6f, 0.3f), Palette.Viga);
        lp.Box(new(0, 3f, 0), new(3.4f, 0.15f, 0.15f), Palette.Viga, new Vector3(0, 0, 40f));
        lp.Add(MeshFactory.Cylinder(2.3f, 3f, 10), MeshFactory.Place(new(0, 7.5f, 0)), Palette.WoodPale);
        lp.Add(MeshFactory.Cone(2.6f, 1.2f, 10), MeshFactory.Place(new(0, 9.6f, 0)), Palette.RoofTin);
        return lp.Build("WaterTower");
    });

    /// <summary>A telegraph pole with its cross-arm across the line (along X).</summary>
    public static Mesh TelegraphPole() => Cached("TelegraphPole", () =>
    {
        var lp = new LowPoly();
        lp.Add(MeshFactory.Cylinder(0.12f, PoleHeight, 5, caps: false), MeshFactory.Place(new(0, PoleHeight / 2, 0)), Palette.DeadWood);
        lp.Box(new(0, PoleHeight - 0.4f, 0), new(1.6f, 0.12f, 0.12f), Palette.Viga);
        foreach (float x in WireOffsets) lp.Box(new(x, PoleHeight - 0.3f, 0), new(0.08f, 0.12f, 0.08f), Palette.WhitePaint);
        return lp.Build("TelegraphPole");
    });

    public const float PoleHeight = 6.5f;
    public static readonly float[] WireOffsets = { -0.65f, 0.65f };

    // ---------- station

    /// <summary>A platform along +Z of packed earth behind a low adobe face, its track edge at x = 0.</summary>
    public static Mesh Platform(float length) => Cached($"Platform{length:0}", () =>
    {
        var lp = new LowPoly();
        float w = StationKit.PlatformWidth, h = StationKit.PlatformHeight;
        lp.Box(new(w / 2 + 0.1f, (h - 0.1f) / 2, length / 2), new(w - 0.2f, h - 0.1f, length), Palette.AdobeWalls[0]);
        lp.Box(new(w / 2, h - 0.05f, length / 2), new(w + 0.1f, 0.1f, length + 0.1f), Palette.PackedEarth);
        lp.Box(new(0.45f, h + 0.006f, length / 2), new(0.14f, 0.012f, length - 0.4f), Palette.PlatformEdge);
        // tiles along the edge
        lp.Box(new(0.12f, h - 0.02f, length / 2), new(0.3f, 0.08f, length + 0.1f), Palette.Terracotta);
        var ramp = MeshFactory.Wedge(new Vector3(w, h, 4f));
        lp.Add(ramp, MeshFactory.Place(new(w / 2 + 0.05f, h / 2, -2f)), Palette.PackedEarth);
        lp.Add(ramp, MeshFactory.Place(new(w / 2 + 0.05f, h / 2, length + 2f), new(0, 180, 0)), Palette.PackedEarth);
        return lp.Build("AdobePlatform");
    });

    /// <summary>An adobe station house with a bell gable, its platform front on x = 0.</summary>
    public static Mesh StationHouse() => Cached("StationHouse", () =>
    {
        var lp = new LowPoly();
        float w = 8f, d = 18f, h = 4.6f;
        var wall = Palette.AdobeWalls[1];
        Block(lp, new Vector3(w / 2, 0, 0), w, d, h, wall);
        Block(lp, new Vector3(w / 2 + 1f, 0, -d / 2 - 3f), w - 2f, 6f, 3.2f, Palette.AdobeWalls[2]);
        // an arched door and deep windows facing the platform
        lp.Box(new(-0.03f, 1.3f, 0), new(0.1f, 2.6f, 1.8f), Palette.DoorBlue);
        lp.Add(MeshFactory.Cylinder(0.9f, 0.1f, 10), MeshFactory.Place(new(-0.03f, 2.6f, 0), new(0, 0, 90)), Palette.DoorBlue);
        foreach (float z in new[] { -6f, -3.2f, 3.2f, 6f })
        {
            lp.Box(new(-0.03f, 1.8f, z), new(0.1f, 1.2f, 1.0f), Palette.AdobeShadow);
            lp.Box(new(-0.08f, 1.15f, z), new(0.2f, 0.1f, 1.2f), Palette.Viga);
        }
        // the bell gable over the door
        lp.Box(new(0.4f, h + 1.3f, 0), new(0.8f, 2.6f, 3.4f), wall);
        lp.Box(new(0.2f, h + 1.4f, 0), new(0.5f, 0.9f, 1.0f), Palette.AdobeShadow);
        lp.Add(MeshFactory.Sphere(0.32f, 7, 4), MeshFactory.Place(new(0.2f, h + 1.3f, 0)), new Color(0.62f, 0.46f, 0.20f));
        return lp.Build("AdobeStation");
    });

    /// <summary>A shade of poles and a slatted roof along +Z, its front posts at x = 0.</summary>
    public static Mesh Ramada(float length) => Cached($"Ramada{length:0}", () =>
    {
        var lp = new LowPoly();
        int bays = Math.Max(1, (int)MathF.Round(length / 5f));
        for (int i = 0; i <= bays; i++)
        {
            float z = length * i / bays;
            lp.Add(MeshFactory.Cylinder(0.12f, 3.1f, 6), MeshFactory.Place(new(0, 1.55f, z)), Palette.Viga);
            lp.Box(new(1.3f, 3.05f, z), new(3.4f, 0.2f, 0.2f), Palette.Viga);
        }
        for (float x = -0.3f; x < 3.1f; x += 0.45f)
            lp.Box(new(x, 3.22f, length / 2), new(0.12f, 0.1f, length + 0.8f), Palette.Latilla);
        return lp.Build("Ramada");
    });

    public static Mesh Bench() => Cached("Bench", () =>
    {
        var lp = new LowPoly();
        lp.Box(new(0, 0.45f, 0), new(0.5f, 0.12f, 1.8f), Palette.Viga);
        foreach (float z in new[] { -0.7f, 0.7f }) lp.Box(new(0, 0.2f, z), new(0.5f, 0.4f, 0.3f), Palette.AdobeWalls[0]);
        return lp.Build("AdobeBench");
    });

    /// <summary>A lantern hanging from a timber post.</summary>
    public static Mesh Lamp() => Cached("Lamp", () =>
    {
        var lp = new LowPoly();
        lp.Box(new(0, 1.7f, 0), new(0.16f, 3.4f, 0.16f), Palette.Viga);
        lp.Box(new(-0.3f, 3.3f, 0), new(0.7f, 0.1f, 0.1f), Palette.Viga);
        lp.Box(new(-0.55f, 3.0f, 0), new(0.24f, 0.34f, 0.24f), new Color(1f, 0.86f, 0.56f));
        return lp.Build("Lantern");
    });

    /// <summary>A clay water pot.</summary>
    public static Mesh Olla() => Cached("Olla", () =>
    {
        var lp = new LowPoly();
        lp.Add(MeshFactory.Sphere(0.35f, 8, 5), MeshFactory.Place(new(0, 0.35f, 0), null, new Vector3(1f, 1.1f, 1f)), Palette.Terracotta);
        lp.Add(MeshFactory.Cylinder(0.16f, 0.2f, 8), MeshFactory.Place(new(0, 0.78f, 0)), Palette.Dim(Palette.Terracotta, 0.9f));
        return lp.Build("Olla");
    });

    /// <summary>A low adobe wall along +Z with a capping.</summary>
    public static Mesh Wall(float length) => Cached($"Wall{length:0.0}", () =>
    {
        var lp = new LowPoly();
        lp.Box(new(0, 0.45f, length / 2), new(0.35f, 0.9f, length - 0.1f), Palette.AdobeWalls[2]);
        lp.Box(new(0, 0.95f, length / 2), new(0.45f, 0.1f, length), Palette.Dim(Palette.AdobeWalls[2], 1.06f));
        return lp.Build("AdobeWall");
    });

    // ---------- crossing

    /// <summary>The barrier's post: an adobe pillar with a timber cap.</summary>
    public static Mesh BarrierPost() => Cached("BarrierPost", () =>
    {
        var lp = new LowPoly();
        lp.Box(new(0, 0.55f, 0), new(0.6f, 1.1f, 0.6f), Palette.AdobeWalls[0]);
        lp.Box(new(0, 1.12f, 0), new(0.7f, 0.14f, 0.7f), Palette.Viga);
        return lp.Build("AdobeBarrierPost");
    });

    /// <summary>The X-shaped crossing warning on a timber post, facing -Z.</summary>
    public static Mesh Crossbuck() => Cached("Crossbuck", () =>
    {
        var lp = new LowPoly();
        lp.Box(new(0, 1.5f, 0.05f), new(0.16f, 3f, 0.16f), Palette.DeadWood);
        foreach (float a in new[] { 40f, -40f })
        {
            lp.Box(new(0, 2.6f, 0), new(1.5f, 0.24f, 0.05f), Palette.WhitePaint, new Vector3(0, 0, a));
            lp.Box(new(0, 2.6f, -0.02f), new(1.3f, 0.08f, 0.03f), Palette.Ink, new Vector3(0, 0, a));
        }
        return lp.Build("TimberCrossbuck");
    });

    /// <summary>Buffer stop of stacked sleepers and a beam across the rails.</summary>
    public static Mesh BufferStop() => Cached("BufferStop", () =>
    {
        var lp = new LowPoly();
        for (int i = 0; i < 4; i++) lp.Box(new(0, 0.4f + i * 0.22f, 0.4f), new(2.6f, 0.2f, 0.25f), Palette.Sleeper);
        foreach (float x in new[] { -1.1f, 1.1f }) lp.Box(new(x, 0.8f, 0.7f), new(0.3f, 1.2f, 0.3f), Palette.Sleeper);
        lp.Box(new(0, 1.25f, 0.1f), new(2.8f, 0.3f, 0.3f), Palette.RedPaint);
        return lp.Build("TimberBuffer");
    });
}
