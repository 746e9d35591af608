/*
 * Opens and closes the pop-ups over the level, interprets button names and leads out to other
 * scenes. GlobalVariables.mGameState drives it: each pop-up sets the state, and OnButtonClick uses
 * that state to decide what a name such as "Retry" or Back means. ExitState remembers where the
 * exit pop-up was opened from, and InPlayArea tells whether that was while driving, so its answers
 * either resume or fail the run, or bring back the result page. Pausing steps are scheduled with a
 * delay, so closing code has to restore the time scale and, for the exit pop-up, cancel the
 * pending step. Scene changes all end in LeaveTo.
 */
using Switchback.Engine;
using Switchback.Game.Ads;
using Switchback.Game.State;
using Switchback.Game.Train;
using Switchback.Game.UI;

namespace Switchback.Game.Play;

// Pop-ups, the button dispatcher and leaving the level.
public partial class GamePlayManager
{
    /// <summary>The pause and result pop-ups open with an interstitial; the gateway decides whether one shows.</summary>
    static void RequestInterstitial() => AdManager.Instance?.ShowInterstitial();

    /// <summary>
    /// The state is set before the animations and the ad request, so button names are already read
    /// as those of the result page while these run.
    /// </summary>
    public void EnabledLevelCompletePopUp()
    {
        _LevelComplete?.SetVisibleLayer();
        _GamePlayUI?.Hide();
        GlobalVariables.mGameState = eGAME_STATE.LevelComplete;
        _LevelComplete?.CallAllAnims();
        RequestInterstitial();
        LevelEnabler.mee?.intad?.SetActive(true);
    }

    void ShowLevelFailedPopUp()
    {
        _LevelFailed?.SetVisibleLayer();
        _GamePlayUI?.Hide();
        GlobalVariables.mGameState = eGAME_STATE.LevelFailed;
        ExitState = eGAME_STATE.LevelFailed;
        _LevelFailed?.CallAllAnims();
        RequestInterstitial();
        LevelEnabler.mee?.int2ad?.SetActive(true);
        // ExitState was set to LevelFailed above, so this puts the state back should the
        // animation, interstitial or ad object have changed it.
        GlobalVariables.mGameState = ExitState;
    }

    public void OnPauseClick() => EnablePausePopUp();

    public void EnablePausePopUp()
    {
        _Pause?.Show();
        _GamePlayUI?.Hide();
        // OnButtonClick has no case for Station, so Resume, Retry and the other pause buttons do
        // nothing until the state becomes Pause. SetDelayOnPause is scheduled for 0.8 seconds
        // later, and ExitState already holds Pause by then.
        GlobalVariables.mGameState = eGAME_STATE.Station;
        ExitState = eGAME_STATE.Pause;
        RequestInterstitial();
        Schedule(nameof(SetDelayOnPause), 0.8f);
    }

    /// <summary>
    /// State, time scale and HUD belong together here: GamePlay makes the dispatcher accept the
    /// driving buttons again, and a time scale of 1 lets the game run.
    /// </summary>
    public void ClosePausePopUp()
    {
        GlobalVariables.mGameState = eGAME_STATE.GamePlay;
        GameTime.TimeScale = 1f;
        _GamePlayUI?.Show();
        _Pause?.Hide();
    }

    /// <summary>
    /// Opened from driving, the pop-up leaves time running for half a second before makedelaypause
    /// stops it. Opened from a result page, it hides that page, which OnPlayOnClick shows again
    /// with the help of ExitState.
    /// </summary>
    public void OnShowExitPopUp(eGAME_STATE from)
    {
        ExitState = from;
        _ExitPopUp?.Show();
        InPlayArea = false;
        if (from == eGAME_STATE.GamePlay)
        {
            InPlayArea = true;
            Schedule(nameof(makedelaypause), 0.5f);
        }
        else if (from == eGAME_STATE.LevelFailed) _LevelFailed?.Hide();
        else if (from == eGAME_STATE.LevelComplete) _LevelComplete?.Hide();
        GlobalVariables.mGameState = eGAME_STATE.ExitPopUp;
    }

    /// <summary>
    /// Runs through Schedule by its name. Time then stands still until an answer sets the scale
    /// back to 1, as CloseExit and ShowFailRef do.
    /// </summary>
    void makedelaypause() => GameTime.TimeScale = 0f;

    /// <summary>
    /// The "play on" answer for a pop-up opened while driving. It goes to GamePlay whatever
    /// ExitState says, so the dispatcher calls it only when InPlayArea is set.
    /// </summary>
    public void CloseExit()
    {
        // an answer given before the pop-up's pause step must not be frozen by it afterwards
        CancelScheduled(nameof(makedelaypause));
        _ExitPopUp?.Hide();
        InPlayArea = false;
        GameTime.TimeScale = 1f;
        GlobalVariables.mGameState = eGAME_STATE.GamePlay;
    }

    /// <summary>
    /// Confirming the exit while driving ends the run as a failed level. The time scale is restored
    /// and mb_isCrashed cleared before OnLevelFailed, so that method does not see a crash flag left
    /// set.
    /// </summary>
    public void ShowFailRef()
    {
        CancelScheduled(nameof(makedelaypause));
        GameTime.TimeScale = 1f;
        _ExitPopUp?.Hide();
        GlobalVariables.mGameState = eGAME_STATE.LevelFailed;
        mb_isCrashed = false;
        OnLevelFailed();
    }

    /// <summary>
    /// The "play on" answer for a pop-up opened from a result page: that page and its state come
    /// back together, so its buttons work again. Other ExitState values only hide the pop-up.
    /// </summary>
    public void OnPlayOnClick()
    {
        _ExitPopUp?.Hide();
        if (ExitState == eGAME_STATE.LevelFailed)
        {
            _LevelFailed?.Show();
            GlobalVariables.mGameState = eGAME_STATE.LevelFailed;
        }
        else if (ExitState == eGAME_STATE.LevelComplete)
        {
            _LevelComplete?.Show();
            GlobalVariables.mGameState = eGAME_STATE.LevelComplete;
        }
    }

    public void OnExitClick() { }
    public void OnSharetrainsCancelClick() { }
    public void OnShareCancelClick()
    {
        _SharePopUp?.Hide();
        _LevelComplete?.Show();
        GlobalVariables.mGameState = eGAME_STATE.LevelComplete;
    }
    public void OnShareButtonInPopUpClick() => OnShareCancelClick();

    public void OnNextLevelClick()
    {
        GlobalVariables.iCurrentLevel += 1;
        // Past the last level it starts over: with 20 levels, 20 becomes 21 and then 1.
        if (GlobalVariables.iCurrentLevel > GlobalVariables.iTotalLevels) GlobalVariables.iCurrentLevel = 1;
        LeaveTo("TrainSelection");
    }

    public void OnRetryClick()
    {
        // Retry is also offered on the pause pop-up, so time is set running before the scene
        // changes.
        GameTime.TimeScale = 1f;
        // the theme the level selection opened; a level started directly plays in the scene it is in
        var theme = Progression.LevelSelectionHandler.PlayingTheme;
        LeaveTo(string.IsNullOrEmpty(theme) ? Runtime.Current.Scenes.ActiveScene.Name : theme);
    }

    public void OnHomeClick()
    {
        GameTime.TimeScale = 1f;
        LeaveTo("MenuScene");
    }

    /// <summary>Every exit goes through the loading page when the game has one.</summary>
    static void LeaveTo(string scene)
    {
        // Stored before any load, because the loading page is opened without being told the
        // target. When that page exists, the target's own existence is not checked here.
        GlobalVariables.sSceneToBeLoaded = scene;
        var scenes = Runtime.Current.Scenes;
        if (scenes.Exists("LoadingScene")) scenes.Load("LoadingScene");
        else if (scenes.Exists(scene)) scenes.Load(scene);
        else
        {
            // a page that is not built yet must not leave the button dead: go back to where the app starts
            Log.Warn($"no scene \"{scene}\" yet; back to the start-up scene");
            scenes.Load(0);
        }
    }

    public void CheckSoundImage()
    {
        if (_SoundBtn == null || _SoundImgs.Length < 2) return;
        // A stored value of 1 picks the second picture and any other value the first. The "Sound"
        // button therefore calls this after ChangeSoundState, to show the new setting.
        _SoundBtn.Sprite = Prefs.GetInt(GlobalVariables.sSoundsString) == 1 ? _SoundImgs[1] : _SoundImgs[0];
    }

    void Click() => SoundController.Instance?.OnButtonClick();

    /// <summary>Interprets a button name by the current game state.</summary>
    public void OnButtonClick(string name)
    {
        bool noInstruction = !IsInstructionAvlaiable;
        // Names a state does not list are ignored, and so is every button in a state without a
        // case, such as Station.
        switch (GlobalVariables.mGameState)
        {
            case eGAME_STATE.GamePlay:
                switch (name)
                {
                    case HudNames.Camera:
                        if (noInstruction) { Click(); OnChangeCameraButtonClick(); }
                        else if (GlobalVariables.mInsState == e_INSTRUCTION_STATE.CameraButton)
                        {
                            Click();
                            // The camera lesson takes two taps when it starts in the free-hand
                            // step: the first moves to the driver step and repeats the lesson, the
                            // second ends it.
                            if (GlobalVariables.mInsSubState == e_INSTRUCTION_STATE.CameraFreeHandMode)
                            {
                                GlobalVariables.mInsSubState = e_INSTRUCTION_STATE.CameraDriverMode;
                                ChangeInstructionState(e_INSTRUCTION_STATE.CameraButton);
                            }
                            else
                            {
                                // Set to 3 so that the OnChangeCameraButtonClick below wraps it to
                                // 0, and the lesson ends in the free-hand view whatever was chosen
                                // before.
                                iCameraCurrentView = 3;
                                GlobalVariables.mInsSubState = e_INSTRUCTION_STATE.CameraFreeHandMode;
                                ChangeInstructionState(e_INSTRUCTION_STATE.TimeForLevels);
                            }
                            OnChangeCameraButtonClick();
                        }
                        break;
                    case HudNames.Horn:
                        // Passing this check is not enough to earn XP, as OnHornClick also wants
                        // the horn to be armed.
                        if (noInstruction || GlobalVariables.mInsState == e_INSTRUCTION_STATE.Horn) OnHornClick();
                        break;
                    case "InsOkButton":
                        Click();
                        // OK leads from TimeForLevels through SpeedLimit, Speed and XpPoints to
                        // the throttle lesson and stops there, since that one is answered by
                        // opening the slider. Lessons not listed only give the click sound.
                        switch (GlobalVariables.mInsState)
                        {
                            case e_INSTRUCTION_STATE.TimeForLevels: ChangeInstructionState(e_INSTRUCTION_STATE.SpeedLimit); break;
                            case e_INSTRUCTION_STATE.SpeedLimit: ChangeInstructionState(e_INSTRUCTION_STATE.Speed); break;
                            case e_INSTRUCTION_STATE.Speed: ChangeInstructionState(e_INSTRUCTION_STATE.XpPoints); break;
                            case e_INSTRUCTION_STATE.XpPoints: ChangeInstructionState(e_INSTRUCTION_STATE.Accelration); break;
                            case e_INSTRUCTION_STATE.Reverse:
                                // The timer's update flag is set only once the reverse lesson has
                                // been acknowledged.
                                if (GameTimerHandler.Instance != null) GameTimerHandler.Instance.isStartUpdate = true;
                                ChangeInstructionState(e_INSTRUCTION_STATE.NoInstruction);
                                break;
                        }
                        break;
                    case HudNames.Pause:
                        if (noInstruction) { EnablePausePopUp(); Click(); }
                        break;
                    case HudNames.Light:
                        if (noInstruction)
                        {
                            // Flipped first, so the train is given the new setting and the flag
                            // agrees with its lights.
                            isLightsOn = !isLightsOn;
                            Click();
                            TrainMovementScript.Instance?.SetLights(isLightsOn);
                        }
                        break;
                    case HudNames.Back:
                        if (noInstruction) { Click(); OnShowExitPopUp(eGAME_STATE.GamePlay); }
                        break;
                }
                break;
            case eGAME_STATE.LevelComplete:
                switch (name)
                {
                    case "NextLevel": OnNextLevelClick(); Click(); break;
                    case "Retry": OnRetryClick(); Click(); break;
                    case "Home": OnHomeClick(); Click(); break;
                    case HudNames.Back: Click(); OnShowExitPopUp(eGAME_STATE.LevelComplete); break;
                    case "MoreGames": Click(); break;
                    case "Share":
                        Click();
                        // Leaves the share pop-up the same way as OnShareCancelClick, with the
                        // result page shown and its state set.
                        _LevelComplete?.Show();
                        _SharePopUp?.Hide();
                        GlobalVariables.mGameState = eGAME_STATE.LevelComplete;
                        break;
                }
                break;
            case eGAME_STATE.LevelFailed:
                switch (name)
                {
                    case "Retry": Click(); OnRetryClick(); break;
                    case "Home": OnHomeClick(); Click(); break;
                    case HudNames.Back: Click(); OnShowExitPopUp(eGAME_STATE.LevelFailed); break;
                    case "MoreGames": Click(); break;
                }
                break;
            case eGAME_STATE.Pause:
                switch (name)
                {
                    case "Resume": Click(); ClosePausePopUp(); break;
                    case "Retry": Click(); OnRetryClick(); break;
                    case "Sound": Click(); SoundController.Instance?.ChangeSoundState(); CheckSoundImage(); break;
                    case "Home": Click(); OnHomeClick(); break;
                    case "MoreGames": Click(); break;
                }
                break;
            case eGAME_STATE.Instruction:
                // "Halt" is the brake's name in the lesson table: the HUD calls it Brake, and a brake lesson from a
                // volume pauses the game with no OK to tap, so the brake is what resumes it
                if (name is "InsOkButton" or "Halt" or HudNames.Brake)
                {
                    Click();
                    GameTime.TimeScale = 1f;
                    GlobalVariables.mGameState = eGAME_STATE.GamePlay;
                    // Has to follow the state change: it reads mGameState, and called while that
                    // is still Instruction it would keep the message hidden.
                    FloatingMessagesFollowTheLessonPause();
                    ChangeInstructionState(e_INSTRUCTION_STATE.NoInstruction);
                }
                break;
            case eGAME_STATE.ExitPopUp:
                switch (name)
                {
                    // While driving, Back only clicks, and the player has to choose between "Exit"
                    // and "PlayOn"; from a result page it returns there.
                    case HudNames.Back: Click(); if (!InPlayArea) OnPlayOnClick(); break;
                    case "Exit": if (InPlayArea) ShowFailRef(); break;
                    case "PlayOn":
                        // CloseExit resumes the drive and restarts time, while OnPlayOnClick
                        // brings back the result page, so the choice depends on where the pop-up
                        // was opened.
                        if (InPlayArea) CloseExit(); else OnPlayOnClick();
                        Click();
                        break;
                }
                break;
        }
    }
}
