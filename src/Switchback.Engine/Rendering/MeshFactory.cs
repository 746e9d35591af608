using System.Numerics;

namespace Switchback.Engine;

/// <summary>One piece of a merged mesh: a mesh placed by a local-to-world matrix and coloured.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 LocalToWorld, Color Color)
{
    /// <summary>The part's vertices as they land in the merged mesh.</summary>
    public Placed Place() => new(this);

    public readonly struct Placed
    {
        readonly Mesh _mesh;
        readonly Matrix4x4 _place, _normal;
        readonly Color _tint;
        /// <summary>The placement mirrors: triangles are turned round to keep their front.</summary>
        public readonly bool Mirror;

        internal Placed(in MeshPart part)
        {
            _mesh = part.Mesh; _place = part.LocalToWorld; _tint = part.Color;
            Matrix4x4.Invert(_place, out var inv);
            _normal = Matrix4x4.Transpose(inv);
            Mirror = _place.GetDeterminant() < 0;
        }

        public Vector3 Position(int i) => Vector3.Transform(_mesh.Vertices[i], _place);

        public Vector3 Normal(int i)
        {
            var n = i < _mesh.Normals.Length ? Vector3.TransformNormal(_mesh.Normals[i], _normal) : Vector3.UnitY;
            float len = n.Length();
            return len > 1e-12f ? n / len : Vector3.UnitY;
        }

        public Color Colour(int i)
        {
            var c = _mesh.Colors != null && i < _mesh.Colors.Length ? _mesh.Colors[i] : Color.White;
            return new Color(c.R * _tint.R, c.G * _tint.G, c.B * _tint.B, c.A * _tint.A);
        }
    }
}

/// <summary>
/// Procedural meshes, all centred on the origin unless a method says otherwise.
/// Axes are the game's: left-handed, Y up, Z forward, X right.
/// Winding: a front face lists its corners clockwise as seen from outside, so
/// <c>Vector3.Cross(b - a, c - a)</c> is its outward normal. The desktop renderer culls
/// the other side. UVs run from (0, 0) at the bottom-left of a texture.
/// </summary>
public static class MeshFactory
{
    /// <summary>A closed box of the given size: 24 vertices (flat normals per face), 12 triangles.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        var b = new Builder(name);
        // each face: normal, and two in-face axes u (right) and v (up) as seen from outside
        Face(b, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h);
        Face(b, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        return b.Build();
    }

    static void Face(Builder b, Vector3 n, Vector3 u, Vector3 v, Vector3 half)
    {
        // seen from outside the face (looking along -n), u points right and v up
        var c = n * half;
        var du = u * half;
        var dv = v * half;
        int i0 = b.Add(c - du - dv, n, new Vector2(0, 0));
        int i1 = b.Add(c - du + dv, n, new Vector2(0, 1));
        int i2 = b.Add(c + du + dv, n, new Vector2(1, 1));
        int i3 = b.Add(c + du - dv, n, new Vector2(1, 0));
        b.Quad(i0, i1, i2, i3);
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y, split into a grid.</summary>
    public static Mesh Plane(float width, float depth, int divisionsX = 1, int divisionsZ = 1, string name = "Plane")
    {
        divisionsX = Math.Max(1, divisionsX);
        divisionsZ = Math.Max(1, divisionsZ);
        var b = new Builder(name);
        for (int z = 0; z <= divisionsZ; z++)
            for (int x = 0; x <= divisionsX; x++)
            {
                float u = x / (float)divisionsX, v = z / (float)divisionsZ;
                b.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        int row = divisionsX + 1;
        for (int z = 0; z < divisionsZ; z++)
            for (int x = 0; x < divisionsX; x++)
            {
                int i0 = z * row + x;
                // from above: i0 bottom-left, then up (+Z), right, down
                b.Quad(i0, i0 + row, i0 + row + 1, i0 + 1);
            }
        return b.Build();
    }

    /// <summary>A cylinder along Y from -height/2 to +height/2, smooth sides, optional flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, bool caps = true, string name = "Cylinder") =>
        Frustum(radius, radius, height, segments, caps, name);

    /// <summary>A cone along Y: base of <paramref name="radius"/> at -height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 16, bool cap = true, string name = "Cone") =>
        Frustum(radius, 0f, height, segments, cap, name);

    /// <summary>A truncated cone along Y (bottom radius at -height/2, top radius at +height/2).</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 16, bool caps = true, string name = "Frustum")
    {
        segments = Math.Max(3, segments);
        var b = new Builder(name);
        float y0 = -height / 2, y1 = height / 2;
        // side normal tilts up by the slope of the silhouette
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments;
            float a = t * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Add(dir * bottomRadius + new Vector3(0, y0, 0), n, new Vector2(t, 0));
            b.Add(dir * topRadius + new Vector3(0, y1, 0), n, new Vector2(t, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int i0 = i * 2;
            // the angle grows from +X towards +Z, which is to the right seen from outside
            if (topRadius > 0 && bottomRadius > 0) b.Quad(i0, i0 + 1, i0 + 3, i0 + 2);
            else if (topRadius > 0) b.Tri(i0, i0 + 1, i0 + 3);
            else b.Tri(i0, i0 + 1, i0 + 2);
        }
        if (caps)
        {
            if (topRadius > 0) Cap(b, topRadius, y1, up: true, segments);
            if (bottomRadius > 0) Cap(b, bottomRadius, y0, up: false, segments);
        }
        return b.Build();
    }

    static void Cap(Builder b, float r, float y, bool up, int segments)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.Vertices.Count;
        for (int i = 0; i < segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            b.Add(new Vector3(c * r, y, s * r), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }
        for (int i = 0; i < segments; i++)
        {
            int p = first + i, q = first + (i + 1) % segments;
            if (up) b.Tri(centre, q, p); else b.Tri(centre, p, q);
        }
    }

    /// <summary>A UV sphere: <paramref name="segments"/> around Y, <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 10, string name = "Sphere")
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder(name);
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = v * MathF.PI; // 0 at the bottom pole
            float y = -MathF.Cos(phi), ring = MathF.Sin(phi);
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float a = u * MathF.Tau;
                var n = new Vector3(MathF.Cos(a) * ring, y, MathF.Sin(a) * ring);
                if (r == 0 || r == rings) n = new Vector3(0, y, 0);
                b.Add(n * radius, Vector3.Normalize(n), new Vector2(u, v));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int i0 = r * row + s, i1 = i0 + row, i2 = i1 + 1, i3 = i0 + 1;
                if (r == 0) b.Tri(i3, i1, i2);
                else if (r == rings - 1) b.Tri(i3, i0, i1);
                else b.Quad(i3, i0, i1, i2);
            }
        return b.Build();
    }

    /// <summary>A ramp: a box whose top slopes from the bottom edge at -Z up to full height at +Z.
    /// 5 faces, 8 triangles.</summary>
    public static Mesh Wedge(Vector3 size, string name = "Wedge")
    {
        var h = size * 0.5f;
        var b = new Builder(name);
        var p000 = new Vector3(-h.X, -h.Y, -h.Z); var p100 = new Vector3(h.X, -h.Y, -h.Z);
        var p001 = new Vector3(-h.X, -h.Y, h.Z); var p101 = new Vector3(h.X, -h.Y, h.Z);
        var p011 = new Vector3(-h.X, h.Y, h.Z); var p111 = new Vector3(h.X, h.Y, h.Z);
        // bottom
        b.Quad(b.Add(p000, -Vector3.UnitY, new(0, 0)), b.Add(p100, -Vector3.UnitY, new(1, 0)), b.Add(p101, -Vector3.UnitY, new(1, 1)), b.Add(p001, -Vector3.UnitY, new(0, 1)));
        // back (+Z)
        b.Quad(b.Add(p101, Vector3.UnitZ, new(0, 0)), b.Add(p111, Vector3.UnitZ, new(0, 1)), b.Add(p011, Vector3.UnitZ, new(1, 1)), b.Add(p001, Vector3.UnitZ, new(1, 0)));
        // slope
        var sn = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        b.Quad(b.Add(p000, sn, new(0, 0)), b.Add(p011, sn, new(0, 1)), b.Add(p111, sn, new(1, 1)), b.Add(p100, sn, new(1, 0)));
        // sides
        b.Tri(b.Add(p100, Vector3.UnitX, new(0, 0)), b.Add(p111, Vector3.UnitX, new(1, 1)), b.Add(p101, Vector3.UnitX, new(1, 0)));
        b.Tri(b.Add(p000, -Vector3.UnitX, new(1, 0)), b.Add(p001, -Vector3.UnitX, new(0, 0)), b.Add(p011, -Vector3.UnitX, new(0, 1)));
        return b.Build();
    }

    /// <summary>
    /// Bakes several placed, coloured meshes into one static mesh with vertex colours
    /// (the part's colour times the mesh's own vertex colour). Normals follow the inverse
    /// transpose of each matrix; a mirroring matrix flips its triangles so faces stay outward.
    /// </summary>
    public static Mesh Merge(IEnumerable<MeshPart> parts, string name = "Merged")
    {
        var list = parts as IReadOnlyCollection<MeshPart> ?? parts.ToList();
        int vCount = 0, iCount = 0;
        bool anyUv = false;
        foreach (var p in list) { vCount += p.Mesh.Vertices.Length; iCount += p.Mesh.Indices.Length; anyUv |= p.Mesh.Uvs != null; }
        var verts = new Vector3[vCount];
        var norms = new Vector3[vCount];
        var cols = new Color[vCount];
        var uvs = anyUv ? new Vector2[vCount] : null;
        var idx = new int[iCount];
        int vo = 0, io = 0;
        foreach (var p in list)
        {
            var m = p.Mesh;
            var placed = p.Place();
            bool mirror = placed.Mirror;
            for (int i = 0; i < m.Vertices.Length; i++)
            {
                verts[vo + i] = placed.Position(i);
                norms[vo + i] = placed.Normal(i);
                cols[vo + i] = placed.Colour(i);
                if (uvs != null) uvs[vo + i] = m.Uvs != null && i < m.Uvs.Length ? m.Uvs[i] : Vector2.Zero;
            }
            for (int t = 0; t + 2 < m.Indices.Length; t += 3)
            {
                idx[io + t] = m.Indices[t] + vo;
                idx[io + t + 1] = m.Indices[mirror ? t + 2 : t + 1] + vo;
                idx[io + t + 2] = m.Indices[mirror ? t + 1 : t + 2] + vo;
            }
            vo += m.Vertices.Length;
            io += m.Indices.Length;
        }
        return new Mesh(name, verts, norms, idx, uvs, cols);
    }

    public static Mesh Merge(string name, params MeshPart[] parts) => Merge(parts, name);

    /// <summary>A copy of <paramref name="mesh"/> with every vertex coloured <paramref name="color"/>.</summary>
    public static Mesh Colored(Mesh mesh, Color color) => Merge(new[] { new MeshPart(mesh, Matrix4x4.Identity, color) }, mesh.Name);

    /// <summary>Translation, then rotation (Euler degrees, Z then X then Y), then scale, as a row-vector matrix.</summary>
    public static Matrix4x4 Place(Vector3 position, Vector3? eulerDegrees = null, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One)
        * Matrix4x4.CreateFromQuaternion(MathX.Euler(eulerDegrees ?? Vector3.Zero))
        * Matrix4x4.CreateTranslation(position);

    sealed class Builder(string name)
    {
        public readonly List<Vector3> Vertices = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<int> Indices = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            Vertices.Add(p); Normals.Add(n); Uvs.Add(uv);
            return Vertices.Count - 1;
        }

        public void Tri(int a, int b, int c) { Indices.Add(a); Indices.Add(b); Indices.Add(c); }

        /// <summary>Corners in clockwise order seen from the front.</summary>
        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        public Mesh Build() => new(name, Vertices.ToArray(), Normals.ToArray(), Indices.ToArray(), Uvs.ToArray());
    }
}
