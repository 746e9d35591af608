using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>Low-poly models of the city, standing on y = 0 and facing +Z, each made once and shared: blocks of
/// flats and offices with their windows painted on as bands (no object per window), towers, street lamps, park trees,
/// and the concrete-and-steel city stations.</summary>
public static class CityModels
{
    public static readonly Color Pavement = new(0.62f, 0.61f, 0.59f);
    public static readonly Color Road = new(0.26f, 0.27f, 0.29f);
    public static readonly Color Steel = new(0.36f, 0.40f, 0.45f);
    public static readonly Color RoofTar = new(0.30f, 0.30f, 0.32f);
    public static readonly Color LitWindow = new(1.0f, 0.86f, 0.52f);
    public static readonly Color DarkWindow = new(0.20f, 0.26f, 0.34f);
    public static readonly Color TowerGlass = new(0.34f, 0.50f, 0.64f);

    /// <summary>Walls of the low-rise and mid-rise blocks: brick, render and stone.</summary>
    static readonly Color[] Walls =
    {
        new(0.66f, 0.36f, 0.28f), new(0.84f, 0.78f, 0.66f), new(0.56f, 0.52f, 0.50f), new(0.90f, 0.86f, 0.78f),
        new(0.72f, 0.56f, 0.42f), new(0.50f, 0.30f, 0.26f), new(0.78f, 0.74f, 0.70f), new(0.62f, 0.66f, 0.70f),
    };

    /// <summary>Walls of the towers: pale concrete and tinted glass.</summary>
    static readonly Color[] TowerWalls =
    {
        new(0.80f, 0.80f, 0.78f), new(0.42f, 0.54f, 0.64f), new(0.66f, 0.70f, 0.74f), new(0.30f, 0.36f, 0.44f),
    };

    public const int BlockVariants = 16, TowerVariants = 8;

    static Mesh Cached(string key, Func<Mesh> make) => ModelCache.Get("City/" + key, make);
    static float R(Random r, float a, float b) => a + (b - a) * (float)r.NextDouble();

    /// <summary>The four walls of a box <paramref name="w"/> by <paramref name="d"/>, from <paramref name="y0"/> to
    /// <paramref name="y1"/>, banded into floors: each floor a strip of wall and a strip of windows, some lit.</summary>
    static void Floors(LowPoly lp, Random rnd, float w, float d, float y0, float y1, float floor, Color wall, Color glass, float lit)
    {
        var inside = new Vector3(0, (y0 + y1) / 2, 0);
        float hx = w / 2, hz = d / 2;
        var corners = new[] { new Vector3(-hx, 0, hz), new Vector3(hx, 0, hz), new Vector3(hx, 0, -hz), new Vector3(-hx, 0, -hz) };
        // the walls whole, then each floor's band of windows a few centimetres proud of them: a lit band is a row of
        // flats with the lights on, so there are no faces per window
        for (int f = 0; f < 4; f++)
        {
            var a = corners[f];
            var b = corners[(f + 1) % 4];
            lp.Quad(a with { Y = y0 }, b with { Y = y0 }, b with { Y = y1 }, a with { Y = y1 }, wall, inside);
        }
        for (float y = y0; y < y1 - floor * 0.5f; y += floor)
        {
            float sill = y + floor * 0.4f, head = y + floor * 0.78f;
            for (int f = 0; f < 4; f++)
            {
                var a = corners[f];
                var b = corners[(f + 1) % 4];
                var band = rnd.NextDouble() < lit ? LitWindow : glass;
                // along the face, not out of the corner
                var proud = MathF.Abs(a.X - b.X) < 0.01f ? new Vector3(MathF.Sign(a.X) * 0.05f, 0, 0) : new Vector3(0, 0, MathF.Sign(a.Z) * 0.05f);
                lp.Quad(a with { Y = sill } + proud, b with { Y = sill } + proud, b with { Y = head } + proud, a with { Y = head } + proud, band, inside);
            }
        }
        // the roof
        lp.Quad(new Vector3(-hx, y1, -hz), new Vector3(hx, y1, -hz), new Vector3(hx, y1, hz), new Vector3(-hx, y1, hz), RoofTar, inside);
    }

    /// <summary>A block of flats or offices, three to eight floors, with a shop front at street level and plant on its roof.</summary>
    public static Mesh Block(int variant) => Cached("Block" + variant, () =>
    {
        var rnd = new Random(1100 + variant);
        var lp = new LowPoly();
        float w = R(rnd, 16f, 26f), d = R(rnd, 14f, 24f);
        int floors = 3 + variant % 6;
        var wall = Walls[variant % Walls.Length];
        float h = 4.2f + floors * 3.2f;
        lp.Box(new(0, 2.1f, 0), new(w - 0.6f, 4.2f, d - 0.6f), Palette.Dim(wall, 0.6f));
        // shop windows round the ground floor
        lp.Box(new(0, 1.9f, 0), new(w - 0.4f, 2.2f, d - 0.4f), variant % 3 == 0 ? LitWindow : DarkWindow);
        Floors(lp, rnd, w, d, 4.2f, h, 3.2f, wall, DarkWindow, 0.18f);
        lp.Box(new(0, h + 0.25f, 0), new(w + 0.3f, 0.5f, d + 0.3f), Palette.Dim(wall, 0.8f));
        lp.Box(new(R(rnd, -w / 4, w / 4), h + 1.4f, R(rnd, -d / 4, d / 4)), new(R(rnd, 3f, 6f), 2.4f, R(rnd, 3f, 5f)), Palette.Rock);
        return lp.Build("Block");
    });

    /// <summary>A tower of the centre: a podium, a shaft of twelve to thirty floors and a crown.</summary>
    public static Mesh Tower(int variant) => Cached("Tower" + variant, () =>
    {
        var rnd = new Random(1200 + variant);
        var lp = new LowPoly();
        float w = R(rnd, 18f, 26f), d = R(rnd, 18f, 26f);
        int floors = 12 + variant * 5 % 19;
        var wall = TowerWalls[variant % TowerWalls.Length];
        float h = 6f + floors * 3.6f;
        lp.Box(new(0, 3f, 0), new(w + 6f, 6f, d + 6f), Palette.Concrete);
        lp.Box(new(0, 2.2f, 0), new(w + 6.1f, 2.6f, d + 6.1f), LitWindow);
        Floors(lp, rnd, w, d, 6f, h, 3.6f, wall, TowerGlass, 0.15f);
        // a setback crown, and on some a mast with a warning light
        lp.Box(new(0, h + 2.5f, 0), new(w * 0.6f, 5f, d * 0.6f), Palette.Dim(wall, 0.85f));
        if (variant % 2 == 0)
        {
            lp.Box(new(0, h + 12f, 0), new(0.4f, 14f, 0.4f), Steel);
            lp.Box(new(0, h + 19.2f, 0), new(0.8f, 0.8f, 0.8f), Palette.RedPaint);
        }
        return lp.Build("Tower");
    });

    /// <summary>A block far off, as it is seen from well off the line: its walls, a lit band or two, its roof.</summary>
    public static Mesh FarBlock(int variant, float height) => Cached($"FarBlock{variant}_{height:0}", () =>
    {
        var rnd = new Random(1300 + variant);
        var lp = new LowPoly();
        float w = R(rnd, 18f, 28f), d = R(rnd, 16f, 26f);
        var wall = height > 40f ? TowerWalls[variant % TowerWalls.Length] : Walls[variant % Walls.Length];
        Floors(lp, rnd, w, d, 0f, height, MathF.Max(10f, height / 4f), wall, height > 40f ? TowerGlass : DarkWindow, 0.3f);
        return lp.Build("FarBlock");
    });

    /// <summary>A street lamp on a tall mast, its lamp head over the road (+X).</summary>
    public static Mesh StreetLamp() => Cached("StreetLamp", () =>
    {
        var lp = new LowPoly();
        lp.Add(MeshFactory.Cylinder(0.09f, 7f, 6), MeshFactory.Place(new(0, 3.5f, 0)), Steel);
        lp.Box(new(0.7f, 7f, 0), new(1.4f, 0.1f, 0.12f), Steel);
        lp.Box(new(1.35f, 6.88f, 0), new(0.6f, 0.16f, 0.3f), new Color(1f, 0.92f, 0.66f));
        return lp.Build("StreetLamp");
    });

    /// <summary>A round-crowned park tree.</summary>
    public static Mesh ParkTree(int variant) => Cached("ParkTree" + variant, () =>
    {
        var rnd = new Random(1400 + variant);
        var lp = new LowPoly();
        float h = R(rnd, 6f, 10f);
        lp.Add(MeshFactory.Frustum(0.22f, 0.14f, h * 0.45f, 5, caps: false), MeshFactory.Place(new(0, h * 0.22f, 0)), Palette.Trunk);
        var leaf = Color.Lerp(Palette.LushDark, Palette.Leaf, R(rnd, 0f, 0.8f));
        lp.Add(MeshFactory.Sphere(h * 0.3f, 6, 4), MeshFactory.Place(new(0, h * 0.68f, 0), new(0, R(rnd, 0, 90), 0), new Vector3(1f, 0.85f, 1f)), leaf);
        return lp.Build("ParkTree");
    });

    // ---------- stations and crossings

    /// <summary>A concrete platform along +Z from 0 to <paramref name="length"/>, its track edge at x = 0, reaching to +X.</summary>
    public static Mesh Platform(float length) => Cached($"Platform{length:0}", () =>
    {
        var lp = new LowPoly();
        float w = StationKit.PlatformWidth, h = StationKit.PlatformHeight;
        lp.Box(new(w / 2 + 0.1f, (h - 0.1f) / 2, length / 2), new(w - 0.2f, h - 0.1f, length), Palette.Dim(Palette.Concrete, 0.75f));
        lp.Box(new(w / 2, h - 0.05f, length / 2), new(w + 0.1f, 0.1f, length + 0.1f), Pavement);
        lp.Box(new(0.45f, h + 0.006f, length / 2), new(0.14f, 0.012f, length - 0.4f), Palette.PlatformEdge);
        var ramp = MeshFactory.Wedge(new Vector3(w, h, 4f));
        lp.Add(ramp, MeshFactory.Place(new(w / 2 + 0.05f, h / 2, -2f)), Pavement);
        lp.Add(ramp, MeshFactory.Place(new(w / 2 + 0.05f, h / 2, length + 2f), new(0, 180, 0)), Pavement);
        return lp.Build("Platform");
    });

    /// <summary>A brick station building with a flat roof and a lit booking hall, its platform front on x = 0, reaching to +X.</summary>
    public static Mesh StationHouse() => Cached("StationHouse", () =>
    {
        var lp = new LowPoly();
        float w = 10f, d = 24f, h = 8f;
        lp.Box(new(w / 2, h / 2, 0), new(w, h, d), Palette.Brick);
        lp.Box(new(w / 2, h + 0.3f, 0), new(w + 0.4f, 0.6f, d + 0.4f), Palette.Concrete);
        lp.Box(new(-0.03f, 1.6f, 0), new(0.1f, 3.2f, 8f), LitWindow);
        foreach (float z in new[] { -9f, -6f, 6f, 9f })
            lp.Box(new(-0.03f, 5.4f, z), new(0.1f, 1.8f, 1.6f), DarkWindow);
        // the clock over the hall
        lp.Add(MeshFactory.Cylinder(0.6f, 0.08f, 12), MeshFactory.Place(new(-0.1f, 5.6f, 0), new(0, 0, 90)), Palette.WhitePaint);
        lp.Box(new(-0.05f, 7f, 0), new(0.12f, 0.8f, 6f), Palette.SignBlue);
        return lp.Build("StationHouse");
    });

    /// <summary>A long steel canopy along +Z with a glazed roof, its posts at x = 0.</summary>
    public static Mesh Canopy(float length) => Cached($"Canopy{length:0}", () =>
    {
        var lp = new LowPoly();
        for (float z = 0; z <= length + 0.01f; z += length / MathF.Max(1, MathF.Round(length / 9f)))
        {
            lp.Box(new(0, 1.8f, z), new(0.2f, 3.6f, 0.2f), Steel);
            lp.Box(new(0, 3.5f, z), new(4.6f, 0.2f, 0.2f), Steel, new Vector3(0, 0, -4f));
        }
        lp.Box(new(0, 3.7f, length / 2), new(5.2f, 0.12f, length + 1f), new Color(0.55f, 0.66f, 0.72f), new Vector3(0, 0, -4f));
        lp.Box(new(0, 3.78f, length / 2), new(0.4f, 0.2f, length + 1.1f), Steel, new Vector3(0, 0, -4f));
        return lp.Build("Canopy");
    });

    /// <summary>A railing along +Z at the back of a platform.</summary>
    public static Mesh Railing(float length) => Cached($"Railing{length:0.0}", () =>
    {
        var lp = new LowPoly();
        for (float z = 0; z <= length + 0.01f; z += 2f) lp.Box(new(0, 0.55f, z), new(0.06f, 1.1f, 0.06f), Steel);
        lp.Box(new(0, 1.1f, length / 2), new(0.08f, 0.08f, length), Steel);
        lp.Box(new(0, 0.6f, length / 2), new(0.04f, 0.04f, length), Steel);
        return lp.Build("Railing");
    });
}
