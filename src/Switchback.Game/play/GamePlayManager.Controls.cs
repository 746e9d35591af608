/*
 * Turns the player's driving controls into game state and shows the results on the HUD. The
 * throttle sets f_DiffInSpeed, and lessons can block it or be advanced by it. Junctions and horns
 * work as armed requests: one call arms them, and a matching push or horn click uses that up, so
 * holding a control does not count twice. UpdatedSpeed reads the train's speed and from it sets
 * the speed text, the engine sound and the over-limit display. XP changes from horns and penalties
 * are followed by calculateStarsCountInUpdate, and messages go through SetWarningText, which also
 * schedules their clearing.
 */
using System.Globalization;
using Switchback.Engine;
using Switchback.Game.Camera;
using Switchback.Game.Localization;
using Switchback.Game.State;
using Switchback.Game.Train;

namespace Switchback.Game.Play;

// Driving controls and the HUD: throttle, junction slider, horn XP, camera choice, speed texts, floating message.
public partial class GamePlayManager
{
    public void OnAccelerometerSlider()
    {
        if (_gAccelSlider == null) return;
        // While a lesson is shown the throttle is dead, except in the throttle lesson itself,
        // which has to be answered with it.
        if (IsInstructionAvlaiable && GlobalVariables.mInsState != e_INSTRUCTION_STATE.Accelration) return;
        f_DiffInSpeed = _gAccelSlider.Value;
        // In reverse a slider at or below zero gives exactly 0, while going forward the negative
        // value is passed on.
        if (LevelEnabler.TrainDirection == -1 && _gAccelSlider.Value <= 0f) f_DiffInSpeed = 0f;
        // The check above leaves only the throttle lesson here, so opening the slider past 0.5
        // moves it on to the brake lesson.
        if (IsInstructionAvlaiable && f_DiffInSpeed > 0.5f) ChangeInstructionState(e_INSTRUCTION_STATE.Break);
    }

    public void OnAccelSliderClick() { }

    public void OnDirectionChnageSliderClick() => OnDirectionChangeSlider();

    public void OnDirectionChangeSlider()
    {
        if (mDirectionToChange == eDIRECTION_TO_CHANGE.None || _gDirectionChangeSlider == null) return;
        float v = _gDirectionChangeSlider.Value;
        // Values from -0.1 to 0.1 are a dead zone, so a slider resting near the middle picks no
        // side.
        if (v > 0.1f) CalculateDirectionChange(eDIRECTION_TO_CHANGE.Right);
        else if (v < -0.1f) CalculateDirectionChange(eDIRECTION_TO_CHANGE.Left);
    }

    public void ResetDirectionChangeValue(eDIRECTION_TO_CHANGE direction) => mDirectionToChange = direction;

    public void CalculateDirectionChange(eDIRECTION_TO_CHANGE pushed)
    {
        // A push to the wrong side is ignored and the junction stays armed, so the player can
        // still correct it.
        if (pushed != mDirectionToChange) return;
        indCount++;
        if (mi_DirectionChangeArrayVal >= _scrTrackChangeHandlerInOrder.Length) return;
        var junction = _scrTrackChangeHandlerInOrder[mi_DirectionChangeArrayVal];
        junction.OnChangeTrackClick();
        if (junction.Transform.ChildCount > 0) junction.Transform.GetChild(0).SceneObject.SetActive(false);
        // Disarming stops a slider still held over from throwing the next junction as well;
        // ResetDirectionChangeValue has to arm that one first. The index then moves on, so the
        // handlers are used strictly in array order.
        mDirectionToChange = eDIRECTION_TO_CHANGE.None;
        mi_DirectionChangeArrayVal++;
    }

    public void OnResetHornBool(bool isEnable)
    {
        // Disarming while the flag is still set means no horn was sounded, because OnHornClick
        // clears it. Passing false after a horn therefore costs nothing.
        if (!isEnable && mb_HornEnabled)
        {
            // the penalty says what it is for
            SetWarningText(languageSetup.Format("penalty_no_horn", "- 100XP: no horn at the crossing"), Color.Red, 0);
            TakePenalty(100);
        }
        mb_HornEnabled = isEnable;
    }

    public void OnHornClick()
    {
        if (!mb_HornEnabled) return;
        // Cleared before the award, so a second click in the same zone earns nothing.
        mb_HornEnabled = false;
        mi_XPPoint += 250;
        XpFromHorns += 250;
        calculateStarsCountInUpdate();
        SetWarningText("250XP", Color.White, 0);
    }

    /// <summary>
    /// Choices 0 to 3 are the ones the camera button steps through; 10 is reached only through
    /// SetCameraBasedOnTag. Null means the choice has no mode of its own.
    /// </summary>
    static e_CAMERA_MODE? ModeForChoice(int choice) => choice switch
    {
        0 => e_CAMERA_MODE.FreeHandView,
        1 => e_CAMERA_MODE.DriverView,
        2 => e_CAMERA_MODE.StationView,
        3 => e_CAMERA_MODE.TrainFullView,
        10 => e_CAMERA_MODE.CrashView,
        _ => null,
    };

    public void OnChangeCameraButtonClick()
    {
        if (isStaticCamera) return;
        iCameraCurrentView++;
        // Anything past 3 wraps to 0, also from the crash view (10 becomes 11, then 0), which
        // keeps the lookup below from returning null.
        if (iCameraCurrentView > 3) iCameraCurrentView = 0;
        GlobalVariables.mCameraMode = ModeForChoice(iCameraCurrentView)!.Value;
        CameraSmoothFollowWithRotation.Instance?.SetTargetForCameraToFollow();
    }

    public void SetCameraBasedOnTag(int tag)
    {
        iCameraCurrentView = tag;
        // An unknown tag is still stored and the camera retargeted, but the mode stays as it was.
        if (ModeForChoice(tag) is { } mode) GlobalVariables.mCameraMode = mode;
        CameraSmoothFollowWithRotation.Instance?.SetTargetForCameraToFollow();
    }

    public void OnStaticCameraEntry(Transform? t)
    {
        isStaticCamera = true;
        // Remembered for OnStaticCameraExit; the camera button is blocked meanwhile, so it cannot
        // change the choice.
        cameraOldTag = iCameraCurrentView;
        CameraSmoothFollowWithRotation.Instance?.SetCameraToStatic(t, t != null ? e_CAMERA_MODE.BridgeView_1 : e_CAMERA_MODE.DriverView);
    }

    public void OnStaticCameraExit()
    {
        isStaticCamera = false;
        SetCameraBasedOnTag(cameraOldTag);
    }

    public void UpdatedSpeed()
    {
        var train = TrainMovementScript.Instance;
        // The fraction is cut off, so 60.9 counts as 60: it is not over a limit of 60, and
        // anything below 1 counts as stopped.
        int v = train != null ? (int)train.m_fTrainSpeed : 0;
        if (train != null) ChooseEngineSound(v);
        if (_gSpeed == null) return;
        if (train == null) { _gSpeed.Text = "0"; return; }
        if (LevelEnabler.TrainDirection == 1) _gSpeed.Text = v.ToString(CultureInfo.InvariantCulture);
        else
        {
            _gSpeed.Text = "R" + v.ToString(CultureInfo.InvariantCulture);
            if (v == 0) LevelEnabler.ReverseDone = true;
        }
        bool over = v > train.m_iSpeedLimiterValue;
        _gSpeed.Color = over ? _cColorForWaringText : _cColorForNormalText;
        // Outside GamePlay the warning is taken down even if the train is still too fast.
        ShowOverLimit(over && GlobalVariables.mGameState == eGAME_STATE.GamePlay);
    }

    /// <summary>Over the limit no XP is earned: the HUD says so, and the XP figure dims while it stands still.</summary>
    void ShowOverLimit(bool over)
    {
        if (over == OverLimit) return;
        OverLimit = over;
        _OverLimit?.SetActive(over);
        if (_XPText != null) _XPText.Color = over ? new Color(1f, 1f, 1f, 0.45f) : Color.White;
    }

    /// <summary>A penalty of <paramref name="xp"/>, never below 0 XP; what it really took is counted.</summary>
    void TakePenalty(int xp)
    {
        // With 60 XP left a penalty of 100 takes 60, and XpLostToPenalties grows by 60, not 100.
        int taken = Math.Min(xp, Math.Max(0, mi_XPPoint));
        mi_XPPoint -= taken;
        XpLostToPenalties += taken;
        calculateStarsCountInUpdate();
    }

    /// <summary>Engine-sound band: fast from 50, slow from 1 to 49, idle once stopped after moving.</summary>
    void ChooseEngineSound(int v)
    {
        var sound = SoundController.Instance;
        // The two flags remember the band last announced, so each sound is started on entering its
        // band and not on each update.
        if (v >= 50 && !goingSpeed)
        {
            sound?.TrainFastSound();
            goingSpeed = true;
            goingSlow = false;
        }
        else if (v >= 1 && v <= 49 && !goingSlow)
        {
            sound?.TrainSlowSound();
            goingSlow = true;
            goingSpeed = false;
            // Only the slow band arms the idle sound, so a train that has not moved yet does not
            // trigger it.
            crowdSnd = true;
        }
        else if (v <= 0 && crowdSnd)
        {
            crowdSnd = false;
            sound?.playTrainidle();
            goingSlow = false;
            goingSpeed = false;
        }
    }

    public void SetSpeedLimit(int limit)
    {
        // Changes only the figure shown; UpdatedSpeed compares against the train's own
        // m_iSpeedLimiterValue.
        var text = SceneObject.Find(HudNames.SpeedLimit)?.GetComponent<UiText>();
        if (text != null)
        {
            _SpeedLimitText = text;
            text.Text = limit.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SetWarningText(string text, Color color, int delay)
    {
        if (_WarningText == null) return;
        _WarningText.Text = text;
        var rect = _WarningText.Transform as RectTransform;
        // The text goes back to its anchor before its height is read; otherwise a message
        // following a risen one would start its 400-unit climb from where that one had got to.
        if (rect != null) rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        OnWarningTextYPosition = _WarningText.Transform.Position.Y;
        Tween.MoveTo(_WarningText.SceneObject, Axes.Y, OnWarningTextYPosition + 400f, 1.5f).Delay(delay).Ease(Ease.Linear);
        _WarningText.Color = color;
        // Matches the length of the rise, so with a delay of 0 the text is cleared as the movement
        // ends.
        Schedule(nameof(disableWaringingText), 1.5f);
    }

    /// <summary>A lesson of a volume pauses the game, so a floating message would stand still behind its panel: it is
    /// kept out of sight while the game stands in <see cref="eGAME_STATE.Instruction"/> and carries on when play
    /// resumes. The opening lessons of level 1 do not pause, and their messages (the horn's XP) show as usual.</summary>
    void FloatingMessagesFollowTheLessonPause()
    {
        if (_WarningText != null) _WarningText.Enabled = GlobalVariables.mGameState != eGAME_STATE.Instruction;
    }

    public void disableWaringingText()
    {
        if (_WarningText == null) return;
        _WarningText.Text = "";
        if (_WarningText.Transform is RectTransform rect) rect.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    public void OnSignalBroke()
    {
        SignalsBroken++;
        SetWarningText(languageSetup.Pick(signalbrokeText), Color.Red, 0);
        TakePenalty(100);
    }
}
