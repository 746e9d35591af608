using System.Diagnostics;
using Raylib_cs;
using Switchback.Desktop.Audio;
using Switchback.Desktop.Rendering;
using Switchback.Engine;

namespace Switchback.Desktop.Platform;

/// <summary>The windowed game: a resizable 1280×720 window with vsync, real frame times, the scene
/// and UI drawn each frame, F11 for full screen, and an optional screenshot of the last frame.</summary>
public static unsafe class WindowHost
{
    /// <summary>Returned by <see cref="Run"/> when no window could be opened.</summary>
    public const int NoDisplay = -100;
    public const int Width = 1280, Height = 720;

    /// <summary>Whether a window system is reachable; on Linux that needs an X11 or Wayland display.</summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>Seconds since the process started (the runtime's own start-up included).</summary>
    public static double SinceProcessStart()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return 0; }
    }

    /// <summary>Opens the window while <paramref name="startUp"/> makes the game ready on its own thread, then runs the
    /// frames. Returns <see cref="NoDisplay"/> when no window could be opened and 2 when the game could not start.</summary>
    public static int Run(DesktopOptions options, RunSummary summary, StopSignal stop, StartUpJob<DesktopApp.StartedGame> startUp)
    {
        var profile = FrameProfile.FromEnvironment();
        profile?.Startup("main");
        RaylibLog.Install();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Width, Height, "Switchback");
        if (!Raylib.IsWindowReady())
        {
            // nothing will be shown: what start-up did or failed at does not matter, only that it is over
            startUp.Wait();
            return NoDisplay;
        }
        int code = 0;
        profile?.Startup("window");
        RaylibAudioBackend? audio = null;
        Runtime? runtime = null;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
            Raylib.SetWindowMinSize(320, 240);

            using var textures = new TextureCache();
            using var fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "fonts"));
            using var scene = new SceneRenderer(textures);
            var ui = new UiRenderer(fonts, textures);
            if (!scene.ShaderReady) Log.Error("the lit shader did not compile; meshes draw with Raylib's default shader");
            profile?.Startup("renderers");

            // a start-up still running batches the first scene's statics when it is loaded; meanwhile the GL
            // prepares its code for the states the first frame draws with
            bool prebatched = startUp.ThenIfRunning(g => scene.Prebatch(g.Runtime));
            // (the UI's few states first: every first frame draws a page)
            int warmed = ui.WarmUp(() => startUp.Done, SceneRenderer.WarmUpSprite);
            warmed += scene.WarmUp(() => startUp.Done);
            profile?.Startup($"warm-up of {warmed}{(prebatched ? ", batched on the start-up thread" : "")}");
            var game = startUp.Join();
            if (game == null) return 2;
            runtime = game.Runtime;
            runtime.Drawn = true;
            // the graphics quality chosen (1: high; the standard one fits the software GL's frame budget)
            RenderSettings.PerPixelLights = Prefs.GetInt(RenderSettings.QualityKey) == 1;
            var finished = game.Finished;
            profile?.Startup("scene");
            // no audio device means a silent game, never a failed start; voices the load started reach it at the
            // first frame's end
            audio = RaylibAudioBackend.Create();
            runtime.Audio.Backend = audio;
            profile?.Startup("audio");
            UpdateScreen(runtime);
            if (game.Painting != null) textures.Adopt(game.Painting);
            profile?.Startup("sprites");

            if (profile != null) { scene.PhaseTimes = profile.ScenePhases; profile.Fonts = fonts; profile.Textures = textures; }
            var wall = Stopwatch.StartNew();
            var last = wall.Elapsed.TotalSeconds;
            long frames = 0;
            double firstFrame = 0;
            while (!Raylib.WindowShouldClose() && !stop.Requested && (options.Frames == null || frames < options.Frames)
                   && (options.Until == null || runtime.Clock.UnscaledTimeAsDouble < options.Until) && !runtime.QuitRequested)
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                UpdateScreen(runtime);
                InputMapper.Feed(runtime.Input, runtime.Screen.Height);
                double now = wall.Elapsed.TotalSeconds;
                profile?.Begin();
                runtime.Frame((float)(now - last));
                profile?.Mark(FrameProfile.Sim);
                last = now;
                Draw(runtime, scene, ui, null, profile);
                profile?.EndFrame(scene.Stats);
                if (frames == 0)
                {
                    firstFrame = SinceProcessStart();
                    profile?.Startup("first frame");
                }
                frames++;
                if (finished()) break;
            }
            double seconds = wall.Elapsed.TotalSeconds;
            DesktopApp.Fill(summary, runtime, frames, seconds, "windowed");
            summary["missingGlyphs"] = fonts.Missing.Count;
            summary["fps"] = Math.Round(frames / Math.Max(1e-9, seconds), 1);
            summary["width"] = runtime.Screen.Width;
            summary["height"] = runtime.Screen.Height;
            summary["msaa"] = options.Msaa;
            summary["drawCalls"] = scene.Stats.DrawCalls;
            summary["staticBatches"] = scene.Stats.Batches;
            summary["triangles"] = scene.Stats.Triangles;
            summary["vertices"] = scene.Stats.Vertices;
            summary["firstFrameSeconds"] = Math.Round(firstFrame, 3);
            summary["peakMemoryMB"] = RunSummary.PeakMemoryMB();
            profile?.Report(Console.Error, scene, runtime);

            if (options.Screenshot != null) code = Screenshot(runtime, scene, ui, options.Screenshot, summary);
        }
        finally
        {
            if (runtime != null) runtime.Audio.Backend = null;
            audio?.Dispose();
            Raylib.CloseWindow();
        }
        return code;
    }

    static void UpdateScreen(Runtime runtime)
    {
        runtime.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        runtime.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    static void Draw(Runtime runtime, SceneRenderer scene, UiRenderer ui, Action? beforePresent = null, FrameProfile? profile = null)
    {
        int w = runtime.Screen.Width, h = runtime.Screen.Height;
        Raylib.BeginDrawing();
        if (profile is not { Skip3D: true }) scene.Render(runtime, w, h);
        else Raylib.ClearBackground(SceneRenderer.ToRl(runtime.RenderSettings.SkyColor));
        profile?.Finish(FrameProfile.Scene, FrameProfile.SceneGpu);
        if (profile is not { SkipUi: true }) ui.Render(runtime, w, h);
        profile?.Finish(FrameProfile.Ui, FrameProfile.UiGpu);
        beforePresent?.Invoke();
        Raylib.EndDrawing();
        profile?.Mark(FrameProfile.Present);
    }

    /// <summary>Draws the final state once more and saves it; the summary gets the file and its colour count.
    /// A file that cannot be written is reported in one line and exits 2; the summary is printed all the same.</summary>
    static int Screenshot(Runtime runtime, SceneRenderer scene, UiRenderer ui, string file, RunSummary summary)
    {
        string path = Path.GetFullPath(file);
        summary["screenshot"] = path;
        summary["screenshotColors"] = 0;
        if (ScreenshotFolder.Prepare(path) is { } why)
        {
            Console.Error.WriteLine($"switchback: cannot save the screenshot to {path}: {why}");
            return 2;
        }
        int colours = 0;
        bool saved = false;
        Draw(runtime, scene, ui, () =>
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                colours = DistinctColours(image);
                saved = Raylib.ExportImage(image, path);
            }
            finally { Raylib.UnloadImage(image); }
        });
        summary["screenshotColors"] = saved ? colours : 0;
        if (saved) return 0;
        Console.Error.WriteLine($"switchback: cannot save the screenshot to {path}: the file could not be written");
        return 2;
    }

    static int DistinctColours(Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data == null) return 0;
        var seen = new HashSet<uint>();
        var px = (uint*)image.Data;
        long n = (long)image.Width * image.Height;
        for (long i = 0; i < n; i++) seen.Add(px[i]);
        return seen.Count;
    }
}
