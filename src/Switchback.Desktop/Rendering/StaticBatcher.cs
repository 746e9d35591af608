using System.Numerics;
using Switchback.Engine;

namespace Switchback.Desktop.Rendering;

/// <summary>Static renderers of one material, layer and ground cell baked into one mesh in world space.</summary>
public sealed class StaticBatch
{
    public Material Material { get; }
    public int Layer { get; }
    public Mesh Mesh { get; }
    public Vector3 Centre { get; }
    public float Radius { get; }
    internal readonly List<StaticBatcher.Member> MemberList;
    public int MemberCount => MemberList.Count;
    public IEnumerable<MeshRenderer> Members() => MemberList.Select(m => m.Renderer);

    internal StaticBatch(Material material, int layer, Mesh mesh, List<StaticBatcher.Member> members)
    {
        Material = material; Layer = layer; Mesh = mesh; MemberList = members;
        var (min, max) = mesh.Bounds;
        Centre = (min + max) / 2;
        Radius = (max - min).Length() / 2;
    }
}

/// <summary>
/// Merges static mesh renderers so software GL draws a few large meshes instead of thousands of small
/// ones. A renderer's tint is baked into the vertex colours; the material colour stays a uniform.
/// Batches are split by ground cell so distance and frustum culling still work, and by vertex count
/// so each fits 16-bit indices. A batch whose member moves, changes or disappears is dissolved and
/// its members batched again; a renderer that keeps changing is left to be drawn on its own.
/// </summary>
public sealed class StaticBatcher
{
    internal sealed class Member
    {
        public required MeshRenderer Renderer;
        public required int TransformVersion, MeshVersion;
        public required Mesh Mesh;
        public required Material Material;
        public required Color Tint;
        public StaticBatch? Batch;
        public int Changes;
    }

    /// <summary>Edge of the square ground cells (world XZ) that batches are split by.</summary>
    public float CellSize { get; init; } = 64f;
    /// <summary>Most vertices in one batch (16-bit indices).</summary>
    public int MaxVertices { get; init; } = 65000;
    /// <summary>Changes after which a static renderer is no longer batched.</summary>
    public int ChangesBeforeDynamic { get; init; } = 2;

    readonly List<StaticBatch> _batches = new();
    readonly Dictionary<MeshRenderer, Member> _members = new(ReferenceEqualityComparer.Instance);
    public IReadOnlyList<StaticBatch> Batches => _batches;

    public bool IsBatched(MeshRenderer r) => _members.TryGetValue(r, out var m) && m.Batch != null;

    /// <summary>A static renderer that changed too often to stay batched; draw it like a moving one.</summary>
    public bool IsDynamic(MeshRenderer r) => _members.TryGetValue(r, out var m) && m.Changes >= ChangesBeforeDynamic;

    /// <summary>Whether a renderer can be drawn at all (live, active, enabled, with a mesh and material).</summary>
    public static bool Drawable(MeshRenderer r) =>
        r.Exists && r.Enabled && r.Mesh != null && r.Material != null && r.SceneObject.ActiveInHierarchy && r.Mesh.Vertices.Length > 0;

    /// <summary>Dissolves every batch whose members changed since it was built; returns the dissolved batches.</summary>
    public List<StaticBatch> Validate()
    {
        var dissolved = new List<StaticBatch>();
        for (int i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            bool changed = false;
            foreach (var m in b.MemberList)
                if (Changed(m)) { changed = true; m.Changes++; }
            if (!changed) continue;
            foreach (var m in b.MemberList)
            {
                m.Batch = null;
                if (!m.Renderer.Exists) _members.Remove(m.Renderer);
            }
            _batches.RemoveAt(i);
            dissolved.Add(b);
        }
        return dissolved;
    }

    static bool Changed(Member m)
    {
        var r = m.Renderer;
        return !Drawable(r) || !r.IsStatic
            || r.Transform.Version != m.TransformVersion
            || !ReferenceEquals(r.Mesh, m.Mesh) || r.Mesh!.Version != m.MeshVersion
            || !ReferenceEquals(r.Material, m.Material)
            || r.Tint != m.Tint;
    }

    /// <summary>Batches drawable static renderers that are in no batch yet; returns the new batches.</summary>
    public List<StaticBatch> Add(IEnumerable<MeshRenderer> renderers)
    {
        var groups = new Dictionary<(Material, int, int, int), List<Member>>();
        var order = new List<(Material, int, int, int)>();
        foreach (var r in renderers)
        {
            if (!r.IsStatic || !Drawable(r) || IsBatched(r) || IsDynamic(r)) continue;
            if (!_members.TryGetValue(r, out var m))
            {
                m = new Member { Renderer = r, TransformVersion = 0, MeshVersion = 0, Mesh = r.Mesh!, Material = r.Material!, Tint = r.Tint };
                _members[r] = m;
            }
            m.TransformVersion = r.Transform.Version;
            m.Mesh = r.Mesh!;
            m.MeshVersion = r.Mesh!.Version;
            m.Material = r.Material!;
            m.Tint = r.Tint;
            var world = r.Transform.LocalToWorld;
            var (min, max) = r.Mesh!.Bounds;
            var centre = Vector3.Transform((min + max) / 2, world);
            var key = (m.Material, r.SceneObject.Layer, (int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize));
            if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new List<Member>(); order.Add(key); }
            list.Add(m);
        }

        var made = new List<StaticBatch>();
        foreach (var key in order)
        {
            var chunk = new List<Member>();
            int verts = 0;
            foreach (var m in groups[key])
            {
                int n = m.Mesh.Vertices.Length;
                if (chunk.Count > 0 && verts + n > MaxVertices) { made.Add(Build(key.Item1, key.Item2, chunk)); chunk = new(); verts = 0; }
                chunk.Add(m);
                verts += n;
            }
            if (chunk.Count > 0) made.Add(Build(key.Item1, key.Item2, chunk));
        }
        _batches.AddRange(made);
        return made;
    }

    StaticBatch Build(Material material, int layer, List<Member> members)
    {
        var mesh = MeshFactory.Merge(members.Select(m => new MeshPart(m.Mesh, m.Renderer.Transform.LocalToWorld, m.Tint)), $"Static {material.Name}");
        var b = new StaticBatch(material, layer, mesh, members);
        foreach (var m in members) m.Batch = b;
        return b;
    }

    /// <summary>Forgets every batch (scene change); returns them so their GPU meshes can be released.</summary>
    public List<StaticBatch> Clear()
    {
        var all = _batches.ToList();
        _batches.Clear();
        _members.Clear();
        return all;
    }
}
