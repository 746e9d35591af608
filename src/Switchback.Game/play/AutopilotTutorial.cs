using Switchback.Engine;
using Switchback.Game.State;

namespace Switchback.Game.Play;

/// <summary>
/// The demo driver's side of the tutorial while driving: it does what a lesson on the screen teaches, as a new
/// player would, after a moment to read it. The brake lesson is answered with a short press of the brake; a lesson
/// that shows OK is answered with OK; the camera lesson with the camera button. The throttle lesson needs nothing
/// extra (the driver opens the throttle anyway), and the lessons that pause the game are read and acknowledged by
/// <see cref="Autopilot"/> itself.
/// </summary>
public sealed class AutopilotTutorial : Behaviour
{
    /// <summary>Unscaled seconds a lesson is on the screen before the driver acts on it.</summary>
    public float ReadSeconds = 1.2f;
    /// <summary>How long the brake is held to answer the brake lesson.</summary>
    public float BrakeTapSeconds = 0.3f;

    e_INSTRUCTION_STATE _seen = e_INSTRUCTION_STATE.NoInstruction;
    float _seenAt;
    UiPress? _brake;
    float _brakeAt;

    public override void OnDeactivate() => LetGo();
    public override void OnDestroyed() => LetGo();

    void LetGo()
    {
        _brake?.Release();
        _brake = null;
    }

    public override void FrameUpdate()
    {
        float now = GameTime.UnscaledTime;
        if (_brake != null && now - _brakeAt >= BrakeTapSeconds) LetGo();

        var gm = GamePlayManager.Instance;
        var lesson = gm != null && gm.IsInstructionAvlaiable && GlobalVariables.mGameState == eGAME_STATE.GamePlay
            ? GlobalVariables.mInsState : e_INSTRUCTION_STATE.NoInstruction;
        if (lesson != _seen)
        {
            _seen = lesson;
            _seenAt = now;
        }
        if (lesson == e_INSTRUCTION_STATE.NoInstruction || now - _seenAt < ReadSeconds) return;

        var ui = Runtime.Current.Ui;
        switch (lesson)
        {
            case e_INSTRUCTION_STATE.Break:
                if (_brake == null)
                {
                    _brake = ui.Press(HudNames.Brake);
                    _brakeAt = now;
                }
                break;
            case e_INSTRUCTION_STATE.CameraButton:
                if (ui.Click(HudNames.Camera)) _seenAt = now;
                break;
            default:
                // OK only where it is shown; the throttle lesson has none
                if (ui.Click("InsOkButton")) _seenAt = now;
                break;
        }
    }
}
