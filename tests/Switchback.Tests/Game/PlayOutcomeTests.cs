/*
 * Plays a one-stop level to its completion and checks what is then stored and shown: best stars,
 * star total, coins, score, the next open level and the pop-up's figures. Several tests share
 * Complete, which starts driving, sets the XP, makes the stop and waits out its six seconds.
 * Stored values from before the run are written by the callback passed as BeforeLoad, so the level
 * starts with them in place. The tests of the video reward and of the star total need no level:
 * they reset the runtime and call the code directly.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Localization;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Tests.Game.Fixtures;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>What completing the last stop stores and shows.</summary>
public class PlayOutcomeTests
{
    /// <summary>
    /// The XP is set once driving has begun, and the stars are counted from it before the stop is
    /// made, so the count is current when completion pays for it.
    /// </summary>
    static LevelFixture Complete(int level, int xp, Action<Runtime>? prefs = null)
    {
        var fx = LevelFixture.Driving(new LevelOptions { Level = level, Stops = 1, BeforeLoad = prefs });
        GamePlayManager.mi_XPPoint = xp;
        fx.Gm.calculateStarsCountInUpdate();
        fx.Gm.OnStationStop();
        // A stop lasts six seconds, so 6.05 ends just after completion and well before the half
        // second at which the pop-up writes its figures. Callers can thus check both the blank and
        // the filled texts.
        fx.Seconds(6.05f, 0.05f);
        Assert.Equal(eGAME_STATE.LevelComplete, LevelFixture.State);
        return fx;
    }

    /// <summary>
    /// The star thresholds here are 75, 128 and 150 XP, and one, two and three stars pay 500, 850
    /// and 1000 coins. With 130 XP over a stored three, the run counts two stars and pays 850 while
    /// the stored best stays 3.
    /// </summary>
    [Theory]
    // level, stored best before, XP earned → stars, stored best after, coins paid
    [InlineData(2, 0, 0, 0, 0, 0)]
    [InlineData(2, 0, 75, 1, 1, 500)]
    [InlineData(2, 1, 128, 2, 2, 850)]
    [InlineData(2, 3, 130, 2, 3, 850)]   // an earlier three-star run stays stored; this run pays for two
    [InlineData(2, 1, 150, 3, 3, 1000)]
    public void CompletionKeepsTheBestStarsAndPaysForTheStarsOfThisRun(int level, int storedBefore, int xp, int stars, int storedAfter, int coins)
    {
        var fx = Complete(level, xp, _ =>
        {
            Prefs.SetInt(GlobalVariables.StarsKey(level), storedBefore);
            // Two stars on another level show that the total is summed over the levels: a best of
            // 3 on level 2 gives 5.
            Prefs.SetInt(GlobalVariables.StarsKey(7), 2);
            Prefs.SetInt(GlobalVariables.sTotalCoinsAvaliable, 40);
            Prefs.SetInt(GlobalVariables.sTotalScoreInGame, 7);
        });
        Assert.Equal(stars, fx.Gm.unlockedStars);
        Assert.Equal(storedAfter, Prefs.GetInt(GlobalVariables.StarsKey(level)));
        Assert.Equal(storedAfter + 2, Prefs.GetInt(GlobalVariables.sTotalStarsGained));
        Assert.Equal(coins, fx.Gm.coinsColledted);
        // Coins are added to the balance, not written over it: 850 coins make 890 of the 40
        // stored, and 857 of the score of 7.
        Assert.Equal(40 + coins, Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));
        Assert.Equal(7 + coins, Prefs.GetInt(GlobalVariables.sTotalScoreInGame));

        // the pop-up's figures come half a second later
        Assert.Equal("", SceneObject.Find("LC_XPEarned")!.GetComponent<UiText>()!.Text);
        fx.Seconds(0.55f);
        Assert.Equal(xp.ToString(), SceneObject.Find("LC_XPEarned")!.GetComponent<UiText>()!.Text);
        Assert.Equal(coins.ToString(), SceneObject.Find("LC_RewardEarned")!.GetComponent<UiText>()!.Text);
        for (int i = 0; i < 3; i++) Assert.Equal(i < stars, fx.LCStars[i].SceneObject.ActiveSelf);
        fx.Seconds(0.2f);
        // The earned stars have grown to full size by now. With no stars the sequence is empty and
        // the check passes.
        Assert.All(fx.LCStars.Take(stars), s => Assert.Equal(Vector3.One, s.Transform.LocalScale));
    }

    [Fact]
    public void InArabicThePopUpsFiguresAreWrittenInItsDigits()
    {
        // its other texts come shaped from the table, with Arabic-Indic digits ("المرحلة ٣"); so do its figures
        var fx = Complete(2, 128);
        // The language changes after completion but before the figures are written, so they must
        // follow the language current at that moment. 128 XP earns two stars and 850 coins, the
        // two numbers expected below. The index is static, hence the reset in the finally block.
        languageSetup.CurrentlangIndex = languageSetup.ArabicIndex;
        try
        {
            fx.Seconds(0.55f);
            Assert.Equal("\u0661\u0662\u0668", SceneObject.Find("LC_XPEarned")!.GetComponent<UiText>()!.Text);
            Assert.Equal("\u0668\u0665\u0660", SceneObject.Find("LC_RewardEarned")!.GetComponent<UiText>()!.Text);
        }
        finally { languageSetup.CurrentlangIndex = 0; }
    }

    /// <summary>
    /// The rows sit on both sides of the int limit: int.MaxValue - 999 plus 1000 would pass it by
    /// one and is held at int.MaxValue, while int.MaxValue - 1000 plus 1000 reaches it exactly. A
    /// balance of -5000 ends at 1000, not at -4000.
    /// </summary>
    [Theory]
    // stored coins and score before a three-star run paying 1000 → stored after
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 999, int.MaxValue - 1000, int.MaxValue, int.MaxValue - 1000 + 1000)]
    [InlineData(int.MaxValue - 1, 2_000_000_000, int.MaxValue, 2_000_001_000)]
    [InlineData(-5000, 0, 1000, 1000)]                     // a negative balance can only be damage: it counts as 0
    [InlineData(int.MinValue, 12, 1000, 1012)]
    [InlineData(40, -2147483000, 1040, 1000)]             // a negative score is damage too: it counts as 0
    [InlineData(40, int.MinValue, 1040, 1000)]
    public void CompletionSumsStopAtTheLargestCountAndANegativeBalanceCountsAsZero(int coinsBefore, int scoreBefore, int coinsAfter, int scoreAfter)
    {
        Log.Clear();
        var fx = Complete(2, 150, _ =>
        {
            Prefs.SetInt(GlobalVariables.sTotalCoinsAvaliable, coinsBefore);
            Prefs.SetInt(GlobalVariables.sTotalScoreInGame, scoreBefore);
        });
        Assert.Equal(1000, fx.Gm.coinsColledted);
        Assert.Equal(coinsAfter, Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));
        Assert.Equal(scoreAfter, Prefs.GetInt(GlobalVariables.sTotalScoreInGame));
        // A warning is expected exactly when the stored value was negative. The log was cleared
        // before the run, so earlier entries cannot satisfy the check.
        Assert.Equal(coinsBefore < 0, Log.Contains("negative coin balance", LogLevel.Warning));
        Assert.Equal(scoreBefore < 0, Log.Contains(GlobalVariables.sTotalScoreInGame, LogLevel.Warning));
    }

    /// <summary>
    /// The 500 coins of a video follow the same rules as a completion: int.MaxValue - 100 is held
    /// at the limit, and -7 counts as 0 and ends at 500.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 100, int.MaxValue)]
    [InlineData(-7, 500)]
    [InlineData(1000, 1500)]
    public void TheVideoRewardStopsAtTheLargestCountToo(int before, int after)
    {
        Runtime.Reset();
        Prefs.SetInt(GlobalVariables.sTotalCoinsAvaliable, before);
        var enabler = new SceneObject("LevelEnabler").AddComponent<LevelEnabler>();
        Assert.Equal(500, LevelEnabler.VideoReward);
        enabler.videocoincallback();
        Assert.Equal(after, Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));
    }

    /// <summary>
    /// The clamp has to come before the sum: two levels stored as int.MaxValue would wrap to -2 if
    /// added as they are, but count 3 + 3 = 6.
    /// </summary>
    [Theory]
    // a level's best is 0 to 3: a stored value outside counts as its clamp (and is logged)
    [InlineData(new[] { int.MaxValue, 3, 3 }, 9)]
    [InlineData(new[] { int.MaxValue, int.MaxValue }, 6)]
    [InlineData(new[] { 0, 0, 99 }, 3)]
    [InlineData(new[] { -4, 2, int.MinValue }, 2)]
    [InlineData(new[] { 3, 2, 1 }, 6)]
    public void TheStarTotalCountsEachLevelsBestAsAtMostThree(int[] perLevel, int total)
    {
        Runtime.Reset();
        GlobalVariables.ResetForTests();
        Log.Clear();
        // Levels are numbered from 1, so the first array entry belongs to level 1.
        for (int i = 0; i < perLevel.Length; i++) Prefs.SetInt(GlobalVariables.StarsKey(i + 1), perLevel[i]);
        Assert.Equal(total, GlobalVariables.StoreTotalStars());
        Assert.Equal(total, Prefs.GetInt(GlobalVariables.sTotalStarsGained));
        for (int i = 0; i < perLevel.Length; i++)
            Assert.Equal(perLevel[i] is < 0 or > 3, Log.Contains(GlobalVariables.StarsKey(i + 1) + ":", LogLevel.Warning));
        // told once, not at every page that shows the total
        GlobalVariables.StoreTotalStars();
        Assert.Equal(perLevel.Count(n => n is < 0 or > 3), Log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    /// <summary>
    /// No other level has stars here, so the total is this level's best alone, which must be 3
    /// whatever was stored above that.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(int.MaxValue)]
    public void ACompletionOverAStoredBestAboveThreeCountsThreeInTheTotal(int stored)
    {
        var fx = Complete(2, 150, _ => Prefs.SetInt(GlobalVariables.StarsKey(2), stored));
        Assert.Equal(3, fx.Gm.unlockedStars);
        Assert.Equal(3, Prefs.GetInt(GlobalVariables.sTotalStarsGained));
    }

    /// <summary>
    /// Finishing level n stores n + 1, even when that lowers the value, as from 10 to 4. Level 50
    /// stores 50 again, and the second key receives 50 in the row where the stored value was still
    /// 49.
    /// </summary>
    [Theory]
    // level, stored "TotalLevelsToUnlock" before → stored after, "OrginalUnlockedLevels" after
    [InlineData(2, 2, 3, 0)]
    [InlineData(3, 10, 4, 0)]   // a replay still stores the level after it
    [InlineData(49, 49, 50, 0)]
    [InlineData(50, 49, 50, 50)]
    [InlineData(50, 50, 50, 0)]
    public void CompletionStoresTheLevelItOpens(int level, int before, int after, int original)
    {
        // No XP is earned, so a completion without stars opens the next level as well.
        Complete(level, 0, _ => Prefs.SetInt(GlobalVariables.sTotalLevelsToUnlock, before));
        Assert.Equal(after, Prefs.GetInt(GlobalVariables.sTotalLevelsToUnlock));
        Assert.Equal(after, GlobalVariables.iNextLevelToUnlock);
        Assert.Equal(original, Prefs.GetInt(GlobalVariables.sOrginalUnlockedLevels));
    }

    [Fact]
    public void CompletionHidesTheBoardedPassengersAtOnce()
    {
        var fx = LevelFixture.Driving(new LevelOptions { Stops = 1 });
        fx.Gm.OnStationStop();
        // The check falls within the first tenth of a second after completion, which leaves no
        // time for a delayed hiding.
        fx.Seconds(6.05f, 0.05f);
        Assert.Equal(eGAME_STATE.LevelComplete, LevelFixture.State);
        Assert.False(fx.PassengerNear.ActiveSelf);
        Assert.False(fx.PassengerFar.ActiveSelf);
        Assert.True(fx.PassengerRight.ActiveSelf); // the other platform's
    }
}
