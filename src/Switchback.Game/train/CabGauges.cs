using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.State;

namespace Switchback.Game.Train;

/// <summary>
/// The driver's cab seen from the cab view: shown only while the camera is in it (from every other view the body
/// hides it, so it would only cost), with its speed and brake gauges following the train. Each needle is the child of
/// an object lying on its gauge's face and turns about its own Z axis (the face's normal), over <see cref="Sweep"/>
/// degrees from nothing to full scale.
/// </summary>
public sealed class CabGauges : Behaviour
{
    public SceneObject? Cab;
    /// <summary>The model's own cab inside, if it has one, which the cab stands in for.</summary>
    public SceneObject? Replaces;
    public Transform? SpeedNeedle, BrakeNeedle;
    /// <summary>Makes the cab on this engine the first time the cab view is chosen (most runs never choose it):
    /// the cab's root, hidden, and its two needles.</summary>
    public Func<SceneObject, (SceneObject Cab, Transform SpeedNeedle, Transform BrakeNeedle)>? Build;
    /// <summary>Speed value at the end of the speed gauge's scale.</summary>
    public float FullScale = 100f;
    public float Sweep = 240f;
    /// <summary>How fast the brake pressure follows the brake, per second (it does not jump).</summary>
    public float BrakeRate = 2.5f;

    public float Brake { get; private set; }

    /// <summary>The needle's turn, in degrees about its pivot, for a reading of <paramref name="fraction"/> of full
    /// scale (clamped); turning clockwise as seen from the face, that is negative about the face's normal.</summary>
    public static float NeedleAngle(float fraction, float sweep) => sweep * (0.5f - Math.Clamp(fraction, 0f, 1f));

    public override void AfterUpdate()
    {
        bool inCab = GlobalVariables.mCameraMode == e_CAMERA_MODE.DriverView;
        if (inCab && Cab == null && Build != null) (Cab, SpeedNeedle, BrakeNeedle) = Build(SceneObject);
        if (Cab != null && Cab.ActiveSelf != inCab) Cab.SetActive(inCab);
        if (Replaces != null && Replaces.ActiveSelf == inCab) Replaces.SetActive(!inCab);
        var train = TrainMovementScript.Instance;
        bool braking = (GamePlayManager.Instance?.mb_IsBreak ?? false) || (train?.ISBreak ?? false);
        Brake = MathX.MoveTowards(Brake, braking ? 1f : 0f, BrakeRate * GameTime.DeltaTime);
        if (!inCab) return;
        float speed = train != null ? train.m_fTrainSpeed / MathF.Max(1f, FullScale) : 0f;
        if (SpeedNeedle != null) SpeedNeedle.LocalRotation = MathX.Euler(0f, 0f, NeedleAngle(speed, Sweep));
        if (BrakeNeedle != null) BrakeNeedle.LocalRotation = MathX.Euler(0f, 0f, NeedleAngle(Brake, Sweep));
    }
}
