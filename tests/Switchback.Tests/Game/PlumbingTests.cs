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
            new SceneObject("Part", keeper);
            new SceneObject("Local");
        });
        rt.Scenes.Register("Second", _ => new SceneObject("Other"));
        rt.Scenes.LoadNow("First");
        rt.Frame(0.02f);

        rt.Scenes.Load("Second");
        rt.Frame(0.02f);
        rt.Frame(0.02f);

        var kept = SceneObject.Find("Keeper");
        Assert.NotNull(kept);
        Assert.True(kept!.IsPersistent);
        Assert.NotNull(SceneObject.Find("Part"));
        Assert.Null(SceneObject.Find("Local"));
        Assert.NotNull(SceneObject.Find("Other"));

        rt.Scenes.Load("First");
        rt.Frame(0.02f);
        Assert.NotNull(SceneObject.Find("Local"));
    }

    static Runtime FpsScene(out FPSDisplay fps)
    {
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        rt.Screen.Width = 1280;
        rt.Screen.Height = 720;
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
        Assert.Equal("9.5 ms (105 fps)", Assert.Single(rt.Gui.Labels).Text);
    }

    [Fact]
    public void FpsDrawsNothingBeforeAFrameTimeIsMeasured()
    {
        var rt = FpsScene(out var fps);
        rt.Frame(0f);
        Assert.Equal(0f, fps.deltaTime);
        Assert.Empty(rt.Gui.Labels);
        rt.Frame(0.02f);
        Assert.Single(rt.Gui.Labels);
    }
}
