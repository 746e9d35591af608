using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>Low-poly models of the day village, standing on y = 0 and facing +Z: hedgerow and field trees, fruit trees,
/// hedges and dry-stone walls, cattle and sheep, cottages, farmhouses, barns and silos, the church, the windmill and
/// the wind turbines, clouds, the village halt's furniture, the stone arch bridge and the tractors at the crossings.</summary>
public static class VillageModels
{
    static Mesh Cached(string key, Func<Mesh> make) => ModelCache.Get("Village/" + key, make);
    static float R(Random r, float a, float b) => a + (b - a) * (float)r.NextDouble();

    public static readonly Color Stone = new(0.68f, 0.64f, 0.56f);
    public static readonly Color StoneDark = new(0.54f, 0.50f, 0.44f);
    public static readonly Color Slate = new(0.32f, 0.34f, 0.40f);
    public static readonly Color Thatch = new(0.70f, 0.58f, 0.36f);
    public static readonly Color BarnRed = new(0.66f, 0.20f, 0.16f);
    public static readonly Color Timber = new(0.40f, 0.30f, 0.22f);
    public static readonly Color HedgeGreen = new(0.22f, 0.42f, 0.18f);
    public static readonly Color LaneTarmac = new(0.36f, 0.35f, 0.34f);
    public static readonly Color Gravel = new(0.70f, 0.66f, 0.58f);
    public static readonly Color RailwayGreen = new(0.16f, 0.36f, 0.24f);
    public static readonly Color Cream = new(0.95f, 0.91f, 0.80f);

    static readonly Color[] CottageWalls =
    {
        new(0.95f, 0.92f, 0.84f), new(0.86f, 0.78f, 0.62f), new(0.72f, 0.40f, 0.30f), new(0.94f, 0.88f, 0.70f), new(0.80f, 0.76f, 0.68f),
    };
    static readonly Color[] CottageRoofs = { Slate, new(0.62f, 0.30f, 0.22f), Thatch, new(0.52f, 0.26f, 0.20f) };

    // ---------- trees and hedges

    public const int TreeVariants = 6;

    /// <summary>A broad field tree: a short trunk under two or three round clumps of leaves.</summary>
    public static Mesh RoundTree(int variant) => Cached("RoundTree" + variant, () =>
    {
        var rnd = new Random(3100 + variant);
        var lp = new LowPoly();
        float h = R(rnd, 7f, 11f), trunk = h * 0.42f;
        lp.Add(MeshFactory.Frustum(h * 0.05f, h * 0.032f, trunk, 5, caps: false), MeshFactory.Place(new(0, trunk / 2, 0)), Palette.Trunk);
        var blob = MeshFactory.Sphere(1f, 6, 3);
        var leaf = Color.Lerp(new Color(0.28f, 0.50f, 0.20f), new Color(0.40f, 0.60f, 0.24f), R(rnd, 0f, 1f));
        const int clumps = 2;
        for (int i = 0; i < clumps; i++)
        {
            float a = i * MathF.Tau / clumps + R(rnd, 0, 1);
            float r = h * R(rnd, 0.24f, 0.30f);
            var p = new Vector3(MathF.Cos(a) * h * 0.14f, trunk + h * R(rnd, 0.16f, 0.30f), MathF.Sin(a) * h * 0.14f);
            lp.Add(blob, MeshFactory.Place(p, new(0, R(rnd, 0, 90), 0), new Vector3(r, r * 0.82f, r)), Palette.Dim(leaf, R(rnd, 0.88f, 1.08f)));
        }
        return lp.Build("RoundTree");
    });

    /// <summary>A tall, narrow poplar, as stand along lanes and the river.</summary>
    public static Mesh Poplar(int variant) => Cached("Poplar" + variant, () =>
    {
        var rnd = new Random(3200 + variant);
        var lp = new LowPoly();
        float h = R(rnd, 12f, 16f);
        lp.Add(MeshFactory.Frustum(0.3f, 0.2f, h * 0.25f, 5, caps: false), MeshFactory.Place(new(0, h * 0.125f, 0)), Palette.Trunk);
        lp.Add(MeshFactory.Sphere(1f, 6, 3), MeshFactory.Place(new(0, h * 0.58f, 0), new(0, R(rnd, 0, 60), 0), new Vector3(h * 0.13f, h * 0.42f, h * 0.13f)),
            Color.Lerp(new Color(0.30f, 0.50f, 0.20f), new Color(0.38f, 0.56f, 0.24f), R(rnd, 0, 1)));
        return lp.Build("Poplar");
    });

    /// <summary>A small fruit tree of an orchard, its crown dotted with apples.</summary>
    public static Mesh FruitTree(int variant) => Cached("FruitTree" + variant, () =>
    {
        var rnd = new Random(3300 + variant);
        var lp = new LowPoly();
        float h = R(rnd, 3.6f, 4.6f);
        lp.Add(MeshFactory.Frustum(0.16f, 0.11f, h * 0.4f, 5, caps: false), MeshFactory.Place(new(0, h * 0.2f, 0)), Palette.Trunk);
        float r = h * 0.36f;
        lp.Add(MeshFactory.Sphere(1f, 6, 3), MeshFactory.Place(new(0, h * 0.62f, 0), new(0, R(rnd, 0, 90), 0), new Vector3(r, r * 0.8f, r)), new Color(0.36f, 0.58f, 0.22f));
        var fruit = variant % 3 == 0 ? new Color(0.95f, 0.80f, 0.20f) : new Color(0.85f, 0.16f, 0.12f);
        for (int i = 0; i < 3; i++)
        {
            float a = i * 1.3f + R(rnd, 0, 0.5f);
            lp.Box(new(MathF.Cos(a) * r * 0.92f, h * 0.62f + R(rnd, -0.4f, 0.5f), MathF.Sin(a) * r * 0.92f), new Vector3(0.26f), fruit, R(rnd, 0, 90));
        }
        return lp.Build("FruitTree");
    });

    /// <summary>A hedge along +Z from 0 to <paramref name="length"/>: a bank of leaves, narrowing to its top.</summary>
    public static Mesh Hedge(float length, int variant) => Cached($"Hedge{length:0}_{variant}", () =>
    {
        var lp = new LowPoly();
        var col = Palette.Dim(HedgeGreen, 0.9f + 0.08f * (variant % 3));
        float h = 1.5f + 0.25f * (variant % 2), w = 1.7f, top = 1.1f;
        var inside = new Vector3(0, h * 0.4f, length / 2);
        Vector3 P(float x, float y, float z) => new(x, y, z);
        lp.Quad(P(-w / 2, -0.1f, 0), P(-top / 2, h, 0), P(-top / 2, h, length), P(-w / 2, -0.1f, length), col, inside);
        lp.Quad(P(w / 2, -0.1f, 0), P(top / 2, h, 0), P(top / 2, h, length), P(w / 2, -0.1f, length), Palette.Dim(col, 0.95f), inside);
        lp.Quad(P(-top / 2, h, 0), P(top / 2, h, 0), P(top / 2, h, length), P(-top / 2, h, length), Palette.Dim(col, 1.12f), inside);
        foreach (float z in new[] { 0f, length })
            lp.Quad(P(-w / 2, -0.1f, z), P(-top / 2, h, z), P(top / 2, h, z), P(w / 2, -0.1f, z), col, new Vector3(0, h * 0.4f, z == 0f ? 1f : length - 1f));
        return lp.Build("Hedge");
    });

    /// <summary>A dry-stone wall along +Z from 0 to <paramref name="length"/>, with a row of coping stones.</summary>
    public static Mesh StoneWall(float length) => Cached($"StoneWall{length:0}", () =>
    {
        var lp = new LowPoly();
        lp.Box(new(0, 0.5f, length / 2), new(0.6f, 1.1f, length), Stone);
        lp.Box(new(0, 1.12f, length / 2), new(0.7f, 0.16f, length), StoneDark);
        return lp.Build("StoneWall");
    });

    /// <summary>A clump of reeds for the river's banks.</summary>
    public static Mesh Reeds(int variant) => Cached("Reeds" + variant, () =>
    {
        var rnd = new Random(3400 + variant);
        var lp = new LowPoly();
        for (int i = 0; i < 7; i++)
        {
            var b = new Vector3(R(rnd, -0.8f, 0.8f), 0, R(rnd, -0.8f, 0.8f));
            var tip = b + new Vector3(R(rnd, -0.3f, 0.3f), R(rnd, 1.2f, 2.0f), R(rnd, -0.3f, 0.3f));
            float yaw = R(rnd, 0, MathF.Tau);
            var s = new Vector3(MathF.Cos(yaw), 0, MathF.Sin(yaw)) * 0.12f;
            var col = Color.Lerp(new Color(0.42f, 0.56f, 0.26f), new Color(0.62f, 0.60f, 0.34f), R(rnd, 0, 1));
            lp.Tri(b - s, b + s, tip, col, b + new Vector3(s.Z, 0, -s.X));
            lp.Tri(b - s, b + s, tip, col, b - new Vector3(s.Z, 0, -s.X));
        }
        return lp.Build("Reeds");
    });

    // ---------- animals

    public const int AnimalVariants = 4;

    /// <summary>A cow grazing, facing +Z: black and white or brown.</summary>
    public static Mesh Cow(int variant) => Cached("Cow" + variant, () =>
    {
        var lp = new LowPoly();
        bool brown = variant % 2 == 1;
        var coat = brown ? new Color(0.50f, 0.32f, 0.20f) : new Color(0.94f, 0.93f, 0.90f);
        var patch = brown ? new Color(0.90f, 0.86f, 0.78f) : new Color(0.12f, 0.12f, 0.12f);
        lp.Box(new(0, 1.05f, 0), new(0.85f, 0.75f, 1.9f), coat);
        lp.Box(new(variant % 4 < 2 ? 0.02f : -0.02f, 1.1f, variant % 3 == 0 ? 0.35f : -0.35f), new(0.87f, 0.5f, 0.7f), patch);
        // head down to the grass, or up
        bool grazing = variant >= 2;
        lp.Box(new(0, grazing ? 0.55f : 1.25f, 1.15f), new(0.42f, 0.42f, 0.6f), brown ? coat : patch, new Vector3(grazing ? 40f : 0f, 0, 0));
        foreach (float z in new[] { -0.7f, 0.7f })
            lp.Box(new(0, 0.36f, z), new(0.7f, 0.72f, 0.22f), Palette.Dim(coat, 0.8f));
        return lp.Build("Cow");
    });

    /// <summary>A sheep, facing +Z: a round fleece on thin dark legs.</summary>
    public static Mesh Sheep(int variant) => Cached("Sheep" + variant, () =>
    {
        var lp = new LowPoly();
        var wool = Color.Lerp(new Color(0.95f, 0.94f, 0.90f), new Color(0.86f, 0.84f, 0.78f), (variant % 3) * 0.4f);
        lp.Add(MeshFactory.Sphere(1f, 6, 4), MeshFactory.Place(new(0, 0.75f, 0), null, new Vector3(0.45f, 0.4f, 0.65f)), wool);
        lp.Box(new(0, variant >= 2 ? 0.45f : 0.85f, 0.62f), new(0.26f, 0.28f, 0.34f), new Color(0.18f, 0.16f, 0.15f), new Vector3(variant >= 2 ? 35f : 0f, 0, 0));
        foreach (float z in new[] { -0.3f, 0.3f })
            lp.Box(new(0, 0.2f, z), new(0.4f, 0.42f, 0.1f), new Color(0.18f, 0.16f, 0.15f));
        return lp.Build("Sheep");
    });

    // ---------- buildings

    public const int CottageVariants = 6;

    /// <summary>A village cottage: walls of brick, stone or whitewash under slate, tile or thatch, a chimney and a door
    /// to the front (+Z).</summary>
    public static Mesh Cottage(int variant) => Cached("Cottage" + variant, () =>
    {
        var rnd = new Random(3500 + variant);
        var lp = new LowPoly();
        float w = R(rnd, 6.5f, 9f), d = R(rnd, 5.5f, 7f), h = variant % 3 == 0 ? 2.9f : 4.8f;
        var wall = CottageWalls[variant % CottageWalls.Length];
        var roof = CottageRoofs[variant % CottageRoofs.Length];
        lp.Box(new(0, h / 2, 0), new(w, h, d), wall);
        // the ridge runs along the front
        lp.Add(GableAlongX(w, d, 2.6f, roof, wall), MeshFactory.Place(new(0, h, 0)), Color.White);
        lp.Box(new(0, 1.05f, d / 2 + 0.03f), new(0.95f, 2.1f, 0.1f), variant % 2 == 0 ? RailwayGreen : new Color(0.56f, 0.16f, 0.14f));
        for (int floor = 0; floor < (h > 4f ? 2 : 1); floor++)
            foreach (float x in new[] { -w / 2 + 1.4f, w / 2 - 1.4f })
                lp.Box(new(x, 1.45f + floor * 2.3f, d / 2 + 0.03f), new(1.0f, 0.95f, 0.1f), Palette.Glass);
        lp.Box(new(w / 2 - 0.9f, h + 2.0f, 0), new(0.6f, 1.6f, 0.7f), Palette.Brick);
        return lp.Build("Cottage");
    });

    /// <summary>A pitched roof whose ridge runs along X, <paramref name="width"/> long and <paramref name="depth"/> deep,
    /// standing on y = 0.</summary>
    static Mesh GableAlongX(float width, float depth, float rise, Color roof, Color gable)
    {
        var lp = new LowPoly();
        lp.Gable(Vector3.Zero, depth, width, rise, roof, gable, 0.4f);
        var m = lp.Build("Roof");
        var turned = new LowPoly();
        turned.Add(m, MeshFactory.Place(Vector3.Zero, new Vector3(0, 90f, 0)), Color.White);
        return turned.Build("Roof");
    }

    /// <summary>A two-storey farmhouse of stone with a slate roof and two chimneys.</summary>
    public static Mesh Farmhouse() => Cached("Farmhouse", () =>
    {
        var lp = new LowPoly();
        float w = 11f, d = 7f, h = 5.4f;
        lp.Box(new(0, h / 2, 0), new(w, h, d), Stone);
        lp.Add(GableAlongX(w, d, 3f, Slate, Stone), MeshFactory.Place(new(0, h, 0)), Color.White);
        lp.Box(new(0, 1.1f, d / 2 + 0.03f), new(1.1f, 2.2f, 0.1f), RailwayGreen);
        foreach (float x in new[] { -3.6f, -1.8f, 1.8f, 3.6f })
        {
            lp.Box(new(x, 1.5f, d / 2 + 0.03f), new(1.0f, 1.1f, 0.1f), Palette.Glass);
            lp.Box(new(x, 4.0f, d / 2 + 0.03f), new(1.0f, 1.0f, 0.1f), Palette.Glass);
        }
        foreach (float x in new[] { -w / 2 + 0.5f, w / 2 - 0.5f }) lp.Box(new(x, h + 2.4f, 0), new(0.8f, 1.8f, 0.9f), StoneDark);
        return lp.Build("Farmhouse");
    });

    /// <summary>A big barn, red boarded or timber, with wide doors to the front.</summary>
    public static Mesh Barn(int variant) => Cached("Barn" + variant, () =>
    {
        var lp = new LowPoly();
        var wall = variant % 2 == 0 ? BarnRed : Timber;
        float w = 10f, d = 18f, h = 5.5f;
        lp.Box(new(0, h / 2, 0), new(w, h, d), wall);
        lp.Gable(new(0, h, 0), w, d, 3.6f, variant % 2 == 0 ? new Color(0.30f, 0.31f, 0.34f) : new Color(0.55f, 0.52f, 0.46f), wall, 0.5f);
        lp.Box(new(0, 2.1f, d / 2 + 0.04f), new(4.2f, 4.2f, 0.1f), Palette.Dim(wall, 0.7f));
        lp.Box(new(0, 2.1f, d / 2 + 0.09f), new(4.6f, 0.2f, 0.1f), Palette.WhitePaint, new Vector3(0, 0, 43f));
        lp.Box(new(0, 2.1f, d / 2 + 0.09f), new(4.6f, 0.2f, 0.1f), Palette.WhitePaint, new Vector3(0, 0, -43f));
        return lp.Build("Barn");
    });

    /// <summary>A grain silo: a tall metal drum with a domed cap.</summary>
    public static Mesh Silo(int variant) => Cached("Silo" + variant, () =>
    {
        var lp = new LowPoly();
        float h = 11f + 3f * (variant % 2), r = 2.4f;
        var metal = variant % 3 == 2 ? new Color(0.36f, 0.50f, 0.66f) : new Color(0.80f, 0.82f, 0.84f);
        lp.Add(MeshFactory.Cylinder(r, h, 10), MeshFactory.Place(new(0, h / 2, 0)), metal);
        lp.Add(MeshFactory.Cone(r * 1.05f, 1.6f, 10), MeshFactory.Place(new(0, h + 0.8f, 0)), Palette.Dim(metal, 0.85f));
        lp.Box(new(r + 0.1f, h / 2, 0), new(0.12f, h, 0.5f), Palette.Metal);
        return lp.Build("Silo");
    });

    /// <summary>The parish church: a stone nave under slate, and a square west tower with battlements and a short
    /// spire; the tower stands at −Z, the nave reaching to +Z.</summary>
    public static Mesh Church() => Cached("Church", () =>
    {
        var lp = new LowPoly();
        float nw = 9f, nl = 22f, nh = 7f;
        lp.Box(new(0, nh / 2, nl / 2), new(nw, nh, nl), Stone);
        lp.Gable(new(0, nh, nl / 2), nw, nl, 4.5f, Slate, Stone, 0.3f);
        // a lower chancel at the east end
        lp.Box(new(0, 2.8f, nl + 4f), new(6.5f, 5.6f, 8f), Stone);
        lp.Gable(new(0, 5.6f, nl + 4f), 6.5f, 8f, 3.2f, Slate, Stone, 0.3f);
        foreach (float x in new[] { -nw / 2 - 0.03f, nw / 2 + 0.03f })
            for (float z = 3f; z < nl - 1f; z += 4f)
                lp.Box(new(x, 3.6f, z), new(0.1f, 3f, 1.2f), new Color(0.30f, 0.36f, 0.48f));
        // the tower
        float tw = 6f, th = 19f;
        lp.Box(new(0, th / 2, -tw / 2 + 0.5f), new(tw, th, tw), StoneDark);
        lp.Box(new(0, th - 3.5f, -tw / 2 + 0.5f), new(tw + 0.06f, 1.6f, 1.0f), new Color(0.20f, 0.20f, 0.22f));
        lp.Add(MeshFactory.Cylinder(0.9f, 0.1f, 12), MeshFactory.Place(new(0, th - 7f, 0.55f), new(90, 0, 0)), Palette.WhitePaint);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2;
            var corner = new Vector3(MathF.Cos(a + MathF.PI / 4) * tw * 0.62f, th + 0.7f, -tw / 2 + 0.5f + MathF.Sin(a + MathF.PI / 4) * tw * 0.62f);
            lp.Box(corner, new(1.1f, 1.4f, 1.1f), StoneDark);
        }
        lp.Add(MeshFactory.Cone(tw * 0.42f, 7f, 4), MeshFactory.Place(new(0, th + 3.5f, -tw / 2 + 0.5f), new(0, 45, 0)), Slate);
        lp.Box(new(0, th + 8f, -tw / 2 + 0.5f), new(0.12f, 1.6f, 0.12f), new Color(0.78f, 0.62f, 0.22f));
        return lp.Build("Church");
    });

    /// <summary>A tower windmill: a tapering white tower, a dark cap and four lattice sails facing +Z.</summary>
    public static Mesh Windmill() => Cached("Windmill", () =>
    {
        var lp = new LowPoly();
        float h = 15f;
        lp.Add(MeshFactory.Frustum(4.2f, 2.8f, h, 10), MeshFactory.Place(new(0, h / 2, 0)), new Color(0.94f, 0.92f, 0.86f));
        lp.Add(MeshFactory.Sphere(1f, 10, 4), MeshFactory.Place(new(0, h, 0), null, new Vector3(3.2f, 2.4f, 3.6f)), new Color(0.30f, 0.32f, 0.36f));
        lp.Box(new(0, 1.2f, 4.1f), new(1.2f, 2.4f, 0.3f), Timber);
        var hub = new Vector3(0, h + 0.6f, 3.6f);
        lp.Add(MeshFactory.Cylinder(0.5f, 1.2f, 8), MeshFactory.Place(hub, new(90, 0, 0)), Timber);
        for (int i = 0; i < 4; i++)
        {
            // each sail in its own turned frame: the stock along its x, the lattice to one side of it
            var turn = new Vector3(0, 0, i * 90f + 20f);
            var q = MathX.Euler(turn.X, turn.Y, turn.Z);
            lp.Box(hub + MathX.Rotate(q, new Vector3(6.4f, 0, 0.5f)), new(12.8f, 0.35f, 0.3f), Timber, turn);
            lp.Box(hub + MathX.Rotate(q, new Vector3(7.6f, 0.95f, 0.55f)), new(9.6f, 1.6f, 0.1f), new Color(0.86f, 0.84f, 0.78f), turn);
        }
        return lp.Build("Windmill");
    });

    /// <summary>A wind turbine: a slender white tower, its nacelle and three blades, the rotor facing +Z.</summary>
    public static Mesh WindTurbine(int variant) => Cached("WindTurbine" + variant, () =>
    {
        var lp = new LowPoly();
        float h = 58f, white = 0.93f;
        var paint = new Color(white, white, white + 0.02f);
        lp.Add(MeshFactory.Frustum(1.6f, 0.9f, h, 8), MeshFactory.Place(new(0, h / 2, 0)), paint);
        lp.Box(new(0, h + 0.8f, -0.8f), new(2f, 2f, 6f), paint);
        var hub = new Vector3(0, h + 0.8f, 2.4f);
        lp.Add(MeshFactory.Cone(0.9f, 1.6f, 8), MeshFactory.Place(hub + Vector3.UnitZ * 0.6f, new(90, 0, 0)), paint);
        float turn = variant * 37f;
        for (int i = 0; i < 3; i++)
        {
            float a = (turn + i * 120f) * MathX.Deg2Rad;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            var side = new Vector3(-dir.Y, dir.X, 0);
            var root = hub;
            var tip = hub + dir * 26f;
            lp.Tri(root + side * 1.1f, root - side * 0.5f, tip, paint, hub - Vector3.UnitZ);
            lp.Tri(root + side * 1.1f, root - side * 0.5f, tip, Palette.Dim(paint, 0.9f), hub + Vector3.UnitZ);
        }
        return lp.Build("WindTurbine");
    });

    /// <summary>A fair-weather cloud: a few flattened puffs, flat underneath.</summary>
    public static Mesh Cloud(int variant) => Cached("Cloud" + variant, () =>
    {
        var rnd = new Random(3600 + variant);
        var lp = new LowPoly();
        int puffs = 4 + variant % 3;
        float along = 0f;
        for (int i = 0; i < puffs; i++)
        {
            float r = R(rnd, 14f, 26f);
            var p = new Vector3(along, r * 0.3f, R(rnd, -10f, 10f));
            lp.Add(MeshFactory.Sphere(1f, 7, 4), MeshFactory.Place(p, new(0, R(rnd, 0, 90), 0), new Vector3(r, r * 0.55f, r * 0.8f)), Color.White);
            along += r * 1.05f;
        }
        var centred = new LowPoly();
        centred.Add(lp.Build("Cloud"), MeshFactory.Place(new Vector3(-along / 2, 0, 0)), Color.White);
        return centred.Build("Cloud");
    });

    // ---------- the village halt

    /// <summary>A platform along +Z: a stone face, a gravel top and a white edge line, its track edge at x = 0.</summary>
    public static Mesh Platform(float length) => Cached($"Platform{length:0}", () =>
    {
        var lp = new LowPoly();
        float w = StationKit.PlatformWidth, h = StationKit.PlatformHeight;
        lp.Box(new(w / 2 + 0.1f, (h - 0.1f) / 2, length / 2), new(w - 0.2f, h - 0.1f, length), Stone);
        lp.Box(new(w / 2, h - 0.05f, length / 2), new(w + 0.1f, 0.1f, length + 0.1f), Gravel);
        lp.Box(new(0.3f, h - 0.04f, length / 2), new(0.6f, 0.1f, length + 0.1f), new Color(0.82f, 0.80f, 0.76f));
        lp.Box(new(0.45f, h + 0.013f, length / 2), new(0.12f, 0.012f, length - 0.4f), Palette.WhitePaint);
        var ramp = MeshFactory.Wedge(new Vector3(w, h, 4f));
        lp.Add(ramp, MeshFactory.Place(new(w / 2 + 0.05f, h / 2, -2f)), Gravel);
        lp.Add(ramp, MeshFactory.Place(new(w / 2 + 0.05f, h / 2, length + 2f), new(0, 180, 0)), Gravel);
        return lp.Build("VillagePlatform");
    });

    /// <summary>The halt's brick waiting room with a slate roof and a chimney, its platform front on x = 0.</summary>
    public static Mesh StationHouse() => Cached("StationHouse", () =>
    {
        var lp = new LowPoly();
        float w = 6f, d = 13f, h = 3.8f;
        lp.Box(new(w / 2, h / 2, 0), new(w, h, d), Palette.Brick);
        lp.Box(new(w / 2, 0.35f, 0), new(w + 0.1f, 0.7f, d + 0.1f), StoneDark);
        lp.Gable(new(w / 2, h, 0), w, d, 2.6f, Slate, Palette.Brick, 0.6f);
        lp.Box(new(-0.03f, 1.15f, 0), new(0.1f, 2.3f, 1.4f), RailwayGreen);
        foreach (float z in new[] { -4.2f, -2.2f, 2.2f, 4.2f })
        {
            lp.Box(new(-0.03f, 1.7f, z), new(0.1f, 1.3f, 1.1f), Palette.Glass);
            lp.Box(new(-0.06f, 2.42f, z), new(0.14f, 0.16f, 1.3f), Cream);
        }
        lp.Box(new(w * 0.7f, h + 2.2f, -d * 0.3f), new(0.7f, 1.6f, 0.7f), Palette.Brick);
        return lp.Build("HaltHouse");
    });

    /// <summary>A wooden platform shelter along +Z, its front posts at x = 0, painted in the railway's green and cream.</summary>
    public static Mesh Canopy(float length) => Cached($"Canopy{length:0}", () =>
    {
        var lp = new LowPoly();
        int bays = Math.Max(1, (int)MathF.Round(length / 6f));
        for (int i = 0; i <= bays; i++)
        {
            float z = length * i / bays;
            lp.Box(new(0, 1.55f, z), new(0.16f, 3.1f, 0.16f), RailwayGreen);
            lp.Box(new(1.1f, 3.0f, z), new(2.6f, 0.14f, 0.14f), RailwayGreen);
        }
        lp.Box(new(1.1f, 3.2f, length / 2), new(3.4f, 0.12f, length + 0.8f), Slate, new Vector3(0, 0, -7f));
        lp.Box(new(-0.55f, 2.95f, length / 2), new(0.06f, 0.5f, length + 0.8f), Cream);
        return lp.Build("HaltCanopy");
    });

    public static Mesh Bench() => Cached("Bench", () =>
    {
        var lp = new LowPoly();
        lp.Box(new(0, 0.45f, 0), new(0.5f, 0.07f, 1.8f), Palette.Wood);
        lp.Box(new(0.24f, 0.78f, 0), new(0.06f, 0.45f, 1.8f), Palette.Wood);
        foreach (float z in new[] { -0.75f, 0.75f }) lp.Box(new(0.05f, 0.22f, z), new(0.45f, 0.44f, 0.07f), RailwayGreen);
        return lp.Build("HaltBench");
    });

    /// <summary>A lamp post with a lantern on a bracket, in the railway's green.</summary>
    public static Mesh Lamp() => Cached("Lamp", () =>
    {
        var lp = new LowPoly();
        lp.Add(MeshFactory.Cylinder(0.07f, 3.4f, 6), MeshFactory.Place(new(0, 1.7f, 0)), RailwayGreen);
        lp.Box(new(-0.25f, 3.3f, 0), new(0.55f, 0.07f, 0.08f), RailwayGreen);
        lp.Box(new(-0.5f, 3.1f, 0), new(0.3f, 0.4f, 0.3f), new Color(1f, 0.95f, 0.78f));
        lp.Add(MeshFactory.Cone(0.24f, 0.2f, 4), MeshFactory.Place(new(-0.5f, 3.4f, 0), new(0, 45, 0)), RailwayGreen);
        return lp.Build("HaltLamp");
    });

    public static Mesh Bin() => Cached("Bin", () =>
    {
        var lp = new LowPoly();
        lp.Add(MeshFactory.Cylinder(0.24f, 0.8f, 7), MeshFactory.Place(new(0, 0.4f, 0)), RailwayGreen);
        return lp.Build("HaltBin");
    });

    /// <summary>A white picket fence along +Z.</summary>
    public static Mesh Picket(float length) => Cached($"Picket{length:0.0}", () =>
    {
        var lp = new LowPoly();
        int posts = Math.Max(1, (int)MathF.Round(length / 1.25f));
        for (int i = 0; i <= posts; i++)
            lp.Box(new(0, 0.5f, length * i / posts), new(0.08f, 1.0f, 0.1f), Palette.WhitePaint);
        lp.Box(new(0, 0.7f, length / 2), new(0.05f, 0.08f, length), Palette.WhitePaint);
        lp.Box(new(0, 0.3f, length / 2), new(0.05f, 0.08f, length), Palette.WhitePaint);
        return lp.Build("Picket");
    });

    // ---------- crossings and bridges

    /// <summary>The barrier's post: white with a red band.</summary>
    public static Mesh BarrierPost() => Cached("BarrierPost", () =>
    {
        var lp = new LowPoly();
        lp.Box(new(0, 0.55f, 0), new(0.36f, 1.1f, 0.36f), Palette.WhitePaint);
        lp.Box(new(0, 0.9f, 0), new(0.38f, 0.18f, 0.38f), Palette.RedPaint);
        lp.Box(new(0, 1.12f, 0), new(0.46f, 0.1f, 0.46f), Palette.Metal);
        return lp.Build("VillageBarrierPost");
    });

    /// <summary>A buffer stop of old rails and a sleeper beam, painted red.</summary>
    public static Mesh BufferStop() => Cached("BufferStop", () =>
    {
        var lp = new LowPoly();
        float g = TrackKit.Gauge / 2 + 0.04f;
        foreach (float x in new[] { -g, g })
        {
            lp.Box(new(x, 0.9f, 0), new(0.14f, 1.0f, 0.14f), Palette.Metal);
            lp.Box(new(x, 0.75f, 0.9f), new(0.1f, 0.1f, 2.0f), Palette.Metal, new Vector3(-25f, 0, 0));
        }
        lp.Box(new(0, 1.2f, -0.05f), new(2.6f, 0.35f, 0.3f), Palette.RedPaint);
        lp.Box(new(0, 1.2f, -0.21f), new(1.6f, 0.12f, 0.02f), Palette.WhitePaint);
        return lp.Build("VillageBufferStop");
    });

    /// <summary>A stone viaduct along +Z from 0 to <paramref name="length"/>: arches of some 20 m on tall piers, spandrel
    /// walls and a parapet each side; its deck lies under the ballast, its piers reach well below the river bed.</summary>
    public static Mesh ArchBridge(float length) => Cached($"ArchBridge{length:0}", () =>
    {
        var lp = new LowPoly();
        const float half = 3.7f, deck = -0.05f, foot = -16f, pier = 2.6f, crownDepth = 1.3f;
        int spans = Math.Max(2, (int)MathF.Round(length / 20f));
        float span = length / spans;
        float rise = MathF.Min(6.5f, (span - pier) * 0.34f);
        float spring = deck - crownDepth - rise;
        var face = Stone;
        var band = StoneDark;
        // an arch's underside height at z within the opening [a, b]: a segment of a circle
        float Arch(float a, float b, float z)
        {
            float c = (a + b) / 2, hw = (b - a) / 2;
            float radius = (hw * hw + rise * rise) / (2f * rise);
            float dz = z - c;
            return spring + rise - (radius - MathF.Sqrt(MathF.Max(0f, radius * radius - dz * dz)));
        }
        for (int k = 0; k < spans; k++)
        {
            float a = k * span + pier / 2, b = (k + 1) * span - pier / 2;
            const int steps = 8;
            for (int i = 0; i < steps; i++)
            {
                float z0 = a + (b - a) * i / steps, z1 = a + (b - a) * (i + 1) / steps;
                float y0 = Arch(a, b, z0), y1 = Arch(a, b, z1);
                foreach (float x in new[] { -half, half })
                {
                    var inside = new Vector3(0, (y0 + deck) / 2, (z0 + z1) / 2);
                    lp.Quad(new(x, deck, z0), new(x, deck, z1), new(x, y1, z1), new(x, y0, z0), face, inside);
                }
                // the arch's underside, facing down into the opening
                lp.Quad(new(-half, y0, z0), new(half, y0, z0), new(half, y1, z1), new(-half, y1, z1), Palette.Dim(face, 0.82f),
                    new Vector3(0, (y0 + y1) / 2 + 1f, (z0 + z1) / 2));
            }
        }
        // the piers, and the abutments at the ends, down to their footings
        for (int k = 0; k <= spans; k++)
        {
            float z = k * span;
            float w = k == 0 || k == spans ? pier * 2.4f : pier;
            lp.Box(new(0, (deck + foot) / 2, z), new(2 * half + 0.3f, deck - foot, w), face);
            // a cutwater upstream and down
            if (k > 0 && k < spans)
                foreach (float x in new[] { -half - 1.2f, half + 1.2f })
                    lp.Box(new(x, (spring - 1.5f + foot) / 2, z), new(2.4f, spring - 1.5f - foot, pier * 0.7f), band, new Vector3(0, 45f, 0));
        }
        // the string course, the parapets and their coping
        foreach (float x in new[] { -half - 0.1f, half + 0.1f })
        {
            lp.Box(new(x, deck - 0.9f, length / 2), new(0.35f, 0.35f, length + 5f), band);
            lp.Box(new(x * 0.97f, deck + 0.5f, length / 2), new(0.45f, 1.1f, length + 5f), face);
            lp.Box(new(x * 0.97f, deck + 1.1f, length / 2), new(0.6f, 0.14f, length + 5.2f), Palette.Dim(face, 1.1f));
        }
        // the deck under the ballast
        lp.Box(new(0, deck - 0.1f, length / 2), new(2 * half, 0.2f, length), Palette.BallastDark);
        return lp.Build("ArchBridge");
    });

    /// <summary>A farm tractor, about 4 m long, facing +Z: a long bonnet, a glazed cab and big rear wheels.</summary>
    public static Mesh Tractor(int variant) => Cached("Tractor" + variant, () =>
    {
        var lp = new LowPoly();
        var paint = variant % 2 == 0 ? new Color(0.20f, 0.50f, 0.22f) : new Color(0.78f, 0.16f, 0.12f);
        var rims = variant % 2 == 0 ? new Color(0.94f, 0.80f, 0.16f) : new Color(0.90f, 0.90f, 0.88f);
        var tyre = new Color(0.12f, 0.12f, 0.12f);
        lp.Box(new(0, 1.15f, 0.9f), new(0.9f, 0.8f, 2.0f), paint);                  // bonnet
        lp.Box(new(0, 1.0f, -0.7f), new(1.2f, 0.6f, 1.4f), Palette.Dim(paint, 0.85f));  // body under the cab
        lp.Box(new(0, 2.05f, -0.75f), new(1.3f, 1.3f, 1.3f), new Color(0.55f, 0.70f, 0.78f)); // cab glass
        lp.Box(new(0, 2.75f, -0.75f), new(1.45f, 0.1f, 1.45f), paint);                // roof
        lp.Box(new(0.3f, 2.0f, 1.6f), new(0.1f, 1.0f, 0.1f), Palette.Metal);           // exhaust
        foreach (float x in new[] { -0.95f, 0.95f })
        {
            lp.Add(MeshFactory.Cylinder(0.8f, 0.5f, 10), MeshFactory.Place(new(x, 0.8f, -0.8f), new(0, 0, 90)), tyre);
            lp.Add(MeshFactory.Cylinder(0.42f, 0.52f, 8), MeshFactory.Place(new(x, 0.8f, -0.8f), new(0, 0, 90)), rims);
            lp.Add(MeshFactory.Cylinder(0.45f, 0.32f, 8), MeshFactory.Place(new(x * 0.8f, 0.45f, 1.45f), new(0, 0, 90)), tyre);
        }
        return lp.Build("Tractor");
    });

    static readonly Color[] CarPaints = { new(0.18f, 0.36f, 0.72f), new(0.92f, 0.90f, 0.84f), new(0.30f, 0.44f, 0.30f), new(0.80f, 0.16f, 0.14f) };

    /// <summary>What waits at a crossing: every third vehicle a tractor, the rest cars.</summary>
    public static Mesh RoadVehicle(int number) =>
        number % 3 == 1 ? Tractor(number / 3) : TrafficModels.Car(CarPaints[number % CarPaints.Length]);
}
