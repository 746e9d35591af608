using System.Globalization;
using System.Numerics;
using Switchback.Content.Levels;
using Switchback.Content.Trains;
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.Progression;
using Switchback.Game.State;
using Switchback.Game.UI;

namespace Switchback.Bench;

/// <summary>One level as the campaign played it.</summary>
/// <param name="SpareSeconds">seconds left on the leg clocks, all legs together</param>
/// <param name="LeastSpare">the smallest share of a leg's time left over (0.12: 12 %)</param>
/// <param name="Replay">played again for stars, not to go on</param>
public sealed record CampaignLevel(int Level, string Scene, int Train, string Outcome, int Stars, double SpareSeconds, double LeastSpare,
    int CoinsAfter, int StarsAfter, bool Replay);

/// <summary>How a gate was opened: with stars, with coins (and whether the stars a replay could still win would have
/// done), after how many replays.</summary>
public sealed record CampaignGate(int Gate, string Way, int StarsHeld, int StarsNeeded, int CoinsHeld, int CoinsNeeded, int StarsStillWinnable);

/// <summary>
/// A steady player who plays the game through its pages only, with the demo driver at the controls: it taps what a
/// finger would, as soon as the page shows and answers it. It drives every level it enters, goes on through Next
/// after each, opens each gate with the stars it holds, else with coins, else replays its weakest level for stars;
/// it unlocks the video trains by watching their videos to the end, buys the fastest train it can afford when the
/// next level's limits are above its fastest train's top speed, and drives the fastest train it owns.
/// </summary>
public sealed class CampaignPlayer : Behaviour
{
    /// <summary>The campaign stops once this level is completed.</summary>
    public int LastLevel = 50;
    /// <summary>Called with each line of the report as it is made.</summary>
    public Action<string>? Print;
    /// <summary>Called when a level is completed on the way on (not as a replay), with the level.</summary>
    public Action<int>? Completed;

    public readonly List<CampaignLevel> Levels = new();
    public readonly List<CampaignGate> Gates = new();
    public readonly List<string> Events = new();
    /// <summary>The line that ended the campaign before its last level, or null.</summary>
    public string? Stopped { get; private set; }
    public bool Done { get; private set; }

    /// <summary>How long a page may show nothing to do before the campaign gives up (unscaled seconds).</summary>
    public double StallSeconds = 240;
    /// <summary>After every tap and scene change the player lets the page settle this long.</summary>
    public double SettleSeconds = 0.4;

    ScriptedTaps _taps = null!;
    /// <summary>The level to play next on the way on; 0 until read from the progress found at the start.</summary>
    int _next;
    int? _replay;
    /// <summary>Levels replayed with a train without gaining a star: a replay with it again would gain nothing.</summary>
    readonly HashSet<(int Level, int Train)> _spent = new();
    bool _levelRecorded;
    double _quietSince, _settleUntil;
    int? _videoFor;
    string _scene = "";
    Drag? _drag;
    int _replays;
    public const int MaxReplays = 60;

    /// <summary>A finger of its own for dragging the level strip (the scripted taps use another).</summary>
    const int DragFinger = 8;

    sealed class Drag
    {
        public Vector2 At;
        public float Step;
        public int Frames;
    }

    /// <summary>The player on a persistent object, with its scripted finger.</summary>
    public static CampaignPlayer Start(int lastLevel, Action<string>? print)
    {
        var o = new SceneObject("CampaignPlayer");
        var player = o.AddComponent<CampaignPlayer>(p => { p.LastLevel = lastLevel; p.Print = print; });
        o.MakePersistent();
        return player;
    }

    public override void OnCreate()
    {
        _taps = ScriptedTaps.Start(Array.Empty<string>());
        _taps.Answering = ClickEventManager.IsAnswering;
        Runtime.Current.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public override void OnDestroyed() => Runtime.Current.Scenes.SceneLoaded -= OnSceneLoaded;

    static double Now => Runtime.Current.Clock.UnscaledTimeAsDouble;

    void OnSceneLoaded(Scene scene)
    {
        _scene = scene.Name;
        _settleUntil = Now + 1.5;
        _quietSince = Now;
        if (!LevelThemes.IsLevelScene(scene.Name)) return;
        _levelRecorded = false;
        Autopilot.Join();
    }

    void Say(string line)
    {
        Events.Add(line);
        Print?.Invoke(line);
    }

    void Finish(string? why)
    {
        if (Done) return;
        Done = true;
        Stopped = why;
        if (why != null) Say(why);
        _taps.ClearPending();
        Runtime.Current.Quit();
    }

    public override void AfterUpdate()
    {
        if (Done) return;
        // a fresh folder starts at level 1; a game carried on goes on from the level its last completion reached
        if (_next == 0) _next = Math.Max(1, Prefs.GetInt(GlobalVariables.sTotalLevelsToUnlock));
        if (_drag != null) { Dragging(); return; }
        if (_taps.Busy)
        {
            // a name that never shows (the page moved on) is dropped and the page looked at again
            if (_taps.WaitingFor > 20) _taps.ClearPending();
            return;
        }
        if (Now < _settleUntil) return;
        if (Now - _quietSince > StallSeconds)
        {
            Finish($"campaign: stalled in {_scene} ({GlobalVariables.mGameState}, page {LevelSelectionHandler.Instance?.mPopUpState}) for {StallSeconds:0} s");
            return;
        }
        // a card over the page is closed; a video is watched to its end
        if (Engine.AdService.Current is LocalAdService ads)
        {
            if (ads.Showing is AdUnit.Interstitial or AdUnit.AppOpen) { TapIfShown(HouseAds.CloseName); return; }
            if (ads.Showing == AdUnit.Rewarded) { _quietSince = Now; return; }
        }
        switch (_scene)
        {
            case "Startup":
                if (!TapIfShown("Claim")) TapIfShown("Continue");
                break;
            case "MenuScene":
                TapIfShown("Play");
                break;
            case "TrainSelection":
                Showroom();
                break;
            case "LevelSelection":
                LevelPage();
                break;
            default:
                if (LevelThemes.IsLevelScene(_scene)) InLevel();
                break;
        }
    }

    bool TapIfShown(string name)
    {
        if (Runtime.Current.Ui.TapPoint(name, ClickEventManager.IsAnswering) == null) return false;
        _taps.Enqueue(name);
        _settleUntil = Now + SettleSeconds;
        _quietSince = Now;
        return true;
    }

    // ---------- the showroom

    static bool Owns(int train) => TrainSelectionHandler.CheckWhetherTrainUnlocked(train);
    static float TopSpeed(int train) => TrainFactory.All[train - 1].MaxSpeed;
    static int Fastest(IEnumerable<int> trains) => trains.OrderByDescending(TopSpeed).ThenBy(t => t).First();
    static int FastestOwned => Fastest(Enumerable.Range(1, 20).Where(Owns));

    int Target => _replay ?? _next;

    /// <summary>The train the player buys before <paramref name="level"/>: the fastest it can afford that is faster than
    /// any it owns, when the level's highest limit is above its fastest train's top speed; else none.</summary>
    public static int? TrainToBuy(int level, Func<int, bool> owns, int coins, Func<int, float>? topSpeed = null)
    {
        var top = topSpeed ?? TopSpeed;
        float best = Enumerable.Range(1, 20).Where(owns).Max(top);
        if (LevelPlans.Of(level).MaxLimit <= best) return null;
        var affordable = Enumerable.Range(1, 20)
            .Where(t => !owns(t) && !TrainSelectionHandler.IsVideoTrain(t) && TrainSelectionHandler.getTrainCost(t) <= coins && top(t) > best)
            .ToList();
        return affordable.Count == 0 ? null : affordable.OrderByDescending(top).ThenBy(t => t).First();
    }

    /// <summary>The video trains, the fastest first.</summary>
    static readonly int[] VideoTrains = new[] { 2, 5, 7, 9 }.OrderByDescending(TopSpeed).ToArray();

    void Showroom()
    {
        if (!TrainSelectionHandler.IsAnswering) return;
        int shown = GlobalVariables.i_CurrentTrainSelected + 1;
        if (_videoFor is { } watched)
        {
            if (Owns(watched)) Say($"train {watched} unlocked by watching its video to the end");
            else if (Engine.AdService.Current is LocalAdService s && s.CappedFor(AdUnit.Rewarded) <= 0 && s.IsReady(AdUnit.Rewarded))
                return;   // the video is on its way
            _videoFor = null;
        }
        var ads = Engine.AdService.Current as LocalAdService;
        bool videoReady = ads == null || !ads.AdsEnabled || (ads.CappedFor(AdUnit.Rewarded) <= 0 && ads.IsReady(AdUnit.Rewarded));
        if (videoReady && VideoTrains.FirstOrDefault(t => !Owns(t)) is var video and > 0)
        {
            if (shown != video) { Walk(shown, video); return; }
            if (TapIfShown("WatchToUnlock")) _videoFor = video;
            return;
        }
        if (TrainToBuy(Target, Owns, GlobalVariables.CoinBalance()) is { } buy)
        {
            if (shown != buy) { Walk(shown, buy); return; }
            int before = GlobalVariables.CoinBalance();
            if (TapIfShown("Buy")) Say($"train {buy} bought for {TrainSelectionHandler.getTrainCost(buy)} coins (held {before}) before level {Target}, whose limits reach {LevelPlans.Of(Target).MaxLimit}");
            return;
        }
        int drive = FastestOwned;
        if (shown != drive) { Walk(shown, drive); return; }
        TapIfShown("Play");
    }

    /// <summary>One step through the showroom toward <paramref name="to"/>, the short way round.</summary>
    void Walk(int from, int to)
    {
        int ahead = (to - from + 20) % 20;
        TapIfShown(ahead <= 10 ? "Next" : "Prev");
    }

    // ---------- the level page

    void LevelPage()
    {
        if (LevelSelectionHandler.Instance is not { } page) return;
        int unlocked = Prefs.GetInt(GlobalVariables.sTotalUnlockedLevels);
        switch (page.mPopUpState)
        {
            case e_POPUP_STATE.UnlockUsingStarsPopUp:
                Gate(unlocked);
                break;
            case e_POPUP_STATE.LevelDetails:
                int shown = GlobalVariables.iCurrentLevel;
                if (shown != Target) { TapIfShown("Close"); break; }
                if (!page.IsPlayable(shown))
                {
                    Finish($"level {shown,2}  {LevelThemes.SceneForLevel(shown),-16}  not built yet: its details say \"Coming soon\"; the campaign stops here");
                    break;
                }
                TapIfShown("Play");
                break;
            case e_POPUP_STATE.Levels:
                // a gate still locked is touched like any level: the page offers its pop-up
                if (_replay == null && _next > unlocked && !GlobalVariables.IsGateLevel(_next))
                {
                    Finish($"campaign: level {_next} did not open after level {_next - 1} ({unlocked} levels open)");
                    break;
                }
                Touch(Target);
                break;
        }
    }

    void Gate(int unlocked)
    {
        if (GlobalVariables.GateOffered(unlocked) is not { } gate) { TapIfShown("Cancel_star"); return; }
        int stars = GlobalVariables.TotalStars(), coins = GlobalVariables.CoinBalance();
        int needStars = GlobalVariables.RequiredStarsForGate(gate), needCoins = GlobalVariables.RequiredCoinsForGate(gate);
        int winnable = Enumerable.Range(1, unlocked).Sum(l => 3 - GlobalVariables.LevelStars(l));
        if (stars >= needStars)
        {
            if (!TapIfShown("UnlockUsingStars")) return;
            Gates.Add(new CampaignGate(gate, "stars", stars, needStars, coins, needCoins, winnable));
            Say($"gate {gate} opened with stars: {stars} held, {needStars} needed");
        }
        else if (coins >= needCoins)
        {
            if (!TapIfShown("UnlockUsingCoins")) return;
            Gates.Add(new CampaignGate(gate, "coins", stars, needStars, coins, needCoins, winnable));
            Say($"gate {gate} opened with coins: {needCoins} paid of {coins}; stars {stars} of {needStars} needed"
                + (stars + winnable >= needStars ? $" (replays could still win {winnable} more)" : " (replays could not have made them up)"));
        }
        else
        {
            if (!TapIfShown("Cancel_star")) return;
            if (++_replays > MaxReplays) { Finish($"campaign: gate {gate} still shut after {MaxReplays} replays"); return; }
            int train = FastestOwned;
            _replay = LevelToReplay(unlocked, GlobalVariables.LevelStars, l => _spent.Contains((l, train)));
            Say($"gate {gate} shut: {stars} of {needStars} stars, {coins} of {needCoins} coins; replaying level {_replay} ({GlobalVariables.LevelStars(_replay.Value)} stars)");
        }
    }

    /// <summary>The level to replay for stars: the one of the <paramref name="unlocked"/> with the fewest stars (the
    /// first of them) that a replay may still better (<paramref name="spent"/>: a replay with this train gained nothing
    /// there); when there is none, the one that pays the most, for its coins.</summary>
    public static int LevelToReplay(int unlocked, Func<int, int> stars, Func<int, bool> spent)
    {
        var levels = Enumerable.Range(1, unlocked).ToList();
        var hopeful = levels.Where(l => stars(l) < 3 && !spent(l)).ToList();
        return hopeful.Count > 0
            ? hopeful.OrderBy(stars).ThenBy(l => l).First()
            : levels.OrderByDescending(l => LevelPlans.Of(l).MaxRewards).First();
    }

    /// <summary>Touches the button of <paramref name="level"/>, dragging the strip until it is on the screen.</summary>
    void Touch(int level)
    {
        string name = "Level" + level.ToString(CultureInfo.InvariantCulture);
        if (TapIfShown(name)) return;
        var button = LevelSelectionHandler.Instance!._LevelsButton[level - 1];
        if (Engine.Camera.Main is not { } camera) return;
        var p = camera.WorldToScreenPoint(button.Transform.Position);
        var screen = Runtime.Current.Screen;
        float width = screen.Width;
        if (p.X > 0.15f * width && p.X < 0.85f * width) return;   // on the screen; still settling
        // a finger moving left takes the strip toward the later levels; low on the page, clear of the buttons
        var start = new Vector2(width * 0.5f, screen.Height * 0.15f);
        float step = Math.Clamp((p.X - width * 0.5f) / 12f, -40f, 40f);
        _drag = new Drag { At = start, Step = -step, Frames = 0 };
        Runtime.Current.Input.FeedPointer(DragFinger, start, true);
        _quietSince = Now;
    }

    void Dragging()
    {
        var d = _drag!;
        var input = Runtime.Current.Input;
        if (++d.Frames <= 12)
        {
            d.At += new Vector2(d.Step, 0f);
            input.FeedPointer(DragFinger, d.At, true);
            return;
        }
        input.FeedPointer(DragFinger, d.At, false);
        _drag = null;
        _settleUntil = Now + 1.0;
    }

    // ---------- in a level

    void InLevel()
    {
        if (GamePlayManager.Instance is not { } gm) return;
        var state = GlobalVariables.mGameState;
        if (state is not (eGAME_STATE.LevelComplete or eGAME_STATE.LevelFailed))
        {
            _quietSince = Now;
            return;
        }
        int level = GlobalVariables.iCurrentLevel;
        if (!_levelRecorded)
        {
            _levelRecorded = true;
            Record(gm, level, state == eGAME_STATE.LevelComplete);
            if (Done) return;
        }
        if (state == eGAME_STATE.LevelComplete) { TapIfShown("NextLevel"); return; }
        // failed: a faster train may do it, bought in the showroom; the same train would fail the same way
        if (TrainToBuy(level, Owns, GlobalVariables.CoinBalance()) is not null || FastestOwned != GlobalVariables.i_CurrentTrainSelected + 1)
            TapIfShown("Home");
        else
            Finish($"campaign: level {level} failed with train {GlobalVariables.i_CurrentTrainSelected + 1} and no faster train is within reach; the campaign stops here");
    }

    void Record(GamePlayManager gm, int level, bool won)
    {
        var plan = LevelPlans.Of(level);
        var used = gm.LegSecondsUsed;
        double spare = 0, least = 1;
        for (int k = 0; k < used.Count && k < plan.LegTimes.Length; k++)
        {
            spare += plan.LegTimes[k] - used[k];
            least = Math.Min(least, (plan.LegTimes[k] - used[k]) / plan.LegTimes[k]);
        }
        if (used.Count == 0) least = 0;
        string outcome = won ? "LevelComplete" : gm.mb_isCrashed ? "Crashed" : "TimeOut";
        bool replay = _replay == level;
        int train = GlobalVariables.i_CurrentTrainSelected + 1;
        int before = Levels.Where(l => l.Level == level && l.Outcome == "LevelComplete").Select(l => l.Stars).DefaultIfEmpty(0).Max();
        var line = new CampaignLevel(level, _scene, train, outcome, won ? gm.unlockedStars : 0, Math.Round(spare, 1), least,
            GlobalVariables.CoinBalance(), GlobalVariables.TotalStars(), replay);
        Levels.Add(line);
        Print?.Invoke(Describe(line));
        if (!won) return;
        if (replay)
        {
            if (line.Stars <= before) _spent.Add((level, train));
            _replay = null;
            return;
        }
        if (level != _next) return;
        _next++;
        Completed?.Invoke(level);
        if (level >= LastLevel) Finish(null);
    }

    public static string Describe(CampaignLevel l) => string.Create(CultureInfo.InvariantCulture,
        $"level {l.Level,2}  {l.Scene,-16}  train {l.Train,2}  {l.Outcome,-13}  stars {l.Stars}  spare {l.SpareSeconds,6:0.0} s (least {l.LeastSpare,4:P0})  coins {l.CoinsAfter,7}{(l.Replay ? "  (replay)" : "")}");
}
