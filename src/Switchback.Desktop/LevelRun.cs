using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.Progression;
using Switchback.Game.State;
using Switchback.Game.UI;

namespace Switchback.Desktop;

/// <summary>A run started in a level (<c>--level</c>): the game is told the level and train, the demo driver joins
/// the level when asked for, the run ends 2 s of game time after the level is won or lost, and the outcome is read
/// back from the level's own objects for the summary: live while the level is on, else as they were when the run
/// left it (the next scene resets them).</summary>
public sealed class LevelRun
{
    public const double EndDelaySeconds = 2.0;

    public int Level { get; private set; }
    public int Train { get; private set; }
    public string Scene { get; private set; }
    /// <summary>Not started in a level: the run follows whichever levels the player (or the taps) start.</summary>
    readonly bool _follow;
    readonly bool _autopilot, _careless;
    readonly DriverProfile _profile;
    double? _decidedAt;
    bool _armed;
    int _switchesAtStart;
    /// <summary>The level's figures as the run left its scene; null while it is on (or was never left).</summary>
    Figures? _left;
    readonly SceneManager _scenes;

    /// <summary>The first content error the level's scene reported; the run stops there and is refused.</summary>
    public string? ContentError { get; private set; }

    LevelRun(Runtime runtime, int level, int train, string scene, bool autopilot, bool careless, DriverProfile profile, bool follow = false)
    {
        Level = level; Train = train; Scene = scene; _autopilot = autopilot; _careless = careless; _profile = profile; _follow = follow;
        _scenes = runtime.Scenes;
        Log.Written += OnLog;
        _scenes.SceneLoaded += OnSceneLoaded;
        _scenes.SceneUnloading += OnSceneUnloading;
    }

    /// <summary>The run is over: errors logged and scenes loaded from now on are not this level's.</summary>
    public void StopListening()
    {
        Log.Written -= OnLog;
        _scenes.SceneLoaded -= OnSceneLoaded;
        _scenes.SceneUnloading -= OnSceneUnloading;
    }

    void OnLog(Log.Line line)
    {
        if (ContentError != null || line.Level != LogLevel.Error) return;
        int at = line.Text.IndexOf("level content error", StringComparison.Ordinal);
        if (at < 0) return;
        int end = line.Text.IndexOf('\n', at);
        ContentError = end < 0 ? line.Text[at..] : line.Text[at..end];
    }

    /// <summary>Sets the game up to open <paramref name="options"/>' level; null with a message when its scene is not there.</summary>
    public static (LevelRun? Run, string? Error) Prepare(DesktopOptions options, Runtime runtime)
    {
        int level = options.Level ?? throw new ArgumentException("not a level run", nameof(options));
        string scene = LevelThemes.SceneForLevel(level);
        if (!runtime.Scenes.Exists(scene))
            return (null, $"level {level} is played in the scene '{scene}', which this build does not have yet; scenes: {string.Join(", ", runtime.Scenes.SceneNames)}");
        GlobalVariables.iCurrentLevel = level;
        GlobalVariables.i_CurrentTrainSelected = options.Train - 1;
        return (new LevelRun(runtime, level, options.Train, scene, options.Autopilot, options.Careless, options.AutopilotProfile), null);
    }

    /// <summary>A run that starts at the front end with the demo driver: it drives every level the taps lead into and
    /// reports the last one entered.</summary>
    public static LevelRun Follow(DesktopOptions options, Runtime runtime) =>
        new(runtime, 0, 0, "", options.Autopilot, options.Careless, options.AutopilotProfile, follow: true);

    /// <summary>A level has been entered (always true for a run started in one).</summary>
    public bool Entered => !_follow || Scene.Length > 0;

    void OnSceneLoaded(Scene scene)
    {
        bool levelScene = LevelThemes.IsLevelScene(scene.Name);
        if (_follow && levelScene)
        {
            Scene = scene.Name;
            Level = GlobalVariables.iCurrentLevel;
            Train = GlobalVariables.i_CurrentTrainSelected + 1;
            _armed = false;
            _decidedAt = null;
        }
        // the demo driver drives every level the run enters (next level, retry), not only the first
        if (_autopilot && levelScene)
        {
            var driver = Autopilot.Join(_profile, _careless);
            // for measuring the leg times' worst case: a novice whose first stop at each platform falls short
            if (float.TryParse(Environment.GetEnvironmentVariable("SWITCHBACK_NOVICE_SHORT"), System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out float shortBy))
                driver.NoviceFirstTryShortBy = shortBy;
        }
        if (scene.Name != Scene) return;
        _switchesAtStart = GamePlayManager.indCount;
        _left = null;   // played again (a retry): its figures are live once more
    }

    void OnSceneUnloading(Scene scene)
    {
        if (scene.Name == Scene && GamePlayManager.Instance != null) _left = Read();
    }

    static bool Decided(eGAME_STATE s) => s is eGAME_STATE.LevelComplete or eGAME_STATE.LevelFailed;

    /// <summary>Called after every frame: true once the level has been decided for <see cref="EndDelaySeconds"/>.</summary>
    public bool Finished(Runtime runtime)
    {
        if (ContentError != null) return true;
        if (runtime.Scenes.ActiveScene.Name != Scene || GamePlayManager.Instance == null) return false;
        var state = GlobalVariables.mGameState;
        // a state left over from before the level started does not count
        if (!_armed) { _armed = !Decided(state); return false; }
        if (_decidedAt == null && Decided(state)) _decidedAt = runtime.Clock.TimeAsDouble;
        return _decidedAt != null && runtime.Clock.TimeAsDouble - _decidedAt.Value >= EndDelaySeconds - 1e-9;
    }

    readonly record struct Figures(string Outcome, string FailTitle, int Stars, int Xp, int CoinsEarned,
        int StationsReached, int JunctionSwitches, int SignalsBroken, bool Crashed, double TimeLeft, double[] LegSeconds);

    /// <summary>The level's figures, as the level shows them now.</summary>
    Figures Read()
    {
        var gm = GamePlayManager.Instance;
        var state = GlobalVariables.mGameState;
        return new Figures(
            Outcome: gm != null ? state.ToString() : "NotStarted",
            FailTitle: state == eGAME_STATE.LevelFailed ? gm?._LF_Title?.Text ?? "" : "",
            Stars: gm?.unlockedStars ?? 0,
            Xp: gm != null ? GamePlayManager.mi_XPPoint : 0,
            CoinsEarned: gm?.coinsColledted ?? 0,
            StationsReached: gm?.StationsReached ?? 0,
            JunctionSwitches: GamePlayManager.indCount - _switchesAtStart,
            SignalsBroken: gm?.SignalsBroken ?? 0,
            Crashed: gm?.mb_isCrashed ?? false,
            TimeLeft: GameTimerHandler.Instance is { } timer ? Math.Round(Math.Max(0f, timer.mf_LevelCompleteTimer), 2) : 0.0,
            LegSeconds: gm?.LegSecondsUsed.Select(s => Math.Round(s, 1)).ToArray() ?? Array.Empty<double>());
    }

    /// <summary>The figures of the last level the run played: live while it is on, else as the run left it.</summary>
    public void Fill(RunSummary summary)
    {
        var f = _left ?? Read();
        summary["level"] = Level;
        summary["train"] = Train;
        summary["outcome"] = f.Outcome;
        summary["failTitle"] = f.FailTitle;
        summary["stars"] = f.Stars;
        summary["xp"] = f.Xp;
        summary["coinsEarned"] = f.CoinsEarned;
        summary["stationsReached"] = f.StationsReached;
        summary["junctionSwitches"] = f.JunctionSwitches;
        summary["signalsBroken"] = f.SignalsBroken;
        summary["crashed"] = f.Crashed;
        summary["timeLeft"] = f.TimeLeft;
        summary["legSeconds"] = f.LegSeconds;
    }
}

/// <summary>The frame-time overlay on a persistent object; F3 turns it on and off.</summary>
public sealed class FpsOverlayToggle : Behaviour
{
    public override void FrameUpdate()
    {
        if (!Runtime.Current.Input.GetKeyDown("F3")) return;
        if (GetComponent<FPSDisplay>() is { } fps) fps.Enabled = !fps.Enabled;
    }

    /// <summary>Adds the overlay, shown or not.</summary>
    public static FPSDisplay Create(bool shown)
    {
        var o = new SceneObject("FPSDisplay");
        var fps = o.AddComponent<FPSDisplay>();
        fps.Enabled = shown;
        o.AddComponent<FpsOverlayToggle>();
        o.MakePersistent();
        return fps;
    }
}
