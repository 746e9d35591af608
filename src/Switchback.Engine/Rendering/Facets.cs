using System.Numerics;
using System.Runtime.CompilerServices;
namespace Switchback.Engine;

/// <summary>
/// Geometry the way software GL likes it. The low-poly art is flat-shaded: every triangle carries its own three
/// corners with the face's normal and colour, nearly three vertices per triangle, and software GL shades every one
/// of them. Here the flat triangles share their corners: one vertex per position, plus one more wherever a
/// triangle needs its own colour and normal on a corner. Each triangle is turned (winding kept) so that corner
/// comes last, and the faceted shader reads colour and normal from it for the whole face (GL's flat interpolation
/// takes the last corner). Fog and the point lights' distances depend on the position only, so they stay smooth
/// and the picture is the same. Triangles whose corners differ in normal or colour keep their own vertices in the
/// smooth part, and textured meshes are not faceted (their UVs run across the corners). A faceted mesh says so
/// (<see cref="Mesh.Faceted"/>); baked scenery is stored faceted, so it is held once, the way it is drawn.
/// </summary>
public static class Facets
{
    /// <summary>A mesh split for drawing: the shared-corner flat part and the part drawn as it is; either may be null.</summary>
    public sealed record Split(Mesh? Faceted, Mesh? Smooth)
    {
        public int Vertices => (Faceted?.Vertices.Length ?? 0) + (Smooth?.Vertices.Length ?? 0);
        public int Triangles => (Faceted?.TriangleCount ?? 0) + (Smooth?.TriangleCount ?? 0);
    }

    sealed class Cached { public int Version; public bool Faceting; public Split Split = null!; }
    static readonly ConditionalWeakTable<Mesh, Cached> Cache = new();

    /// <summary><see cref="Build"/> kept with the mesh (for its version), so a mesh batched again or drawn on many
    /// runs of one process is split once.</summary>
    public static Split For(Mesh mesh, bool faceting)
    {
        if (mesh.Faceted && faceting) return new Split(mesh, null);
        if (Cache.TryGetValue(mesh, out var c) && c.Version == mesh.Version && c.Faceting == faceting) return c.Split;
        var split = Build(mesh, faceting);
        Cache.AddOrUpdate(mesh, new Cached { Version = mesh.Version, Faceting = faceting, Split = split });
        return split;
    }

    /// <summary>The mesh drawn the same way with shared corners when all its triangles are flat; else the mesh itself.</summary>
    public static Mesh Compact(Mesh mesh)
    {
        var split = Build(mesh, faceting: true);
        return split.Smooth == null && split.Faceted != null ? split.Faceted : mesh;
    }

    /// <summary>Splits <paramref name="mesh"/>; with <paramref name="faceting"/> off (textured meshes) it is all smooth.
    /// A smooth part holding every triangle is the mesh itself, not a copy.</summary>
    public static Split Build(Mesh mesh, bool faceting)
    {
        var pos = mesh.Vertices;
        var nrm = mesh.Normals;
        var col = mesh.Colors;
        var idx = mesh.Indices;
        int n = pos.Length;
        if (mesh.Faceted)
            return faceting ? new Split(mesh, null) : new Split(null, Unrolled(new Split(mesh, null), mesh.Name + " (unrolled)"));
        if (!faceting || n == 0) return new Split(null, idx.Length >= 3 ? mesh : null);
        Vector3 NormalOf(int i) => i < nrm.Length ? nrm[i] : Vector3.UnitY;
        Color ColourOf(int i) => col != null && i < col.Length ? col[i] : Color.White;

        var weld = new Welder(n);
        var smooth = new List<int>();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            var na = NormalOf(a); var ca = ColourOf(a);
            if (NormalOf(b) != na || NormalOf(c) != na || ColourOf(b) != ca || ColourOf(c) != ca)
            {
                smooth.Add(a); smooth.Add(b); smooth.Add(c);
                continue;
            }
            weld.Add(pos[a], pos[b], pos[c], na, ca);
        }
        var faceted = weld.ToMesh(mesh.Name + " (faceted)");
        Mesh? rest = smooth.Count == 0 ? null
            : smooth.Count == idx.Length - idx.Length % 3 ? mesh
            : Part(mesh, smooth, " (smooth)");
        return new Split(faceted, rest);
    }

    /// <summary>
    /// <see cref="MeshFactory.Merge(IEnumerable{MeshPart}, string)"/> kept faceted, made straight from the parts without
    /// the merged copy in between (baking a landscape otherwise makes hundreds of megabytes of large-object garbage);
    /// parts with a smooth triangle are merged as they are. Like every faceted mesh it has no UVs: it is for untextured
    /// materials.
    /// </summary>
    public static Mesh Merge(IReadOnlyList<MeshPart> parts, string name)
    {
        int total = 0;
        foreach (var p in parts) total += p.Mesh.Vertices.Length;
        // the plain merge reads every corner's own normal and colour
        Mesh Plain() => MeshFactory.Merge(parts.Select(p => p.Mesh.Faceted ? p with { Mesh = Unrolled(new Split(p.Mesh, null), p.Mesh.Name) } : p).ToList(), name);
        var weld = new Welder(total);
        foreach (var part in parts)
        {
            var m = part.Mesh;
            var placed = part.Place();
            bool mirror = placed.Mirror;
            int n = m.Vertices.Length;
            var idx = m.Indices;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[mirror ? t + 2 : t + 1], c = idx[mirror ? t + 1 : t + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) return Plain();
                // a faceted part's face is on the triangle's last corner as it was made
                int face = m.Faceted ? idx[t + 2] : a;
                var na = placed.Normal(face); var ca = placed.Colour(face);
                if (!m.Faceted && (placed.Normal(b) != na || placed.Normal(c) != na || placed.Colour(b) != ca || placed.Colour(c) != ca)) return Plain();
                weld.Add(placed.Position(a), placed.Position(b), placed.Position(c), na, ca);
            }
        }
        return weld.ToMesh(name) ?? Plain();
    }

    /// <summary>Flat triangles gathered with shared corners: one vertex per position, plus one more wherever a
    /// triangle needs its own normal and colour on a corner; each triangle is turned so that corner comes last.</summary>
    sealed class Welder
    {
        readonly List<Vector3> _pos, _normal;
        readonly List<Color> _colour;
        readonly List<int> _indices;
        // the vertices made at each position: the latest one, then a chain back through _next
        readonly Dictionary<Vector3, int> _head;
        readonly List<int> _next;

        public Welder(int sourceVertices)
        {
            int guess = sourceVertices / 2;
            _pos = new(guess); _normal = new(guess); _colour = new(guess); _next = new(guess);
            _head = new(guess / 2);
            _indices = new(sourceVertices);
        }

        int Make(Vector3 p, Vector3 normal, Color c)
        {
            int v = _pos.Count;
            _pos.Add(p); _normal.Add(normal); _colour.Add(c);
            _next.Add(_head.TryGetValue(p, out int h) ? h : -1);
            _head[p] = v;
            return v;
        }

        int Find(Vector3 p, Vector3 normal, Color c)
        {
            for (int v = _head.TryGetValue(p, out int h) ? h : -1; v >= 0; v = _next[v])
                if (_normal[v] == normal && _colour[v] == c) return v;
            return -1;
        }

        int Any(Vector3 p) => _head.TryGetValue(p, out int h) ? h : -1;

        public void Add(Vector3 pa, Vector3 pb, Vector3 pc, Vector3 normal, Color colour)
        {
            Span<Vector3> at = stackalloc Vector3[3] { pa, pb, pc };
            Span<int> corner = stackalloc int[3];
            // the corner that carries the face: a vertex already made with its normal and colour, else a
            // position with no vertex yet, else a fresh vertex at the first corner
            int carrier = -1, k0 = 0;
            for (int k = 0; k < 3 && carrier < 0; k++)
            {
                int v = Find(at[k], normal, colour);
                if (v >= 0) { carrier = v; k0 = k; }
            }
            if (carrier < 0)
            {
                k0 = Any(pa) < 0 ? 0 : Any(pb) < 0 ? 1 : Any(pc) < 0 ? 2 : 0;
                carrier = Make(at[k0], normal, colour);
            }
            for (int k = 0; k < 3; k++)
            {
                if (k == k0) { corner[k] = carrier; continue; }
                int v = Any(at[k]);
                corner[k] = v >= 0 ? v : Make(at[k], normal, colour);
            }
            _indices.Add(corner[(k0 + 1) % 3]); _indices.Add(corner[(k0 + 2) % 3]); _indices.Add(corner[k0]);
        }

        public Mesh? ToMesh(string name) => _indices.Count == 0 ? null
            : new Mesh(name, _pos.ToArray(), _normal.ToArray(), _indices.ToArray(), null, _colour.ToArray()) { Faceted = true };
    }

    /// <summary>The triangles <paramref name="indices"/> of <paramref name="mesh"/> with only the vertices they use.</summary>
    static Mesh Part(Mesh mesh, List<int> indices, string suffix)
    {
        var map = new Dictionary<int, int>();
        var local = new int[indices.Count];
        var used = new List<int>();
        for (int i = 0; i < indices.Count; i++)
        {
            if (!map.TryGetValue(indices[i], out int li)) { li = used.Count; map[indices[i]] = li; used.Add(indices[i]); }
            local[i] = li;
        }
        T[]? Pick<T>(T[]? from, T fallback)
        {
            if (from == null) return null;
            var to = new T[used.Count];
            for (int i = 0; i < to.Length; i++) to[i] = used[i] < from.Length ? from[used[i]] : fallback;
            return to;
        }
        return new Mesh(mesh.Name + suffix, Pick(mesh.Vertices, Vector3.Zero)!, Pick(mesh.Normals, Vector3.UnitY)!, local,
            Pick(mesh.Uvs, Vector2.Zero), Pick(mesh.Colors, Color.White));
    }

    /// <summary>The triangles of a split one by one, three vertices each, with the face's normal and colour on every
    /// corner (how the art was made, and the reference benchmark's naive form).</summary>
    public static Mesh Unrolled(Split split, string name)
    {
        int tris = split.Triangles;
        var v = new Vector3[tris * 3]; var nn = new Vector3[tris * 3]; var cc = new Color[tris * 3];
        int o = 0;
        if (split.Faceted is { } f)
            for (int t = 0; t + 2 < f.Indices.Length; t += 3)
            {
                int carrier = f.Indices[t + 2];
                for (int k = 0; k < 3; k++, o++)
                {
                    v[o] = f.Vertices[f.Indices[t + k]]; nn[o] = f.Normals[carrier]; cc[o] = f.Colors![carrier];
                }
            }
        if (split.Smooth is { } s)
            for (int i = 0, m = s.TriangleCount * 3; i < m; i++, o++)
            {
                int src = s.Indices[i];
                v[o] = s.Vertices[src];
                nn[o] = src < s.Normals.Length ? s.Normals[src] : Vector3.UnitY;
                cc[o] = s.Colors != null && src < s.Colors.Length ? s.Colors[src] : Color.White;
            }
        return new Mesh(name, v, nn, Enumerable.Range(0, o).ToArray(), null, cc);
    }
}
