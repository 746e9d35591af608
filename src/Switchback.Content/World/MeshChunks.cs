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

    readonly Dictionary<(int Layer, int X, int Z), List<MeshPart>> _cells = new();
    readonly List<(int Layer, int X, int Z)> _order = new();

    public int PartCount { get; private set; }

    /// <summary>Adds <paramref name="mesh"/> placed by <paramref name="place"/>, binned by where its centre lands.</summary>
    public void Add(Mesh mesh, Matrix4x4 place, Color color, int layer = 0)
    {
        var (min, max) = mesh.Bounds;
        var centre = Vector3.Transform((min + max) * 0.5f, place);
        var key = (layer, (int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize));
        if (!_cells.TryGetValue(key, out var list))
        {
            _cells[key] = list = new List<MeshPart>();
            _order.Add(key);
        }
        list.Add(new MeshPart(mesh, place, color));
        PartCount++;
    }

    public void Add(Mesh mesh, Vector3 position, float yaw, Color color, int layer = 0, float scale = 1f) =>
        Add(mesh, MeshFactory.Place(position, new Vector3(0, yaw, 0), new Vector3(scale)), color, layer);

    /// <summary>Merges each cell's parts (cells side by side: merging is plain arithmetic on private arrays).</summary>
    public BakedMesh[] Merge(string name)
    {
        var jobs = new List<((int Layer, int X, int Z) Key, List<MeshPart> Parts)>();
        foreach (var key in _order)
        {
            var parts = _cells[key];
            int start = 0;
            while (start < parts.Count)
            {
                int verts = 0, end = start;
                while (end < parts.Count && (end == start || verts + parts[end].Mesh.Vertices.Length <= MaxVertices))
                    verts += parts[end++].Mesh.Vertices.Length;
                jobs.Add((key, parts.GetRange(start, end - start)));
                start = end;
            }
        }
        var baked = new BakedMesh[jobs.Count];
        Parallel.For(0, jobs.Count, i =>
        {
            var (key, parts) = jobs[i];
            // kept the way the renderer draws it: flat faces with shared corners, a third of the vertices
            var merged = Facets.Merge(parts, $"{name} {key.X},{key.Z}");
            baked[i] = new BakedMesh($"{name}_{key.X}_{key.Z}", key.Layer, merged);
        });
        return baked;
    }

    /// <summary>One static renderer per baked mesh, under <paramref name="parent"/>.</summary>
    public static List<SceneObject> Place(IEnumerable<BakedMesh> meshes, SceneObject parent, Material material)
    {
        var made = new List<SceneObject>();
        foreach (var b in meshes)
        {
            var o = new SceneObject(b.Name, parent) { Layer = b.Layer };
            o.AddComponent<MeshRenderer>(r => { r.Mesh = b.Mesh; r.Material = material; r.IsStatic = true; });
            made.Add(o);
        }
        return made;
    }

    static readonly ConcurrentDictionary<string, Lazy<BakedMesh[]>> Baked = new();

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
