/*
 * Checks how the desktop program takes a level from command line to result. Option parsing, the
 * scene tables and the input mapping are tested as plain functions; the runs go through
 * DesktopApp.Run in the same process, first over a small test line and then over the game's own
 * content. A run's exit code, JSON summary on stdout and message on stderr are captured, and the
 * game's statics are read afterwards to compare with the summary. Those statics belong to the
 * process, so the run classes reset them around each test, and tests touching them must not run at
 * the same time. The last class skips the command line and feeds keys straight into a level loaded
 * in the runtime.
 */
using System.Text.Json;
using Switchback.Content;
using Switchback.Content.Input;
using Switchback.Desktop;
using Switchback.Desktop.Platform;
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.Progression;
using Switchback.Game.State;
using Switchback.Game.Train;
using Switchback.Game.UI;
using Switchback.Tests.Game;
using Xunit;

namespace Switchback.Tests.Desktop;

/// <summary>
/// These tests need no data directory and play no level. The tap test is the one that builds a
/// runtime, and it resets it first instead of relying on what an earlier test left.
/// </summary>
public class DesktopLevelCommandLineTests
{
    /// <summary>
    /// Mixes the two spellings, "--level 3" and "--train=20", in one command line, since either
    /// must work for an option that takes a value.
    /// </summary>
    [Fact]
    public void LevelTrainAndDriverFlagsAreRead()
    {
        var (o, error) = CommandLine.Parse(new[] { "--headless", "--level", "3", "--train=20", "--autopilot", "--dev-keys", "--fps", "--no-ads" });
        Assert.Null(error);
        // Comparing the whole options value also covers the options not given: a flag that set a
        // second property by mistake would fail here.
        Assert.Equal(new DesktopOptions { Headless = true, Level = 3, Train = 20, Autopilot = true, DevKeys = true, Fps = true, NoAds = true }, o);

        (o, error) = CommandLine.Parse(new[] { "--level=50" });
        Assert.Null(error);
        Assert.Equal(50, o!.Level);
        Assert.Equal(1, o.Train); // the first train unless another is asked for
        Assert.False(o.Autopilot || o.DevKeys || o.Fps || o.NoAds);
    }

    /// <summary>
    /// The profile word after --autopilot is optional, so the parser has to look at the next
    /// argument before deciding whether it belongs to the driver. "novice" and "expert" are taken
    /// as profiles, "--level" is left to be read as its own option, and without a word the driver
    /// is an expert.
    /// </summary>
    [Fact]
    public void TheDemoDriverMayBeANovice()
    {
        var (o, error) = CommandLine.Parse(new[] { "--headless", "--level", "1", "--autopilot", "novice" });
        Assert.Null(error);
        Assert.Equal(new DesktopOptions { Headless = true, Level = 1, Autopilot = true, AutopilotProfile = DriverProfile.Novice }, o);
        (o, error) = CommandLine.Parse(new[] { "--autopilot=novice", "--level", "2" });
        Assert.Null(error);
        Assert.Equal(DriverProfile.Novice, o!.AutopilotProfile);
        (o, error) = CommandLine.Parse(new[] { "--autopilot", "expert", "--level", "2" });
        Assert.Equal(DriverProfile.Expert, o!.AutopilotProfile);
        // the next option is no profile
        (o, error) = CommandLine.Parse(new[] { "--autopilot", "--level", "2" });
        Assert.Null(error);
        Assert.Equal(DriverProfile.Expert, o!.AutopilotProfile);
        // Proves that --level was not swallowed while looking for a profile.
        Assert.Equal(2, o.Level);
        (o, error) = CommandLine.Parse(new[] { "--autopilot", "banana", "--level", "2" });
        // A word that is neither a profile nor an option is refused and quoted in the message, not
        // skipped over.
        Assert.Null(o);
        Assert.Contains("banana", error);
    }

    /// <summary>
    /// The number rows sit just outside the accepted ranges: 0 and 51 around levels 1 to 50, 0 and
    /// 21 around trains 1 to 20. The other rows lack a value, give one that does not fit, or
    /// combine options that do not go together. The test asks for null options and some reason, but
    /// not for its wording.
    /// </summary>
    [Theory]
    [InlineData("--level")]
    [InlineData("--level", "0")]
    [InlineData("--level", "51")]
    [InlineData("--level", "three")]
    [InlineData("--level", "3", "--train", "0")]
    [InlineData("--level", "3", "--train", "21")]
    [InlineData("--level", "3", "--train")]
    [InlineData("--train", "2")]                           // a train needs a level to drive in
    [InlineData("--autopilot")]                            // so does the driver
    [InlineData("--level", "3", "--scene", "Startup")]     // the level picks its scene
    [InlineData("--autopilot=yes", "--level", "3")]
    [InlineData("--fps=1")]
    [InlineData("--careless", "--level", "3")]             // careless changes how the driver drives
    [InlineData("--until", "0", "--headless")]
    [InlineData("--until", "soon", "--headless")]
    public void BadLevelArgumentsAreRefusedWithAReason(params string[] args)
    {
        var (o, error) = CommandLine.Parse(args);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void EveryLevelHasExactlyOneScene()
    {
        var seen = new Dictionary<int, string>();
        // TryAdd returns false for a level already seen, so a level listed twice fails at once,
        // and the message names both scenes.
        foreach (var (scene, levels) in LevelThemes.Tables)
            foreach (int level in levels)
                Assert.True(seen.TryAdd(level, scene), $"level {level} is in {seen.GetValueOrDefault(level)} and {scene}");
        // The keys come in table order, grouped by scene, so they are sorted before comparing.
        // Equality with 1 to 50 catches a missing level as well as a number outside the range.
        Assert.Equal(Enumerable.Range(1, 50), seen.Keys.Order());
        Assert.Equal("GreenIland_theme", LevelThemes.SceneForLevel(3));
        Assert.Equal("City theme", LevelThemes.SceneForLevel(50));
        Assert.Equal("DesertTheme2", LevelThemes.SceneForLevel(2));
        Assert.Equal("snowTheme", LevelThemes.SceneForLevel(48));
        Assert.Equal("DayTheme_new", LevelThemes.SceneForLevel(11));
        // Levels count from 1, so 0 is refused like 51 and does not fall back to some scene.
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelThemes.SceneForLevel(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelThemes.SceneForLevel(51));
    }

    /// <summary>
    /// The rows fit (raw + 1) / 2 held to at most 1: a resting axis reads -1 and gives 0, the
    /// middle 0 gives 0.5, and an overshoot of 1.2 would give 1.1 but is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.2f, 1f)]
    public void TriggersReadFromRestToFullyIn(float raw, float amount) =>
        Assert.Equal(amount, InputMapper.TriggerAmount(raw), 4);

    /// <summary>
    /// Pressing and letting go have different thresholds. The press comes between 0.49 and 0.51,
    /// the release between 0.35 and 0.29. So 0.45 and 0.35 stay held on the way down, while 0.4 on
    /// the way up again is not yet a press.
    /// </summary>
    [Fact]
    public void ATriggerHeldAsAButtonDoesNotChatterAtTheThreshold()
    {
        bool held = false;
        var seen = new List<bool>();
        foreach (float a in new[] { 0.2f, 0.49f, 0.51f, 0.45f, 0.35f, 0.29f, 0.4f, 0.6f })
        {
            // The previous answer goes back in as the state; without it one threshold would have
            // to serve both directions.
            held = InputMapper.TriggerHeld(held, a);
            seen.Add(held);
        }
        Assert.Equal(new[] { false, false, true, true, true, false, false, true }, seen);
    }

    // what is fed for one button from the state fed last and the window's poll
    [Theory]
    [InlineData(false, false, false, false, "")]          // idle
    [InlineData(false, true, true, false, "down")]        // pressed
    [InlineData(true, true, false, false, "")]            // held
    [InlineData(true, false, false, true, "up")]          // let go
    [InlineData(false, false, true, false, "down up")]    // a tap inside one poll (the window queued the press)
    [InlineData(false, false, false, true, "down up")]    // ... or saw only its release
    [InlineData(true, true, true, true, "up down")]       // let go and pressed again inside one poll
    public void EveryPressThePollSawIsFedEvenWhenItEndedInsideThePoll(bool fed, bool down, bool pressed, bool released, string expected)
    {
        // Transitions adds to the list in the order in which the changes are to be fed: true is a
        // press, false a release. An empty list means nothing changed.
        var into = new List<bool>();
        InputMapper.Transitions(fed, down, pressed, released, into);
        Assert.Equal(expected, string.Join(" ", into.Select(t => t ? "down" : "up")));
    }

    /// <summary>
    /// A press and its release are both queued before the first frame. They have to come out on two
    /// successive frames, or game code that polls once a frame would miss one of them.
    /// </summary>
    [Fact]
    public void ATapFedInsideOneFrameBeginsAndEndsOnSuccessiveFrames()
    {
        var rt = Runtime.Reset();
        // A scene with nothing in it is enough here, since only the input state is looked at.
        rt.Scenes.Register("T", _ => { });
        rt.Scenes.LoadNow("T");
        var into = new List<bool>();
        // The button was up and is up again, but a press was queued, so this gives down and then
        // up, as in the tap row above.
        InputMapper.Transitions(false, false, true, false, into);
        foreach (var t in into) { rt.Input.FeedPointer(0, new System.Numerics.Vector2(5, 5), t); rt.Input.FeedKey("P", t); }
        rt.Frame(1 / 60f);
        Assert.True(rt.Input.GetPointerDown(0));
        Assert.True(rt.Input.GetKeyDown("P"));
        // The release fed before the first frame shows up here, though nothing new was fed in
        // between.
        rt.Frame(1 / 60f);
        Assert.True(rt.Input.GetPointerUp(0));
        Assert.True(rt.Input.GetKeyUp("P"));
    }
}

/// <summary>
/// Runs the desktop entry with its content replaced by a short line, so the layout, leg times and
/// trains are chosen by the test.
/// </summary>
public class DesktopLevelRunTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, so each gets a directory name of its own and
    /// cannot read progress saved by another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "switchback-level-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Clears what an earlier test in the same process may have left in the game's statics; Dispose
    /// does the clearing after the test.
    /// </summary>
    public DesktopLevelRunTests() => AutopilotLevel.ResetGameStatics();

    public void Dispose()
    {
        Runtime.Reset();
        GlobalVariables.ResetForTests();
        // Switched off by hand because one test here turns it on with --dev-keys, and as a static
        // it would outlive that test.
        GamePlayManager.DevKeysEnabled = false;
        // DirectoryNotFoundException is an IOException, so a test whose run never created the
        // directory passes through here too. A file still in use must not fail a test that has
        // already given its result.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The small test line standing in for level 3's scene, with two trains to choose from.</summary>
    static Action<Runtime> TestContent(TestLayout layout) => rt =>
        rt.Scenes.Register(LevelThemes.SceneForLevel(3), AutopilotLevel.Builder(new[] { AutopilotLevel.Steady, AutopilotLevel.Express }, layout));

    (int Code, JsonElement Summary, string Err) Run(Action<Runtime> content, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The data directory is added to the caller's arguments, so no run of this class works on
        // the player's own saved progress.
        int code = DesktopApp.Run(args.Concat(new[] { "--data-dir", _dir }).ToArray(), stdout, stderr, content);
        var text = stdout.ToString().Trim();
        // A refused run prints no summary and gets a default JsonElement, on which GetProperty
        // throws; such a test may read only the code and the message. Clone frees the element from
        // its document.
        var summary = text.Length > 0 ? JsonDocument.Parse(text).RootElement.Clone() : default;
        return (code, summary, stderr.ToString());
    }

    /// <summary>
    /// The win is checked from both sides: the summary against fixed numbers where the layout
    /// settles them, and against the game's own fields for stars, points and coins, which depend on
    /// how the train was driven.
    /// </summary>
    [Fact]
    public void TheDemoDriverWinsTheLevelAndTheSummarySaysHow()
    {
        // The junction gives the driver one switch to make, which is the 1 expected of
        // junctionSwitches below.
        var layout = AutopilotLevel.TwoStops with { JunctionAt = 700f, Limits = new[] { (70f, 30), (650f, 25) } };
        var (code, s, err) = Run(TestContent(layout), "--headless", "--level", "3", "--train", "2", "--autopilot", "--frames", "100000");
        // The captured error text is the assertion's message, so a refused run shows its reason in
        // the test output.
        Assert.True(code == 0, err);
        Assert.Equal("LevelComplete", s.GetProperty("outcome").GetString());
        Assert.Equal(3, s.GetProperty("level").GetInt32());
        Assert.Equal(2, s.GetProperty("train").GetInt32());
        // Train 2 is the second of the two trains that TestContent hands over, so the name proves
        // that the option reached the level and not just the summary.
        Assert.Equal("express", GamePlayManager.Instance!.m_PlayerTrain!.Name);
        Assert.Equal("", s.GetProperty("failTitle").GetString());
        Assert.Equal(2, s.GetProperty("stationsReached").GetInt32());
        Assert.Equal(1, s.GetProperty("junctionSwitches").GetInt32());
        var gm = GamePlayManager.Instance;
        Assert.Equal(gm.unlockedStars, s.GetProperty("stars").GetInt32());
        Assert.True(gm.unlockedStars >= 1);
        Assert.Equal(GamePlayManager.mi_XPPoint, s.GetProperty("xp").GetInt32());
        Assert.Equal(gm.coinsColledted, s.GetProperty("coinsEarned").GetInt32());
        Assert.True(gm.coinsColledted > 0);
        // it ended on its own, well before the frame limit
        Assert.True(s.GetProperty("frames").GetInt64() < 100000);
        Assert.Equal(3, GlobalVariables.iCurrentLevel);
        // Levels are kept counting from 1 but the selected train from 0, so --train 2 leaves 1
        // here while --level 3 leaves 3 above.
        Assert.Equal(1, GlobalVariables.i_CurrentTrainSelected);
    }

    [Fact]
    public void WithoutInputTheLevelTimesOutAndTheRunEndsTwoSecondsLater()
    {
        // Short legs bring the time-out on quickly. The frame limit of 60000 is 1000 seconds at 60
        // frames a second, far beyond it, so the run has to end by itself.
        var layout = AutopilotLevel.TwoStops with { LegSeconds = new[] { 10, 10, 10 } };
        var (code, s, err) = Run(TestContent(layout), "--headless", "--level", "3", "--frames", "60000");
        Assert.True(code == 0, err);
        Assert.Equal("LevelFailed", s.GetProperty("outcome").GetString());
        Assert.Equal("Time Out !", s.GetProperty("failTitle").GetString());
        Assert.Equal(0, s.GetProperty("stars").GetInt32());
        Assert.Equal(0, s.GetProperty("stationsReached").GetInt32());
        Assert.Equal(1, s.GetProperty("train").GetInt32());
        // a second of opening, ten of leg, two of waiting: a frame's worth either way
        Assert.InRange(s.GetProperty("simSeconds").GetDouble(), 13.0 - 0.05, 13.0 + 0.05);
    }

    /// <summary>
    /// TestContent registers a scene for level 3 only. Level 4 belongs to the snow scene, so the
    /// run must stop with exit code 2 and name both the scene and the level.
    /// </summary>
    [Fact]
    public void ALevelWhoseSceneIsNotBuiltIsRefusedByName()
    {
        var (code, _, err) = Run(TestContent(AutopilotLevel.TwoStops), "--headless", "--level", "4", "--frames", "10");
        Assert.Equal(2, code);
        Assert.Contains("'snowTheme'", err);
        Assert.Contains("level 4", err);
    }

    [Fact]
    public void DevKeysAndTheFrameOverlayAreOnlyThereWhenAskedFor()
    {
        var (code, s, _) = Run(TestContent(AutopilotLevel.TwoStops), "--headless", "--level", "3", "--frames", "5");
        Assert.Equal(0, code);
        Assert.False(GamePlayManager.DevKeysEnabled);
        Assert.Null(SceneObject.FindComponent<FPSDisplay>());
        // Five frames are less than a tenth of a second, so the level is still in its opening.
        Assert.Equal("InitialDelay", s.GetProperty("outcome").GetString());

        (code, _, _) = Run(TestContent(AutopilotLevel.TwoStops), "--headless", "--level", "3", "--frames", "5", "--dev-keys", "--fps");
        Assert.Equal(0, code);
        Assert.True(GamePlayManager.DevKeysEnabled);
        var fps = SceneObject.FindComponent<FPSDisplay>();
        Assert.NotNull(fps);
        Assert.True(fps!.Enabled);
        // The overlay hangs in the persistent scene, not in the level's own.
        Assert.Same(Runtime.Current.Scenes.PersistentScene, fps.SceneObject.Scene);
        // F3 hides and shows it
        Runtime.Current.Input.FeedKey("F3", true);
        Runtime.Current.Frame(1 / 60f);
        Assert.False(fps.Enabled);
        // The key has to be let go for a frame before it is fed again, or the second feed would be
        // no new press and the overlay would stay hidden.
        Runtime.Current.Input.FeedKey("F3", false);
        Runtime.Current.Frame(1 / 60f);
        Runtime.Current.Input.FeedKey("F3", true);
        Runtime.Current.Frame(1 / 60f);
        Assert.True(fps.Enabled);
    }
}

/// <summary>Level 3 of the game itself, through the desktop's entry as the command line runs it.</summary>
public class DesktopGameLevelTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "switchback-level3-" + Guid.NewGuid().ToString("N"));

    public DesktopGameLevelTests() => AutopilotLevel.ResetGameStatics();

    /// <summary>
    /// Unlike the class above this leaves DevKeysEnabled alone, since no test here passes
    /// --dev-keys.
    /// </summary>
    public void Dispose()
    {
        Runtime.Reset();
        GlobalVariables.ResetForTests();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Passes no content, so the program runs with the game's own scenes. It also insists on exit
    /// code 0; a test that expects a refusal has to call DesktopApp.Run itself.
    /// </summary>
    JsonElement Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = DesktopApp.Run(args.Concat(new[] { "--headless", "--data-dir", _dir }).ToArray(), stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        return JsonDocument.Parse(stdout.ToString()).RootElement.Clone();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(10)]
    [InlineData(20)]
    public void TheDemoDriverCompletesLevelThreeWithEveryKindOfTrain(int train)
    {
        var s = Run("--level", "3", "--train", train.ToString(), "--autopilot");
        Assert.Equal("LevelComplete", s.GetProperty("outcome").GetString());
        Assert.Equal(train, s.GetProperty("train").GetInt32());
        Assert.True(s.GetProperty("stars").GetInt32() >= 1, s.ToString());
        // The expected number is read from the level that was loaded, so the test holds if the
        // level is given more or fewer stations.
        Assert.Equal(GamePlayManager.Instance!._StationTrigger.Length, s.GetProperty("stationsReached").GetInt32());
        Assert.True(s.GetProperty("coinsEarned").GetInt32() > 0);
    }

    /// <summary>The newcomer's run, <c>--headless --level 1 --autopilot novice</c>, wins level 1 with at
    /// least one star, and the summary gives the clock used on each leg.</summary>
    [Fact]
    public void TheNoviceWinsLevelOneAndTheSummaryGivesEachLegsTime()
    {
        var s = Run("--level", "1", "--autopilot", "novice");
        Assert.Equal("LevelComplete", s.GetProperty("outcome").GetString());
        Assert.True(s.GetProperty("stars").GetInt32() >= 1, s.ToString());
        var legs = s.GetProperty("legSeconds").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        var plan = Switchback.Content.Levels.LevelPlans.Of(1);
        // One time is reported for each stop of the plan, so the two arrays can be walked with the
        // same index below.
        Assert.Equal(plan.Stops, legs.Length);
        // The upper bound is the time the plan allows for that leg. The lower bound of 20 seconds
        // catches a leg reported as zero or one whose clock hardly ran.
        for (int k = 0; k < legs.Length; k++) Assert.InRange(legs[k], 20, plan.LegTimes[k]);
    }

    /// <summary>
    /// The summary fields that describe the level played. Frames, scene and tap counts are left out
    /// because they differ between a run that ends with the level and one that goes on through the
    /// menus.
    /// </summary>
    static readonly string[] LevelFields =
        { "level", "train", "outcome", "failTitle", "stars", "xp", "coinsEarned", "stationsReached", "junctionSwitches", "signalsBroken", "crashed", "timeLeft", "legSeconds" };

    /// <summary>
    /// Plays the level twice, once ending at the win and once tapping on into the menus, and
    /// expects the same level figures from both. This relies on the demo driver driving alike in
    /// both runs.
    /// </summary>
    [Fact]
    public void NextLevelTappedOnTheResultGoesThroughTheLoadingPageToTheTrainPage()
    {
        var won = Run("--level", "3", "--autopilot", "--no-ads");
        Assert.Equal("LevelComplete", won.GetProperty("outcome").GetString());
        Assert.True(won.GetProperty("stars").GetInt32() >= 1, won.ToString());
        // The second run must start from the same state as the first, so both the statics and the
        // saved progress are cleared. The delete is unguarded: the first run has to have created
        // the directory.
        AutopilotLevel.ResetGameStatics();
        Directory.Delete(_dir, recursive: true);

        var s = Run("--level", "3", "--autopilot", "--no-ads", "--tap", "NextLevel", "--frames", "20000");
        Assert.Equal("TrainSelection", s.GetProperty("scene").GetString());
        Assert.Equal(1, s.GetProperty("taps").GetInt32());
        Assert.Equal(0, s.GetProperty("tapsPending").GetInt32());
        Assert.Equal(20000, s.GetProperty("frames").GetInt32()); // taps keep the run going past the outcome
        // The game has moved on to level 4, while the comparison below still expects the summary
        // to report level 3.
        Assert.Equal(4, GlobalVariables.iCurrentLevel);
        // the level figures are the level the run played, as it left it, not what the train page reset
        foreach (var field in LevelFields)
            Assert.True(won.GetProperty(field).ToString() == s.GetProperty(field).ToString(), $"{field}: {won} vs {s}");
    }

    [Fact]
    public void RetryTappedAfterTheTimeOutRestartsTheLevel()
    {
        // 12000 frames are 200 seconds. That has to cover the time-out, the tap and the restart,
        // yet end before the new leg clock runs out as well, because the outcome must still be
        // GamePlay.
        var s = Run("--level", "3", "--no-ads", "--tap", "Retry", "--frames", "12000");
        Assert.Equal("GreenIland_theme", s.GetProperty("scene").GetString());
        Assert.Equal(1, s.GetProperty("taps").GetInt32());
        Assert.Equal("GamePlay", s.GetProperty("outcome").GetString());
        Assert.True(s.GetProperty("timeLeft").GetDouble() > 60, s.ToString()); // a fresh leg clock
    }

    [Fact]
    public void WithoutFramesATapRunEndsFiveSecondsAfterItsLastTap()
    {
        // The last name matches no button, so that tap stays pending. The run must end all the
        // same, with two taps made and one left over.
        var s = Run("--level", "3", "--no-ads", "--tap", "PauseButton", "--tap", "Resume", "--tap", "NoSuchButton");
        Assert.Equal(2, s.GetProperty("taps").GetInt32());
        Assert.Equal(1, s.GetProperty("tapsPending").GetInt32());
        Assert.Equal("GamePlay", s.GetProperty("outcome").GetString());

        var done = Run("--level", "3", "--no-ads", "--tap", "PauseButton", "--tap", "Resume");
        // Frames are turned into seconds at 60 a second, the fixed step of a headless run.
        double ended = done.GetProperty("frames").GetInt32() / 60.0;
        // the tour, the pause step and the resume, then 5 s
        Assert.InRange(ended, 5.5, 15);

        // a run told how long to go on goes on that long, taps or not (a screenshot of a later moment), and a
        // paused game's clock stands still, so the time told is the wall clock of the game
        var told = Run("--level", "3", "--no-ads", "--tap", "PauseButton", "--tap", "Resume", "--until", "25");
        // The margin of 0.1 seconds is six frames, so --until must stop the run almost exactly on
        // time and not five seconds after the last tap.
        Assert.InRange(told.GetProperty("frames").GetInt32() / 60.0, 25, 25.1);
        // Here the game is never resumed. A limit measured on the paused game clock would never be
        // reached.
        var paused = Run("--level", "3", "--no-ads", "--tap", "PauseButton", "--until", "20");
        Assert.InRange(paused.GetProperty("frames").GetInt32() / 60.0, 20, 20.1);
        Assert.Equal("Pause", paused.GetProperty("outcome").GetString());
    }

    [Fact]
    public void APauseTapWaitsForTheLessonsOfLevelOne()
    {
        // the HUD takes no pause while a lesson is shown: the tap is made once the demo driver has had the lessons
        var s = Run("--level", "1", "--autopilot", "--no-ads", "--tap", "PauseButton", "--frames", "3000");
        Assert.Equal(1, s.GetProperty("taps").GetInt32());
        Assert.Equal("Pause", s.GetProperty("outcome").GetString());
    }

    [Fact]
    public void ExitOnTheMenusLeavingPopUpEndsTheGame()
    {
        var s = Run("--no-ads", "--scene", "MenuScene", "--tap", "OrvaneBackButton", "--tap", "Exit", "--frames", "100000");
        Assert.True(2 == s.GetProperty("taps").GetInt32(), s.ToString());
        Assert.Equal("MenuScene", s.GetProperty("scene").GetString());
        // Between 5 seconds and a minute, against a limit of 100000 frames.
        Assert.InRange(s.GetProperty("frames").GetInt32(), 300, 60 * 60); // ended by the tap, not by --frames
        // Ending the game from inside must save progress just as reaching a frame limit does.
        Assert.True(s.GetProperty("progressSaved").GetBoolean());
    }

    [Fact]
    public void TheDemoDriverTakesLevelOneThroughItsTutorialWithTheClockRunning()
    {
        var s = Run("--level", "1", "--autopilot");
        Assert.Equal("LevelComplete", s.GetProperty("outcome").GetString());
        var gm = GamePlayManager.Instance!;
        var timer = GameTimerHandler.Instance!;
        // Winning alone would not show this: a clock still held by the lessons can never run out,
        // and the driver would win anyway.
        Assert.True(timer.isStartUpdate, "the leg clock never started");
        // What is left on the clock must be less than the time allowed for the current leg, which
        // is looked up by the station number.
        Assert.True(timer.mf_LevelCompleteTimer < gm._scrLevelData!.mf_TimeInSec[gm.iStationNo], "the leg clock did not count down");
        // No lesson is on screen at the end, and the next check makes sure that none is still
        // waiting for its turn.
        Assert.Equal(e_INSTRUCTION_STATE.NoInstruction, GlobalVariables.mInsState);
        Assert.Empty(gm.mHeldLessons);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLevelCompletePopUpOpensWithAnInterstitialUnlessAdsAreOff(bool noAds)
    {
        var s = noAds ? Run("--level", "3", "--autopilot", "--no-ads") : Run("--level", "3", "--autopilot");
        Assert.Equal("LevelComplete", s.GetProperty("outcome").GetString());
        var service = Assert.IsType<LocalAdService>(AdService.Current);
        // No tap closes the ad in this run, so it is still showing when the run ends. With
        // --no-ads nothing may be showing.
        Assert.Equal(noAds ? null : AdUnit.Interstitial, service.Showing);
        // Looks for the card in the scene too, so the service's state and what the player sees
        // must agree.
        Assert.Equal(!noAds, SceneObject.Find("AdCard") != null);
        Assert.Null(ExternalLinks.Opener);                 // a headless run never starts a browser
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheResultPopUpsVideoPaysOnlyWhenWatchedToTheEnd(bool skip)
    {
        // The order matters: the interstitial opens with the result and has to be closed before
        // the video button can be tapped. SkipAd is added only for the case that breaks the video
        // off.
        var taps = new List<string> { "--tap", "CloseAd", "--tap", "WatchVideo" };
        if (skip) taps.AddRange(new[] { "--tap", "SkipAd" });
        var s = Run(new[] { "--level", "3", "--autopilot", "--frames", "20000" }.Concat(taps).ToArray());
        Assert.Equal(0, s.GetProperty("tapsPending").GetInt32());
        Assert.Equal("LevelComplete", s.GetProperty("outcome").GetString());
        int earned = s.GetProperty("coinsEarned").GetInt32();
        // The data directory is new, so the purse holds this level's coins plus the reward. With
        // 300 earned, say, it would hold 800 after a full video and 300 after a skipped one.
        Assert.Equal(earned + (skip ? 0 : 500), Prefs.GetInt(GlobalVariables.sTotalCoinsAvaliable));
    }

    [Fact]
    public void LevelTenIsDrivenThroughItsJunctionsAndSignalAndACarelessDriverCrashes()
    {
        var s = Run("--level", "10", "--autopilot");
        Assert.Equal("LevelComplete", s.GetProperty("outcome").GetString());
        Assert.Equal(0, s.GetProperty("signalsBroken").GetInt32());
        Assert.False(s.GetProperty("crashed").GetBoolean());
        Assert.Equal(GamePlayManager.Instance!._scrTrackChangeHandlerInOrder.Length, s.GetProperty("junctionSwitches").GetInt32());
        // The fixed number backs up the line above, which would also pass with 0 on both sides if
        // the level had lost its junctions.
        Assert.Equal(2, s.GetProperty("junctionSwitches").GetInt32());

        // Same level and train with only the driver's care changed, so the broken signal and the
        // crash come from the driving.
        var c = Run("--level", "10", "--autopilot", "--careless");
        Assert.Equal("LevelFailed", c.GetProperty("outcome").GetString());
        Assert.Equal("Crashed !", c.GetProperty("failTitle").GetString());
        Assert.True(c.GetProperty("crashed").GetBoolean());
        Assert.True(c.GetProperty("signalsBroken").GetInt32() >= 1);
        // the coaches are free bodies, the crash camera has its marker
        Assert.True(TrainMovementScript.Instance!.GetComponent<RailConsist>()!.Derailed);
        Assert.NotNull(SceneObject.Find("LevelFailedCameraView"));
    }

    [Fact]
    public void ALevelWhoseLayoutIsMissingFromItsSceneIsRefusedNamingTheLayout()
    {
        // a level that plays in a built scene which has no layout for it yet (none, once both worlds are whole)
        int level = Enumerable.Range(1, 50).FirstOrDefault(n => !GameContent.IsBuilt(n)
            && GameContent.Environments.Any(e => e.Name == LevelThemes.SceneForLevel(n)));
        // FirstOrDefault gives 0 when no level fits, and 0 is no level number, so it serves as the
        // sign that there is nothing to check.
        if (level == 0) return;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = DesktopApp.Run(new[] { "--headless", "--data-dir", _dir, "--level", level.ToString(), "--autopilot" }, stdout, stderr);
        Assert.Equal(2, code);
        Assert.Contains($"\"Level{level}\"", stderr.ToString());
        // A refusal writes to stderr alone; a script reading stdout must not find half a summary
        // there.
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void LevelThreeLeftAloneTimesOut()
    {
        // Nobody drives, so the first leg runs out at no station. The limit of 60000 frames is
        // there to stop a run that never ends, and the last check proves it was not reached.
        var s = Run("--level", "3", "--frames", "60000");
        Assert.Equal("LevelFailed", s.GetProperty("outcome").GetString());
        Assert.Equal("Time Out !", s.GetProperty("failTitle").GetString());
        Assert.Equal(0, s.GetProperty("stationsReached").GetInt32());
        Assert.True(s.GetProperty("frames").GetInt64() < 60000);
    }
}

/// <summary>The driving keys on the game's HUD, in a level that is running.</summary>
public class DesktopDrivingKeysTests : IDisposable
{
    public void Dispose()
    {
        Runtime.Reset();
        GlobalVariables.ResetForTests();
    }

    /// <summary>
    /// One frame at 60 a second, so the frame counts below are sixtieths of a second.
    /// </summary>
    const float Dt = 1 / 60f;

    /// <summary>
    /// Loads the short test line with the steady train and runs 90 frames, 1.5 seconds, to get past
    /// the one-second opening. The state is asserted here so that a change to the opening fails in
    /// this place and not as a puzzling key test.
    /// </summary>
    static Runtime Driving()
    {
        var rt = AutopilotLevel.Load(AutopilotLevel.Steady, AutopilotLevel.TwoStops);
        for (int i = 0; i < 90; i++) rt.Frame(Dt); // past the opening
        Assert.Equal(eGAME_STATE.GamePlay, GlobalVariables.mGameState);
        return rt;
    }

    /// <summary>
    /// Feeds one change of a key and then runs frames. The key stays down until it is fed false, so
    /// a full press takes two calls, and the release costs at least one frame too.
    /// </summary>
    static void Key(Runtime rt, string key, bool down, int frames = 1)
    {
        rt.Input.FeedKey(key, down);
        for (int i = 0; i < frames; i++) rt.Frame(Dt);
    }

    [Fact]
    public void ThrottleKeysAndTheTriggerMoveTheThrottle()
    {
        var rt = Driving();
        var gm = GamePlayManager.Instance!;
        Key(rt, "Up", true, 60);
        Key(rt, "Up", false);
        // Sixty frames are one second, so the slider has climbed from 0 by the rate per second.
        // Two decimals leave room for rounding over the steps.
        Assert.Equal(DrivingKeys.ThrottlePerSecond, gm._gAccelSlider!.Value, 2);
        Assert.Equal(gm._gAccelSlider.Value, gm.f_DiffInSpeed, 3);
        // Ten seconds are far more than the way down needs, so this also shows that the throttle
        // stops at exactly 0 and does not go below.
        Key(rt, "S", true, 600);
        Key(rt, "S", false);
        Assert.Equal(0f, gm._gAccelSlider.Value);
        rt.Input.FeedAxis(DrivingKeys.ThrottleAxis, 0.8f);
        rt.Frame(Dt);
        // Unlike the keys, which move the throttle a little each frame, the axis sets it to its
        // own position within one frame.
        Assert.Equal(0.8f, gm._gAccelSlider.Value, 4);
    }

    [Theory]
    [InlineData("Space")]
    [InlineData("GamepadLeftTrigger")]
    public void TheBrakeKeyBrakesWhileHeld(string key)
    {
        var rt = Driving();
        var gm = GamePlayManager.Instance!;
        // The throttle starts open, so the 0 below can only come from the brake.
        gm._gAccelSlider!.Value = 0.6f;
        Key(rt, key, true, 10);
        Assert.True(gm.mb_IsBreak);
        Assert.Equal(0f, gm._gAccelSlider.Value);
        Key(rt, key, false);
        Assert.False(gm.mb_IsBreak);
    }

    /// <summary>
    /// The direction changes on the press, from 1 to -1, and stays there through the release. A
    /// second press is needed to bring it back to 1.
    /// </summary>
    [Fact]
    public void TheReverseKeyTogglesOnThePressNotTheRelease()
    {
        var rt = Driving();
        Assert.Equal(1, LevelEnabler.TrainDirection);
        Key(rt, "R", true, 5);
        Assert.Equal(-1, LevelEnabler.TrainDirection);
        Key(rt, "R", false, 5);
        Assert.Equal(-1, LevelEnabler.TrainDirection);
        Key(rt, "R", true);
        Key(rt, "R", false);
        Assert.Equal(1, LevelEnabler.TrainDirection);
    }

    /// <summary>
    /// Keyboard and gamepad names lead to the same slider: -1 is left, 1 is right. One frame after
    /// the release it must be back at exactly 0, without easing.
    /// </summary>
    [Theory]
    [InlineData("Left", -1f)]
    [InlineData("A", -1f)]
    [InlineData("Right", 1f)]
    [InlineData("GamepadRight", 1f)]
    public void JunctionKeysHoldTheSliderOverAndLetItSpringBack(string key, float value)
    {
        var rt = Driving();
        var slider = GamePlayManager.Instance!._gDirectionChangeSlider!;
        Key(rt, key, true, 3);
        Assert.Equal(value, slider.Value);
        Key(rt, key, false);
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void TheHornKeySoundsTheHornAndPauseKeyPauses()
    {
        var rt = Driving();
        var horn = SceneObject.FindComponent<HornCheckScript>()!;
        Key(rt, "H", true, 3);
        Assert.True(horn.isHornClick);
        Key(rt, "H", false);
        Assert.False(horn.isHornClick);

        Key(rt, "P", true);
        // The second after the release gives the pause time to take effect before the state is
        // read.
        Key(rt, "P", false, 60);
        Assert.Equal(eGAME_STATE.Pause, GlobalVariables.mGameState);
    }
}
