/*
 * Checks how progress, coins, stars and trains carry through the desktop program, with preferences
 * seeded by --pref. The first class tests parsing and its type checks without running a game. The
 * second runs DesktopApp.Run headless, steers it with a queue of --tap names, and then reads the
 * JSON summary, the stored Prefs and the page objects still alive. Its Run helper clears the
 * statics before each run but keeps the data directory, so a second run within a test carries on
 * from the progress saved by the first.
 */
using System.Text.Json;
using Switchback.Content;
using Switchback.Content.Sprites;
using Switchback.Desktop;
using Switchback.Engine;
using Switchback.Game.Progression;
using Switchback.Game.State;
using Switchback.Tests.Game;
using Xunit;

namespace Switchback.Tests.Desktop;

public class DesktopPrefOptionTests
{
    /// <summary>
    /// Only the first equals sign separates key from value, so "Note=a=b" gives the value "a=b".
    /// The order of the arguments is kept in the list.
    /// </summary>
    [Fact]
    public void PrefsAreReadInOrderAndMayRepeat()
    {
        var (o, error) = CommandLine.Parse(new[] { "--pref", "CoinsAvalaibleInGame=10000", "--pref=selectedLanguage=french", "--pref", "Note=a=b" });
        Assert.Null(error);
        Assert.Equal(new[] { ("CoinsAvalaibleInGame", "10000"), ("selectedLanguage", "french"), ("Note", "a=b") }, o!.Prefs);
    }

    /// <summary>
    /// The three ways to go wrong: nothing after the option, no equals sign, and an equals sign
    /// without a key before it. An empty value is another matter and depends on the key's type, as
    /// the next test shows.
    /// </summary>
    [Theory]
    [InlineData("--pref")]
    [InlineData("--pref", "NoValue")]
    [InlineData("--pref", "=5")]
    public void APrefWithoutAKeyAndValueIsRefused(params string[] args)
    {
        var (o, error) = CommandLine.Parse(args);
        Assert.Null(o);
        Assert.Contains("--pref", error);
    }

    /// <summary>
    /// Rows with one argument are to be accepted; the others name the key and a part of the reason
    /// that the message must contain. 2147483648 is one more than the largest int, so it is refused
    /// although it is a whole number.
    /// </summary>
    [Theory]
    // a key of the game's key table takes the table's type, whatever the value looks like
    [InlineData("UnlockedTrainString=1")]
    [InlineData("selectedLanguage=12")]
    [InlineData("trainnshow=0")]
    // an int key takes a whole number of the int range, or nothing
    [InlineData("CoinsAvalaibleInGame=2147483648", "CoinsAvalaibleInGame", "whole number")]
    [InlineData("CoinsAvalaibleInGame=lots", "CoinsAvalaibleInGame", "whole number")]
    [InlineData("CoinsAvalaibleInGame=", "CoinsAvalaibleInGame", "whole number")]
    [InlineData("StarsGainedInEachLevel7=two", "StarsGainedInEachLevel7", "whole number")]
    [InlineData("sessioncount=1.5", "sessioncount", "whole number")]
    public void APrefOfAKnownKeyIsCheckedAgainstTheKeysType(string pref, string? refusedKey = null, string? why = null)
    {
        var (o, error) = CommandLine.Parse(new[] { "--pref", pref });
        if (refusedKey == null)
        {
            Assert.Null(error);
            return;
        }
        Assert.Null(o);
        Assert.Contains("--pref " + refusedKey, error);
        Assert.Contains(why!, error);
    }

    /// <summary>
    /// Without --level the driver would have no level to drive. A tap is taken as a possible way
    /// into one, so the same flag is then accepted.
    /// </summary>
    [Fact]
    public void TheDriverWithoutALevelNeedsTapsToLeadIntoOne()
    {
        Assert.NotNull(CommandLine.Parse(new[] { "--autopilot" }).Error);
        Assert.Null(CommandLine.Parse(new[] { "--autopilot", "--tap", "Play" }).Error);
    }
}

/// <summary>The game's loop through the desktop's entry: from the splash to a level and back to the strip, the gates,
/// the shop and the video trains, with preferences seeded by --pref.</summary>
public class DesktopProgressionTests : IDisposable
{
    /// <summary>
    /// One directory for the whole test case, shared by the runs inside it and by nothing else.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "switchback-progression-" + Guid.NewGuid().ToString("N"));

    public DesktopProgressionTests() => AutopilotLevel.ResetGameStatics();

    public void Dispose()
    {
        // The ad counter is a static of its own, set back here and again before each run so that
        // one run's count cannot decide when the next one shows an ad.
        Switchback.Game.Ads.AdManager.num = 0;
        Runtime.Reset();
        GlobalVariables.ResetForTests();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Starts the game afresh in the same process, as if it had been closed and opened again:
    /// memory is cleared, the files in _dir stay. It expects exit code 0, so a refusal has to be
    /// tested without it.
    /// </summary>
    JsonElement Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Runtime.Reset();
        GlobalVariables.ResetForTests();
        AutopilotLevel.ResetGameStatics();
        // a second run in the same process: the level of the first is gone with its runtime
        Switchback.Game.Play.GamePlayManager.Instance = null;
        Switchback.Game.Ads.AdManager.num = 0;
        int code = DesktopApp.Run(args.Concat(new[] { "--headless", "--data-dir", _dir }).ToArray(), stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        return JsonDocument.Parse(stdout.ToString()).RootElement.Clone();
    }

    [Fact]
    public void TapsAloneLeadFromTheSplashThroughLevelOneAndBackToAStripWithLevelTwoOpen()
    {
        // No --level is given, so the taps must lead from the splash into level 1 by themselves,
        // and --autopilot then drives it.
        var s = Run("--autopilot", "--no-ads", "--tap", "Claim", "--tap", "Play", "--tap", "Play", "--tap", "Play", "--frames", "30000");
        Assert.Equal("LevelComplete", s.GetProperty("outcome").GetString());
        Assert.Equal(1, s.GetProperty("level").GetInt32());
        Assert.Equal(1, s.GetProperty("train").GetInt32());
        int earned = s.GetProperty("coinsEarned").GetInt32();
        int stars = s.GetProperty("stars").GetInt32();

        // Opens the game again on the progress just saved. There is no driver this time, and 1500
        // frames, 25 seconds, are enough to reach the strip.
        var back = Run("--no-ads", "--tap", "Continue", "--tap", "Play", "--tap", "Play", "--frames", "1500");
        Assert.Equal(0, back.GetProperty("tapsPending").GetInt32());
        Assert.Equal("LevelSelection", back.GetProperty("scene").GetString());
        Assert.Equal(2, Prefs.GetInt(GlobalVariables.sTotalUnlockedLevels));
        var page = LevelSelectionHandler.Instance!;
        // The buttons count from 0: index 1 is level 2, now open, and index 2 is level 3, still
        // locked.
        Assert.Same(ProgressionSprites.UnlockedFace, page._LevelsButton[1].GetComponent<MeshRenderer>()!.Material!.Texture);
        Assert.Same(ProgressionSprites.LockedFace, page._LevelsButton[2].GetComponent<MeshRenderer>()!.Material!.Texture);
        // Level 1 is the only level played in this directory, so its stars and coins are also the
        // totals that the strip shows.
        Assert.Equal(stars.ToString(), page._StarsCount!.Text);
        Assert.Equal(earned.ToString(), page._CoinsText!.Text);
    }

    /// <summary>
    /// NextLevel leads to the train page and Play from there to the strip, which must open with the
    /// details of level 2 already up.
    /// </summary>
    [Fact]
    public void NextLevelFromTheResultLeadsThroughTheShowroomToTheDetailsOfTheLevelReached()
    {
        var s = Run("--level", "1", "--autopilot", "--no-ads", "--tap", "NextLevel", "--tap", "Play", "--frames", "30000");
        Assert.Equal(0, s.GetProperty("tapsPending").GetInt32());
        Assert.Equal("LevelSelection", s.GetProperty("scene").GetString());
        Assert.Equal(2, Prefs.GetInt(GlobalVariables.sTotalUnlockedLevels));
        Assert.Equal(2, GlobalVariables.iCurrentLevel);
        Assert.Equal(e_POPUP_STATE.LevelDetails, LevelSelectionHandler.Instance!.mPopUpState);
        Assert.Equal("Level 2", LevelSelectionHandler.Instance._LevelNo!.Text);
    }

    [Fact]
    public void AfterLevelThreeTheNextLevelIsPlayedInTheMountains()
    {
        // Three taps lead from the result through the train page and the level's details into
        // level 4. That level lies in another scene, so the scene name proves it was entered.
        var s = Run("--level", "3", "--autopilot", "--no-ads", "--tap", "NextLevel", "--tap", "Play", "--tap", "Play", "--frames", "40000");
        Assert.Equal(0, s.GetProperty("tapsPending").GetInt32());
        Assert.Equal("snowTheme", s.GetProperty("scene").GetString());
        Assert.Equal(4, GlobalVariables.iCurrentLevel);
        Assert.Equal(4, Prefs.GetInt(GlobalVariables.sTotalUnlockedLevels));
    }

    [Fact]
    public void NextLevelOntoALevelStillToComeShowsItComingSoonAndNoTapStartsIt()
    {
        // the first built level whose next one this build does not have yet (level 3 before the snow scene)
        int level = Enumerable.Range(1, 49).FirstOrDefault(n => GameContent.IsBuilt(n) && !GameContent.IsBuilt(n + 1) && !GlobalVariables.IsGateLevel(n + 1));
        // With no such level, each built level is followed by a built one or by a gate. The check
        // then is that whatever is not built is a gate level, and the rest of the test has nothing
        // to work on.
        if (level == 0)
        {
            Assert.All(Enumerable.Range(1, 50), n => Assert.True(GameContent.IsBuilt(n) || GlobalVariables.IsGateLevel(n)));
            return;
        }
        // enough frames for the longest level to be won first
        var s = Run("--level", level.ToString(), "--autopilot", "--no-ads", "--tap", "NextLevel", "--tap", "Play", "--tap", "Play", "--frames", "90000");
        Assert.Equal(1, s.GetProperty("tapsPending").GetInt32());   // the second Play: there is none to tap
        Assert.Equal("LevelSelection", s.GetProperty("scene").GetString());
        // The level counts as reached and unlocked even though it cannot be played.
        Assert.Equal(level + 1, GlobalVariables.iCurrentLevel);
        Assert.Equal(level + 1, Prefs.GetInt(GlobalVariables.sTotalUnlockedLevels));
        var page = LevelSelectionHandler.Instance!;
        Assert.Equal(e_POPUP_STATE.LevelDetails, page.mPopUpState);
        Assert.Equal($"Level {level + 1}", page._LevelNo!.Text);
        // The notice takes the place of the button: one is shown, the other hidden, which is why
        // the last tap finds nothing.
        Assert.True(page._ComingSoon!.ActiveInHierarchy);
        Assert.False(page._PlayButton!.ActiveInHierarchy);
    }

    /// <summary>
    /// Five levels open and 3 + 3 + 3 + 2 = 11 stars, with none on level 4. That is one short of
    /// the 12 the gate asks for, while the 10000 coins match its price exactly.
    /// </summary>
    static readonly string[] ElevenStarsAtGateSix =
    {
        "--pref", "UnloackedLevelsCount=5", "--pref", $"{GlobalVariables.sTotalLevelsToUnlock}=6", "--pref", "CoinsAvalaibleInGame=10000",
        "--pref", "StarsGainedInEachLevel1=3", "--pref", "StarsGainedInEachLevel2=3", "--pref", "StarsGainedInEachLevel3=3",
        "--pref", "StarsGainedInEachLevel5=2",
    };

    /// <summary>
    /// Tries the gate both ways from the same start. With stars the player is one short and gets a
    /// pop-up; with coins the gate opens.
    /// </summary>
    [Fact]
    public void AfterLevelFiveWithElevenStarsTheGateOpensForTenThousandCoins()
    {
        var s = Run(new[] { "--scene", "LevelSelection", "--no-ads", "--tap", "UnlockUsingStars", "--frames", "120" }.Concat(ElevenStarsAtGateSix).ToArray());
        Assert.Equal(1, s.GetProperty("taps").GetInt32());
        var page = LevelSelectionHandler.Instance!;
        Assert.Equal(e_POPUP_STATE.UnlockUsingStarsPopUp, page.mPopUpState);
        // The first line is what the gate asks for, the second what the player holds.
        Assert.Equal(": 12\n: 11", page._StarReqText!.Text);
        Assert.Equal(": 10000\n: 10000", page._CoinReqText!.Text);
        Assert.Equal(5, Prefs.GetInt(GlobalVariables.sTotalUnlockedLevels));

        // The seeds are given again, so this run starts from the same stars and coins whatever the
        // first one saved. Paying the exact price has to leave 0, not be refused.
        Run(new[] { "--scene", "LevelSelection", "--no-ads", "--tap", "UnlockUsingCoins", "--frames", "200" }.Concat(ElevenStarsAtGateSix).ToArray());
        Assert.Equal(6, Prefs.GetInt(GlobalVariables.sTotalUnlockedLevels));
        Assert.Equal(0, Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));
        Assert.False(LevelSelectionHandler.Instance!._UnlockLevel6!.ActiveSelf);
    }

    [Fact]
    public void TheOpenedGateLevelSixIsPlayedFromTheStripAndWon()
    {
        // The seeds describe a gate already passed: six levels open and the strip reaching as far
        // as level 6. Level6 is then tapped like any other level.
        var s = Run("--scene", "LevelSelection", "--no-ads", "--autopilot", "--tap", "Level6", "--tap", "Play", "--frames", "40000",
            "--pref", "UnloackedLevelsCount=6", "--pref", $"{GlobalVariables.sTotalLevelsToUnlock}=6");
        Assert.Equal(0, s.GetProperty("tapsPending").GetInt32());
        Assert.Equal("GreenIland_theme", s.GetProperty("scene").GetString());
        Assert.Equal(6, s.GetProperty("level").GetInt32());
        Assert.Equal("LevelComplete", s.GetProperty("outcome").GetString());
        // the strip opens level 7 the next time it is shown
        Assert.Equal(7, Prefs.GetInt(GlobalVariables.sTotalLevelsToUnlock));
    }

    [Fact]
    public void AfterLevelTenTheGateOpensForStarsHeldAndPlayLeadsIntoLevelElevenInTheVillage()
    {
        // ten levels open, three stars on each of the first nine: 27 held, the gate asks for 23
        var prefs = new List<string> { "--pref", $"{GlobalVariables.sTotalUnlockedLevels}=10" };
        // Level 10 is left out because the run itself wins it; the 27 stars are enough without it.
        for (int n = 1; n <= 9; n++) prefs.AddRange(new[] { "--pref", $"{GlobalVariables.StarsKey(n)}=3" });
        // The second Play opens the way only once the gate is unlocked, so the order of the taps
        // matters: result, train page, gate, then the level's details.
        var s = Run(new[] { "--level", "10", "--autopilot", "--no-ads", "--tap", "NextLevel", "--tap", "Play", "--tap", "UnlockUsingStars",
            "--tap", "Play", "--frames", "60000" }.Concat(prefs).ToArray());
        Assert.Equal(0, s.GetProperty("tapsPending").GetInt32());
        Assert.Equal(11, Prefs.GetInt(GlobalVariables.sTotalUnlockedLevels));
        Assert.True(GlobalVariables.TotalStars() >= GlobalVariables.RequiredStarsForGate(11));
        // the run's level figures are level 10's, the one it was started in; the scene it ends in is the village's
        Assert.Equal("DayTheme_new", s.GetProperty("scene").GetString());
        Assert.Equal(11, GlobalVariables.iCurrentLevel);
        // Read from the level loaded last, since the summary keeps to the level the run was
        // started in.
        Assert.Equal(11, Switchback.Game.Play.GamePlayManager.Instance!._scrLevelData!.mi_Level);
        // and the demo driver, driving every level the run enters, wins it
        Assert.Equal(eGAME_STATE.LevelComplete, GlobalVariables.mGameState);
        Assert.True(Prefs.GetInt(GlobalVariables.StarsKey(11)) >= 1);
    }

    [Fact]
    public void BuyingTrainThreeWithExactlyItsPriceLeavesNothingAndShowsPlay()
    {
        // Train 1 is shown first, so two taps on Next lead to train 3. The purse holds just its
        // price.
        var s = Run("--scene", "TrainSelection", "--no-ads", "--pref", "CoinsAvalaibleInGame=10000",
            "--tap", "Next", "--tap", "Next", "--tap", "Buy", "--frames", "600");
        Assert.Equal(0, s.GetProperty("tapsPending").GetInt32());
        Assert.Equal(0, Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));
        // One character for each of the 20 trains, counted from 0: index 0 is the first train,
        // owned from the start, and index 2 is the one just bought.
        Assert.Equal("10100000000000000000", Prefs.GetString(GlobalVariables.sTrainsUnlockedString));
        var page = TrainSelectionHandler.Instance!;
        Assert.True(page._gPlayButton!.GetComponent<UiImage>()!.Enabled);
        Assert.Equal("0", page._tAvaliableCoinCount!.Text);
    }

    [Theory]
    [InlineData(false, '1')]
    [InlineData(true, '0')]
    public void TheVideoTrainUnlocksOnlyAfterAVideoWatchedToTheEnd(bool skip, char owned)
    {
        var taps = new List<string> { "--tap", "Next", "--tap", "WatchToUnlock" };
        if (skip) taps.AddRange(new[] { "--tap", "SkipAd" });
        var s = Run(new[] { "--scene", "TrainSelection", "--frames", "1200" }.Concat(taps).ToArray());
        Assert.Equal(0, s.GetProperty("tapsPending").GetInt32());
        // Index 1 is train 2, the one reached by a single Next. It turns to '1' only if the video
        // was not skipped.
        Assert.Equal(owned, Prefs.GetString(GlobalVariables.sTrainsUnlockedString)[1]);
        Assert.Equal(owned == '1', TrainSelectionHandler.Instance!._gPlayButton!.GetComponent<UiImage>()!.Enabled);
    }

    [Theory]
    // after a skipped unlock video on train 2, the arrows lead to another train and its free-coin video is watched
    [InlineData(20, "Prev", "Prev")]
    [InlineData(3, "Next")]
    public void ASkippedUnlockVideoGivesNoTrainToALaterFreeCoinVideo(int shown, params string[] arrows)
    {
        // Next leads to train 2 and its video is skipped. From there Prev twice goes to 1 and
        // round to 20, and Next goes to 3, which are the numbers in the rows. If the skipped video
        // left its train waiting for a reward, the free-coin video would hand that train over.
        var taps = new List<string> { "--tap", "Next", "--tap", "WatchToUnlock", "--tap", "SkipAd" };
        foreach (var a in arrows) taps.AddRange(new[] { "--tap", a });
        taps.AddRange(new[] { "--tap", "freeCash" });
        var s = Run(new[] { "--scene", "TrainSelection", "--frames", "1800" }.Concat(taps).ToArray());
        Assert.Equal(0, s.GetProperty("tapsPending").GetInt32());
        // The selection counts from 0 and the rows from 1, so train 20 is expected as 19.
        Assert.Equal(shown - 1, GlobalVariables.i_CurrentTrainSelected);
        Assert.Equal(TrainSelectionHandler.FirstTrainOwned, Prefs.GetString(GlobalVariables.sTrainsUnlockedString));
        Assert.Equal(0, Prefs.GetInt(GlobalVariables.sTotalTrainsUnlocked));
        // the free coins, and nothing else
        Assert.Equal(TrainSelectionHandler.FreeCashAmount, Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));
        Assert.Equal("TrainSelection", s.GetProperty("scene").GetString());
        // the free-coin video was really shown and watched to its end
        Assert.Equal(1, Assert.IsType<LocalAdService>(AdService.Current).RewardsDelivered);
    }

    [Fact]
    public void APrefOfAKnownKeyIsStoredWithTheKeysTypeAndOnlyAnUnknownKeysTypeIsGuessed()
    {
        Run("--scene", "MenuScene", "--frames", "2", "--pref", "UnlockedTrainString=1", "--pref", "selectedLanguage=12",
            "--pref", "CoinsAvalaibleInGame=2147483647", "--pref", "StarsGainedInEachLevel7=2", "--pref", "Mine=12", "--pref", "Other=1x");
        Assert.Equal("1", Prefs.GetString(GlobalVariables.sTrainsUnlockedString));
        // Reading the same key as an int gives 0, which shows that "1" was stored as text although
        // it looks like a number.
        Assert.Equal(0, Prefs.GetInt(GlobalVariables.sTrainsUnlockedString));
        Assert.True(TrainSelectionHandler.CheckWhetherTrainUnlocked(1));
        Assert.Equal("12", Prefs.GetString("selectedLanguage"));
        // The largest value an int key accepts; one more is refused in the next test.
        Assert.Equal(int.MaxValue, Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));
        Assert.Equal(2, Prefs.GetInt(GlobalVariables.StarsKey(7)));
        // The game does not know this key, so the value decides: "12" is kept as an int, while
        // "1x" below stays text.
        Assert.Equal(12, Prefs.GetInt("Mine"));
        Assert.Equal("1x", Prefs.GetString("Other"));
    }

    /// <summary>
    /// Calls the entry directly because the Run helper accepts nothing but exit code 0.
    /// </summary>
    [Fact]
    public void APrefThatDoesNotFitItsKeyIsRefusedBeforeAnythingIsStored()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = DesktopApp.Run(new[] { "--headless", "--frames", "2", "--data-dir", _dir, "--pref", "CoinsAvalaibleInGame=2147483648" }, stdout, stderr);
        Assert.Equal(2, code);
        Assert.Equal("", stdout.ToString());
        Assert.StartsWith("switchback: --pref CoinsAvalaibleInGame", stderr.ToString());
        // The directory may be missing or empty, but nothing may be in it: the value has to be
        // checked before storage is touched.
        Assert.False(Directory.Exists(_dir) && Directory.EnumerateFileSystemEntries(_dir).Any());
    }

    [Fact]
    public void APrefIsStoredAsAnIntWhenItIsAWholeNumberAndElseAsAString()
    {
        // A minus sign still makes a whole number. "Big" has a whole number too, but 99999999999
        // does not fit an int, so it is kept as text and not cut down.
        Run("--scene", "MenuScene", "--frames", "2", "--pref", "CoinsAvalaibleInGame=-40", "--pref", "trainnshow=true", "--pref", "Big=99999999999");
        Assert.Equal(-40, Prefs.GetInt("CoinsAvalaibleInGame"));
        Assert.Equal("true", Prefs.GetString("trainnshow"));
        Assert.Equal("99999999999", Prefs.GetString("Big"));
    }
}
