using System.Globalization;
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Localization;
using Switchback.Game.State;
using Switchback.Game.Train;

namespace Switchback.Game.Play;

/// <summary>
/// The HUD's stopping aid: while a station is ahead it shows how far the train has to go to the station's stop zone,
/// a bar with the zone marked on it and the train's place along it, and cues "Brake" as soon as the train's own
/// braking distance (a fresh application from its speed, worked out from its figures by <see cref="BrakeModel"/>)
/// reaches the distance left to the middle of the zone. Inside the zone the bar turns green. It only reads the level;
/// it drives nothing.
/// </summary>
/// <remarks>The distance is measured along the line ahead as the train will run it (<see cref="TrackAhead"/>), looked
/// at a few times a second and counted down by the distance run in between.</remarks>
public sealed class StoppingAid : Behaviour
{
    public static StoppingAid? Instance;

    /// <summary>The aid of the level being played, or null (none in this level, or one left from a level gone).</summary>
    public static StoppingAid? Live =>
        Instance is { Exists: true } aid && aid.SceneObject.Scene == Runtime.Current.Scenes.ActiveScene ? aid : null;

    // ---------- scene content
    /// <summary>The aid's panel, shown while a station is ahead.</summary>
    public SceneObject? Panel;
    /// <summary>"Stop zone in 240 m", "Stop here", …</summary>
    public UiText? Label;
    /// <summary>The bar's track: the zone, the fill and the marker are placed along it by their anchors.</summary>
    public RectTransform? Bar;
    public RectTransform? Fill, Zone, Target, Marker;
    public UiImage? FillImage, ZoneImage;
    /// <summary>The "Brake" cue, shown while braking is due.</summary>
    public SceneObject? Cue;
    public Color FillColor = new(0.35f, 0.62f, 0.95f);
    public Color InZoneColor = new(0.25f, 0.85f, 0.35f);
    public Color ZoneColor = new(0.25f, 0.85f, 0.35f, 0.45f);
    public Color LabelColor = Color.White, MissedColor = new(1f, 0.35f, 0.3f);
    /// <summary>Where the label and the cue sit across the panel (anchored x); they change sides in a language read
    /// from right to left.</summary>
    public float LabelX, CueX;
    /// <summary>Metres of approach the bar shows ahead of the stop zone.</summary>
    public float BarRange = 400f;
    /// <summary>How far the line ahead is looked at, at most.</summary>
    public float LookAhead = 3000f;
    /// <summary>Seconds between looks at the line.</summary>
    public float LookEvery = 0.25f;

    // ---------- what it shows (also what the novice demo driver reads)
    /// <summary>A station is ahead and the aid is on the screen.</summary>
    public bool Shown { get; private set; }
    /// <summary>The engine stands in the stop zone (the stop registers once the train is still).</summary>
    public bool InZone { get; private set; }
    /// <summary>"Brake" is cued.</summary>
    public bool BrakeCue { get; private set; }
    /// <summary>The train ran through the zone without stopping in it.</summary>
    public bool Missed { get; private set; }
    /// <summary>Metres until the engine reaches the stop zone (0 inside it, negative past it).</summary>
    public float ToZone { get; private set; } = float.NaN;
    /// <summary>Metres from the engine's middle to the middle of the zone.</summary>
    public float ToMiddle { get; private set; } = float.NaN;
    /// <summary>Metres a fresh brake application takes from the train's speed now.</summary>
    public float BrakingDistance { get; private set; }
    /// <summary>The train's brakes as its figures give them (null until the train is there).</summary>
    public BrakeModel? Brakes { get; private set; }

    readonly TrackAhead _track = new();
    TrainMovementScript? _train;
    Transform? _engine;
    float _engineHalf;
    int _station = -1;
    Collider? _zone;
    float _zoneHalf;
    float _middleAtLook = float.NaN, _lookedAt = float.NegativeInfinity, _runSinceLook;
    Vector3 _lastPos;
    bool _hasLast, _zoneWasAhead, _cueLatched, _offLine;
    string _shownText = "";
    int _shownMetres = int.MinValue;
    bool _shownBar;

    public override void OnCreate() => Instance = this;

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public override void BeforeFirstFrame() => Hide();

    /// <summary>The brakes of <paramref name="train"/> from its figures: the mass its wheels' drag acts on, the hold of
    /// the brake on its driven wheels and its rolling drag, each against the whole train's mass (wheels' turning mass
    /// included), as the rails move the train.</summary>
    public static BrakeModel? BrakesOf(TrainMovementScript train)
    {
        var consist = train.SceneObject.GetComponentInChildren<RailConsist>() ?? train.SceneObject.GetComponentInParent<RailConsist>();
        if (consist == null || consist.Bodies.Count == 0) return null;
        double mass = 0, braked = 0, rolling = 0;
        foreach (var entry in consist.Bodies)
        {
            var b = entry.Body;
            if (b == null || !b.Exists) continue;
            mass += b.Mass;
            var wheel = b.SceneObject.GetComponent<RailWheel>();
            if (wheel != null && wheel.Radius > 0f)
            {
                double turning = b.InertiaTensor.X / (wheel.Radius * wheel.Radius);
                mass += turning;
                rolling += turning * b.AngularDrag;
            }
            // the brake's drag is put on every braked wheel; other bodies keep their own drag
            if (b.SceneObject.GetComponent<TrainWheelsScript>() != null) braked += b.Mass;
            else rolling += b.Mass * b.Drag;
        }
        if (mass <= 0) return null;
        double hold = 0;
        foreach (var w in train._WheelRigidBodys)
        {
            if (w == null || !w.Exists) continue;
            float r = w.SceneObject.GetComponent<RailWheel>()?.Radius ?? 0f;
            if (r > 0f) hold += BrakeHoldTorque / r;
        }
        return BrakeModel.FromFigures((float)(braked / mass), (float)(hold / mass), (float)(rolling / mass));
    }

    /// <summary>The torque the brake holds each driven wheel back with (see <see cref="TrainMovementScript"/>).</summary>
    public const float BrakeHoldTorque = 5f;

    static bool Driving(eGAME_STATE s) => s is eGAME_STATE.GamePlay or eGAME_STATE.Instruction;

    public override void FrameUpdate()
    {
        var gm = GamePlayManager.Instance;
        var train = TrainMovementScript.Instance;
        if (gm == null || train == null || !Driving(GlobalVariables.mGameState)) { Hide(); _hasLast = false; return; }
        if (train != _train)
        {
            _train = train;
            Brakes = BrakesOf(train);
            _engine = null;
        }
        _engine ??= Autopilot.EngineOf(train);
        if (_engine == null || Brakes == null) { Hide(); return; }
        if (_engineHalf <= 0f) _engineHalf = Autopilot.EngineHalfLength(_engine);

        // the distance run since the last look
        var p = _engine.Position;
        if (_hasLast)
        {
            var step = p - _lastPos;
            if (step.LengthSquared() < 25f) _runSinceLook += Vector3.Dot(step, _engine.Forward);
        }
        _lastPos = p;
        _hasLast = true;

        var zone = gm.iStationNo < gm._StationTrigger.Length ? gm._StationTrigger[gm.iStationNo] : null;
        if (gm.iStationNo != _station || zone != _zone)
        {
            _station = gm.iStationNo;
            _zone = zone;
            _zoneWasAhead = false;
            _cueLatched = false;
            Missed = false;
            _lookedAt = float.NegativeInfinity;
        }
        if (zone == null || !zone.IsLive)
        {
            // the zone goes out when the engine leaves it without stopping: the stop is lost
            if (_zoneWasAhead && zone != null) Missed = true;
            if (Missed) ShowMissed(); else Hide();
            return;
        }
        if (GameTime.Time - _lookedAt >= LookEvery) Look(train, zone);
        if (float.IsNaN(_middleAtLook)) { Hide(); return; }

        float mid = _middleAtLook - _runSinceLook;
        float reach = _zoneHalf + _engineHalf;
        ToMiddle = mid;
        ToZone = MathF.Max(0f, mid - reach);
        if (mid < -reach) ToZone = mid + reach;
        InZone = train._scrEngineColliderScript is { mb_IsStationTriggered: true } || (!_offLine && MathF.Abs(mid) <= reach);
        _zoneWasAhead = true;

        float v = ForwardSpeed(train);
        BrakingDistance = Brakes.Distance(MathF.Min(v, BrakeModel.MaxSpeed), 0f);
        bool due = v > 0.3f && !_offLine && BrakingDistance >= mid;
        // once cued, the cue stays while the brake is held and the train still moves: keep braking
        if (due) _cueLatched = true;
        else if (!gm.mb_IsBreak || v <= 0.3f) _cueLatched = false;
        BrakeCue = due || (_cueLatched && gm.mb_IsBreak && v > 0.3f);
        Show(mid, reach);
    }

    static float ForwardSpeed(TrainMovementScript train)
    {
        if (train._WheelRigidBodys.Length == 0 || train._WheelRigidBodys[0] is not { Exists: true } w) return 0f;
        return LevelEnabler.TrainDirection == -1 ? 0f : w.Velocity.Length();
    }

    void Look(TrainMovementScript train, Collider zone)
    {
        _lookedAt = GameTime.Time;
        _runSinceLook = 0f;
        var engine = _engine!;
        var consist = train.SceneObject.GetComponentInChildren<RailConsist>() ?? train.SceneObject.GetComponentInParent<RailConsist>();
        _track.Build(engine, consist, LookAhead);
        var c = zone.Bounds.Center;
        _offLine = !_track.Project(c, 8f, out float mid);
        if (!_offLine)
            _zoneHalf = Autopilot.HalfLength(zone, _track.DirectionAt(mid));
        else
        {
            // off the line the train will run (a junction still to be set): the zone is still to come, however the
            // line winds to it, so the straight-line distance, and no cue until the line ahead reaches it
            mid = (c - engine.Position).Length();
            _zoneHalf = Autopilot.HalfLength(zone, engine.Forward);
        }
        _middleAtLook = mid;
    }

    void Hide()
    {
        Shown = InZone = BrakeCue = false;
        ToZone = ToMiddle = float.NaN;
        if (Panel is { ActiveSelf: true }) Panel.SetActive(false);
        if (Cue is { ActiveSelf: true }) Cue.SetActive(false);
    }

    void Show(float mid, float reach)
    {
        Shown = true;
        if (Panel is { ActiveSelf: false }) Panel.SetActive(true);
        if (Cue != null && Cue.ActiveSelf != BrakeCue) Cue.SetActive(BrakeCue);
        if (Bar is { } bar && !_shownBar) { bar.SceneObject.SetActive(true); _shownBar = true; }

        // the bar runs from BarRange metres before the zone to its far end; right to left in a language read that way
        float total = BarRange + 2f * reach;
        float N(float middleDistance) => MathX.Clamp01((BarRange + reach - middleDistance) / total);
        bool rtl = languageSetup.CurrentlangIndex == languageSetup.ArabicIndex;
        if (rtl != _laidRtl) LayOut(rtl);
        void Span(RectTransform? rt, float a, float b)
        {
            if (rt == null) return;
            float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
            if (rtl) (lo, hi) = (1f - hi, 1f - lo);
            var min = new Vector2(lo, 0f);
            var max = new Vector2(hi, 1f);
            if (rt.AnchorMin != min || rt.AnchorMax != max) rt.SetAnchors(min, max);
        }
        float at = N(mid);
        Span(Zone, N(reach), N(-reach));
        Span(Target, N(0f), N(0f));
        Span(Fill, 0f, at);
        Span(Marker, at, at);
        if (FillImage != null) FillImage.Color = InZone ? InZoneColor : FillColor;
        if (ZoneImage != null) ZoneImage.Color = InZone ? InZoneColor : ZoneColor;

        if (Label == null) return;
        int metres = (int)MathF.Ceiling(ToZone);
        if (InZone)
        {
            SetLabel(languageSetup.Format("stop_here", "Stop here"), InZoneColor, int.MaxValue);
            return;
        }
        // a whole number of metres, by tens from 100 m
        int shown = metres >= 100 ? (metres + 9) / 10 * 10 : metres;
        if (shown == _shownMetres) return;
        SetLabel(languageSetup.Format("stop_zone_in", "Stop zone in {0} m", shown.ToString(CultureInfo.InvariantCulture)), LabelColor, shown);
    }

    bool _laidRtl;

    void LayOut(bool rtl)
    {
        _laidRtl = rtl;
        float side = rtl ? -1f : 1f;
        if (Label?.SceneObject.Transform is RectTransform l) l.AnchoredPosition = l.AnchoredPosition with { X = side * LabelX };
        if (Cue?.Transform is RectTransform c) c.AnchoredPosition = c.AnchoredPosition with { X = side * CueX };
    }

    void ShowMissed()
    {
        Shown = true;
        InZone = BrakeCue = false;
        if (Panel is { ActiveSelf: false }) Panel.SetActive(true);
        if (Cue is { ActiveSelf: true }) Cue.SetActive(false);
        if (Bar is { } bar && _shownBar) { bar.SceneObject.SetActive(false); _shownBar = false; }
        SetLabel(languageSetup.Format("platform_missed", "Platform missed"), MissedColor, int.MinValue + 1);
    }

    void SetLabel(string text, Color colour, int metres)
    {
        _shownMetres = metres;
        if (Label == null) return;
        if (_shownText != text) { Label.Text = text; _shownText = text; }
        Label.Color = colour;
    }
}
