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
        public int Vertices => (Faceted?.VertexCount ?? 0) + (Smooth?.VertexCount ?? 0);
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
        if (mesh.Released) mesh = mesh.Filled();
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
    /// materials. A caller merging many meshes on one thread passes one <paramref name="scratch"/> for them all, so
    /// the working arrays are made once rather than per mesh.
    /// </summary>
    public static Mesh Merge(IReadOnlyList<MeshPart> parts, string name, Welder? scratch = null)
    {
        int total = 0, indices = 0;
        foreach (var p in parts) { total += p.Mesh.Vertices.Length; indices += p.Mesh.Indices.Length; }
        // the plain merge reads every corner's own normal and colour
        Mesh Plain() => MeshFactory.Merge(parts.Select(p => p.Mesh.Faceted ? p with { Mesh = Unrolled(new Split(p.Mesh, null), p.Mesh.Name) } : p).ToList(), name);
        var weld = scratch ?? new Welder();
        weld.Reset(total, indices);
        foreach (var part in parts)
        {
            var m = part.Mesh;
            var placed = part.Place();
            bool mirror = placed.Mirror;
            int n = m.Vertices.Length;
            // each vertex placed once, however many triangles share it; a normal and colour are worked out only for
            // the corners that carry a face, and for a corner that must match one only if it was made different
            var (pos, nrm, col, made) = weld.PartScratch(n);
            for (int i = 0; i < n; i++) pos[i] = placed.Position(i);
            var srcNormals = m.Normals;
            var srcColours = m.Colors;
            void Shade(int i)
            {
                if (made[i]) return;
                nrm[i] = placed.Normal(i); col[i] = placed.Colour(i); made[i] = true;
            }
            // placed alike because made alike: the same normal and colour, to the bit
            bool AsMade(int i, int j) =>
                i < srcNormals.Length && j < srcNormals.Length && SameBits(srcNormals[i], srcNormals[j])
                && (srcColours == null || (i < srcColours.Length && j < srcColours.Length && SameBits(srcColours[i], srcColours[j])));
            var idx = m.Indices;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[mirror ? t + 2 : t + 1], c = idx[mirror ? t + 1 : t + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) return Plain();
                // a faceted part's face is on the triangle's last corner as it was made
                int face = m.Faceted ? idx[t + 2] : a;
                Shade(face);
                var na = nrm[face]; var ca = col[face];
                // corners made alike match, unless the face's normal is not a number (one that overflowed as it was
                // placed), which matches nothing, not even itself
                bool Matches(int k)
                {
                    if (na == na && AsMade(k, a)) return true;
                    Shade(k);
                    return nrm[k] == na && col[k] == ca;
                }
                if (!m.Faceted && !(Matches(b) && Matches(c))) return Plain();
                weld.Add(pos[a], pos[b], pos[c], na, ca);
            }
        }
        return weld.ToMesh(name) ?? Plain();
    }

    static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X)
        && BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y)
        && BitConverter.SingleToUInt32Bits(a.Z) == BitConverter.SingleToUInt32Bits(b.Z);

    static bool SameBits(Color a, Color b) =>
        BitConverter.SingleToUInt32Bits(a.R) == BitConverter.SingleToUInt32Bits(b.R)
        && BitConverter.SingleToUInt32Bits(a.G) == BitConverter.SingleToUInt32Bits(b.G)
        && BitConverter.SingleToUInt32Bits(a.B) == BitConverter.SingleToUInt32Bits(b.B)
        && BitConverter.SingleToUInt32Bits(a.A) == BitConverter.SingleToUInt32Bits(b.A);

    /// <summary>Flat triangles gathered with shared corners: one vertex per position, plus one more wherever a
    /// triangle needs its own normal and colour on a corner; each triangle is turned so that corner comes last.
    /// Reusable: <see cref="Reset"/> starts a new mesh in the same arrays.</summary>
    public sealed class Welder
    {
        Vector3[] _pos = [], _normal = [];
        Color[] _colour = [];
        // the vertices made at each position: the latest one (found through _table), then a chain back through _next
        int[] _next = [];
        int _count;
        int[] _indices = [];
        int _indexCount;
        // open addressing on the position's bits: each used slot holds the latest vertex at its position, -1 if free
        int[] _table = [];
        int _mask, _positions;
        // one source part's vertices as placed
        Vector3[] _partPos = [], _partNormal = [];
        Color[] _partColour = [];
        bool[] _partMade = [];

        public Welder() { }

        public Welder(int sourceVertices) => Reset(sourceVertices, sourceVertices);

        /// <summary>Starts an empty mesh sized for about <paramref name="sourceVertices"/> source corners.</summary>
        public void Reset(int sourceVertices, int sourceIndices)
        {
            _count = 0; _indexCount = 0; _positions = 0;
            int guess = Math.Max(16, sourceVertices / 2);
            Reserve(ref _pos, guess); Reserve(ref _normal, guess); Reserve(ref _colour, guess); Reserve(ref _next, guess);
            Reserve(ref _indices, Math.Max(3, sourceIndices));
            int slots = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(32, guess * 2));
            if (_table.Length < slots) _table = new int[slots];
            _mask = slots - 1;
            _table.AsSpan(0, slots).Fill(-1);
        }

        static void Reserve<T>(ref T[] a, int n)
        {
            if (a.Length < n) a = new T[n];
        }

        static void Grow<T>(ref T[] a, int n)
        {
            if (a.Length >= n) return;
            var b = new T[Math.Max(n, a.Length * 2)];
            a.AsSpan().CopyTo(b);
            a = b;
        }

        internal (Vector3[] Pos, Vector3[] Normal, Color[] Colour, bool[] Made) PartScratch(int n)
        {
            Reserve(ref _partPos, n); Reserve(ref _partNormal, n); Reserve(ref _partColour, n); Reserve(ref _partMade, n);
            _partMade.AsSpan(0, n).Clear();
            return (_partPos, _partNormal, _partColour, _partMade);
        }

        // a colour's own equality, field by field, without the comparer it goes through
        static bool Same(Color a, Color b) => a.R.Equals(b.R) && a.G.Equals(b.G) && a.B.Equals(b.B) && a.A.Equals(b.A);

        // equal positions (as Vector3.Equals has them: 0 and -0 alike) hash alike
        static uint Bits(float f) => f == 0f ? 0u : float.IsNaN(f) ? 0x7FC00000u : BitConverter.SingleToUInt32Bits(f);

        int SlotOf(Vector3 p)
        {
            uint h = Bits(p.X) * 0x9E3779B1u ^ Bits(p.Y) * 0x85EBCA77u ^ Bits(p.Z) * 0xC2B2AE3Du;
            h ^= h >> 15;
            int s = (int)(h & (uint)_mask);
            while (true)
            {
                int v = _table[s];
                if (v < 0 || _pos[v].Equals(p)) return s;
                s = (s + 1) & _mask;
            }
        }

        /// <summary>The latest vertex made at <paramref name="p"/>, or -1.</summary>
        int Head(Vector3 p) => _table[SlotOf(p)];

        int Make(Vector3 p, Vector3 normal, Color c)
        {
            int v = _count++;
            if (v == _pos.Length)
            {
                Grow(ref _pos, v + 1); Grow(ref _normal, v + 1); Grow(ref _colour, v + 1); Grow(ref _next, v + 1);
            }
            _pos[v] = p; _normal[v] = normal; _colour[v] = c;
            int s = SlotOf(p);
            _next[v] = _table[s];
            if (_table[s] < 0 && ++_positions * 2 > _table.Length) { _table[s] = v; Rehash(); }
            else _table[s] = v;
            return v;
        }

        void Rehash()
        {
            var old = _table;
            _table = new int[old.Length * 2];
            _mask = _table.Length - 1;
            _table.AsSpan().Fill(-1);
            foreach (int v in old)
                if (v >= 0) _table[SlotOf(_pos[v])] = v;
        }

        int Find(int head, Vector3 normal, Color c)
        {
            for (int v = head; v >= 0; v = _next[v])
                if (_normal[v] == normal && Same(_colour[v], c)) return v;
            return -1;
        }

        public void Add(Vector3 pa, Vector3 pb, Vector3 pc, Vector3 normal, Color colour)
        {
            Span<Vector3> at = stackalloc Vector3[3] { pa, pb, pc };
            Span<int> head = stackalloc int[3] { Head(pa), Head(pb), Head(pc) };
            Span<int> corner = stackalloc int[3];
            // the corner that carries the face: a vertex already made with its normal and colour, else a
            // position with no vertex yet, else a fresh vertex at the first corner
            int carrier = -1, k0 = 0;
            for (int k = 0; k < 3 && carrier < 0; k++)
            {
                int v = Find(head[k], normal, colour);
                if (v >= 0) { carrier = v; k0 = k; }
            }
            if (carrier < 0)
            {
                k0 = head[0] < 0 ? 0 : head[1] < 0 ? 1 : head[2] < 0 ? 2 : 0;
                carrier = Made(at, head, k0, normal, colour);
            }
            for (int k = 0; k < 3; k++)
            {
                if (k == k0) { corner[k] = carrier; continue; }
                corner[k] = head[k] >= 0 ? head[k] : Made(at, head, k, normal, colour);
            }
            if (_indexCount + 3 > _indices.Length) Grow(ref _indices, _indexCount + 3);
            _indices[_indexCount++] = corner[(k0 + 1) % 3];
            _indices[_indexCount++] = corner[(k0 + 2) % 3];
            _indices[_indexCount++] = corner[k0];
        }

        /// <summary>A new vertex at corner <paramref name="k"/>, which is now the latest at its position for every corner there.</summary>
        int Made(Span<Vector3> at, Span<int> head, int k, Vector3 normal, Color colour)
        {
            int v = Make(at[k], normal, colour);
            for (int j = 0; j < 3; j++)
                if (at[j].Equals(at[k])) head[j] = v;
            return v;
        }

        public Mesh? ToMesh(string name) => _indexCount == 0 ? null
            : new Mesh(name, _pos.AsSpan(0, _count).ToArray(), _normal.AsSpan(0, _count).ToArray(), _indices.AsSpan(0, _indexCount).ToArray(),
                null, _colour.AsSpan(0, _count).ToArray()) { Faceted = true };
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
