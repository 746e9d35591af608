using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>The mountains' ground: snowfields rolling between ridges, wind-drifted in low waves, a ring of high
/// mountains round the valley, spurs of rock the tunnels run through, frozen lakes and an iced river. Lines are cut
/// through the ridges on short ramps, so their cuttings have walls of bare rock.</summary>
public sealed class SnowGround : GroundStyle
{
    /// <summary>A frozen lake: centre and half-axes.</summary>
    public readonly record struct Lake(Vector2 Centre, Vector2 Radii);

    readonly TunnelKit.Rise[] _ridges;
    readonly Lake[] _lakes;

    public SnowGround(IEnumerable<TunnelKit.Rise> ridges, IEnumerable<Lake> lakes)
    {
        _ridges = ridges.ToArray();
        _lakes = lakes.ToArray();
    }

    public IReadOnlyList<Lake> Lakes => _lakes;

    public override float MinX => -2300f;
    public override float MinZ => -1700f;
    public override float MaxX => 2300f;
    public override float MaxZ => 1700f;
    public override float Ramp => 30f;
    // the first few metres past a bed stay level, so a grid cell a line only clips never lifts the ground over it
    // from a rock wall beside the cutting
    public override float Keep(float k) => MathX.SmoothStep(0f, 1f, (k - 0.22f) / 0.78f);
    public override float Shoulder => 0.22f * Ramp;

    public const float IceLevel = -1.6f;

    /// <summary>Centre line of the iced river, as x for a given z: it runs north to south down the valley.</summary>
    public static float RiverX(float z) => 260f + 120f * MathF.Sin(z * 0.0021f + 0.8f) + 35f * MathF.Sin(z * 0.009f);
    const float RiverHalfWidth = 13f, RiverBank = 12f, RiverDepth = 2.2f;

    /// <summary>0 out of the river, 1 on its ice.</summary>
    public static float River(float x, float z)
    {
        float d = MathF.Abs(x - RiverX(z));
        return MathX.SmoothStep(0f, 1f, (RiverHalfWidth + RiverBank - d) / RiverBank);
    }

    /// <summary>0 out of every lake, 1 on the ice.</summary>
    public float LakeAt(float x, float z)
    {
        float best = 0f;
        foreach (var l in _lakes)
        {
            float u = (x - l.Centre.X) / l.Radii.X, v = (z - l.Centre.Y) / l.Radii.Y;
            float q = u * u + v * v;
            if (q > 1.6f) continue;
            float a = MathF.Atan2(v, u);
            float edge = 1f + 0.08f * MathF.Sin(a * 4f + l.Centre.X) + 0.05f * MathF.Sin(a * 9f + l.Centre.Y);
            best = MathF.Max(best, MathX.SmoothStep(0f, 1f, (edge - MathF.Sqrt(q)) / 0.18f));
        }
        return best;
    }

    /// <summary>How far the ring of high mountains has risen here, 0 in the valley to 1 at the edge.</summary>
    public float Ring(float x, float z)
    {
        float cx = (MinX + MaxX) * 0.5f, cz = (MinZ + MaxZ) * 0.5f;
        float e = MathF.Max(MathF.Abs(x - cx) / ((MaxX - MinX) * 0.5f), MathF.Abs(z - cz) / ((MaxZ - MinZ) * 0.5f));
        return MathX.SmoothStep(0f, 1f, MathX.InverseLerp(0.86f, 1.08f, e + 0.04f * MathF.Sin(x * 0.003f + z * 0.004f)));
    }

    /// <summary>The spurs of the mountains, steep-flanked.</summary>
    float RidgeAt(float x, float z) => TunnelKit.RiseAt(_ridges, x, z, 1.6f);

    public override float Natural(float x, float z)
    {
        float swell = 4f * MathF.Sin(x * 0.0031f + 0.4f) * MathF.Cos(z * 0.0027f) + 2.2f * MathF.Sin(x * 0.009f - z * 0.007f);
        // drifts: low waves across the wind
        float drift = 0.7f * MathF.Pow(0.5f + 0.5f * MathF.Sin(x * 0.045f + z * 0.03f + 2f * MathF.Sin(z * 0.011f)), 3f);
        float ring = Ring(x, z);
        float mountains = ring * (150f + 50f * MathF.Sin(x * 0.0043f + 1.2f) * MathF.Cos(z * 0.0037f))
            + ring * ring * 24f * MathF.Abs(MathF.Sin(x * 0.017f) * MathF.Cos(z * 0.013f));
        float ridge = RidgeAt(x, z);
        // crags on the spurs, so the rock breaks through the snow
        if (ridge > 4f) ridge += 4f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.043f) * MathX.Clamp01(ridge / 30f);
        float ground = MathF.Max(swell + drift, MathF.Max(mountains, ridge));
        ground -= RiverDepth * River(x, z);
        float lake = LakeAt(x, z);
        return lake > 0f ? MathX.Lerp(ground, IceLevel, lake) : ground;
    }

    static readonly Color Ice = new(0.70f, 0.82f, 0.90f), IceDark = new(0.52f, 0.66f, 0.78f);
    static readonly Color RockDark = new(0.32f, 0.33f, 0.37f), RockLight = new(0.50f, 0.51f, 0.55f);
    static readonly Color Ploughed = new(0.72f, 0.72f, 0.74f), Banked = new(0.97f, 0.98f, 1.0f);
    static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.5f, 0.42f, -0.75f));

    public override Color Shade(Ground g, Vector3 c, Vector3 n)
    {
        float noise = GroundStyle.Hash(MathF.Round(c.X * 0.5f), MathF.Round(c.Z * 0.5f));
        float steep = 1f - n.Y;
        if (c.Y < IceLevel + 0.35f && LakeAt(c.X, c.Z) > 0.6f)
            return Color.Lerp(Ice, IceDark, noise < 0.2f ? 0.8f : noise * 0.3f);
        if (River(c.X, c.Z) > 0.75f && c.Y < -RiverDepth + 0.5f && g.Clearance(c.X, c.Z) > 2f)
            return Color.Lerp(IceDark, Ice, noise * 0.5f);
        // rock where the slope is too steep for snow to lie, and on the wind-swept crests
        if (steep > 0.3f || (c.Y > 40f && steep > 0.16f && noise < 0.5f))
        {
            var rock = Color.Lerp(RockDark, RockLight, noise);
            return noise > 0.82f ? Color.Lerp(rock, SnowModels.Snow, 0.6f) : rock;
        }
        float clear = g.Clearance(c.X, c.Z);
        // the ploughed bed along the line, with the snow banked up at its edge
        if (clear < 0.5f) return Color.Lerp(Ploughed, SnowModels.PackedSnow, noise * 0.6f);
        if (clear < 3.5f) return Color.Lerp(Banked, SnowModels.Snow, noise * 0.4f);
        float lit = MathX.Clamp01(Vector3.Dot(n, Sun) * 1.6f + 0.2f);
        var snow = Color.Lerp(SnowModels.SnowShade, SnowModels.Snow, lit);
        // sastrugi: faint streaks where the wind scoured the crust
        float streak = 0.5f + 0.5f * MathF.Sin(c.X * 0.021f + c.Z * 0.014f + MathF.Sin(c.Z * 0.006f) * 3f);
        return Color.Lerp(snow, SnowModels.SnowShade, streak * 0.18f + noise * 0.06f);
    }
}
