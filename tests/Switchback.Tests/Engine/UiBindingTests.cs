/*
 * Checks that keyboard keys, input axes and presses by name drive on-screen controls the way a
 * pointer would. Most tests call BuildHud for a small scene, bind inputs through rt.Ui, feed raw
 * input and run frames, since fed input takes effect when a frame runs. Probe components on the
 * controls write their pointer events to the shared Log, and the tests compare that list exactly,
 * so a missing, extra or reordered event fails. Slider tests read the value and the drag state as
 * well.
 */
using System.Numerics;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

public class UiBindingTests
{
    /// <summary>
    /// Static, so the nested probes can reach it and it outlives each test. xUnit runs the tests of
    /// one class one after another, so clearing it once a scene is built is enough to keep them
    /// apart.
    /// </summary>
    static readonly List<string> Log = new();

    sealed class PointerProbe : Behaviour
    {
        public override void OnPointerDown(PointerEvent e) => Log.Add($"{Name}.down");
        public override void OnPointerUp(PointerEvent e) => Log.Add($"{Name}.up");
    }

    /// <summary>
    /// Zeroes its slider on pointer up, so a value of 0 after a key is let go shows that the
    /// release reached the control and that the binding wrote nothing afterwards. It needs a Slider
    /// on the same object.
    /// </summary>
    sealed class SpringBack : Behaviour
    {
        public override void OnPointerDown(PointerEvent e) => Log.Add($"{Name}.down");
        public override void OnPointerUp(PointerEvent e)
        {
            Log.Add($"{Name}.up");
            GetComponent<Slider>()!.Value = 0f;
        }
    }

    sealed class Hud
    {
        public SceneObject Horn = null!, Pause = null!, Throttle = null!, Junction = null!;
        public Button PauseButton = null!;
        public Slider ThrottleSlider = null!, JunctionSlider = null!;
    }

    /// <summary>A held control (horn), a button (pause), a throttle slider 0..1 and a spring-back slider −1..1.</summary>
    static Runtime BuildHud(out Hud hud)
    {
        // A lambda can't capture an out parameter, so the scene callback fills this local and hud
        // is assigned at the end.
        var h = new Hud();
        var rt = UiFixture.Build(() =>
        {
            var canvas = UiFixture.Canvas("HUD");
            h.Horn = UiFixture.Box(canvas, "Horn", new Vector2(100, 100), new Vector2(80, 80));
            h.Horn.AddComponent<PointerProbe>();
            h.Pause = UiFixture.Box(canvas, "PauseButton", new Vector2(300, 100), new Vector2(80, 80));
            h.Pause.AddComponent<PointerProbe>();
            h.PauseButton = h.Pause.AddComponent<Button>();
            h.PauseButton.Clicked = (n, _) => Log.Add("click:" + n);
            h.Throttle = UiFixture.Box(canvas, "Accelerometer", new Vector2(600, 200), new Vector2(40, 300));
            h.ThrottleSlider = h.Throttle.AddComponent<Slider>(s => s.Direction = SliderDirection.BottomToTop);
            h.Throttle.AddComponent<PointerProbe>();
            h.Junction = UiFixture.Box(canvas, "DirectionChangeSlider", new Vector2(900, 100), new Vector2(300, 40));
            h.JunctionSlider = h.Junction.AddComponent<Slider>(s => s.MinValue = -1f);
            h.Junction.AddComponent<SpringBack>();
        });
        // Drops whatever was logged during the build, so a test's expected list starts from empty.
        Log.Clear();
        hud = h;
        return rt;
    }

    static void Frames(Runtime rt, int n)
    {
        for (int i = 0; i < n; i++) rt.Frame(InputScript.Dt);
    }

    /// <summary>
    /// Feeds the change and runs one frame, so the binding has reacted by the time this returns.
    /// </summary>
    static void Key(Runtime rt, string key, bool down)
    {
        rt.Input.FeedKey(key, down);
        rt.Frame(InputScript.Dt);
    }

    [Fact]
    public void AHeldKeyPressesItsControlOnceAndReleasesItWhenLetGo()
    {
        var rt = BuildHud(out var hud);
        rt.Ui.BindHoldKey("H", "Horn");
        rt.Ui.BindHoldKey("Space", "PauseButton");

        Key(rt, "H", true);
        // Ten more frames with the key still down must not add a second Horn.down.
        Frames(rt, 10);
        Assert.Equal(new[] { "Horn.down" }, Log);
        Key(rt, "H", false);
        Assert.Equal(new[] { "Horn.down", "Horn.up" }, Log);

        // a button held by a key shows pressed, and lifting clicks it as a finger would
        Log.Clear();
        Key(rt, "Space", true);
        Assert.True(hud.PauseButton.IsPressed);
        Key(rt, "Space", false);
        Assert.False(hud.PauseButton.IsPressed);
        Assert.Equal(new[] { "PauseButton.down", "PauseButton.up", "click:PauseButton" }, Log);
    }

    [Fact]
    public void AKeyTapShorterThanAFrameStillPressesAndReleases()
    {
        var rt = BuildHud(out _);
        rt.Ui.BindHoldKey("H", "Horn");
        // Both changes arrive before any frame runs, so looking only at the key's final state
        // would miss the tap.
        rt.Input.FeedKey("H", true);
        rt.Input.FeedKey("H", false);
        Frames(rt, 2);
        Assert.Equal(new[] { "Horn.down", "Horn.up" }, Log);
    }

    [Fact]
    public void AControlThatGoesAwayWhileHeldGetsNoReleaseAndIsNotLeftPressed()
    {
        var rt = BuildHud(out var hud);
        rt.Ui.BindHoldKey("P", "PauseButton");
        Key(rt, "P", true);
        hud.Pause.SetActive(false);
        // The control is inactive when its key is let go, so neither an up nor a click may be
        // logged.
        Key(rt, "P", false);
        Assert.Equal(new[] { "PauseButton.down" }, Log);
        hud.Pause.SetActive(true);
        Assert.False(hud.PauseButton.IsPressed);

        // a key held down on a hidden control does nothing, and nothing is pending when it shows again
        hud.Pause.SetActive(false);
        Key(rt, "P", true);
        hud.Pause.SetActive(true);
        Frames(rt, 3);
        Key(rt, "P", false);
        // Log was not cleared, so the single entry is the down from the first press; the press on
        // the hidden control added nothing.
        Assert.Equal(new[] { "PauseButton.down" }, Log);
    }

    [Theory]
    [InlineData(30, 0.25f)]    // half a second at 0.5 a second
    [InlineData(240, 1f)]      // stops at the top of the range
    public void SliderKeysMoveTheValueAtTheirRateAndClamp(int frames, float expected)
    {
        var rt = BuildHud(out var hud);
        rt.Ui.BindSliderKeys("Up", "Down", "Accelerometer", 0.5f);
        // Fed directly instead of through Key, whose own frame would move the slider one step
        // further (0.5 / 60, about 0.008) and break the three-decimal comparison.
        rt.Input.FeedKey("Up", true);
        Frames(rt, frames);
        Assert.Equal(expected, hud.ThrottleSlider.Value, 3);
        Assert.True(hud.ThrottleSlider.IsDragging);
        Key(rt, "Up", false);
        Assert.False(hud.ThrottleSlider.IsDragging);
        Assert.Equal(new[] { "Accelerometer.down", "Accelerometer.up" }, Log);

        // down from there, past the bottom
        rt.Input.FeedKey("Down", true);
        // 300 frames at 0.5 a second cover 2.5, more than the whole range from either starting
        // value, so the result is exactly 0.
        Frames(rt, 300);
        Key(rt, "Down", false);
        Assert.Equal(0f, hud.ThrottleSlider.Value);
    }

    [Fact]
    public void ASliderHoldKeyHoldsTheValueAndItsReleaseLetsTheSliderSpringBack()
    {
        var rt = BuildHud(out var hud);
        rt.Ui.BindSliderHold("Left", "DirectionChangeSlider", -1f);
        rt.Ui.BindSliderHold("Right", "DirectionChangeSlider", 1f);
        Key(rt, "Left", true);
        Assert.Equal(-1f, hud.JunctionSlider.Value);
        hud.JunctionSlider.Value = 0.3f; // something else moved it: the held key puts it back
        Frames(rt, 1);
        Assert.Equal(-1f, hud.JunctionSlider.Value);
        Key(rt, "Left", false);
        Assert.Equal(0f, hud.JunctionSlider.Value);
        Key(rt, "Right", true);
        Assert.Equal(1f, hud.JunctionSlider.Value);
        Key(rt, "Right", false);
        Assert.Equal(0f, hud.JunctionSlider.Value);
        // One down and one up per key press: putting the value back while the key was held raised
        // no further events.
        Assert.Equal(new[] { "DirectionChangeSlider.down", "DirectionChangeSlider.up", "DirectionChangeSlider.down", "DirectionChangeSlider.up" }, Log);
    }

    [Fact]
    public void AnAxisDrivesItsSliderOnlyWhenItMoves()
    {
        var rt = BuildHud(out var hud);
        rt.Ui.BindSliderAxis("Throttle", "Accelerometer");
        rt.Ui.BindSliderKeys("W", "S", "Accelerometer", 1f);

        // The axis is bound but has never been fed, so it must leave the slider alone.
        Frames(rt, 2);
        Assert.Equal(0f, hud.ThrottleSlider.Value);
        Assert.False(rt.Input.HasAxis("Throttle"));

        rt.Input.FeedAxis("Throttle", 0.4f);
        Assert.Equal(0f, rt.Input.GetAxis("Throttle")); // fed values count from the next frame
        Frames(rt, 1);
        Assert.Equal(0.4f, rt.Input.GetAxis("Throttle"));
        Assert.Equal(0.4f, hud.ThrottleSlider.Value, 4);

        // the keyboard moves the throttle while the trigger rests where it was
        rt.Input.FeedKey("S", true);
        Frames(rt, 12);
        Key(rt, "S", false);
        // Feeding the same 0.4 again is no movement, so the slider must stay where the keys left
        // it.
        rt.Input.FeedAxis("Throttle", 0.4f);
        Frames(rt, 3);
        // 12 frames at 1 a second take off 0.2, leaving 0.2; the frame that handles the key
        // release moves nothing.
        Assert.Equal(0.4f - 12 / 60f, hud.ThrottleSlider.Value, 3);

        // the trigger moving again takes over, within the slider's range
        rt.Input.FeedAxis("Throttle", 1.7f);
        Frames(rt, 1);
        Assert.Equal(1f, hud.ThrottleSlider.Value);
    }

    [Fact]
    public void PressByNameTakesTheTopmostVisibleControlAndReportsMissingOnes()
    {
        SceneObject? under = null, over = null;
        var rt = UiFixture.Build(() =>
        {
            var back = UiFixture.Canvas("Back", sortOrder: 0);
            under = UiFixture.Box(back, "Brake", new Vector2(100, 100), new Vector2(50, 50));
            under.AddComponent<PointerProbe>();
            var front = UiFixture.Canvas("Front", sortOrder: 5);
            over = UiFixture.Box(front, "Brake", new Vector2(500, 100), new Vector2(50, 50));
            over.AddComponent<PointerProbe>();
            var hidden = UiFixture.Canvas("Hidden", sortOrder: 9);
            // This canvas has the highest sort order but is disabled, so its Brake must be passed
            // over for the one at order 5.
            hidden.GetComponent<Canvas>()!.Enabled = false;
            UiFixture.Box(hidden, "Brake", new Vector2(700, 100), new Vector2(50, 50)).AddComponent<PointerProbe>();
            UiFixture.Box(front, "Plain", new Vector2(700, 300), new Vector2(50, 50)); // an image, no control
        });
        Log.Clear();

        Assert.Null(rt.Ui.Press("NoSuchControl"));
        Assert.Null(rt.Ui.Press("Plain"));
        // Press and Release act at once: no frame runs before the log is checked.
        var p = rt.Ui.Press("Brake");
        Assert.NotNull(p);
        // Compared by reference, because the controls share a name and the log can't tell them
        // apart.
        Assert.Same(over, p!.Control);
        Assert.True(p.IsHeld);
        p.Release();
        Assert.False(p.IsHeld);
        p.Release(); // a second release does nothing
        Assert.Equal(new[] { "Brake.down", "Brake.up" }, Log);
        Assert.NotNull(under);
    }

    [Fact]
    public void OneBindingPerKeyWhateverItsKind()
    {
        var rt = BuildHud(out var hud);
        rt.Ui.BindKey("P", "PauseButton");
        rt.Ui.BindHoldKey("P", "Horn");
        // The later hold binding has removed the click binding for the same key.
        Assert.False(rt.Ui.KeyBindings.ContainsKey("P"));
        Key(rt, "P", true);
        Key(rt, "P", false);
        Assert.Equal(new[] { "Horn.down", "Horn.up" }, Log);

        // rebinding while held lets go of the old control
        Log.Clear();
        Key(rt, "P", true);
        rt.Ui.BindKey("P", "PauseButton");
        // The up is logged by the BindKey call itself, before another frame runs.
        Assert.Equal(new[] { "Horn.down", "Horn.up" }, Log);
        Assert.False(rt.Ui.KeyActions.ContainsKey("P"));
        // The key is still down from before the rebinding, so it has to go up before it can count
        // as a new press; letting go adds nothing to the log.
        Key(rt, "P", false);
        Key(rt, "P", true);
        // A BindKey binding clicks on key down and sends no pointer events, so PauseButton's probe
        // stays silent.
        Assert.Equal(new[] { "Horn.down", "Horn.up", "click:PauseButton" }, Log);
        Assert.NotNull(hud);
    }
}
