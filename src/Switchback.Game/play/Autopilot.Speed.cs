using System.Numerics;
using Switchback.Engine;
using Switchback.Game.State;
using Switchback.Game.Train;

namespace Switchback.Game.Play;

// The demo driver's speed plan: throttle, brake and what it learns of the train.
public sealed partial class Autopilot
{

    void Drive(TrainMovementScript train, float v, float moved)
    {
        float limit = train.m_iSpeedLimiterValue;
        float cruise = SpeedFor(TargetOf(limit));
        bool mustBrake = train.m_fTrainSpeed > limit; // ran over the limit (a downhill, a late board)
        bool canRelease = v <= cruise;
        bool insidePlatform = false, waiting = false;

        StationDistance = float.IsNaN(_stationMid) ? float.NaN : _stationMid - moved;
        // where the speed will be by the time a shut throttle takes effect (a frame or two)
        float faster = v + MathF.Max(0.05f, _accel * 0.15f);
        bool mayAccelerate = faster < cruise;
        foreach (var c in _constraints)
        {
            float d = c.Distance - moved;
            if (c.Station)
            {
                float reach = MathF.Max(0.5f, _stationReach * _reachScale - 0.75f);
                if (MathF.Abs(d) <= reach && v < 1.5f) insidePlatform = true;
                if (d < 0f && d > -_stationReach) { mustBrake = true; canRelease = false; mayAccelerate = false; continue; } // past the middle: halt now
            }
            if (c.Hold && d < 1.5f)
            {
                // at a red signal: stand and wait until it clears
                mustBrake = true; canRelease = false; mayAccelerate = false; waiting = true;
                continue;
            }
            if (d < 0f) continue;
            // a fresh brake application started after rolling on for a while must still get down to the speed in
            // time; a speed that still shows the limit on the HUD is not worth a brake application
            float hard = c.Station ? c.Speed : MathF.Max(c.Speed, Highest(c.Limit));
            if (v > hard)
            {
                float need = Brakes.Distance(v, hard);
                // a signal is no place to find out the brakes are weaker than they seemed
                if (c.Hold) need = need * HoldCaution + 2f;
                // a driver who reacts late knows it at a red signal, and starts that much earlier
                float react = ReactionTime + (c.Hold ? LateSeconds : 0f);
                if (v * react + need > d) mustBrake = true;
                if (v * ReleaseLead + need > d) canRelease = false;
            }
            if (faster > c.Speed && faster * ReleaseLead + Brakes.Distance(faster, c.Speed) * (c.Hold ? HoldCaution : 1f) > d) mayAccelerate = false;
            // a lower limit ahead is better met by rolling down to it than by braking: a brake application
            // throws away the drive the train has built up, which takes long to come back
            if (!c.Station && faster > c.Speed && CoastDistance(faster, c.Speed) is var coast && float.IsFinite(coast) && coast >= d)
                mayAccelerate = false;
        }
        if (MissedStation) { mustBrake = true; canRelease = false; mayAccelerate = false; }
        if (DrivesByTheAid && !MissedStation && NoviceAtStation(v)) return;

        if (insidePlatform && v < 0.2f)
        {
            if (_holdingSince < 0f) _holdingSince = GameTime.Time;
            // still for a while and no stop: the zone is smaller than it looked, so edge on toward its middle
            if (GameTime.Time - _holdingSince > 2f) { _reachScale *= 0.5f; _holdingSince = -1f; }
        }
        else _holdingSince = -1f;
        if (insidePlatform)
        {
            // in the zone and nearly still: hold on until the stop registers
            Activity = "stopping at the platform";
            Press(ref _brake, HudNames.Brake);
            SetThrottle(0f, instant: true);
            return;
        }
        bool brakeWanted = _brake is { IsHeld: true } ? !canRelease : mustBrake;
        var act = Lagged(brakeWanted ? Act.Brake : mayAccelerate ? Act.Accelerate : Act.Roll, MissedStation);
        if (act == Act.Brake)
        {
            Activity = MissedStation ? "halting after missing the platform" : waiting ? "waiting at a red signal" : "braking";
            if (Press(ref _brake, HudNames.Brake) && !_learning) BeginLearning(v);
            _coastFrom = float.NaN;
            SetThrottle(0f, instant: true);
            return;
        }
        if (_brake != null) _releasedAt = GameTime.Time;
        Release(ref _brake);
        _learning = false;

        // below the speed it may run at: open the throttle; at it: close it and roll on
        bool accelerate = act == Act.Accelerate;
        WatchCoasting(v, GameTime.Time, coasting: !accelerate && _throttle is { Value: 0f });
        Activity = accelerate ? "accelerating" : "rolling";
        SetThrottle(accelerate ? HoldingThrottle(v, cruise, TargetOf(limit)) : 0f, instant: !accelerate);
    }

    /// <summary>Above this speed value the drive holds what it has built up: it hardly builds any more, and a brake
    /// application throws it away for the rest of the run.</summary>
    public const float DriveHeldAbove = 40f;

    /// <summary>Full throttle to pick up; for an expert near a speed it may run at above <see cref="DriveHeldAbove"/>, the throttle
    /// whose cap is that speed, so the drive cuts out there rather than running over the limit into a brake
    /// application. (A lower throttle lowers the drive's target too; above 40 the drive no longer follows it.)</summary>
    float HoldingThrottle(float v, float cruise, float target)
    {
        if (Novice || _topSpeed <= 0f || target <= DriveHeldAbove || v < cruise - 1f) return 1f;
        return MathX.Clamp((target - 0.25f) / _topSpeed, 0.05f, 1f);
    }

    /// <summary>Stopping distances to a red signal are planned this many times longer.</summary>
    public float HoldCaution = 1.6f;

    /// <summary>How far the train rolls with the throttle shut while slowing from <paramref name="v0"/> to
    /// <paramref name="v1"/>, as seen so far; infinite when it does not slow enough by itself to plan on.</summary>
    float CoastDistance(float v0, float v1)
    {
        float d;
        if (_coastSeen && _coastSlowing >= MinCoastSlowing) d = (v0 * v0 - v1 * v1) / (2f * _coastSlowing);
        // not seen yet: the train's own drag slows it in proportion to its speed
        else if (_figureRolling * (v0 + v1) * 0.5f >= MinCoastSlowing) d = (v0 - v1) / _figureRolling;
        else return float.PositiveInfinity;
        // down to a speed where the drive is held, a brake application costs the rest of the run's pick-up: an
        // expert rolls a long way to keep it
        float most = !Novice && v1 > SpeedFor(DriveHeldAbove) ? MaxHeldCoastDistance : MaxCoastDistance;
        return d <= most ? d : float.PositiveInfinity;
    }

    /// <summary>How far the driver rolls down to a lower limit that is still above <see cref="DriveHeldAbove"/>.</summary>
    public float MaxHeldCoastDistance = 700f;

    /// <summary>Past this, rolling down to a limit is too slow a way to get there, and the brake does it.</summary>
    public float MaxCoastDistance = 250f;
    /// <summary>Slowing by itself (world units a second, each second) below which rolling down to a limit is not planned on.</summary>
    public float MinCoastSlowing = 0.2f;
    /// <summary>How fast the train has been seen to slow by itself with the throttle shut.</summary>
    public float CoastSlowing => _coastSlowing;

    /// <summary>Watches the train roll with the throttle shut to learn how fast it slows by itself.</summary>
    void WatchCoasting(float v, float now, bool coasting)
    {
        // just after a brake application the drive still pulls back: that is no measure of rolling
        if (!coasting || v < 3f || now - _releasedAt < 4f) { _coastFrom = float.NaN; return; }
        if (float.IsNaN(_coastFrom)) { _coastFrom = v; _coastSince = now; return; }
        float t = now - _coastSince;
        if (t < 1.5f) return;
        float a = (_coastFrom - v) / t;
        // the line's slopes make this vary: keep a running figure, never below nothing
        _coastSlowing = _coastSeen ? _coastSlowing * 0.6f + MathF.Max(0f, a) * 0.4f : MathF.Max(0f, a);
        _coastSeen = true;
        _coastFrom = v;
        _coastSince = now;
    }

    bool Press(ref UiPress? press, string name)
    {
        if (press is { IsHeld: true }) return false;
        press = Runtime.Current.Ui.Press(name);
        return press != null;
    }

    void SetThrottle(float value, bool instant)
    {
        if (_throttle is not { Exists: true } || !_throttle.IsActiveAndEnabled)
            _throttle = GamePlayManager.Instance?._gAccelSlider ?? SceneObject.Find(HudNames.Throttle)?.GetComponent<Slider>();
        if (_throttle == null) return;
        // the slider may have been moved by the brake or by another hand
        _throttleValue = _throttle.Value;
        float next = instant ? value : MathX.MoveTowards(_throttleValue, value, ThrottleRate * GameTime.DeltaTime);
        if (next != _throttle.Value) _throttle.Value = next;
        _throttleValue = next;
    }

    void BeginLearning(float v)
    {
        _learning = true;
        _pressSpeed = v;
        _pressTime = GameTime.Time;
    }

    void Learn(float v, float now)
    {
        if (!_learning || _brake is not { IsHeld: true }) return;
        float t = now - _pressTime;
        if (t < 0.6f || _pressSpeed - v < 0.5f || v < 0.3f || now - _fittedAt < 0.5f) return;
        _fittedAt = now;
        Brakes.Fit(_pressSpeed, t, v);
    }
}
