/*
 * Checks what the level, train and welcome pages tell the player after a tap, an unlock or a
 * purchase. A test seeds Prefs, opens a page through Flow, calls the page's click handler by
 * button name and then reads the notice or celebration text along with the saved values. Seeding
 * has to come before the page opens, and the timed texts only go away as Flow runs the clock on,
 * so the order of these steps matters.
 */
using Switchback.Content;
using Switchback.Engine;
using Switchback.Game.Frontend;
using Switchback.Game.Progression;
using Switchback.Game.State;
using Switchback.Game.UI;
using Xunit;
using static Switchback.Tests.Game.FrontendFlowTests;

namespace Switchback.Tests.Game;

/// <summary>The front end answers the player: the gate pop-up says why a way cannot be taken, a locked level says what
/// opens it, an unlock or a purchase is celebrated, and the welcome pop-up's caption says what its button does.</summary>
public class AnswersTests
{
    /// <summary>
    /// Looked up again at each use, so the page must be open before a test touches it.
    /// </summary>
    static LevelSelectionHandler Page => LevelSelectionHandler.Instance!;

    /// <summary>
    /// The seed runs after the Flow is made and before the page opens, so its values are in place
    /// when the page reads them. A short settle catches texts that show only briefly.
    /// </summary>
    static Flow OpenLevels(Action seed, float settle = 0.7f)
    {
        var f = new Flow(null);
        seed();
        f.Open(SceneFlow.LevelSelection, settle);
        return f;
    }

    /// <summary>
    /// Levels 1 to 5 are open and level 6 is next, which makes the page open with the gate pop-up
    /// up.
    /// </summary>
    static Flow AtGateSix(int stars, int coins) => OpenLevels(() =>
    {
        Prefs.SetInt(GlobalVariables.sTotalUnlockedLevels, 5);
        Prefs.SetInt(GlobalVariables.sTotalLevelsToUnlock, 6);
        Prefs.SetInt(GlobalVariables.sTotalCoinsAvaliable, coins);
        // Stars are dealt three to a level from level 1: 7 would give 3, 3 and 1, and 0 writes
        // nothing.
        for (int level = 1, left = stars; left > 0; level++, left -= 3) Prefs.SetInt(GlobalVariables.StarsKey(level), Math.Min(3, left));
    });

    /// <summary>
    /// Greying is judged by the image's alpha alone, with half as the dividing line.
    /// </summary>
    static bool LooksDisabled(SceneObject way) => way.GetComponent<UiImage>()!.Color.A < 0.5f;

    [Fact]
    public void TheGatePopUpGreysTheWaysTooDearAndSaysWhyWhenOneIsTapped()
    {
        // Both amounts fall short of the gate's price of 12 stars or 10000 coins.
        var f = AtGateSix(stars: 3, coins: 1500);
        Assert.Equal(e_POPUP_STATE.UnlockUsingStarsPopUp, Page.mPopUpState);
        Assert.True(LooksDisabled(Page._StarsWay!));
        Assert.True(LooksDisabled(Page._CoinsWay!));
        Assert.Null(Page._GateNotice!.Showing);

        Page.OnButtonClick("UnlockUsingStars");
        Assert.Equal("12 stars needed, you have 3", Page._GateNotice.Showing);
        Page.OnButtonClick("UnlockUsingCoins");
        Assert.Equal("10000 coins needed, you have 1500", Page._GateNotice.Showing);
        f.Run(1.2f);
        // nothing taken, nothing opened, the pop-up stays
        Assert.Equal(e_POPUP_STATE.UnlockUsingStarsPopUp, Page.mPopUpState);
        Assert.Equal(5, Prefs.GetInt(GlobalVariables.sTotalUnlockedLevels));
        Assert.Equal(1500, Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));
        // Together with the 1.2 seconds already run, this passes the notice's full time since the
        // last tap.
        f.Run(TimedNotice.DefaultSeconds);
        Assert.Null(Page._GateNotice.Showing);          // the answer goes by itself
    }

    [Fact]
    public void AWayThePlayerCanAffordLooksLiveAndOpeningTheGateIsCelebrated()
    {
        // 12000 coins cover the price while 3 stars do not, so just one way is greyed.
        var f = AtGateSix(stars: 3, coins: 12000);
        Assert.True(LooksDisabled(Page._StarsWay!));
        Assert.False(LooksDisabled(Page._CoinsWay!));
        Page.OnButtonClick("UnlockUsingCoins");
        // Checked before another frame runs: the click itself saves the new level and takes 10000
        // from 12000.
        Assert.Equal(6, Prefs.GetInt(GlobalVariables.sTotalUnlockedLevels));
        Assert.Equal(2000, Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));
        Assert.Equal("Level 6 unlocked!", Celebration.Instance!.Showing);
        f.Run(Celebration.DefaultSeconds + 0.1f);
        Assert.Null(Celebration.Instance.Showing);
    }

    [Fact]
    public void ALockedLevelSaysWhichLevelOpensItAndALevelStillToComeSaysSo()
    {
        var f = OpenLevels(() => Prefs.SetInt(GlobalVariables.sTotalUnlockedLevels, 2));
        Assert.Equal(e_POPUP_STATE.Levels, Page.mPopUpState);
        Page.CheckClicks("Level3");
        Assert.Equal("Finish level 2 to open level 3", Page._Notice!.Showing);
        Assert.Equal(e_POPUP_STATE.Levels, Page.mPopUpState);   // nothing else happens
        Page.CheckClicks("Level4");
        // The expected text follows GameContent.IsBuilt, so the test holds whether or not the
        // level has been built.
        Assert.Equal(GameContent.IsBuilt(4) ? "Finish level 3 to open level 4" : "Level 4 is coming soon", Page._Notice.Showing);
        Page.CheckClicks("Level20");
        Assert.Equal(GameContent.IsBuilt(20) ? "Finish level 19 to open level 20" : "Level 20 is coming soon", Page._Notice.Showing);
        // a gate says what it asks besides
        Page._PlayableLevels = null;
        Page.CheckClicks("Level11");
        Assert.Equal("Level 11 opens after level 10, for 23 stars or 25000 coins", Page._Notice.Showing);
        f.Run(TimedNotice.DefaultSeconds + 0.1f);
        Assert.Null(Page._Notice.Showing);
    }

    [Fact]
    public void TouchingTheGateOnOfferOpensItsPopUpAsItsBadgeDoes()
    {
        // Unlike AtGateSix this leaves sTotalLevelsToUnlock unseeded; the tap on level 6 is what
        // must bring up the pop-up.
        var f = OpenLevels(() => Prefs.SetInt(GlobalVariables.sTotalUnlockedLevels, 5));
        Page._PlayableLevels = null;
        Page.CheckClicks("Level6");
        Assert.Equal(e_POPUP_STATE.UnlockUsingStarsPopUp, Page.mPopUpState);
        _ = f;
    }

    [Fact]
    public void ANewLevelReachedIsCelebratedAsThePageOpens()
    {
        var f = OpenLevels(() =>
        {
            // The level to unlock is one ahead of the unlocked count, which is what earns the
            // celebration; with 3 unlocked and 2 to unlock, further down, there is none.
            Prefs.SetInt(GlobalVariables.sTotalUnlockedLevels, 1);
            Prefs.SetInt(GlobalVariables.sTotalLevelsToUnlock, 2);
        }, settle: 0.1f);
        Assert.Equal("Level 2 unlocked!", Celebration.Instance!.Showing);
        // a replay opens nothing new: nothing to celebrate
        var again = OpenLevels(() =>
        {
            Prefs.SetInt(GlobalVariables.sTotalUnlockedLevels, 3);
            Prefs.SetInt(GlobalVariables.sTotalLevelsToUnlock, 2);
        }, settle: 0.1f);
        Assert.Null(Celebration.Instance!.Showing);
        _ = f;
        _ = again;
    }

    [Fact]
    public void BuyingATrainIsCelebratedWithItsName()
    {
        var f = new Flow(null);
        Prefs.SetInt(GlobalVariables.sTotalCoinsAvaliable, 20000);
        // Index 2 picks the same train that CheckWhetherTrainUnlocked is asked about as number 3
        // below.
        GlobalVariables.i_CurrentTrainSelected = 2;
        f.Open(SceneFlow.TrainSelection, 2f);
        var page = TrainSelectionHandler.Instance!;
        // Rules out a celebration left showing from opening the page, so the one below comes from
        // the purchase.
        Assert.Null(Celebration.Instance!.Showing);
        page.OnButtonClick("Buy");
        Assert.Equal("New train unlocked!", Celebration.Instance.Showing);
        Assert.Equal(TrainSelectionHandler.Train_names[2], Celebration.Instance.Line!.Text);
        Assert.True(TrainSelectionHandler.CheckWhetherTrainUnlocked(3));
    }

    [Fact]
    public void TheWelcomePopUpsButtonIsStillClaimButItsCaptionSaysLetsGo()
    {
        var f = new Flow();
        f.Run(3.2f);
        // Found by object name, which stays Claim whatever the caption reads.
        var claim = SceneObject.Find("Claim")!;
        Assert.Equal("Let's go!", claim.GetComponentInChildren<UiText>()!.Text);
        Assert.True(f.Rt.Ui.Click("Claim"));
    }
}
