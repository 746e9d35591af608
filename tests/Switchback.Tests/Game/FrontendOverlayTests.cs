/*
 * Checks the rate pop-up and the exit overlay, two pieces of UI that are reached through static
 * instances. The rate tests open the pop-up on the AdManager's object, click its buttons through
 * the UI and read the stored preferences, with the opener of external links replaced so that no
 * real page is opened. The menu test sets the stored session count and rated flag before the scene
 * opens, since they decide whether the pop-up comes. The remaining tests follow the exit overlay
 * across a scene change and the splash when the AdManager has been destroyed.
 */
using Switchback.Content;
using Switchback.Engine;
using Switchback.Game.Ads;
using Switchback.Game.Frontend;
using Xunit;
using static Switchback.Tests.Game.FrontendFlowTests;

namespace Switchback.Tests.Game;

/// <summary>The exit overlay and the rate pop-up.</summary>
public class FrontendOverlayTests : IDisposable
{
    /// <summary>
    /// The opener is static, so a replacement set by one test is removed before the next one runs.
    /// </summary>
    public void Dispose() => ExternalLinks.Opener = null;

    /// <summary>
    /// Opens the pop-up directly, without the menu's timer, and runs one frame so that its
    /// component has started before a test looks at it.
    /// </summary>
    static (Flow F, AdManager Ads, rate Rate) RatePopUp()
    {
        var f = new Flow();
        var ads = AdManager.Instance!;
        ads.Ratepopup!.SetActive(true);
        f.Run(1 / 60f);
        return (f, ads, ads.Ratepopup.GetComponent<rate>()!);
    }

    [Fact]
    public void TheRatePopUpsCloseButtonAppearsAfterFiveSeconds()
    {
        var (f, _, r) = RatePopUp();
        Assert.False(r.closebtn!.ActiveSelf);
        // With the frame run in the helper this is about 4.92 s; the next step passes 5 s.
        f.Run(4.9f);
        Assert.False(r.closebtn.ActiveSelf);
        f.Run(0.15f);
        Assert.True(r.closebtn.ActiveSelf);
        Assert.True(f.Rt.Ui.Click("RateClose"));
        Assert.False(AdManager.Instance!.Ratepopup!.ActiveSelf);
        // Closing without rating leaves the key at 0, so the player can be asked again.
        Assert.Equal(0, Prefs.GetInt(AdManager.RateClickKey));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RatingOpensTheStorePageStoresRateclickOnceAndClosesWhetherOrNotThePageOpened(bool opens)
    {
        var (f, ads, r) = RatePopUp();
        var opened = new List<Uri>();
        // Records the address and returns the outcome under test; the checks below are the same
        // for true and false.
        ExternalLinks.Opener = u => { opened.Add(u); return opens; };
        Assert.True(f.Rt.Ui.Click("RateNow"));
        Assert.False(ads.Ratepopup!.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(AdManager.RateClickKey));
        Assert.Single(opened);
        Assert.Contains(Uri.EscapeDataString(ads.PackageName), opened[0].ToString());
        // Rating a second time must leave the stored value at 1 and not count it up.
        r.callRate();
        Assert.Equal(1, Prefs.GetInt(AdManager.RateClickKey));
    }

    [Theory]
    [InlineData(3, 0, true)]
    [InlineData(6, 0, true)]
    [InlineData(4, 0, false)]
    [InlineData(2, 0, false)]
    [InlineData(3, 1, false)]
    public void TheMenuAsksForARatingEveryThirdStartUntilThePlayerHasRated(int sessions, int rated, bool asks)
    {
        var f = new Flow();
        // Both values must be stored before the menu opens. Sessions 3 and 6 are multiples of
        // three and ask; 2 and 4 do not, and 3 with the rated flag set does not either.
        Prefs.SetInt(AdManager.SessionCountKey, sessions);
        Prefs.SetInt(AdManager.RateClickKey, rated);
        f.Open(SceneFlow.MenuScene);
        var popUp = AdManager.Instance!.Ratepopup!;
        // 5.8 s and then 6.1 s bracket the moment at which the pop-up is due.
        f.Run(5.8f);
        Assert.False(popUp.ActiveSelf);
        f.Run(0.3f);
        Assert.Equal(asks, popUp.ActiveSelf);
        if (!asks) return;
        // once a run
        AdManager.Instance.Ratepopup!.GetComponent<rate>()!.callrateclose();
        // The session count is still a multiple of three here, so it is the earlier showing that
        // keeps the pop-up away.
        f.Open(SceneFlow.MenuScene);
        f.Run(7f);
        Assert.False(popUp.ActiveSelf);
    }

    [Fact]
    public void TheExitOverlayLivesAcrossScenesHiddenUntilShown()
    {
        var f = new Flow();
        f.Run(1 / 60f);
        var page = ExitPage.Obj!;
        Assert.True(page.SceneObject.IsPersistent);
        Assert.False(page.newExitBG!.ActiveSelf);
        Assert.False(page.Exitcam!.SceneObject.ActiveSelf);
        f.Open(SceneFlow.MenuScene);
        // The same object must survive the scene change, not a new one built in its place.
        Assert.Same(page, ExitPage.Obj);

        page.showNewExitU5();
        Assert.True(page.newExitBG.ActiveSelf);
        Assert.True(page.Exitcam.SceneObject.ActiveSelf);
        page.HideInviteOnly();
        // Hides the background but leaves the exit image active.
        Assert.False(page.newExitBG.ActiveSelf);
        Assert.True(page.ExitImg!.ActiveSelf);
        page.ShowBGAskLives();
        Assert.All(new[] { page.Close, page.BG, page.AllFriends, page.AppFriends, page.Send, page.SelectAll, page.Tint },
            o => Assert.True(o!.ActiveSelf));
        page.hideNewExitU5();
        Assert.False(page.Exitcam.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithoutAGatewayTheSplashStillMovesOn()
    {
        var f = new Flow(null);
        f.Rt.Scenes.LoadNow(GameContent.StartupScene);
        // Removed before the first frame, so the splash has no gateway from its start; it must log
        // an error and still reach the loading scene.
        SceneObject.Destroy(AdManager.Instance!.SceneObject);
        f.Run(1 / 60f);
        Assert.Null(AdManager.Instance);
        f.RunUntil(SceneFlow.LoadingScene, 3.5f);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("advertising gateway"));
    }
}
