/*
 * Drives the train showroom as a player would, by opening the page, pressing its buttons by name
 * and letting simulated time pass, then reads back the panel, the preferences and the stage. Open
 * seeds the stored state and loads the page, and ShowTrain steps to a given train; most tests
 * start from one or both. Ownership is a string with one character per train, where '1' marks an
 * owned one, and it is kept beside a separate count. Selected trains and array positions count
 * from 0 while train numbers count from 1, so conversions between the two appear throughout. A
 * second test class checks which upgrade picture is chosen from that same ownership string.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Ads;
using Switchback.Game.Frontend;
using Switchback.Game.Progression;
using Switchback.Game.State;
using Xunit;
using static Switchback.Tests.Game.FrontendFlowTests;

namespace Switchback.Tests.Game;

/// <summary>The showroom: its panel, the train changes, ownership, buying, the video trains, free coins and its camera.</summary>
public class TrainSelectionTests
{
    /// <summary>
    /// Looked up afresh at each use, so it follows whichever page is current. It is null until a
    /// test has opened the showroom.
    /// </summary>
    static TrainSelectionHandler Page => TrainSelectionHandler.Instance!;

    /// <summary>The showroom with its panel in and answering.</summary>
    static Flow Open(Action? seed = null, float settle = 2f)
    {
        // The order matters: the Flow comes first, then the seed, then the page, because the page
        // works on the stored values as it is made. Seeding after opening would test a page that
        // had already settled on other values.
        var f = new Flow(null);
        seed?.Invoke();
        f.Open(SceneFlow.TrainSelection, settle);
        return f;
    }

    static string Owned => Prefs.GetString(GlobalVariables.sTrainsUnlockedString);

    static Flow ShowTrain(Flow f, int trainId)
    {
        // The selection wraps after the twentieth train, so the loop ends for any trainId from 1
        // to 20 and would never end for one outside that range. The 2.3 seconds let each change
        // finish, as a press made while the panel is away is ignored.
        while (GlobalVariables.i_CurrentTrainSelected + 1 != trainId)
        {
            Page.OnButtonClick("Next");
            f.Run(2.3f);
        }
        return f;
    }

    // what the panel offers: Play, a price with Buy, or the watch-to-unlock control
    [Theory]
    [InlineData(1, "play", "")]
    [InlineData(2, "watch", "")]
    [InlineData(3, "buy", "10,000")]
    [InlineData(10, "buy", "1,10,000")]
    [InlineData(20, "buy", "2,00,000")]
    public void AFreshInstallOwnsTrainOneAndThePanelOffersEachTrainItsWay(int trainId, string offer, string label)
    {
        var f = Open(() => GlobalVariables.i_CurrentTrainSelected = trainId - 1);
        Assert.Equal(TrainSelectionHandler.FirstTrainOwned, Owned);
        // Play is judged by its image and whether it can be pressed, while the Buy and watch
        // controls are judged by whether their objects are active.
        Assert.Equal(offer == "play", Page._gPlayButton!.GetComponent<UiImage>()!.Enabled);
        Assert.Equal(offer == "play", Page._gPlayButton.GetComponent<Button>()!.Interactable);
        Assert.Equal(offer == "buy", Page._gBuyButton!.ActiveSelf);
        Assert.Equal(offer == "watch", Page._fconnect_btn!.ActiveSelf);
        Assert.Equal(offer != "watch", Page.freeCash_btn!.ActiveSelf);
        // Prices are grouped with three digits at the right and pairs before them, so 110000 reads
        // 1,10,000. The label is empty when the train is not sold for coins.
        Assert.Equal(label, Page._tTrainCost!.Text);
        Assert.Equal(TrainSelectionHandler.Train_names[trainId - 1], Page.Train_name_txt!.Text);
        Assert.Equal(TrainSelectionHandler.Train_pOut[trainId - 1] + "KW", Page.Train_pOut_txt!.Text);
    }

    [Fact]
    public void TrainOnesPowerReads750KW()
    {
        Open();
        Assert.Equal("750KW", Page.Train_pOut_txt!.Text);
        Assert.Equal("COAL", Page.Train_pType_txt!.Text);
        Assert.Equal("1800MM", Page.Train_Guage_txt!.Text);
    }

    [Theory]
    [InlineData(10000, true, 0, "10100000000000000000", 1)]
    [InlineData(12345, true, 2345, "10100000000000000000", 1)]
    [InlineData(9999, false, 9999, TrainSelectionHandler.FirstTrainOwned, 0)]
    public void BuyingTrainThreeTakesItsPriceAndShowsPlayAtOnce(int coins, bool bought, int left, string owned, int count)
    {
        var f = ShowTrain(Open(() => Prefs.SetInt(GlobalVariables.sTotalCoinsAvaliable, coins)), 3);
        Page.OnButtonClick("Buy");
        // With 12345 coins the price of 10000 leaves 2345, and 10000 exactly is enough. At 9999
        // nothing may change, neither the coins nor the ownership nor the panel.
        Assert.Equal(left, Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));
        Assert.Equal(owned, Owned);
        // The count starts at 0 although train one is already owned, so the first purchase brings
        // it to 1 while the string holds two marks.
        Assert.Equal(count, Prefs.GetInt(GlobalVariables.sTotalTrainsUnlocked));
        Assert.Equal(bought, Page._gPlayButton!.GetComponent<UiImage>()!.Enabled);
        Assert.Equal(!bought, Page._gBuyButton!.ActiveSelf);
        Assert.Equal(left.ToString(), Page._tAvaliableCoinCount!.Text);
    }

    [Fact]
    public void AVideoTrainIsNeverSoldForCoins()
    {
        var f = ShowTrain(Open(() => Prefs.SetInt(GlobalVariables.sTotalCoinsAvaliable, 100000)), 2);
        // Called directly because the panel shows no Buy button for train 2. The 100000 coins far
        // exceed its listed price of 5000, so a refusal cannot come from lack of money.
        Page.OnBuyTrainClick();
        Assert.Equal(100000, Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));
        Assert.Equal(TrainSelectionHandler.FirstTrainOwned, Owned);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(5, 4)]
    public void ACompletedVideoUnlocksTheShownVideoTrain(int trainId, int position)
    {
        var f = ShowTrain(Open(), trainId);
        // no advertisements: the video is granted at once, so the request is really made
        Switchback.Content.Ui.HouseAds.Install(adsEnabled: false);
        Switchback.Content.Ui.HouseAds.EnsureGateway();
        Page.watchtounlock();
        // The value 1 marks a pending unlock request. It has to be there before the reward arrives
        // and be back at 0 afterwards.
        Assert.Equal(1, AdManager.Instance!.rewardType);
        AdManager.Instance.OnRewardedEarned();
        Assert.Equal('1', Owned[position]);
        // Two marks in all, train one and the new one, so no other train was unlocked along the
        // way.
        Assert.Equal(2, Owned.Count(c => c == '1'));
        Assert.Equal(0, AdManager.Instance.rewardType);
        Assert.True(Page._gPlayButton!.GetComponent<UiImage>()!.Enabled);
        Assert.False(Page._fconnect_btn!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WatchToUnlockWithNoVideoToShowMarksNothing(bool service)
    {
        var f = ShowTrain(Open(), 2);
        // a video asked for while the service is still loading one (or with no service at all) is never shown
        if (service) Switchback.Content.Ui.HouseAds.Install(adsEnabled: true);
        var ads = Switchback.Content.Ui.HouseAds.EnsureGateway();
        Page.watchtounlock();
        // No request may stay pending when no video is shown.
        Assert.Equal(0, ads.rewardType);
        Assert.False(CheckOwned(2));
    }

    static bool CheckOwned(int trainId) => TrainSelectionHandler.CheckWhetherTrainUnlocked(trainId);

    [Theory]
    [InlineData(0, 2500)]
    [InlineData(400, 2900)]
    public void FreeCoinsAdd2500ASecondAfterTheButton(int coins, int after)
    {
        var f = Open(() => Prefs.SetInt(GlobalVariables.sTotalCoinsAvaliable, coins));
        Page.OnButtonClick("freeCash");
        // The two checks fall at 0.9 and 1.1 seconds, on either side of the one-second delay, so
        // paying out at once or much later would both fail.
        f.Run(0.9f);
        Assert.Equal(coins, Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));
        f.Run(0.2f);
        Assert.Equal(after, Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));
        Assert.Equal(after.ToString(), Page._tAvaliableCoinCount!.Text);
    }

    [Theory]
    [InlineData(TrainSelectionHandler.AllTrainsOwned, 7, TrainSelectionHandler.AllTrainsOwned, 20)]
    [InlineData("10100000000000000000", 20, TrainSelectionHandler.AllTrainsOwned, 20)]
    [InlineData("10100000000000000000", 1, "10100000000000000000", 1)]
    public void OwnershipIsSyncedWhenThePageIsMade(string stored, int count, string owned, int countAfter)
    {
        Open(() =>
        {
            Prefs.SetString(GlobalVariables.sTrainsUnlockedString, stored);
            Prefs.SetInt(GlobalVariables.sTotalTrainsUnlocked, count);
        }, 0.1f);
        // Either record can complete the other: a full string lifts a count of 7 to 20, and a
        // count of 20 fills the string. With neither full, both stay as stored, even though two
        // marks stand beside a count of 1.
        Assert.Equal(owned, Owned);
        Assert.Equal(countAfter, Prefs.GetInt(GlobalVariables.sTotalTrainsUnlocked));
    }

    [Theory]
    [InlineData(int.MaxValue, 20)]   // held at the most there can be, never wrapped round
    [InlineData(19, 20)]
    [InlineData(-7, 1)]              // a negative count is damage: it counts as 0
    [InlineData(int.MinValue, 1)]
    public void TheUnlockedTrainCountNeitherWrapsNorCountsADamagedValue(int stored, int after)
    {
        var f = Open(() => Prefs.SetInt(GlobalVariables.sTotalTrainsUnlocked, stored));
        // Clears what opening the page may have logged, so that the check at the end sees only
        // what the unlock wrote.
        Log.Clear();
        Page.OnUnlockTrain(3);
        // A stored 19 becomes 20 and the largest int also ends at 20, where a plain addition would
        // overflow. Both negative values are first taken as 0 and then become 1.
        Assert.Equal(after, Prefs.GetInt(GlobalVariables.sTotalTrainsUnlocked));
        Assert.Equal("10100000000000000000", Owned);
        Assert.Equal(stored < 0, Log.Contains(GlobalVariables.sTotalTrainsUnlocked, LogLevel.Warning));
    }

    [Fact]
    public void TheControlThatMarksTrainTwoTouchesOnlyTheString()
    {
        Open();
        Page.OnUnlockTraina();
        // The second character is train 2. The count stays at 0, unlike after OnUnlockTrain, which
        // changes both.
        Assert.Equal("11000000000000000000", Owned);
        Assert.Equal(0, Prefs.GetInt(GlobalVariables.sTotalTrainsUnlocked));
        // a short string is padded rather than losing the mark
        Prefs.SetString(GlobalVariables.sTrainsUnlockedString, "1");
        Page.OnUnlockTrain(4);
        Assert.Equal("1001", Owned);
    }

    /// <summary>The trains whose meshes are drawn now.</summary>
    static int[] Drawn() => Page._selectionTrainScrs.Select((t, i) => (t, i))
        .Where(p => p.t.GetComponentsInChildren<MeshRenderer>(true).Any(r => r.Enabled)).Select(p => p.i).ToArray();

    [Fact]
    public void OnlyTheShownTrainStandsOnTheStageAndItsBarsReadItsFigures()
    {
        var f = Open();
        // These are array positions, so 0 is train one and the 19 further down is train twenty,
        // reached by one step back from the first.
        Assert.Equal(new[] { 0 }, Drawn());
        float slowTop = Page._TopSpeedBar!.FillAmount, slowPickUp = Page._PickUpBar!.FillAmount;
        Assert.Equal("60", Page._TopSpeedValue!.Text);
        Page.OnButtonClick("Prev");
        f.Run(2.3f);
        Assert.Equal(new[] { 19 }, Drawn());
        // the dearest train runs faster and picks up faster than the first: both its bars are longer
        Assert.True(Page._TopSpeedBar.FillAmount > 2f * slowTop, $"{Page._TopSpeedBar.FillAmount} against {slowTop}");
        Assert.True(Page._PickUpBar.FillAmount > 2f * slowPickUp, $"{Page._PickUpBar.FillAmount} against {slowPickUp}");
        Assert.Equal("180", Page._TopSpeedValue.Text);
        // the camera frames the whole train: it follows the shown train's own anchor
        f.Run(3f);
        var camera = Page._cameraScr!;
        Assert.Same(Page._selectionTrainScrs[19].TrainFrontViewCameraPos, camera._Target);
        Assert.True(Vector3.Distance(camera.Transform.Position, camera._Target!.Position) < 1f);
    }

    [Fact]
    public void BuyingATrainCheersWithLightConfettiAndAHornAndOffersPlay()
    {
        var f = ShowTrain(Open(() => Prefs.SetInt(GlobalVariables.sTotalCoinsAvaliable, 20000)), 3);
        var stage = ShowroomStage.Instance!;
        // Taken before the purchase as the level to which the light must return.
        float lit = stage._StageLight!.Intensity;
        Assert.Equal(0, stage.Cheers);
        Page.OnButtonClick("Buy");
        Assert.Equal(1, stage.Cheers);
        Assert.True(stage._StageLight.Intensity > lit, "the light does not flare");
        Assert.All(stage._Confetti, c => Assert.True(c.Count > 0, $"{c.SceneObject.Name} throws nothing"));
        Assert.True(Page._gPlayButton!.GetComponent<UiImage>()!.Enabled);
        f.Run(5f);
        // the flare dies back and the confetti falls
        Assert.Equal(lit, stage._StageLight.Intensity, 2);
        Assert.All(stage._Confetti, c => Assert.Equal(0, c.Count));
        // a train that cannot be afforded brings no cheer
        ShowTrain(f, 6);
        Page.OnButtonClick("Buy");
        Assert.Equal(1, stage.Cheers);
    }

    [Theory]
    [InlineData(19, "Next", 0)]
    [InlineData(0, "Prev", 19)]
    [InlineData(4, "NextStore", 5)]
    [InlineData(4, "PrevStore", 3)]
    public void NextAndPrevWrapRoundTheTwentyTrains(int from, string button, int to)
    {
        var f = Open(() => GlobalVariables.i_CurrentTrainSelected = from);
        Page.OnButtonClick(button);
        Page.OnButtonClick(button);   // the second press lands while the panel is away
        // Only one step is taken for two presses: from 19, Next gives 0 and not 1.
        Assert.Equal(to, GlobalVariables.i_CurrentTrainSelected);
        f.Run(2.3f);
        Assert.Equal(eMENU_STATE.TrainSelection, GlobalVariables.mMenuState);
        Assert.Equal(TrainSelectionHandler.Train_names[to], Page.Train_name_txt!.Text);
    }

    [Fact]
    public void PlayOnATrainNotOwnedDoesNothingAndOnAnOwnedOneOpensTheLevelPageWithIt()
    {
        // Position 2 is train 3, which a fresh install does not own. Two steps back then lead to
        // train one, which it does.
        var f = Open(() => GlobalVariables.i_CurrentTrainSelected = 2);
        Page.OnButtonClick("Play");
        // The page state tells whether a press was accepted: it stays at ButtonEnabled when Play
        // is refused and turns to Animating when the page starts to leave.
        Assert.Equal(e_TRAINSELECTIONPAGE_sSTATE.ButtonEnabled, Page.mState);
        Page.OnButtonClick("Prev");
        f.Run(2.3f);
        Page.OnButtonClick("Prev");
        f.Run(2.3f);
        Assert.Equal(0, GlobalVariables.i_CurrentTrainSelected);
        Page.OnButtonClick("Play");
        Assert.Equal(e_TRAINSELECTIONPAGE_sSTATE.Animating, Page.mState);
        f.RunUntil(SceneFlow.LevelSelection, 1f);
        Assert.Equal(0, GlobalVariables.i_CurrentTrainSelected);
    }

    [Theory]
    [InlineData(3, null, true)]
    [InlineData(3, "true", false)]
    [InlineData(4, null, false)]
    public void TheHintRunsOnceOnTheFirstVisitWithThreeLevels(int unlocked, string? shownBefore, bool hint)
    {
        var f = Open(() =>
        {
            Prefs.SetInt(GlobalVariables.sTotalUnlockedLevels, unlocked);
            if (shownBefore != null) Prefs.SetString(TrainSelectionHandler.TrainHintKey, shownBefore);
        }, 2.6f);
        // The hint moves the selection itself to position 19, so an unchanged 0 proves that it did
        // not run.
        Assert.Equal(hint ? 19 : 0, GlobalVariables.i_CurrentTrainSelected);
        Assert.Equal(hint, Page.handANim!.ActiveSelf);
        // With four levels the hint is passed over and the key reads "false", so it is not
        // recorded as shown.
        Assert.Equal(hint || shownBefore == "true" ? "true" : "false", Prefs.GetString(TrainSelectionHandler.TrainHintKey));
    }

    [Fact]
    public void TheStarCounterShowsTheSumOfTheBestStars()
    {
        Open(() =>
        {
            // The stored total of 40 is deliberately out of step with the levels. The page has to
            // add up 3 + 2 and write 5 over it.
            Prefs.SetInt(GlobalVariables.sTotalStarsGained, 40);
            Prefs.SetInt(GlobalVariables.StarsKey(2), 3);
            Prefs.SetInt(GlobalVariables.StarsKey(50), 2);
        });
        Assert.Equal("5", Page._tAvaliableStarCount!.Text);
        Assert.Equal(5, Prefs.GetInt(GlobalVariables.sTotalStarsGained));
    }

    // ---------- the camera and the turntable

    static (Flow F, TrainSelectionCamera Cam, Transform Anchor, Vector3 Start) Dragging()
    {
        var f = Open(() => { }, 0f);
        // The screen size is set before the page runs on, because the touch limits checked below
        // depend on it.
        f.Rt.Screen.Width = 1920;
        f.Rt.Screen.Height = 1080;
        f.Run(2.2f);
        var cam = Page._cameraScr!;
        var anchor = Page._selectionTrainScrs[0].TrainFrontViewCameraPos!;
        // Drags count only while this is set, so a page that had not settled would make the "no
        // drag" cases pass for the wrong reason.
        Assert.True(Page.mb_IsCameraRotationEnable);
        return (f, cam, anchor, anchor.LocalPosition);
    }

    static void Drag(Flow f, Vector2 from, Vector2 to)
    {
        // Press, move and release each get a frame of their own, so that the page sees the pointer
        // down at the first point and then at the second.
        f.Rt.Input.FeedPointer(0, from, true);
        f.Run(1 / 60f);
        f.Rt.Input.FeedPointer(0, to, true);
        f.Run(1 / 60f);
        f.Rt.Input.FeedPointer(0, to, false);
        f.Run(1 / 60f);
    }

    [Theory]
    [InlineData(1000, 500, 100, 0, 2f, 0f)]      // 100 px right: 2 units
    [InlineData(1000, 500, 300, 0, 2f, 0f)]      // never past x0 + 2
    [InlineData(1000, 500, 0, 50, 0f, -1f)]      // upward lowers it
    [InlineData(200, 500, 100, 0, 0f, 0f)]       // left of 240 px: no drag
    [InlineData(1000, 1000, 100, 0, 0f, 0f)]     // above 972 px: no drag
    public void ADragShiftsTheAnchorWithinItsLimits(float x, float y, float dx, float dy, float movedX, float movedY)
    {
        var (f, cam, anchor, start) = Dragging();
        // The limits leave an eighth of the width free at each side and a tenth of the height at
        // top and bottom: 1920 / 8 = 240 and 1080 / 10 = 108.
        Assert.Equal((240f, 1680f, 108f, 972f), (cam.xTouchLowerPos, cam.xTouchHigherPos, cam.yTouchLowerPos, cam.yTouchHigherPos));
        Drag(f, new Vector2(x, y), new Vector2(x + dx, y + dy));
        // Each pixel is worth 0.02 units, so 100 px moves 2 and 300 px would move 6 but is held at
        // 2. Vertically the sign is reversed, and 50 px up gives -1.
        Assert.Equal(start.X + movedX, anchor.LocalPosition.X, 3);
        Assert.Equal(start.Y + movedY, anchor.LocalPosition.Y, 3);
    }

    [Fact]
    public void TheAnchorNeverGoesBelowTheFloor()
    {
        var (f, _, anchor, _) = Dragging();
        // A rise of 700 px would lower the anchor by 14 units, so the result shows the floor at 0
        // and not the drag itself.
        Drag(f, new Vector2(1000, 200), new Vector2(1000, 900));
        Assert.Equal(0f, anchor.LocalPosition.Y, 3);
    }

    [Fact]
    public void TheTurntableTurnsTenDegreesASecond()
    {
        var f = Open(settle: 0.1f);
        var deck = SceneObject.FindComponent<CenterBaseRotation>()!;
        float a = deck.Transform.LocalEulerAngles.Y;
        f.Run(1f);
        // Adding 360 before the remainder keeps the difference right when the angle passes zero:
        // from 355 to 5 it gives 10 and not -350.
        Assert.Equal(10f, (deck.Transform.LocalEulerAngles.Y - a + 360f) % 360f, 1);
    }
}

/// <summary>The upgrade picture chosen from three trains' ownership.</summary>
public class WatchFinalUnlockTests
{
    static WatchFinalUnlock Make(string owned, int seed)
    {
        var f = new Flow(null);
        Prefs.SetString(GlobalVariables.sTrainsUnlockedString, owned);
        var pictures = Enumerable.Range(0, 4).Select(i => new SceneObject("Upgrade" + i)).ToArray();
        // The pictures start hidden, so one found active later was switched on by the choice under
        // test.
        foreach (var p in pictures) p.SetActive(false);
        return new SceneObject("Upgrade").AddComponent<WatchFinalUnlock>(w =>
        {
            w.Upgrade_img = pictures;
            // These are positions in the ownership string, so they stand for trains 2, 5 and 7.
            // The first three pictures go with them in that order.
            w.unlockCarIndex = new[] { 1, 4, 6 };
            w.Random = new Random(seed);
        });
    }

    [Fact]
    public void WithOneOfThreeOwnedEitherLockedPictureShowsEvenly()
    {
        var seen = new int[4];
        for (int seed = 0; seed < 400; seed++)
        {
            // Here train 5 is owned, which rules out picture 1 and leaves 0 and 2. Fixed seeds
            // make the outcome repeatable, and about 200 of the 400 draws should fall on each.
            var w = Make("10001000000000000000", seed);
            Assert.True(w.CheckMyCarsData());
            seen[w.randMcar]++;
            Assert.True(w.Upgrade_img[w.randMcar]!.ActiveSelf);
        }
        Assert.Equal(0, seen[1] + seen[3]);
        Assert.InRange(seen[0], 150, 250);
    }

    [Theory]
    [InlineData("11001000000000000000", 2, true)]   // only train 7 locked
    [InlineData("11001010000000000000", -1, false)] // all three owned
    public void TheLockedPictureOrNoneWhenAllAreOwned(string owned, int picture, bool result)
    {
        var w = Make(owned, 1);
        Assert.Equal(result, w.CheckMyCarsData());
        if (picture >= 0) Assert.Equal(picture, w.randMcar);
    }

    [Fact]
    public void WithNoneOwnedThePicturesTakeTurns()
    {
        // The turn counter is static and outlives each new Flow, so it is zeroed here in case
        // another test has moved it on.
        WatchFinalUnlock.MCount = 0;
        var shown = Enumerable.Range(0, 6).Select(i => { var w = Make(TrainSelectionHandler.FirstTrainOwned, i); w.CheckMyCarsData(); return w.randMcar; });
        // The sequence is lazy, so the six objects are made one after another during this
        // comparison. Picture 3, which belongs to none of the three trains, takes its turn here
        // too, and the fifth call starts again at 0.
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1 }, shown);
    }
}
