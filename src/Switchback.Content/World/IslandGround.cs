using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>The island's ground: a main island of ragged coast, sandy shore and rolling hills, with a ridge down its
/// middle, and four more islands round it: the hill country to the north, the southern downs, the western isle and
/// four smaller isles (north-east, south-east, north-west and south-west), all set in the sea.</summary>
public sealed class IslandGround : GroundStyle
{
    public const float SeaLevel = -0.6f;

    /// <summary>One part of the island: an ellipse with a ragged coast.</summary>
    public readonly record struct Lobe(Vector2 Centre, Vector2 Radii, float Phase);

    /// <summary>The main island first, then the islands round it.</summary>
    public static readonly Lobe[] Lobes =
    {
        new(new Vector2(125f, -150f), new Vector2(1700f, 900f), 0f),
        // the hill country: north-east, past the main island's north coast
        new(new Vector2(700f, 1650f), new Vector2(1750f, 1050f), 1.3f),
        // the southern downs: south-west, below the main island's south coast
        new(new Vector2(-300f, -1900f), new Vector2(1500f, 820f), 2.6f),
        // the western isle, over the strait from the western cape
        new(new Vector2(-3450f, -450f), new Vector2(1550f, 1050f), 3.9f),
        // the north-eastern isle, out past the eastern cape
        new(new Vector2(3550f, 1150f), new Vector2(1500f, 1050f), 5.2f),
        // the south-eastern isle
        new(new Vector2(2850f, -1750f), new Vector2(1500f, 1000f), 0.6f),
        // the north-western isle
        new(new Vector2(-2900f, 1900f), new Vector2(1450f, 800f), 4.4f),
        // the south-western isle
        new(new Vector2(-3300f, -2450f), new Vector2(1500f, 740f), 1.9f),
    };

    public static Vector2 Centre => Lobes[0].Centre;

    public override float MinX => Lobes.Min(l => l.Centre.X - l.Radii.X) - 120f;
    public override float MinZ => Lobes.Min(l => l.Centre.Y - l.Radii.Y) - 120f;
    public override float MaxX => Lobes.Max(l => l.Centre.X + l.Radii.X) + 120f;
    public override float MaxZ => Lobes.Max(l => l.Centre.Y + l.Radii.Y) + 120f;
    public override float? WaterLevel => SeaLevel;

    /// <summary>1 in the middle of the island, 0 on the coast line, negative out at sea.</summary>
    public static float Inland(float x, float z)
    {
        float best = float.MinValue;
        foreach (var l in Lobes)
        {
            float u = (x - l.Centre.X) / l.Radii.X, v = (z - l.Centre.Y) / l.Radii.Y;
            // the coast's wobble is at most 0.125: a lobe that cannot beat the best so far is not worked out
            if (1.125f - (u * u + v * v) < best) continue;
            // a ragged coast: bays and headlands
            float a = MathF.Atan2(v, u);
            float wobble = 0.06f * MathF.Sin(a * 5f + 0.7f + l.Phase) + 0.04f * MathF.Sin(a * 11f + 2.1f + l.Phase * 2f) + 0.025f * MathF.Sin(a * 23f + l.Phase);
            best = MathF.Max(best, 1f - (u * u + v * v) + wobble);
        }
        return best;
    }

    public override float Natural(float x, float z)
    {
        float inland = Inland(x, z);
        float land = MathX.SmoothStep(0f, 1f, (inland + 0.10f) / 0.20f);
        float hillMask = MathX.SmoothStep(0f, 1f, (inland - 0.04f) / 0.40f);
        float hills = 14f + 9f * MathF.Sin(x * 0.0042f + 1.1f) * MathF.Cos(z * 0.0051f - 0.4f)
                      + 6f * MathF.Sin(x * 0.011f - z * 0.007f + 2.0f) + 3.5f * MathF.Cos(x * 0.023f + z * 0.019f)
                      + 1.5f * MathF.Sin(x * 0.061f) * MathF.Cos(z * 0.057f);
        hills = MathF.Max(0f, hills);
        // the ridge between the two lines stands taller
        float ridge = MathF.Exp(-MathF.Pow((z + 170f) / 170f, 2f)) * 22f * MathX.SmoothStep(0f, 1f, inland / 0.5f);
        // the hill country stands higher, in ridges running north-east
        var hc = Lobes[1];
        float high = MathX.SmoothStep(0f, 1f, 1.4f - Vector2.Distance(new Vector2(x, z), hc.Centre) / hc.Radii.X * 1.3f);
        float ridges = high * (10f + 12f * MathF.Sin((x - z) * 0.006f + 0.8f) * MathF.Cos((x + z) * 0.0037f));
        return MathX.Lerp(-5f, 0.5f, land) + (hills + ridge + MathF.Max(0f, ridges)) * hillMask;
    }

    public override Color Shade(Ground g, Vector3 c, Vector3 n)
    {
        float noise = GroundStyle.Hash(MathF.Round(c.X * 0.5f), MathF.Round(c.Z * 0.5f));
        float steep = 1f - n.Y;
        if (c.Y < SeaLevel + 0.1f) return Color.Lerp(Palette.SandWet, new Color(0.40f, 0.50f, 0.46f), MathX.Clamp01(-c.Y / 4f));
        if (c.Y < 1.1f && Inland(c.X, c.Z) < 0.10f) return Color.Lerp(Palette.Sand, Palette.SandWet, noise * 0.3f + (c.Y < 0f ? 0.4f : 0f));
        if (g.PatchColor(c) is { } field) return field;
        var grass = Color.Lerp(Palette.Lush, noise < 0.5f ? Palette.LushLight : Palette.LushDark, (noise < 0.5f ? noise : noise - 0.5f) * 0.7f);
        // broad patches of yellower and bluer green, so the meadows do not read as one colour
        float patch = 0.5f + 0.5f * MathF.Sin(c.X * 0.013f + MathF.Cos(c.Z * 0.011f) * 2f) * MathF.Cos(c.Z * 0.017f - 0.6f);
        grass = Color.Lerp(grass, patch > 0.5f ? new Color(0.52f, 0.62f, 0.28f) : new Color(0.22f, 0.44f, 0.26f), MathF.Abs(patch - 0.5f) * 0.9f);
        if (c.Y > 18f) grass = Color.Lerp(grass, Palette.LushDark, MathX.Clamp01((c.Y - 18f) / 20f));
        if (steep > 0.35f) grass = Color.Lerp(grass, Palette.Rock, MathX.Clamp01((steep - 0.35f) * 3f));
        return grass;
    }
}
