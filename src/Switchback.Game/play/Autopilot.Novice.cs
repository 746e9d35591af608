using Switchback.Engine;

namespace Switchback.Game.Play;

/// <summary>How the demo driver drives.</summary>
public enum DriverProfile
{
    /// <summary>Plans every brake application from what it learns of the train and arrives with time to spare.</summary>
    Expert,
    /// <summary>A newcomer: keeps well under each limit, reacts a second late, brakes for a platform when the HUD's
    /// stopping aid cues it, holds the brake until the train stands, and edges on for a second try if it stopped short.</summary>
    Novice,
}

// The novice profile of the demo driver.
public sealed partial class Autopilot
{
    public DriverProfile Profile = DriverProfile.Expert;
    public bool Novice => Profile == DriverProfile.Novice;

    /// <summary>Unscaled seconds a novice reads a lesson before acting on it.</summary>
    public const float NoviceReadSeconds = 2.5f;

    /// <summary>Puts a demo driver of <paramref name="profile"/> into the level: the driver and its side of the
    /// tutorial, on a new object.</summary>
    public static Autopilot Join(DriverProfile profile = DriverProfile.Expert, bool careless = false)
    {
        var o = new SceneObject("Autopilot");
        var driver = o.AddComponent<Autopilot>(a =>
        {
            a.Profile = profile;
            a.Careless = careless;
            if (profile == DriverProfile.Novice) a.InstructionDelay = NoviceReadSeconds;
        });
        o.AddComponent<AutopilotTutorial>(t => { if (profile == DriverProfile.Novice) t.ReadSeconds = NoviceReadSeconds; });
        return driver;
    }

    /// <summary>HUD speed (km/h) the novice keeps under each limit.</summary>
    public float NoviceLimitMargin = 10f;
    /// <summary>Seconds the novice takes to act on what it sees.</summary>
    public float NoviceLateSeconds = 1f;
    /// <summary>The speed (HUD km/h) the novice edges on at after stopping short of the zone.</summary>
    public float NoviceCreepLimit = 10f;

    /// <summary>Metres short of the zone's middle the novice aims for at its first try at each platform (0: it brakes at
    /// the cue). A first try that stops short of the zone shows the second try; the worst case the leg times allow for.</summary>
    public float NoviceFirstTryShortBy;

    /// <summary>The seconds this driver acts late by (0 for the expert).</summary>
    public float LateSeconds => Novice ? NoviceLateSeconds : 0f;

    /// <summary>The limit this driver keeps to under a board of <paramref name="limit"/>: the novice stays well under
    /// it (but never below half of it, so the 10 km/h of the start still moves the train).</summary>
    public float TargetOf(float limit) => Novice ? MathF.Max(limit * 0.5f, limit - NoviceLimitMargin) : limit;

    /// <summary>The novice stops by the stopping aid when the HUD has one.</summary>
    bool DrivesByTheAid => Novice && StoppingAid.Live != null;

    /// <summary>Brake applications for the platform of the current leg (1: stopped in the zone at the first try).</summary>
    public int StationTries { get; private set; }
    /// <summary>The most brake applications any platform of the level took.</summary>
    public int MostStationTries { get; private set; }

    enum Act { Roll, Accelerate, Brake }

    // what was decided when, for a driver who acts late: the newest decision old enough is carried out
    readonly List<(float At, Act Act)> _decisions = new();
    Act _carriedOut = Act.Roll;

    Act Lagged(Act wanted, bool atOnce)
    {
        if (LateSeconds <= 0f || atOnce)
        {
            _decisions.Clear();
            _carriedOut = wanted;
            return wanted;
        }
        float now = GameTime.Time;
        if (_decisions.Count == 0 || _decisions[^1].Act != wanted) _decisions.Add((now, wanted));
        int take = -1;
        for (int i = 0; i < _decisions.Count; i++)
            if (_decisions[i].At <= now - LateSeconds) take = i;
        if (take >= 0)
        {
            _carriedOut = _decisions[take].Act;
            _decisions.RemoveRange(0, take);
        }
        return _carriedOut;
    }

    int _noviceStation = -1;
    bool _stationBraking, _creeping;
    float _cueSeenAt = -1f;

    /// <summary>The novice's platform: brake a second after the cue, hold it until the train stands, and if that was
    /// short of the zone edge on and brake again at the next cue. True when this step decided the controls.</summary>
    bool NoviceAtStation(float v)
    {
        var aid = StoppingAid.Live!;
        var gm = GamePlayManager.Instance;
        int station = gm?.iStationNo ?? -1;
        if (station != _noviceStation)
        {
            _noviceStation = station;
            _stationBraking = _creeping = false;
            _cueSeenAt = -1f;
            StationTries = 0;
        }
        if (!aid.Shown || aid.Missed) return false;
        float now = GameTime.Time;

        if (aid.InZone && v < 1.5f)
        {
            // in the zone and nearly still: hold on until the stop registers
            Activity = "stopping at the platform";
            Press(ref _brake, HudNames.Brake);
            SetThrottle(0f, instant: true);
            return true;
        }
        if (_stationBraking)
        {
            if (v > 0.2f)
            {
                Activity = "braking for the platform";
                Press(ref _brake, HudNames.Brake);
                SetThrottle(0f, instant: true);
                return true;
            }
            // standing, and not in the zone: short of it, so a second try
            _stationBraking = false;
            _creeping = true;
            _cueSeenAt = -1f;
        }
        // the cue, or the bar gone green under a train still rolling: brake (a first try aimed short brakes earlier)
        bool early = StationTries == 0 && NoviceFirstTryShortBy > 0f && aid.BrakingDistance >= aid.ToMiddle - NoviceFirstTryShortBy;
        if (aid.BrakeCue || aid.InZone || early)
        {
            if (_cueSeenAt < 0f) _cueSeenAt = now;
            if (now - _cueSeenAt >= LateSeconds)
            {
                _stationBraking = true;
                StationTries++;
                MostStationTries = Math.Max(MostStationTries, StationTries);
                Activity = "braking for the platform";
                if (Press(ref _brake, HudNames.Brake) && !_learning) BeginLearning(v);
                SetThrottle(0f, instant: true);
                return true;
            }
        }
        else _cueSeenAt = -1f;
        if (!_creeping) return false;

        // the second try: a little way on at a walking pace, until the cue comes again
        if (_brake != null) _releasedAt = GameTime.Time;
        Release(ref _brake);
        _learning = false;
        bool push = v < SpeedFor(NoviceCreepLimit) - 0.5f;
        Activity = "edging up to the platform";
        SetThrottle(push ? 1f : 0f, instant: !push);
        return true;
    }
}
