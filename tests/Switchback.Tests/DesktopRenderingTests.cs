/*
 * Checks the desktop renderer's geometry on the CPU: projection and culling, merging of static
 * renderers, and splitting of meshes into pieces under a vertex limit. The camera and batching
 * tests build a small scene in the global Runtime, which they reset with hook errors rethrown
 * before adding objects and reset again at the end, so no scene carries over into the next test.
 * They then pass that scene to ViewInfo and ViewMath or to a StaticBatcher and compare the results
 * with numbers worked out by hand. The splitting tests need no scene and work on index arrays
 * alone.
 */
using System.Numerics;
using Switchback.Desktop.Rendering;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Desktop;

public class DesktopViewMathTests
{
    /// <summary>
    /// Starts a fresh runtime, so call it before adding anything else to the scene. The position is
    /// set before LookAt because the direction to the target depends on it. The clip planes at 0.5
    /// and 100 are the distances that the depth and culling cases below are built around.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Vector3 lookAt, bool ortho = false)
    {
        Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        var o = new SceneObject("Cam");
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        return o.AddComponent<Camera>(c => { c.FieldOfView = 60; c.NearClip = 0.5f; c.FarClip = 100f; c.Orthographic = ortho; c.OrthographicSize = 5; });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RightIsRightUpIsUpAndDepthSpansTheClipPlanes(bool ortho)
    {
        // looking along +X: the camera's right is world -Z (left-handed), its up world +Y
        var cam = MakeCamera(Vector3.Zero, new Vector3(10, 0, 0), ortho);
        var view = new ViewInfo(cam, 16f / 9f);
        // The point lies 10 units ahead and 1 to the side, so only X may leave the centre; the
        // next point does the same for Y.
        var right = ViewMath.ToNdc(view, new Vector3(10, 0, -1));
        var up = ViewMath.ToNdc(view, new Vector3(10, 1, 0));
        Assert.True(right.X > 0 && MathF.Abs(right.Y) < 1e-4f);
        Assert.True(up.Y > 0 && MathF.Abs(up.X) < 1e-4f);
        // The camera sits at the origin looking along +X, so a point's x is its distance: 0.5 lies
        // on the near plane and 100 on the far one. Depth therefore runs from -1 to 1, in the
        // perspective and the orthographic case alike.
        Assert.Equal(-1f, ViewMath.ToNdc(view, new Vector3(0.5f, 0, 0)).Z, 3);
        Assert.Equal(1f, ViewMath.ToNdc(view, new Vector3(100f, 0, 0)).Z, 3);
        Runtime.Reset();
    }

    [Fact]
    public void ProjectionAgreesWithTheEnginesWorldToScreen()
    {
        var cam = MakeCamera(new Vector3(3, 4, -8), new Vector3(0, 1, 5));
        // The view takes the camera's own aspect; with another ratio X would be scaled differently
        // from WorldToScreenPoint.
        var view = new ViewInfo(cam, cam.Aspect);
        var s = Runtime.Current.Screen;
        foreach (var p in new[] { new Vector3(1, 2, 3), new Vector3(-4, 0, 10), new Vector3(2, -1, 1) })
        {
            var ndc = ViewMath.ToNdc(view, p);
            var screen = cam.WorldToScreenPoint(p);
            // Maps -1..1 onto 0..Width, so 0 lands on the middle pixel column. Y is mapped the
            // same way without a flip, which means the engine's screen Y grows upwards.
            Assert.Equal(screen.X, (ndc.X + 1) / 2 * s.Width, 1);
            Assert.Equal(screen.Y, (ndc.Y + 1) / 2 * s.Height, 1);
        }
        Runtime.Reset();
    }

    [Fact]
    public void FrontFacesReachTheScreenClockwise()
    {
        // the renderer culls OpenGL front (counter-clockwise) faces; every face of a box that faces the
        // camera must therefore project clockwise, and every face turned away counter-clockwise
        var cam = MakeCamera(new Vector3(2, 3, -6), Vector3.Zero);
        var view = new ViewInfo(cam, 1.5f);
        var box = MeshFactory.Box(Vector3.One);
        int front = 0, back = 0;
        for (int t = 0; t < box.Indices.Length; t += 3)
        {
            var a = box.Vertices[box.Indices[t]]; var b = box.Vertices[box.Indices[t + 1]]; var c = box.Vertices[box.Indices[t + 2]];
            // The cross product of two edges is the triangle's outward normal; a positive dot
            // product with the direction to the camera means the camera is on its outer side.
            bool facing = Vector3.Dot(Vector3.Cross(b - a, c - a), cam.Transform.Position - a) > 0;
            var pa = ViewMath.ToNdc(view, a); var pb = ViewMath.ToNdc(view, b); var pc = ViewMath.ToNdc(view, c);
            // Twice the signed area of the projected triangle: with Y up, negative is clockwise
            // and positive counter-clockwise.
            float signedArea = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            if (facing) { Assert.True(signedArea < 0); front++; }
            else { Assert.True(signedArea > 0); back++; }
        }
        // The camera at (2, 3, -6) is outside the half-unit box on all three axes, so it sees the
        // +X, +Y and -Z faces: two triangles each, 6 of 12. The counts also prove that both
        // branches ran.
        Assert.Equal(6, front);
        Assert.Equal(6, back);
        Runtime.Reset();
    }

    [Theory]
    [InlineData(0, 0, 20, 1, 1000, true)]    // straight ahead
    [InlineData(0, 0, -20, 1, 1000, false)]  // behind
    [InlineData(0, 0, 20, 1, 10, false)]     // past the layer's cull distance
    [InlineData(0, 0, 200, 1, 1000, false)]  // past the far plane
    [InlineData(30, 0, 20, 1, 1000, false)]  // far off to the right
    [InlineData(13, 0, 20, 3, 1000, true)]   // centre outside the side plane, edge inside
    [InlineData(0, 0, 0.2, 0.5, 1000, true)] // straddling the near plane
    public void SpheresAreCulledByFrustumAndDistance(float x, float y, float z, float radius, float cullDistance, bool visible)
    {
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 0, 1));
        var view = new ViewInfo(cam, 1f); // 60° both ways: the side planes are at |x| = 0.577 z
        // For the centre at x = 13, z = 20 the side plane is at x = 11.55, so the centre is 1.45 *
        // cos 30° = 1.26 outside, less than its radius of 3. At x = 30 the gap is about 16 against
        // a radius of 1. The last case has its centre at z = 0.2, before the near plane, but
        // reaches to 0.7.
        Assert.Equal(visible, view.SphereVisible(new Vector3(x, y, z), radius, cullDistance));
        Runtime.Reset();
    }
}

public class DesktopStaticBatcherTests
{
    static readonly Material Grey = new("Grey", Color.Grey), Red = new("Red", Color.Red);

    /// <summary>
    /// Adds a unit box unless a mesh is given. Tint is nullable because a Color cannot be a
    /// constant default; null becomes white, which leaves vertex colours unchanged.
    /// </summary>
    static MeshRenderer Add(string name, Vector3 pos, Material m, bool isStatic = true, Color? tint = null, Mesh? mesh = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        return o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh ?? MeshFactory.Box(Vector3.One); r.Material = m; r.IsStatic = isStatic; r.Tint = tint ?? Color.White; });
    }

    static List<MeshRenderer> All() => SceneObject.FindComponents<MeshRenderer>();

    [Fact]
    public void StaticRenderersMergeByMaterialLayerAndCellInWorldSpace()
    {
        Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        var a = Add("A", new Vector3(1, 0, 1), Grey, tint: new Color(0.5f, 1, 1));
        Add("B", new Vector3(3, 0, 2), Grey);
        Add("C", new Vector3(2, 0, 3), Red);
        Add("Far", new Vector3(500, 0, 0), Grey);
        var moving = Add("Moving", new Vector3(0, 0, 0), Grey, isStatic: false);
        var layered = Add("Layer9", new Vector3(2, 0, 2), Grey);
        // The layer is read when the batcher runs, so setting it after the component was added is
        // early enough.
        layered.SceneObject.Layer = 9;

        // With cells of 64, A, B, C and Layer9 share one cell, while Far at x = 500 falls in
        // another. Only A and B also agree in material and layer.
        var batcher = new StaticBatcher { CellSize = 64 };
        var made = batcher.Add(All());
        Assert.Equal(4, made.Count); // grey near, red, grey far, grey on layer 9
        Assert.False(batcher.IsBatched(moving));
        // The member count is needed to tell this batch from Far's, which is grey and on layer 0
        // too.
        var near = made.Single(b => b.Material == Grey && b.Layer == 0 && b.MemberCount == 2);
        // A box has 24 vertices and 12 triangles, and merging welds none of them.
        Assert.Equal(48, near.Mesh.VertexCount);
        Assert.Equal(24, near.Mesh.TriangleCount);
        // world space: the first box spans x 0.5..1.5, the second 2.5..3.5
        var (min, max) = near.Mesh.Bounds;
        Assert.Equal(new Vector3(0.5f, -0.5f, 0.5f), min);
        Assert.Equal(new Vector3(3.5f, 0.5f, 2.5f), max);
        // A's tint is in its vertex colours; B's are white (the merged copy is made again: it lets its arrays go once split)
        var merged = near.Mesh.Filled();
        // Members are appended in turn, so index 0 is A's first vertex and 47 is B's last.
        Assert.Equal(new Color(0.5f, 1, 1), merged.Colors![0]);
        Assert.Equal(Color.White, merged.Colors![47]);
        Assert.True(batcher.IsBatched(a));
        // nothing is batched twice
        Assert.Empty(batcher.Add(All()));
        Runtime.Reset();
    }

    [Fact]
    public void ALoneMemberInWorldSpaceIsDrawnFromItsOwnMesh()
    {
        Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        var baked = Add("Baked", Vector3.Zero, Grey);
        var tinted = Add("Tinted", new Vector3(200, 0, 0), Grey, tint: Color.Red);
        var moved = Add("Moved", new Vector3(400, 0, 0), Grey);
        var made = new StaticBatcher().Add(All());
        StaticBatch Of(MeshRenderer r) => made.Single(b => b.Members().Contains(r));
        // An untinted box at the origin already has world-space vertices, so no copy is needed.
        // The tinted one needs its colour baked in and the moved one its position, hence the
        // separate meshes below.
        Assert.Same(baked.Mesh, Of(baked).Mesh);
        Assert.True(Of(baked).Shared);
        // batched again later, the same split is drawn
        Assert.Same(Of(baked).Parts, Facets.For(baked.Mesh!, faceting: true));
        Assert.NotSame(tinted.Mesh, Of(tinted).Mesh);
        Assert.NotSame(moved.Mesh, Of(moved).Mesh);
        Assert.Equal(new Vector3(400.5f, 0.5f, 0.5f), Of(moved).Mesh.Bounds.Max);
        Runtime.Reset();
    }

    /// <summary>A batch's merged copy is the renderer's own: once split it lets its arrays go (and its drawn parts
    /// theirs once uploaded), and made again it is the same, so a batch uploaded again draws what it drew.</summary>
    [Fact]
    public void AMergedCopyMadeAgainIsTheSameAsFirstMade()
    {
        Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        Add("A", new Vector3(0, 0, 0), Grey, tint: new Color(0.5f, 1, 1));
        Add("B", new Vector3(3, 0, 2), Grey);
        var batch = new StaticBatcher().Add(All()).Single();
        Assert.False(batch.Shared);
        // Splitting happens within Add, so the merged arrays are already gone when the batch is
        // returned.
        Assert.True(batch.Mesh.Released);
        var drawn = batch.Parts.Faceted!;
        var first = drawn.Filled();
        drawn.Release();
        Assert.True(drawn.Released);
        // The vertex count outlives the arrays, so it can be read without filling the mesh again.
        Assert.Equal(first.Vertices.Length, drawn.VertexCount);
        var again = drawn.Filled();
        Assert.Equal(first.Vertices, again.Vertices);
        Assert.Equal(first.Normals, again.Normals);
        Assert.Equal(first.Colors, again.Colors);
        Assert.Equal(first.Indices, again.Indices);
        Runtime.Reset();
    }

    [Fact]
    public void BatchesStayUnderTheVertexLimit()
    {
        Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        for (int i = 0; i < 10; i++) Add("Box" + i, new Vector3(i, 0, 0), Grey);
        // Room for exactly four boxes of 24 vertices, 96 in all; a fifth would make 120, so ten
        // boxes give 4, 4 and 2.
        var batcher = new StaticBatcher { MaxVertices = 24 * 4 };
        var made = batcher.Add(All());
        Assert.Equal(new[] { 4, 4, 2 }, made.Select(b => b.MemberCount));
        Assert.All(made, b => Assert.True(b.Mesh.VertexCount <= 96));
        Runtime.Reset();
    }

    [Fact]
    public void AChangedMemberDissolvesItsBatchAndARestlessOneIsLeftDynamic()
    {
        Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        var a = Add("A", new Vector3(0, 0, 0), Grey);
        var b = Add("B", new Vector3(2, 0, 0), Grey);
        var batcher = new StaticBatcher();
        batcher.Add(All());
        Assert.Empty(batcher.Validate());

        a.Transform.Position = new Vector3(0, 5, 0);
        var dissolved = batcher.Validate();
        // One moved member dissolves the whole batch, since the merged mesh holds both boxes. B is
        // freed along with it and must be added again.
        Assert.Single(dissolved);
        Assert.False(batcher.IsBatched(a));
        Assert.False(batcher.IsBatched(b));
        var rebuilt = batcher.Add(All());
        Assert.Single(rebuilt);
        // A now stands at y = 5 and its box reaches half a unit higher.
        Assert.Equal(5.5f, rebuilt[0].Mesh.Bounds.Max.Y, 4);

        // hiding one member takes it out of the merged mesh
        b.SceneObject.SetActive(false);
        Assert.Single(batcher.Validate());
        var only = batcher.Add(All());
        Assert.Equal(1, only.Single().MemberCount);

        // a renderer that keeps moving stops being batched
        a.Transform.Position = new Vector3(0, 6, 0);
        // This is A's second move seen by the same batcher, which is enough under the default
        // threshold. B is still hidden, so the following Add finds nothing to batch.
        batcher.Validate();
        Assert.True(batcher.IsDynamic(a));
        Assert.Empty(batcher.Add(All()));

        // tint, mesh edits, material swaps and leaving the static set count as changes too
        b.SceneObject.SetActive(true);
        // The high threshold keeps B batchable through all five edits; otherwise it would turn
        // dynamic and drop out of the loop's next Add.
        var patient = new StaticBatcher { ChangesBeforeDynamic = 100 };
        var edits = new Action[] { () => b.Tint = Color.Red, () => b.Mesh!.Version++, () => b.Material = Red, () => b.Enabled = false, () => b.IsStatic = false };
        foreach (var edit in edits)
        {
            // Looks only for B's batch, because once B's material is red, A is batched separately.
            // The empty Validate that follows shows that the next dissolution comes from the edit
            // alone.
            Assert.Single(patient.Add(All()), x => x.Members().Contains(b));
            Assert.Empty(patient.Validate());
            edit();
            Assert.Single(patient.Validate());
            Assert.False(patient.IsBatched(b));
            // A disabled or non-static B would be left out of the next round, so both flags are
            // restored. Tint and material may stay changed, as neither prevents batching.
            b.Enabled = true;
            b.IsStatic = true;
        }
        Runtime.Reset();
    }
}

public class DesktopMeshSplitTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(100)]
    public void SplittingKeepsEveryTriangleAndStaysUnderTheLimit(int limit)
    {
        var sphere = MeshFactory.Sphere(1, 12, 8);
        // Each piece pairs a map from its local vertex numbers to the source's with indices into
        // that map. Three is the smallest limit that can hold a triangle.
        var pieces = GpuMeshCache.Split(sphere.Indices, limit);
        var rebuilt = new List<(Vector3, Vector3, Vector3)>();
        foreach (var (map, idx) in pieces)
        {
            Assert.True(map.Length <= limit);
            Assert.Equal(map.Length, map.Distinct().Count());
            Assert.All(idx, i => Assert.InRange(i, 0, map.Length - 1));
            // Goes from local index through the map to the source position. Positions are looked
            // up, not computed, so the lists can be compared exactly.
            for (int t = 0; t < idx.Length; t += 3)
                rebuilt.Add((sphere.Vertices[map[idx[t]]], sphere.Vertices[map[idx[t + 1]]], sphere.Vertices[map[idx[t + 2]]]));
        }
        var original = new List<(Vector3, Vector3, Vector3)>();
        for (int t = 0; t < sphere.Indices.Length; t += 3)
            original.Add((sphere.Vertices[sphere.Indices[t]], sphere.Vertices[sphere.Indices[t + 1]], sphere.Vertices[sphere.Indices[t + 2]]));
        // same triangles, same order, same winding
        Assert.Equal(original, rebuilt);
        if (limit >= sphere.Vertices.Length) Assert.Single(pieces);
    }

    [Fact]
    public void ATriangleThatReusesAVertexCountsItOnce()
    {
        // the second triangle adds only one new vertex, so both fit a limit of four
        var pieces = GpuMeshCache.Split(new[] { 0, 1, 2, 2, 1, 3 }, 4);
        Assert.Single(pieces);
        // The map lists source vertices in order of first use.
        Assert.Equal(new[] { 0, 1, 2, 3 }, pieces[0].VertexMap);
        // Two triangles with no common vertex need six, over the limit of four, so each gets its
        // own piece.
        Assert.Equal(2, GpuMeshCache.Split(new[] { 0, 1, 2, 3, 4, 5 }, 4).Count);
    }
}
