using System.Numerics;
using Switchback.Desktop.Rendering;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Desktop;

public class DesktopSceneWalkTests : IDisposable
{
    static readonly Material Grey = new("Grey", Color.Grey), Red = new("Red", Color.Red);
    readonly StaticBatcher _batcher = new();
    readonly SceneWalk _walk = new();
    long _frame;

    public DesktopSceneWalkTests() => Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
    public void Dispose() => Runtime.Reset();

    static MeshRenderer Add(string name, Vector3 pos, bool isStatic = true, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = pos;
        return o.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Box(Vector3.One); r.Material = Grey; r.IsStatic = isStatic; });
    }

    /// <summary>One frame as the 3D pass runs it: walk, dissolve what changed, batch what is pending.</summary>
    IReadOnlyList<StaticBatch> Frame()
    {
        _frame++;
        _walk.Run(Runtime.Current, _batcher, _frame);
        var dissolved = _batcher.EndWalk(_frame, _walk.PendingStatic, _walk.Dynamic);
        if (_walk.PendingStatic.Count > 0) _batcher.Add(_walk.PendingStatic);
        return dissolved;
    }

    public static TheoryData<string, bool> Edits => new()
    {
        // edit, whether the edited renderer is still drawn (batched again or as a moving one)
        { "move", true }, { "tint", true }, { "mesh edited", true }, { "material", true },
        { "disabled", false }, { "hidden", false }, { "parent hidden", false }, { "no longer static", true }, { "destroyed", false },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void AnEditDissolvesTheBatchAndEverythingStillDrawnIsBackTheSameFrame(string edit, bool stillDrawn)
    {
        var group = new SceneObject("Group");
        var a = Add("A", new Vector3(0, 0, 0), parent: group);
        var b = Add("B", new Vector3(2, 0, 0));
        var moving = Add("Moving", new Vector3(4, 0, 0), isStatic: false);
        Assert.Empty(Frame());
        Assert.True(_batcher.IsBatched(a) && _batcher.IsBatched(b));
        Assert.Equal(new[] { moving }, _walk.Dynamic);

        // frames without changes keep the batch and queue nothing
        Assert.Empty(Frame());
        Assert.Empty(_walk.PendingStatic);
        Assert.Single(_batcher.Batches);

        Action change = edit switch
        {
            "move" => () => a.Transform.Position = new Vector3(0, 3, 0),
            "tint" => () => a.Tint = Color.Red,
            "mesh edited" => () => a.Mesh!.Version++,
            "material" => () => a.Material = Red,
            "disabled" => () => a.Enabled = false,
            "hidden" => () => a.SceneObject.SetActive(false),
            "parent hidden" => () => group.SetActive(false),
            "no longer static" => () => a.IsStatic = false,
            "destroyed" => () => Runtime.Current.DestroyImmediate(a.SceneObject),
            _ => throw new ArgumentException(edit),
        };
        change();
        Assert.Single(Frame());
        // the untouched member is batched again in the same frame
        Assert.True(_batcher.IsBatched(b));
        bool drawn = _batcher.IsBatched(a) || _walk.Dynamic.Contains(a);
        Assert.Equal(stillDrawn, drawn);
        if (edit == "move") Assert.Equal(3.5f, _batcher.Batches.Where(x => x.Members().Contains(a)).Single().Mesh.Bounds.Max.Y, 4);
        if (edit == "material") Assert.Contains(_batcher.Batches, x => x.Material == Red && x.Members().Contains(a));
        // and settles again
        Assert.Empty(Frame());
    }

    [Fact]
    public void ARestlessStaticRendererIsDrawnAsMovingFromTheFrameItGivesUpBatching()
    {
        var a = Add("A", Vector3.Zero);
        Add("B", new Vector3(2, 0, 0));
        Frame();
        for (int i = 1; i <= _batcher.ChangesBeforeDynamic; i++)
        {
            a.Transform.Position = new Vector3(0, i, 0);
            Frame();
            Assert.True(_batcher.IsBatched(a) || _walk.Dynamic.Contains(a), $"not drawn after move {i}");
        }
        Assert.True(_batcher.IsDynamic(a));
        Assert.Contains(a, _walk.Dynamic);
        a.Transform.Position = new Vector3(0, 9, 0);
        Assert.Empty(Frame());
        Assert.Contains(a, _walk.Dynamic);
    }

    [Fact]
    public void ObjectsAddedBeforeOthersInTheWalkDoNotUnsettleTheirBatches()
    {
        var first = new SceneObject("First");
        var inner = new SceneObject("Inner", first);
        var a = Add("A", Vector3.Zero, parent: first);
        Add("B", new Vector3(100, 0, 0));
        Frame();
        Frame();
        // a new renderer ahead of both in walk order
        var c = Add("C", new Vector3(1, 0, 0), parent: inner);
        Assert.Empty(Frame());
        Assert.True(_batcher.IsBatched(c));
        Assert.Empty(Frame());
        Assert.Equal(3, _batcher.Batches.Sum(b => b.MemberCount));
        Assert.True(_batcher.IsBatched(a));
    }

    [Theory]
    [InlineData(true, false)]  // the tagged camera wins even after a deeper one
    [InlineData(false, false)] // untagged: the deepest
    [InlineData(true, true)]   // a disabled tagged camera does not count
    public void TheWalkPicksTheCameraCameraMainPicks(bool tagged, bool disableTagged)
    {
        var deep = new SceneObject("Deep").AddComponent<Camera>(c => c.Depth = 5);
        var shallow = new SceneObject("Shallow").AddComponent<Camera>(c => c.Depth = 1);
        var holder = new SceneObject("Holder");
        var main = new SceneObject("Main", holder) { Tag = tagged ? "MainCamera" : "Untagged" }.AddComponent<Camera>(c => c.Depth = 0);
        if (disableTagged) main.Enabled = false;
        Frame();
        Assert.NotNull(Camera.Main);
        Assert.Same(Camera.Main, _walk.Camera);
        Assert.Same(tagged && !disableTagged ? main : deep, _walk.Camera);
        Assert.NotSame(shallow, _walk.Camera);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NightLampsAreLitOnlyWhereTheSceneIsDark(bool dark)
    {
        Runtime.Current.RenderSettings.Dark = dark;
        Light Lamp(string name, Action<Light> set) => new SceneObject(name).AddComponent(set);
        var headlight = Lamp("Headlight", l => { l.Kind = LightKind.Spot; l.Range = 60f; });
        var street = Lamp("StreetLamp", l => { l.NightOnly = true; l.Range = 10f; });
        Lamp("Switched off", l => l.Enabled = false);
        Lamp("Sun", l => l.Kind = LightKind.Directional);
        var platform = Lamp("PlatformLamp", l => { l.NightOnly = true; l.Range = 11f; l.Pool = 3.3f; });
        var glowing = Lamp("Headlamp", l => { l.Range = 0f; l.Glow = 0.5f; });
        Frame();
        Assert.Equal(dark ? new[] { headlight, street } : new[] { headlight }, _walk.Lights);
        // a lamp that only glows lights nothing; a night lamp with a pool is drawn as its pool, not shaded
        Assert.Equal(dark ? new[] { platform, glowing } : new[] { glowing }, _walk.Glows);
        RenderSettings.PerPixelLights = true;
        try
        {
            Frame();
            Assert.Equal(dark ? new[] { headlight, street, platform } : new[] { headlight }, _walk.Lights);
        }
        finally { RenderSettings.PerPixelLights = false; }
    }
}

public class DesktopFacetTests
{
    /// <summary>Each triangle as drawn: its corners from the lowest (in a fixed order) round, keeping the winding, with
    /// the normal and colour it is shaded with.</summary>
    static List<string> Triangles(Mesh m)
    {
        var list = new List<string>();
        for (int t = 0; t + 2 < m.Indices.Length; t += 3)
        {
            var p = new[] { m.Vertices[m.Indices[t]], m.Vertices[m.Indices[t + 1]], m.Vertices[m.Indices[t + 2]] };
            int first = 0;
            for (int k = 1; k < 3; k++)
                if (string.CompareOrdinal(p[k].ToString(), p[first].ToString()) < 0) first = k;
            int i = m.Indices[t + 2];
            var colour = m.Colors != null ? m.Colors[i] : Color.White;
            // normals to four places: a normal normalised twice may differ in its last bit
            list.Add($"{p[first]} {p[(first + 1) % 3]} {p[(first + 2) % 3]} n{m.Normals[i].ToString("F4", System.Globalization.CultureInfo.InvariantCulture).Replace("-0.0000", "0.0000")} c{colour}");
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    static Mesh FlatBoxes() => MeshFactory.Merge("boxes",
        new MeshPart(MeshFactory.Box(Vector3.One), Matrix4x4.Identity, Color.Red),
        new MeshPart(MeshFactory.Box(Vector3.One), Matrix4x4.CreateTranslation(1, 0, 0), Color.Grey),
        new MeshPart(MeshFactory.Box(new Vector3(2, 1, 1)), MeshFactory.Place(new Vector3(0, 1, 0), new Vector3(0, 30, 0)), Color.White));

    [Fact]
    public void FlatFacesShareCornersAndDrawTheSameTriangles()
    {
        var mesh = FlatBoxes();
        var split = Facets.Build(mesh, faceting: true);
        Assert.Null(split.Smooth);
        var f = split.Faceted!;
        // the two boxes side by side share the corners of the faces that touch; every position is made once
        // plus once more per extra face colour and normal meeting there, fewer than one vertex per triangle corner
        Assert.True(f.Vertices.Length < mesh.Vertices.Length * 2 / 3, $"{f.Vertices.Length} of {mesh.Vertices.Length}");
        // the face's normal and colour are on its last corner, and the triangles are the same, with their winding
        Assert.Equal(Triangles(Facets.Unrolled(new Facets.Split(null, mesh), "source")), Triangles(f));
        Assert.Equal(Triangles(mesh), Triangles(Facets.Unrolled(split, "unrolled")));
    }

    [Fact]
    public void SmoothAndTexturedTrianglesAreLeftAsTheyAre()
    {
        var sphere = MeshFactory.Sphere(1f, 8, 6);
        var all = Facets.Build(sphere, faceting: true);
        Assert.Null(all.Faceted);
        Assert.Same(sphere, all.Smooth);
        var boxes = FlatBoxes();
        Assert.Same(boxes, Facets.Build(boxes, faceting: false).Smooth);

        var mixed = MeshFactory.Merge("mixed", new MeshPart(FlatBoxes(), Matrix4x4.Identity, Color.White),
            new MeshPart(sphere, Matrix4x4.CreateTranslation(5, 0, 0), Color.Red));
        var split = Facets.Build(mixed, faceting: true);
        Assert.Equal(mixed.TriangleCount, split.Triangles);
        Assert.Equal(sphere.TriangleCount, split.Smooth!.TriangleCount);
        Assert.True(split.Smooth.Vertices.Length <= sphere.Vertices.Length);
        Assert.Equal(Triangles(mixed), Triangles(Facets.Unrolled(split, "unrolled")));
    }

    [Fact]
    public void ASplitIsKeptWithItsMeshUntilTheMeshChanges()
    {
        var mesh = FlatBoxes();
        var first = Facets.For(mesh, faceting: true);
        Assert.Same(first, Facets.For(mesh, faceting: true));
        mesh.Version++;
        Assert.NotSame(first, Facets.For(mesh, faceting: true));
    }

    [Fact]
    public void BakedSceneryIsKeptFacetedAndDrawnAsItIs()
    {
        var boxes = FlatBoxes();
        var kept = Facets.Compact(boxes);
        Assert.True(kept.Faceted);
        Assert.Equal(Triangles(boxes), Triangles(Facets.Unrolled(new Facets.Split(kept, null), "kept")));
        // drawn without another copy; a textured material cannot use the face's corner, so it gets the triangles unrolled
        Assert.Same(kept, Facets.For(kept, faceting: true).Faceted);
        var textured = Facets.Build(kept, faceting: false);
        Assert.Null(textured.Faceted);
        Assert.Equal(Triangles(boxes), Triangles(textured.Smooth!));
        // a mesh with smooth triangles stays as it was made
        var sphere = MeshFactory.Sphere(1f, 8, 6);
        Assert.Same(sphere, Facets.Compact(sphere));
    }

    [Fact]
    public void PartsMergeStraightIntoFacetsOrAsTheyAreWhenSmooth()
    {
        var box = MeshFactory.Box(Vector3.One);
        var flat = new[]
        {
            new MeshPart(box, Matrix4x4.Identity, Color.Red),
            new MeshPart(box, MeshFactory.Place(new Vector3(1, 0, 0), new Vector3(0, 45, 0), new Vector3(2, 1, 1)), Color.Grey),
            // mirrored: the winding is turned back as the plain merge does
            new MeshPart(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0, 3, 0), Color.White),
        };
        var merged = Facets.Merge(flat, "cell");
        Assert.True(merged.Faceted);
        Assert.Equal(Triangles(MeshFactory.Merge(flat, "plain")), Triangles(Facets.Unrolled(new Facets.Split(merged, null), "u")));
        // a part that is faceted already keeps its faces
        var again = Facets.Merge(new[] { new MeshPart(merged, Matrix4x4.Identity, Color.White) }, "again");
        Assert.Equal(Triangles(MeshFactory.Merge(flat, "plain")), Triangles(Facets.Unrolled(new Facets.Split(again, null), "u")));
        var withSphere = flat.Append(new MeshPart(MeshFactory.Sphere(1f, 8, 6), Matrix4x4.Identity, Color.White)).ToArray();
        var plain = Facets.Merge(withSphere, "cell");
        Assert.False(plain.Faceted);
        Assert.Equal(MeshFactory.Merge(withSphere, "x").Vertices, plain.Vertices);
    }

    [Fact]
    public void BadIndicesAreSkipped()
    {
        var box = MeshFactory.Box(Vector3.One);
        var bad = new Mesh("bad", box.Vertices, box.Normals, box.Indices.Concat(new[] { 0, 1, 999 }).ToArray());
        Assert.Equal(box.TriangleCount, Facets.Build(bad, faceting: true).Triangles);
    }
}
