using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>What makes one scene's ground its own: where it lies, its natural relief and how its facets are coloured.
/// The flat beds under the lines are the kit's business (<see cref="Ground"/>).</summary>
public abstract class GroundStyle
{
    public abstract float MinX { get; }
    public abstract float MinZ { get; }
    public abstract float MaxX { get; }
    public abstract float MaxZ { get; }
    /// <summary>When above 0, the ground reaches this far past every spot that needs it instead of covering the
    /// rectangle above: a scene baked a level at a time then makes only the land round that level's line.</summary>
    public virtual float Reach => 0f;
    /// <summary>Distance over which the ground rises from a flat bed back to its natural height: short for cuts with
    /// steep walls, long for meadows.</summary>
    public virtual float Ramp => 75f;
    /// <summary>Metres past a bed's edge that stay as level as the bed (where <see cref="Keep"/> is still 0): beds
    /// closer than this to each other count as overlapping.</summary>
    public virtual float Shoulder => 0f;
    /// <summary>The water surface, when the scene has one (cells wholly under it are left to the water).</summary>
    public virtual float? WaterLevel => null;

    /// <summary>Grid steps along a ground cell's side: a gentle landscape can do with fewer, larger facets (and so
    /// with fewer triangles to bake and hold).</summary>
    public virtual int Divisions => 6;

    /// <summary>Ground cells along a side of one terrain tile: a ground of few, large facets holds fewer, larger tiles.</summary>
    public virtual int TileCells => 1;

    /// <summary>Whether the ground cell from (<paramref name="x0"/>, <paramref name="z0"/>), <paramref name="size"/> on a
    /// side, is drawn: a style may leave out ground that no camera on its lines comes near enough to see.</summary>
    public virtual bool Shows(float x0, float z0, float size) => true;

    /// <summary>The ground before any flattening.</summary>
    public abstract float Natural(float x, float z);

    /// <summary>Colour of the facet centred on <paramref name="c"/> with normal <paramref name="n"/>.</summary>
    public abstract Color Shade(Ground g, Vector3 c, Vector3 n);

    /// <summary>A repeatable value from 0 to 1 for a point, to vary colours and models without a random sequence.</summary>
    public static float Hash(float x, float z)
    {
        float h = MathF.Sin(x * 12.9898f + z * 78.233f) * 43758.5453f;
        return h - MathF.Floor(h);
    }

    /// <summary>Blend from the bed back to the natural ground, 0 at the bed's edge and 1 a ramp away.</summary>
    public virtual float Keep(float k) => MathX.SmoothStep(0f, 1f, k * k * 0.6f + k * 0.4f);
}

/// <summary>A rectangle of ground striped in two colours every 6 m across its width: a field of crops.</summary>
public sealed record GroundPatch(Vector3 Centre, float Yaw, float Width, float Depth, Color A, Color B)
{
    // asked of every ground facet and planted point: the turn into the patch's frame is worked out once
    public float Yaw { get; } = Yaw;
    readonly Quaternion _toLocal = Quaternion.Inverse(MathX.Euler(0, Yaw, 0));

    /// <summary>Surely outside: farther from the centre than the corners (with room for rounding in the turn).</summary>
    static bool Beyond(float dx, float dz, float halfWidth, float halfDepth) =>
        dx * dx + dz * dz > (halfWidth * halfWidth + halfDepth * halfDepth) * 1.001f + 0.01f;

    public bool Contains(float x, float z, float margin = 0f)
    {
        if (Beyond(x - Centre.X, z - Centre.Z, Width / 2 + margin, Depth / 2 + margin)) return false;
        var local = MathX.Rotate(_toLocal, new Vector3(x, 0, z) - Centre);
        return MathF.Abs(local.X) < Width / 2 + margin && MathF.Abs(local.Z) < Depth / 2 + margin;
    }

    public Color? ColorAt(Vector3 c)
    {
        if (Beyond(c.X - Centre.X, c.Z - Centre.Z, Width / 2, Depth / 2)) return null;
        var local = MathX.Rotate(_toLocal, c - Centre);
        if (MathF.Abs(local.X) >= Width / 2 || MathF.Abs(local.Z) >= Depth / 2) return null;
        return (int)MathF.Floor((local.X + Width / 2) / 6f) % 2 == 0 ? A : B;
    }
}

/// <summary>A scene's ground as a height grid whose points are the terrain's vertices, so objects placed by
/// <see cref="Height"/> stand on the drawn ground. Wherever a line, a station or a road needs level ground it is
/// flattened to the height of the spot asked for (a line that climbs gets a bed that climbs with it), rising back to
/// the style's natural relief over the style's ramp. Where the beds of lines at different heights overlap, the lowest
/// holds; the higher line's layout raises an embankment over the dip (<see cref="Earthworks"/>).</summary>
public sealed class Ground
{
    /// <summary>Metres between grid points.</summary>
    public float Spacing { get; }
    /// <summary>Grid steps per ground cell (the style's).</summary>
    public int Divisions { get; }
    /// <summary>Beds closer in height than this are one line's (its neighbouring spots up a climb); further apart, two
    /// lines' whose beds overlap.</summary>
    const float Conflict = 0.6f;
    /// <summary>The bed lies this far under the spot's height, so ballast and roads never show ground through them.</summary>
    const float BedSink = 0.04f;

    public GroundStyle Style { get; }
    public readonly float MinX, MinZ;
    readonly int _nx, _nz;
    readonly float[] _height;
    readonly float[] _flatness; // metres past the edge of the nearest flat spot, capped at the ramp
    readonly float[] _bed;      // height of that spot

    /// <summary>Painted patches of the ground (fields), for the style's shading.</summary>
    public IReadOnlyList<GroundPatch> Patches { get; }

    /// <param name="flat">Spots that must be level: centre (its Y is the bed's height) and radius.</param>
    public Ground(GroundStyle style, IEnumerable<(Vector3 Point, float Radius)> flat, IReadOnlyList<GroundPatch>? patches = null)
    {
        Style = style;
        Divisions = Math.Max(1, style.Divisions);
        Spacing = MeshChunks.CellSize / Divisions;
        Patches = patches ?? Array.Empty<GroundPatch>();
        float ramp = style.Ramp;
        var spots = flat as IReadOnlyCollection<(Vector3 Point, float Radius)> ?? flat.ToList();
        // the ground reaches past every spot that needs it, so no line runs off its edge
        float minX = style.MinX, minZ = style.MinZ, maxX = style.MaxX, maxZ = style.MaxZ;
        if (style.Reach > 0f) (minX, minZ, maxX, maxZ) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var (p, r) in spots)
        {
            float reach = r + ramp + MathF.Max(MeshChunks.CellSize, style.Reach);
            minX = MathF.Min(minX, p.X - reach); maxX = MathF.Max(maxX, p.X + reach);
            minZ = MathF.Min(minZ, p.Z - reach); maxZ = MathF.Max(maxZ, p.Z + reach);
        }
        MinX = MathF.Floor(minX / MeshChunks.CellSize) * MeshChunks.CellSize;
        MinZ = MathF.Floor(minZ / MeshChunks.CellSize) * MeshChunks.CellSize;
        _nx = (int)MathF.Ceiling((maxX - MinX) / MeshChunks.CellSize) * Divisions + 1;
        _nz = (int)MathF.Ceiling((maxZ - MinZ) / MeshChunks.CellSize) * Divisions + 1;
        _flatness = new float[_nx * _nz];
        _bed = new float[_nx * _nz];
        Array.Fill(_flatness, ramp);
        // splat every flat spot onto the grid points around it; the nearest spot sets the bed. Rows side by side:
        // each grid point still meets the spots in their order, so ties go the same way
        var box = new (int X0, int X1, int Z0, int Z1)[spots.Count];
        var spot = new (Vector3 Point, float Radius)[spots.Count];
        int n = 0;
        foreach (var (p, r) in spots)
        {
            float reach = r + ramp;
            box[n] = (Math.Max(0, (int)((p.X - reach - MinX) / Spacing)), Math.Min(_nx - 1, (int)((p.X + reach - MinX) / Spacing) + 1),
                Math.Max(0, (int)((p.Z - reach - MinZ) / Spacing)), Math.Min(_nz - 1, (int)((p.Z + reach - MinZ) / Spacing) + 1));
            spot[n++] = (p, r);
        }
        float shoulder = style.Shoulder;
        const int band = 4;
        Parallel.For(0, (_nz + band - 1) / band, b =>
        {
            int zLo = b * band, zHi = Math.Min(_nz - 1, zLo + band - 1);
            for (int k = 0; k < n; k++)
            {
                var (x0, x1, z0, z1) = box[k];
                var (p, r) = spot[k];
                for (int iz = Math.Max(z0, zLo); iz <= Math.Min(z1, zHi); iz++)
                    for (int ix = x0; ix <= x1; ix++)
                    {
                        float dx = MinX + ix * Spacing - p.X, dz = MinZ + iz * Spacing - p.Z;
                        float past = MathF.Sqrt(dx * dx + dz * dz) - r;
                        int i = iz * _nx + ix;
                        if (past <= shoulder)
                        {
                            // where beds overlap the lowest holds, so no line ever runs in the ground: a line
                            // higher than the ground under it stands on its own embankment
                            float flat = MathF.Max(0f, past);
                            if (_flatness[i] > shoulder || (p.Y > _bed[i] - Conflict && p.Y < _bed[i] + Conflict && flat < _flatness[i]))
                            {
                                // the first bed here, or a nearer one of the same line
                                _bed[i] = p.Y;
                                _flatness[i] = flat;
                            }
                            else if (p.Y <= _bed[i] - Conflict)
                            {
                                _bed[i] = p.Y;
                                _flatness[i] = MathF.Min(_flatness[i], flat);
                            }
                        }
                        else if (past < _flatness[i])
                        {
                            _flatness[i] = past;
                            _bed[i] = p.Y;
                        }
                    }
            }
        });
        _height = new float[_nx * _nz];
        Parallel.For(0, _nz, iz =>
        {
            for (int ix = 0; ix < _nx; ix++)
            {
                int i = iz * _nx + ix;
                float keep = style.Keep(_flatness[i] / ramp);
                _height[i] = style.Natural(MinX + ix * Spacing, MinZ + iz * Spacing) * keep + (_bed[i] - BedSink) * (1f - keep);
            }
        });
    }

    public float MaxX => MinX + (_nx - 1) * Spacing;

    /// <summary>The ground as the solver sees it: the same grid points, split into the same triangles as the tiles.</summary>
    public HeightField Field() => new(MinX, MinZ, Spacing, _nx, _nz, _height);

    /// <summary>The colour of the patch under <paramref name="c"/>, if one lies there.</summary>
    public Color? PatchColor(Vector3 c)
    {
        foreach (var p in Patches)
            if (p.ColorAt(c) is { } col) return col;
        return null;
    }
    public float MaxZ => MinZ + (_nz - 1) * Spacing;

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

    /// <summary>The lowest and highest the ground is over a rectangle: its grid points there and round it (between them
    /// the ground lies between its corners).</summary>
    public (float Low, float High) HeightRange(float x0, float z0, float x1, float z1)
    {
        int ix0 = Math.Clamp((int)MathF.Floor((x0 - MinX) / Spacing), 0, _nx - 1), ix1 = Math.Clamp((int)MathF.Ceiling((x1 - MinX) / Spacing), 0, _nx - 1);
        int iz0 = Math.Clamp((int)MathF.Floor((z0 - MinZ) / Spacing), 0, _nz - 1), iz1 = Math.Clamp((int)MathF.Ceiling((z1 - MinZ) / Spacing), 0, _nz - 1);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int iz = iz0; iz <= iz1; iz++)
            for (int ix = ix0; ix <= ix1; ix++)
            {
                float y = _height[iz * _nx + ix];
                lo = MathF.Min(lo, y); hi = MathF.Max(hi, y);
            }
        return (lo, hi);
    }

    /// <summary>Metres from the nearest flat spot's edge (0 inside one), up to the ramp length.</summary>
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

    /// <summary>The ground's faceted tiles, one per cell (or per square of the style's <see cref="GroundStyle.TileCells"/>
    /// cells; tiles wholly under the water are left out), into the chunks. Each tile is made as its cell is merged, so a
    /// landscape's worth of tiles is never held at once.</summary>
    public void AddTerrain(MeshChunks chunks)
    {
        int per = Math.Max(1, Style.TileCells);
        float cell = MeshChunks.CellSize * per;
        int divisions = Divisions * per;
        var rows = new List<float>();
        var columns = new List<float>();
        for (float z0 = MinZ; z0 < MaxZ - 1f; z0 += cell) rows.Add(z0);
        for (float x0 = MinX; x0 < MaxX - 1f; x0 += cell) columns.Add(x0);
        float? water = Style.WaterLevel;
        var dry = new bool[rows.Count * columns.Count];
        var low = new float[dry.Length];
        var high = new float[dry.Length];
        Parallel.For(0, rows.Count, r =>
        {
            for (int c = 0; c < columns.Count; c++)
            {
                float x0 = columns[c], z0 = rows[r];
                bool any = water == null;
                for (int k = 0; k <= divisions && !any; k++)
                    for (int m = 0; m <= divisions && !any; m++)
                        any = GridHeight(x0 + k * Spacing, z0 + m * Spacing) > water!.Value - 2.9f;
                int i = r * columns.Count + c;
                dry[i] = any && Style.Shows(x0, z0, cell);
                if (!dry[i]) continue;
                // the heights of the tile's corners, as the tile works them out: its box, for a tile made later
                float lo = float.MaxValue, hi = float.MinValue;
                for (int k = 0; k <= divisions; k++)
                    for (int m = 0; m <= divisions; m++)
                    {
                        float y = GridHeight(x0 + k / (float)divisions * cell, z0 + m / (float)divisions * cell);
                        lo = MathF.Min(lo, y); hi = MathF.Max(hi, y);
                    }
                low[i] = lo; high[i] = hi;
            }
        });
        Func<Vector3, Vector3, Color> shade = (c, n) => Style.Shade(this, c, n);
        for (int r = 0; r < rows.Count; r++)
            for (int c = 0; c < columns.Count; c++)
            {
                int i = r * columns.Count + c;
                if (!dry[i]) continue;
                float x0 = columns[c], z0 = rows[r];
                // the tile's own extent, worked out as the tile works out its corners
                var min = new Vector3(x0, low[i], z0);
                var max = new Vector3(x0 + divisions / (float)divisions * cell, high[i], z0 + divisions / (float)divisions * cell);
                chunks.AddLater(spare => Tile(x0, z0, cell, cell, divisions, GridHeight, shade, "Ground", spare), divisions * divisions * 6, min, max);
            }
    }

    /// <summary>A tile of a flat-shaded height field, in the field's own coordinates, so neighbouring tiles meet
    /// exactly and each can be culled on its own. Each triangle has its own face normal and colour: the faceted look.
    /// A <paramref name="spare"/> mesh no longer needed is refilled rather than a new one made, if it is the same size.</summary>
    public static Mesh Tile(float x0, float z0, float width, float depth, int divisions, Func<float, float, float> height, Func<Vector3, Vector3, Color> color, string name = "Terrain", Mesh? spare = null)
    {
        divisions = Math.Max(1, divisions);
        int tris = divisions * divisions * 2;
        var mesh = spare is { Uvs: null, Colors: { } sc } && spare.Vertices.Length == tris * 3 && spare.Normals.Length == tris * 3
                && sc.Length == tris * 3 && spare.Indices.Length == tris * 3
            ? spare
            : new Mesh(name, new Vector3[tris * 3], new Vector3[tris * 3], new int[tris * 3], null, new Color[tris * 3]);
        mesh.Name = name;
        mesh.Faceted = false;
        mesh.Version++;
        var verts = mesh.Vertices;
        var norms = mesh.Normals;
        var cols = mesh.Colors!;
        var idx = mesh.Indices;
        Vector3 P(int ix, int iz)
        {
            float x = x0 + ix / (float)divisions * width, z = z0 + iz / (float)divisions * depth;
            return new Vector3(x, height(x, z), z);
        }
        int v = 0;
        void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var col = color((a + b + c) / 3, n);
            verts[v] = a; verts[v + 1] = b; verts[v + 2] = c;
            norms[v] = norms[v + 1] = norms[v + 2] = n;
            cols[v] = cols[v + 1] = cols[v + 2] = col;
            idx[v] = v; idx[v + 1] = v + 1; idx[v + 2] = v + 2;
            v += 3;
        }
        for (int iz = 0; iz < divisions; iz++)
            for (int ix = 0; ix < divisions; ix++)
            {
                var p00 = P(ix, iz); var p10 = P(ix + 1, iz); var p01 = P(ix, iz + 1); var p11 = P(ix + 1, iz + 1);
                // alternate the diagonal so the facets do not line up in stripes
                if (((ix + iz) & 1) == 0) { Tri(p00, p01, p11); Tri(p00, p11, p10); }
                else { Tri(p00, p01, p10); Tri(p10, p01, p11); }
            }
        return mesh;
    }
}
