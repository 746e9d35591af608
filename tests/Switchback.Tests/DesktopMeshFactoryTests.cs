/*
 * Checks the geometry that MeshFactory generates and merges, using the mesh data alone, with no
 * rendering. The named shapes go through one shared set of rules for normals, indices and winding;
 * further tests pin the box's extent, the cylinder's triangle counts and what Merge does to
 * positions, normals, colours and indices. The facing checks rest on Triangles, which pairs a
 * triangle's corners with its summed vertex normals, so that the sign of a dot product tells
 * whether the winding agrees with the normals.
 */
using System.Numerics;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Desktop;

public class DesktopMeshFactoryTests
{
    /// <summary>
    /// Plain names let the test runner list every shape as its own case. A name added here also
    /// needs an arm in Make, which otherwise throws ArgumentException.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "plane", "cylinder", "cylinder-open", "cone", "frustum", "sphere", "wedge" };

    static Mesh Make(string shape) => shape switch
    {
        "box" => MeshFactory.Box(new Vector3(2, 1, 3)),
        "plane" => MeshFactory.Plane(4, 6, 3, 2),
        "cylinder" => MeshFactory.Cylinder(0.5f, 2f, 12),
        "cylinder-open" => MeshFactory.Cylinder(0.5f, 2f, 7, caps: false),
        "cone" => MeshFactory.Cone(1f, 2f, 9),
        "frustum" => MeshFactory.Frustum(1f, 0.4f, 1.5f, 10),
        "sphere" => MeshFactory.Sphere(1.5f, 14, 9),
        "wedge" => MeshFactory.Wedge(new Vector3(2, 1, 4)),
        _ => throw new ArgumentException(shape),
    };

    /// <summary>
    /// N is the plain sum of the three corner normals and is not unit length. That is enough for
    /// callers, which look only at the sign of its dot product with the face.
    /// </summary>
    static IEnumerable<(Vector3 A, Vector3 B, Vector3 C, Vector3 N)> Triangles(Mesh m)
    {
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            yield return (m.Vertices[a], m.Vertices[b], m.Vertices[c], m.Normals[a] + m.Normals[b] + m.Normals[c]);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesHaveUnitNormalsValidIndicesAndOutwardClockwiseFaces(string shape)
    {
        var m = Make(shape);
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.NotNull(m.Uvs);
        Assert.Equal(m.Vertices.Length, m.Uvs!.Length);
        Assert.True(m.Indices.Length > 0 && m.Indices.Length % 3 == 0);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Vertices.Length - 1));
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 4));
        foreach (var (a, b, c, n) in Triangles(m))
        {
            // The cross product's length is twice the triangle's area, so a length near zero means
            // that corners coincide or lie on one line.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-6f, $"{shape}: degenerate triangle {a} {b} {c}");
            // the game's front faces are clockwise seen from outside: the cross product points along the normals
            Assert.True(Vector3.Dot(face, n) > 0, $"{shape}: triangle {a} {b} {c} faces inwards");
        }
        // a closed shape's faces enclose its centre: each face's normal points away from the origin
        if (shape is "box" or "sphere" or "cylinder" or "cone" or "frustum")
            foreach (var (a, b, c, _) in Triangles(m))
                Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3) > 0, $"{shape}: face towards the centre");
    }

    [Fact]
    public void BoxIsClosedWithTwelveTrianglesAndTheGivenExtent()
    {
        var m = MeshFactory.Box(new Vector3(2, 1, 3));
        Assert.Equal(12, m.TriangleCount);
        Assert.Equal(24, m.Vertices.Length);
        var (min, max) = m.Bounds;
        Assert.Equal(new Vector3(-1, -0.5f, -1.5f), min);
        Assert.Equal(new Vector3(1, 0.5f, 1.5f), max);
        // closed: every edge is shared by exactly two triangles, once in each direction
        var edges = new Dictionary<(Vector3, Vector3), int>();
        // Edges are keyed by position, not by index: the 24 vertices give each of the six faces
        // its own four corners, so faces share no indices. The 12 triangles yield 36 directed
        // edges, which pair up into the box's 12 edges and 6 face diagonals.
        foreach (var (a, b, c, _) in Triangles(m))
            foreach (var e in new[] { (a, b), (b, c), (c, a) })
                edges[e] = edges.GetValueOrDefault(e) + 1;
        Assert.All(edges, kv =>
        {
            Assert.Equal(1, kv.Value);
            Assert.True(edges.ContainsKey((kv.Key.Item2, kv.Key.Item1)), "an open edge");
        });
    }

    /// <summary>
    /// The sides take two triangles per segment and the caps together another two: 8 segments give
    /// 16 + 16 = 32 with caps and 16 without.
    /// </summary>
    [Theory]
    [InlineData(8, true, 8 * 2 + 8 * 2)]
    [InlineData(8, false, 8 * 2)]
    [InlineData(5, true, 5 * 2 + 5 * 2)]
    public void CylinderTriangleCountFollowsSegmentsAndCaps(int segments, bool caps, int triangles) =>
        Assert.Equal(triangles, MeshFactory.Cylinder(1, 1, segments, caps).TriangleCount);

    [Fact]
    public void MergeKeepsCountsAppliesMatricesAndColours()
    {
        var box = MeshFactory.Box(Vector3.One);
        var cyl = MeshFactory.Cylinder(0.5f, 1f, 6);
        var red = new Color(1, 0, 0);
        // The arguments are position, Euler angles in degrees and scale. Order matters: scaling
        // after the move would also double the offset and put the box at x = 20.
        var moved = MeshFactory.Place(new Vector3(10, 0, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        var merged = MeshFactory.Merge("m", new MeshPart(box, moved, red), new MeshPart(cyl, Matrix4x4.Identity, Color.White));

        Assert.Equal(box.Vertices.Length + cyl.Vertices.Length, merged.Vertices.Length);
        Assert.Equal(box.TriangleCount + cyl.TriangleCount, merged.TriangleCount);
        Assert.Equal(merged.Vertices.Length, merged.Colors!.Length);
        // Merge lays the parts out in argument order, so the box's vertex count is where the
        // cylinder's colours begin.
        Assert.All(merged.Colors.Take(box.Vertices.Length), c => Assert.Equal(red, c));
        Assert.All(merged.Colors.Skip(box.Vertices.Length), c => Assert.Equal(Color.White, c));

        // the box was scaled by 2, turned 90° about Y and moved to x = 10
        for (int i = 0; i < box.Vertices.Length; i++)
        {
            var expect = new Vector3(10, 0, 0) + MathX.Rotate(MathX.Euler(0, 90, 0), box.Vertices[i] * 2);
            Assert.True(Vector3.Distance(expect, merged.Vertices[i]) < 1e-4f);
            // Normals take the rotation only. The move does not affect a direction, and the
            // doubling must not show in its length.
            var n = MathX.Rotate(MathX.Euler(0, 90, 0), box.Normals[i]);
            Assert.True(Vector3.Distance(n, merged.Normals[i]) < 1e-4f);
        }
        // the second part's indices point at its own vertices
        Assert.All(merged.Indices.Skip(box.Indices.Length), i => Assert.InRange(i, box.Vertices.Length, merged.Vertices.Length - 1));
    }

    [Fact]
    public void MergeUnderNonUniformScaleOrMirrorKeepsNormalsUnitAndFacesOutward()
    {
        var sphere = MeshFactory.Sphere(1, 10, 6);
        // Under uneven scale a normal cannot simply follow the matrix. On a slope with normal
        // direction (1, 1, 0), scaling by (3, 0.5, 1) gives (1/3, 2, 0), not (3, 0.5, 0).
        var squash = Matrix4x4.CreateScale(3, 0.5f, 1);
        // Row-vector order: mirrored first, then moved to x = 5. A mirror reverses the winding, so
        // Merge has to turn the triangles round for the facing checks below to hold.
        var mirror = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0);
        foreach (var mat in new[] { squash, mirror })
        {
            var m = MeshFactory.Merge("s", new MeshPart(sphere, mat, Color.White));
            Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 4));
            foreach (var (a, b, c, n) in Triangles(m))
            {
                var face = Vector3.Cross(b - a, c - a);
                // A triangle with almost no area has no dependable direction, so its sign is not
                // tested.
                if (face.Length() < 1e-7f) continue;
                Assert.True(Vector3.Dot(face, n) > 0);
                // Outward is measured from where the matrix puts the sphere's centre: the origin
                // for the squash, (5, 0, 0) for the mirror. Measured from the origin, the mirrored
                // sphere's near side would seem to face inwards.
                var centre = Vector3.Transform(Vector3.Zero, mat);
                Assert.True(Vector3.Dot(face, (a + b + c) / 3 - centre) > 0);
            }
        }
    }
}
