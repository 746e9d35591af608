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
/// brake application restarts the slow build-up of drive afterwards. How hard this train brakes is learnt while it
/// brakes (see <see cref="BrakeModel"/>); until then the driver assumes weak brakes and brakes early.
/// </remarks>
public sealed class Autopilot : Behaviour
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
    public BrakeModel Brakes { get; } = new();
    /// <summary>What the driver is doing, for a caption or a log.</summary>
    public string Activity { get; private set; } = "waiting";

    readonly TrackAhead _track = new();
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

    readonly record struct Constraint(float Distance, float Speed, bool Station, float Limit = 0f);
    readonly record struct Zone(Collider Collider, float Entry, float Exit, int Direction);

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

    static Transform? EngineOf(TrainMovementScript train)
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

    // ---------- looking at the track

    void Plan(GamePlayManager gm, TrainMovementScript train, Transform engine, float now)
    {
        _plannedAt = now;
        _planTraveled = _traveled;
        _plannedStation = gm.iStationNo;
        _constraints.Clear();
        _horns.Clear();
        _junctions.Clear();

        float v = MathF.Max(0f, MeasuredSpeed);
        float reach = MathF.Max(LookAheadMin, 2f * Brakes.Distance(MathF.Min(v + 5f, BrakeModel.MaxSpeed), 0f) + v * 4f + 40f);
        var consist = train.SceneObject.GetComponentInChildren<RailConsist>() ?? train.SceneObject.GetComponentInParent<RailConsist>();
        _track.Build(engine, consist, MathF.Min(reach, 3000f));

        float engineHalf = EngineHalfLength(engine);
        var scene = Runtime.Current.Scenes.ActiveScene;
        if (scene != _volumesScene)
        {
            // a walk over the whole scene is costly: once per scene (inactive volumes are kept and skipped)
            _volumes = TrackAhead.FindAll<TriggerPropertiesForTrain>(scene);
            _volumesScene = scene;
        }
        var here = engine.Position;
        float near2 = (_track.Length + 30f) * (_track.Length + 30f);
        foreach (var t in _volumes)
        {
            if (!t.Exists || !t.SceneObject.ActiveInHierarchy) continue;
            if (Vector3.DistanceSquared(t.Transform.Position, here) > near2) continue;
            var col = LiveCollider(t.SceneObject);
            if (col == null) continue;
            switch (t.mTriggerState)
            {
                case eTRIGGER_STATE.TrainSignalAlertExit:
                    // this volume is live while its signal shows red: wait short of it
                    if (Along(col, engineHalf, out float se, out _) && se > -1f)
                        _constraints.Add(new Constraint(MathF.Max(0f, se - SignalMargin), StopSpeed, false));
                    break;
                case eTRIGGER_STATE.SpeedLimiter:
                    if (Along(col, engineHalf, out float entry, out _))
                        _constraints.Add(new Constraint(entry, SpeedFor(t.SpeedLimit), false, t.SpeedLimit));
                    break;
                case eTRIGGER_STATE.Horn:
                    if (!_sounded.Contains(col) && Along(col, engineHalf, out float he, out float hx))
                        _horns.Add(new Zone(col, he, hx, 0));
                    break;
                case eTRIGGER_STATE.DirectionChangeEnable:
                    int dir = t.mDirection == eDIRECTION_TO_CHANGE.Left ? -1 : t.mDirection == eDIRECTION_TO_CHANGE.Right ? 1 : 0;
                    if (dir != 0 && _track.Project(col.Bounds.Center, 6f, out float jd))
                        _junctions.Add(new Zone(col, jd - 2f, jd + 2f, dir));
                    break;
            }
        }

        // the next platform
        var zone = gm.iStationNo < gm._StationTrigger.Length ? gm._StationTrigger[gm.iStationNo] : null;
        if (zone != null && zone.IsLive)
        {
            var c = zone.Bounds.Center;
            float mid;
            if (!_track.Project(c, 8f, out mid))
            {
                // off the track we can follow (a junction still to switch): go by the straight-line distance
                var toward = c - engine.Position;
                mid = Vector3.Dot(toward, engine.Forward) >= 0f ? toward.Length() : -toward.Length();
            }
            _stationMid = mid;
            if (zone != _stationZone) _reachScale = 1f;
            _stationReach = HalfLength(zone, _track.DirectionAt(mid)) + engineHalf;
            _stationZone = zone;
            _stationWasAhead = true;
            // the stop counts from below 1 world unit a second, so there is no need to plan down to nothing
            _constraints.Add(new Constraint(mid, StopSpeed, true));
        }
        else
        {
            // the zone we were heading for went out without a stop: we ran through it
            if (_stationWasAhead && zone == _stationZone && zone != null && !zone.IsLive) MissedStation = true;
            _stationMid = float.NaN;
            _stationZone = zone;
        }

        if (_track.EndsAhead) _constraints.Add(new Constraint(_track.Length - engineHalf - 3f, StopSpeed, false));
    }

    bool Along(Collider col, float engineHalf, out float entry, out float exit)
    {
        entry = exit = 0f;
        if (!_track.Project(col.Bounds.Center, 6f, out float mid)) return false;
        float half = HalfLength(col, _track.DirectionAt(mid)) + engineHalf;
        entry = mid - half;
        exit = mid + half;
        return exit > 0f;
    }

    static Collider? LiveCollider(SceneObject o)
    {
        foreach (var c in o.GetComponents<Collider>())
            if (c.IsLive) return c;
        return null;
    }

    /// <summary>Half the extent of a volume along the track direction (of the turned box, not its world bounds).</summary>
    static float HalfLength(Collider c, Vector3 dir)
    {
        switch (c)
        {
            case BoxCollider box:
            {
                var h = box.WorldHalfExtents;
                var r = box.Transform.Rotation;
                return MathF.Abs(Vector3.Dot(dir, MathX.Rotate(r, Vector3.UnitX))) * h.X
                     + MathF.Abs(Vector3.Dot(dir, MathX.Rotate(r, Vector3.UnitY))) * h.Y
                     + MathF.Abs(Vector3.Dot(dir, MathX.Rotate(r, Vector3.UnitZ))) * h.Z;
            }
            case SphereCollider sphere:
                return sphere.WorldRadius;
            default:
            {
                var half = c.Bounds.Size * 0.5f;
                return MathF.Abs(dir.X) * half.X + MathF.Abs(dir.Y) * half.Y + MathF.Abs(dir.Z) * half.Z;
            }
        }
    }

    static float EngineHalfLength(Transform engine)
    {
        var col = engine.SceneObject.GetComponent<Collider>();
        return col != null && col.Exists ? HalfLength(col, engine.Forward) : 0f;
    }

    /// <summary>The speed in world units a second that shows as <paramref name="limit"/> on the HUD with room to
    /// spare on both sides (the HUD shows ⌊v²⌋ ÷ 5).</summary>
    public static float SpeedFor(float limit) => MathF.Sqrt(MathF.Max(0f, 5f * limit + 2.5f)) - 0.05f;

    /// <summary>Just under the speed at which the HUD shows more than <paramref name="limit"/>.</summary>
    public static float Highest(float limit) => limit <= 0f ? 0f : MathF.Sqrt(5f * limit + 4.5f);

    // ---------- speed

    void Drive(TrainMovementScript train, float v, float moved)
    {
        float limit = train.m_iSpeedLimiterValue;
        float cruise = SpeedFor(limit);
        bool mustBrake = train.m_fTrainSpeed > limit; // ran over the limit (a downhill, a late board)
        bool canRelease = v <= cruise;
        bool insidePlatform = false;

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
            if (d < 0f) continue;
            // a fresh brake application started after rolling on for a while must still get down to the speed in
            // time; a speed that still shows the limit on the HUD is not worth a brake application
            float hard = c.Station ? c.Speed : MathF.Max(c.Speed, Highest(c.Limit));
            if (v > hard)
            {
                float need = Brakes.Distance(v, hard);
                if (v * ReactionTime + need > d) mustBrake = true;
                if (v * ReleaseLead + need > d) canRelease = false;
            }
            if (faster > c.Speed && faster * ReleaseLead + Brakes.Distance(faster, c.Speed) > d) mayAccelerate = false;
            // a lower limit ahead is better met by rolling down to it than by braking: a brake application
            // throws away the drive the train has built up, which takes long to come back
            if (!c.Station && faster > c.Speed && CoastDistance(faster, c.Speed) is var coast && float.IsFinite(coast) && coast >= d)
                mayAccelerate = false;
        }
        if (MissedStation) { mustBrake = true; canRelease = false; mayAccelerate = false; }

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
        if (_brake is { IsHeld: true } ? !canRelease : mustBrake)
        {
            Activity = MissedStation ? "halting after missing the platform" : "braking";
            if (Press(ref _brake, HudNames.Brake) && !_learning) BeginLearning(v);
            _coastFrom = float.NaN;
            SetThrottle(0f, instant: true);
            return;
        }
        if (_brake != null) _releasedAt = GameTime.Time;
        Release(ref _brake);
        _learning = false;

        // below the speed it may run at: open the throttle; at it: close it and roll on
        WatchCoasting(v, GameTime.Time, coasting: !mayAccelerate && _throttle is { Value: 0f });
        Activity = mayAccelerate ? "accelerating" : "rolling";
        SetThrottle(mayAccelerate ? 1f : 0f, instant: !mayAccelerate);
    }

    /// <summary>How far the train rolls with the throttle shut while slowing from <paramref name="v0"/> to
    /// <paramref name="v1"/>, as seen so far; infinite when it does not slow enough by itself to plan on.</summary>
    float CoastDistance(float v0, float v1)
    {
        if (_coastSlowing < MinCoastSlowing) return float.PositiveInfinity;
        float d = (v0 * v0 - v1 * v1) / (2f * _coastSlowing);
        return d <= MaxCoastDistance ? d : float.PositiveInfinity;
    }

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

    // ---------- horn and junctions

    void SoundHorns(float v, float moved, float now)
    {
        if (_horn is { IsHeld: true })
        {
            bool entered = _hornZone == null || !_hornZone.IsLive;
            foreach (var z in _horns)
                if (z.Collider == _hornZone && z.Entry - moved < -1f - v * 0.1f) entered = true;
            if (entered || now - _hornSince > 4f)
            {
                if (_hornZone != null) _sounded.Add(_hornZone);
                Release(ref _horn);
                _hornZone = null;
            }
            return;
        }
        foreach (var z in _horns)
        {
            if (_sounded.Contains(z.Collider) || !z.Collider.IsLive) continue;
            float entry = z.Entry - moved, exit = z.Exit - moved;
            if (exit < 0f || entry > MathF.Max(2f, v * 0.3f)) continue;
            if (Press(ref _horn, HudNames.Horn))
            {
                _hornZone = z.Collider;
                _hornSince = now;
            }
            return;
        }
    }

    void SwitchJunctions(float v, float moved)
    {
        int want = 0;
        foreach (var z in _junctions)
        {
            float d = (z.Entry + z.Exit) * 0.5f - moved;
            if (d <= MathF.Max(6f, v * 0.6f) && d >= -3f) { want = z.Direction; break; }
        }
        if (want == 0) { Release(ref _junction); return; }
        Press(ref _junction, HudNames.Junction);
        if (_junction?.Slider is { } s && s.Value != want) s.Value = want;
    }

    void AcknowledgeInstruction()
    {
        LetGoAll();
        float now = GameTime.UnscaledTime;
        if (_instructionSince < 0f) _instructionSince = now;
        if (now - _instructionSince < InstructionDelay) return;
        Activity = "reading the instruction";
        if (!Runtime.Current.Ui.Click("InsOkButton")) Runtime.Current.Ui.Click("Halt");
        _instructionSince = now;
    }
}

/// <summary>
/// How a train slows under a fresh brake application: the wheels' drag builds up toward its full value over a few
/// seconds, and the slowing is taken as <see cref="Strength"/> × (drag × speed + a small constant part). The strength
/// is learnt from each application (<see cref="Fit"/>); the driver plans with a little less than it has seen.
/// </summary>
public sealed class BrakeModel
{
    public const float MaxSpeed = 60f;
    const float Step = 1f;
    const int Levels = (int)(MaxSpeed / Step) + 1;
    const float FullDrag = 3f, DragRate = 0.5f, ConstantPart = 0.3f, Caution = 0.85f;

    /// <summary>The strength assumed before the train has braked: weak, so the first stop starts early.</summary>
    public const float InitialStrength = 0.05f;

    /// <summary>The strength seen (null until the train has braked long enough to tell).</summary>
    public float? Learnt { get; private set; }
    public float Strength { get; private set; } = InitialStrength;

    float[] _table = Array.Empty<float>();
    float _tableStrength = float.NaN;

    static float Drag(float t) => FullDrag * (1f - MathF.Exp(-DragRate * t));

    /// <summary>Speed after braking from <paramref name="v0"/> for <paramref name="seconds"/> with <paramref name="strength"/>.</summary>
    public static float SpeedAfter(float v0, float seconds, float strength)
    {
        const float h = 0.05f;
        float v = v0;
        for (float t = 0f; t < seconds && v > 0f; t += h)
            v -= strength * (Drag(t + h * 0.5f) * v + ConstantPart) * MathF.Min(h, seconds - t);
        return MathF.Max(0f, v);
    }

    /// <summary>Takes the strength that explains slowing from <paramref name="v0"/> to <paramref name="v"/> in
    /// <paramref name="seconds"/> of braking.</summary>
    public void Fit(float v0, float seconds, float v)
    {
        float lo = MathF.Log(1e-3f), hi = MathF.Log(50f);
        for (int i = 0; i < 22; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (SpeedAfter(v0, seconds, MathF.Exp(mid)) > v) lo = mid; else hi = mid;
        }
        float k = MathF.Exp((lo + hi) * 0.5f);
        Learnt = k;
        float plan = k * Caution;
        if (MathF.Abs(plan - Strength) > 0.03f * Strength) Strength = plan;
    }

    void EnsureTable()
    {
        // small changes of the strength keep the table: building one is the costly part of planning
        if (MathF.Abs(_tableStrength - Strength) <= 0.08f * Strength) return;
        _tableStrength = Strength;
        _table = new float[Levels * Levels];
        const float h = 0.05f;
        for (int i0 = 1; i0 < Levels; i0++)
        {
            float v = i0 * Step, x = 0f, t = 0f;
            int next = i0 - 1;
            int row = i0 * Levels;
            for (int n = 0; n < 4000 && next >= 0; n++)
            {
                float nv = v - Strength * (Drag(t + h * 0.5f) * v + ConstantPart) * h;
                if (nv < 0f) nv = 0f;
                float nx = x + (v + nv) * 0.5f * h;
                while (next >= 0 && nv <= next * Step)
                {
                    // where between the two samples the level was crossed
                    float f = v - nv > 1e-9f ? (v - next * Step) / (v - nv) : 1f;
                    _table[row + next] = x + (nx - x) * f;
                    next--;
                }
                v = nv; x = nx; t += h;
            }
            for (; next >= 0; next--) _table[row + next] = x; // never got there: as far as it went
        }
    }

    /// <summary>Distance a fresh application takes to bring the train from <paramref name="v0"/> down to <paramref name="v1"/>.</summary>
    public float Distance(float v0, float v1)
    {
        if (v0 <= v1) return 0f;
        EnsureTable();
        v0 = MathF.Min(v0, MaxSpeed);
        v1 = MathX.Clamp(v1, 0f, v0);
        float r = v0 / Step;
        int i = Math.Min((int)r, Levels - 2);
        float fr = r - i;
        return Row(i, v1) * (1f - fr) + Row(i + 1, v1) * fr;
    }

    float Row(int i0, float v1)
    {
        float c = v1 / Step;
        int j = (int)c;
        if (j >= i0) return 0f;
        float fc = c - j;
        float a = _table[i0 * Levels + j];
        float b = j + 1 >= i0 ? 0f : _table[i0 * Levels + j + 1];
        return a * (1f - fc) + b * fc;
    }

    /// <summary>The highest speed from which rolling on for <paramref name="coastSeconds"/> and then braking afresh
    /// still gets down to <paramref name="target"/> within <paramref name="distance"/>; never below the target.</summary>
    public float MaxEntrySpeed(float distance, float target, float coastSeconds)
    {
        if (distance <= 0f) return target;
        float lo = target, hi = MaxSpeed;
        if (hi * coastSeconds + Distance(hi, target) <= distance) return hi;
        for (int i = 0; i < 18; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (mid * coastSeconds + Distance(mid, target) <= distance) lo = mid; else hi = mid;
        }
        return lo;
    }
}

/// <summary>The line ahead of the engine as the train will run it: the guide pieces it is on and those it will
/// roll onto (the enabled ones at each join), as a polyline measured from the engine (negative behind it).</summary>
public sealed class TrackAhead
{
    const float Behind = 30f, Spacing = 4f;
    readonly List<Vector3> _points = new();
    readonly List<float> _at = new();
    readonly Dictionary<(int, int, int), List<(GuidePiece Piece, bool AtStart)>> _ends = new();
    Scene? _piecesScene;
    const float EndCell = 2f;

    static (int, int, int) CellOf(Vector3 p) =>
        ((int)MathF.Floor(p.X / EndCell), (int)MathF.Floor(p.Y / EndCell), (int)MathF.Floor(p.Z / EndCell));

    void AddEnd(Vector3 at, GuidePiece piece, bool atStart)
    {
        var key = CellOf(at);
        if (!_ends.TryGetValue(key, out var list)) _ends[key] = list = new();
        list.Add((piece, atStart));
    }

    /// <summary>Every <typeparamref name="T"/> of <paramref name="scene"/>, active or not.</summary>
    public static List<T> FindAll<T>(Scene scene) where T : class
    {
        var list = new List<T>();
        foreach (var root in scene.Roots) list.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
        return list;
    }

    /// <summary>Track length known ahead of the engine.</summary>
    public float Length { get; private set; }
    /// <summary>The line stops (a buffer end) within <see cref="Length"/>.</summary>
    public bool EndsAhead { get; private set; }
    public IReadOnlyList<Vector3> Points => _points;

    public void Build(Transform engine, RailConsist? consist, float ahead)
    {
        _points.Clear();
        _at.Clear();
        EndsAhead = false;
        var pos = engine.Position;
        var fwd = engine.Forward;
        var piece = consist?.LeadPiece;
        if (piece == null || !piece.Exists)
        {
            _points.Add(pos - fwd * Behind); _at.Add(-Behind);
            _points.Add(pos + fwd * ahead); _at.Add(ahead);
            Length = ahead;
            return;
        }
        var scene = Runtime.Current.Scenes.ActiveScene;
        if (scene != _piecesScene)
        {
            // track pieces stay put: index their ends once per scene
            _ends.Clear();
            foreach (var p in FindAll<GuidePiece>(scene))
            {
                AddEnd(p.StartPoint, p, atStart: true);
                AddEnd(p.EndPoint, p, atStart: false);
            }
            _piecesScene = scene;
        }

        float u0 = piece.ClosestDistance(pos, out var onLine, out _);
        int dir = Vector3.Dot(piece.TangentAt(u0), fwd) >= 0f ? 1 : -1;
        // from a little behind the engine on its own piece
        float back = dir > 0 ? MathF.Max(0f, u0 - Behind) : MathF.Min(piece.Length, u0 + Behind);
        AddSpan(piece, back, u0, -MathF.Abs(u0 - back));
        float at = 0f;
        float end = dir > 0 ? piece.Length : 0f;
        at = AddSpan(piece, u0, end, 0f);
        var visited = new HashSet<GuidePiece> { piece };
        for (int guard = 0; guard < 500 && at < ahead; guard++)
        {
            var exit = dir > 0 ? piece.EndPoint : piece.StartPoint;
            var heading = dir > 0 ? piece.EndTangent : -piece.StartTangent;
            if (!NextPiece(piece, exit, heading, out var next, out int nextDir)) { EndsAhead = true; break; }
            if (!visited.Add(next) && visited.Count > 64) break; // a loop: far enough
            piece = next;
            dir = nextDir;
            at = AddSpan(piece, dir > 0 ? 0f : piece.Length, dir > 0 ? piece.Length : 0f, at);
        }
        Length = at;
        _ = onLine;
    }

    /// <summary>Adds points from <paramref name="from"/> to <paramref name="to"/> along <paramref name="piece"/>,
    /// starting at route distance <paramref name="startAt"/>; returns the route distance reached.</summary>
    float AddSpan(GuidePiece piece, float from, float to, float startAt)
    {
        float len = MathF.Abs(to - from);
        // a straight span needs its ends only; a curve a point every few metres
        var a = piece.PointAt(from);
        var b = piece.PointAt(to);
        var m = piece.PointAt((from + to) * 0.5f);
        bool straight = Vector3.DistanceSquared((a + b) * 0.5f, m) < 1e-4f && Vector3.Distance(a, b) >= len * 0.9995f;
        int n = straight ? 1 : Math.Max(1, (int)MathF.Ceiling(len / Spacing));
        int first = _points.Count > 0 ? 1 : 0; // the join point is already there
        for (int i = first; i <= n; i++)
        {
            float f = i / (float)n;
            _points.Add(piece.PointAt(from + (to - from) * f));
            _at.Add(startAt + len * f);
        }
        return startAt + len;
    }

    bool NextPiece(GuidePiece from, Vector3 exit, Vector3 heading, out GuidePiece next, out int dir)
    {
        next = from; dir = 1;
        float tol = MathF.Max(0.1f, Runtime.Current.Physics.GuideJoinTolerance) * 1.5f;
        float best = 0.5f; // within 60°
        bool found = false;
        var (cx, cy, cz) = CellOf(exit);
        for (int x = cx - 1; x <= cx + 1; x++)
        for (int y = cy - 1; y <= cy + 1; y++)
        for (int z = cz - 1; z <= cz + 1; z++)
        {
            if (!_ends.TryGetValue((x, y, z), out var list)) continue;
            foreach (var (p, atStart) in list)
            {
                if (p == from || !p.Exists) continue;
                var end = atStart ? p.StartPoint : p.EndPoint;
                if (Vector3.DistanceSquared(end, exit) > tol * tol || !p.IsUsable) continue;
                float c = atStart ? Vector3.Dot(p.StartTangent, heading) : -Vector3.Dot(p.EndTangent, heading);
                if (c > best) { best = c; next = p; dir = atStart ? 1 : -1; found = true; }
            }
        }
        return found;
    }

    /// <summary>Route distance of the point of the line nearest <paramref name="world"/>, if that point is within
    /// <paramref name="maxGap"/> across (height differences count a quarter) and not at either end of what is known.</summary>
    public bool Project(Vector3 world, float maxGap, out float along)
    {
        along = 0f;
        float best = float.MaxValue;
        int n = _points.Count;
        for (int k = 0; k + 1 < n; k++)
        {
            var a = _points[k];
            var seg = _points[k + 1] - a;
            float len2 = seg.LengthSquared();
            float f = len2 > 1e-9f ? MathX.Clamp(Vector3.Dot(world - a, seg) / len2, 0f, 1f) : 0f;
            var d = world - (a + seg * f);
            float gap2 = d.X * d.X + d.Z * d.Z + d.Y * d.Y * 0.0625f;
            if (gap2 < best)
            {
                best = gap2;
                along = _at[k] + (_at[k + 1] - _at[k]) * f;
            }
        }
        if (best > maxGap * maxGap) return false;
        return n >= 2 && along > _at[0] + 1e-3f && along < _at[n - 1] - 1e-3f;
    }

    /// <summary>The direction of travel at route distance <paramref name="along"/>.</summary>
    public Vector3 DirectionAt(float along)
    {
        int n = _points.Count;
        if (n < 2) return Vector3.UnitZ;
        for (int k = 0; k + 1 < n; k++)
            if (_at[k + 1] >= along || k + 2 == n)
            {
                var d = _points[k + 1] - _points[k];
                return d.LengthSquared() > 1e-9f ? Vector3.Normalize(d) : Vector3.UnitZ;
            }
        return Vector3.UnitZ;
    }
}
