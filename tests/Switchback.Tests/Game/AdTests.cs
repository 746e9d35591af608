using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Game.Ads;
using Switchback.Game.Play;
using Switchback.Game.State;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>The advertising gateway against the local house-ad service: rotation, the interstitial gap, reward
/// routing, the not-ready path and the welcome pop-ups.</summary>
public sealed class AdTests : IDisposable
{
    const float Frame = 1f / 60f;

    /// <summary>The house advertisements, with a note of what was put on the screen.</summary>
    sealed class Recorder(IAdPresenter inner) : IAdPresenter
    {
        /// <summary>
        /// Holds the units in the order they were shown. Calls are noted and then passed on, so the
        /// real card exists and its close button can be clicked.
        /// </summary>
        public readonly List<AdUnit> Shown = new();
        public void ShowCard(AdUnit unit, Action close) { Shown.Add(unit); inner.ShowCard(unit, close); }
        /// <summary>
        /// The call carries no unit, so a clip is recorded as Rewarded.
        /// </summary>
        public void ShowClip(float seconds, Action skip) { Shown.Add(AdUnit.Rewarded); inner.ShowClip(seconds, skip); }
        public void UpdateClip(float elapsed, float seconds) => inner.UpdateClip(elapsed, seconds);
        public void HideFullScreen() => inner.HideFullScreen();
        public void ShowBanner() { Shown.Add(AdUnit.Banner); inner.ShowBanner(); }
        public void HideBanner() => inner.HideBanner();
    }

    readonly Runtime _rt;
    readonly Recorder _shown = new(new HouseAds());
    /// <summary>
    /// Set by Start, so a test must call that before it uses the service.
    /// </summary>
    LocalAdService _service = null!;

    /// <summary>
    /// xUnit creates the class anew for each test, so this runs before every one of them. The two
    /// empty scenes give the gateway something to move between, since the welcome-back video ends
    /// by loading MenuScene.
    /// </summary>
    public AdTests()
    {
        Log.Clear();
        AdManager.num = 0;
        AdManager.TrainSelectionVideoReward = null;
        GameTime.TimeScale = 1f;
        _rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        _rt.Scenes.Register("Startup", _ => { });
        _rt.Scenes.Register("MenuScene", _ => { });
        _rt.Scenes.LoadNow("Startup");
    }

    /// <summary>
    /// The static delegates and the static handler would otherwise carry over into whichever test
    /// runs next.
    /// </summary>
    public void Dispose()
    {
        AdManager.num = 0;
        AdManager.TrainSelectionVideoReward = null;
        WatchVideoXpHandler.mee = null;
        ExternalLinks.Opener = null;
        Runtime.Reset();
    }

    /// <summary>The gateway over the service; the service's frequency caps are off unless <paramref name="capped"/>, so
    /// the gateway's own rules are what these tests see.</summary>
    AdManager Start(bool adsEnabled = true, int earlierStarts = 0, bool capped = false)
    {
        if (earlierStarts > 0) Prefs.SetInt(AdManager.SessionCountKey, earlierStarts);
        _service = LocalAdService.Create(_shown, adsEnabled, s => { if (!capped) s.InterstitialCapSeconds = s.RewardedCapSeconds = 0f; });
        return new SceneObject("AdManager").AddComponent<AdManager>();
    }

    void Run(float seconds)
    {
        // Rounding to whole frames keeps a float error from dropping one: 1.6 seconds gives 96
        // frames.
        int n = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < n; i++) _rt.Frame(Frame);
    }

    /// <summary>
    /// Clicks by name through the UI and returns false when no button of that name can be reached,
    /// which lets a test show that a page is blocked.
    /// </summary>
    bool Tap(string name) => _rt.Ui.Click(name);

    [Fact]
    public void Consecutive_cards_differ_within_a_run_and_across_a_restart()
    {
        string Card(HouseAds ads)
        {
            ads.ShowCard(AdUnit.Interstitial, () => { });
            var title = SceneObject.Find("AdCard")!.FindDescendant("Title")!.GetComponent<UiText>()!.Text;
            ads.HideFullScreen();
            _rt.Frame(Frame); // the closed card is gone before the next one is looked up
            return title;
        }
        // Two cards come from one HouseAds and the third from a new one. Comparing all three pairs
        // means that the new instance may neither start again at the first card nor repeat the
        // last one.
        var run = new HouseAds();
        var first = Card(run);
        var second = Card(run);
        // a new run on the same preferences carries on from where the last one stopped
        var afterRestart = Card(new HouseAds());
        Assert.NotEqual(first, second);
        Assert.NotEqual(second, afterRestart);
        Assert.NotEqual(first, afterRestart);
    }

    [Theory]
    [InlineData(null, 0, 1)]
    [InlineData(5, 5, 6)]
    [InlineData(-3, 0, 1)]                 // a damaged store does not index below the first card
    [InlineData(int.MaxValue, int.MaxValue, 0)]
    public void The_house_ad_counter_moves_on_by_one_and_starts_again_rather_than_overflow(int? stored, int taken, int after)
    {
        // A null case leaves the key unset, so it tests the first use. With int.MaxValue that
        // number is still handed out, and the stored one becomes 0, since adding one would
        // overflow.
        if (stored is { } s) Prefs.SetInt(HouseAdRotation.RotationKey, s);
        Assert.Equal(taken, HouseAdRotation.TakeNext());
        Assert.Equal(after, Prefs.GetInt(HouseAdRotation.RotationKey));
        // Fixes the key's text as well, because a renamed key would no longer find counters that
        // are already stored.
        Assert.Equal("HouseAdNext", HouseAdRotation.RotationKey);
    }

    /// <summary>
    /// callads steps through app open, interstitial, interstitial and then starts again. The third
    /// step falls inside the gap after the second and shows nothing, but it still uses up its turn,
    /// so the next call shows an app open card.
    /// </summary>
    [Fact]
    public void The_rotation_goes_app_open_then_two_interstitials_and_the_gap_holds_the_second_back()
    {
        var ads = Start();
        Run(2f);                                     // every unit has loaded
        ads.callads();
        Assert.Equal(new[] { AdUnit.AppOpen }, _shown.Shown);
        Assert.True(Tap(HouseAds.CloseName));
        ads.callads();
        Assert.Equal(AdUnit.Interstitial, _shown.Shown[^1]);
        Assert.True(Tap(HouseAds.CloseName));
        Run(1.6f);
        ads.callads();                               // 1.6 s after the last interstitial: the gate is shut
        Assert.Equal(2, _shown.Shown.Count);
        Assert.False(ads.Showmainad);
        ads.callads();                               // the rotation has moved on regardless
        Assert.Equal(new[] { AdUnit.AppOpen, AdUnit.Interstitial, AdUnit.AppOpen }, _shown.Shown);
        Assert.True(Tap(HouseAds.CloseName));

        // 3 s after it the gate opens and a new interstitial loads; once loaded it shows
        Run(1.5f);
        // 1.6 + 1.5 = 3.1 seconds have passed since the interstitial, so the gap is over. An open
        // gate is not enough by itself, because the replacement only starts loading now and needs
        // the further run below.
        Assert.True(ads.Showmainad);
        ads.ShowInterstitial();
        Assert.Equal(3, _shown.Shown.Count);        // opened, but the new one is still loading: not ready, nothing shown
        Assert.True(Log.Contains("Interstitial not ready"));
        Run(3.5f);
        ads.ShowInterstitial();
        Assert.Equal(AdUnit.Interstitial, _shown.Shown[^1]);
        Assert.Equal(4, _shown.Shown.Count);
    }

    [Fact]
    public void The_service_fills_at_most_one_interstitial_in_ninety_seconds()
    {
        var ads = Start(capped: true);
        Assert.Equal(90f, _service.InterstitialCapSeconds);
        Run(2f);
        ads.ShowInterstitial();
        Assert.Equal(new[] { AdUnit.Interstitial }, _shown.Shown);
        Assert.True(Tap(HouseAds.CloseName));
        Run(5f);                                     // the gateway's gap is over and the next one has loaded
        Assert.True(ads.Showmainad);
        Assert.True(_service.IsReady(AdUnit.Interstitial));
        ads.ShowInterstitial();
        Assert.Single(_shown.Shown);                 // no fill: the cap holds
        Assert.True(Log.Contains("Interstitial not filled, frequency cap"));
        Assert.InRange(_service.CappedFor(AdUnit.Interstitial), 80, 86);
        Run(86f);                                    // 91 s after the first
        ads.ShowInterstitial();
        Assert.Equal(2, _shown.Shown.Count);
        // the cap is the interstitial's: the app-open card of the rotation is not held back by it
        Assert.True(Tap(HouseAds.CloseName));
        ads.showAppopenad();
        Assert.Equal(AdUnit.AppOpen, _shown.Shown[^1]);
    }

    [Fact]
    public void The_service_fills_at_most_one_rewarded_video_in_two_minutes()
    {
        var ads = Start(capped: true);
        Assert.Equal(120f, _service.RewardedCapSeconds);
        int paid = 0;
        _service.RewardEarned += () => paid++;
        Run(2f);
        ads.ShowRewarded();
        Run(6f);
        Assert.Equal(1, paid);
        ads.ShowRewarded();                          // loaded, but capped
        Run(6f);
        Assert.Equal(1, paid);
        Assert.Null(_service.Showing);
        Assert.True(Log.Contains("Rewarded not filled, frequency cap"));
        // two minutes from the end of the video that paid
        Run(115f);
        ads.ShowRewarded();
        Run(6f);
        Assert.Equal(2, paid);
    }

    [Fact]
    public void A_skipped_video_starts_no_cap()
    {
        var ads = Start(capped: true);
        int paid = 0;
        _service.RewardEarned += () => paid++;
        Run(2f);
        ads.ShowRewarded();
        Run(1f);
        Assert.True(Tap(HouseAds.SkipName));
        Run(2f);                                     // the next one loaded
        ads.ShowRewarded();
        Run(6f);
        Assert.Equal(1, paid);
    }

    [Fact]
    public void The_interstitial_gap_is_game_time_and_does_not_run_out_while_paused()
    {
        var ads = Start();
        Run(2f);
        ads.ShowInterstitial();
        Assert.True(Tap(HouseAds.CloseName));
        // At time scale 0 ten seconds of frames add nothing to the gap. Once time runs again it
        // still needs its full three seconds, and 3.1 are given.
        GameTime.TimeScale = 0f;
        Run(10f);
        Assert.False(ads.Showmainad);
        GameTime.TimeScale = 1f;
        Run(3.1f);
        Assert.True(ads.Showmainad);
    }

    [Fact]
    public void An_interstitial_covers_the_game_until_it_is_closed()
    {
        var ads = Start();
        var under = SceneObject.CreateUi("Page");
        under.AddComponent<Canvas>();
        int resumed = 0;
        // Stands for a game page under the card. The counter shows that the blocked click was
        // dropped and not saved up for when the card closes.
        SceneObject.CreateUi("Resume", under).AddComponent<Button>(b => b.Clicked = (_, _) => resumed++);
        Run(2f);
        ads.ShowInterstitial();
        Assert.Equal(AdUnit.Interstitial, _service.Showing);
        Assert.False(Tap("Resume"));                 // keys and scripts cannot reach the page under the card
        Assert.True(Tap(HouseAds.CloseName));
        Assert.Null(_service.Showing);
        Assert.True(Tap("Resume"));
        Assert.Equal(1, resumed);
    }

    /// <summary>What the player does with a rewarded video asked for on a result pop-up.</summary>
    public enum Viewing { WatchedToTheEnd, Skipped, AskedTwiceThenWatched, AskedWhileLoading }

    [Theory]
    [InlineData(Viewing.WatchedToTheEnd, 500)]
    [InlineData(Viewing.Skipped, 0)]
    [InlineData(Viewing.AskedTwiceThenWatched, 500)]
    [InlineData(Viewing.AskedWhileLoading, 0)]
    public void A_result_pop_ups_video_pays_500_coins_once_and_only_when_watched(Viewing viewing, int coins)
    {
        Start();
        var level = new SceneObject("LevelEnabler").AddComponent<LevelEnabler>();
        Run(viewing == Viewing.AskedWhileLoading ? 0.5f : 2f);
        level.WatchVideoClick();
        if (viewing == Viewing.AskedTwiceThenWatched) level.WatchVideoClick();
        switch (viewing)
        {
            case Viewing.Skipped:
                Run(2f);
                Assert.True(Tap(HouseAds.SkipName));
                break;
            case Viewing.AskedWhileLoading:
                Assert.Null(_service.Showing);
                Assert.True(Log.Contains("Rewarded not ready"));
                break;
        }
        Run(6f);
        Assert.Equal(coins, Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));
        Assert.False(level.lvlenablepage);   // the mark ends with its video, paid or not
        Assert.Null(_service.Showing);
    }

    [Fact]
    public void The_clip_pays_in_the_frame_it_reaches_its_end()
    {
        var ads = Start();
        _service.ClipSeconds = 5f;
        Run(2f);
        int paid = 0;
        _service.RewardEarned += () => paid++;
        ads.ShowRewarded();
        // Stops two frames short of the 300 that make up five seconds, so the clip must still be
        // up and unpaid. The next two frames reach the end, where the payment and the closing
        // happen together.
        Run(5f - 2 * Frame);
        Assert.Equal(0, paid);
        Assert.Equal(AdUnit.Rewarded, _service.Showing);
        Run(2 * Frame);
        Assert.Equal(1, paid);
        Assert.Null(_service.Showing);
        Assert.True(_service.IsReady(AdUnit.Rewarded));    // the next one loaded while this one played
    }

    /// <summary>A second start whose welcome-back pop-up's video button was pressed with a video ready.</summary>
    AdManager WelcomeBackVideo()
    {
        var ads = Start(earlierStarts: 1);
        var welcomeBack = new SceneObject("Welcomebackpoup");
        welcomeBack.SetActive(false);
        ads.Welcomebackpoup = welcomeBack;
        Run(2f);
        ads.callbonus();
        Assert.True(welcomeBack.ActiveSelf);
        ads.welcomebackvideo();
        Assert.Equal(10, ads.rewardType);
        return ads;
    }

    [Fact]
    public void The_welcome_back_video_leaves_the_start_up_scene_and_a_later_level_video_pays_only_coins()
    {
        var ads = WelcomeBackVideo();
        Run(5.1f);
        Assert.Equal(0, ads.rewardType);
        Run(1.1f);
        Assert.Equal("MenuScene", _rt.Scenes.ActiveScene.Name);
        Assert.Same(ads, AdManager.Instance);            // the gateway came along

        ALaterLevelVideoPaysOnlyCoins();
    }

    /// <summary>A level's result video, watched to its end after the welcome-back pop-up has gone: it pays its coins
    /// and leaves the level scene alone.</summary>
    void ALaterLevelVideoPaysOnlyCoins()
    {
        _rt.Scenes.LoadNow("Startup");                   // stands in for a level scene
        var level = new SceneObject("LevelEnabler").AddComponent<LevelEnabler>();
        Run(2f);
        level.WatchVideoClick();
        Run(5.5f);
        Assert.Equal(500, Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));
        Run(2f);
        Assert.Equal("Startup", _rt.Scenes.ActiveScene.Name);
        Assert.Equal(500, Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));
    }

    [Fact]
    public void A_train_unlock_video_goes_to_the_train_page_while_it_is_there()
    {
        var ads = Start();
        int unlocked = 0;
        Run(2f);
        ads.ShowRewarded();
        ads.rewardType = 1;
        Run(2f);                                         // the marking waits while its video plays
        Assert.Equal(1, ads.rewardType);
        Run(3.5f);                                       // watched to its end with no train page: nobody to pay
        Assert.Equal(0, ads.rewardType);                 // and the mark went with its video
        AdManager.TrainSelectionVideoReward = () => { unlocked++; ads.rewardType = 0; };
        ads.ShowRewarded();                              // a later video the page did not mark (free coins)
        Run(5.5f);
        Assert.Equal(0, unlocked);
        ads.ShowRewarded();                              // the page's own request, watched to its end
        ads.rewardType = 1;
        Run(5.5f);
        Assert.Equal(1, unlocked);
        Assert.Equal(0, ads.rewardType);
    }

    /// <summary>How a train-unlock request ends without its reward.</summary>
    public enum Unrewarded { Skipped, NeverShown }

    [Theory]
    [InlineData(Unrewarded.Skipped)]
    [InlineData(Unrewarded.NeverShown)]
    public void A_train_unlock_mark_ends_with_a_video_that_earned_nothing_and_a_later_video_unlocks_nothing(Unrewarded how)
    {
        var ads = Start();
        int unlocked = 0;
        AdManager.TrainSelectionVideoReward = () => { unlocked++; ads.rewardType = 0; };
        Run(how == Unrewarded.NeverShown ? 0.5f : 2f);
        ads.ShowRewarded();
        ads.rewardType = 1;                               // as the watch-to-unlock control marks its request
        if (how == Unrewarded.Skipped)
        {
            Run(1f);
            Assert.Equal(1, ads.rewardType);
            Assert.True(Tap(HouseAds.SkipName));
        }
        else Assert.Null(_service.Showing);
        Run(Frame);
        if (how == Unrewarded.Skipped) Assert.Equal(0, ads.rewardType);
        Run(2f);
        ads.ShowRewarded();                              // the free-coin video, watched to its end
        Run(5.5f);
        Assert.Equal(0, unlocked);
        Assert.Equal(0, ads.rewardType);
    }

    [Fact]
    public void A_skipped_welcome_back_video_leaves_no_mark_and_a_later_level_video_pays_only_coins()
    {
        var ads = WelcomeBackVideo();
        Run(1f);
        Assert.True(Tap(HouseAds.SkipName));
        Run(Frame);
        Assert.Equal(0, ads.rewardType);
        Assert.Equal("Startup", _rt.Scenes.ActiveScene.Name);   // a skipped video leaves nobody anywhere
        ads.welcomebackclaim();                                  // "Continue", with its interstitial
        Assert.True(Tap(HouseAds.CloseName));
        Run(1.1f);
        Assert.Equal("MenuScene", _rt.Scenes.ActiveScene.Name);

        ALaterLevelVideoPaysOnlyCoins();
    }

    [Theory]
    [InlineData(0, "welcome")]
    [InlineData(1, "welcome back")]
    [InlineData(6, "welcome back")]
    public void Starts_are_counted_and_pick_the_welcome_pop_up(int earlierStarts, string expected)
    {
        var ads = Start(earlierStarts: earlierStarts);
        var welcome = new SceneObject("Welcomepopup");
        var welcomeBack = new SceneObject("Welcomebackpoup");
        var close = new SceneObject("closebtn");
        foreach (var o in new[] { welcome, welcomeBack, close }) o.SetActive(false);
        (ads.Welcomepopup, ads.Welcomebackpoup, ads.closebtn) = (welcome, welcomeBack, close);

        // The start is counted as soon as the gateway exists, before callbonus is called or a
        // frame is run.
        Assert.Equal(earlierStarts + 1, Prefs.GetInt(AdManager.SessionCountKey));
        ads.callbonus();
        Assert.Equal(expected == "welcome", welcome.ActiveSelf);
        Assert.Equal(expected == "welcome back", welcomeBack.ActiveSelf);
        // The close button comes two seconds after the welcome-back pop-up: still hidden at 1.9
        // and visible at 2.1. The first-time welcome does not turn it on.
        Run(1.9f);
        Assert.False(close.ActiveSelf);
        Run(0.2f);
        Assert.Equal(expected == "welcome back", close.ActiveSelf);
    }

    [Theory]
    [InlineData(int.MaxValue, int.MaxValue, "welcome back")]   // held at the largest count, never wrapped round
    [InlineData(-5, 1, "welcome")]                             // a negative count is damage: it counts as 0
    [InlineData(int.MinValue, 1, "welcome")]
    public void The_start_count_neither_wraps_nor_counts_a_damaged_value(int stored, int after, string expected)
    {
        Log.Clear();
        Prefs.SetInt(AdManager.SessionCountKey, stored);
        var ads = Start();
        var welcome = new SceneObject("Welcomepopup");
        var welcomeBack = new SceneObject("Welcomebackpoup");
        foreach (var o in new[] { welcome, welcomeBack }) o.SetActive(false);
        (ads.Welcomepopup, ads.Welcomebackpoup) = (welcome, welcomeBack);
        Assert.Equal(after, Prefs.GetInt(AdManager.SessionCountKey));
        ads.callbonus();
        Assert.Equal(expected == "welcome", welcome.ActiveSelf);
        Assert.Equal(expected == "welcome back", welcomeBack.ActiveSelf);
        Assert.Equal(stored < 0, Log.Contains(AdManager.SessionCountKey, LogLevel.Warning));
    }

    [Fact]
    public void Coming_back_to_the_foreground_shows_the_app_open_card_at_once_but_never_over_another()
    {
        Start();
        _rt.ReturnToForeground();                    // nothing has loaded yet
        Assert.Empty(_shown.Shown);
        Run(2f);
        _rt.ReturnToForeground();
        Assert.Equal(new[] { AdUnit.AppOpen }, _shown.Shown); // before the next frame
        // The count stays at one, so a return to the game while a card is showing adds no second
        // card.
        _rt.ReturnToForeground();                    // the card is still up
        Assert.Single(_shown.Shown);
        Assert.True(Tap(HouseAds.CloseName));

        // a service that is gone hears nothing more
        SceneObject.Destroy(_service.SceneObject);
        Run(2f);
        _rt.ReturnToForeground();
        Assert.Single(_shown.Shown);
    }

    /// <summary>
    /// The second gateway is gone after a frame and leaves Instance alone. The session count stays
    /// at 1, so the duplicate must not be counted as another start.
    /// </summary>
    [Fact]
    public void A_second_gateway_gives_way_to_the_first()
    {
        var first = Start();
        var second = new SceneObject("AdManager").AddComponent<AdManager>();
        Run(Frame);
        Assert.False(second.Exists);
        Assert.Same(first, AdManager.Instance);
        Assert.Equal(1, Prefs.GetInt(AdManager.SessionCountKey));
    }

    /// <summary>
    /// With advertisements off, two rotation steps, a banner request and a return to the foreground
    /// put nothing on the screen. The video request still pays its 500 coins, within a frame and
    /// without a clip.
    /// </summary>
    [Fact]
    public void Without_advertisements_nothing_shows_and_rewards_come_at_once()
    {
        var ads = Start(adsEnabled: false);
        var level = new SceneObject("LevelEnabler").AddComponent<LevelEnabler>();
        Run(Frame);
        ads.callads();
        ads.callads();
        ads.ShowBanner();
        _rt.ReturnToForeground();
        level.WatchVideoClick();
        Run(Frame);
        Assert.Empty(_shown.Shown);
        Assert.Equal(500, Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));
    }

    [Fact]
    public void Rating_opens_the_store_page_and_stays_marked()
    {
        var ads = Start();
        var opened = new List<Uri>();
        // Collects the links in place of opening them. Returning true reports to the caller that
        // the link was opened.
        ExternalLinks.Opener = u => { opened.Add(u); return true; };
        ads.RateUS();
        // The mark stays at 1 on the second call, but the page opens again, so being marked does
        // not block later ratings.
        ads.RateUS();
        Assert.Equal(1, Prefs.GetInt(AdManager.RateClickKey));
        Assert.Equal(2, opened.Count);
        Assert.Contains(ads.PackageName, opened[0].AbsoluteUri);

        // a link setting that is not a web address is never handed to the desktop
        ads.MoreGamesLink = "file:///etc/passwd";
        ads.ShowMoregames();
        ExternalLinks.Opener = null;
        ads.MoreGamesLink = "https://example.org/more";
        Assert.False(ExternalLinks.Open(ads.MoreGamesLink));   // no opener: only logged
        Assert.Equal(2, opened.Count);
        Assert.True(Log.Contains("link refused"));
    }

    [Fact]
    public void The_video_pop_up_holder_stays_across_scenes_and_grants_nothing()
    {
        var pop = new SceneObject("MyPop");
        var holder = new SceneObject("WatchVideoXp").AddComponent<WatchVideoXpHandler>(h => h.MyPop = pop);
        pop.Transform.SetParent(holder.Transform);
        Run(Frame);
        Assert.Same(holder, WatchVideoXpHandler.mee);
        Assert.False(pop.ActiveSelf);
        holder.Openvideo();
        Assert.True(pop.ActiveSelf);
        // Time is stopped first, so that the 1 read afterwards can only come from GiveReward. That
        // call also hides the pop-up, and it adds no coins.
        GameTime.TimeScale = 0f;
        holder.GiveReward();
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(pop.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));
        _rt.Scenes.LoadNow("MenuScene");
        Assert.True(holder.Exists);
    }

    [Fact]
    public void A_banner_appears_once_loaded_and_goes_when_removed()
    {
        // The banner is asked for by the testmenu component before it has loaded. At 0.5 seconds
        // it is still missing, and at 1.5 it has appeared without a second request.
        Start();
        var panel = new SceneObject("testmenu").AddComponent<testmenu>();
        Run(0.5f);
        Assert.False(_service.BannerShown);
        Run(1f);
        Assert.True(_service.BannerShown);
        Assert.NotNull(SceneObject.Find("AdBanner"));
        panel.Showmainad();
        Assert.Equal(AdUnit.Interstitial, _service.Showing);
        // Destroying the panel is what takes the banner away. The frame after it lets the removal
        // finish before the scene is searched.
        SceneObject.Destroy(panel.SceneObject);
        Run(Frame);
        Assert.False(_service.BannerShown);
        Assert.Null(SceneObject.Find("AdBanner"));
    }
}

/// <summary>The level's pop-ups with the gateway and the house advertisements in place.</summary>
public sealed class LevelAdTests : IDisposable
{
    /// <summary>
    /// Clears the advertising counter, the level fixture's statics and the runtime, so that a
    /// loaded level leaves nothing for the next test.
    /// </summary>
    public void Dispose()
    {
        AdManager.num = 0;
        Fixtures.LevelFixture.ResetStatics();
        Runtime.Reset();
    }

    /// <summary>A level with the house advertisements and the gateway in place (the service as the game sets it up),
    /// driven for 2 s.</summary>
    static Fixtures.LevelFixture DrivingWithAds(out LocalAdService service)
    {
        LocalAdService made = null!;
        var fx = Fixtures.LevelFixture.Load(new Fixtures.LevelOptions
        {
            BeforeLoad = _ => { made = HouseAds.Install(adsEnabled: true); HouseAds.EnsureGateway(); },
        });
        fx.StartDriving();
        fx.Seconds(2f);
        service = made;
        return fx;
    }

    [Fact]
    public void Pausing_shows_an_interstitial_at_once_and_a_result_pop_up_less_than_three_seconds_of_play_later_shows_none()
    {
        var fx = DrivingWithAds(out var service);
        fx.Gm.OnButtonClick("PauseButton");
        Assert.Equal(AdUnit.Interstitial, service.Showing);     // the request goes out before the pause step
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(fx.Rt.Ui.Click(HouseAds.CloseName));
        fx.Seconds(1f);
        Assert.Equal(0f, GameTime.TimeScale);
        fx.Seconds(5f);                                          // paused: the gap does not run out
        fx.Gm.OnButtonClick("Resume");
        Assert.Equal(1f, GameTime.TimeScale);
        fx.Gm.EnabledLevelCompletePopUp();
        Assert.Null(service.Showing);
        Assert.False(AdManager.Instance!.Showmainad);
    }

    /// <summary>With the service's default frequency cap, a pause right after another pause shows no interstitial,
    /// though the gateway's own gap is over; the pause opens all the same.</summary>
    [Fact]
    public void A_pause_right_after_another_pause_shows_no_interstitial()
    {
        var fx = DrivingWithAds(out var service);
        fx.Gm.OnButtonClick("PauseButton");
        Assert.Equal(AdUnit.Interstitial, service.Showing);
        Assert.True(fx.Rt.Ui.Click(HouseAds.CloseName));
        fx.Seconds(1f);
        fx.Gm.OnButtonClick("Resume");
        fx.Seconds(5f);                                          // the gateway's 3 s gap is over, the next card loaded
        Assert.True(AdManager.Instance!.Showmainad);
        fx.Gm.OnButtonClick("PauseButton");
        Assert.Null(service.Showing);
        Assert.Equal(eGAME_STATE.Station, GlobalVariables.mGameState);    // the pause goes on regardless
        fx.Seconds(1f);
        Assert.Equal(eGAME_STATE.Pause, GlobalVariables.mGameState);
        Assert.True(fx.Gm._Pause!.IsVisible);
    }
}
