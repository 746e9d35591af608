/*
 * Plays scripted touches and keys into small UI scenes and checks which control reacts, in what
 * order, and what value a slider ends on. Probes and click handlers write to one static list,
 * which the tests compare with the expected sequence of events. Because that list outlives a
 * single test, it is cleared once a scene has been built and before the gestures begin. Scenes use
 * the fixture's default 1280 x 720 screen, where the canvas scale is 1, so element coordinates and
 * touch pixels are the same numbers.
 */
using System.Numerics;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

public class UiInputTests
{
    /// <summary>
    /// Shared by the probes and click handlers. xUnit makes a new class instance for each test but
    /// keeps statics, so entries from an earlier test stay until Clear is called.
    /// </summary>
    static readonly List<string> Log = new();

    /// <summary>A held control's behaviour, like a brake or horn button.</summary>
    sealed class PointerProbe : Behaviour
    {
        public override void OnPointerDown(PointerEvent e) => Log.Add($"{Name}.down");
        public override void OnPointerUp(PointerEvent e) => Log.Add($"{Name}.up");
    }

    /// <summary>Returns a slider to its centre when let go, like the junction slider.</summary>
    sealed class SpringBack : Behaviour
    {
        /// <summary>
        /// Needs a Slider on the same object. The value it sets lasts only if the slider has
        /// already applied the release position when this runs.
        /// </summary>
        public override void OnPointerUp(PointerEvent e) => GetComponent<Slider>()!.Value = 0f;
    }

    /// <summary>
    /// Puts a probe and a button on one object, so the log shows raw pointer events and clicks in
    /// the order they came. The probe logs the object's name, while the click logs the name the
    /// button reports, which ButtonName can change.
    /// </summary>
    static Button MakeButton(SceneObject parent, string name, Vector2 centre, Vector2 size)
    {
        var o = UiFixture.Box(parent, name, centre, size);
        o.AddComponent<PointerProbe>();
        var b = o.AddComponent<Button>();
        b.Clicked = (n, _) => Log.Add("click:" + n);
        return b;
    }

    /// <summary>
    /// With 100 x 100 buttons, A covers x 150 to 250 and B covers x 350 to 450. Nowhere lies
    /// outside both.
    /// </summary>
    static readonly Vector2 AtA = new(200, 200), AtB = new(400, 200), Nowhere = new(900, 600);

    static Runtime TwoButtons(out Button a, out Button b)
    {
        Button? ba = null, bb = null;
        var rt = UiFixture.Build(() =>
        {
            var canvas = UiFixture.Canvas("HUD");
            ba = MakeButton(canvas, "A", AtA, new Vector2(100, 100));
            bb = MakeButton(canvas, "B", AtB, new Vector2(100, 100));
        });
        // Drops what earlier tests logged, so a test sees only the events of its own gestures.
        Log.Clear();
        a = ba!; b = bb!;
        return rt;
    }

    /// <summary>
    /// In a path the first point is the press, the last is the release and those between are moves.
    /// The offsets (30, 0) and (40, 40) stay inside A, whose half size is 50. Leaving the button
    /// does not end the press, so the up event comes at the release wherever the finger is, and the
    /// click depends on where that is.
    /// </summary>
    public static IEnumerable<object[]> Gestures() => new[]
    {
        new object[] { "release over it", new[] { AtA, AtA }, "A.down A.up click:A" },
        new object[] { "slide off and release", new[] { AtA, AtA + new Vector2(30, 0), Nowhere, Nowhere }, "A.down A.up" },
        new object[] { "slide off and back", new[] { AtA, Nowhere, AtA + new Vector2(40, 40), AtA }, "A.down A.up click:A" },
        new object[] { "press elsewhere, release on it", new[] { Nowhere, AtA, AtA }, "" },
        new object[] { "press on A, release on B", new[] { AtA, AtB, AtB }, "A.down A.up" },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void AClickIsAReleaseOverTheButtonThePressBegan(string gesture, Vector2[] path, string expected)
    {
        var rt = TwoButtons(out _, out _);
        InputScript.Press(rt, path[0]);
        // A two-point path skips this loop and is a plain press and release. A four-point path
        // makes two moves.
        for (int i = 1; i < path.Length - 1; i++) InputScript.MoveTo(rt, path[i]);
        InputScript.Release(rt, path[^1]);
        // One more frame gives a late or repeated event the chance to show up in the log.
        rt.Frame(InputScript.Dt);
        // Assert.True is used for its message, which names the gesture that failed.
        Assert.True(expected == string.Join(" ", Log), $"{gesture}: got '{string.Join(" ", Log)}'");
    }

    [Fact]
    public void AClickFasterThanAFrameStillPressesAndClicks()
    {
        var rt = TwoButtons(out _, out _);
        // No further frame is run after the tap, so the press, the release and the click must be
        // logged by the time Tap returns.
        InputScript.Tap(rt, AtB);
        Assert.Equal(new[] { "B.down", "B.up", "click:B" }, Log);
    }

    /// <summary>
    /// Two fingers with different ids hold one button each. Lifting finger 0 must release and click
    /// A alone, and B stays pressed until finger 1 lifts.
    /// </summary>
    [Fact]
    public void HeldButtonsArePressedUntilTheirOwnFingerLifts()
    {
        var rt = TwoButtons(out var a, out var b);
        InputScript.Press(rt, AtA, id: 0);
        InputScript.Press(rt, AtB, id: 1);
        Assert.True(a.IsPressed);
        Assert.True(b.IsPressed);
        for (int i = 0; i < 5; i++) rt.Frame(InputScript.Dt); // held: no repeated events
        Assert.Equal(new[] { "A.down", "B.down" }, Log);

        InputScript.Release(rt, AtA, id: 0);
        Assert.False(a.IsPressed);
        Assert.True(b.IsPressed);
        InputScript.Release(rt, AtB, id: 1);
        Assert.False(b.IsPressed);
        Assert.Equal(new[] { "A.down", "B.down", "A.up", "click:A", "B.up", "click:B" }, Log);
    }

    [Fact]
    public void ACancelledTouchReleasesWithoutAClick()
    {
        var rt = TwoButtons(out var a, out _);
        InputScript.Press(rt, AtA);
        // The finger is still over A when the touch is cancelled, so position alone would allow a
        // click. The up event is still sent, so a held control can let go.
        rt.Input.CancelPointer(0);
        rt.Frame(InputScript.Dt);
        Assert.False(a.IsPressed);
        Assert.Equal(new[] { "A.down", "A.up" }, Log);
    }

    [Fact]
    public void AButtonHiddenWhileHeldLetsGoSilently()
    {
        var rt = TwoButtons(out var a, out _);
        InputScript.Press(rt, AtA);
        // Hiding the button ends the press without an up event or a click. It is shown again
        // before the finger lifts, so the release lands on a visible button and must still do
        // nothing, because the press was already dropped.
        a.SceneObject.SetActive(false);
        rt.Frame(InputScript.Dt);
        Assert.False(a.IsPressed);
        a.SceneObject.SetActive(true);
        InputScript.Release(rt, AtA);
        Assert.False(a.IsPressed);
        Assert.Equal(new[] { "A.down" }, Log);
    }

    [Fact]
    public void NonInteractableButtonTakesTheTouchAndDoesNothing()
    {
        Button? front = null, back = null;
        var rt = UiFixture.Build(() =>
        {
            var canvas = UiFixture.Canvas("HUD");
            back = MakeButton(canvas, "Back", AtA, new Vector2(200, 200));
            // Created after Back, so it lies on top. It covers x 175 to 225, while Back covers 100
            // to 300.
            front = MakeButton(canvas, "Front", AtA, new Vector2(50, 50));
            front.Interactable = false;
        });
        Log.Clear();
        InputScript.Press(rt, AtA);
        Assert.False(front!.IsPressed);
        Assert.False(back!.IsPressed);
        // The disabled button still counts as UI under the finger. The touch reaches neither the
        // button behind nor the world, and the empty log below shows that Front's own probe hears
        // nothing either.
        Assert.True(rt.Ui.IsPointerOverUi(0));
        InputScript.Release(rt, AtA);
        Assert.Empty(Log);
        Assert.False(rt.Ui.Click("Front"));

        InputScript.Tap(rt, AtA + new Vector2(80, 0)); // beside the disabled one, on the one behind
        Assert.Equal(new[] { "Back.down", "Back.up", "click:Back" }, Log);
    }

    [Fact]
    public void TopmostElementTakesTheTouch()
    {
        // The buttons all cover AtA. After each tap the current winner is taken out of play, so
        // the next tap shows who was directly beneath it: sort order first, then later canvas,
        // later sibling, and child over parent.
        Button? high = null, lowFirst = null, lowLater = null, parent = null, child = null;
        var rt = UiFixture.Build(() =>
        {
            // created first but sorted on top
            high = MakeButton(UiFixture.Canvas("High", sortOrder: 5), "High", AtA, new Vector2(60, 60));
            var low = UiFixture.Canvas("Low");
            parent = MakeButton(low, "Parent", AtA, new Vector2(300, 300));
            // Child positions count from the parent's bottom-left corner. Parent starts at (50,
            // 50), so (150, 150) puts Child's centre at (200, 200), which is AtA.
            child = MakeButton(parent.SceneObject, "Child", new Vector2(150, 150), new Vector2(200, 200));
            lowFirst = MakeButton(low, "Sibling1", AtA, new Vector2(120, 120));
            lowLater = MakeButton(UiFixture.Canvas("LowLater"), "LaterCanvas", AtA, new Vector2(90, 90));
        });
        string TapAndTake()
        {
            Log.Clear();
            InputScript.Tap(rt, AtA);
            // The click is logged after the down and up events, so the last entry names the button
            // that won. An empty string means that nothing was hit.
            return Log.LastOrDefault() ?? "";
        }
        Assert.Equal("click:High", TapAndTake());
        high!.GetComponentInParent<Canvas>()!.Enabled = false;
        Assert.Equal("click:LaterCanvas", TapAndTake()); // equal sort order: later in the hierarchy is on top
        lowLater!.SceneObject.SetActive(false);
        Assert.Equal("click:Sibling1", TapAndTake()); // later sibling over the parent's subtree
        lowFirst!.SceneObject.SetActive(false);
        Assert.Equal("click:Child", TapAndTake()); // child over its parent
        // Only the child's image stops taking touches. The child is still active and visible, yet
        // the tap goes through to its parent.
        child!.GetComponent<UiImage>()!.RaycastTarget = false;
        Assert.Equal("click:Parent", TapAndTake());
    }

    [Fact]
    public void TouchOnAChildElementPressesTheButtonAboveIt()
    {
        Button? b = null;
        SceneObject? label = null;
        var rt = UiFixture.Build(() =>
        {
            var canvas = UiFixture.Canvas("HUD");
            b = MakeButton(canvas, "Play", AtA, new Vector2(100, 100));
            // The icon covers the tapped point and has an image but no button of its own. The
            // touch must climb to the button on its parent, whose probe and click handler then log
            // as if it had been hit directly.
            var icon = UiFixture.Box(b.SceneObject, "Icon", new Vector2(50, 50), new Vector2(40, 40));
            label = UiFixture.Box(b.SceneObject, "Label", new Vector2(50, 50), new Vector2(100, 100), image: false);
            label.AddComponent<UiText>().Text = "Play";
            Assert.NotNull(icon);
        });
        Log.Clear();
        InputScript.Tap(rt, AtA);
        Assert.Equal(new[] { "Play.down", "Play.up", "click:Play" }, Log);
    }

    /// <summary>
    /// Whether a touch is on the UI is settled where it begins and holds until it has ended.
    /// Sliding off the picture does not free it for the world, and sliding onto the picture does
    /// not capture it.
    /// </summary>
    [Fact]
    public void TouchesBeganOverUiStayOverUiForTheirWholeLife()
    {
        SceneObject? picture = null;
        var rt = UiFixture.Build(() =>
        {
            var canvas = UiFixture.Canvas("HUD");
            picture = UiFixture.Box(canvas, "Picture", AtA, new Vector2(100, 100));
            var text = UiFixture.Box(canvas, "Caption", AtB, new Vector2(100, 100), image: false);
            text.AddComponent<UiText>().Text = "hello";
        });

        InputScript.Press(rt, AtA, id: 3);
        Assert.True(rt.Ui.IsPointerOverUi(3));
        InputScript.MoveTo(rt, Nowhere, id: 3);
        Assert.True(rt.Ui.IsTouchOnUi(3));
        InputScript.Release(rt, Nowhere, id: 3);
        Assert.True(rt.Ui.IsPointerOverUi(3)); // still in its ended frame
        rt.Frame(InputScript.Dt);
        Assert.False(rt.Ui.IsPointerOverUi(3));

        // The same finger id is used again after its earlier touch has ended, so the answer must
        // come from the new press and not be left over from the old one.
        InputScript.Press(rt, Nowhere, id: 3);
        InputScript.MoveTo(rt, AtA, id: 3);
        Assert.False(rt.Ui.IsPointerOverUi(3)); // began over the world
        InputScript.Release(rt, AtA, id: 3);

        InputScript.Press(rt, AtB); // texts let touches through
        Assert.False(rt.Ui.IsPointerOverUi(0));
        InputScript.Release(rt, AtB);

        // With its canvas off the picture stops counting as UI, both for a new touch and for a
        // plain position query.
        picture!.GetComponentInParent<Canvas>()!.Enabled = false;
        InputScript.Press(rt, AtA);
        Assert.False(rt.Ui.IsPointerOverUi(0));
        Assert.False(rt.Ui.IsPositionOverUi(AtA));
    }

    /// <summary>
    /// A 100 x 100 square turned by 45 degrees reaches about 70.7 from its centre along the axes,
    /// so 65 is a hit. The point (45, 45) lies about 63.6 out towards a flat side that is only 50
    /// away, so it is a miss. A zero scale leaves no area to hit.
    /// </summary>
    [Fact]
    public void RotatedAndCollapsedElementsAreHitOnTheirOwnShape()
    {
        SceneObject? diamond = null, flat = null;
        var rt = UiFixture.Build(() =>
        {
            var canvas = UiFixture.Canvas("HUD");
            diamond = UiFixture.Box(canvas, "Diamond", new Vector2(640, 360), new Vector2(100, 100));
            diamond.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
            flat = UiFixture.Box(canvas, "Flat", AtA, new Vector2(100, 100));
            flat.Transform.LocalScale = new Vector3(1, 0, 1);
        });
        Assert.Same(diamond, rt.Ui.HitTest(new Vector2(640 + 65, 360)));  // inside the diamond's point
        Assert.Null(rt.Ui.HitTest(new Vector2(640 + 45, 360 + 45)));      // inside the unrotated square, outside the diamond
        Assert.Null(rt.Ui.HitTest(AtA));
        Assert.Null(rt.Ui.HitTest(AtA + new Vector2(0, 200)));            // far above it, yet on its line if the zero scale were divided away
        Assert.NotNull(flat);
    }

    /// <summary>
    /// Makes a slider from -1 to 1 on a track 200 pixels long, so one pixel is worth 0.01. The
    /// handle is optional because pressing on a handle behaves differently from pressing on the
    /// bare track.
    /// </summary>
    static Runtime SliderScene(SliderDirection direction, out Slider slider, bool handle = false)
    {
        Slider? s = null;
        var rt = UiFixture.Build(() =>
        {
            var canvas = UiFixture.Canvas("HUD");
            var o = UiFixture.Box(canvas, "Throttle", new Vector2(120, 200), new Vector2(40, 200)); // track y 100..300
            s = o.AddComponent<Slider>(x => { x.MinValue = -1; x.MaxValue = 1; x.Direction = direction; });
            o.AddComponent<PointerProbe>();
            if (handle)
            {
                var h = SceneObject.CreateUi("Handle", o);
                h.AddComponent<UiImage>();
                h.RectTransform.SizeDelta = new Vector2(0, 20); // stretched across, 20 high
                s.Handle = h.RectTransform;
                s.Value = 0;
            }
        });
        Log.Clear();
        slider = s!;
        return rt;
    }

    /// <summary>
    /// From bottom to top the value is -1 + 2 * (y - 100) / 200, so y 150 gives -0.5. From top to
    /// bottom the sign flips: y 150 gives 0.5 and y 290 gives -0.9.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.BottomToTop, 150f, -0.5f)]
    [InlineData(SliderDirection.BottomToTop, 300f, 1f)]
    [InlineData(SliderDirection.TopToBottom, 150f, 0.5f)]
    [InlineData(SliderDirection.TopToBottom, 290f, -0.9f)]
    public void VerticalSliderJumpsToThePressAlongItsDirection(SliderDirection direction, float y, float expected)
    {
        var rt = SliderScene(direction, out var s);
        InputScript.Press(rt, new Vector2(120, y));
        Assert.True(s.IsDragging);
        Assert.Equal(expected, s.Value, 4);
    }

    [Fact]
    public void VerticalSliderFollowsTheFingerClampedToItsRange()
    {
        var rt = SliderScene(SliderDirection.BottomToTop, out var s);
        var changes = new List<float>();
        s.ValueChanged += changes.Add;

        // The slider is already at 0, so this press starts a drag but raises no ValueChanged. That
        // is why the expected changes begin with 0.5.
        InputScript.Press(rt, new Vector2(120, 200));
        Assert.Equal(0f, s.Value, 4);
        InputScript.MoveTo(rt, new Vector2(500, 250)); // sideways off the slider: still dragging
        Assert.Equal(0.5f, s.Value, 4);
        InputScript.MoveTo(rt, new Vector2(120, 700));
        Assert.Equal(1f, s.Value);
        InputScript.MoveTo(rt, new Vector2(120, -50));
        Assert.Equal(-1f, s.Value);
        // The release position counts as a last move: y 125 gives -1 + 2 * 25 / 200 = -0.75, and
        // that change is reported too.
        InputScript.Release(rt, new Vector2(120, 125));
        Assert.Equal(-0.75f, s.Value, 4);
        Assert.False(s.IsDragging);
        Assert.Equal(new[] { "Throttle.down", "Throttle.up" }, Log);
        Assert.Equal(new[] { 0.5f, 1f, -1f, -0.75f }, changes.Select(v => MathF.Round(v, 4)));

        InputScript.Press(rt, new Vector2(500, 250)); // a drag that began elsewhere never moves it
        InputScript.MoveTo(rt, new Vector2(120, 280));
        Assert.Equal(-0.75f, s.Value, 4);
    }

    [Fact]
    public void SliderThatSpringsBackOnReleaseEndsAtItsCentre()
    {
        var rt = SliderScene(SliderDirection.BottomToTop, out var s);
        s.SceneObject.AddComponent<SpringBack>();
        InputScript.Press(rt, new Vector2(120, 200));
        InputScript.MoveTo(rt, new Vector2(120, 290));
        Assert.True(s.Value > 0.1f);
        // On its own the slider would finish at 0.95 for y 295. Ending at 0 shows that SpringBack
        // has the last word, and the extra frame shows that the slider does not put the finger's
        // position back.
        InputScript.Release(rt, new Vector2(120, 295));
        Assert.Equal(0f, s.Value);
        rt.Frame(InputScript.Dt);
        Assert.Equal(0f, s.Value);
    }

    /// <summary>
    /// Pressing the handle 8 pixels above its centre must not move the value to 0.08. The offset is
    /// kept, so a 20 pixel move adds 0.2 and the handle moves up by the same 20 pixels.
    /// </summary>
    [Fact]
    public void GrabbingTheHandleKeepsItsOffsetAndTheHandleFollowsTheValue()
    {
        var rt = SliderScene(SliderDirection.BottomToTop, out var s, handle: true);
        var h = s.Handle!;
        UiFixture.AssertRect(new Rect(100, 190, 40, 20), h.GetScreenRect()); // value 0: the middle of the track

        InputScript.Press(rt, new Vector2(120, 208)); // on the handle, above its centre
        Assert.Equal(0f, s.Value, 4);
        InputScript.MoveTo(rt, new Vector2(120, 228));
        Assert.Equal(0.2f, s.Value, 4);
        UiFixture.AssertRect(new Rect(100, 210, 40, 20), h.GetScreenRect());
        InputScript.Release(rt, new Vector2(120, 228));

        // A value set from code moves the handle as well. At 1 its centre is on the track's top
        // end, y 300, so half of its height sticks out beyond the track.
        s.Value = 1f;
        UiFixture.AssertRect(new Rect(100, 290, 40, 20), h.GetScreenRect());
    }

    /// <summary>
    /// Three buttons answer to one name. The hidden one has the highest sort order but is passed
    /// over, so the click goes to Close, which carries the name through ButtonName.
    /// </summary>
    [Fact]
    public void ClickByNamePicksTheTopmostVisibleButton()
    {
        Button? low = null, high = null, hidden = null;
        var rt = UiFixture.Build(() =>
        {
            low = MakeButton(UiFixture.Canvas("Low"), "OrvaneBackButton", AtA, new Vector2(50, 50));
            high = MakeButton(UiFixture.Canvas("High", sortOrder: 2), "Close", AtB, new Vector2(50, 50));
            high.ButtonName = "OrvaneBackButton";
            hidden = MakeButton(UiFixture.Canvas("Hidden", sortOrder: 9), "OrvaneBackButton", AtB, new Vector2(50, 50));
            hidden.GetComponentInParent<Canvas>()!.Enabled = false;
        });
        var reported = new List<string>();
        // Records the reported name with the object's own name, which tells apart buttons that
        // share a name.
        rt.Ui.ButtonClicked += (name, obj) => reported.Add($"{name}@{obj.Name}");
        Log.Clear();

        Assert.True(rt.Ui.Click("OrvaneBackButton"));
        Assert.Equal(new[] { "click:OrvaneBackButton" }, Log);
        Assert.Equal(new[] { "OrvaneBackButton@Close" }, reported);

        // With Close hidden, the same name now finds the lower button. The key is bound as
        // "Escape" and pressed as "escape", so the difference in case must not matter.
        high!.SceneObject.SetActive(false);
        rt.Ui.BindKey("Escape", "OrvaneBackButton");
        InputScript.PressKey(rt, "escape");
        Assert.Equal(new[] { "OrvaneBackButton@Close", "OrvaneBackButton@OrvaneBackButton" }, reported);

        Assert.False(rt.Ui.Click("Nothing"));
        InputScript.Tap(rt, AtA); // touches report through the same hook
        Assert.Equal(3, reported.Count);
        Assert.NotNull(low);
    }
}
