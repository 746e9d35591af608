/*
 * Loads the instruction overlay over a level HUD, shows one lesson and compares screen rectangles,
 * hit tests and the draw list with what the player should see and touch. Each test takes its own
 * stage from InstructionStage.Load, calls Show, then measures or sends touches through the
 * runtime. Lesson state, current scene and click dispatchers are static, so the stage's statics
 * are reset before and after each test and the one dispatcher added here is removed. Pointers
 * supplies the lesson and screen size pairs for the finger tip theory.
 */
using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Game.State;
using Switchback.Game.UI;
using Switchback.Tests.Engine;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>The overlay's layout against the real level HUD.</summary>
public sealed class InstructionOverlayTests : IDisposable
{
    /// <summary>
    /// Key under which the click test registers its dispatcher; Dispose removes the same key, so
    /// the two must stay in step.
    /// </summary>
    const eCURRENT_SCENE CapturePage = eCURRENT_SCENE.Menu;
    readonly List<string> _clicks = new();

    public InstructionOverlayTests()
    {
        InstructionStage.ResetStatics();
    }

    public void Dispose()
    {
        ClickEventManager.PageDispatchers.Remove(CapturePage);
        InstructionStage.ResetStatics();
    }

    /// <summary>
    /// Walks from the hit object up through its parents, so a hit on a child image of a control
    /// counts as the control. A null hit gives false.
    /// </summary>
    static bool IsOrUnder(SceneObject? hit, SceneObject control)
    {
        for (var o = hit; o != null; o = o.Parent)
            if (o == control) return true;
        return false;
    }

    public static IEnumerable<object[]> Pointers()
    {
        // Two 16:9 sizes differ only in scale; 5:4 and the ultra-wide one move the anchored
        // controls apart. With nine lessons this makes 36 cases.
        var screens = new[] { (1280, 720), (1920, 1080), (1280, 1024), (2560, 1080) };
        // The flag is true for controls that must stay touchable under the hand; for mere
        // read-outs the theory checks only the tip's position.
        var taught = new (e_INSTRUCTION_STATE, string, bool)[]
        {
            (e_INSTRUCTION_STATE.Accelration, "Accelerometer", true),
            (e_INSTRUCTION_STATE.Break, "Brake", true),
            (e_INSTRUCTION_STATE.CameraButton, "CameraButton", true),
            (e_INSTRUCTION_STATE.Horn, "Horn", true),
            (e_INSTRUCTION_STATE.Reverse, "Reverse", true),
            (e_INSTRUCTION_STATE.Speed, "SpeedText", false),
            (e_INSTRUCTION_STATE.XpPoints, "XPGained", false),
            (e_INSTRUCTION_STATE.TimeForLevels, "LevelTimer", false),
            (e_INSTRUCTION_STATE.SpeedLimit, "SpeedLimitSign", false),
        };
        foreach (var (w, h) in screens)
            foreach (var (state, name, control) in taught)
                yield return new object[] { state, name, control, w, h };
    }

    [Theory]
    [MemberData(nameof(Pointers))]
    public void The_finger_tip_lands_on_what_is_taught_and_leaves_it_touchable(e_INSTRUCTION_STATE state, string target, bool control, int w, int h)
    {
        var o = InstructionStage.Load(w, h);
        o.Show(state);
        o.Frames(1);
        var obj = SceneObject.Find(target)!;
        Assert.True(obj.RectTransform.GetScreenRect().Contains(o.Tip), $"tip {o.Tip} not on {target} {obj.RectTransform.GetScreenRect()}");
        Assert.True(o.PanelShown && o.CoverShown);
        if (control)
            // neither the hand nor the cover nor the panel takes the touch meant for the control
            Assert.True(IsOrUnder(o.Rt.Ui.HitTest(o.Tip), obj), $"{target} is covered at the tip");
    }

    [Fact]
    public void The_finger_tip_is_on_the_finger_of_the_picture()
    {
        var hand = GameSprites.Hand;
        // FingerTip is a fraction of the picture, with Y measured from the bottom: Y = 0.75 on a
        // hand 100 pixels high gives row 25.
        int x = (int)(InstructionOverlay.FingerTip.X * hand.Width);
        int y = (int)((1f - InstructionOverlay.FingerTip.Y) * hand.Height); // pixel rows run from the top
        // Four bytes per pixel, alpha last.
        byte alpha = hand.Pixels[(y * hand.Width + x) * 4 + 3];
        Assert.True(alpha > 200, $"the pivot is off the hand (alpha {alpha})");
        // and nothing of the hand lies much above it: it is the tip
        int top = Enumerable.Range(0, hand.Height).First(r => Enumerable.Range(0, hand.Width).Any(c => hand.Pixels[(r * hand.Width + c) * 4 + 3] > 200));
        // The alpha check already proves that row y holds an opaque pixel, so top cannot lie below
        // it; the limit that matters is 8 rows.
        Assert.InRange(y - top, 0, 8);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    public void The_panel_covers_no_control_and_the_swipe_hand_starts_between_its_two_ends(int w, int h)
    {
        var o = InstructionStage.Load(w, h);
        o.Show(e_INSTRUCTION_STATE.Horn);
        var panel = o.H._insTexture!.SceneObject.RectTransform.GetScreenRect();
        foreach (var name in new[] { "Accelerometer", "Brake", "Horn", "Reverse", "CameraButton", "Light", "PauseButton",
                     "DirectionChangeSlider", "SpeedDial", "SpeedLimitSign", "TimerPanel", "ScorePanel" })
            Assert.False(panel.Overlaps(SceneObject.Find(name)!.RectTransform.GetScreenRect()), $"the panel covers {name}");
        Assert.True(panel.Contains(o.H._insOkButton!.SceneObject.RectTransform.GetScreenRect().Center));
        var screen = new Rect(0, 0, w, h);
        // With both corners on the screen the whole panel is.
        Assert.True(screen.Contains(panel.Min) && screen.Contains(panel.Max));

        // The swipe lesson has a direction of its own, which is set before Show places the hand.
        GlobalVariables.mInsSubState = e_INSTRUCTION_STATE.ChangeDirection_Left;
        o.Show(e_INSTRUCTION_STATE.ChangeDirection);
        float width = o.HandRect.GetScreenRect().Width;
        // The tip starts one hand width in from the left edge, compared to one decimal.
        Assert.Equal(width, o.Tip.X, 1);
        Assert.True(screen.Contains(o.Tip));
    }

    [Fact]
    public void Without_an_instruction_the_hand_waits_off_screen()
    {
        var o = InstructionStage.Load();
        foreach (var s in new[] { e_INSTRUCTION_STATE.NoInstruction, e_INSTRUCTION_STATE.Signals })
        {
            o.Show(s);
            // Overlaps rather than a test of the tip, because no part of the hand may show.
            Assert.False(o.HandRect.GetScreenRect().Overlaps(new Rect(0, 0, 1280, 720)));
        }
    }

    [Fact]
    public void The_throttle_can_be_pushed_through_the_overlay_while_it_is_taught()
    {
        var o = InstructionStage.Load();
        o.Show(e_INSTRUCTION_STATE.Accelration);
        var track = o.Hud.Throttle.Track!.GetScreenRect();
        // The drag starts at the finger tip, where the overlay's hand lies, and ends at 90% of the
        // track's height; an overlay that took touches would leave the throttle unmoved.
        InputScript.Drag(o.Rt, o.Tip, new Vector2(track.Center.X, track.Y + track.Height * 0.9f));
        Assert.True(o.Hud.Throttle.Value > 0.8f, $"throttle {o.Hud.Throttle.Value}");
    }

    [Fact]
    public void The_overlay_draws_over_the_hud_and_under_the_pop_ups()
    {
        var o = InstructionStage.Load();
        o.Show(e_INSTRUCTION_STATE.Reverse);
        o.Hud.Pause.SetVisibleLayer();
        o.Frames(1);
        var drawn = o.Rt.Ui.CollectDrawList();
        // Later entries are drawn on top; an element that is not drawn gives -1.
        int At(Component c) => drawn.FindIndex(d => d.Element == c);
        int hud = At(SceneObject.Find("Reverse")!.GetComponent<UiImage>()!);
        int hand = At(o.H._insHandTexture!);
        int cover = At(o.H._transpTexture!);
        int backdrop = drawn.FindIndex(d => d.Canvas == o.Hud.Pause.SceneObject.GetComponent<Canvas>());
        Assert.True(hud >= 0 && hand >= 0 && backdrop >= 0);
        // The cover needs no check of its own for -1: it must exceed hud, which is at least 0.
        Assert.True(hud < cover && cover < hand && hand < backdrop, $"{hud} {cover} {hand} {backdrop}");
    }

    [Fact]
    public void The_ok_button_reports_its_name_to_the_click_router_only_while_shown()
    {
        var o = InstructionStage.Load();
        GlobalVariables.mCurrentScene = CapturePage;
        ClickEventManager.PageDispatchers[CapturePage] = _clicks.Add;
        // Measured once, so both taps hit the same point and only the button's visibility differs.
        var okAt = o.H._insOkButton!.SceneObject.RectTransform.GetScreenRect().Center;

        o.Show(e_INSTRUCTION_STATE.Accelration);
        InputScript.Tap(o.Rt, okAt);
        Assert.Empty(_clicks);

        o.Show(e_INSTRUCTION_STATE.Reverse);
        InputScript.Tap(o.Rt, okAt);
        Assert.Equal(new[] { "InsOkButton" }, _clicks);
    }
}
