/*
 * Indexes colliders by the grid cells their bounds cover, so a box query reads only nearby lists.
 * Insert writes the chosen state and cell range onto the collider itself, and Remove walks that
 * stored range rather than the current shape, so a collider that has moved is still taken out of
 * the right cells. It must be removed and inserted again before queries find it at its new place.
 * Query matches by cell only, so callers test the exact bounds and search Large themselves.
 */
using System.Numerics;

namespace Switchback.Engine;

/// <summary>Uniform hash grid over the static colliders (those without a rigid body). Colliders that
/// would cover too many cells (terrain, long walls) live in a separate list tested against everything.</summary>
internal sealed class SpatialGrid
{
    const int MaxCellsPerCollider = 64;
    const int MaxCellsPerQuery = 4096;
    /// <summary>
    /// Keeps a cell coordinate within ±1048575, which fits the 21 signed bits Key gives each axis.
    /// </summary>
    const int CoordLimit = (1 << 20) - 1;

    float _cellSize, _inv;
    readonly Dictionary<long, List<Collider>> _cells = new();
    /// <summary>
    /// Emptied cell lists, reused by Insert to save allocations.
    /// </summary>
    readonly Stack<List<Collider>> _spare = new();
    public readonly List<Collider> Large = new();
    public int Count { get; private set; }

    public SpatialGrid(float cellSize) { _cellSize = cellSize; _inv = 1f / cellSize; }

    public float CellSize => _cellSize;

    /// <summary>
    /// Floor, not truncation: with cells of 4, -1 falls in cell -1 and not in cell 0 beside +1.
    /// </summary>
    int Cell(float v) => Math.Clamp((int)MathF.Floor(v * _inv), -CoordLimit, CoordLimit);

    /// <summary>
    /// The masks strip the sign extension, which would otherwise overwrite the other axes' bits.
    /// </summary>
    static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    public void Insert(Collider c)
    {
        ref readonly var s = ref c.Shape;
        int x0 = Cell(s.Min.X), y0 = Cell(s.Min.Y), z0 = Cell(s.Min.Z);
        int x1 = Cell(s.Max.X), y1 = Cell(s.Max.Y), z1 = Cell(s.Max.Z);
        // Widened to long before multiplying, as the product can overflow an int. 4×4×4 cells
        // still go in the grid; 5×4×4 go to Large.
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        Count++;
        if (cells > MaxCellsPerCollider)
        {
            c.GridState = Collider.GridLarge;
            Large.Add(c);
            return;
        }
        c.GridState = Collider.GridCells;
        c.GridMin = (x0, y0, z0);
        c.GridMax = (x1, y1, z1);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    long k = Key(x, y, z);
                    if (!_cells.TryGetValue(k, out var list))
                    {
                        list = _spare.Count > 0 ? _spare.Pop() : new List<Collider>(4);
                        _cells[k] = list;
                    }
                    list.Add(c);
                }
    }

    public void Remove(Collider c)
    {
        if (c.GridState == Collider.GridNone) return;
        Count--;
        if (c.GridState == Collider.GridLarge)
        {
            Large.Remove(c);
        }
        else
        {
            var (x0, y0, z0) = c.GridMin;
            var (x1, y1, z1) = c.GridMax;
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                    {
                        long k = Key(x, y, z);
                        if (!_cells.TryGetValue(k, out var list)) continue;
                        list.Remove(c);
                        if (list.Count == 0) { _cells.Remove(k); _spare.Push(list); }
                    }
        }
        c.GridState = Collider.GridNone;
    }

    /// <summary>Adds each gridded collider whose cells touch the box once (by <paramref name="stamp"/>);
    /// the large list is not included. False when the box is too big to walk cell by cell.</summary>
    public bool Query(Vector3 min, Vector3 max, List<Collider> into, int stamp)
    {
        int x0 = Cell(min.X), y0 = Cell(min.Y), z0 = Cell(min.Z);
        int x1 = Cell(max.X), y1 = Cell(max.Y), z1 = Cell(max.Z);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        // Refused before anything is added, so the caller can fall back to a full scan.
        if (cells > MaxCellsPerQuery) return false;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!_cells.TryGetValue(Key(x, y, z), out var list)) continue;
                    foreach (var c in list)
                    {
                        // A collider spanning several cells is met repeatedly. Each query needs a
                        // fresh stamp, or colliders found under the old one are skipped.
                        if (c.QueryStamp == stamp) continue;
                        c.QueryStamp = stamp;
                        into.Add(c);
                    }
                }
        return true;
    }
}
