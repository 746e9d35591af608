/*
 * Drives the level page in a running scene and checks what it stores, shows and loads. Most tests
 * start in Open, which seeds the preferences and then loads the scene, because the page works out
 * its count, star total and gate from them as it opens. Touches on the strip go in by name through
 * CheckClicks or as pointer input, pop-up buttons through OnButtonClick or Ui.Click, and Flow is
 * then run long enough for the delayed changes to land. Results are read from static state, Prefs,
 * GlobalVariables and the page's Instance, so the order of seeding, loading and running matters.
 * The camera tests share Camera1080, which fixes the screen size their figures rest on.
 */
using System.Numerics;
using Switchback.Content.Levels;
using Switchback.Content.Sprites;
using Switchback.Engine;
using Switchback.Game.Ads;
using Switchback.Game.Frontend;
using Switchback.Game.Progression;
using Switchback.Game.State;
using Xunit;
using static Switchback.Tests.Game.FrontendFlowTests;

namespace Switchback.Tests.Game;

/// <summary>The level page: its strip, the gates, the details pop-up and its camera, in the game's own scene.</summary>
public class LevelSelectionTests
{
    /// <summary>
    /// The seed has to run between creating the flow and loading the scene: written earlier there
    /// is no flow for it, written later the page has already read the old values. The default 0.1
    /// seconds stops short of the moment when a pop-up opens by itself; tests that want that moment
    /// behind them pass 0.7.
    /// </summary>
    static Flow Open(Action? seed = null, float settle = 0.1f)
    {
        var f = new Flow(null);
        seed?.Invoke();
        f.Open(SceneFlow.LevelSelection, settle);
        return f;
    }

    /// <summary>
    /// Looked up afresh at each use, so it follows the page of the latest scene; it is null until a
    /// level page has been loaded.
    /// </summary>
    static LevelSelectionHandler Page => LevelSelectionHandler.Instance!;

    /// <summary>
    /// Judges by the face drawn on the button, not by the stored count, so a page that stores a new
    /// count without redrawing fails. Levels count from 1 and the buttons from 0, so level 51 has
    /// no button to ask.
    /// </summary>
    static bool Unlocked(int level) => Page._LevelsButton[level - 1].GetComponent<MeshRenderer>()!.Material!.Texture == ProgressionSprites.UnlockedFace;

    /// <summary>
    /// Relies on the three stars being the button's first three children; a child placed before
    /// them would be counted in their stead. A star that is not earned has its renderer off.
    /// </summary>
    static int StarsShown(int level) =>
        Page._LevelsButton[level - 1].Transform.Children.Take(3).Count(c => c.SceneObject.GetComponent<MeshRenderer>()!.Enabled);

    /// <summary>
    /// Writes the numbers as given, with no upper bound, which is what lets a test store 99 for a
    /// level. It must be called from a seed, since the page adds the stars up on opening.
    /// </summary>
    static void Stars(params (int Level, int Stars)[] stars)
    {
        foreach (var (level, n) in stars) Prefs.SetInt(GlobalVariables.StarsKey(level), n);
    }

    /// <summary>
    /// With nothing seeded, the page itself stores a count of 1. The details open without a touch,
    /// and their figures must match the first plan: its stops, the sum of its leg times, and its
    /// full XP as the third target.
    /// </summary>
    [Fact]
    public void AFreshInstallOpensLevelOnesDetailsWithOnlyLevelOneUnlocked()
    {
        var f = Open();
        Assert.Equal(1, Prefs.GetInt(GlobalVariables.sTotalUnlockedLevels));
        Assert.True(Unlocked(1));
        // Starts at 2 and takes 49 numbers, so it covers levels 2 to 50.
        Assert.All(Enumerable.Range(2, 49), n => Assert.False(Unlocked(n)));
        Assert.Equal("0", Page._StarsCount!.Text);
        Assert.Equal("0", Page._CoinsText!.Text);
        f.Run(0.45f);
        Assert.Equal(1, GlobalVariables.iCurrentLevel);
        f.Run(1.6f);
        Assert.Equal(e_POPUP_STATE.LevelDetails, Page.mPopUpState);
        Assert.Equal("Level 1", Page._LevelNo!.Text);
        var plan = LevelPlans.All[0];
        Assert.Equal(plan.Stops.ToString(), Page._StopsText!.Text);
        Assert.Equal(LevelSelectionHandler.TimeText(plan.LegTimes.Sum()), Page._TimerText!.Text);
        Assert.Equal(plan.MaxXp.ToString(), Page._XP3!.Text);
    }

    // U stored, N reached by the last completion: the count afterwards and whether the gate pop-up opens
    [Theory]
    [InlineData(1, 2, 2, false)]
    [InlineData(7, 8, 8, false)]
    [InlineData(5, 6, 5, true)]
    [InlineData(45, 46, 45, true)]
    [InlineData(20, 4, 20, false)]   // a replay of level 3
    [InlineData(10, 0, 10, false)]
    [InlineData(50, 50, 50, false)]
    public void OpeningAfterALevelAdvancesTheCountExceptOntoAGate(int stored, int reached, int after, bool gatePopUp)
    {
        var f = Open(() =>
        {
            Prefs.SetInt(GlobalVariables.sTotalUnlockedLevels, stored);
            Prefs.SetInt(GlobalVariables.sTotalLevelsToUnlock, reached);
        });
        // The count has already moved 0.1 seconds in, before the pop-up is due. With 7 stored and
        // 8 reached it becomes 8; with 5 stored and 6 reached it stays 5, because level 6 lies
        // behind a gate.
        Assert.Equal(after, Prefs.GetInt(GlobalVariables.sTotalUnlockedLevels));
        Assert.True(Unlocked(after));
        // Level 50 is the last button, so there is no next one to find locked.
        if (after < 50) Assert.False(Unlocked(after + 1));
        f.Run(0.7f);
        Assert.Equal(gatePopUp, Page.mPopUpState == e_POPUP_STATE.UnlockUsingStarsPopUp);
        Assert.Equal(gatePopUp, Page._UnlockUsingStarsPopUp!.IsVisible);
    }

    /// <summary>
    /// Stops the player in front of level 6 with its pop-up open. Eleven stars are dealt as 3, 3, 3
    /// and 2 to levels 1 to 4, twelve as four threes, and none writes nothing; more than 15 would
    /// spill on to level 6.
    /// </summary>
    static Flow AtGateSix(int stars, int coins)
    {
        var f = Open(() =>
        {
            Prefs.SetInt(GlobalVariables.sTotalUnlockedLevels, 5);
            Prefs.SetInt(GlobalVariables.sTotalLevelsToUnlock, 6);
            Prefs.SetInt(GlobalVariables.sTotalCoinsAvaliable, coins);
            // spread over levels 1 to 5, at most three each
            for (int level = 1, left = stars; left > 0; level++, left -= 3) Stars((level, Math.Min(3, left)));
        });
        f.Run(0.7f);
        Assert.Equal(e_POPUP_STATE.UnlockUsingStarsPopUp, Page.mPopUpState);
        return f;
    }

    /// <summary>
    /// A stored 99 must enter the total as 3. The pop-up then reads 12 needed against 3 held, and
    /// asking to unlock with stars leaves the count at 5; taken at face value, the 99 would have
    /// passed the gate.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(int.MaxValue)]
    public void AStoredBestAboveThreeCountsAsThreeAndOpensNoGate(int stored)
    {
        var f = Open(() =>
        {
            Prefs.SetInt(GlobalVariables.sTotalUnlockedLevels, 5);
            Prefs.SetInt(GlobalVariables.sTotalLevelsToUnlock, 6);
            Stars((3, stored));
        });
        f.Run(0.7f);
        Assert.Equal(e_POPUP_STATE.UnlockUsingStarsPopUp, Page.mPopUpState);
        Assert.Equal(": 12\n: 3", Page._StarReqText!.Text);
        Page.OnButtonClick("UnlockUsingStars");
        f.Run(1.2f);
        Assert.Equal(5, Prefs.GetInt(GlobalVariables.sTotalUnlockedLevels));
        Assert.Equal(3, Prefs.GetInt(GlobalVariables.sTotalStarsGained));
        Assert.False(Unlocked(6));
        Assert.Equal(3, StarsShown(3));
    }

    // stars held, coins held, the action: the count, the balance and the page state after it
    [Theory]
    [InlineData(11, 10000, "UnlockUsingStars", 5, 10000, e_POPUP_STATE.UnlockUsingStarsPopUp)]
    [InlineData(11, 10000, "UnlockUsingCoins", 6, 0, e_POPUP_STATE.Levels)]
    [InlineData(12, 0, "UnlockUsingStars", 6, 0, e_POPUP_STATE.Levels)]
    // too few coins: nothing is paid and the pop-up stays, saying why (as too few stars do)
    [InlineData(11, 9999, "UnlockUsingCoins", 5, 9999, e_POPUP_STATE.UnlockUsingStarsPopUp)]
    [InlineData(11, 25000, "Cancel_star", 5, 25000, e_POPUP_STATE.Levels)]
    public void TheGatePopUpOpensForStarsHeldOrCoinsPaid(int stars, int coins, string action, int unlocked, int balance, e_POPUP_STATE state)
    {
        // The rows stand on both sides of each price: 11 and 12 stars against 12, 9999 and 10000
        // coins against 10000. Paying with exactly 10000 leaves 0, while opening with stars leaves
        // the coins alone.
        var f = AtGateSix(stars, coins);
        Assert.Equal($": 12\n: {stars}", Page._StarReqText!.Text);
        Assert.Equal($": 10000\n: {coins}", Page._CoinReqText!.Text);
        Assert.False(Page.AllLevels_obj!.ActiveSelf);   // the strip cannot be touched under it
        Page.OnButtonClick(action);
        f.Run(1.2f);
        Assert.Equal(unlocked, Prefs.GetInt(GlobalVariables.sTotalUnlockedLevels));
        Assert.Equal(balance, Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));
        Assert.Equal(stars, Prefs.GetInt(GlobalVariables.sTotalStarsGained));   // stars are never spent
        Assert.Equal(state, Page.mPopUpState);
        Assert.Equal(unlocked == 6, Unlocked(6));
        // The lock badge goes exactly when the gate opens, so a refused or cancelled pop-up must
        // leave it in place.
        Assert.Equal(unlocked == 6, !Page._UnlockLevel6!.ActiveSelf);
        if (unlocked == 6) Assert.Equal(balance.ToString(), Page._CoinsText!.Text);
    }

    /// <summary>
    /// The gate on offer is the one directly after the unlocked count: with 5 unlocked that is 6,
    /// with 10 it is 11. With 4 unlocked the badge for 6 is still one level too far, and a badge
    /// name without a number opens nothing.
    /// </summary>
    [Theory]
    [InlineData(5, "Unlock6", true)]
    [InlineData(5, "Unlock11", false)]
    [InlineData(10, "Unlock11", true)]
    [InlineData(4, "Unlock6", false)]
    [InlineData(5, "UnlockX", false)]
    public void ALockBadgeOpensThePopUpOnlyForTheGateOnOffer(int unlocked, string badge, bool opens)
    {
        var f = Open(() => Prefs.SetInt(GlobalVariables.sTotalUnlockedLevels, unlocked), 0.7f);
        // No reached level is seeded, so no pop-up has opened by itself and whatever opens next
        // comes from the badge.
        Assert.Equal(e_POPUP_STATE.Levels, Page.mPopUpState);
        Page.CheckClicks(badge);
        Assert.Equal(opens, Page.mPopUpState == e_POPUP_STATE.UnlockUsingStarsPopUp);
    }

    /// <summary>
    /// At 45 unlocked the badge for 41 is already gone and the one for 46 remains. Touch, payment
    /// and badge change are checked without running a frame in between, so they have to take effect
    /// within the calls themselves.
    /// </summary>
    [Fact]
    public void UnlockingTheLastGateHidesEveryBadge()
    {
        var f = Open(() =>
        {
            Prefs.SetInt(GlobalVariables.sTotalUnlockedLevels, 45);
            Prefs.SetInt(GlobalVariables.sTotalCoinsAvaliable, 350000);
        }, 0.7f);
        Assert.True(Page._UnlockLevel46!.ActiveSelf);
        Assert.False(Page._UnlockLevel41!.ActiveSelf);
        Page.CheckClicks("Unlock46");
        Page.OnButtonClick("UnlockUsingCoins");
        Assert.Equal(46, Prefs.GetInt(GlobalVariables.sTotalUnlockedLevels));
        Assert.All(new[] { Page._UnlockLevel6, Page._UnlockLevel21, Page._UnlockLevel46 }, b => Assert.False(b!.ActiveSelf));
    }

    /// <summary>
    /// The total is built from the levels' own entries, 3 for level 4 and 1 for level 9, and the
    /// resulting 4 replaces the stored 99. Level 5 has no entry and shows no star.
    /// </summary>
    [Fact]
    public void TheStripShowsEachLevelsBestStarsAndStoresTheirSum()
    {
        var f = Open(() =>
        {
            Prefs.SetInt(GlobalVariables.sTotalUnlockedLevels, 10);
            Prefs.SetInt(GlobalVariables.sTotalStarsGained, 99);   // a stale total is recomputed
            Stars((4, 3), (9, 1));
        });
        Assert.Equal(4, Prefs.GetInt(GlobalVariables.sTotalStarsGained));
        Assert.Equal("4", Page._StarsCount!.Text);
        Assert.Equal(3, StarsShown(4));
        Assert.Equal(1, StarsShown(9));
        Assert.Equal(0, StarsShown(5));
    }

    /// <summary>
    /// Level 9 is beyond the 3 unlocked, so neither the page state nor the current level may move.
    /// </summary>
    [Fact]
    public void TouchingALockedLevelChangesNothingAndALevelReadsFromItsName()
    {
        var f = Open(() => Prefs.SetInt(GlobalVariables.sTotalUnlockedLevels, 3), 0.7f);
        Page.CheckClicks("Level9");
        Assert.Equal(e_POPUP_STATE.Levels, Page.mPopUpState);
        Assert.Equal(1, GlobalVariables.iCurrentLevel);
        // text after "Level" that is no number is level 0, shown as level 1
        Page.CheckClicks("Levelxyz");
        f.Run(1.6f);
        Assert.Equal(e_POPUP_STATE.LevelDetails, Page.mPopUpState);
        Assert.Equal(1, GlobalVariables.iCurrentLevel);
        Assert.Equal("Level 1", Page._LevelNo!.Text);
    }

    [Fact]
    public void ATouchOnTheStripOpensTheLevelUnderTheFinger()
    {
        var f = Open(() => Prefs.SetInt(GlobalVariables.sTotalUnlockedLevels, 3), 0.7f);
        var cam = Switchback.Engine.Camera.Main!;
        f.Run(1f);   // the camera has settled
        // Taken after the camera has come to rest, because the same button projects to another
        // point while the camera moves. Index 1 is level 2.
        var at = cam.WorldToScreenPoint(Page._LevelsButton[1].Transform.Position);
        // Press and release are fed with a frame between them and at the same point, so the page
        // sees a tap and not a drag.
        f.Rt.Input.FeedPointer(0, new Vector2(at.X, at.Y), true);
        f.Run(1 / 60f);
        f.Rt.Input.FeedPointer(0, new Vector2(at.X, at.Y), false);
        f.Run(1.6f);
        Assert.Equal(2, GlobalVariables.iCurrentLevel);
        Assert.Equal(e_POPUP_STATE.LevelDetails, Page.mPopUpState);
        // The marker travels to the button, so its place is compared within 0.2 units and not
        // exactly.
        Assert.Equal(Page._LevelsButton[1].Transform.Position + LevelSelectionHandler.MarkerOffset, Page._AnimationObj!.Transform.Position, new Vec3Comparer(0.2f));
    }

    /// <summary>
    /// Treats two points as equal when they are no further apart than the tolerance, the limit
    /// itself included.
    /// </summary>
    sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Points that compare equal must share a hash code, and with a tolerance no hash of the
        /// coordinates could promise that, so there is one constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// Reached level and count are seeded alike, so the details open by themselves and Play can be
    /// pressed. With 1 unlocked the advert counter must stay put, with 2 it must move.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void PlayLoadsTheLevelsSceneOnceAndAdvertisesOnlyWithMoreThanOneLevel(int unlocked, bool advert)
    {
        var f = Open(() =>
        {
            Prefs.SetInt(GlobalVariables.sTotalUnlockedLevels, unlocked);
            Prefs.SetInt(GlobalVariables.sTotalLevelsToUnlock, unlocked);
            GlobalVariables.iCurrentLevel = unlocked;
            Switchback.Content.Ui.HouseAds.EnsureGateway();
        });
        f.Run(2.2f);
        Assert.Equal(e_POPUP_STATE.LevelDetails, Page.mPopUpState);
        int before = AdManager.num;
        // Forgets the level page's own load, so that the list compared below holds just what Play
        // caused; a second load from the double tap would show up as an extra entry.
        f.Loaded.Clear();
        Assert.True(f.Rt.Ui.Click("Play"));
        // a double tap: the second lands in the transition and is ignored
        Assert.True(f.Rt.Ui.Click("Play"));
        // The state drops to None within the tap itself, before a frame has run.
        Assert.Equal(e_POPUP_STATE.None, Page.mPopUpState);
        Assert.Equal(advert, AdManager.num != before);
        AdManager.num = 0;   // the rotation is the process's: leave it as a fresh run has it
        f.RunUntil(SceneFlow.LoadingScene, 1f);
        Assert.Equal(new[] { SceneFlow.LoadingScene }, f.Loaded);
        string scene = LevelThemes.SceneForLevel(unlocked);
        Assert.Equal(scene, GlobalVariables.sSceneToBeLoaded);
        Assert.Equal(scene, LevelSelectionHandler.PlayingTheme);
    }

    /// <summary>
    /// The picture cannot be worked out from the scene: levels 47 and 7 share DesertTheme2 but have
    /// pictures 2 and 5, and GreenIland_theme goes with both 8 and 0.
    /// </summary>
    [Theory]
    [InlineData(47, 2, "DesertTheme2")]
    [InlineData(48, 0, "snowTheme")]
    [InlineData(49, 0, "DayTheme_new")]
    [InlineData(45, 8, "GreenIland_theme")]
    [InlineData(50, 7, "City theme")]
    [InlineData(7, 5, "DesertTheme2")]
    [InlineData(1, 0, "GreenIland_theme")]
    public void EachLevelHasItsPictureAndScene(int level, int picture, string scene)
    {
        Assert.Equal(picture, LevelSelectionHandler.ThemePicture(level));
        Assert.Equal(scene, LevelThemes.SceneForLevel(level));
    }

    /// <summary>
    /// Both parts are padded to two digits: 95 seconds is one minute and 35, shown as 01:35, and 59
    /// still has 00 minutes.
    /// </summary>
    [Theory]
    [InlineData(95, "01:35")]
    [InlineData(600, "10:00")]
    [InlineData(59, "00:59")]
    [InlineData(0, "00:00")]
    public void TheTimeLimitReadsInMinutesAndSeconds(int seconds, string shown) => Assert.Equal(shown, LevelSelectionHandler.TimeText(seconds));

    [Fact]
    public void EveryButtonCarriesTheFiguresOfItsLevelsRecord()
    {
        var f = Open();
        new AllLevelsData().loadXmlData();
        for (int n = 1; n <= 50; n++)
        {
            var d = Page._LevelsButton[n - 1].GetComponent<LevelDetailsInLevelSelection>()!;
            Assert.Equal("Level" + n, Page._LevelsButton[n - 1].Name);
            // Fills the static fields read below with level n's record, so it has to come before
            // them on every pass; otherwise the previous level's figures would be compared.
            AllLevelsData.GetMyLeveldata(n);
            Assert.Equal(AllLevelsData.LevelStops, d.mi_StopsCount);
            Assert.Equal(AllLevelsData.MaxXp, d.mi_XPTotal);
            // The time is the sum over as many entries as the level has stops; entries after those
            // do not count.
            Assert.Equal(AllLevelsData.StopTimes.Take(d.mi_StopsCount).Sum(), d.mi_TimerCountinSec);
        }
    }

    /// <summary>
    /// The targets are 50, 85 and 100 per cent of the total, with fractions rounded up: half of 333
    /// is 166.5 and gives 167, and 85 per cent is 283.05 and gives 284, where rounding to the
    /// nearest would give 283.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 850, 1000)]
    [InlineData(333, 167, 284, 333)]
    public void TheXpTargetsFollowTheLevelsRule(int total, int one, int two, int three)
    {
        var f = new Flow(null);
        var d = new SceneObject("Button").AddComponent<LevelDetailsInLevelSelection>(x => x.mi_XPTotal = total);
        Assert.Equal((one, two, three), (d.mi_XP1, d.mi_XP2, d.mi_XP3));
    }

    // ---------- the camera

    static (Flow F, LevelSelectionCamera Cam) Camera1080()
    {
        // With all 50 levels open a touch on any button is accepted, and with no reached level
        // seeded no pop-up opens to take the camera away from the test.
        var f = Open(() => Prefs.SetInt(GlobalVariables.sTotalUnlockedLevels, 50), 0.7f);
        f.Rt.Screen.Width = 1920;
        f.Rt.Screen.Height = 1080;
        return (f, Page._cameraScr!);
    }

    /// <summary>
    /// On a screen 1080 high the tenths end at 108 and 972, so 100 and 990 fall in the dead bands
    /// and 500 between them.
    /// </summary>
    [Theory]
    [InlineData(100f, false)]
    [InlineData(990f, false)]
    [InlineData(500f, true)]
    public void ADragStartsOnlyBetweenTheTopAndBottomTenths(float y, bool starts)
    {
        var (f, cam) = Camera1080();
        f.Rt.Input.FeedPointer(0, new Vector2(900, y), true);
        f.Run(1 / 60f);
        Assert.Equal(starts, cam.onpress);
        f.Rt.Input.FeedPointer(0, new Vector2(900, y), false);
        f.Run(1 / 60f);
    }

    [Fact]
    public void ADragScrollsTheCarrierAndCoastsLosingATenthEachFrame()
    {
        var (f, cam) = Camera1080();
        var carrier = cam.dragObj!.Transform;
        // A fixed starting place keeps the pull at the strip's ends out of the measured distances.
        cam.JumpTo(40f);
        f.Rt.Input.FeedPointer(0, new Vector2(1000, 500), true);
        f.Run(1 / 60f);
        float x0 = carrier.Position.X;
        f.Rt.Input.FeedPointer(0, new Vector2(900, 500), true);
        f.Run(1 / 60f);
        // The finger went 100 pixels to the left, and the carrier moves the opposite way, to the
        // right.
        Assert.Equal(x0 + 1.06f, carrier.Position.X, 3);
        // Set by hand just before the release, so the coast starts from a known speed instead of
        // what the drag left behind.
        cam.offset = 0.5f;
        f.Rt.Input.FeedPointer(0, new Vector2(900, 500), false);
        f.Run(1 / 60f);
        // Read after the release frame, so the difference below is the step of the one frame that
        // follows it.
        float x1 = carrier.Position.X;
        f.Run(1 / 60f);
        Assert.Equal(0.81f, carrier.Position.X - x1, 3);
    }

    /// <summary>
    /// Starts 3 units beyond the right end. Two seconds later it may still be up to 0.05 outside,
    /// but hardly any overshoot to the inside is accepted.
    /// </summary>
    [Fact]
    public void PastAnEndTheCarrierIsPulledBack()
    {
        var (f, cam) = Camera1080();
        var carrier = cam.dragObj!.Transform;
        carrier.Position = carrier.Position with { X = cam.RightLimit + 3f };
        f.Run(2f);
        Assert.InRange(carrier.Position.X, cam.RightLimit - 0.01f, cam.RightLimit + 0.05f);
    }

    [Fact]
    public void TheDetailsZoomBesideTheButtonAndClosingReturnsWhereTheCameraWas()
    {
        var (f, cam) = Camera1080();
        var button = Page._LevelsButton[9].Transform.Position;
        var before = cam.Transform.Position;
        Page.CheckClicks("Level10");
        f.Run(2f);
        Assert.Equal(e_POPUP_STATE.LevelDetails, Page.mPopUpState);
        // The target lies 3 units to the right of level 10's button at the button's height, with
        // the camera's own depth kept.
        Assert.Equal(new Vector3(button.X + 3f, button.Y, before.Z), cam.newpos);
        // Any leftover coasting must be gone, or it would go on moving the strip under the open
        // details.
        Assert.Equal(0f, cam.offset);
        Page.OnButtonClick("Close");
        // Closing sets the zoom and the way back at once, so both targets are checked before a
        // frame runs; the page state follows only after the wait.
        Assert.Equal(5f, cam.newFieldOfView);
        Assert.Equal(cam.transformPos, cam.newpos);
        f.Run(1.2f);
        Assert.Equal(e_POPUP_STATE.Levels, Page.mPopUpState);
    }
}
