using System.Numerics;
using Switchback.Engine;

namespace Switchback.Desktop.Rendering;

/// <summary>Static renderers of one material, layer and ground cell in world space, split for drawing
/// (<see cref="Facets"/>). A lone member already in world space is drawn from its own mesh, not a copy.</summary>
public sealed class StaticBatch
{
    public Material Material { get; }
    public int Layer { get; }
    /// <summary>The members in world space: a merged copy, or a lone member's own mesh.</summary>
    public Mesh Mesh { get; }
    /// <summary><see cref="Mesh"/> as it is drawn.</summary>
    public Facets.Split Parts { get; }
    public Vector3 Centre { get; }
    public float Radius { get; }
    internal readonly List<StaticBatcher.Member> MemberList;
    // members met unchanged on the walk of SeenFrame
    internal long SeenFrame = -1;
    internal int SeenCount;
    public int MemberCount => MemberList.Count;
    public IEnumerable<MeshRenderer> Members() => MemberList.Select(m => m.Renderer);
    /// <summary>The members' own mesh was used, not a merged copy.</summary>
    public bool Shared { get; }

    internal StaticBatch(Material material, int layer, Mesh mesh, bool shared, List<StaticBatcher.Member> members)
    {
        Material = material; Layer = layer; Mesh = mesh; MemberList = members; Shared = shared;
        var (min, max) = mesh.Bounds;
        Centre = (min + max) / 2;
        Radius = (max - min).Length() / 2;
        // a shared mesh keeps its split for the next batch it lands in; a merged copy is split once and dropped
        Parts = shared ? Facets.For(mesh, material.Texture == null) : Facets.Build(mesh, material.Texture == null);
    }

    public IEnumerable<Mesh> Meshes()
    {
        if (Parts.Faceted != null) yield return Parts.Faceted;
        if (Parts.Smooth != null) yield return Parts.Smooth;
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
        public long Seen = -1;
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
        r.Exists && r.Enabled && r.Mesh != null && r.Material != null && r.SceneObject.ActiveInHierarchy && r.Mesh.VertexCount > 0;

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

    /// <summary>Where a renderer met on this frame's walk stands.</summary>
    public enum Standing { Batched, Pending, Dynamic }

    // the members in the order the last walk met them: the walk meets them in the same order frame after
    // frame, so each is found by comparing one reference instead of hashing
    List<Member> _walkOrder = new(), _nextWalkOrder = new();
    int _cursor;
    long _walkFrame = -1;

    /// <summary>
    /// The per-frame check, one static renderer at a time (the renderer's object <paramref name="owner"/> is active):
    /// a renderer met on the walk of <paramref name="frame"/> counts as seen if its batch still holds it as it is.
    /// After the walk <see cref="EndWalk"/> dissolves every batch with a member that changed or was not met
    /// (hidden, disabled, destroyed, no longer static). Pending and dynamic renderers may not be drawable.
    /// </summary>
    public Standing Visit(MeshRenderer r, SceneObject owner, long frame)
    {
        if (frame != _walkFrame)
        {
            _walkFrame = frame;
            _cursor = 0;
            (_walkOrder, _nextWalkOrder) = (_nextWalkOrder, _walkOrder);
            _nextWalkOrder.Clear();
        }
        Member? m;
        if (_cursor < _walkOrder.Count && ReferenceEquals(_walkOrder[_cursor].Renderer, r)) m = _walkOrder[_cursor++];
        else if (!_members.TryGetValue(r, out m)) return Standing.Pending;
        if (m.Changes >= ChangesBeforeDynamic) return Standing.Dynamic;
        var b = m.Batch;
        if (b == null) return Standing.Pending;
        _nextWalkOrder.Add(m);
        // the batch was made from a drawable renderer; a mesh edited in place bumps its version
        var mesh = r.Mesh;
        if (r.Enabled && r.Exists && ReferenceEquals(mesh, m.Mesh) && mesh!.Version == m.MeshVersion
            && ReferenceEquals(r.Material, m.Material) && r.Tint == m.Tint && owner.Transform.Version == m.TransformVersion
            && m.Seen != frame)
        {
            m.Seen = frame;
            if (b.SeenFrame != frame) { b.SeenFrame = frame; b.SeenCount = 0; }
            b.SeenCount++;
        }
        return Standing.Batched;
    }

    /// <summary>Ends the walk of <paramref name="frame"/>: dissolves the batches holding a member not seen unchanged,
    /// adds the members still fit for a batch to <paramref name="pending"/> and those that just became dynamic to
    /// <paramref name="dynamic"/> (so they are drawn this frame too), and returns the dissolved batches.</summary>
    public IReadOnlyList<StaticBatch> EndWalk(long frame, List<MeshRenderer> pending, List<MeshRenderer> dynamic)
    {
        List<StaticBatch>? dissolved = null;
        for (int i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            if (b.SeenFrame == frame && b.SeenCount == b.MemberList.Count) continue;
            foreach (var m in b.MemberList)
                if (m.Seen != frame) m.Changes++;
            foreach (var m in b.MemberList)
            {
                m.Batch = null;
                var r = m.Renderer;
                if (!r.Exists) _members.Remove(r);
                else if (r.IsStatic && Drawable(r))
                    (m.Changes < ChangesBeforeDynamic ? pending : dynamic).Add(r);
            }
            _batches.RemoveAt(i);
            (dissolved ??= new()).Add(b);
        }
        return (IReadOnlyList<StaticBatch>?)dissolved ?? NoBatches;
    }

    static readonly StaticBatch[] NoBatches = Array.Empty<StaticBatch>();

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

        var jobs = new List<(Material Material, int Layer, List<Member> Members)>();
        foreach (var key in order)
        {
            var chunk = new List<Member>();
            int verts = 0;
            foreach (var m in groups[key])
            {
                int n = m.Mesh.VertexCount;
                if (chunk.Count > 0 && verts + n > MaxVertices) { jobs.Add((key.Item1, key.Item2, chunk)); chunk = new(); verts = 0; }
                chunk.Add(m);
                verts += n;
            }
            if (chunk.Count > 0) jobs.Add((key.Item1, key.Item2, chunk));
        }
        // world matrices are read here (transforms cache them lazily); the merging is plain arithmetic
        // on private arrays, so the batches are built side by side
        var parts = jobs.Select(j => j.Members.Select(m => new MeshPart(m.Mesh, m.Renderer.Transform.LocalToWorld, m.Tint)).ToArray()).ToArray();
        var made = new StaticBatch[jobs.Count];
        Parallel.For(0, jobs.Count, i =>
        {
            var p = parts[i];
            // most of the scenery is baked per ground cell already: one member, in world space, untinted
            bool lone = p.Length == 1 && p[0].LocalToWorld.IsIdentity && p[0].Color == Color.White;
            if (lone) { made[i] = new StaticBatch(jobs[i].Material, jobs[i].Layer, p[0].Mesh, true, jobs[i].Members); return; }
            // members merged into a copy are read whole, also those whose arrays the GPU copy stands in for; the
            // copy is this batch's own, so once uploaded its arrays go, and it is merged again if it must be uploaded again
            string name = $"Static {jobs[i].Material.Name}";
            bool faceting = jobs[i].Material.Texture == null;
            Mesh Merged() => MeshFactory.Merge(p.Select(q => q.Mesh.Released ? q with { Mesh = q.Mesh.Filled() } : q).ToArray(), name);
            var batch = made[i] = new StaticBatch(jobs[i].Material, jobs[i].Layer, Merged(), false, jobs[i].Members);
            var (faceted, smooth) = (batch.Parts.Faceted, batch.Parts.Smooth);
            if (faceted != null && !ReferenceEquals(faceted, batch.Mesh)) faceted.Remake = () => Facets.Build(Merged(), faceting).Faceted!;
            if (smooth != null && !ReferenceEquals(smooth, batch.Mesh)) smooth.Remake = () => Facets.Build(Merged(), faceting).Smooth!;
            batch.Mesh.Remake = Merged;
            // the merged copy is drawn only when it is its own smooth part
            if (!ReferenceEquals(smooth, batch.Mesh)) batch.Mesh.Release();
        });
        foreach (var b in made)
            foreach (var m in b.MemberList) m.Batch = b;
        _batches.AddRange(made);
        return made.ToList();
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
