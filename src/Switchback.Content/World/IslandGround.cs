using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>The island's ground: an elliptical island with a sandy shore and rolling hills, flattened to
/// y = 0 wherever a line, a station or a road needs level ground. Heights are kept on a grid whose points are
/// the terrain's vertices, so objects placed by <see cref="Height"/> stand on the drawn ground.</summary>
public sealed class IslandGround
{
    public const float Spacing = MeshChunks.CellSize / Divisions;
    /// <summary>Grid steps per ground cell.</summary>
    public const int Divisions = 6;
    public const float SeaLevel = -0.6f;
    /// <summary>Distance over which the ground rises from a flat strip back to its natural height.</summary>
    const float Ramp = 75f;

    public static readonly Vector2 Centre = new(125f, -150f);
    public static readonly Vector2 Radii = new(1700f, 900f);

    public readonly float MinX, MinZ;
    readonly int _nx, _nz;
    readonly float[] _height;
    readonly float[] _flatness; // metres past the edge of the nearest flat strip, capped at Ramp

    public IslandGround(IEnumerable<(Vector3 Point, float Radius)> flat)
    {
        MinX = MathF.Floor((Centre.X - Radii.X - 120f) / MeshChunks.CellSize) * MeshChunks.CellSize;
        MinZ = MathF.Floor((Centre.Y - Radii.Y - 120f) / MeshChunks.CellSize) * MeshChunks.CellSize;
        float maxX = Centre.X + Radii.X + 120f, maxZ = Centre.Y + Radii.Y + 120f;
        _nx = (int)MathF.Ceiling((maxX - MinX) / MeshChunks.CellSize) * Divisions + 1;
        _nz = (int)MathF.Ceiling((maxZ - MinZ) / MeshChunks.CellSize) * Divisions + 1;
        _flatness = new float[_nx * _nz];
        Array.Fill(_flatness, Ramp);
        // splat every flat spot onto the grid points around it
        foreach (var (p, r) in flat)
        {
            float reach = r + Ramp;
            int x0 = Math.Max(0, (int)((p.X - reach - MinX) / Spacing)), x1 = Math.Min(_nx - 1, (int)((p.X + reach - MinX) / Spacing) + 1);
            int z0 = Math.Max(0, (int)((p.Z - reach - MinZ) / Spacing)), z1 = Math.Min(_nz - 1, (int)((p.Z + reach - MinZ) / Spacing) + 1);
            for (int iz = z0; iz <= z1; iz++)
                for (int ix = x0; ix <= x1; ix++)
                {
                    float dx = MinX + ix * Spacing - p.X, dz = MinZ + iz * Spacing - p.Z;
                    float past = MathF.Sqrt(dx * dx + dz * dz) - r;
                    ref float f = ref _flatness[iz * _nx + ix];
                    if (past < f) f = MathF.Max(0f, past);
                }
        }
        _height = new float[_nx * _nz];
        for (int iz = 0; iz < _nz; iz++)
            for (int ix = 0; ix < _nx; ix++)
            {
                int i = iz * _nx + ix;
                float x = MinX + ix * Spacing, z = MinZ + iz * Spacing;
                float k = _flatness[i] / Ramp;
                // rises slowly at first, so the line runs through meadows before the hills begin
                float keep = MathX.SmoothStep(0f, 1f, k * k * 0.6f + k * 0.4f);
                _height[i] = Natural(x, z) * keep - 0.04f * (1f - keep);
            }
    }

    public float MaxX => MinX + (_nx - 1) * Spacing;
    public float MaxZ => MinZ + (_nz - 1) * Spacing;

    /// <summary>1 in the middle of the island, 0 on the coast line, negative out at sea.</summary>
    public float Inland(float x, float z)
    {
        float u = (x - Centre.X) / Radii.X, v = (z - Centre.Y) / Radii.Y;
        // a ragged coast: bays and headlands
        float a = MathF.Atan2(v, u);
        float wobble = 0.06f * MathF.Sin(a * 5f + 0.7f) + 0.04f * MathF.Sin(a * 11f + 2.1f) + 0.025f * MathF.Sin(a * 23f);
        return 1f - (u * u + v * v) + wobble;
    }

    /// <summary>The ground before any flattening.</summary>
    public float Natural(float x, float z)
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

    static float Bilinear(float[] grid, int nx, int nz, float gx, float gz)
    {
        gx = MathX.Clamp(gx, 0f, nx - 1.001f);
        gz = MathX.Clamp(gz, 0f, nz - 1.001f);
        int ix = (int)gx, iz = (int)gz;
        float fx = gx - ix, fz = gz - iz;
        int i = iz * nx + ix;
        float a = grid[i] + (grid[i + 1] - grid[i]) * fx;
        float b = grid[i + nx] + (grid[i + nx + 1] - grid[i + nx]) * fx;
        return a + (b - a) * fz;
    }

    public float Height(float x, float z) => Bilinear(_height, _nx, _nz, (x - MinX) / Spacing, (z - MinZ) / Spacing);

    /// <summary>Metres from the nearest flat strip's edge (0 inside one), up to the ramp length.</summary>
    public float Clearance(float x, float z) => Bilinear(_flatness, _nx, _nz, (x - MinX) / Spacing, (z - MinZ) / Spacing);

    /// <summary>Height at an exact grid point, for the terrain mesh.</summary>
    public float GridHeight(float x, float z)
    {
        int ix = (int)MathF.Round((x - MinX) / Spacing), iz = (int)MathF.Round((z - MinZ) / Spacing);
        ix = Math.Clamp(ix, 0, _nx - 1);
        iz = Math.Clamp(iz, 0, _nz - 1);
        return _height[iz * _nx + ix];
    }

    /// <summary>How steep the ground is around a point: 0 flat, 1 at 45°.</summary>
    public float Slope(float x, float z)
    {
        float dx = Height(x + 4f, z) - Height(x - 4f, z);
        float dz = Height(x, z + 4f) - Height(x, z - 4f);
        return MathF.Sqrt(dx * dx + dz * dz) / 8f;
    }
}
