using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>The city's ground: a grid of streets between paved blocks, green parks in patches, on a gently rolling
/// site, so a line cut through a rise has short steep sides, faced as concrete retaining walls.</summary>
public sealed class CityGround : GroundStyle
{
    /// <summary>The rises the tunnels run under, each a park on top.</summary>
    readonly TunnelKit.Rise[] _hills;

    public CityGround(IEnumerable<TunnelKit.Rise> hills) => _hills = hills.ToArray();

    /// <summary>Height of the tunnels' rises here, 0 off them.</summary>
    public float HillAt(float x, float z) => TunnelKit.RiseAt(_hills, x, z, 1.8f);

    // the later lines reach out past the old town into the suburbs: the ground runs into the haze beyond every one
    public override float MinX => -3800f;
    public override float MinZ => -3000f;
    public override float MaxX => 4100f;
    public override float MaxZ => 2800f;
    public override float Ramp => 22f;
    // the first metres past a bed stay level, so the walls of a cutting stand a little off the ballast
    public override float Keep(float k) => MathX.SmoothStep(0f, 1f, (k - 0.25f) / 0.75f);
    public override float Shoulder => 0.25f * Ramp;

    /// <summary>Streets run north-south and east-west every <see cref="Pitch"/> metres.</summary>
    public const float Pitch = 96f, StreetHalfWidth = 7f;

    /// <summary>How far a point is from the middle of the nearest street, in metres.</summary>
    public static float FromStreet(float x, float z)
    {
        float fx = MathF.Abs(x - MathF.Round(x / Pitch) * Pitch), fz = MathF.Abs(z - MathF.Round(z / Pitch) * Pitch);
        return MathF.Min(fx, fz);
    }

    /// <summary>0 to 1: where a park lies instead of buildings. A block is wholly park or not.</summary>
    public static float Park(float x, float z)
    {
        float bx = MathF.Floor(x / Pitch), bz = MathF.Floor(z / Pitch);
        return Hash(bx * 3.1f + 7f, bz * 5.7f - 3f) < 0.12f ? 1f : 0f;
    }

    /// <summary>0 at the centre of the city to 1 at its edge: towers stand in the middle, low-rise round the rim.</summary>
    public static float Outskirts(float x, float z) => MathX.Clamp01(MathF.Sqrt(x * x / (1300f * 1300f) + z * z / (1000f * 1000f)));

    public override float Natural(float x, float z) =>
        MathF.Max(2.4f * MathF.Sin(x * 0.0027f + 0.6f) * MathF.Cos(z * 0.0031f - 0.4f) + 0.6f * MathF.Sin(x * 0.007f - z * 0.005f), HillAt(x, z));

    static readonly Color WallLight = new(0.66f, 0.64f, 0.60f), WallDark = new(0.50f, 0.49f, 0.47f);
    static readonly Color Kerb = new(0.72f, 0.71f, 0.68f), Paving = new(0.56f, 0.52f, 0.48f);

    public override Color Shade(Ground g, Vector3 c, Vector3 n)
    {
        float noise = Hash(MathF.Round(c.X * 0.5f), MathF.Round(c.Z * 0.5f));
        float steep = 1f - n.Y;
        // the sides of a cutting or an embankment: concrete retaining walls in panels
        if (steep > 0.12f)
            return Color.Lerp(WallDark, WallLight, 0.5f + 0.3f * MathF.Sin((c.X + c.Z) * 0.6f));
        // no ballast of its own round the beds: the track brings its ballast, and a bed's flat spot reaches tens of
        // metres past it (stations, yards, crossings), its edge cut into large dark wedges by the facets
        return Surface(g, c, noise);
    }

    /// <summary>The ground off its walls: parks, streets, kerbs, paving.</summary>
    Color Surface(Ground g, Vector3 c, float noise)
    {
        // the rises over the tunnels are parks
        if (HillAt(c.X, c.Z) > 2.5f) return Color.Lerp(Palette.GrassDark, Palette.Grass, 0.3f + noise * 0.4f);
        // streets and kerbs by the middle of the facets' grid square, not each facet's own centre: a street's edge
        // falls inside a square, and its two triangles coloured apart read as a saw of dark wedges along every street
        float sx = g.MinX + (MathF.Floor((c.X - g.MinX) / g.Spacing) + 0.5f) * g.Spacing;
        float sz = g.MinZ + (MathF.Floor((c.Z - g.MinZ) / g.Spacing) + 0.5f) * g.Spacing;
        float street = FromStreet(sx, sz);
        if (street < StreetHalfWidth)
            return Color.Lerp(CityModels.Road, Palette.Asphalt, noise * 0.4f);
        if (street < StreetHalfWidth + 3f) return Color.Lerp(Kerb, CityModels.Pavement, noise * 0.5f);
        if (Park(c.X, c.Z) > 0.5f) return Color.Lerp(Palette.GrassDark, Palette.Grass, 0.4f + noise * 0.3f);
        // paving a shade apart block by block, even within a block: a facet's own noise would read as rubble
        float block = Hash(MathF.Floor(c.X / Pitch) * 1.7f, MathF.Floor(c.Z / Pitch) * 2.3f);
        return Color.Lerp(CityModels.Pavement, Paving, block * 0.7f);
    }
}
