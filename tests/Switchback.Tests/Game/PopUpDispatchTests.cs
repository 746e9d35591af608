/*
 * Checks the two button dispatchers of a level, the controller's and the enabler's, against a
 * table of state, button name and expected result. In brings a fresh level into the named starting
 * state, Shown and Clicks turn the screen and the sounds into comparable values, and
 * EachNameDoesWhatItsStateSays presses one button per row and decodes the row's effect text. The
 * remaining tests cover what a single press cannot show: time scale, pause timing, level
 * wrap-around, the theme used by a retry, video rewards, and the router that stands before the
 * dispatchers.
 */
using Switchback.Engine;
using Switchback.Game.Ads;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.UI;
using Switchback.Tests.Game.Fixtures;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>Both button dispatchers of the level, state by state: what each name does, what it leaves shown,
/// whether it clicks and where it leaves to.</summary>
public class PopUpDispatchTests
{
    /// <summary>
    /// These values fill the first column of the table and decide which dispatcher gets the name.
    /// </summary>
    const string Gm = "controller", Le = "enabler";

    /// <summary>A level of the fixture with a loading page to leave through, driven into <paramref name="from"/>.</summary>
    static LevelFixture In(string from)
    {
        // Retry loads this theme when one is set. Clearing the static value makes it load the
        // fixture's own scene, as the table expects.
        Switchback.Game.Progression.LevelSelectionHandler.PlayingTheme = ""; // started straight in the level
        // Leaving a level goes through the loading page, so that scene has to be registered before
        // the level loads.
        var fx = LevelFixture.Load(new LevelOptions
        {
            BeforeLoad = rt => rt.Scenes.Register("LoadingScene", _ => new SceneObject("Loading")),
        });
        // Returns before driving starts, as the tour itself is the state wanted here.
        if (from == "InitialDelay") { fx.Frames(2); return fx; }
        fx.StartDriving();
        var gm = fx.Gm;
        switch (from)
        {
            case "GamePlay": break;
            case "Instructing": gm.ChangeInstructionState(e_INSTRUCTION_STATE.Accelration); break;
            case "InsTimeForLevels": gm.ChangeInstructionState(e_INSTRUCTION_STATE.TimeForLevels); break;
            case "InsXpPoints": gm.ChangeInstructionState(e_INSTRUCTION_STATE.XpPoints); break;
            case "InsReverse":
                gm.ChangeInstructionState(e_INSTRUCTION_STATE.Reverse);
                // The clock is stopped by hand, so that finding it running later proves that the
                // button started it.
                fx.Timer.isStartUpdate = false;
                break;
            case "InsCamera" or "InsCameraFreeHand":
                // The sub-state decides what a camera click does during the camera instruction. In
                // driver mode it moves on to TimeForLevels and leaves the view alone; in free-hand
                // mode it steps the view by one and stays on the camera instruction.
                GlobalVariables.mInsSubState = from == "InsCamera" ? e_INSTRUCTION_STATE.CameraDriverMode : e_INSTRUCTION_STATE.CameraFreeHandMode;
                gm.ChangeInstructionState(e_INSTRUCTION_STATE.CameraButton);
                break;
            case "Station": gm.OnStationStop(); break;
            case "Pause":
                fx.Click("PauseButton");
                // The pause takes hold 0.8 seconds after the click; any earlier the state would
                // still be Station.
                fx.Seconds(0.85f);
                break;
            case "Instruction":
                gm.SetInstructionVisibleOnTrigger(e_INSTRUCTION_STATE.Signals);
                // Gives the triggered instruction time to take hold: the state is then Instruction
                // and time stands still.
                fx.Seconds(0.25f);
                break;
            case "LevelComplete": gm.EnabledLevelCompletePopUp(); break;
            case "LevelFailed":
                // OnLevelFailed expects the state to be set by its caller, as a crash does; the
                // pop-up follows after half a second.
                GlobalVariables.mGameState = eGAME_STATE.LevelFailed;
                gm.OnLevelFailed();
                fx.Seconds(0.6f);
                break;
            case "ExitFromGamePlay":
                fx.Click("OrvaneBackButton");
                fx.Seconds(0.6f);
                break;
            case "ExitFromLevelComplete":
                gm.EnabledLevelCompletePopUp();
                // Sent to the controller directly, because the enabler answers this name on a
                // result pop-up without opening the exit pop-up.
                gm.OnButtonClick("OrvaneBackButton");
                fx.Frames(1);
                break;
            case "ExitFromLevelFailed":
                GlobalVariables.mGameState = eGAME_STATE.LevelFailed;
                gm.OnLevelFailed();
                fx.Seconds(0.6f);
                gm.OnButtonClick("OrvaneBackButton");
                fx.Frames(1);
                break;
            // A mistyped state name in a row fails here instead of quietly testing plain driving.
            default: throw new ArgumentException(from);
        }
        return fx;
    }

    /// <summary>
    /// The names are added in a fixed order, so a given screen has one spelling: the exit pop-up
    /// over the HUD is "Exit+Hud", and an empty string means that none of the five is visible.
    /// </summary>
    static string Shown(LevelFixture fx)
    {
        var shown = new List<string>();
        if (fx.PausePopUp.IsVisible) shown.Add("Pause");
        if (fx.ExitPopUp.IsVisible) shown.Add("Exit");
        if (fx.LevelCompletePopUp.IsVisible) shown.Add("Complete");
        if (fx.LevelFailedPopUp.IsVisible) shown.Add("Failed");
        if (fx.GamePlayUI.IsVisible) shown.Add("Hud");
        return string.Join("+", shown);
    }

    /// <summary>
    /// The count covers the level's whole run, including clicks made by In, so callers compare it
    /// before and after a press.
    /// </summary>
    int Clicks(LevelFixture fx) => fx.Voices.Started.Count(v => v.Clip == "Click");

    /// <summary>
    /// The last column holds effects separated by spaces. A name after "&gt;" is the scene to load,
    /// "key=value" compares a value, and a bare word checks a flag; "ins=TimeForLevels view=0" asks
    /// for that instruction and an unchanged view. The state is the one right after the press, so
    /// PauseButton gives Station, not Pause. A click count of 0 does not prove that a name was
    /// ignored: Exit while driving is silent yet fails the level. The dispatchers differ on purpose
    /// in some rows, such as Light, which the enabler does not answer.
    /// </summary>
    public static TheoryData<string, string, string, eGAME_STATE, string, int, string> Table() => new()
    {
        // by, from, name → state, shown, clicks, and where it leaves to or what else it changed
        { Gm, "GamePlay", "CameraButton", eGAME_STATE.GamePlay, "Hud", 1, "view=1" },
        { Gm, "GamePlay", "Horn", eGAME_STATE.GamePlay, "Hud", 0, "" },
        { Gm, "GamePlay", "PauseButton", eGAME_STATE.Station, "Pause", 1, "" },
        { Gm, "GamePlay", "Light", eGAME_STATE.GamePlay, "Hud", 1, "lights" },
        { Gm, "GamePlay", "OrvaneBackButton", eGAME_STATE.ExitPopUp, "Exit+Hud", 1, "inPlayArea" },
        { Gm, "GamePlay", "NextLevel", eGAME_STATE.GamePlay, "Hud", 0, "" },
        { Gm, "GamePlay", "InsOkButton", eGAME_STATE.GamePlay, "Hud", 1, "ins=NoInstruction" },
        { Gm, "Instructing", "PauseButton", eGAME_STATE.GamePlay, "Hud", 0, "" },
        { Gm, "Instructing", "Light", eGAME_STATE.GamePlay, "Hud", 0, "" },
        { Gm, "Instructing", "OrvaneBackButton", eGAME_STATE.GamePlay, "Hud", 0, "" },
        { Gm, "Instructing", "CameraButton", eGAME_STATE.GamePlay, "Hud", 0, "view=0" },
        { Gm, "InsCamera", "CameraButton", eGAME_STATE.GamePlay, "Hud", 1, "ins=TimeForLevels view=0" },
        { Gm, "InsCameraFreeHand", "CameraButton", eGAME_STATE.GamePlay, "Hud", 1, "ins=CameraButton view=1" },
        { Gm, "InsTimeForLevels", "InsOkButton", eGAME_STATE.GamePlay, "Hud", 1, "ins=SpeedLimit" },
        { Gm, "InsXpPoints", "InsOkButton", eGAME_STATE.GamePlay, "Hud", 1, "ins=Accelration" },
        { Gm, "InsReverse", "InsOkButton", eGAME_STATE.GamePlay, "Hud", 1, "ins=NoInstruction timer" },
        { Gm, "LevelComplete", "NextLevel", eGAME_STATE.LevelComplete, "Complete", 1, ">TrainSelection" },
        { Gm, "LevelComplete", "Retry", eGAME_STATE.LevelComplete, "Complete", 1, ">" + LevelFixture.SceneName },
        { Gm, "LevelComplete", "Home", eGAME_STATE.LevelComplete, "Complete", 1, ">MenuScene" },
        { Gm, "LevelComplete", "OrvaneBackButton", eGAME_STATE.ExitPopUp, "Exit", 1, "" },
        { Gm, "LevelComplete", "MoreGames", eGAME_STATE.LevelComplete, "Complete", 1, "" },
        { Gm, "LevelComplete", "Share", eGAME_STATE.LevelComplete, "Complete", 1, "" },
        { Gm, "LevelComplete", "WatchVideo", eGAME_STATE.LevelComplete, "Complete", 0, "coins=0" },
        { Gm, "LevelFailed", "Retry", eGAME_STATE.LevelFailed, "Failed", 1, ">" + LevelFixture.SceneName },
        { Gm, "LevelFailed", "Home", eGAME_STATE.LevelFailed, "Failed", 1, ">MenuScene" },
        { Gm, "LevelFailed", "OrvaneBackButton", eGAME_STATE.ExitPopUp, "Exit", 1, "" },
        { Gm, "LevelFailed", "MoreGames", eGAME_STATE.LevelFailed, "Failed", 1, "" },
        { Gm, "LevelFailed", "NextLevel", eGAME_STATE.LevelFailed, "Failed", 0, "" },
        { Gm, "Pause", "Resume", eGAME_STATE.GamePlay, "Hud", 1, "" },
        { Gm, "Pause", "Retry", eGAME_STATE.Pause, "Pause", 1, ">" + LevelFixture.SceneName },
        { Gm, "Pause", "Sound", eGAME_STATE.Pause, "Pause", 1, "sound=1" },
        { Gm, "Pause", "Home", eGAME_STATE.Pause, "Pause", 1, ">MenuScene" },
        { Gm, "Pause", "MoreGames", eGAME_STATE.Pause, "Pause", 1, "" },
        { Gm, "Pause", "PauseButton", eGAME_STATE.Pause, "Pause", 0, "" },
        { Gm, "Instruction", "InsOkButton", eGAME_STATE.GamePlay, "Hud", 1, "ins=NoInstruction" },
        { Gm, "Instruction", "Halt", eGAME_STATE.GamePlay, "Hud", 1, "ins=NoInstruction" },
        { Gm, "Instruction", "Resume", eGAME_STATE.Instruction, "Hud", 0, "" },
        { Gm, "ExitFromGamePlay", "OrvaneBackButton", eGAME_STATE.ExitPopUp, "Exit+Hud", 1, "inPlayArea" },
        { Gm, "ExitFromGamePlay", "Exit", eGAME_STATE.LevelFailed, "Hud", 0, "" },
        { Gm, "ExitFromGamePlay", "PlayOn", eGAME_STATE.GamePlay, "Hud", 1, "" },
        { Gm, "ExitFromLevelComplete", "PlayOn", eGAME_STATE.LevelComplete, "Complete", 1, "" },
        { Gm, "ExitFromLevelComplete", "OrvaneBackButton", eGAME_STATE.LevelComplete, "Complete", 1, "" },
        { Gm, "ExitFromLevelComplete", "Exit", eGAME_STATE.ExitPopUp, "Exit", 0, "" },
        { Gm, "ExitFromLevelFailed", "PlayOn", eGAME_STATE.LevelFailed, "Failed", 1, "" },
        { Gm, "ExitFromLevelFailed", "OrvaneBackButton", eGAME_STATE.LevelFailed, "Failed", 1, "" },
        { Gm, "ExitFromLevelFailed", "Exit", eGAME_STATE.ExitPopUp, "Exit", 0, "" },
        { Gm, "Station", "PauseButton", eGAME_STATE.Station, "Hud", 0, "" },
        { Gm, "Station", "OrvaneBackButton", eGAME_STATE.Station, "Hud", 0, "" },
        { Gm, "InitialDelay", "PauseButton", eGAME_STATE.InitialDelay, "Hud", 0, "" },
        { Gm, "InitialDelay", "OrvaneBackButton", eGAME_STATE.InitialDelay, "Hud", 0, "" },

        // the enabler's own rows; the rest of its table is the controller's
        { Le, "InsTimeForLevels", "InsOkButton", eGAME_STATE.GamePlay, "Hud", 1, "ins=SpeedLimit" },
        { Le, "InsReverse", "InsOkButton", eGAME_STATE.GamePlay, "Hud", 1, "ins=Reverse" },
        { Le, "GamePlay", "Light", eGAME_STATE.GamePlay, "Hud", 0, "" },
        { Le, "GamePlay", "OrvaneBackButton", eGAME_STATE.ExitPopUp, "Exit+Hud", 1, "inPlayArea" },
        { Le, "Instructing", "OrvaneBackButton", eGAME_STATE.ExitPopUp, "Exit+Hud", 1, "inPlayArea" },
        { Le, "GamePlay", "PauseButton", eGAME_STATE.Station, "Pause", 1, "" },
        { Le, "LevelComplete", "OrvaneBackButton", eGAME_STATE.LevelComplete, "Complete", 1, "" },
        { Le, "LevelComplete", "MoreGames", eGAME_STATE.LevelComplete, "Complete", 1, "" },
        { Le, "LevelComplete", "Share", eGAME_STATE.LevelComplete, "Complete", 1, "" },
        { Le, "LevelComplete", "WatchVideo", eGAME_STATE.LevelComplete, "Complete", 1, "video" },
        { Le, "LevelComplete", "NextLevel", eGAME_STATE.LevelComplete, "Complete", 1, ">TrainSelection" },
        { Le, "LevelFailed", "OrvaneBackButton", eGAME_STATE.LevelFailed, "Failed", 1, "" },
        { Le, "LevelFailed", "MoreGames", eGAME_STATE.LevelFailed, "Failed", 1, "" },
        { Le, "LevelFailed", "WatchVideo", eGAME_STATE.LevelFailed, "Failed", 1, "video" },
        { Le, "LevelFailed", "Retry", eGAME_STATE.LevelFailed, "Failed", 1, ">" + LevelFixture.SceneName },
        { Le, "Pause", "Resume", eGAME_STATE.GamePlay, "Hud", 1, "" },
        { Le, "ExitFromGamePlay", "Exit", eGAME_STATE.LevelFailed, "Hud", 0, "" },
        { Le, "ExitFromLevelFailed", "Exit", eGAME_STATE.ExitPopUp, "Exit", 0, "" },
        { Le, "ExitFromLevelFailed", "PlayOn", eGAME_STATE.LevelFailed, "Failed", 1, "" },
        { Le, "Station", "WatchVideo", eGAME_STATE.Station, "Hud", 0, "coins=0" },
    };

    /// <summary>
    /// The state and the screen are checked straight after the press, the sounds and the scene
    /// change one frame later.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void EachNameDoesWhatItsStateSays(string by, string from, string name, eGAME_STATE state, string shown, int clicks, string effect)
    {
        var fx = In(from);
        var gm = fx.Gm;
        // Emptied first, so that a name found afterwards was set by this press.
        GlobalVariables.sSceneToBeLoaded = "";
        int view = gm.iCameraCurrentView, clicksBefore = Clicks(fx);
        // The video has to be ready before the press; without one no request is made, and there
        // would be no mark to find.
        if (effect.Contains("video")) VideoReady();
        if (by == Gm) gm.OnButtonClick(name); else LevelEnabler.mee!.OnButtonClick(name);

        Assert.Equal(state, LevelFixture.State);
        Assert.Equal(shown, Shown(fx));
        // Read before the frame runs, so the comparison uses what the press itself stored.
        string loading = GlobalVariables.sSceneToBeLoaded;
        fx.Frames(1); // sounds start at the end of the frame, and a scene load then happens
        Assert.Equal(clicks, Clicks(fx) - clicksBefore);
        foreach (var e in effect.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (e.StartsWith('>'))
            {
                // Drops the leading ">" to get the scene name.
                Assert.Equal(e[1..], loading);
                Assert.Equal("LoadingScene", fx.Rt.Scenes.ActiveScene.Name);
                // Leaving from the pause pop-up starts at time scale 0, so the scale must be set
                // back before the next scene runs.
                Assert.Equal(1f, GameTime.TimeScale);
                continue;
            }
            // Splitting at "=" gives two parts for "ins=SpeedLimit" and one for "lights", and the
            // patterns below match on that length.
            switch (e.Split('='))
            {
                // The view is compared as a change from before the press: "view=1" means one step
                // on, not view number 1.
                case ["view", var v]: Assert.Equal(int.Parse(v), gm.iCameraCurrentView - view); break;
                case ["ins", var i]: Assert.Equal(Enum.Parse<e_INSTRUCTION_STATE>(i), GlobalVariables.mInsState); break;
                case ["coins", var c]: Assert.Equal(int.Parse(c), Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable)); break;
                case ["sound", var s]: Assert.Equal(int.Parse(s), Prefs.GetInt(GlobalVariables.sSoundsString)); break;
                case ["lights"]: Assert.True(gm.isLightsOn); break;
                case ["timer"]: Assert.True(fx.Timer.isStartUpdate); break;
                case ["inPlayArea"]: Assert.True(GamePlayManager.InPlayArea); break;
                // The flag marks a video requested by the level whose reward is still to come.
                case ["video"]: Assert.True(LevelEnabler.mee!.lvlenablepage); break;
                // An effect word with no case here fails the row, so a typing error cannot pass
                // unchecked.
                default: throw new ArgumentException(e);
            }
        }
        // A row without ">" also claims that nothing is loaded: no scene name is set and the level
        // is still active a frame later.
        if (!effect.Contains('>'))
        {
            Assert.Equal("", loading);
            Assert.Equal(LevelFixture.SceneName, fx.Rt.Scenes.ActiveScene.Name);
        }
    }

    // the time scale each state runs at, once its pause steps have had their time
    [Theory]
    [InlineData("GamePlay", 1f)]
    [InlineData("Pause", 0f)]
    [InlineData("Instruction", 0f)]
    [InlineData("ExitFromGamePlay", 0f)]
    [InlineData("ExitFromLevelComplete", 1f)]
    [InlineData("ExitFromLevelFailed", 1f)]
    [InlineData("LevelComplete", 1f)]
    [InlineData("LevelFailed", 1f)]
    [InlineData("Station", 1f)]
    [InlineData("InitialDelay", 1f)]
    public void EachStateRunsAtItsTimeScale(string from, float scale)
    {
        var fx = In(from);
        // One second outlasts the pause delays, the longest being 0.8, yet is well inside a
        // six-second station stop. Exit opened over a result pop-up keeps time running; opened
        // while driving it freezes it.
        fx.Seconds(1f);
        Assert.Equal(scale, GameTime.TimeScale);
    }

    [Fact]
    public void PauseFreezesOnlyAfterEightTenthsAndAnswersNothingBefore()
    {
        var fx = In("GamePlay");
        fx.Click("PauseButton");
        Assert.Equal(eGAME_STATE.Station, LevelFixture.State);
        // Sent during the delay, this click must be dropped altogether: it neither cancels the
        // pause nor is kept for later, as the freeze below still comes.
        fx.Click("Resume"); // not answered during the pause step
        fx.Seconds(0.75f);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(fx.PausePopUp.IsVisible);
        fx.Seconds(0.1f);
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.Equal(eGAME_STATE.Pause, LevelFixture.State);
        // The same name is answered now that the state is Pause.
        fx.Click("Resume");
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(eGAME_STATE.GamePlay, LevelFixture.State);
    }

    [Fact]
    public void NextLevelFromTheLastLevelGoesBackToTheFirstThroughTheTrainPage()
    {
        var fx = In("LevelComplete");
        // Set after the pop-up has opened, so the press finds the last level as the current one.
        // Going one further would leave the range, so the number wraps to 1.
        GlobalVariables.iCurrentLevel = GlobalVariables.iTotalLevels;
        fx.Gm.OnButtonClick("NextLevel");
        Assert.Equal(1, GlobalVariables.iCurrentLevel);
        Assert.Equal("TrainSelection", GlobalVariables.sSceneToBeLoaded);
    }

    [Fact]
    public void RetryReturnsToTheThemeTheLevelSelectionOpened()
    {
        var fx = In("LevelFailed");
        // Set after In, which clears it. With a theme the retry loads that scene, not the level's
        // own; the finally block empties the static value for the tests that follow.
        Switchback.Game.Progression.LevelSelectionHandler.PlayingTheme = "snowTheme";
        try
        {
            fx.Gm.OnButtonClick("Retry");
            Assert.Equal("snowTheme", GlobalVariables.sSceneToBeLoaded);
        }
        finally { Switchback.Game.Progression.LevelSelectionHandler.PlayingTheme = ""; }
    }

    /// <summary>A rewarded video ready to be shown: a request for one is then really made (and marked).</summary>
    static void VideoReady()
    {
        // A load time of 0 makes the video available without running the level on, which would
        // disturb the state under test.
        Switchback.Content.Ui.HouseAds.Install(adsEnabled: true, s => s.LoadSeconds = 0f);
        Switchback.Content.Ui.HouseAds.EnsureGateway();
    }

    /// <summary>
    /// A request is a mark, not a count: asking twice before the reward leaves one mark, and the
    /// reward that clears it pays 500 once.
    /// </summary>
    [Fact]
    public void TwoVideoRequestsBeforeTheRewardPayOnce()
    {
        var fx = In("LevelFailed");
        // no fill cap: the later video must be shown for what it pays to be seen
        var service = LocalAdService.Create(null, adsEnabled: true, s => s.RewardedCapSeconds = 0f);
        var ads = new SceneObject("AdManager").AddComponent<AdManager>();
        fx.Seconds(2f);                                  // a rewarded video loaded
        var enabler = LevelEnabler.mee!;
        enabler.OnButtonClick("WatchVideo");
        fx.Seconds(1f);
        enabler.OnButtonClick("WatchVideo");             // while the first plays
        // The second press leaves the request open, and nothing is paid before the video has been
        // watched.
        Assert.True(enabler.lvlenablepage);
        Assert.Equal(0, Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));
        fx.Seconds(5f);                                  // watched to the end
        Assert.Equal(1, service.RewardsDelivered);
        // Delivery clears the mark, which is why a later reward finds nothing to pay for.
        Assert.False(enabler.lvlenablepage);
        Assert.Equal(500, Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));

        // a later video of another placement pays the level nothing more
        ads.ShowRewarded();
        fx.Seconds(6f);
        // The second reward did arrive, so the unchanged 500 shows that the level passed it over
        // and not that the video failed to play.
        Assert.Equal(2, service.RewardsDelivered);
        Assert.Equal(500, Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));
    }

    /// <summary>
    /// The router sits before the dispatchers: it drops some names itself and sends the rest to the
    /// dispatcher of the current scene.
    /// </summary>
    [Fact]
    public void TheClickRouterDropsEveryMoreGamesNameAndReachesTheLevelOtherwise()
    {
        var fx = In("LevelComplete");
        var reached = new List<string>();
        // Collects the names that reach the menu page. The dictionary is static, so the entry is
        // removed in the finally block.
        ClickEventManager.PageDispatchers[eCURRENT_SCENE.Menu] = reached.Add;
        try
        {
                int before = Clicks(fx);
            foreach (var name in new[] { "MoreGames", "btnMoreGames", "MoreGamesPanel" }) ClickEventManager.CheckGUIClick(name, null);
            // A null name must be ignored without an exception.
            ClickEventManager.CheckGUIClick(null, null);
            fx.Frames(1);
            // The controller would click for MoreGames on this pop-up, so an unchanged count shows
            // that the name did not get that far.
            Assert.Equal(before, Clicks(fx));
            ClickEventManager.CheckGUIClick("Share", null);
            fx.Frames(1);
            // Share reaches the level and clicks once, which shows that the route was open while
            // the other names were dropped.
            Assert.Equal(before + 1, Clicks(fx));

            // Changing the current scene sends clicks to the menu's dispatcher. MoreGames is
            // dropped there too, so Play is the one name collected.
            GlobalVariables.mCurrentScene = eCURRENT_SCENE.Menu;
            ClickEventManager.CheckGUIClick("MoreGames", null);
            ClickEventManager.CheckGUIClick("Play", null);
            Assert.Equal(new[] { "Play" }, reached);
        }
        finally { ClickEventManager.PageDispatchers.Remove(eCURRENT_SCENE.Menu); }
    }
}
