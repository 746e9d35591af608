using System.Numerics;
using Switchback.Engine;

namespace Switchback.Desktop.Rendering;

/// <summary>
/// Sun and ambient light worked out once for geometry that never moves. A merged static mesh is in world
/// space, so its light per vertex only changes with the scene's sun and ambient; the copy made here carries
/// that light in place of its normals (positions, colours, UVs and indices are shared with the original), and
/// the prelit shader variant reads it instead of lighting every vertex every frame.
/// </summary>
public static class Prelighting
{
    /// <summary>What the light depends on; a copy made under another key is stale.</summary>
    public readonly record struct Key(Vector3 SunDirection, Color SunColor, Color Ambient)
    {
        public static Key Of(RenderSettings rs) =>
            new(rs.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(rs.SunDirection) : -Vector3.UnitY, rs.SunColor, rs.Ambient);
    }

    /// <summary>The light a surface facing <paramref name="normal"/> gets: ambient, a little more from the sky than
    /// from the ground, plus the sun on the side facing it (the lit shader's formula).</summary>
    public static Vector3 Light(Vector3 normal, in Key key)
    {
        float len = normal.Length();
        var n = len > 1e-12f ? normal / len : Vector3.UnitY;
        var ambient = new Vector3(key.Ambient.R, key.Ambient.G, key.Ambient.B) * (0.8f + 0.2f * n.Y);
        var sun = new Vector3(key.SunColor.R, key.SunColor.G, key.SunColor.B) * MathF.Max(Vector3.Dot(n, -key.SunDirection), 0f);
        return ambient + sun;
    }

    /// <summary>Whether any triangle's corners have different normals (lit per vertex it would look faceted).</summary>
    public static bool HasSmoothTriangles(Mesh mesh)
    {
        var n = mesh.Normals;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if (a >= n.Length || b >= n.Length || c >= n.Length) continue;
            if (n[a] != n[b] || n[a] != n[c]) return true;
        }
        return false;
    }

    /// <summary>The triangles of <paramref name="mesh"/> split into those with one normal at all three corners and
    /// those shaded smoothly, each part with only the vertices it uses; null for an empty part.</summary>
    public static (Mesh? Flat, Mesh? Smooth) SplitBySmoothness(Mesh mesh)
    {
        var n = mesh.Normals;
        var idx = mesh.Indices;
        var flat = new List<int>(idx.Length);
        var smooth = new List<int>();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            bool isSmooth = a < n.Length && b < n.Length && c < n.Length && (n[a] != n[b] || n[a] != n[c]);
            var into = isSmooth ? smooth : flat;
            into.Add(a); into.Add(b); into.Add(c);
        }
        return (Part(mesh, flat, " (flat)"), Part(mesh, smooth, " (smooth)"));
    }

    static Mesh? Part(Mesh mesh, List<int> indices, string suffix)
    {
        if (indices.Count == 0) return null;
        var map = new Dictionary<int, int>();
        var local = new int[indices.Count];
        var used = new List<int>();
        for (int i = 0; i < indices.Count; i++)
        {
            if (!map.TryGetValue(indices[i], out int li)) { li = used.Count; map[indices[i]] = li; used.Add(indices[i]); }
            local[i] = li;
        }
        T[]? Pick<T>(T[]? from, T fallback) => from == null ? null : used.Select(v => v < from.Length ? from[v] : fallback).ToArray();
        return new Mesh(mesh.Name + suffix, Pick(mesh.Vertices, Vector3.Zero)!, Pick(mesh.Normals, Vector3.UnitY)!, local,
            Pick(mesh.Uvs, Vector2.Zero), Pick(mesh.Colors, Color.White));
    }

    /// <summary>A copy of <paramref name="mesh"/> whose normals hold the light of each vertex.</summary>
    public static Mesh Apply(Mesh mesh, in Key key)
    {
        var light = new Vector3[mesh.Vertices.Length];
        for (int i = 0; i < light.Length; i++)
            light[i] = Light(i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY, key);
        return new Mesh(mesh.Name + " (prelit)", mesh.Vertices, light, mesh.Indices, mesh.Uvs, mesh.Colors);
    }

    /// <summary>
    /// The lit copy split for the faceted shader: triangles whose corners agree on colour and light (flat facets,
    /// nearly all of the low-poly scenery) share their corner vertices, with each facet's colour and light on its
    /// last corner, which GL's flat interpolation reads for the whole triangle; fog, which depends on the position
    /// only, stays smooth. That shades about a third of the vertices. Triangles whose corners differ are left in
    /// <c>Smooth</c> with their own normals, to be lit per pixel. UVs are dropped: this is for untextured materials.
    /// </summary>
    public static (Mesh? Faceted, Mesh? Smooth) ApplyFaceted(Mesh mesh, in Key key)
    {
        int n = mesh.Vertices.Length;
        var light = new Vector3[n];
        for (int i = 0; i < n; i++) light[i] = Light(i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY, key);
        var colours = mesh.Colors;
        Color ColourOf(int i) => colours != null && i < colours.Length ? colours[i] : Color.White;

        var fv = new List<Vector3>(n / 2); var fl = new List<Vector3>(n / 2); var fc = new List<Color>(n / 2); var fi = new List<int>(mesh.Indices.Length);
        var sv = new List<Vector3>(); var sl = new List<Vector3>(); var sc = new List<Color>(); var si = new List<int>();
        // the vertices made at each position: first one, then a chain through next
        var first = new Dictionary<Vector3, int>(n / 2);
        var next = new List<int>(n / 2);
        int Make(Vector3 p, Vector3 l, Color c)
        {
            int v = fv.Count;
            fv.Add(p); fl.Add(l); fc.Add(c);
            next.Add(first.TryGetValue(p, out int head) ? head : -1);
            first[p] = v;
            return v;
        }
        int Find(Vector3 p, Vector3 l, Color c)
        {
            for (int v = first.TryGetValue(p, out int h) ? h : -1; v >= 0; v = next[v])
                if (fl[v] == l && fc[v] == c) return v;
            return -1;
        }
        int Any(Vector3 p) => first.TryGetValue(p, out int h) ? h : -1;

        var idx = mesh.Indices;
        Span<int> corner = stackalloc int[3];
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var la = light[a]; var ca = ColourOf(a);
            bool facet = light[b] == la && light[c] == la && ColourOf(b) == ca && ColourOf(c) == ca;
            if (!facet)
            {
                foreach (int k in new[] { a, b, c })
                {
                    si.Add(sv.Count);
                    sv.Add(mesh.Vertices[k]);
                    sl.Add(k < mesh.Normals.Length ? mesh.Normals[k] : Vector3.UnitY);
                    sc.Add(ColourOf(k));
                }
                continue;
            }
            Vector3 pa = mesh.Vertices[a], pb = mesh.Vertices[b], pc = mesh.Vertices[c];
            // the corner that carries the facet: one already made with its colour and light, else one at a
            // position with no vertex yet, else a fresh vertex at the first corner
            int carrier = -1, at = 0;
            for (int k = 0; k < 3 && carrier < 0; k++)
            {
                int v = Find(k == 0 ? pa : k == 1 ? pb : pc, la, ca);
                if (v >= 0) { carrier = v; at = k; }
            }
            if (carrier < 0)
            {
                at = Any(pa) < 0 ? 0 : Any(pb) < 0 ? 1 : Any(pc) < 0 ? 2 : 0;
                carrier = Make(at == 0 ? pa : at == 1 ? pb : pc, la, ca);
            }
            for (int k = 0; k < 3; k++)
            {
                if (k == at) { corner[k] = carrier; continue; }
                var p = k == 0 ? pa : k == 1 ? pb : pc;
                int v = Any(p);
                corner[k] = v >= 0 ? v : Make(p, la, ca);
            }
            // turn the corners round, keeping the winding, so the carrier comes last
            fi.Add(corner[(at + 1) % 3]); fi.Add(corner[(at + 2) % 3]); fi.Add(corner[at]);
        }
        var faceted = fi.Count == 0 ? null
            : new Mesh(mesh.Name + " (faceted)", fv.ToArray(), fl.ToArray(), fi.ToArray(), null, fc.ToArray());
        var smooth = si.Count == 0 ? null
            : new Mesh(mesh.Name + " (smooth)", sv.ToArray(), sl.ToArray(), si.ToArray(), null, sc.ToArray());
        return (faceted, smooth);
    }
}
