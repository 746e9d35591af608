using System.Numerics;
using Switchback.Engine;
using Switchback.Game.State;
using Switchback.Game.Train;

namespace Switchback.Game.Play;

/// <summary>
/// The demo driver. It drives with the controls a player has (the throttle slider, the brake, horn and junction
/// controls, pressed and released through the UI) and judges by what a player sees: the HUD speed and limit, the
/// track ahead with its boards and zones, the next platform and the train's own movement along the line.
/// </summary>
/// <remarks>
/// Speed is held by feedback, not by timings, so any train's figures work: the throttle is opened while the train is
/// below the speed it may run at and closed above it (the train then rolls on), and the brake is pressed when a
/// fresh brake application, started a moment later, could no longer get down to the next board's limit or halt at
/// the middle of the next platform. It is let go as soon as a later fresh application would still do, because every
/// brake application restarts the slow build-up of drive afterwards. How hard this train brakes the driver knows from
/// its figures, planning with a little less, and goes on learning while it brakes (see <see cref="BrakeModel"/>).
/// </remarks>
public sealed partial class Autopilot : Behaviour
{
    /// <summary>Seconds between the moment braking must start and the last moment the driver presses.</summary>
    public float ReactionTime = 0.25f;
    /// <summary>The brake is let go only if a fresh application this many seconds later would still do.</summary>
    public float ReleaseLead = 0.8f;
    /// <summary>Track looked at ahead at the least, in world units.</summary>
    public float LookAheadMin = 150f;
    /// <summary>Speed (world units a second) planned for at the platform's middle; the last of it goes with the brake held.</summary>
    public const float StopSpeed = 0.7f;
    /// <summary>How far short of a red signal's line the engine halts, in world units.</summary>
    public float SignalMargin = 3f;
    /// <summary>Unscaled seconds an instruction pop-up is shown before the driver taps OK.</summary>
    public float InstructionDelay = 0.6f;
    /// <summary>A careless driver ignores junction approaches and signals (to try the penalties and the crash).</summary>
    public bool Careless;
    /// <summary>How fast the driver's thumb opens the throttle, in slider units a second.</summary>
    public float ThrottleRate = 4f;

    /// <summary>Train speed along the track in world units a second, measured from its movement.</summary>
    public float MeasuredSpeed { get; private set; }
    /// <summary>Distance to the middle of the next platform along the track, or NaN when none is known.</summary>
    public float StationDistance { get; private set; } = float.NaN;
    public bool Braking => _brake is { IsHeld: true };
    public bool Sounding => _horn is { IsHeld: true };
    public bool Switching => _junction is { IsHeld: true };
    /// <summary>The train left the platform zone it was to stop in without stopping; it now just halts.</summary>
    public bool MissedStation { get; private set; }
    public BrakeModel Brakes { get; private set; } = new();
    /// <summary>What the driver is doing, for a caption or a log.</summary>
    public string Activity { get; private set; } = "waiting";

    readonly TrackAhead _track = new();
    TrainMovementScript? _brakesOf;
    UiPress? _brake, _horn, _junction;
    Slider? _throttle;
    float _throttleValue;

    // movement sampled at each physics step
    Vector3 _lastPos;
    bool _hasLast;
    float _accel;
    float _traveled;

    // the plan, measured from the engine at the last look at the track
    readonly List<Constraint> _constraints = new();
    readonly List<Zone> _horns = new();
    readonly List<Zone> _junctions = new();
    float _plannedAt = float.NegativeInfinity, _planTraveled;
    int _plannedStation = -1;
    float _holdingSince = -1f, _reachScale = 1f;
    float _coastSlowing, _coastFrom = float.NaN, _coastSince;
    // the train's own rolling drag (per second) and top speed, from its figures
    float _figureRolling, _topSpeed;
    bool _coastSeen;
    float _releasedAt = float.NegativeInfinity;
    float _stationMid = float.NaN, _stationReach;
    Collider? _stationZone;
    bool _stationWasAhead;
    readonly HashSet<Collider> _sounded = new();
    Collider? _hornZone;
    float _hornSince;
    float _instructionSince = -1f;

    // the current brake application, to learn from
    float _pressSpeed, _pressTime, _fittedAt = float.NegativeInfinity;
    bool _learning;

    List<TriggerPropertiesForTrain> _volumes = new();
    Scene? _volumesScene;

    /// <summary>A speed to be down to by a distance ahead; a <see cref="Hold"/> one (a red signal) is waited at.</summary>
    readonly record struct Constraint(float Distance, float Speed, bool Station, float Limit = 0f, bool Hold = false);
    readonly record struct Zone(Collider Collider, float Entry, float Exit, int Direction);

    bool _lightsTried;

    /// <summary>In a dark scene the driver switches the train's lights on, once, as a player would, with the HUD's
    /// "Light" button (which answers only with no instruction shown).</summary>
    void LightsForTheDark(GamePlayManager gm)
    {
        if (_lightsTried || !Runtime.Current.RenderSettings.Dark || gm.IsInstructionAvlaiable) return;
        // tried again next frame while the button is not yet shown
        _lightsTried = gm.isLightsOn || Runtime.Current.Ui.Click(HudNames.Light);
    }

    public override void OnDeactivate() => LetGoAll();
    public override void OnDestroyed() => LetGoAll();

    void LetGoAll()
    {
        Release(ref _brake);
        Release(ref _horn);
        Release(ref _junction);
    }

    static void Release(ref UiPress? press)
    {
        press?.Release();
        press = null;
    }

    internal static Transform? EngineOf(TrainMovementScript train)
    {
        if (train._scrEngineColliderScript is { Exists: true } e) return e.Transform;
        if (train._WheelRigidBodys.Length > 0 && train._WheelRigidBodys[0] is { Exists: true } w) return w.Transform;
        return train.Exists ? train.Transform : null;
    }

    public override void PhysicsStep()
    {
        var train = TrainMovementScript.Instance;
        var engine = train != null ? EngineOf(train) : null;
        if (engine == null) { _hasLast = false; return; }
        var p = engine.Position;
        if (_hasLast)
        {
            var step = p - _lastPos;
            // a placement jump is no movement
            if (step.LengthSquared() < 25f)
            {
                float along = Vector3.Dot(step, engine.Forward);
                float v = along / GameTime.FixedDeltaTime;
                _accel += ((v - MeasuredSpeed) / GameTime.FixedDeltaTime - _accel) * 0.2f;
                MeasuredSpeed = v;
                _traveled += along;
            }
        }
        _lastPos = p;
        _hasLast = true;
    }

    public override void FrameUpdate()
    {
        var gm = GamePlayManager.Instance;
        var train = TrainMovementScript.Instance;
        var state = GlobalVariables.mGameState;

        if (state == eGAME_STATE.Instruction) { AcknowledgeInstruction(); return; }
        _instructionSince = -1f;

        if (gm == null || train == null || state != eGAME_STATE.GamePlay)
        {
            LetGoAll();
            _learning = false;
            SetThrottle(0f, instant: true);
            if (state == eGAME_STATE.Station) { Activity = "stopped at the platform"; _stationWasAhead = false; _stationZone = null; }
            else if (state is eGAME_STATE.LevelComplete) Activity = "level complete";
            else if (state is eGAME_STATE.LevelFailed) Activity = "level failed";
            else Activity = "waiting";
            return;
        }
        var engine = EngineOf(train);
        if (engine == null) return;
        if (train != _brakesOf)
        {
            // a driver knows the train's brakes from its figures before the first application
            _brakesOf = train;
            var figures = StoppingAid.BrakesOf(train);
            Brakes = figures?.Watched() ?? new BrakeModel();
            // an expert also knows how far the train rolls on its own; a newcomer finds out by watching it
            _figureRolling = Novice ? 0f : figures?.RollingDrag ?? 0f;
            _topSpeed = train._fMaxSpeedOfTrain;
        }
        LightsForTheDark(gm);

        float now = GameTime.Time;
        // the track only changes at junctions, so a look every second (or 25 m) is enough; in between the
        // distances are counted down by the distance run
        if (now - _plannedAt >= 1f || _traveled - _planTraveled > 25f || gm.iStationNo != _plannedStation) Plan(gm, train, engine, now);
        float moved = _traveled - _planTraveled;
        float v = MathF.Max(0f, MeasuredSpeed);

        Learn(v, now);
        Drive(train, v, moved);
        SoundHorns(v, moved, now);
        SwitchJunctions(v, moved);
    }
}
