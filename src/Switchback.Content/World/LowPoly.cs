using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>Builds one flat-shaded, vertex-coloured mesh from boxes, prisms, placed meshes and loose faces.
/// Loose faces are turned to face away from a given inside point, so convex pieces need no winding care.</summary>
public sealed class LowPoly
{
    readonly List<Vector3> _v;
    readonly List<Vector3> _n;
    readonly List<Color> _c;
    readonly List<int> _i;
    static readonly Mesh UnitBox = MeshFactory.Box(Vector3.One);

    public LowPoly() : this(0) { }

    /// <summary>A builder with room for <paramref name="vertices"/> corners, for a mesh whose size is known: its lists
    /// then never grow.</summary>
    public LowPoly(int vertices)
    {
        _v = new List<Vector3>(vertices);
        _n = new List<Vector3>(vertices);
        _c = new List<Color>(vertices);
        _i = new List<int>(vertices);
    }

    public int VertexCount => _v.Count;

    /// <summary>A triangle facing away from <paramref name="inside"/>.</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color col, Vector3 inside)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0) { (b, c) = (c, b); n = -n; }
        TriRaw(a, b, c, Vector3.Normalize(n), col);
    }

    /// <summary>A triangle wound as given (clockwise seen from its front).</summary>
    public void TriRaw(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color col)
    {
        int k = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(normal); _n.Add(normal); _n.Add(normal);
        _c.Add(col); _c.Add(col); _c.Add(col);
        _i.Add(k); _i.Add(k + 1); _i.Add(k + 2);
    }

    /// <summary>A planar quad a-b-c-d (in order round its edge) facing away from <paramref name="inside"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color col, Vector3 inside)
    {
        Tri(a, b, c, col, inside);
        Tri(a, c, d, col, inside);
    }

    /// <summary>A box turned by <paramref name="euler"/> degrees about its centre.</summary>
    public void Box(Vector3 centre, Vector3 size, Color col, Vector3? euler = null) =>
        Add(UnitBox, MeshFactory.Place(centre, euler, size), col);

    /// <summary>A box turned about Y only.</summary>
    public void Box(Vector3 centre, Vector3 size, Color col, float yaw) => Box(centre, size, col, new Vector3(0, yaw, 0));

    /// <summary>A gable roof: a prism along Z of <paramref name="width"/> across, ridge <paramref name="rise"/> above
    /// its eaves at <paramref name="baseCentre"/>, with <paramref name="overhang"/> past the walls.</summary>
    public void Gable(Vector3 baseCentre, float width, float length, float rise, Color roof, Color gable, float overhang = 0.4f)
    {
        float hw = width / 2 + overhang, hl = length / 2 + overhang;
        var c = baseCentre;
        var inside = c + new Vector3(0, rise * 0.3f, 0);
        Vector3 P(float x, float y, float z) => c + new Vector3(x, y, z);
        // slopes, thickened a little so they read from below
        Quad(P(-hw, -0.05f, -hl), P(0, rise, -hl), P(0, rise, hl), P(-hw, -0.05f, hl), roof, inside);
        Quad(P(hw, -0.05f, -hl), P(0, rise, -hl), P(0, rise, hl), P(hw, -0.05f, hl), roof, inside);
        // gable ends within the walls
        float ww = width / 2, wl = length / 2;
        Tri(P(-ww, 0, -wl), P(ww, 0, -wl), P(0, rise * (ww / hw), -wl), gable, inside);
        Tri(P(-ww, 0, wl), P(ww, 0, wl), P(0, rise * (ww / hw), wl), gable, inside);
        // underside of the eaves
        Quad(P(-hw, -0.05f, -hl), P(hw, -0.05f, -hl), P(hw, -0.05f, hl), P(-hw, -0.05f, hl), Palette.Dim(roof, 0.8f), inside + new Vector3(0, 10f, 0));
    }

    /// <summary>A mesh placed and coloured; smooth meshes are cut into flat facets.</summary>
    public void Add(Mesh mesh, Matrix4x4 place, Color col, bool facet = true)
    {
        Matrix4x4.Invert(place, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        bool mirror = place.GetDeterminant() < 0;
        var vs = mesh.Vertices;
        var ix = mesh.Indices;
        for (int t = 0; t + 2 < ix.Length; t += 3)
        {
            int i0 = ix[t], i1 = ix[mirror ? t + 2 : t + 1], i2 = ix[mirror ? t + 1 : t + 2];
            var a = Vector3.Transform(vs[i0], place);
            var b = Vector3.Transform(vs[i1], place);
            var c = Vector3.Transform(vs[i2], place);
            var vc = mesh.Colors != null ? Mul(mesh.Colors[i0], col) : col;
            if (facet)
            {
                var n = Vector3.Cross(b - a, c - a);
                if (n.LengthSquared() < 1e-14f) continue;
                TriRaw(a, b, c, Vector3.Normalize(n), vc);
            }
            else
            {
                int k = _v.Count;
                foreach (int s in new[] { i0, i1, i2 })
                {
                    _v.Add(Vector3.Transform(vs[s], place));
                    _n.Add(Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[s], nm)));
                    _c.Add(mesh.Colors != null ? Mul(mesh.Colors[s], col) : col);
                }
                _i.Add(k); _i.Add(k + 1); _i.Add(k + 2);
            }
        }
    }

    static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Mesh Build(string name) => new(name, _v.ToArray(), _n.ToArray(), _i.ToArray(), null, _c.ToArray());

    /// <summary>A copy of <paramref name="mesh"/> with every triangle its own flat facet.</summary>
    public static Mesh Facet(Mesh mesh, string? name = null)
    {
        var lp = new LowPoly();
        lp.Add(mesh, Matrix4x4.Identity, Color.White);
        return lp.Build(name ?? mesh.Name);
    }
}
