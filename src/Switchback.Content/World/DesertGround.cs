using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>The desert's ground: a wide sandy basin with low swells, fields of dunes, flat-topped mesas with cliff
/// walls in bands of red rock, and a dry wash meandering across it. Lines are cut through the mesas on short ramps,
/// so their cuts have steep rock walls.</summary>
public sealed class DesertGround : GroundStyle
{
    /// <summary>A flat-topped hill: centre, radius at the foot of its cliff, height of its top.</summary>
    public readonly record struct Mesa(Vector2 Centre, float Radius, float Height);

    readonly Mesa[] _mesas;
    /// <summary>The mesas that may reach into each square of the bins, so a point asks only its own square's.</summary>
    readonly Dictionary<(int, int), Mesa[]> _bins;
    const float Bin = 400f;

    /// <summary>A dry wash crossing a line under one of its bridges: its middle, the way it runs, and how far it
    /// runs either way.</summary>
    public readonly record struct Ford(Vector2 Centre, Vector2 Along, float Reach);

    readonly Ford[] _fords;

    public DesertGround(IEnumerable<Mesa> mesas, IEnumerable<Ford>? fords = null)
    {
        _fords = fords?.ToArray() ?? Array.Empty<Ford>();
        _mesas = mesas.ToArray();
        var bins = new Dictionary<(int, int), List<Mesa>>();
        foreach (var m in _mesas)
        {
            float reach = m.Radius * 1.13f + 40f;
            for (int i = (int)MathF.Floor((m.Centre.X - reach) / Bin); i <= (int)MathF.Floor((m.Centre.X + reach) / Bin); i++)
                for (int k = (int)MathF.Floor((m.Centre.Y - reach) / Bin); k <= (int)MathF.Floor((m.Centre.Y + reach) / Bin); k++)
                {
                    if (!bins.TryGetValue((i, k), out var list)) bins[(i, k)] = list = new List<Mesa>();
                    list.Add(m);
                }
        }
        _bins = bins.ToDictionary(b => b.Key, b => b.Value.ToArray());
    }

    public IReadOnlyList<Mesa> Mesas => _mesas;

    // a level's ground reaches into the haze round its own line, wherever a camera on it looks
    public override float MinX => -2100f;
    public override float MinZ => -1300f;
    public override float MaxX => 2600f;
    public override float MaxZ => 1950f;
    public override float Reach => 640f;
    public override float Ramp => 28f;
    // quicker back to the natural ground than the island's meadows: cuts get walls, not valleys
    public override float Keep(float k) => MathX.SmoothStep(0f, 1f, k);

    /// <summary>Centre line of the dry wash, as z for a given x.</summary>
    public static float WashZ(float x) => -360f + 40f * MathF.Sin(x * 0.0042f + 0.5f) + 15f * MathF.Sin(x * 0.013f);
    const float WashHalfWidth = 16f, WashBank = 14f, WashDepth = 2.4f;

    /// <summary>0 out of the washes, 1 on a floor.</summary>
    public float Wash(float x, float z)
    {
        float d = MathF.Abs(z - WashZ(x));
        float wash = MathX.SmoothStep(0f, 1f, (WashHalfWidth + WashBank - d) / WashBank);
        foreach (var f in _fords)
        {
            float dx = x - f.Centre.X, dz = z - f.Centre.Y;
            float u = dx * f.Along.X + dz * f.Along.Y;
            if (MathF.Abs(u) > f.Reach) continue;
            // meandering across its plain, narrowing out at its ends
            float v = MathF.Abs(-dx * f.Along.Y + dz * f.Along.X - 30f * MathF.Sin(u * 0.011f) - 12f * MathF.Sin(u * 0.031f + 1f));
            float fade = MathX.SmoothStep(0f, 1f, (f.Reach - MathF.Abs(u)) / 120f);
            wash = MathF.Max(wash, fade * MathX.SmoothStep(0f, 1f, (WashHalfWidth + WashBank - v) / WashBank));
        }
        return wash;
    }

    /// <summary>How much of a dune field lies here, 0 to 1.</summary>
    public static float DuneField(float x, float z) =>
        MathX.SmoothStep(0.15f, 0.65f, 0.5f + 0.5f * MathF.Sin(x * 0.0021f + 1.3f) * MathF.Cos(z * 0.0027f - 0.7f) + 0.2f * MathF.Sin(z * 0.006f));

    /// <summary>Dune height: ridges across the wind, steeper on their lee side.</summary>
    public static float Dunes(float x, float z)
    {
        float field = DuneField(x, z);
        if (field <= 0f) return 0f;
        float u = (x * 0.8f + z * 0.6f) * 0.032f + 2.2f * MathF.Sin(z * 0.009f + x * 0.003f);
        float wave = 0.5f + 0.5f * MathF.Sin(u + 0.6f * MathF.Sin(u));
        return field * 6.5f * wave * wave * (0.7f + 0.3f * MathF.Sin(x * 0.011f - z * 0.004f));
    }

    /// <summary>How far up the nearest mesa's cliff a point stands, 0 at its foot to 1 on its top, and that mesa's height.</summary>
    (float Up, float Height) MesaAt(float x, float z)
    {
        float best = 0f, height = 0f;
        if (!_bins.TryGetValue(((int)MathF.Floor(x / Bin), (int)MathF.Floor(z / Bin)), out var near)) return (0f, 0f);
        foreach (var m in near)
        {
            float dx = x - m.Centre.X, dz = z - m.Centre.Y, q = dx * dx + dz * dz, reach = m.Radius + 40f;
            // most mesas are far: those surely out of reach are passed by without the square root
            if (q > reach * reach * 1.001f + 1f) continue;
            float d = MathF.Sqrt(q);
            if (d > reach) continue;
            // a ragged rim, its cliff some 25 m from foot to top
            float a = MathF.Atan2(dz, dx);
            float rim = m.Radius * (1f + 0.08f * MathF.Sin(a * 5f + m.Centre.X) + 0.05f * MathF.Sin(a * 11f + m.Centre.Y));
            float up = MathX.SmoothStep(0f, 1f, (rim - d) / 25f);
            if (up * m.Height > best * height) { best = up; height = m.Height; }
        }
        return (best, height);
    }

    public override float Natural(float x, float z)
    {
        float swell = 1.6f * MathF.Sin(x * 0.0061f + 1f) * MathF.Cos(z * 0.0053f) + 0.7f * MathF.Sin(x * 0.017f + z * 0.011f);
        var (up, h) = MesaAt(x, z);
        float ground = MathF.Max(swell + Dunes(x, z), up * h);
        return ground - WashDepth * Wash(x, z);
    }

    public override Color Shade(Ground g, Vector3 c, Vector3 n)
    {
        float noise = GroundStyle.Hash(MathF.Round(c.X * 0.5f), MathF.Round(c.Z * 0.5f));
        float steep = 1f - n.Y;
        float wash = Wash(c.X, c.Z);
        if (wash > 0.7f && c.Y < 0.5f)
            return noise < 0.3f ? Palette.RiverBed : Color.Lerp(Palette.CrackedMud, Palette.RiverBed, noise * 0.6f);
        // cliffs and cut walls: bands of red rock by height (the sand never lies this steep)
        if (steep > 0.07f && c.Y > 2f)
        {
            int band = (int)MathF.Floor((c.Y + 0.8f * MathF.Sin(c.X * 0.05f)) / 3.2f);
            var rock = (band % 3) switch { 0 => Palette.RedRock, 1 => Palette.RockBand, _ => Palette.RedRockDark };
            return Color.Lerp(rock, Palette.RedRockDark, noise * 0.25f);
        }
        var (up, _) = MesaAt(c.X, c.Z);
        if (up > 0.9f && g.Clearance(c.X, c.Z) > 10f) return Color.Lerp(Palette.MesaTop, Palette.RedRock, noise * 0.3f);
        float dune = DuneField(c.X, c.Z);
        if (dune > 0.3f && Dunes(c.X, c.Z) > 1f)
        {
            // the windward faces catch the low sun; the lee faces fall into shadow
            float lit = Vector3.Dot(n, Vector3.Normalize(new Vector3(-0.7f, 0.6f, -0.45f)));
            return Color.Lerp(Palette.DuneShadow, Palette.DuneSand, MathX.Clamp01(lit * 1.3f + noise * 0.1f));
        }
        var floor = Color.Lerp(Palette.DesertFloor, Palette.DesertFloorPale, noise * 0.5f);
        // broad pale and rusty patches, so the flats do not read as one colour
        float patch = 0.5f + 0.5f * MathF.Sin(c.X * 0.011f + MathF.Cos(c.Z * 0.009f) * 2f) * MathF.Cos(c.Z * 0.014f - 0.6f);
        floor = Color.Lerp(floor, patch > 0.5f ? Palette.DuneSand : Palette.PackedEarth, MathF.Abs(patch - 0.5f) * 0.8f);
        if (steep > 0.12f) floor = Color.Lerp(floor, Palette.RedRock, MathX.Clamp01((steep - 0.12f) * 4f));
        return floor;
    }
}
