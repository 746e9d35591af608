using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.Trains;

/// <summary>Collects coloured primitives in one vehicle's local space and bakes them into a single vertex-coloured mesh.</summary>
internal sealed class ModelParts
{
    static readonly Mesh UnitBox = MeshFactory.Box(Vector3.One, "UnitBox");
    static readonly Mesh UnitWedge = MeshFactory.Wedge(Vector3.One, "UnitWedge");
    static readonly Mesh UnitQuad = BuildQuad();
    static readonly Dictionary<int, Mesh> Cylinders = new();
    static readonly Dictionary<int, Mesh> Spheres = new();

    readonly List<MeshPart> _parts = new();
    // free-form faces (noses, tapers) gathered into one extra part
    readonly List<Vector3> _rawV = new(), _rawN = new();
    readonly List<Color> _rawC = new();
    readonly List<int> _rawI = new();

    public int Count => _parts.Count + _rawI.Count / 3;

    public void Box(Vector3 centre, Vector3 size, Color c) =>
        _parts.Add(new MeshPart(UnitBox, MeshFactory.Place(centre, null, size), c));

    /// <summary>A box turned by Euler degrees about its centre.</summary>
    public void Box(Vector3 centre, Vector3 size, Vector3 euler, Color c) =>
        _parts.Add(new MeshPart(UnitBox, MeshFactory.Place(centre, euler, size), c));

    /// <summary>A ramp of the given size; unturned it rises from nothing at -Z to full height at +Z.</summary>
    public void Wedge(Vector3 centre, Vector3 size, float yaw, Color c) =>
        _parts.Add(new MeshPart(UnitWedge, MeshFactory.Place(centre, new Vector3(0, yaw, 0), size), c));

    public void CylinderX(Vector3 centre, float radius, float length, Color c, int segments = 12, bool caps = true) =>
        _parts.Add(new MeshPart(Cylinder(segments, caps), MeshFactory.Place(centre, new Vector3(0, 0, 90), new Vector3(radius * 2, length, radius * 2)), c));

    public void CylinderY(Vector3 centre, float radius, float length, Color c, int segments = 12) =>
        _parts.Add(new MeshPart(Cylinder(segments), MeshFactory.Place(centre, null, new Vector3(radius * 2, length, radius * 2)), c));

    public void CylinderZ(Vector3 centre, float radius, float length, Color c, int segments = 12, bool caps = true) =>
        _parts.Add(new MeshPart(Cylinder(segments, caps), MeshFactory.Place(centre, new Vector3(90, 0, 0), new Vector3(radius * 2, length, radius * 2)), c));

    /// <summary>An ellipsoid with the given radii.</summary>
    public void Ellipsoid(Vector3 centre, Vector3 radii, Color c, int segments = 10) =>
        _parts.Add(new MeshPart(Sphere(segments), MeshFactory.Place(centre, null, radii), c));

    /// <summary>A one-sided rectangle facing <paramref name="normal"/>: windows, stripes and glass that must not hide the
    /// view from inside a cab, since the back side is culled.</summary>
    public void Panel(Vector3 centre, Vector3 normal, Vector3 up, float width, float height, Color c)
    {
        var rot = MathX.LookRotation(normal, up);
        var m = Matrix4x4.CreateScale(width, height, 1f) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(centre);
        _parts.Add(new MeshPart(UnitQuad, m, c));
    }

    /// <summary>A panel on a vehicle side: <paramref name="side"/> −1 is the left (−X) face, +1 the right; z is along the body.</summary>
    public void SidePanel(float side, float x, float y, float z, float length, float height, Color c) =>
        Panel(new Vector3(side * x, y, z), new Vector3(side, 0, 0), Vector3.UnitY, length, height, c);

    /// <summary>The same panel on both sides.</summary>
    public void BothSides(float x, float y, float z, float length, float height, Color c)
    {
        SidePanel(-1, x, y, z, length, height, c);
        SidePanel(1, x, y, z, length, height, c);
    }

    /// <summary>A panel facing along the body: +1 faces forward (+Z), −1 backward.</summary>
    public void EndPanel(float end, float x, float y, float z, float width, float height, Color c) =>
        Panel(new Vector3(x, y, z), new Vector3(0, 0, end), Vector3.UnitY, width, height, c);

    public void RoofPanel(float x, float y, float z, float width, float length, Color c) =>
        Panel(new Vector3(x, y, z), Vector3.UnitY, Vector3.UnitZ, width, length, c);

    /// <summary>A flat one-sided face through four corners given in order round its edge, turned to look along
    /// <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color col)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, outward) < 0) { (b, d) = (d, b); n = -n; }
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        int i = _rawV.Count;
        foreach (var p in new[] { a, b, c, d }) { _rawV.Add(p); _rawN.Add(n); _rawC.Add(col); }
        _rawI.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
    }

    /// <summary>A quad inset inside the face a-b-c-d (u across a→b, v across a→d, both 0…1), lifted off it a little.</summary>
    public void Inset(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float u0, float u1, float v0, float v1, Vector3 outward, float lift, Color col)
    {
        Vector3 At(float u, float v) => Vector3.Lerp(Vector3.Lerp(a, b, u), Vector3.Lerp(d, c, u), v);
        var n = Vector3.Cross(b - a, d - a);
        if (Vector3.Dot(n, outward) < 0) n = -n;
        var off = Vector3.Normalize(n) * lift;
        Quad(At(u0, v0) + off, At(u1, v0) + off, At(u1, v1) + off, At(u0, v1) + off, outward, col);
    }

    /// <summary>A solid lofted between cross-sections along Z (each a centred rectangle: z, half width, bottom, top),
    /// first to last. Sides, top and bottom are drawn, and a cap on the last section; the first is left open
    /// because it meets the body. <paramref name="chamfer"/> bevels the two top edges (as far as each section allows).</summary>
    public void Loft(IReadOnlyList<(float Z, float HalfWidth, float Bottom, float Top)> sections, Color body, Color cap, float chamfer = 0f)
    {
        float Ch((float Z, float HalfWidth, float Bottom, float Top) s) => MathF.Min(chamfer, MathF.Min(s.HalfWidth, s.Top - s.Bottom) * 0.5f);
        for (int i = 0; i + 1 < sections.Count; i++)
        {
            var s0 = sections[i];
            var s1 = sections[i + 1];
            float c0 = Ch(s0), c1 = Ch(s1);
            foreach (float side in new[] { -1f, 1f })
            {
                Quad(new(side * s0.HalfWidth, s0.Bottom, s0.Z), new(side * s0.HalfWidth, s0.Top - c0, s0.Z),
                     new(side * s1.HalfWidth, s1.Top - c1, s1.Z), new(side * s1.HalfWidth, s1.Bottom, s1.Z), new Vector3(side, 0, 0), body);
                if (chamfer > 0)
                    Quad(new(side * s0.HalfWidth, s0.Top - c0, s0.Z), new(side * (s0.HalfWidth - c0), s0.Top, s0.Z),
                         new(side * (s1.HalfWidth - c1), s1.Top, s1.Z), new(side * s1.HalfWidth, s1.Top - c1, s1.Z), new Vector3(side, 1, 0), body);
            }
            Quad(new(-(s0.HalfWidth - c0), s0.Top, s0.Z), new(s0.HalfWidth - c0, s0.Top, s0.Z), new(s1.HalfWidth - c1, s1.Top, s1.Z), new(-(s1.HalfWidth - c1), s1.Top, s1.Z),
                 TopNormal(s0, s1), body);
            Quad(new(-s0.HalfWidth, s0.Bottom, s0.Z), new(s0.HalfWidth, s0.Bottom, s0.Z), new(s1.HalfWidth, s1.Bottom, s1.Z), new(-s1.HalfWidth, s1.Bottom, s1.Z),
                 -Vector3.UnitY, body);
        }
        var e = sections[^1];
        float ce = Ch(e);
        var outward = new Vector3(0, 0, e.Z >= sections[0].Z ? 1f : -1f);
        Quad(new(-e.HalfWidth, e.Bottom, e.Z), new(e.HalfWidth, e.Bottom, e.Z), new(e.HalfWidth, e.Top - ce, e.Z), new(-e.HalfWidth, e.Top - ce, e.Z), outward, cap);
        if (ce > 0)
            Quad(new(-e.HalfWidth, e.Top - ce, e.Z), new(e.HalfWidth, e.Top - ce, e.Z), new(e.HalfWidth - ce, e.Top, e.Z), new(-(e.HalfWidth - ce), e.Top, e.Z), outward, cap);
    }

    /// <summary>Outward normal of the top face between two sections (up and toward the end that is lower).</summary>
    public static Vector3 TopNormal((float Z, float HalfWidth, float Bottom, float Top) s0, (float Z, float HalfWidth, float Bottom, float Top) s1)
    {
        float dz = s1.Z - s0.Z, dy = s1.Top - s0.Top;
        return Vector3.Normalize(new Vector3(0, MathF.Abs(dz), -dy * MathF.Sign(dz)));
    }

    public Mesh Build(string name)
    {
        var parts = new List<MeshPart>(_parts);
        if (_rawV.Count > 0)
            parts.Add(new MeshPart(new Mesh(name + "Faces", _rawV.ToArray(), _rawN.ToArray(), _rawI.ToArray(), null, _rawC.ToArray()),
                Matrix4x4.Identity, Color.White));
        return MeshFactory.Merge(parts, name);
    }

    static Mesh Cylinder(int segments, bool caps = true)
    {
        int key = caps ? segments : -segments;
        lock (Cylinders)
        {
            if (!Cylinders.TryGetValue(key, out var m))
                Cylinders[key] = m = MeshFactory.Cylinder(0.5f, 1f, segments, caps, $"UnitCylinder{segments}{(caps ? "" : "Open")}");
            return m;
        }
    }

    static Mesh Sphere(int segments)
    {
        lock (Spheres)
        {
            if (!Spheres.TryGetValue(segments, out var m))
                Spheres[segments] = m = MeshFactory.Sphere(1f, segments, Math.Max(4, segments / 2), $"UnitSphere{segments}");
            return m;
        }
    }

    /// <summary>A unit square in the XY plane facing +Z, front face only.</summary>
    static Mesh BuildQuad()
    {
        var n = Vector3.UnitZ;
        // seen from +Z, right is −X: corners bottom-right, top-right, top-left, bottom-left of that view, clockwise
        var v = new[] { new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(-0.5f, -0.5f, 0) };
        var uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        return new Mesh("UnitQuad", v, new[] { n, n, n, n }, new[] { 0, 1, 2, 0, 2, 3 }, uv);
    }
}
