using Switchback.Engine;
using Switchback.Game.Frontend;
using Switchback.Game.Localization;
using Switchback.Game.Play;
using Switchback.Game.Progression;
using Switchback.Game.State;
using Xunit;
using static Switchback.Tests.Game.FrontendFlowTests;

namespace Switchback.Tests.Game;

/// <summary>Levels this build has no layout for: the level page shows them as coming soon and starts none of them, and
/// a level scene entered without its layout sends the player back to the page.</summary>
public class LevelAvailabilityTests
{
    static LevelSelectionHandler Page => LevelSelectionHandler.Instance!;

    /// <summary>The level page with <paramref name="unlocked"/> levels open, of which only <paramref name="playable"/>
    /// can be played (null: what this build holds).</summary>
    static Flow Open(int unlocked, int[]? playable, int reached = 0, int current = 1)
    {
        var f = new Flow(null);
        Prefs.SetInt(GlobalVariables.sTotalUnlockedLevels, unlocked);
        Prefs.SetInt(GlobalVariables.sTotalLevelsToUnlock, reached);
        GlobalVariables.iCurrentLevel = current;
        f.Rt.Scenes.LoadNow(SceneFlow.LevelSelection);
        if (playable != null) Page._PlayableLevels = playable;
        return f;
    }

    static bool Shown(SceneObject? o) => o is { ActiveInHierarchy: true };

    static readonly int[] OneToThreeAndTen = { 1, 2, 3, 10 };

    // a level touched with ten unlocked, of which 1–3 and 10 are built; each name that would start it
    [Theory]
    [InlineData(3, "Play", true)]
    [InlineData(10, "Buy5False", true)]
    [InlineData(4, "Play", false)]
    [InlineData(4, "Buy5False", false)]
    [InlineData(6, "RateIt", false)]   // a gate already open, still to come
    public void OnlyABuiltLevelsDetailsOfferPlayAndOnlyThatStartsIt(int level, string start, bool playable)
    {
        var f = Open(10, OneToThreeAndTen);
        f.Run(0.7f);
        Page.CheckClicks("Level" + level);
        f.Run(1.6f);
        Assert.Equal(e_POPUP_STATE.LevelDetails, Page.mPopUpState);
        Assert.Equal("Level " + level, Page._LevelNo!.Text);
        Assert.Equal(playable, Shown(Page._PlayButton));
        Assert.Equal(!playable, Shown(Page._ComingSoon));
        // the figures of a level to come are still its own
        Assert.Equal(Page._LevelsButton[level - 1].GetComponent<LevelDetailsInLevelSelection>()!.mi_StopsCount.ToString(), Page._StopsText!.Text);
        // a finger finds Play only where it is shown
        Assert.Equal(playable, f.Rt.Ui.Click("Play"));
        Page.OnButtonClick(start);
        f.Run(1f);
        if (playable)
        {
            Assert.Equal(SceneFlow.LoadingScene, f.Scene);
            Assert.Equal(LevelThemes.SceneForLevel(level), GlobalVariables.sSceneToBeLoaded);
            return;
        }
        Assert.Equal(SceneFlow.LevelSelection, f.Scene);
        Assert.Equal(e_POPUP_STATE.LevelDetails, Page.mPopUpState);
        Assert.True(f.Rt.Ui.Click("Close"));
        f.Run(1.2f);
        Assert.Equal(e_POPUP_STATE.Levels, Page.mPopUpState);
    }

    // the page opened after a completion (Next level has moved the current level on): stored count, level reached,
    // the levels built up to; what opens by itself half a second in
    [Theory]
    [InlineData(3, 4, 3, e_POPUP_STATE.LevelDetails, 4, false)]   // level 4 reached, still to come: its details say so
    [InlineData(3, 4, 4, e_POPUP_STATE.LevelDetails, 4, true)]    // the same with level 4 built: Play, as ever
    [InlineData(5, 6, 5, e_POPUP_STATE.UnlockUsingStarsPopUp, 6, false)]   // a gate still asks first
    [InlineData(20, 4, 3, e_POPUP_STATE.Levels, 3, false)]        // a replay below the count opens nothing
    public void TheLevelReachedOpensItsOwnDetailsBuiltOrNot(int unlocked, int reached, int builtUpTo, e_POPUP_STATE state, int level, bool play)
    {
        var f = Open(unlocked, Enumerable.Range(1, builtUpTo).ToArray(), reached, current: reached - (state == e_POPUP_STATE.Levels ? 1 : 0));
        f.Run(2.2f);
        Assert.Equal(state, Page.mPopUpState);
        Assert.Equal(level, GlobalVariables.iCurrentLevel);
        if (state != e_POPUP_STATE.LevelDetails) return;
        Assert.Equal(play, Shown(Page._PlayButton));
        Assert.Equal(!play, Shown(Page._ComingSoon));
    }

    // a level's details with the chosen train: the line under the picture says when the level's highest limit is above
    // the train's top speed, with both figures, in the player's language
    [Theory]
    [InlineData(1, 1, "english", false)]    // limits to 60, train 1 tops out at 60
    [InlineData(23, 1, "english", true)]    // 100 against 60
    [InlineData(23, 9, "english", false)]   // 100 against 105
    [InlineData(39, 9, "japanese", true)]   // 130 against 105
    [InlineData(39, 9, "arabic", true)]
    [InlineData(39, 20, "arabic", false)]
    public void TheDetailsSayWhenTheLevelsLimitsPassTheChosenTrainsTopSpeed(int level, int train, string language, bool said)
    {
        var f = new Flow(null);
        f.Rt.Prefs.SetString(languageSetup.SelectedLanguageKey, language);
        Switchback.Content.Ui.Words.EnsureSetup();
        Prefs.SetInt(GlobalVariables.sTotalUnlockedLevels, 50);
        GlobalVariables.i_CurrentTrainSelected = train - 1;
        f.Rt.Scenes.LoadNow(SceneFlow.LevelSelection);
        f.Run(0.7f);
        Page.CheckClicks("Level" + level);
        f.Run(1.6f);
        Assert.Equal(e_POPUP_STATE.LevelDetails, Page.mPopUpState);
        var line = Page._TrainTooSlowText!;
        Assert.Equal(said, Shown(line.SceneObject));
        if (!said) return;
        int limit = Switchback.Content.Levels.LevelPlans.Of(level).MaxLimit;
        int top = (int)Switchback.Content.Trains.TrainFactory.All[train - 1].MaxSpeed;
        string text = languageSetup.Unshaped("limits_above_train", "");
        Assert.NotEqual("", text);
        Assert.Contains(languageSetup.Figure(limit), line.Text);
        Assert.Contains(languageSetup.Figure(top), line.Text);
        // the words are the table's for that language, not the English left in
        Assert.Equal(language == "english", line.Text.Contains("this train", StringComparison.Ordinal));
    }

    public static IEnumerable<object[]> AllLevels() => Enumerable.Range(1, 50).Select(n => new object[] { n });

    /// <summary>What this build offers: every level whose details show Play really plays, and every other one shows
    /// coming soon, on the strip and in its details.</summary>
    [Theory]
    [MemberData(nameof(AllLevels))]
    public void EveryLevelThePageOffersCanBePlayed(int level)
    {
        var f = Open(50, playable: null);
        f.Run(0.7f);
        Assert.Equal(e_POPUP_STATE.Levels, Page.mPopUpState);
        Page.CheckClicks("Level" + level);
        f.Run(1.6f);
        Assert.Equal(e_POPUP_STATE.LevelDetails, Page.mPopUpState);
        bool offered = Shown(Page._PlayButton);
        Assert.NotEqual(offered, Shown(Page._ComingSoon));
        Assert.NotEqual(offered, SceneObject.Find("ComingSoon" + level) != null);
        if (!offered)
        {
            Assert.False(f.Rt.Ui.Click("Play"));
            return;
        }
        Assert.True(f.Rt.Ui.Click("Play"));
        string scene = LevelThemes.SceneForLevel(level);
        f.RunUntil(SceneFlow.LoadingScene, 1f);
        f.RunUntil(scene, 4f);
        f.Run(0.2f);
        Assert.Equal(scene, f.Scene);
        Assert.Equal(level, GamePlayManager.Instance!._scrLevelData!.mi_Level);
        Assert.NotNull(SceneObject.Find("TrainPos"));
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    // a level scene entered for a level it holds no layout of (levels that never play there), through the loading
    // page or directly
    [Theory]
    [InlineData("DesertTheme2", 1, true)]
    [InlineData("GreenIland_theme", 2, false)]
    [InlineData("GreenIland_theme", 47, true)]
    public void ALevelSceneWithoutTheLevelsLayoutSendsThePlayerBackToTheLevelPage(string scene, int level, bool throughLoading)
    {
        var f = new Flow(SceneFlow.MenuScene);
        GlobalVariables.iCurrentLevel = level;
        if (throughLoading) SceneFlow.LoadThroughLoadingPage(scene);
        else SceneFlow.LoadDirect(scene);
        f.RunUntil(SceneFlow.LevelSelection, 5f);
        Assert.Equal(scene, f.Loaded[^2]);
        // the layout is named once, and nothing else in the scene ran on what is not there
        var errors = Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        Assert.Equal($"level content error: the scene has no layout \"Level{level}\" for level {level}", Assert.Single(errors));
        f.Run(2.2f);
        Assert.NotEqual(e_POPUP_STATE.None, Page.mPopUpState);   // the page answers
    }
}
