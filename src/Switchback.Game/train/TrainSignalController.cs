/*
 * Runs one signal through a red period and back to green. Setup checks the parts and poses the arm
 * without animation. SetSignaltoRed then swings the arm, lights red and lets FrameUpdate count;
 * when the time is up, FrameUpdate stops itself and calls UpdateNewSignal, which shows green and
 * schedules disableEffect.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.State;

namespace Switchback.Game.Train;

/// <summary>A line signal, on its alert volume: drops to red when the engine reaches the volume, clears to green
/// after its red time and then switches off its exit volume, so that only a pass at red is penalised.</summary>
public class TrainSignalController : Behaviour
{
    public SceneObject? mg_signalIndicator;
    public e_TRAIN_SIGNAL mCurrentSignal;
    public float mf_Timer;
    public float mf_TargetTime = 100f;
    public bool mb_IsEnableUpdate;
    /// <summary>0: the red light effect; 1: the green one.</summary>
    public SceneObject[] SignalEffect = Array.Empty<SceneObject>();
    public float f_AngelRed;
    public float f_AngleGreen = 90f;
    public float f_AngleYellow = 45f;
    public Collider? _trainAlertExitCollider;

    public override void BeforeFirstFrame()
    {
        // The length is tested before the elements, so a short array raises this error and not an
        // index error.
        if (SignalEffect == null || SignalEffect.Length != 2 || SignalEffect[0] == null || SignalEffect[1] == null)
            throw new InvalidOperationException($"level content error: signal \"{Name}\" needs two light effects (red, green)");
        if (mg_signalIndicator == null)
            throw new InvalidOperationException($"level content error: signal \"{Name}\" has no arm (mg_signalIndicator)");
        SignalEffect[0].SetActive(false);
        SignalEffect[1].SetActive(false);
        // Red and any unlisted value share the last case; with the default angles the arm starts
        // at 90, 45 or 0 degrees about X.
        float a = mCurrentSignal switch
        {
            e_TRAIN_SIGNAL.Green => f_AngleGreen,
            e_TRAIN_SIGNAL.Yellow => f_AngleYellow,
            _ => f_AngelRed,
        };
        mg_signalIndicator.Transform.LocalEulerAngles = new Vector3(a, 0f, 0f);
    }

    public void SetSignaltoRed()
    {
        if (mg_signalIndicator != null) Tween.RotateTo(mg_signalIndicator, Vector3.Zero, 0.5f).Local().Ease(Ease.Linear);
        Show(red: true);
        mb_IsEnableUpdate = true;
    }

    public override void FrameUpdate()
    {
        if (!mb_IsEnableUpdate) return;
        // Counts scaled time, so the red period stands still while the time scale is 0.
        mf_Timer += GameTime.DeltaTime;
        if (mf_Timer > mf_TargetTime)
        {
            mCurrentSignal = e_TRAIN_SIGNAL.Green;
            // Back to zero so that the next red period gets its full length.
            mf_Timer = 0f;
            mb_IsEnableUpdate = false;
            UpdateNewSignal();
        }
    }

    public void UpdateNewSignal()
    {
        if (_trainAlertExitCollider != null) _trainAlertExitCollider.Enabled = false;
        if (mg_signalIndicator != null) Tween.RotateTo(mg_signalIndicator, new Vector3(90f, 0f, 0f), 0.5f).Local().Ease(Ease.Linear);
        Show(red: false);
        Schedule(nameof(disableEffect), 5f);
    }

    public void disableEffect()
    {
        // Touches only the green effect, so a call that lands after a new red leaves the red light
        // on.
        if (SignalEffect.Length > 1) SignalEffect[1]?.SetActive(false);
    }

    void Show(bool red)
    {
        if (SignalEffect.Length < 2) return;
        SignalEffect[0]?.SetActive(red);
        SignalEffect[1]?.SetActive(!red);
    }
}
