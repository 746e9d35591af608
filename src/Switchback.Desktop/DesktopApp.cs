using System.Diagnostics;
using Switchback.Content;
using Switchback.Content.Ui;
using Switchback.Desktop.Platform;
using Switchback.Desktop.Rendering;
using Switchback.Engine;
using Switchback.Game.Localization;
using Switchback.Game.Play;
using Switchback.Game.UI;

namespace Switchback.Desktop;

/// <summary>Start-up shared by both modes: the runtime, the game's content and the first scene;
/// then either the headless loop or the window.</summary>
public static class DesktopApp
{

    /// <summary>Runs the game; returns the process exit code. Only the run summary goes to <paramref name="stdout"/>.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => Run(args, stdout, stderr, GameContent.Register);

    /// <summary>As <see cref="Run(string[], TextWriter, TextWriter)"/> with the content given by <paramref name="registerContent"/>
    /// (tests put their own scenes in).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Action<Runtime> registerContent)
    {
        // a stream that cannot be written (a full disk, a closed descriptor) costs its lines, never the run
        stdout = DroppingWriter.Wrap(stdout);
        stderr = DroppingWriter.Wrap(stderr);
        // first of all: a Ctrl+C or SIGTERM during start-up must still end in a summary, not a killed process
        using var stop = new StopSignal();
        var (options, error) = CommandLine.Parse(args);
        if (options == null)
        {
            stderr.WriteLine($"switchback: {error}");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            // asked for, so it is output (and can be paged or grepped), not a complaint
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (!options.Headless && !WindowHost.DisplayAvailable())
        {
            stderr.WriteLine("switchback: no display available (use --headless)");
            return 2;
        }

        DataFolderLock? folderLock;
        // the preferences, the lock and the notification schedule all live in this folder
        string file, folder;
        try
        {
            file = PreferencePath(options.DataDir);
            folder = Path.GetDirectoryName(file)!;
            Directory.CreateDirectory(folder);
            // before the store is opened: opening clears an unfinished save, which may be the other copy's
            (folderLock, var outcome, var problem) = DataFolderLock.Acquire(folder);
            if (outcome == DataFolderLock.Outcome.HeldElsewhere)
            {
                stderr.WriteLine($"switchback: the game is already running with the data folder {folder}");
                return 2;
            }
            if (outcome == DataFolderLock.Outcome.Failed)
                Log.Warn($"cannot lock the data folder {folder} ({problem}); a second copy of the game on it would not be noticed");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"switchback: cannot use the data folder: {e.Message}");
            return 2;
        }
        using var heldLock = folderLock;

        var summary = new RunSummary();
        int code;
        StartedGame? game;
        if (options.Headless)
        {
            game = Prepare(options, file, folder, registerContent, stderr);
            if (game == null) return 2;
            LoadFirst(game.Runtime, game.Start);
            code = RunHeadless(game.Runtime, options, summary, stop, game.Finished);
        }
        else
        {
            // a window's camera sees a few of a long line's cells at a time: the far ones are made as it nears them
            Switchback.Content.World.MeshChunks.MakeWhenNeeded = true;
            // The window opens on this thread while the game is made ready and its first scene loaded on another:
            // opening it is the window system's and the GL driver's work, the rest is pure engine work.
            var startUp = StartUpJob<StartedGame>.Start(() =>
            {
                var g = Prepare(options, file, folder, registerContent, stderr);
                if (g == null) return null;
                // the load lays its pages out for the window's size; another one comes with the first frame
                g.Runtime.Screen.Width = WindowHost.Width;
                g.Runtime.Screen.Height = WindowHost.Height;
                LoadFirst(g.Runtime, g.Start);
                // the sprites it shows are painted on workers from the moment it is loaded
                g.Painting = SpritePainter.PaintShown(g.Runtime);
                return g;
            });
            code = WindowHost.Run(options, summary, stop, startUp, lost =>
            {
                // the X server went away under the game: Xlib ends the process when this returns, so this is the
                // run's end, with what a closed window would have printed and saved
                stderr.WriteLine("switchback: the display went away; the run ends here");
                if (lost != null) Conclude(lost, summary, WindowHost.DisplayLostCode, stdout, stderr);
                stdout.Flush();
                stderr.Flush();
            });
            game = startUp.Result;
            if (code == WindowHost.NoDisplay)
            {
                stderr.WriteLine("switchback: no display available (use --headless)");
                return 2;
            }
            if (game == null) return 2;
        }
        return Conclude(game, summary, code, stdout, stderr);
    }

    /// <summary>The end of a run: the level's and the taps' fields, the last save, the summary line and the exit code.</summary>
    static int Conclude(StartedGame game, RunSummary summary, int code, TextWriter stdout, TextWriter stderr)
    {
        var (runtime, level, taps) = (game.Runtime, game.Level, game.Taps);
        level?.StopListening();
        if (level?.ContentError is { } bad)
        {
            runtime.Prefs.Flush();
            stderr.WriteLine($"switchback: level {level.Level} cannot be played: {bad}");
            return 2;
        }
        if (level is { Entered: true }) level.Fill(summary);
        if (taps != null)
        {
            summary["taps"] = taps.Taps;
            summary["tapsPending"] = taps.Pending.Count;
        }
        runtime.Prefs.Flush();
        summary["progressSaved"] = !runtime.Prefs.SaveFailing;
        var exitClock = Stopwatch.StartNew();
        stdout.WriteLine(summary.ToJson());
        stdout.Flush();
        if (Environment.GetEnvironmentVariable("SWITCHBACK_PROFILE") is { Length: > 0 } and not "0")
            stderr.WriteLine($"profile exit line ms: {exitClock.Elapsed.TotalMilliseconds:0.00}");
        if (runtime.Prefs.SaveProblem is { } saveProblem)
        {
            // the player was told during the run; a script must not take this run for a good one
            stderr.WriteLine($"switchback: progress could not be saved to {runtime.Prefs.FilePath}: {saveProblem}");
            if (code == 0) code = ProgressNotSaved;
        }
        return code;
    }

    /// <summary>What a run has once the game is made ready: the runtime with the content, the first scene's name, the
    /// level being followed, the scripted taps and when the run is over.</summary>
    public sealed class StartedGame
    {
        public required Runtime Runtime;
        public required string Start;
        public LevelRun? Level;
        public ScriptedTaps? Taps;
        public required Func<bool> Finished;
        /// <summary>The first scene's sprites being painted ahead (windowed runs).</summary>
        public Task<double>? Painting;
    }

    /// <summary>Opens the preferences and makes the game ready to load its first scene; null (with the reason
    /// written to <paramref name="stderr"/>) when it cannot start.</summary>
    static StartedGame? Prepare(DesktopOptions options, string file, string folder, Action<Runtime> registerContent, TextWriter stderr)
    {
        Runtime runtime;
        // a run before this one in the process (tests run many) ends with its scenes, so that nothing of it is kept
        // alive by the handlers it left on process-wide events
        Runtime.Current.End();
        try { runtime = Runtime.Reset(new RuntimeOptions { PreferenceFile = file, Drawn = !options.Headless }); }
        catch (PreferenceStoreUnavailableException e)
        {
            stderr.WriteLine($"switchback: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"switchback: cannot use the data folder: {e.Message}");
            return null;
        }
        registerContent(runtime);
        GamePlayManager.DevKeysEnabled = options.DevKeys;
        WritePrefs(options);
        LevelRun? level = null;
        string start;
        if (options.Level != null)
        {
            (level, var why) = LevelRun.Prepare(options, runtime);
            if (level == null)
            {
                stderr.WriteLine($"switchback: {why}");
                return null;
            }
            start = level.Scene;
            // the level's scenery is wanted at once: bake it while the window opens, and no other scene's
            runtime.StartIdleWorkOnly(start);
        }
        else
        {
            start = options.Scene ?? (runtime.Scenes.SceneCount > 0 ? runtime.Scenes.NameOf(0) : "");
            if (options.Autopilot) level = LevelRun.Follow(options, runtime);
        }
        // after the bake has started: no level depends on them, and they take a while
        InstallAds(options);
        InstallNotifications(options, folder);
        if (!runtime.Scenes.Exists(start))
        {
            stderr.WriteLine($"switchback: no scene named '{start}'; scenes: {string.Join(", ", runtime.Scenes.SceneNames)}");
            return null;
        }
        // the window always has the overlay for F3; a headless run only when asked
        if (options.Fps || !options.Headless) FpsOverlayToggle.Create(options.Fps);

        Func<bool> finished = level != null ? () => level.Finished(runtime) : static () => false;
        var taps = StartTaps(options);
        // a scripted run goes on past a level's outcome: its taps decide when it is over, unless told how long to run
        if (taps != null)
            finished = () => options.Frames == null && options.Until == null && taps.Settled(TapsEndAfterSeconds, TapsGiveUpAfterSeconds);
        return new StartedGame { Runtime = runtime, Start = start, Level = level, Taps = taps, Finished = finished };
    }

    /// <summary>The developer's <c>--pref KEY=VALUE</c> settings, stored before anything runs. A key the game knows
    /// takes the type of its key table (an int key's value was checked when the command line was read); for any
    /// other key the type is guessed: a whole number as an int, anything else as a string.</summary>
    static void WritePrefs(DesktopOptions options)
    {
        foreach (var (key, value) in options.Prefs)
        {
            var type = Switchback.Game.State.GlobalVariables.KnownKeyType(key);
            if (type == typeof(string)) Prefs.SetString(key, value);
            else if (CommandLine.WholeNumber(value, out int n)) Prefs.SetInt(key, n);
            else if (type == null) Prefs.SetString(key, value);
            else throw new ArgumentException($"--pref {key} needs a whole number", nameof(options));
        }
    }

    /// <summary>A scripted run ends this long (unscaled game time) after its last tap.</summary>
    public const double TapsEndAfterSeconds = 5.0;
    /// <summary>…or once a name it waits for has not become tappable for this long, with that name pending.</summary>
    public const double TapsGiveUpAfterSeconds = 120.0;

    static ScriptedTaps? StartTaps(DesktopOptions options)
    {
        if (options.Taps.Count == 0) return null;
        var taps = ScriptedTaps.Start(options.Taps);
        taps.Answering = ClickEventManager.IsAnswering;
        return taps;
    }

    /// <summary>Exit code of a run whose last save failed.</summary>
    public const int ProgressNotSaved = 3;

    /// <summary>The platform's advertising service (the game's own house advertisements) and the desktop's link opener.</summary>
    static void InstallAds(DesktopOptions options)
    {
        HouseAds.Install(adsEnabled: !options.NoAds);
        // a run without a window (tests, scripts) never starts a browser: its links are only logged
        ExternalLinks.Opener = options.Headless ? null : LinkOpener.Open;
    }

    /// <summary>The local notification service, its schedule kept in the data folder; a windowed run hands reminders
    /// that fall due to the desktop's notifier when it has one.</summary>
    static void InstallNotifications(DesktopOptions options, string dataFolder) =>
        NotificationToastLayout.Install(dataFolder, options.Headless ? null : DesktopNotifier.Find());

    /// <summary>Loads the first scene; a run that does not start in the start-up scene gets the advertising gateway
    /// the start-up scene would have made.</summary>
    static void LoadFirst(Runtime runtime, string start)
    {
        Words.EnsureSetup();
        runtime.Scenes.LoadNow(start);
        HouseAds.EnsureGateway();
        // what start-up changed (the run's level and train, counts kept across starts) is saved now, while the
        // window opens, rather than at the end of the first frame
        runtime.Prefs.Flush();
    }

    /// <summary>The preference file: in <paramref name="dataDir"/>, else in the user's data folder.</summary>
    public static string PreferencePath(string? dataDir) => PreferenceStore.DefaultPath(dataDir);

    static int RunHeadless(Runtime runtime, DesktopOptions options, RunSummary summary, StopSignal stop, Func<bool> finished)
    {
        var clock = Stopwatch.StartNew();
        float frame = 1f / options.FrameRate;
        long frames = 0;
        // no glyphs are drawn, but the texts that would be are checked against the font files
        var glyphs = new GlyphCoverage(Path.Combine(AppContext.BaseDirectory, "fonts"));
        while ((options.Frames == null || frames < options.Frames) && !stop.Requested
               && (options.Until == null || runtime.Clock.UnscaledTimeAsDouble < options.Until) && !runtime.QuitRequested)
        {
            runtime.Frame(frame);
            frames++;
            if (frames % GlyphCoverage.HeadlessEveryFrames == 0) glyphs.CheckShown(runtime);
            if (finished()) break;
        }
        glyphs.CheckShown(runtime);
        Fill(summary, runtime, frames, clock.Elapsed.TotalSeconds, "headless");
        summary["missingGlyphs"] = glyphs.Missing.Count;
        return 0;
    }

    /// <summary>The fields every run reports.</summary>
    public static void Fill(RunSummary summary, Runtime runtime, long frames, double wallSeconds, string mode)
    {
        summary["frames"] = frames;
        summary["simSeconds"] = Math.Round(runtime.Clock.TimeAsDouble, 4);
        summary["wallSeconds"] = Math.Round(wallSeconds, 4);
        summary["scene"] = runtime.Scenes.ActiveScene.Name;
        summary["mode"] = mode;
        summary["language"] = languageSetup.ShownLanguage;
    }
}
