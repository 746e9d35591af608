using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Switchback.Desktop.Audio;
using Switchback.Desktop.Rendering;
using Switchback.Content.Sprites;
using Switchback.Engine;

namespace Switchback.Desktop.Platform;

/// <summary>The windowed game: a resizable 1280×720 window with vsync, real frame times, the scene
/// and UI drawn each frame, F11 for full screen, and an optional screenshot of the last frame.</summary>
public static unsafe class WindowHost
{
    /// <summary>Returned by <see cref="Run"/> when no window could be opened.</summary>
    public const int NoDisplay = -100;
    public const int Width = 1280, Height = 720;

    /// <summary>Whether a window can be opened. On Linux the window library speaks X11 (a Wayland desktop offers its
    /// X server, XWayland, in <c>DISPLAY</c>): the display named there must really answer, since opening a window on
    /// one that does not crashes the library.</summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        return !string.IsNullOrEmpty(display) && X11Display.CanOpen(display);
    }

    /// <summary>Exit code of a run whose display went away under it (Xlib's own, kept).</summary>
    public const int DisplayLostCode = 1;

    /// <summary>Seconds since the process started (the runtime's own start-up included).</summary>
    public static double SinceProcessStart()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return 0; }
    }

    /// <summary>Opens the window while <paramref name="startUp"/> makes the game ready on its own thread, then runs the
    /// frames. Returns <see cref="NoDisplay"/> when no window could be opened and 2 when the game could not start.
    /// <paramref name="displayLost"/> ends a run whose X server went away: it is given the game (null while it is
    /// still starting) with the summary's frame fields filled, and the process ends with <see cref="DisplayLostCode"/>
    /// when it returns.</summary>
    public static int Run(DesktopOptions options, RunSummary summary, StopSignal stop, StartUpJob<DesktopApp.StartedGame> startUp,
        Action<DesktopApp.StartedGame?> displayLost)
    {
        var profile = FrameProfile.FromEnvironment();
        profile?.Startup("main");
        RaylibLog.Install();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        // the icon is painted while the window opens, and handed to it after the first frame, which does not wait for it
        var icons = Task.Run(() => AppIcon.WindowSizes.Select(s => (Size: s, Pixels: AppIcon.Pixels(s))).ToArray());
        Raylib.InitWindow(Width, Height, Title);
        if (!Raylib.IsWindowReady())
        {
            // nothing will be shown: what start-up did or failed at does not matter, only that it is over
            startUp.Wait();
            return NoDisplay;
        }
        int code = 0;
        // counted from here for the summary a lost display prints
        var wall = Stopwatch.StartNew();
        long frames = 0;
        DesktopApp.StartedGame? game = null;
        X11Display.OnLost(() =>
        {
            if (game != null)
            {
                DesktopApp.Fill(summary, game.Runtime, frames, wall.Elapsed.TotalSeconds, "windowed");
                summary["displayLost"] = true;
            }
            displayLost(game);
        });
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
            game = startUp.Join();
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
            wall.Restart();
            var last = wall.Elapsed.TotalSeconds;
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
                    SetIcons(icons.Result);
                    profile?.Startup("icon");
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
            X11Display.Forget();
        }
        return code;
    }

    /// <summary>The window's title: the game's name.</summary>
    public const string Title = "Switchback";

    /// <summary>Hands the window its icon at several sizes (RGBA8), for the window manager to pick from.</summary>
    static void SetIcons((int Size, byte[] Pixels)[] icons)
    {
        var handles = icons.Select(i => GCHandle.Alloc(i.Pixels, GCHandleType.Pinned)).ToArray();
        try
        {
            var images = new Image[icons.Length];
            for (int i = 0; i < icons.Length; i++)
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(), Width = icons[i].Size, Height = icons[i].Size,
                    Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
                };
            // the window system copies the pixels before this returns
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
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
