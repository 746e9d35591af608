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
}

public class DesktopPrelightingTests
{
    static readonly Prelighting.Key Key = new(Vector3.Normalize(new Vector3(0, -1, 1)), new Color(1f, 0.9f, 0.8f), new Color(0.4f, 0.5f, 0.6f));

    [Theory]
    [InlineData(0, 1, 0, 0.7071)]   // up: the sun comes in at 45°
    [InlineData(0, 1, -1, 1.0)]     // facing the sun
    [InlineData(0, -1, 1, 0.0)]     // facing away: ambient only
    [InlineData(1, 0, 0, 0.0)]      // side on
    public void LightIsAmbientFromSkyAndGroundPlusTheSunOnItsSide(float x, float y, float z, double sunShare)
    {
        var n = new Vector3(x, y, z);
        var light = Prelighting.Light(n * 3f, Key); // normals need not be unit length
        float sky = 0.8f + 0.2f * Vector3.Normalize(n).Y;
        Assert.Equal(0.4f * sky + 1.0f * sunShare, light.X, 3);
        Assert.Equal(0.5f * sky + 0.9f * sunShare, light.Y, 3);
        Assert.Equal(0.6f * sky + 0.8f * sunShare, light.Z, 3);
    }

    [Fact]
    public void TheLitCopySharesGeometryAndCarriesLightInItsNormals()
    {
        var box = MeshFactory.Colored(MeshFactory.Box(Vector3.One), Color.Red);
        var lit = Prelighting.Apply(box, Key);
        Assert.Same(box.Vertices, lit.Vertices);
        Assert.Same(box.Indices, lit.Indices);
        Assert.Same(box.Colors, lit.Colors);
        for (int i = 0; i < box.Vertices.Length; i++) Assert.Equal(Prelighting.Light(box.Normals[i], Key), lit.Normals[i]);
        // the source mesh keeps its normals for draws that need them (point lights)
        Assert.All(box.Normals, n => Assert.Equal(1f, n.Length(), 4));
    }

    [Fact]
    public void TheKeyFollowsTheScenesLight()
    {
        var rs = new RenderSettings { SunDirection = new Vector3(0, -2, 0) };
        var key = Prelighting.Key.Of(rs);
        Assert.Equal(-Vector3.UnitY, key.SunDirection);
        Assert.Equal(key, Prelighting.Key.Of(rs));
        rs.Ambient = new Color(0.1f, 0.1f, 0.1f);
        Assert.NotEqual(key, Prelighting.Key.Of(rs));
    }
}
