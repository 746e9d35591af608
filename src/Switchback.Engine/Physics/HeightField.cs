using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// Ground given as heights on a square grid of points. Each square of the grid is two flat triangles, split along the
/// diagonal from its corner (i, k) to (i + 1, k + 1) where i + k is even and along the other diagonal where it is
/// odd, which is how the terrain is drawn, so a body resting on the field rests on the drawn ground.
/// </summary>
public sealed class HeightField
{
    public readonly float MinX, MinZ, Spacing;
    /// <summary>Grid points along X and along Z.</summary>
    public readonly int CountX, CountZ;
    readonly float[] _heights;

    /// <param name="heights">Heights of the points row by row (X fastest): point (i, k) lies at
    /// (<paramref name="minX"/> + i·<paramref name="spacing"/>, <paramref name="minZ"/> + k·<paramref name="spacing"/>).</param>
    public HeightField(float minX, float minZ, float spacing, int countX, int countZ, float[] heights)
    {
        if (countX < 2 || countZ < 2) throw new ArgumentException("a height field needs at least 2 × 2 points");
        if (!(spacing > 0f)) throw new ArgumentOutOfRangeException(nameof(spacing), spacing, "the spacing must be positive");
        if (heights.Length != countX * countZ) throw new ArgumentException($"{countX} × {countZ} points need as many heights, not {heights.Length}");
        MinX = minX; MinZ = minZ; Spacing = spacing; CountX = countX; CountZ = countZ;
        _heights = heights;
        Lowest = heights.Min();
    }

    public float MaxX => MinX + (CountX - 1) * Spacing;
    public float MaxZ => MinZ + (CountZ - 1) * Spacing;
    /// <summary>The lowest point of the field.</summary>
    public float Lowest { get; }

    public Vector3 Point(int i, int k) => new(MinX + i * Spacing, _heights[k * CountX + i], MinZ + k * Spacing);

    /// <summary>Height of the surface at (<paramref name="x"/>, <paramref name="z"/>); beyond the grid, that of its nearest edge.</summary>
    public float Height(float x, float z)
    {
        float gx = Math.Clamp((x - MinX) / Spacing, 0f, CountX - 1), gz = Math.Clamp((z - MinZ) / Spacing, 0f, CountZ - 1);
        int i = Math.Min((int)gx, CountX - 2), k = Math.Min((int)gz, CountZ - 2);
        float fx = gx - i, fz = gz - k;
        float h00 = H(i, k), h10 = H(i + 1, k), h01 = H(i, k + 1), h11 = H(i + 1, k + 1);
        if (((i + k) & 1) == 0)
            return fz >= fx ? h00 + fx * (h11 - h01) + fz * (h01 - h00) : h00 + fx * (h10 - h00) + fz * (h11 - h10);
        return fx + fz <= 1f ? h00 + fx * (h10 - h00) + fz * (h01 - h00) : h11 + (1f - fx) * (h01 - h11) + (1f - fz) * (h10 - h11);
    }

    float H(int i, int k) => _heights[k * CountX + i];

    /// <summary>The two triangles of square (<paramref name="i"/>, <paramref name="k"/>) into six corners, each
    /// triangle wound so that (b − a) × (c − a) points up.</summary>
    public void Triangles(int i, int k, Span<Vector3> corners)
    {
        var p00 = Point(i, k); var p10 = Point(i + 1, k); var p01 = Point(i, k + 1); var p11 = Point(i + 1, k + 1);
        if (((i + k) & 1) == 0) { Up(corners, 0, p00, p01, p11); Up(corners, 3, p00, p11, p10); }
        else { Up(corners, 0, p00, p01, p10); Up(corners, 3, p10, p01, p11); }
    }

    static void Up(Span<Vector3> to, int at, Vector3 a, Vector3 b, Vector3 c)
    {
        if (Vector3.Cross(b - a, c - a).Y < 0f) (b, c) = (c, b);
        to[at] = a; to[at + 1] = b; to[at + 2] = c;
    }
}
