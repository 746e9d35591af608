using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>The island's ground: an elliptical island with a ragged coast, a sandy shore and rolling hills, a ridge
/// between the two lines, all set in the sea.</summary>
public sealed class IslandGround : GroundStyle
{
    public const float SeaLevel = -0.6f;

    public static readonly Vector2 Centre = new(125f, -150f);
    public static readonly Vector2 Radii = new(1700f, 900f);

    public override float MinX => Centre.X - Radii.X - 120f;
    public override float MinZ => Centre.Y - Radii.Y - 120f;
    public override float MaxX => Centre.X + Radii.X + 120f;
    public override float MaxZ => Centre.Y + Radii.Y + 120f;
    public override float? WaterLevel => SeaLevel;

    /// <summary>1 in the middle of the island, 0 on the coast line, negative out at sea.</summary>
    public static float Inland(float x, float z)
    {
        float u = (x - Centre.X) / Radii.X, v = (z - Centre.Y) / Radii.Y;
        // a ragged coast: bays and headlands
        float a = MathF.Atan2(v, u);
        float wobble = 0.06f * MathF.Sin(a * 5f + 0.7f) + 0.04f * MathF.Sin(a * 11f + 2.1f) + 0.025f * MathF.Sin(a * 23f);
        return 1f - (u * u + v * v) + wobble;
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
        return MathX.Lerp(-5f, 0.5f, land) + (hills + ridge) * hillMask;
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
