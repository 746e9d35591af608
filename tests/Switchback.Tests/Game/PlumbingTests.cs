/*
 * Checks small pieces of plumbing around the engine: objects that outlive a scene load, the
 * frame-rate label, the achievements singleton and the score paid by a scoring object. Each test
 * starts with Runtime.Reset, registers its scenes as builder callbacks, enters one with LoadNow
 * and then steps time by hand through Frame, so elapsed time is exactly what the test passes in.
 * Results are read from the runtime and from statics such as SceneObject.Find, GameTime and
 * ScoreManager, which is why the reset has to come first.
 */
using Switchback.Engine;
using Switchback.Game.UI;
using Xunit;

namespace Switchback.Tests.Game;

public class PlumbingTests
{
    [Fact]
    public void DontDestroyKeepsItsObjectAcrossSceneLoads()
    {
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        rt.Scenes.Register("First", _ =>
        {
            var keeper = new SceneObject("Keeper");
            keeper.AddComponent<DontDestroy>();
            // Part has no DontDestroy of its own, so finding it later shows that persistence
            // covers the keeper's children. Local has no such parent and serves as the
            // counterexample.
            new SceneObject("Part", keeper);
            new SceneObject("Local");
        });
        rt.Scenes.Register("Second", _ => new SceneObject("Other"));
        rt.Scenes.LoadNow("First");
        rt.Frame(0.02f);

        // Load only asks for the change and a following Frame carries it out, unlike LoadNow,
        // which has built the scene when it returns.
        rt.Scenes.Load("Second");
        rt.Frame(0.02f);
        rt.Frame(0.02f);

        var kept = SceneObject.Find("Keeper");
        Assert.NotNull(kept);
        Assert.True(kept!.IsPersistent);
        Assert.NotNull(SceneObject.Find("Part"));
        Assert.Null(SceneObject.Find("Local"));
        Assert.NotNull(SceneObject.Find("Other"));

        // The check is on Local because it was gone; finding it again proves that the builder ran
        // a second time, which Keeper's presence would not.
        rt.Scenes.Load("First");
        rt.Frame(0.02f);
        Assert.NotNull(SceneObject.Find("Local"));
    }

    static Runtime FpsScene(out FPSDisplay fps)
    {
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        rt.Screen.Width = 1280;
        rt.Screen.Height = 720;
        // A lambda cannot capture an out parameter, so the builder stores the component in a
        // local, copied out once LoadNow has run it.
        FPSDisplay? made = null;
        rt.Scenes.Register("Test", _ => made = new SceneObject("FPS").AddComponent<FPSDisplay>());
        rt.Scenes.LoadNow("Test");
        fps = made!;
        return rt;
    }

    [Fact]
    public void FpsLabelAtTopLeftSizedFromScreenHeight()
    {
        var rt = FpsScene(out var fps);
        rt.Frame(0.05f);
        // The time is smoothed by a tenth of the difference per frame: 0 + (0.05 − 0) × 0.1 =
        // 0.005 s, shown as 5.0 ms and 1 / 0.005 = 200 fps.
        Assert.Equal(0.005f, fps.deltaTime, 6);
        var label = Assert.Single(rt.Gui.Labels);
        Assert.Equal("5.0 ms (200 fps)", label.Text);
        Assert.Equal((0f, 0f, 1280f, 14f), (label.X, label.Y, label.Width, label.Height)); // 2·720/100 = 14.4 → 14
        Assert.Equal(18, label.FontSize);                                                  // 2·720/80
        Assert.Equal(new Color(0f, 0f, 0.5f, 1f), label.Color);
    }

    [Fact]
    public void FpsFollowsWallClockWhilePaused()
    {
        var rt = FpsScene(out var fps);
        rt.Frame(0.05f);
        GameTime.TimeScale = 0f;
        rt.Frame(0.05f);
        // 0.005 + (0.05 − 0.005) × 0.1: a scaled clock would have decayed it towards 0 instead
        Assert.Equal(0.0095f, fps.deltaTime, 6);
        // 1 / 0.0095 is about 105.3, shown without decimals.
        Assert.Equal("9.5 ms (105 fps)", Assert.Single(rt.Gui.Labels).Text);
    }

    [Fact]
    public void FpsDrawsNothingBeforeAFrameTimeIsMeasured()
    {
        var rt = FpsScene(out var fps);
        // A zero-length frame leaves the smoothed time at 0, which has no frame rate to show, so
        // no label is drawn until a real frame arrives.
        rt.Frame(0f);
        Assert.Equal(0f, fps.deltaTime);
        Assert.Empty(rt.Gui.Labels);
        rt.Frame(0.02f);
        Assert.Single(rt.Gui.Labels);
    }

    [Fact]
    public void TheAchievementsHandlerIsMadeOnceAndOutlivesScenes()
    {
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        rt.Scenes.Register("A", _ => { });
        rt.Scenes.Register("B", _ => { });
        rt.Scenes.LoadNow("A");
        rt.Prefs.SetInt(Switchback.Game.State.GlobalVariables.sTotalUnlockedLevels, 7);
        var first = AchievementsHandler.Instance;
        Assert.Same(first, AchievementsHandler.Instance);
        rt.Scenes.Load("B");
        rt.Frame(0.02f);
        Assert.Same(first, AchievementsHandler.Instance);
        // Counting the objects by name would also reveal a duplicate that Instance itself does not
        // return.
        Assert.Single(rt.AllObjects(), o => o.Name == "AchievementsHandler");
        // The call returns the stored number of unlocked levels, and the next line shows that
        // asking leaves the number unchanged.
        Assert.Equal(7, first.CheckForAchievements(Switchback.Game.State.eACHIEVEMENTSTAG.Unlock_Level_6));
        Assert.Equal(7, rt.Prefs.GetInt(Switchback.Game.State.GlobalVariables.sTotalUnlockedLevels));
    }

    [Theory]
    [InlineData(2, 20)]
    [InlineData(1, 10)]
    [InlineData(3, 10)]
    public void ADestroyedScoringObjectPaysMoreOnLevelTwo(int level, int pays)
    {
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        ballDestroy ball = null!;
        rt.Scenes.Register("A", _ => ball = new SceneObject("Ball").AddComponent<ballDestroy>(b => b.level = level));
        rt.Scenes.LoadNow("A");
        rt.Prefs.SetInt(ballDestroy.ScoreKey, 5);
        // The running score is static and the stored one is a preference; different starting
        // values, 1 and 5, keep the two totals from being mistaken for each other.
        ScoreManager.score = 1;
        rt.Frame(0.02f);
        ball.ScoreOnDestroy();
        ball.ScoreOnDestroy();
        // Each call pays again, with no once-only guard: level 2 gives 1 + 2 × 20 = 41 and a
        // stored 45, the other levels tested 21 and 25.
        Assert.Equal(1 + 2 * pays, ScoreManager.score);
        Assert.Equal(5 + 2 * pays, rt.Prefs.GetInt(ballDestroy.ScoreKey));
    }
}
