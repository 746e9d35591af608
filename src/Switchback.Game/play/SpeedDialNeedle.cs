using Switchback.Engine;
using Switchback.Game.Train;

namespace Switchback.Game.Play;

/// <summary>The HUD speed dial's moving parts: the needle sweeps with the train's speed value, and the red zone runs
/// from the speed limit in force to the end of the scale. The scale is the train's top speed rounded up to
/// <see cref="ScaleStep"/>, so a slow engine's needle climbs as far round as a fast one's.</summary>
public class SpeedDialNeedle : Behaviour
{
    /// <summary>The needle, turned about its pivot (the dial's middle).</summary>
    public RectTransform? _Needle;
    /// <summary>A red ring filled round from its top (<see cref="FillMethod.Radial360"/>), turned to start at the limit.</summary>
    public UiImage? _LimitZone;
    /// <summary>Where the scale starts, in degrees clockwise from straight up (the dial's lower left).</summary>
    public float ZeroAngle = -135f;
    /// <summary>How far round the scale runs, clockwise.</summary>
    public float SweepAngle = 270f;
    public float ScaleStep = 40f;
    /// <summary>How quickly the needle closes on the speed, per second: the speed value moves in whole steps, the
    /// needle glides.</summary>
    public float NeedleRate = 8f;

    float _shown;

    /// <summary>The speed value at the end of the scale.</summary>
    public float FullScale { get; private set; }

    /// <summary>The part of the scale the needle shows, 0 to 1.</summary>
    public float Shown => _shown;

    public override void BeforeFirstFrame() => Refresh(snap: true);

    public override void FrameUpdate() => Refresh(snap: false);

    void Refresh(bool snap)
    {
        var train = TrainMovementScript.Instance;
        float top = train?._fMaxSpeedOfTrain ?? 0f;
        FullScale = MathF.Max(1f, ScaleStep) * MathF.Max(1f, MathF.Ceiling(top / MathF.Max(1f, ScaleStep)));
        float wanted = MathX.Clamp01((train?.m_fTrainSpeed ?? 0f) / FullScale);
        // eased per unit of time, so it glides the same at any frame rate; paused, it stays
        _shown = snap ? wanted : MathX.Lerp(_shown, wanted, 1f - MathF.Exp(-NeedleRate * GameTime.DeltaTime));
        if (_Needle != null) _Needle.LocalEulerAngles = new(0f, 0f, -(ZeroAngle + SweepAngle * _shown));

        if (_LimitZone == null) return;
        float from = train != null ? MathX.Clamp01(train.m_iSpeedLimiterValue / FullScale) : 1f;
        _LimitZone.Fill = FillMethod.Radial360;
        _LimitZone.FillAmount = SweepAngle * (1f - from) / 360f;
        _LimitZone.Transform.LocalEulerAngles = new(0f, 0f, -(ZeroAngle + SweepAngle * from));
    }
}
