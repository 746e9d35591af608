using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>The day village's ground: a low vale the loop runs round, rising into rolling hills inside and outside it,
/// a ridge in the south for the wind farm and a knoll for the windmill, all laid out in a patchwork of fields; a river
/// winds north to south through a broad valley of water meadows, under the loop's two arch bridges.</summary>
public sealed class VillageGround : GroundStyle
{
    /// <summary>The river's surface.</summary>
    public const float RiverLevel = -6f;
    /// <summary>Half the width of open water.</summary>
    public const float RiverHalfWidth = 15f;

    // the loop with room round it for the far hills to close the view
    public override float MinX => -2620f;
    public override float MinZ => -2010f;
    public override float MaxX => 2570f;
    public override float MaxZ => 1970f;
    // gentle cuts and banks: the line's bed meets the fields within 45 m
    public override float Ramp => 45f;
    public override float Keep(float k) => MathX.SmoothStep(0f, 1f, k);
    public override float? WaterLevel => RiverLevel;
    // broad fields and gentle hills: facets of 16 m, where the kit's are 10.7
    public override int Divisions => 4;
    // and in tiles of four cells, 128 m a side
    public override int TileCells => 2;

    /// <summary>How far from the loop the ground is drawn: past the far clip of a camera on the line (the lines that
    /// leave it, sidings and the other trains' lines, stay within 220 m of it).</summary>
    public const float Seen = 560f;

    /// <summary>The heart of the farmland, far inside the loop, is seen by no camera: its ground is left out.</summary>
    public override bool Shows(float x0, float z0, float size) => FromLoop(x0 + size / 2, z0 + size / 2) > -Seen;

    /// <summary>The river's centre line, as x for a given z: from the north bridge's reach (x ≈ −318 at z = 1515) to the
    /// south bridge's (x ≈ 499 at z = −1585), in one long S, crossing both sides of the loop nearly square.</summary>
    public static float RiverX(float z)
    {
        float t = (1515f - z) / 3100f;
        float inner = t > 0f && t < 1f ? MathF.Sin(MathF.PI * t) : 0f;
        return -318f + 817f * t - 125f * MathF.Sin(MathF.Tau * t) + 40f * MathF.Sin(z * 0.0047f) * inner * inner;
    }

    /// <summary>Metres across from the river's centre line.</summary>
    public static float FromRiver(float x, float z)
    {
        float slope = (RiverX(z + 1f) - RiverX(z - 1f)) * 0.5f;
        return MathF.Abs(x - RiverX(z)) / MathF.Sqrt(1f + slope * slope);
    }

    /// <summary>Signed distance to the loop's corridor (negative inside): how far out into the hills a point lies.</summary>
    public static float FromLoop(float x, float z)
    {
        const float a = 2150f, b = 1550f, r = 450f;
        float qx = MathF.Abs(x) - (a - r), qz = MathF.Abs(z) - (b - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qz, 0f) * MathF.Max(qz, 0f));
        return outside + MathF.Min(MathF.Max(qx, qz), 0f) - r;
    }

    /// <summary>The windmill's knoll, inside the north-east corner.</summary>
    public static readonly Vector2 WindmillHill = new(1330f, 1290f);

    /// <summary>The hills before the river's valley is cut into them.</summary>
    public static float Hills(float x, float z)
    {
        // the vale rolls gently: the line runs in shallow cuttings and on low banks through it
        float low = 3.0f + 5.5f * MathF.Sin(x * 0.0052f + 0.3f) * MathF.Cos(z * 0.0047f - 1.1f)
                    + 3.0f * MathF.Sin(x * 0.011f + z * 0.009f) + 1.0f * MathF.Sin(x * 0.031f) * MathF.Cos(z * 0.027f);
        float big = 10f + 7f * MathF.Sin(x * 0.0031f + 1.7f) * MathF.Cos(z * 0.0037f + 0.4f) + 4f * MathF.Sin(x * 0.0083f - z * 0.0061f);
        float away = MathX.SmoothStep(0f, 1f, (MathF.Abs(FromLoop(x, z)) - 80f) / 300f);
        float h = low + MathF.Max(0f, big) * away;
        // the wind farm's ridge, south of the loop
        float ridge = MathF.Exp(-MathF.Pow((z + 1960f) / 110f, 2f)) * MathX.SmoothStep(0f, 1f, (1900f - MathF.Abs(x + 700f)) / 500f);
        h += 16f * ridge;
        // the windmill's knoll
        float dx = x - WindmillHill.X, dz = z - WindmillHill.Y;
        h += 11f * MathF.Exp(-(dx * dx + dz * dz) / (90f * 90f));
        return h;
    }

    public override float Natural(float x, float z)
    {
        float hills = Hills(x, z);
        float d = FromRiver(x, z);
        if (d > 170f) return hills;
        float valley;
        if (d < RiverHalfWidth) valley = -9f + 2.6f * (d / RiverHalfWidth) * (d / RiverHalfWidth);
        else if (d < 26f) valley = MathX.Lerp(-6.4f, -1.6f, MathX.SmoothStep(0f, 1f, (d - RiverHalfWidth) / (26f - RiverHalfWidth)));
        else valley = MathX.Lerp(-1.6f, -0.6f, (d - 26f) / 64f);
        return MathX.Lerp(valley, hills, MathX.SmoothStep(0f, 1f, (d - 90f) / 80f));
    }

    // ---------- the fields

    /// <summary>What a field grows or holds.</summary>
    public enum Crop { Meadow, Pasture, Wheat, Barley, Ploughed, Rapeseed, Maize, Hay, Wood, Orchard }

    const float FieldAngle = 0.31f, ColumnWidth = 132f, RowDepth = 96f;
    static readonly float FieldCos = MathF.Cos(FieldAngle), FieldSin = MathF.Sin(FieldAngle);

    /// <summary>A point's place in the field grid: the grid runs at a slant, its lines waving gently, so the fields are
    /// long irregular strips and squares.</summary>
    public static (float U, float V) FieldSpace(float x, float z)
    {
        float u0 = x * FieldCos + z * FieldSin, v0 = -x * FieldSin + z * FieldCos;
        return (u0 + 16f * MathF.Sin(v0 * 0.0061f), v0 + 12f * MathF.Sin(u0 * 0.0053f + 1f));
    }

    /// <summary>The world point of a field-grid point before its waves: the inverse of the grid's turn.</summary>
    public static Vector2 Unturned(float u0, float v0) => new(u0 * FieldCos - v0 * FieldSin, u0 * FieldSin + v0 * FieldCos);

    /// <summary>Column and row of the field at a grid point; a wide column is split in two along its length now and then.</summary>
    public static (int Column, int Row) FieldCell(float u, float v)
    {
        int col = (int)MathF.Floor(u / ColumnWidth), row = (int)MathF.Floor(v / RowDepth);
        return (col, row);
    }

    public static float ColumnAt(int column) => column * ColumnWidth;
    public static float RowAt(int row) => row * RowDepth;
    public static float ColumnSpan => ColumnWidth;
    public static float RowSpan => RowDepth;

    /// <summary>A repeatable value from 0 to 1 for a field cell.</summary>
    public static float CellHash(int column, int row, int salt = 0)
    {
        uint h = (uint)(column * 73856093) ^ (uint)(row * 19349663) ^ (uint)(salt * 83492791);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xFFFFFF) / 16777216f;
    }

    /// <summary>What the field at (<paramref name="x"/>, <paramref name="z"/>) holds: water meadows by the river, woods
    /// and rough grazing on the hill tops, crops in the vale.</summary>
    public static Crop CropAt(float x, float z)
    {
        var (u, v) = FieldSpace(x, z);
        var (col, row) = FieldCell(u, v);
        return CropOf(col, row, x, z);
    }

    public static Crop CropOf(int col, int row, float x, float z)
    {
        if (FromRiver(x, z) < 110f) return CellHash(col, row, 5) < 0.7f ? Crop.Meadow : Crop.Pasture;
        float hash = CellHash(col, row);
        float high = Hills(x, z);
        if (high > 13f) return hash < 0.3f ? Crop.Wood : hash < 0.75f ? Crop.Pasture : Crop.Meadow;
        return hash switch
        {
            < 0.15f => Crop.Wheat,
            < 0.25f => Crop.Barley,
            < 0.36f => Crop.Ploughed,
            < 0.43f => Crop.Rapeseed,
            < 0.52f => Crop.Maize,
            < 0.60f => Crop.Hay,
            < 0.75f => Crop.Pasture,
            < 0.85f => Crop.Meadow,
            < 0.93f => Crop.Wood,
            _ => Crop.Orchard,
        };
    }

    static readonly Color Meadow = new(0.38f, 0.58f, 0.23f), MeadowLight = new(0.45f, 0.63f, 0.26f);
    static readonly Color PastureGreen = new(0.30f, 0.52f, 0.20f), PastureDark = new(0.25f, 0.45f, 0.18f);
    static readonly Color WheatGold = new(0.80f, 0.66f, 0.30f), WheatDark = new(0.70f, 0.55f, 0.24f);
    static readonly Color BarleyPale = new(0.82f, 0.76f, 0.46f), BarleyDark = new(0.74f, 0.67f, 0.39f);
    static readonly Color Plough = new(0.52f, 0.38f, 0.26f), PloughDark = new(0.42f, 0.30f, 0.20f);
    static readonly Color RapeYellow = new(0.90f, 0.80f, 0.16f), RapeGreen = new(0.68f, 0.70f, 0.20f);
    static readonly Color MaizeGreen = new(0.24f, 0.44f, 0.15f), MaizeLight = new(0.33f, 0.52f, 0.19f);
    static readonly Color HayPale = new(0.60f, 0.64f, 0.33f), HayRow = new(0.70f, 0.64f, 0.36f);
    static readonly Color WoodFloor = new(0.20f, 0.35f, 0.15f);
    static readonly Color Verge = new(0.34f, 0.53f, 0.21f);
    static readonly Color Mud = new(0.46f, 0.40f, 0.30f), Shingle = new(0.62f, 0.58f, 0.50f);
    static readonly Color Bank = new(0.36f, 0.52f, 0.24f);

    public override Color Shade(Ground g, Vector3 c, Vector3 n)
    {
        float noise = Hash(MathF.Round(c.X * 0.5f), MathF.Round(c.Z * 0.5f));
        float d = FromRiver(c.X, c.Z);
        if (d < 40f && c.Y < -1.2f)
        {
            if (c.Y < RiverLevel + 0.4f) return Color.Lerp(Mud, Shingle, noise * 0.5f);
            return Color.Lerp(Bank, Mud, MathX.Clamp01((-1.2f - c.Y) / 4f) * 0.7f + noise * 0.1f);
        }
        float steep = 1f - n.Y;
        // the line's bed and the grass banks of its cuttings
        if (g.Clearance(c.X, c.Z) < 4f) return Color.Lerp(Verge, PastureDark, noise * 0.4f);
        var (u, v) = FieldSpace(c.X, c.Z);
        var (col, row) = FieldCell(u, v);
        var crop = CropOf(col, row, c.X, c.Z);
        // stripes run along or across the field
        bool along = CellHash(col, row, 2) < 0.5f;
        float w = 12f + 6f * CellHash(col, row, 3);
        bool stripe = ((int)MathF.Floor((along ? u : v) / w) & 1) == 0;
        var colour = crop switch
        {
            Crop.Meadow => Color.Lerp(Meadow, MeadowLight, noise * 0.6f),
            Crop.Pasture => Color.Lerp(PastureGreen, PastureDark, noise * 0.7f),
            Crop.Wheat => stripe ? WheatGold : WheatDark,
            Crop.Barley => stripe ? BarleyPale : BarleyDark,
            Crop.Ploughed => stripe ? Plough : PloughDark,
            Crop.Rapeseed => stripe ? RapeYellow : RapeGreen,
            Crop.Maize => stripe ? MaizeGreen : MaizeLight,
            Crop.Hay => stripe ? HayPale : HayRow,
            Crop.Wood => Color.Lerp(WoodFloor, PastureDark, noise * 0.5f),
            _ => Color.Lerp(PastureGreen, Meadow, noise * 0.5f),
        };
        // a headland of grass round each field, where the hedges stand
        float du = MathF.Min(u - ColumnAt(col), ColumnAt(col + 1) - u), dv = MathF.Min(v - RowAt(row), RowAt(row + 1) - v);
        if (MathF.Min(du, dv) < 5f && crop is not (Crop.Meadow or Crop.Pasture or Crop.Wood)) colour = Color.Lerp(Verge, colour, 0.3f);
        // the ground nearest the line's bed is grass too, blending into the crop
        float clear = g.Clearance(c.X, c.Z);
        if (clear < 14f) colour = Color.Lerp(Verge, colour, (clear - 4f) / 10f);
        if (steep > 0.2f) colour = Color.Lerp(colour, PastureDark, MathX.Clamp01((steep - 0.2f) * 3f));
        return colour;
    }
}
