using System.Collections.Concurrent;
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>One baked mesh of a ground cell and layer.</summary>
public readonly record struct BakedMesh(string Name, int Layer, Mesh Mesh);

/// <summary>Collects placed, coloured meshes and bakes them into one static mesh per ground cell and layer,
/// so a whole landscape costs a few draw calls per visible cell. Cells match the renderer's batching cells,
/// which keeps each baked mesh in a single batch and still lets distance culling drop far cells.</summary>
public sealed class MeshChunks
{
    public const float CellSize = 64f;
    /// <summary>Below 16-bit indices, so a chunk uploads in one piece.</summary>
    const int MaxVertices = 60000;

    /// <summary>A part as added, or the maker of one made at merge time (unplaced and white).</summary>
    readonly record struct Entry(MeshPart Part, Func<Mesh?, Mesh>? Make, int Vertices, ShadowBake? Shadow = null, Vector3 Min = default, Vector3 Max = default);

    /// <summary>The default of <see cref="Later"/>: a window sets it, as its camera sees a few of a long line's cells at
    /// a time and the renderer lets their arrays go once they are uploaded. A run without a window makes every cell.</summary>
    public static bool MakeWhenNeeded { get; set; }

    /// <summary>When set, <see cref="Merge"/> makes only the cells <see cref="MakeAtOnce"/> keeps (and those it cannot
    /// bound beforehand); the rest are made when first drawn (<see cref="Mesh.Later"/>), the same as if made at once.</summary>
    public bool Later { get; set; } = MakeWhenNeeded;

    /// <summary>The cells (by layer and centre) a bake makes at once while <see cref="Later"/> is set: what the level's
    /// opening views can see. None: all.</summary>
    public Func<int, float, float, bool>? MakeAtOnce { get; set; }

    readonly Dictionary<(int Layer, int X, int Z), List<Entry>> _cells = new();
    readonly List<(int Layer, int X, int Z)> _order = new();

    public int PartCount { get; private set; }

    /// <summary>While set, a placed part is added only if this admits its world box (the second argument is true for a
    /// part placed afloat): the kit's scenery checks (<see cref="SceneryGuard"/>). Parts made at merge time are not asked.</summary>
    public Func<Vector3, Vector3, bool, bool>? Admit { get; set; }
    bool _afloat;

    /// <summary>While set, only parts whose centre it keeps are added (the ground and scenery a level's camera can
    /// reach); a scenery kit may ask <see cref="Outside"/> to skip the rest early.</summary>
    public Func<float, float, bool>? Keep { get; set; }
    /// <summary>The level a bake is made for, when it is made for one: a scenery kit may plant by that line alone, so a
    /// scene of many levels does not wood the whole map for one of them.</summary>
    public LayoutPlan? Focus { get; set; }

    public bool Outside(float x, float z) => Keep is { } keep && !keep(x, z);

    /// <summary>Adds a model meant for the water (a boat, a jetty): the guard keeps it off the track, roads and
    /// stations only.</summary>
    public void AddAfloat(Mesh mesh, Vector3 position, float yaw, Color color, int layer = 0)
    {
        _afloat = true;
        try { Add(mesh, position, yaw, color, layer); }
        finally { _afloat = false; }
    }

    /// <summary>When set, every mesh added with <see cref="Add(Mesh, Matrix4x4, Color, int)"/> lays its sun shadow on
    /// the ground (<see cref="ShadowBake"/>); ground tiles, added later, cast none.</summary>
    public ShadowBake? Shadows { get; set; }

    /// <summary>Adds <paramref name="mesh"/> placed by <paramref name="place"/>, binned by where its centre lands.</summary>
    public void Add(Mesh mesh, Matrix4x4 place, Color color, int layer = 0)
    {
        var (min, max) = mesh.Bounds;
        if (Keep is { } keep)
        {
            var centre = Vector3.Transform((min + max) * 0.5f, place);
            if (!keep(centre.X, centre.Z)) return;
        }
        if (Admit is { } admit)
        {
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            for (int k = 0; k < 8; k++)
            {
                var c = Vector3.Transform(new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z), place);
                lo = Vector3.Min(lo, c);
                hi = Vector3.Max(hi, c);
            }
            if (!admit(lo, hi, _afloat)) return;
        }
        // a caster's shadow is worked out as its cell is merged (cells side by side), and joins that cell
        var shadow = Shadows;
        Cell(min, max, place, layer).Add(new Entry(new MeshPart(mesh, place, color), null,
            mesh.Vertices.Length + (shadow != null ? ShadowBake.MaxVertices : 0), shadow));
    }

    /// <summary>Adds a mesh of <paramref name="vertices"/> vertices within <paramref name="min"/>..<paramref name="max"/>,
    /// unplaced and white, that <paramref name="make"/> makes only as its cell is merged: a part that is large and
    /// needs nothing of the rest (a ground tile) then lives for one cell's merge instead of the whole bake. The maker
    /// is handed a mesh made that way for an earlier cell, merged and free to refill, or null.</summary>
    public void AddLater(Func<Mesh?, Mesh> make, int vertices, Vector3 min, Vector3 max, int layer = 0)
    {
        if (Outside((min.X + max.X) * 0.5f, (min.Z + max.Z) * 0.5f)) return;
        Cell(min, max, Matrix4x4.Identity, layer).Add(new Entry(default, make, vertices, Min: min, Max: max));
    }

    List<Entry> Cell(Vector3 min, Vector3 max, Matrix4x4 place, int layer)
    {
        var centre = Vector3.Transform((min + max) * 0.5f, place);
        var key = (layer, (int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize));
        if (!_cells.TryGetValue(key, out var list))
        {
            _cells[key] = list = new List<Entry>();
            _order.Add(key);
        }
        PartCount++;
        return list;
    }

    public void Add(Mesh mesh, Vector3 position, float yaw, Color color, int layer = 0, float scale = 1f) =>
        Add(mesh, MeshFactory.Place(position, new Vector3(0, yaw, 0), new Vector3(scale)), color, layer);

    /// <summary>Merges each cell's parts (cells side by side: merging is plain arithmetic on private arrays).</summary>
    public BakedMesh[] Merge(string name)
    {
        // each job a run of one cell's parts, kept under the vertex limit
        var jobs = new List<((int Layer, int X, int Z) Key, List<Entry> Parts, int Start, int Count)>();
        foreach (var key in _order)
        {
            var parts = _cells[key];
            int start = 0;
            while (start < parts.Count)
            {
                int verts = 0, end = start;
                while (end < parts.Count && (end == start || verts + parts[end].Vertices <= MaxVertices))
                    verts += parts[end++].Vertices;
                jobs.Add((key, parts, start, end - start));
                start = end;
            }
        }
        // biggest first, so no worker is left with a large cell at the end; each worker welds in its own arrays
        var order = new int[jobs.Count];
        var size = new int[jobs.Count];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
            var (_, parts, start, count) = jobs[i];
            for (int k = start; k < start + count; k++) size[i] -= parts[k].Vertices;
        }
        var baked = new BakedMesh[jobs.Count];
        // the parts are kept to make a cell again: no room to spare in their lists
        foreach (var list in _cells.Values) list.TrimExcess();
        // cells made when first drawn: their box and counts now, from their parts' boxes
        if (Later && MakeAtOnce is { } atOnce)
            for (int i = 0; i < jobs.Count; i++)
            {
                var (key, entries, start, count) = jobs[i];
                if (atOnce(key.Layer, (key.X + 0.5f) * CellSize, (key.Z + 0.5f) * CellSize) || Bound(entries, start, count) is not { } later) continue;
                string cell = $"{name} {key.X},{key.Z}";
                var mesh = Mesh.Later(cell, later.Min, later.Max, later.Vertices, later.Triangles, faceted: true, () => Remade(entries, start, count, cell));
                baked[i] = new BakedMesh($"{name}_{key.X}_{key.Z}", key.Layer, mesh);
                size[i] = 0;
            }
        Array.Sort(size, order);
        int next = -1;
        Parallel.For(0, Math.Min(Environment.ProcessorCount, jobs.Count), _ =>
        {
            var weld = new Facets.Welder();
            var parts = new List<MeshPart>();
            Mesh? spare = null, made = null;
            for (int j; (j = Interlocked.Increment(ref next)) < order.Length; spare = made ?? spare, made = null)
            {
                int i = order[j];
                if (baked[i].Mesh != null) continue;
                var (key, entries, start, count) = jobs[i];
                string cell = $"{name} {key.X},{key.Z}";
                var merged = MergeRun(entries, start, count, cell, weld, parts, ref spare, out made);
                // the cell's parts are kept, so once the renderer holds its copy the arrays can go and be made again
                merged.Remake = () => Remade(entries, start, count, cell);
                baked[i] = new BakedMesh($"{name}_{key.X}_{key.Z}", key.Layer, merged);
            }
        });
        return baked;
    }

    /// <summary>The box and counts a run of a cell's parts will have once merged, if it can be told beforehand: every
    /// part flat-shaded (so the merge is faceted), parts made later bounded by the box they were added with, a caster's
    /// shadow by <see cref="ShadowBake.Reach"/>. The counts are at most what the merge makes.</summary>
    static (Vector3 Min, Vector3 Max, int Vertices, int Triangles)? Bound(List<Entry> entries, int start, int count)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        int vertices = 0, triangles = 0;
        for (int k = start; k < start + count; k++)
        {
            var e = entries[k];
            vertices += e.Vertices;
            Vector3 min, max;
            if (e.Make != null)
            {
                (min, max) = (e.Min, e.Max);
                triangles += e.Vertices / 3;
            }
            else
            {
                var m = e.Part.Mesh;
                if (!Flat(m)) return null;
                (min, max) = Placed(m.Bounds, e.Part.LocalToWorld);
                triangles += m.Indices.Length / 3;
            }
            lo = Vector3.Min(lo, min); hi = Vector3.Max(hi, max);
            if (e.Shadow is { } shadow)
            {
                var (smin, smax) = shadow.Reach(min, max);
                lo = Vector3.Min(lo, smin); hi = Vector3.Max(hi, smax);
                triangles += ShadowBake.MaxVertices;
            }
        }
        return vertices == 0 ? null : (lo, hi, vertices, triangles);
    }

    static (Vector3 Min, Vector3 Max) Placed((Vector3 Min, Vector3 Max) box, Matrix4x4 place)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var (min, max) = box;
        for (int k = 0; k < 8; k++)
        {
            var c = Vector3.Transform(new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z), place);
            lo = Vector3.Min(lo, c);
            hi = Vector3.Max(hi, c);
        }
        return (lo, hi);
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, object> FlatMeshes = new();

    /// <summary>Every triangle with one normal and colour on its corners (the merge keeps such a part faceted).</summary>
    static bool Flat(Mesh m)
    {
        if (m.Faceted) return true;
        return (bool)FlatMeshes.GetValue(m, mesh =>
        {
            var n = mesh.Normals; var c = mesh.Colors; var idx = mesh.Indices;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], d = idx[t + 2];
                if (a >= n.Length || b >= n.Length || d >= n.Length || n[a] != n[b] || n[a] != n[d] || !(n[a] == n[a])) return false;
                if (c != null && (a >= c.Length || b >= c.Length || d >= c.Length || c[a] != c[b] || c[a] != c[d])) return false;
            }
            return true;
        });
    }

    /// <summary>A run of a cell's parts merged again (as the renderer asks, on any thread), in working arrays kept for
    /// the next: cells are made again while driving, and fresh arrays each time are large-object garbage. A few are
    /// kept, not one a thread, so what they hold stays small.</summary>
    static Mesh Remade(List<Entry> entries, int start, int count, string name)
    {
        Mesh? none = null;
        if (!Scratch.TryTake(out var scratch)) scratch = (new Facets.Welder(), new List<MeshPart>());
        try { return MergeRun(entries, start, count, name, scratch.Weld, scratch.Parts, ref none, out _); }
        finally
        {
            scratch.Parts.Clear();
            if (Scratch.Count < KeptScratch) Scratch.Add(scratch);
        }
    }

    static readonly ConcurrentBag<(Facets.Welder Weld, List<MeshPart> Parts)> Scratch = new();
    const int KeptScratch = 2;

    /// <summary>One run of a cell's parts merged: the parts made at merge time are made now (the first in
    /// <paramref name="spare"/>, if one is handed in), then the shadows of the casters.</summary>
    static Mesh MergeRun(List<Entry> entries, int start, int count, string name, Facets.Welder weld, List<MeshPart> parts, ref Mesh? spare, out Mesh? made)
    {
        made = null;
        parts.Clear();
        for (int k = start; k < start + count; k++)
            if (entries[k] is { Make: { } make })
            {
                // the spare is handed out once: two parts of one cell never share a mesh
                made = make(spare);
                spare = null;
                parts.Add(new MeshPart(made, Matrix4x4.Identity, Color.White));
            }
            else parts.Add(entries[k].Part);
        // the shadows after the cell's own parts, in the order their casters were added
        for (int k = start; k < start + count; k++)
            if (entries[k] is { Shadow: { } shadow } e) shadow.Cast(e.Part.Mesh, e.Part.LocalToWorld, parts);
        // kept the way the renderer draws it: flat faces with shared corners, a third of the vertices
        return Facets.Merge(parts, name, weld);
    }

    /// <summary>One static renderer per baked mesh, under <paramref name="parent"/>; the water layer's with
    /// <paramref name="water"/> when given.</summary>
    public static List<SceneObject> Place(IEnumerable<BakedMesh> meshes, SceneObject parent, Material material, Material? water = null)
    {
        var made = new List<SceneObject>();
        foreach (var b in meshes)
        {
            var o = new SceneObject(b.Name, parent) { Layer = b.Layer };
            var m = water != null && b.Layer == SceneryKit.WaterLayer ? water : material;
            o.AddComponent<MeshRenderer>(r => { r.Mesh = b.Mesh; r.Material = m; r.IsStatic = true; });
            made.Add(o);
        }
        return made;
    }

    static readonly ConcurrentDictionary<string, Lazy<BakedMesh[]>> Baked = new();

    /// <summary>Drops the baked meshes filed under keys that start with <paramref name="prefix"/>, except
    /// <paramref name="keep"/>: a scene's bake for one level is not kept once another level's is made.</summary>
    public static void Forget(string prefix, string keep)
    {
        foreach (var key in Baked.Keys)
            if (key != keep && key.StartsWith(prefix, StringComparison.Ordinal)) Baked.TryRemove(key, out _);
    }

    /// <summary>Cells of <see cref="CellSize"/> within <paramref name="radius"/> of any of <paramref name="points"/>
    /// (reaching any part of the cell), for <see cref="Keep"/>.</summary>
    public static Func<float, float, bool> Near(IEnumerable<Vector3> points, float radius)
    {
        var cells = new HashSet<(int, int)>();
        int reach = (int)MathF.Ceiling(radius / CellSize) + 1;
        foreach (var p in points)
        {
            int cx = (int)MathF.Floor(p.X / CellSize), cz = (int)MathF.Floor(p.Z / CellSize);
            for (int dx = -reach; dx <= reach; dx++)
                for (int dz = -reach; dz <= reach; dz++)
                {
                    float ex = (cx + dx + 0.5f) * CellSize - p.X, ez = (cz + dz + 0.5f) * CellSize - p.Z;
                    if (ex * ex + ez * ez <= (radius + CellSize * 0.71f) * (radius + CellSize * 0.71f)) cells.Add((cx + dx, cz + dz));
                }
        }
        return (x, z) => cells.Contains(((int)MathF.Floor(x / CellSize), (int)MathF.Floor(z / CellSize)));
    }

    /// <summary>The baked meshes filed under <paramref name="key"/>, collected by <paramref name="fill"/> and merged
    /// the first time they are asked for. Scenery is the same on every visit, so it is baked once per process;
    /// a second caller waits for the first.</summary>
    public static BakedMesh[] Cached(string key, Action<MeshChunks> fill) =>
        Baked.GetOrAdd(key, k => new Lazy<BakedMesh[]>(() =>
        {
            var chunks = new MeshChunks();
            fill(chunks);
            return chunks.Merge(k);
        }, LazyThreadSafetyMode.ExecutionAndPublication)).Value;
}
