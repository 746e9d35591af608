/*
 * Drives the game's scenes frame by frame on a simulated clock and checks which scene becomes
 * active, in what order and after what delay. Each test builds a Flow, which resets the static
 * game state and the runtime, then clicks buttons by name or calls handlers and runs frames until
 * the expected scene appears. Game state is static, so preferences and globals are set only after
 * the Flow exists. Time windows are checked by running to just before a change and then just past
 * it. Flow is internal because the loading page tests use it too.
 */
using Switchback.Content;
using Switchback.Engine;
using Switchback.Game.Frontend;
using Switchback.Game.Play;
using Switchback.Game.Progression;
using Switchback.Game.State;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>The scene graph as a player walks it: every change of scene, through the loading page or directly.</summary>
public class FrontendFlowTests
{
    /// <summary>
    /// Holds one fresh run of the game. Building a second Flow replaces the current runtime and
    /// resets the shared statics, so a test works with the latest one only.
    /// </summary>
    internal sealed class Flow
    {
        public readonly Runtime Rt;
        /// <summary>
        /// Scene names in load order, repeats included. Tests compare the whole list, so an
        /// unexpected stop at the loading page shows up as an extra entry.
        /// </summary>
        public readonly List<string> Loaded = new();

        /// <summary>
        /// Pass null for start to set preferences or globals before any scene loads; the test then
        /// calls Open itself. Passing the same prefsFile to two Flows lets the second see what the
        /// first one saved.
        /// </summary>
        public Flow(string? start = GameContent.StartupScene, string? prefsFile = null)
        {
            GlobalVariables.ResetForTests();
            LevelSelectionHandler.PlayingTheme = "";
            Switchback.Game.Ads.AdManager.num = 0;
            LoadingPage.ResetCounters();
            Log.Clear();
            Rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true, PreferenceFile = prefsFile });
            GameContent.Register(Rt);
            // Subscribed before the first load, so the starting scene is in Loaded as well.
            Rt.Scenes.SceneLoaded += s => Loaded.Add(s.Name);
            if (start != null) Rt.Scenes.LoadNow(start);
        }

        public string Scene => Rt.Scenes.ActiveScene.Name;

        public void Run(float seconds)
        {
            // The small tolerance stops accumulated rounding from adding a frame: Run(0.1f) steps
            // t through 0 to 5/60, which is six frames, and Run(1 / 60f) is exactly one.
            for (float t = 0; t < seconds - 1e-4f; t += 1 / 60f) Rt.Frame(1 / 60f);
        }

        /// <summary>Runs until the active scene is <paramref name="scene"/> and has had its first frame, failing after
        /// <paramref name="limit"/> seconds.</summary>
        public void RunUntil(string scene, float limit = 20f)
        {
            // The limit counts simulated seconds, not real ones. If the scene is already active,
            // the loop is skipped and only the extra frame below runs.
            for (float t = 0; t < limit && Scene != scene; t += 1 / 60f) Rt.Frame(1 / 60f);
            Assert.Equal(scene, Scene);
            Rt.Frame(1 / 60f);
        }

        /// <summary>Opens <paramref name="scene"/> and lets its opening play out.</summary>
        public void Open(string scene, float settle = 0.1f)
        {
            Rt.Scenes.LoadNow(scene);
            Run(settle);
        }
    }

    /// <summary>
    /// False means only that Find returned nothing, whether the object is hidden or the name does
    /// not exist. That is why the names checked as absent are also checked as present at another
    /// moment.
    /// </summary>
    static bool Shown(string name) => SceneObject.Find(name) != null;

    [Fact]
    public void FirstStartWelcomesWithClaimLaterStartsWelcomeBackAndBothHandOverToTheLoadingPage()
    {
        // A unique directory for each run, so a session count left by an earlier run cannot turn
        // the first start into a later one.
        var prefs = Path.Combine(Path.GetTempPath(), $"switchback-front-{Guid.NewGuid():N}", "preferences.dat");
        try
        {
            var f = new Flow(prefsFile: prefs);
            Assert.Equal(SceneFlow.LoadingScene, f.Rt.Scenes.NameOf(1));
            // Together with the 0.2 seconds below, this places the change from splash to pop-up
            // between 2.9 and 3.1 seconds.
            f.Run(2.9f);
            Assert.True(Shown("Splash"));
            Assert.False(Shown("Welcomepopup"));
            f.Run(0.2f);
            Assert.False(Shown("Splash"));
            Assert.True(Shown("Welcomepopup"));
            Assert.False(Shown("Welcomebackpoup"));
            Assert.Equal(1, Prefs.GetInt("sessioncount"));
            f.Run(5f);   // the pop-up waits for the player
            Assert.Equal(GameContent.StartupScene, f.Scene);
            Assert.True(f.Rt.Ui.Click("Claim"));
            Assert.True(Shown("loadingimage"));
            // The startup scene must still be active 0.95 seconds after the click, and the loading
            // page must follow within the next 0.2.
            f.Run(0.95f);
            Assert.Equal(GameContent.StartupScene, f.Scene);
            f.RunUntil(SceneFlow.LoadingScene, 0.2f);
            Assert.False(Shown("loadingimage"));   // the cover comes off once the next scene is in
            f.RunUntil(SceneFlow.MenuScene, 3f);
            Assert.Equal(new[] { GameContent.StartupScene, SceneFlow.LoadingScene, SceneFlow.MenuScene }, f.Loaded);

            // The statics are reset but the preference file is kept, so the session count goes
            // from 1 to 2 and the other pop-up is chosen.
            var again = new Flow(prefsFile: prefs);
            again.Run(3.1f);
            Assert.Equal(2, Prefs.GetInt("sessioncount"));
            Assert.False(Shown("Welcomepopup"));
            Assert.True(Shown("Welcomebackpoup"));
            Assert.False(Shown("Close"));
            again.Run(2f);
            Assert.True(Shown("Close"));
            Assert.True(again.Rt.Ui.Click("Continue"));
            again.RunUntil(SceneFlow.LoadingScene, 1.2f);
        }
        finally
        {
            // Replaces the runtime that was given this preference file before its directory is
            // deleted.
            Runtime.Reset();
            Directory.Delete(Path.GetDirectoryName(prefs)!, recursive: true);
        }
    }

    [Fact]
    public void WelcomeBackCloseButtonAlsoGoesOn()
    {
        var f = new Flow(null);
        // Set before the startup scene opens, since a count above zero is what selects the
        // welcome-back pop-up with its Close button.
        Prefs.SetInt("sessioncount", 4);
        f.Open(GameContent.StartupScene);
        f.Run(5.2f);
        Assert.True(f.Rt.Ui.Click("Close"));
        f.RunUntil(SceneFlow.LoadingScene, 1.2f);
    }

    [Fact]
    public void MenuPlayGoesThroughTheLoadingPageToTheTrainPage()
    {
        var f = new Flow(SceneFlow.MenuScene);
        f.Run(5.3f);   // the buttons answer after the opening
        Assert.True(f.Rt.Ui.Click("Play"));
        // The click does not switch scenes at once: the menu is still active after 0.45 seconds
        // and gone by 0.55.
        f.Run(0.45f);
        Assert.Equal(SceneFlow.MenuScene, f.Scene);
        f.Run(0.1f);
        Assert.Equal(SceneFlow.LoadingScene, f.Scene);
        Assert.Equal("TrainSelection", GlobalVariables.sSceneToBeLoaded);
        f.RunUntil(SceneFlow.TrainSelection, 3f);
        Assert.Equal(eCURRENT_SCENE.TrainSelection, GlobalVariables.mCurrentScene);
    }

    [Fact]
    public void TrainPageBackReturnsToTheMenuThroughTheLoadingPageAndPlayOpensTheLevelPageDirectly()
    {
        var f = new Flow(SceneFlow.TrainSelection);
        f.Run(2f);   // the panel is in and answering
        Assert.True(f.Rt.Ui.Click("Back"));
        f.RunUntil(SceneFlow.LoadingScene, 1f);
        Assert.Equal("MenuScene", GlobalVariables.sSceneToBeLoaded);
        f.RunUntil(SceneFlow.MenuScene, 3f);

        f.Open(SceneFlow.TrainSelection, 2f);
        f.Loaded.Clear();
        // A marker value: if it survives the click on Play, the direct route did not write the
        // target that the loading page reads.
        GlobalVariables.sSceneToBeLoaded = "untouched";
        Assert.True(f.Rt.Ui.Click("Play"));
        f.RunUntil(SceneFlow.LevelSelection, 1f);
        Assert.Equal(new[] { SceneFlow.LevelSelection }, f.Loaded);
        Assert.Equal("untouched", GlobalVariables.sSceneToBeLoaded);
        Assert.Equal(eCURRENT_SCENE.LevelSelection, GlobalVariables.mCurrentScene);
    }

    [Fact]
    public void LevelPageBackWritesTheTrainPageAndLoadsItDirectly()
    {
        var f = new Flow(SceneFlow.LevelSelection);
        f.Run(2.2f);   // a first visit opens level 1's details
        Assert.Equal(e_POPUP_STATE.LevelDetails, LevelSelectionHandler.Instance!.mPopUpState);
        // Back works in two steps: the first click only closes the details and returns to the
        // level list, the second leaves the page.
        Assert.True(f.Rt.Ui.Click("OrvaneBackButton"));
        f.Run(1.2f);
        Assert.Equal(e_POPUP_STATE.Levels, LevelSelectionHandler.Instance!.mPopUpState);
        Assert.True(f.Rt.Ui.Click("OrvaneBackButton"));
        // Cleared after the click but before any frame runs, so the list holds just the scenes
        // that the second Back leads to.
        f.Loaded.Clear();
        f.RunUntil(SceneFlow.TrainSelection, 1f);
        Assert.Equal(new[] { SceneFlow.TrainSelection }, f.Loaded);
        Assert.Equal("TrainSelection", GlobalVariables.sSceneToBeLoaded);
    }

    [Fact]
    public void StartingALevelWritesItsThemeAndPlaysItWithTheChosenTrain()
    {
        var f = new Flow(SceneFlow.TrainSelection);
        // One character per train, counted from zero: positions 0 and 2 hold 1. The two Next
        // clicks end at index 2, which the level scene shows as Train03.
        Prefs.SetString(GlobalVariables.sTrainsUnlockedString, "10100000000000000000");
        f.Run(2f);
        Assert.True(f.Rt.Ui.Click("Next"));
        f.Run(2.4f);
        Assert.True(f.Rt.Ui.Click("Next"));
        f.Run(2.4f);
        Assert.Equal(2, GlobalVariables.i_CurrentTrainSelected);
        Assert.Equal("Bullet Breeze", SceneObject.Find("TrainName")!.GetComponent<UiText>()!.Text);
        Assert.True(f.Rt.Ui.Click("Play"));
        f.RunUntil(SceneFlow.LevelSelection, 1f);

        // Five unlocked levels make level 3 available, and the page is opened again so that it
        // starts from these values.
        Prefs.SetInt(GlobalVariables.sTotalUnlockedLevels, 5);
        GlobalVariables.iCurrentLevel = 1;
        f.Open(SceneFlow.LevelSelection, 1f);
        LevelSelectionHandler.Instance!.CheckClicks("Level3");
        f.Run(1.6f);
        Assert.True(f.Rt.Ui.Click("Play"));
        f.RunUntil(SceneFlow.LoadingScene, 1f);
        Assert.Equal("GreenIland_theme", GlobalVariables.sSceneToBeLoaded);
        Assert.Equal("GreenIland_theme", LevelSelectionHandler.PlayingTheme);
        f.RunUntil("GreenIland_theme", 3f);
        f.Run(0.1f);
        Assert.Equal(3, GamePlayManager.Instance!._scrLevelData!.mi_Level);
        Assert.NotNull(SceneObject.Find("Train03"));
    }

    [Theory]
    [InlineData("next", "TrainSelection")]
    [InlineData("retry", "GreenIland_theme")]
    [InlineData("home", "MenuScene")]
    public void LeavingALevelGoesThroughTheLoadingPage(string button, string target)
    {
        var f = new Flow(null);
        // Chosen before the theme scene opens, so the level runs as level 3 and retry has
        // GreenIland_theme to return to.
        GlobalVariables.iCurrentLevel = 3;
        f.Open("GreenIland_theme");
        var gm = GamePlayManager.Instance!;
        Action leave = button switch { "next" => gm.OnNextLevelClick, "retry" => gm.OnRetryClick, _ => gm.OnHomeClick };
        leave();
        // A single frame is enough here, unlike the menu and train pages, where the switch comes
        // some time after the click.
        f.Run(1 / 60f);
        Assert.Equal(SceneFlow.LoadingScene, f.Scene);
        Assert.Equal(target, GlobalVariables.sSceneToBeLoaded);
        f.RunUntil(target, 3f);
    }

    [Theory]
    [InlineData("")]
    [InlineData("NoSuchScene")]
    public void AnEmptyOrUnknownTargetIsReportedAndLeadsToTheMenu(string target)
    {
        var f = new Flow(null);
        GlobalVariables.sSceneToBeLoaded = target;
        f.Open(SceneFlow.LoadingScene);
        f.RunUntil(SceneFlow.MenuScene, 3f);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(target == "" ? "no scene to load" : "\"NoSuchScene\""));
        // Exactly one load line is expected, for the menu, so the bad target must be rejected
        // before it is announced as loading.
        Assert.Equal(new[] { "load scene : MenuScene" }, Log.Lines.Where(l => l.Text.StartsWith("load scene")).Select(l => l.Text));
    }

    [Fact]
    public void ADirectLoadOfAnUnknownSceneIsReportedAndLeadsToTheMenu()
    {
        var f = new Flow(SceneFlow.TrainSelection);
        // Skips the loading page, so the fallback to the menu has to happen within the next frame.
        SceneFlow.LoadDirect("Nowhere");
        f.Run(1 / 60f);
        Assert.Equal(SceneFlow.MenuScene, f.Scene);
        Assert.True(Log.Contains("\"Nowhere\"", LogLevel.Error));
    }
}
