using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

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

    /// <summary>Creates one static renderer per cell and layer under <paramref name="parent"/> and empties the collector.</summary>
    public List<SceneObject> Bake(SceneObject parent, Material material, string name)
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
        // merging is plain arithmetic on private arrays, so the cells are merged side by side
        var meshes = new Mesh[jobs.Count];
        Parallel.For(0, jobs.Count, i => meshes[i] = MeshFactory.Merge(jobs[i].Parts, $"{name} {jobs[i].Key.X},{jobs[i].Key.Z}"));
        var made = new List<SceneObject>(jobs.Count);
        for (int i = 0; i < jobs.Count; i++)
        {
            var (key, _) = jobs[i];
            var mesh = meshes[i];
            var o = new SceneObject($"{name}_{key.X}_{key.Z}", parent) { Layer = key.Layer };
            o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.IsStatic = true; });
            made.Add(o);
        }
        _cells.Clear();
        _order.Clear();
        PartCount = 0;
        return made;
    }
}
