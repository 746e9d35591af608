/*
 * Runs the level controller through its states: start and tour, driving, station stops,
 * completion, failure, pause and exit. Tests load a LevelFixture, advance it by frames or
 * simulated seconds, and act on it through clicks, keys or direct calls to the controller. The
 * state they read back is static, shared by whichever level was loaded last. Many transitions
 * happen in two steps, with the state changing at once and a pop-up, time freeze or clean-up
 * following after a delay, so the checks are placed just before and just after those moments.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Localization;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Tests.Engine;
using Switchback.Tests.Game.Fixtures;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>The level controller's start and its game-state machine.</summary>
public class PlayStateTests
{
    /// <summary>
    /// The scene holds two layouts, one of them disabled, and the controller has to take the
    /// enabled one. Two frames are enough for the start work to be done, while the tour is still
    /// going on.
    /// </summary>
    [Fact]
    public void StartUsesTheEnabledLayoutAndPutsTheTrainAtItsTrainPos()
    {
        var fx = LevelFixture.Load(new LevelOptions { Level = 2 });
        fx.Frames(2);

        Assert.True(fx.Data.SceneObject.ActiveInHierarchy);
        Assert.False(fx.DecoyData.SceneObject.ActiveInHierarchy);
        Assert.Equal(2, GlobalVariables.iCurrentLevel);
        Assert.Same(fx.Data, fx.Gm._scrLevelData);
        Assert.Equal((75, 128, 150), (fx.Gm.requiredXP1, fx.Gm.requiredXP2, fx.Gm.requiredXP3));
        Assert.Equal("PlayerTrain", fx.PlayerTrain.Name);
        Assert.True(Vector3.Distance(new Vector3(0f, 1.5f, 0f), fx.Part("Engine").Transform.Position) < 1e-3f);

        // the level number is appended to the labels; the result texts are cleared and the pop-ups hidden
        Assert.Equal("Level 2", SceneObject.Find("CurrentLevel")!.GetComponent<UiText>()!.Text);
        Assert.Equal("Level 2", SceneObject.Find("LF_LevelNo")!.GetComponent<UiText>()!.Text);
        Assert.Equal("Level 2", SceneObject.Find("LC_LevleNo")!.GetComponent<UiText>()!.Text);
        Assert.All(new[] { "LC_XP1", "LC_XP2", "LC_XP3", "LC_XPEarned", "LC_RewardEarned" },
            n => Assert.Equal("", SceneObject.Find(n)!.GetComponent<UiText>()!.Text));
        Assert.All(fx.LCStars, s => Assert.False(s.SceneObject.ActiveSelf));
        // These pop-ups are hidden by disabling their Canvas, so the objects can still be found by
        // name.
        foreach (var name in new[] { "LevelComplete", "LevelFailed", "PausePopUp", "ExitCanvas", "ShareCanvas", "RateCanvas" })
            Assert.False(SceneObject.Find(name)!.GetComponent<Canvas>()!.Enabled, name);
        Assert.True(fx.Hud.GetComponent<Canvas>()!.Enabled);

        Assert.Equal(eGAME_STATE.InitialDelay, LevelFixture.State);
        Assert.Equal("10", fx.MaxSpeedText.Text);
        Assert.Equal(10, fx.Train.m_iSpeedLimiterValue);
        // Two minutes is the first leg's time, the 120 seconds that the timer counts down from.
        Assert.Equal("02:00", fx.TimerText.Text);
        Assert.Same(fx.Crowd, fx.TrainSource.Clip);
        Assert.True(fx.TrainSource.IsPlaying);
        Assert.Same(fx.SoundOn, fx.SoundButton.Sprite);
    }

    /// <summary>
    /// Level 1 opens with the acceleration instruction and keeps its clock still; level 2 has no
    /// instruction and its clock is enabled from the first frame.
    /// </summary>
    [Theory]
    [InlineData(1, e_INSTRUCTION_STATE.Accelration, true, false)]
    [InlineData(2, e_INSTRUCTION_STATE.NoInstruction, false, true)]
    public void AfterTheTourLevelOneTeachesAndHoldsTheTimerOtherLevelsRun(int level, e_INSTRUCTION_STATE instruction, bool instructing, bool timerRuns)
    {
        var fx = LevelFixture.Load(new LevelOptions { Level = level });
        fx.Frames(1);
        Assert.Equal(timerRuns, fx.Timer.isStartUpdate);
        fx.StartDriving();

        Assert.Equal(eGAME_STATE.GamePlay, LevelFixture.State);
        Assert.Equal(instruction, GlobalVariables.mInsState);
        Assert.Equal(instructing, fx.Gm.IsInstructionAvlaiable);
        fx.Seconds(2f);
        // Two seconds off 120 leaves 118, with half a second allowed on either side.
        if (timerRuns) Assert.InRange(fx.Timer.mf_LevelCompleteTimer, 117.5f, 118.5f);
        else
        {
            // An exact comparison is possible because the held timer has not been reduced at all.
            Assert.Equal(120f, fx.Timer.mf_LevelCompleteTimer);
            // the tutorial's reverse instruction, once acknowledged, starts the clock
            fx.Gm.ChangeInstructionState(e_INSTRUCTION_STATE.Reverse);
            // Acknowledging this instruction both ends the tutorial and starts the clock, so one
            // second later about 119 seconds are left.
            fx.Gm.OnButtonClick("InsOkButton");
            Assert.True(fx.Timer.isStartUpdate);
            Assert.Equal(e_INSTRUCTION_STATE.NoInstruction, GlobalVariables.mInsState);
            fx.Seconds(1f);
            Assert.InRange(fx.Timer.mf_LevelCompleteTimer, 118.5f, 119.5f);
        }
    }

    /// <summary>
    /// Follows a whole stop: entering the zone at speed, halting, the six-second hold, departure,
    /// and the clean-up about a second later.
    /// </summary>
    [Fact]
    public void HaltingInTheStationZoneStopsForSixSecondsThenStartsTheNextLeg()
    {
        var fx = LevelFixture.Driving();
        // Entering at speed shows that touching the zone just sets the trigger flag; the stop
        // itself waits until the train has slowed down.
        fx.SetSpeed(8f);
        fx.RunUntil(() => fx.EngineHandler.mb_IsStationTriggered, 600);
        Assert.Equal(eGAME_STATE.GamePlay, LevelFixture.State); // entered at speed: no stop yet
        fx.Press(fx.Brake);
        fx.RunUntil(() => LevelFixture.State == eGAME_STATE.Station, 300);

        float z = fx.Part("Engine").Transform.Position.Z;
        Assert.InRange(z, 30.5f, 49.5f); // still overlapping the zone from 34 to 46
        Assert.InRange(MathF.Abs(fx.Consist.Speed), 0f, 1f);
        // The flag is cleared and the zone switched off as the stop begins, so the train standing
        // there does not set off the same stop again.
        Assert.False(fx.EngineHandler.mb_IsStationTriggered);
        Assert.False(fx.StationZones[0].Enabled);
        Assert.Equal("Station Reached", fx.WarningText.Text);
        Assert.Equal(Color.Green, fx.WarningText.Color);
        // The station view is number 2, and the view used before it, 0, is remembered so that it
        // can be restored on departure.
        Assert.Equal((2, 0), (fx.Gm.iCameraCurrentView, fx.Gm.cameraOldTag));
        Assert.Equal(e_CAMERA_MODE.StationView, GlobalVariables.mCameraMode);
        // With the brake released, the stop itself has to hold the train, which the speed check
        // below confirms.
        fx.Release(fx.Brake);

        fx.Seconds(5.8f);
        Assert.Equal(eGAME_STATE.Station, LevelFixture.State);
        Assert.InRange(MathF.Abs(fx.Consist.Speed), 0f, 1e-3f); // held
        // This makes 6.1 seconds since the stop began, just past its end.
        fx.Seconds(0.3f);
        Assert.Equal(eGAME_STATE.GamePlay, LevelFixture.State);
        Assert.Equal(1, fx.Gm.iStationNo);
        Assert.Equal(1, fx.Data.mi_NoOfStops);
        // The clock does not go on from the first leg's time: it is set to the next leg's 90
        // seconds, of which a tenth or so has gone.
        Assert.InRange(fx.Timer.mf_LevelCompleteTimer, 89.5f, 90f);
        Assert.False(fx.StationBlockers[0].ActiveSelf);
        Assert.Equal(0, fx.Gm.iCameraCurrentView);
        Assert.Equal(e_CAMERA_MODE.FreeHandView, GlobalVariables.mCameraMode);
        // The station is still there at departure. Its removal, the hint text and the next zone
        // come with the later step checked below.
        Assert.True(SceneObject.Find("Station1") != null);

        fx.Seconds(1.1f);
        Assert.Null(SceneObject.Find("Station1")); // the passed station's zone parent goes
        Assert.Equal("Go Ahead  for Next Station", fx.WarningText.Text);
        Assert.True(fx.StationZones[1].Enabled);
    }

    [Fact]
    public void TheLastStopCompletesTheLevelAfterSixSeconds()
    {
        var fx = LevelFixture.Driving(new LevelOptions { Stops = 1 });
        // Taking the closed position while the door was still moving would spoil the comparison at
        // the end.
        fx.Seconds(0.6f); // the tour's door close has finished
        var closed = fx.Part("DoorLF1").Transform.LocalPosition;
        fx.Gm.OnStationStop();
        fx.Seconds(5.9f);
        Assert.Equal(eGAME_STATE.Station, LevelFixture.State);
        // The two waits make 5.9 and then 6.1 seconds, one on each side of the stop's length.
        fx.Seconds(0.2f);

        Assert.Equal(eGAME_STATE.LevelComplete, LevelFixture.State);
        Assert.True(fx.LevelCompletePopUp.IsVisible);
        Assert.False(fx.GamePlayUI.IsVisible);
        // The station number stays at 0, since no further leg is started after the last stop.
        Assert.Equal(0, fx.Gm.iStationNo);
        Assert.Contains("LevelCompleteJingle", fx.Voices.ClipsOf("LC"));
        // One more second shows that completion is final: the state does not return to driving,
        // and the door keeps its open offset of -0.1 in X and 0.6 in Z.
        fx.Seconds(1f);
        Assert.Equal(eGAME_STATE.LevelComplete, LevelFixture.State);
        // the doors stay open
        Assert.True(Vector3.Distance(closed + new Vector3(-0.1f, 0f, 0.6f), fx.Part("DoorLF1").Transform.LocalPosition) < 1e-3f);
    }

    [Theory]
    [InlineData(0, "Time Out !")]
    [InlineData(1, "Temps écoulé !")]
    [InlineData(7, "Zeit abgelaufen!")]
    [InlineData(10, "时间到！")]
    public void RunningOutOfTimeFailsTheLevelAsATimeOut(int language, string title)
    {
        // A first leg of two seconds lets the time run out quickly. The language is set after
        // loading, so the title must be looked up when the pop-up is shown.
        var fx = LevelFixture.Driving(new LevelOptions { LegTimes = new[] { 2, 9 } });
        languageSetup.CurrentlangIndex = language;
        fx.RunUntil(() => LevelFixture.State != eGAME_STATE.GamePlay, 200);

        Assert.Equal(eGAME_STATE.LevelFailed, LevelFixture.State);
        // The level fails once the timer has dropped below zero, not on reaching it.
        Assert.True(fx.Timer.mf_LevelCompleteTimer < 0f);
        Assert.False(fx.Gm.mb_isCrashed);
        Assert.True(fx.Gm.mb_IsBreak);
        // A timeout uses the crash camera too, but with no crash marker it follows the free-hand
        // view point.
        Assert.Equal(10, fx.Gm.iCameraCurrentView);
        Assert.Equal(e_CAMERA_MODE.CrashView, GlobalVariables.mCameraMode);
        Assert.Same(fx.Part("FreeHandDriverView").Transform, fx.Cam.target); // no crash marker to orbit
        Assert.Contains("LevelFailedJingle", fx.Voices.ClipsOf("LF"));
        Assert.False(fx.LevelFailedPopUp.IsVisible);

        // The failed state comes at once and the pop-up half a second later; before that it must
        // still be hidden.
        fx.Seconds(0.55f);
        Assert.True(fx.LevelFailedPopUp.IsVisible);
        Assert.False(fx.GamePlayUI.IsVisible);
        Assert.Equal(title, fx.LFTitle.Text);
        Assert.Equal(40, fx.LFTitle.FontSize);
        Assert.Equal(eGAME_STATE.LevelFailed, fx.Gm.ExitState);
    }

    [Theory]
    [InlineData(0, "Crashed !")]
    [InlineData(2, "¡Choque!")]
    [InlineData(9, "衝突！")]
    public void ACrashShowsTheCrashTitle(int language, string title)
    {
        var fx = LevelFixture.Driving();
        languageSetup.CurrentlangIndex = language;
        // what the crash handler does on an obstacle contact
        GlobalVariables.mGameState = eGAME_STATE.LevelFailed;
        // This flag picks the title: set, it gives the crash text, and left false it gives the
        // timeout text. It has to be set before OnLevelFailed is called.
        fx.Gm.mb_isCrashed = true;
        fx.Gm.OnLevelFailed();
        fx.Seconds(0.55f);
        Assert.Equal(title, fx.LFTitle.Text);
    }

    public static TheoryData<int> EveryLanguage() => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };

    /// <summary>
    /// Leaving by choice is neither a crash nor a timeout, and its title is the same English text
    /// at all twelve language indexes.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryLanguage))]
    public void LeavingThroughTheExitPopUpWhileDrivingShowsTryAgainInEveryLanguage(int language)
    {
        var fx = LevelFixture.Driving();
        languageSetup.CurrentlangIndex = language;
        fx.Click("OrvaneBackButton");
        Assert.Equal(eGAME_STATE.ExitPopUp, LevelFixture.State);
        // Opened while driving, the exit pop-up leaves the HUD up and marks the play area; leaving
        // clears that mark.
        Assert.True(GamePlayManager.InPlayArea);
        Assert.True(fx.GamePlayUI.IsVisible);
        // The freeze comes with a delay after the pop-up opens, and 0.6 seconds is enough for it.
        fx.Seconds(0.6f);
        Assert.Equal(0f, GameTime.TimeScale);

        fx.Click("Exit");
        // Time has to run again before the failure pop-up can come, because that waits for another
        // half second.
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(eGAME_STATE.LevelFailed, LevelFixture.State);
        fx.Seconds(0.55f);
        Assert.Equal("Try Again !", fx.LFTitle.Text);
        Assert.False(GamePlayManager.InPlayArea);
        Assert.True(fx.LevelFailedPopUp.IsVisible);
    }

    [Fact]
    public void AnswersGivenBeforeTheExitPopUpPausesAreNotFrozenByItsLatePause()
    {
        // "PlayOn" right after opening: driving must go on
        var fx = LevelFixture.Driving();
        fx.Click("OrvaneBackButton");
        fx.Seconds(0.2f);
        fx.Click("PlayOn");
        Assert.Equal(eGAME_STATE.GamePlay, LevelFixture.State);
        // A second takes the run past the moment of the delayed freeze, which must no longer take
        // effect once the pop-up has been answered.
        fx.Seconds(1f);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(eGAME_STATE.GamePlay, LevelFixture.State);

        // "Exit" right after opening: the failure pop-up must still come
        fx.Click("OrvaneBackButton");
        fx.Seconds(0.2f);
        fx.Click("Exit");
        // A late freeze here would stop the clock during the wait for the failure pop-up, and the
        // player would be left with no pop-up at all.
        fx.Seconds(1f);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(fx.LevelFailedPopUp.IsVisible);
        Assert.Equal("Try Again !", fx.LFTitle.Text);
    }

    [Fact]
    public void PauseWaitsEightTenthsOfASecondAndIsIgnoredDuringAStationStop()
    {
        var fx = LevelFixture.Driving();
        fx.Gm.OnStationStop();
        fx.Click("PauseButton");
        Assert.Equal(eGAME_STATE.Station, LevelFixture.State);
        Assert.False(fx.PausePopUp.IsVisible);
        // Longer than the 0.8-second pause delay, so a pause that had been started unseen would
        // show by now.
        fx.Seconds(1f);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(eGAME_STATE.Station, LevelFixture.State);

        var driving = LevelFixture.Driving();
        driving.Click("PauseButton");
        Assert.True(driving.PausePopUp.IsVisible);
        // During the pause delay the state is Station, the one in which the pause button was
        // ignored above. It turns into Pause when time freezes.
        Assert.Equal(eGAME_STATE.Station, LevelFixture.State);
        driving.Seconds(0.75f);
        Assert.Equal(1f, GameTime.TimeScale);
        driving.Seconds(0.1f);
        Assert.Equal(eGAME_STATE.Pause, LevelFixture.State);
        Assert.Equal(0f, GameTime.TimeScale);
        float left = driving.Timer.mf_LevelCompleteTimer;
        driving.Seconds(1f);
        // The fixture still runs its second, but at time scale 0 the level clock does not move.
        Assert.Equal(left, driving.Timer.mf_LevelCompleteTimer);

        driving.Click("Resume");
        Assert.Equal(eGAME_STATE.GamePlay, LevelFixture.State);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(driving.PausePopUp.IsVisible);
        Assert.True(driving.GamePlayUI.IsVisible);
    }

    [Fact]
    public void DuringTheTourButtonsDoNothingAndOnlyTheDeveloperLKeyStops()
    {
        var fx = LevelFixture.Load(new LevelOptions { TourPeriod = 1f });
        // The train is at rest in a stop zone from the start, which while driving would be a
        // station stop. During the tour the trigger flag is set but the state must not change.
        LevelFixture.Volume("StartZone", 0f, 12f, eTRIGGER_STATE.StationStop); // the train stands in it, at rest
        fx.Frames(5);
        Assert.Equal(eGAME_STATE.InitialDelay, LevelFixture.State);
        Assert.True(fx.EngineHandler.mb_IsStationTriggered);
        fx.Click("PauseButton");
        fx.Click("OrvaneBackButton");
        InputScript.PressKey(fx.Rt, "L");
        Assert.Equal(eGAME_STATE.InitialDelay, LevelFixture.State);
        Assert.False(fx.PausePopUp.IsVisible);
        Assert.False(fx.ExitPopUp.IsVisible);

        // The same key was ignored a moment ago; with developer keys enabled it makes a stop even
        // during the tour.
        GamePlayManager.DevKeysEnabled = true;
        InputScript.PressKey(fx.Rt, "L");
        Assert.Equal(eGAME_STATE.Station, LevelFixture.State);
    }

    /// <summary>
    /// The index counts from 0, so 19 is the last of twenty models.
    /// </summary>
    [Theory]
    [InlineData(19, 20)]
    [InlineData(1, 2)]
    public void TheSelectedTrainIsTheModelAtItsIndex(int selected, int models)
    {
        var fx = LevelFixture.Load(new LevelOptions { TrainModels = models, BeforeLoad = _ => GlobalVariables.i_CurrentTrainSelected = selected });
        fx.Frames(2);
        Assert.Equal("PlayerTrain", fx.PlayerTrain.Name);
        Assert.Same(fx.TrainTemplate, fx.Gm._DiffTrains[selected]);
    }

    [Fact]
    public void AMissingTrainModelStopsTheStartWithAContentError()
    {
        var fx = LevelFixture.Load();
        // Set between loading and the first frame, because the controller reads the selection when
        // it starts. Index 1 is reported as train 2, so the message counts from 1.
        GlobalVariables.i_CurrentTrainSelected = 1; // the scene holds one model only
        var e = Assert.Throws<InvalidOperationException>(() => fx.Frames(1));
        Assert.Contains("train 2", e.Message);
    }

    /// <summary>
    /// The static instances must be cleared when the scene changes; otherwise objects in the next
    /// scene would reach into a level that is gone.
    /// </summary>
    [Fact]
    public void LeavingTheLevelLeavesNoControllerBehind()
    {
        var fx = LevelFixture.Driving();
        GlobalVariables.mGameState = eGAME_STATE.LevelComplete;
        // The scene's build callback fills this in during the load, so that the body can be
        // checked afterwards.
        RigidBody shown = null!;
        fx.Rt.Scenes.Register("Showroom", _ =>
        {
            // a train model on show outside a level
            var wheel = new SceneObject("ShowWheel");
            shown = wheel.AddComponent<RigidBody>(b => b.UseGravity = false);
            wheel.AddComponent<Switchback.Game.Train.TrainWheelsScript>();
        });
        fx.Rt.Scenes.Load("Showroom");
        fx.Frames(3);

        Assert.Null(GamePlayManager.Instance);
        Assert.Null(Switchback.Game.Train.TrainMovementScript.Instance);
        Assert.Null(Switchback.Game.Camera.CameraSmoothFollowWithRotation.Instance);
        Assert.Null(GameTimerHandler.Instance);
        Assert.Null(SoundController.Instance);
        Assert.Null(LevelEnabler.mee);
        // The wheel script also has to run without a level controller, and the body's drag is 0.1
        // after three frames.
        Assert.Equal(0.1f, shown.Drag);
        // Passes if it does not throw, as there is no level left to take the click.
        Switchback.Game.UI.ClickEventManager.CheckGUIClick("PauseButton", null); // no controller to reach
    }
}
