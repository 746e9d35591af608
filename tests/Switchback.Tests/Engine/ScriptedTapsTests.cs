/*
 * Drives ScriptedTaps, which taps controls by name in a given order, against small scenes and
 * checks when it taps and when it holds back. Scene resets the runtime, collects the names of
 * clicked buttons and loads the scene built by the test; the script is started after that and
 * advances as frames are run. Objects assigned inside the build callback can be used once Scene
 * has returned, to uncover, enable or move things between frames.
 */
using System.Numerics;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

public class ScriptedTapsTests
{
    const float Dt = 1 / 60f;

    /// <summary>
    /// Counts the pointer hooks on an object that is not a button and so cannot be observed through
    /// the click list.
    /// </summary>
    sealed class Presses : Behaviour
    {
        public int Downs, Ups;
        public override void OnPointerDown(PointerEvent e) => Downs++;
        public override void OnPointerUp(PointerEvent e) => Ups++;
    }

    /// <summary>
    /// A hidden canvas has its component disabled while its object stays active, so tests show it
    /// by setting Enabled.
    /// </summary>
    static SceneObject Canvas(string name, int order, bool shown = true)
    {
        var o = SceneObject.CreateUi(name);
        o.AddComponent<Canvas>(c => { c.SortOrder = order; c.Enabled = shown; });
        return o;
    }

    /// <summary>
    /// Both anchors sit at the parent's zero corner, which makes SizeDelta the full size and the
    /// position an offset from that corner.
    /// </summary>
    static SceneObject Button(SceneObject parent, string name, Vector2 at)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
        o.RectTransform.SizeDelta = new Vector2(100, 60);
        o.RectTransform.AnchoredPosition = at;
        o.AddComponent<UiImage>();
        o.AddComponent<Button>();
        return o;
    }

    static (Runtime Rt, List<string> Clicks) Scene(Action build)
    {
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        var clicks = new List<string>();
        // Subscribed before the scene loads, so no click can come before the list is listening.
        rt.Ui.ButtonClicked += (n, _) => clicks.Add(n);
        rt.Scenes.Register("T", _ => build());
        rt.Scenes.LoadNow("T");
        return (rt, clicks);
    }

    static void Frames(Runtime rt, int n)
    {
        for (int i = 0; i < n; i++) rt.Frame(Dt);
    }

    [Fact]
    public void TapsInOrderEachOnceItShowsWithATouchThatBeginsAndEndsOnSuccessiveFrames()
    {
        SceneObject later = null!;
        var (rt, clicks) = Scene(() =>
        {
            var page = Canvas("Page", 0);
            Button(page, "First", new Vector2(200, 200));
            later = Canvas("Later", 1, shown: false);
            Button(later, "Second", new Vector2(600, 200));
        });
        // Ten frames are enough for one tap. The touch is sampled after each frame, and exactly
        // two samples mean it lived for two frames; Second stays pending because its canvas is
        // disabled.
        var taps = ScriptedTaps.Start(new[] { "First", "Second" });
        var phases = new List<TouchPhase>();
        for (int i = 0; i < 10; i++)
        {
            rt.Frame(Dt);
            if (rt.Input.TryGetTouchById(ScriptedTaps.TouchId, out var t)) phases.Add(t.Phase);
        }
        Assert.Equal(new[] { "First" }, clicks);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Ended }, phases);
        Assert.Equal(new[] { "Second" }, taps.Pending);

        Frames(rt, 30); // not shown: nothing
        Assert.Single(clicks);
        later.GetComponent<Canvas>()!.Enabled = true;
        Frames(rt, 6);
        Assert.Equal(new[] { "First", "Second" }, clicks);
        Assert.Equal(2, taps.Taps);
        Assert.Empty(taps.Pending);
    }

    [Fact]
    public void WaitsWhileTheControlIsCoveredMovingOrNotAnswering()
    {
        SceneObject cover = null!, go = null!;
        var (rt, clicks) = Scene(() =>
        {
            var page = Canvas("Page", 0);
            go = Button(page, "Go", new Vector2(300, 300));
            // Sort order 5 puts this canvas above the page, and the sheet's anchors span its
            // parent with no size added, so it lies over the whole button.
            cover = Canvas("Cover", 5);
            var sheet = SceneObject.CreateUi("Sheet", cover);
            sheet.RectTransform.SetAnchors(Vector2.Zero, Vector2.One);
            sheet.RectTransform.SizeDelta = Vector2.Zero;
            sheet.AddComponent<UiImage>();
        });
        bool answering = false;
        var taps = ScriptedTaps.Start(new[] { "Go" });
        taps.Answering = _ => answering;
        Frames(rt, 10);
        cover.SetActive(false);
        Frames(rt, 10);
        Assert.Empty(clicks); // uncovered, but the game would not act on it yet

        answering = true;
        // The tween lasts 60 frames. After 30 the button is halfway, and after 70 it has stood
        // still for about ten, which must be enough for the tap.
        var tween = Tween.MoveAdd(go, new Vector3(400, 0, 0), 1f).Ease(Ease.Linear);
        Frames(rt, 30);
        Assert.Empty(clicks); // still sliding
        Frames(rt, 40);
        Assert.Equal(new[] { "Go" }, clicks);
        Assert.False(tween.IsRunning);
    }

    [Fact]
    public void TapsASceneObjectWhereTheCameraShowsItUnlessSomethingStandsInFront()
    {
        Presses prop = null!;
        SceneObject wall = null!;
        var (rt, _) = Scene(() =>
        {
            var cam = new SceneObject("Cam");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            var o = new SceneObject("Lever");
            o.Transform.Position = new Vector3(2, 1, 12);
            o.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
            prop = o.AddComponent<Presses>();
            wall = new SceneObject("Wall");
            // The camera stands at the origin, and half of the lever's (2, 1, 12) is (1, 0.5, 6),
            // so the wall's centre lies exactly on the line of sight.
            wall.Transform.Position = new Vector3(1, 0.5f, 6);
            wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(6, 6, 0.2f));
        });
        var taps = ScriptedTaps.Start(new[] { "Lever" });
        Frames(rt, 20);
        Assert.Equal(0, prop.Downs);
        wall.SetActive(false);
        Frames(rt, 5);
        Assert.Equal((1, 1), (prop.Downs, prop.Ups));
        Assert.Equal(1, taps.Taps);
    }

    [Fact]
    public void SettlesFiveSecondsAfterTheLastTapOrWhenANameNeverShows()
    {
        var (rt, _) = Scene(() => Button(Canvas("Page", 0), "Go", new Vector2(300, 300)));
        var taps = ScriptedTaps.Start(new[] { "Go" });
        Frames(rt, 5);
        Assert.Equal(1, taps.Taps);
        // The arguments are seconds: the quiet time after the last tap, and the time allowed for a
        // name that never shows. Here the tap is at most five frames old, and 300 more frames
        // complete the five seconds.
        Assert.False(taps.Settled(5, 60));
        Frames(rt, 5 * 60);
        Assert.True(taps.Settled(5, 60));

        var (rt2, _) = Scene(() => { });
        var lost = ScriptedTaps.Start(new[] { "Nowhere" });
        GameTime.TimeScale = 0f; // paused game time does not hold the script up
        // With no tap made, the longer limit applies: 59 s is too early and 61 s is past it. The
        // name stays in Pending even though the script has settled.
        Frames(rt2, 59 * 60);
        Assert.False(lost.Settled(5, 60));
        Frames(rt2, 2 * 60);
        Assert.True(lost.Settled(5, 60));
        Assert.Equal(new[] { "Nowhere" }, lost.Pending);
    }
}
