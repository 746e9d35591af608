/*
 * Supplies the scene helpers that the UI tests build on, and checks how canvases and anchored
 * elements turn into screen pixels. UiFixture.Build resets the runtime, loads a scene made by the
 * caller's action and runs one frame, so a test starts from a scene that is already laid out. The
 * layout tests then change the screen, pivots, sizes or positions and compare screen rectangles
 * with figures worked out by hand. The origin is the bottom-left corner, and scale 1 corresponds
 * to a 1280 x 720 screen.
 */
using System.Numerics;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

/// <summary>Small UI scenes built through a real runtime.</summary>
public static class UiFixture
{
    /// <summary>
    /// Resets the shared runtime, so objects from an earlier Build should not be used afterwards.
    /// The screen size is set before the scene loads, so the canvases are created at the size under
    /// test.
    /// </summary>
    public static Runtime Build(Action build, int width = 1280, int height = 720)
    {
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        rt.Screen.Width = width;
        rt.Screen.Height = height;
        rt.Scenes.Register("Ui", _ => build());
        rt.Scenes.LoadNow("Ui");
        rt.Frame(InputScript.Dt);
        return rt;
    }

    public static SceneObject Canvas(string name, int sortOrder = 0, float match = 0.5f)
    {
        var o = SceneObject.CreateUi(name);
        // Sort order and match are set in the callback passed to AddComponent, which keeps the
        // canvas's whole setup in one step.
        o.AddComponent<Canvas>(c => { c.SortOrder = sortOrder; c.MatchWidthOrHeight = match; });
        return o;
    }

    /// <summary>An element anchored at the parent's bottom-left with its centre at <paramref name="centre"/>.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 centre, Vector2 size, bool image = true)
    {
        var o = SceneObject.CreateUi(name, parent);
        var rt = o.RectTransform;
        // Both anchors are the same point, so SizeDelta is the full size and AnchoredPosition is
        // measured from the parent's bottom-left corner. Callers that pass image: false get an
        // element with nothing to draw until they add something such as a UiText.
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
        if (image) o.AddComponent<UiImage>();
        return o;
    }

    public static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f) =>
        Assert.True(expected.ApproximatelyEquals(actual, tolerance), $"expected {expected}, got {actual}");
}

public class UiLayoutTests
{
    /// <summary>
    /// The scales fit (w / 1280)^(1 - match) * (h / 720)^match. Match 0 follows the width and 1 the
    /// height, while 0.5 gives the geometric mean: 1280 x 1440 gives the square root of 1 * 2,
    /// about 1.41421.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1280, 1440, 0f, 1f)]
    [InlineData(1280, 1440, 1f, 2f)]
    [InlineData(1280, 1440, 0.5f, 1.41421f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    [InlineData(640, 720, 0.5f, 0.70711f)]
    public void CanvasCoversTheScreenAndScalesTheReferenceResolution(int w, int h, float match, float scale)
    {
        Canvas? canvas = null;
        var rt = UiFixture.Build(() => canvas = UiFixture.Canvas("HUD", match: match).GetComponent<Canvas>(), w, h);
        var root = canvas!.SceneObject.RectTransform;
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(scale, root.LocalScale.X, 4);
        // The root's size is in reference units, so size times scale must give the screen back. At
        // 1280 x 1440 with scale 1.41421 that is about 905 x 1018 units.
        Assert.Equal(w / scale, root.Size.X, 0.05);
        Assert.Equal(h / scale, root.Size.Y, 0.05);
        UiFixture.AssertRect(new Rect(0, 0, w, h), root.GetScreenRect());
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0), root.Position);
    }

    /// <summary>
    /// Filled by BuildAnchored so that the tests can reach the elements after the build. Each build
    /// replaces them, so they belong to the latest runtime.
    /// </summary>
    static SceneObject? _topRight, _corner, _stretch, _inner;

    static void BuildAnchored()
    {
        var canvas = UiFixture.Canvas("HUD", match: 1f); // follow the height
        _topRight = SceneObject.CreateUi("TopRight", canvas);
        var t = _topRight.RectTransform;
        t.SetAnchors(Vector2.One, Vector2.One);
        // With anchor and pivot both at the top right, the offset is measured between those
        // corners. At 1280 x 720 the right edge is 1270 and the top 700, so the rectangle starts
        // at (1170, 650).
        t.Pivot = Vector2.One;
        t.SizeDelta = new Vector2(100, 50);
        t.AnchoredPosition = new Vector2(-10, -20);

        _inner = SceneObject.CreateUi("Inner", _topRight);
        var i = _inner.RectTransform;
        i.SetAnchors(Vector2.Zero, Vector2.Zero);
        i.Pivot = Vector2.Zero;
        i.SizeDelta = new Vector2(20, 10);
        i.AnchoredPosition = new Vector2(5, 5);

        _corner = SceneObject.CreateUi("Corner", canvas);
        var c = _corner.RectTransform;
        c.SetAnchors(Vector2.Zero, Vector2.Zero);
        c.SizeDelta = new Vector2(80, 80);
        c.AnchoredPosition = new Vector2(50, 60);

        _stretch = SceneObject.CreateUi("Stretch", canvas);
        var s = _stretch.RectTransform;
        s.SetAnchors(Vector2.Zero, Vector2.One);
        // With stretched anchors SizeDelta is added to the parent's size, so negative numbers are
        // margins. A 1280 x 720 canvas leaves 1240 x 620, centred, with 20 at the sides and 50
        // above and below.
        s.SizeDelta = new Vector2(-40, -100);
    }

    [Fact]
    public void AnchoredElementsFollowTheirAnchorsWhenTheScreenChanges()
    {
        var rt = UiFixture.Build(BuildAnchored);

        // (screen, top-right, inner child of top-right, bottom-left corner, stretched)
        var cases = new (int W, int H, Rect TopRight, Rect Inner, Rect Corner, Rect Stretch)[]
        {
            (1280, 720, new(1170, 650, 100, 50), new(1175, 655, 20, 10), new(10, 20, 80, 80), new(20, 50, 1240, 620)),
            (1920, 720, new(1810, 650, 100, 50), new(1815, 655, 20, 10), new(10, 20, 80, 80), new(20, 50, 1880, 620)),
            (2560, 1440, new(2340, 1300, 200, 100), new(2350, 1310, 40, 20), new(20, 40, 160, 160), new(40, 100, 2480, 1240)),
            (1280, 720, new(1170, 650, 100, 50), new(1175, 655, 20, 10), new(10, 20, 80, 80), new(20, 50, 1240, 620)),
        };
        // One runtime goes through the sizes in turn and ends on the first again, which would show
        // up any drift. Only the screen rectangles may change; the anchored positions must stay as
        // they were set.
        foreach (var k in cases)
        {
            rt.Screen.Width = k.W;
            rt.Screen.Height = k.H;
            rt.Frame(InputScript.Dt);
            UiFixture.AssertRect(k.TopRight, _topRight!.RectTransform.GetScreenRect());
            UiFixture.AssertRect(k.Inner, _inner!.RectTransform.GetScreenRect());
            UiFixture.AssertRect(k.Corner, _corner!.RectTransform.GetScreenRect());
            UiFixture.AssertRect(k.Stretch, _stretch!.RectTransform.GetScreenRect());
            Assert.Equal(new Vector2(-10, -20), _topRight.RectTransform.AnchoredPosition);
            Assert.Equal(new Vector2(50, 60), _corner.RectTransform.AnchoredPosition);
            Assert.Equal(Vector2.Zero, _stretch.RectTransform.AnchoredPosition);
        }
    }

    [Fact]
    public void ScreenChangeIsVisibleToLayoutReadsBeforeTheNextFrame()
    {
        var rt = UiFixture.Build(BuildAnchored);
        rt.Screen.Width = 1920;
        // No frame is run after the width changes, so the read itself must use the new size: 1920
        // - 10 - 100 = 1810.
        UiFixture.AssertRect(new Rect(1810, 650, 100, 50), _topRight!.RectTransform.GetScreenRect());
    }

    [Fact]
    public void WorldMovesAndAnchoredPositionDescribeTheSamePlace()
    {
        var rt = UiFixture.Build(BuildAnchored, 2560, 1440); // scale 2
        var t = _corner!.RectTransform;
        Assert.Equal(new Vector3(100, 120, 0), t.Position); // (50, 60) reference units from the corner

        // Position is in pixels and AnchoredPosition in reference units. At scale 2, 400 pixels
        // are 200 units, so y goes from 60 to 260.
        t.Position += new Vector3(0, 400, 0); // pixels
        Assert.Equal(new Vector2(50, 260), t.AnchoredPosition);

        rt.Screen.Width = 1280; rt.Screen.Height = 720; // scale 1: the moved element keeps its anchored place
        rt.Frame(InputScript.Dt);
        Assert.Equal(new Vector3(50, 260, 0), t.Position);

        t.AnchoredPosition = Vector2.Zero;
        Assert.Equal(new Vector3(0, 0, 0), t.Position);
    }

    /// <summary>
    /// The edge element's anchor is the middle of the panel's right side. For the centred panel
    /// that is (690, 360), so a 10 x 10 box starts at (685, 355). Changing the panel's pivot or
    /// width moves that point and takes the child along, while the child's anchored position stays
    /// zero.
    /// </summary>
    [Fact]
    public void PivotAndParentSizeMoveTheRectTheWayAnchorsSay()
    {
        SceneObject? panel = null, edge = null;
        UiFixture.Build(() =>
        {
            var canvas = UiFixture.Canvas("HUD");
            panel = SceneObject.CreateUi("Panel", canvas); // centred, 100 x 100
            edge = SceneObject.CreateUi("Edge", panel);
            var e = edge.RectTransform;
            e.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
            e.SizeDelta = new Vector2(10, 10);
        });
        var p = panel!.RectTransform;
        UiFixture.AssertRect(new Rect(590, 310, 100, 100), p.GetScreenRect());
        UiFixture.AssertRect(new Rect(685, 355, 10, 10), edge!.RectTransform.GetScreenRect());

        p.Pivot = Vector2.Zero; // anchored position stays (0, 0): the rect now starts at the centre
        UiFixture.AssertRect(new Rect(640, 360, 100, 100), p.GetScreenRect());
        UiFixture.AssertRect(new Rect(735, 405, 10, 10), edge.RectTransform.GetScreenRect());

        p.SizeDelta = new Vector2(300, 100); // the child rides the right edge
        UiFixture.AssertRect(new Rect(935, 405, 10, 10), edge.RectTransform.GetScreenRect());
        Assert.Equal(Vector2.Zero, edge.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void NewElementsSitOnTheirAnchorWhateverTheParentPivot()
    {
        SceneObject? child = null;
        UiFixture.Build(() =>
        {
            var canvas = UiFixture.Canvas("HUD");
            var panel = SceneObject.CreateUi("Panel", canvas);
            // The pivot is moved before the child is created, because that is the case under test:
            // a new child must start on its anchor, the panel's centre, and not on the panel's
            // pivot.
            panel.RectTransform.Pivot = Vector2.Zero;
            child = SceneObject.CreateUi("Child", panel);
            child.RectTransform.SizeDelta = new Vector2(20, 20);
        });
        Assert.Equal(Vector2.Zero, child!.RectTransform.AnchoredPosition);
        // the panel spans (640, 360)..(740, 460); the child is centred on it
        UiFixture.AssertRect(new Rect(680, 400, 20, 20), child.RectTransform.GetScreenRect());
    }
}
