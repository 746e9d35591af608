using Switchback.Engine;

namespace Switchback.Game.Camera;

/// <summary>
/// The first moments of a crash, seen from the crash view, in slow motion: game time runs at <see cref="SlowScale"/>
/// for <see cref="HoldSeconds"/> of real time, then speeds back up to normal over <see cref="RampSeconds"/>. Everything
/// on game time slows with it (the wreck, the dust, the failure pop-up's half second), so the pop-up opens later in
/// real time but at the same moment of game time, and the level's outcome does not change. The physics step shrinks
/// with the scale, so the wreck tumbles smoothly rather than in a few jumps a second. Only where frames are drawn:
/// a headless run or a test keeps normal time. Someone else setting the time scale meanwhile (a retry, going home)
/// ends it at once, leaving their scale alone.
/// </summary>
public sealed class CrashSlowMotion
{
    public const float SlowScale = 0.2f, HoldSeconds = 1.6f, RampSeconds = 0.8f;

    float _seconds;
    float _set = -1f;
    float _fixedStep;

    public bool Running => _set >= 0f;

    /// <summary>The time scale <paramref name="seconds"/> of real time after the impact.</summary>
    public static float ScaleAt(float seconds)
    {
        if (seconds <= HoldSeconds) return SlowScale;
        return MathX.Lerp(SlowScale, 1f, (seconds - HoldSeconds) / RampSeconds);
    }

    public void Start()
    {
        if (!Runtime.Current.Drawn) return;
        _seconds = 0f;
        if (!Running) _fixedStep = Runtime.Current.Clock.FixedDeltaTime;
        Apply(ScaleAt(0f));
    }

    /// <summary>Moves the slow motion on by one frame of real time.</summary>
    public void Step(float unscaledSeconds)
    {
        if (!Running) return;
        // a scale somebody else set wins
        if (MathF.Abs(GameTime.TimeScale - _set) > 1e-6f) { End(); return; }
        _seconds += unscaledSeconds;
        if (_seconds >= HoldSeconds + RampSeconds) { Stop(); return; }
        Apply(ScaleAt(_seconds));
    }

    /// <summary>Back to normal time, if the slow motion still holds it.</summary>
    public void Stop()
    {
        if (Running && MathF.Abs(GameTime.TimeScale - _set) <= 1e-6f) GameTime.TimeScale = 1f;
        End();
    }

    void End()
    {
        if (Running) Runtime.Current.Clock.FixedDeltaTime = _fixedStep;
        _set = -1f;
    }

    void Apply(float scale)
    {
        GameTime.TimeScale = scale;
        _set = GameTime.TimeScale;
        Runtime.Current.Clock.FixedDeltaTime = _fixedStep * scale;
    }
}
