/*
 * Checks the desktop program from its command line down to its glyph atlas. Command lines are
 * parsed on their own first, then whole runs go through DesktopApp.Run inside the test process
 * with both output streams captured, and a run that loses its display goes through a child
 * process. In-process runs leave Runtime.Current behind, which the tests read after the exit code
 * and the JSON summary. That runtime and the environment variables belong to the whole process, so
 * tests that change them put them back. The remaining tests build the registered scenes and load
 * the font files from the repository, found by climbing to the solution file.
 */
using System.Diagnostics;
using Switchback.Desktop.Platform;
using Switchback.Desktop.Rendering;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Switchback.Content;
using Switchback.Desktop;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Desktop;

/// <summary>
/// Parse gives back a pair: in the cases here either the options are set and the error is null, or
/// the options are null and the error holds a reason.
/// </summary>
public class DesktopCommandLineTests
{
    [Fact]
    public void NoArgumentsOpenTheWindowOnTheStartupScene()
    {
        var (o, error) = CommandLine.Parse(Array.Empty<string>());
        Assert.Null(error);
        // Compares with a freshly made instance, so this relies on DesktopOptions being equal by
        // value. An option that an empty command line sets away from its default fails here.
        Assert.Equal(new DesktopOptions(), o);
        Assert.False(o!.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.Scene);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // Values follow their option as a separate argument here, so "City theme" keeps its space.
        // The second command line below mixes in the --name=value form for --frames and --scene.
        var (o, error) = CommandLine.Parse(new[] { "--frames", "120", "--scene", "City theme", "--data-dir", "/tmp/sb", "--screenshot", "out/shot.png", "--msaa" });
        Assert.Null(error);
        Assert.Equal(new DesktopOptions { Frames = 120, Scene = "City theme", DataDir = "/tmp/sb", Screenshot = "out/shot.png", Msaa = true }, o);

        (o, error) = CommandLine.Parse(new[] { "--headless", "--frames=300", "--scene=MenuScene", "--frame-rate", "144" });
        Assert.Null(error);
        // The whole options object is compared, so an option that leaked over from the first
        // parse, such as Msaa, would fail as surely as a wrong number.
        Assert.Equal(new DesktopOptions { Headless = true, Frames = 300, Scene = "MenuScene", FrameRate = 144 }, o);
    }

    /// <summary>
    /// The frame count has to be a whole number above zero, and an option that needs a value is
    /// refused without one. --headless takes no value and does not go with --screenshot. Frame
    /// rates 4, 1001 and 59.94 are refused even with --headless. The last case turns on the missing
    /// --headless alone: the same rate of 30 is accepted in the headless run test further down.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("stray")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "1.5")]
    [InlineData("--scene")]
    [InlineData("--data-dir")]
    [InlineData("--screenshot")]
    [InlineData("--headless=yes")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--headless", "--frame-rate")]
    [InlineData("--headless", "--frame-rate", "4")]
    [InlineData("--headless", "--frame-rate", "1001")]
    [InlineData("--headless", "--frame-rate", "59.94")]
    [InlineData("--frame-rate", "30")]
    public void BadArgumentsAreRefusedWithAReason(params string[] args)
    {
        var (o, error) = CommandLine.Parse(args);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}

public class DesktopRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets a folder name of its own and
    /// starts without saved preferences. The folder is only named here; the run under test creates
    /// it.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "switchback-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// DirectoryNotFoundException is an IOException, so tests that never made the folder pass
    /// through the same catch as those whose files cannot be deleted yet.
    /// </summary>
    public void Dispose()
    {
        Runtime.Reset();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Runs the program in this process rather than starting it, which is why the tests can look at
    /// Runtime.Current and NotificationService.Current once it returns.
    /// </summary>
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = DesktopApp.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void HeadlessRunPrintsExactlyOneJsonSummaryLine()
    {
        var (code, stdout, _) = Run("--headless", "--frames", "30", "--data-dir", _dir);
        Assert.Equal(0, code);
        // The line end after the summary would leave an empty last piece; removing empty entries
        // lets Single count the written line only.
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        using var doc = JsonDocument.Parse(lines[0]);
        var root = doc.RootElement;
        Assert.Equal(30, root.GetProperty("frames").GetInt64());
        // fixed 1/60 s frames
        Assert.Equal(0.5, root.GetProperty("simSeconds").GetDouble(), 3);
        // Wall time depends on the machine, so only its sign is checked, while simulated time is
        // exact: 30 frames of 1/60 s make 0.5 s.
        Assert.True(root.GetProperty("wallSeconds").GetDouble() >= 0);
        Assert.Equal(GameContent.StartupScene, root.GetProperty("scene").GetString());
        Assert.Equal(30, Runtime.Current.FrameCount);
        // The folder given with --data-dir is expected as an absolute path, with the file directly
        // inside it.
        Assert.Equal(Path.Combine(Path.GetFullPath(_dir), "preferences.dat"), Runtime.Current.Options.PreferenceFile);
        // the reminders' schedule sits beside the preferences
        var notifications = Assert.IsType<LocalNotificationService>(NotificationService.Current);
        Assert.Equal(Path.Combine(Path.GetFullPath(_dir), LocalNotificationService.FileName), notifications.FilePath);
    }

    /// <summary>
    /// 90 frames at 30 per second last 3.0 s. At the default 1/60 s step they would last 1.5 s, so
    /// an ignored --frame-rate shows up here.
    /// </summary>
    [Fact]
    public void HeadlessFramesLastOneOverTheFrameRate()
    {
        var (code, stdout, _) = Run("--headless", "--frames", "90", "--frame-rate", "30", "--data-dir", _dir);
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(stdout);
        Assert.Equal(3.0, doc.RootElement.GetProperty("simSeconds").GetDouble(), 3);
    }

    [Fact]
    public void HeadlessRunStartsInTheRequestedScene()
    {
        var (code, stdout, _) = Run("--headless", "--frames", "12", "--scene", GameContent.StartupScene, "--data-dir", _dir);
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(stdout);
        Assert.Equal(12 / 60.0, doc.RootElement.GetProperty("simSeconds").GetDouble(), 3);
        Assert.Equal(GameContent.StartupScene, Runtime.Current.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--what")]
    public void BadArgumentsPrintUsageAndExitTwoWithNothingOnStdout(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains("usage:", stderr);
    }

    /// <summary>
    /// Ends like a bad argument, with code 2 and an empty stdout, so whoever reads stdout for JSON
    /// gets either a whole summary or nothing. The message has to repeat the name that was asked
    /// for.
    /// </summary>
    [Fact]
    public void UnknownSceneIsRefused()
    {
        var (code, stdout, stderr) = Run("--headless", "--frames", "1", "--scene", "NoSuchScene", "--data-dir", _dir);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains("NoSuchScene", stderr);
    }

    [Theory]
    [InlineData(null, null)]             // no display at all
    [InlineData(":4242", null)]          // no server of that number
    [InlineData("nowhere:0", null)]      // no such host
    [InlineData("localhost:5", null)]    // nothing listening there
    [InlineData(null, "wayland-0")]      // Wayland alone: the window library speaks X11
    public void AWindowedRunWithoutADisplayThatAnswersSaysSoAndExitsTwo(string? display, string? wayland)
    {
        // The variables below choose a display on Linux only; on other systems the test returns
        // early and passes.
        if (!OperatingSystem.IsLinux()) return;
        var (displayBefore, waylandBefore) = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        try
        {
            // A null value removes the variable, which is how the cases without a display are set
            // up. The finally block uses the same rule to restore a variable that was not set
            // before.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            // asked before any window is opened: opening one on a display that is not there crashes the window library
            Assert.False(WindowHost.DisplayAvailable());
            var (code, stdout, stderr) = Run("--frames", "1", "--data-dir", _dir);
            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            Assert.Equal("switchback: no display available (use --headless)", stderr.Trim());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", displayBefore);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", waylandBefore);
        }
    }

    /// <summary>
    /// Gives the first match in PATH order, or null if there is none. Splitting at ':' fits Unix
    /// paths, and the one caller asks for Linux first.
    /// </summary>
    static string? OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    /// <summary>
    /// The game runs as a child process, so losing the display ends that process and not the test
    /// run, and its real exit code can be read.
    /// </summary>
    [Fact]
    public async Task WhenTheDisplayGoesAwayTheRunPrintsItsSummarySavesAndEndsNonZero()
    {
        // a virtual X server of its own, ended under the running game (skipped where there is none)
        if (!OperatingSystem.IsLinux() || OnPath("Xvfb") is not { } xvfb) return;
        // Tries display numbers 140 to 199 and takes the first with neither a lock file nor a
        // socket. First throws if all sixty are taken.
        int number = Enumerable.Range(140, 60).First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));
        var serverStart = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // With TCP off the server is reached through its Unix socket, the same file the wait below
        // looks for.
        foreach (var a in new[] { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) serverStart.ArgumentList.Add(a);
        using var server = Process.Start(serverStart)!;
        // Both streams are redirected, so they have to be drained: a full pipe would block the
        // server.
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        Process? game = null;
        try
        {
            // Waits up to 200 × 50 ms, 10 s, for the socket to appear; the assertion after it
            // tells a timeout from success.
            for (int i = 0; i < 200 && !File.Exists($"/tmp/.X11-unix/X{number}"); i++) Thread.Sleep(50);
            Assert.True(File.Exists($"/tmp/.X11-unix/X{number}"), "the virtual X server did not start");

            // The dotnet command line names its own executable in DOTNET_HOST_PATH, so the child
            // uses the same host. If the variable is unset or empty, dotnet is looked up on the
            // PATH.
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
            var start = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Switchback.Desktop.dll"), "--data-dir", _dir }) start.ArgumentList.Add(a);
            // These settings go into the child's environment only, so nothing has to be restored
            // afterwards. Taking WAYLAND_DISPLAY out leaves the virtual X server as the only
            // display on offer, and the LIBGL variable makes Mesa draw in software.
            start.Environment["DISPLAY"] = $":{number}";
            start.Environment.Remove("WAYLAND_DISPLAY");
            start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            game = Process.Start(start)!;
            // Reading starts before the wait for the exit. If it started afterwards, a game that
            // filled a pipe would block on writing and never end.
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            // the window is up and the menu running once start-up has saved what it changed
            var prefs = Path.Combine(_dir, "preferences.dat");
            // Up to 600 × 50 ms, 30 s, and it stops early if the game dies. The further 1.5 s give
            // the main loop time to run, since the summary must later show more than zero frames.
            for (int i = 0; i < 600 && !File.Exists(prefs) && !game.HasExited; i++) Thread.Sleep(50);
            Thread.Sleep(1500);
            Assert.False(game.HasExited, "the game ended before the display went away");

            // Killing the server cuts the game's connection without warning. Waiting for it to be
            // gone means the 30 s allowed to the game start after the display has vanished.
            server.Kill();
            server.WaitForExit();
            Assert.True(game.WaitForExit(30_000), "the game did not end after its display went away");
            string err = await stderr;
            Assert.NotEqual(0, game.ExitCode);
            Assert.Contains("switchback: the display went away", err);
            // Even on this failing exit stdout carries the single summary line; the message about
            // the display goes to stderr.
            var line = Assert.Single((await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            using var doc = JsonDocument.Parse(line);
            Assert.True(doc.RootElement.GetProperty("frames").GetInt64() > 0);
            Assert.True(doc.RootElement.GetProperty("displayLost").GetBoolean());
            Assert.True(doc.RootElement.GetProperty("progressSaved").GetBoolean());
            // Read from disk after the game has ended, so it proves the save and not just the
            // progressSaved flag. The folder was new, so this was session 1.
            Assert.Equal(1, PreferenceStore.Open(prefs).GetInt("sessioncount"));
        }
        finally
        {
            // The pattern is false for null too, so a failure before the game started is covered.
            // The server is still running here only if something failed before it was killed
            // above.
            if (game is { HasExited: false }) game.Kill();
            game?.Dispose();
            if (!server.HasExited) server.Kill();
        }
    }

    [Fact]
    public void SummaryKeepsFieldsInOrderAndTakesNewOnes()
    {
        var s = new RunSummary();
        s["frames"] = 3L;
        s["scene"] = "A \"quoted\" name";
        s["extra"] = new[] { 1, 2 };
        // Setting a name again replaces its value but keeps its place: frames reads 4 and is still
        // first, ahead of scene.
        s["frames"] = 4L;
        Assert.Equal("{\"frames\":4,\"scene\":\"A \\u0022quoted\\u0022 name\",\"extra\":[1,2]}", s.ToJson());
        Assert.DoesNotContain('\n', s.ToJson());
    }

    [Fact]
    public void SummaryWritesEveryKindOfValueAsJson()
    {
        var s = new RunSummary();
        s["nothing"] = null;
        s["yes"] = true;
        s["ratio"] = 0.25;
        s["nan"] = double.NaN; // JSON has no NaN: written as null rather than failing the exit
        // 1.5 is exact in binary, so the float reads back as the same double with no rounding to
        // allow for.
        s["small"] = 1.5f;
        s["byte"] = (byte)7;
        // An enum is written by its name, "Monday", and not by its number.
        s["state"] = DayOfWeek.Monday;
        s["names"] = new List<string> { "a", "é" };
        s["map"] = new Dictionary<string, int> { ["k"] = 1 };
        var doc = System.Text.Json.JsonDocument.Parse(s.ToJson()).RootElement;
        Assert.Equal(System.Text.Json.JsonValueKind.Null, doc.GetProperty("nothing").ValueKind);
        Assert.True(doc.GetProperty("yes").GetBoolean());
        Assert.Equal(0.25, doc.GetProperty("ratio").GetDouble());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, doc.GetProperty("nan").ValueKind);
        Assert.Equal(1.5, doc.GetProperty("small").GetDouble());
        Assert.Equal(7, doc.GetProperty("byte").GetInt32());
        Assert.Equal("Monday", doc.GetProperty("state").GetString());
        Assert.Equal("é", doc.GetProperty("names")[1].GetString());
        Assert.Equal(1, doc.GetProperty("map").GetProperty("k").GetInt32());
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("quote \" backslash \\ slash /")]
    [InlineData("lines\nand\ttabs\r\b\f and \u0001 \u001f \u007f")]
    [InlineData("<tag> & 'it' + `x`")]
    [InlineData("é 中文 العربية")]
    [InlineData("\ud83d\ude82 and a lone \ud83d")]
    public void SummaryStringsReadBackAsWritten(string text)
    {
        var s = new RunSummary();
        // The text serves as both field name and value, so escaping is checked in both places.
        s[text] = text;
        s["list"] = new object?[] { text, 1e-7, -0.0, float.PositiveInfinity };
        string json = s.ToJson();
        // one line of printable ASCII whatever the text holds
        Assert.All(json, ch => Assert.InRange(ch, ' ', '~'));
        var doc = System.Text.Json.JsonDocument.Parse(json).RootElement;
        Assert.Equal(text, doc.GetProperty(text).GetString());
        var list = doc.GetProperty("list");
        Assert.Equal(text, list[0].GetString());
        // Compared without a tolerance: a small number has to be written with enough digits to
        // read back as the same double.
        Assert.Equal(1e-7, list[1].GetDouble());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, list[3].ValueKind);
    }

    [Fact]
    public void DataFolderDefaultsToXdgDataHome()
    {
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", _dir);
            // Null stands for no --data-dir. Only then is a "switchback" folder added under the
            // XDG folder.
            Assert.Equal(Path.Combine(_dir, "switchback", "preferences.dat"), DesktopApp.PreferencePath(null));
            // a relative value is not a valid XDG folder and is ignored
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/dir");
            Assert.DoesNotContain("relative", DesktopApp.PreferencePath(null));
            // XDG_DATA_HOME still holds the relative value here. A folder given by the caller wins
            // over it, is made absolute and gets no "switchback" folder of its own.
            Assert.Equal(Path.Combine(Path.GetFullPath("custom"), "preferences.dat"), DesktopApp.PreferencePath("custom"));
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved); }
    }
}

public class DesktopContentTests
{
    [Fact]
    public void StartupSceneIsFirstWithTheSplashAndTheMenuBuildsALitDiorama()
    {
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        GameContent.Register(rt);
        // Scene 0 is the startup scene, so the order in which Register adds scenes matters.
        Assert.Equal(GameContent.StartupScene, rt.Scenes.NameOf(0));
        rt.Scenes.LoadNow(GameContent.StartupScene);
        // One frame runs before anything is looked up, so what the scene makes during its first
        // frame is counted as well.
        rt.Frame(1 / 60f);
        Assert.NotNull(Camera.Main);
        var texts = SceneObject.FindComponents<UiText>().Select(t => t.Text).ToList();
        Assert.Contains("Switchback", texts);
        Assert.Contains(SceneObject.FindComponents<UiImage>(), i => i.Sprite?.Name == "TrainSide");

        rt.Scenes.LoadNow("MenuScene");
        rt.Frame(1 / 60f);
        var cam = Camera.Main;
        Assert.NotNull(cam);
        var renderers = SceneObject.FindComponents<MeshRenderer>().Where(r => r.IsStatic).ToList();
        Assert.True(renderers.Count > 50);
        Assert.All(renderers, r => { Assert.NotNull(r.Mesh); Assert.NotNull(r.Material); });
        // A new RenderSettings holds the default sky, so a different colour shows that the menu
        // scene set its own.
        Assert.NotEqual(new RenderSettings().SkyColor, rt.RenderSettings.SkyColor);

        // from where the glide ends, the camera sees the halt
        var view = SceneObject.Find("MenuCameraPos")!.Transform;
        // Puts the camera straight at the end of the glide instead of running the frames that
        // would take it there. Z of the screen point is the depth along the view, so a value above
        // zero means the halt lies in front.
        cam!.Transform.SetPositionAndRotation(view.Position, view.Rotation);
        var halt = SceneObject.Find("Halt")!;
        Assert.True(cam.WorldToScreenPoint(halt.Transform.Position + new Vector3(2, 1, 18)).Z > 0);
        Runtime.Reset();
    }

    [Fact]
    public void EveryFontFamilyIsCommittedWithItsScriptAndLicence()
    {
        // The files are read from the repository and not from the build output, so a font missing
        // from the assets folder fails here.
        var folder = Path.Combine(RepoRoot(), "assets", "fonts");
        var script = File.ReadAllText(Path.Combine(folder, "make-fonts.sh"));
        Assert.Contains("/usr/bin/python3", script);
        Assert.Contains("-m fontTools.subset", script);
        Assert.Contains("SIL Open Font License", File.ReadAllText(Path.Combine(folder, "LICENSE-Noto.txt")));
        var library = new FontLibrary(folder);
        Assert.True(library.Loaded);
        foreach (var (name, regular, bold) in FontLibrary.Families)
            foreach (var file in new[] { regular, bold })
                Assert.NotNull(FontFace.Load(Path.Combine(folder, file)));
        // each script in its own family's first file; the chain's fallbacks in the others
        var faces = FontLibrary.Families.Select(f => FontFace.Load(Path.Combine(folder, f.Regular))!).ToArray();
        Assert.All("AZaz09 ?éёя–…", c => Assert.True(faces[0].Has(c), $"Latin U+{(int)c:X4}"));
        Assert.All("中文日本語한국어。", c => Assert.True(faces[1].Has(c), $"CJK U+{(int)c:X4}"));
        Assert.All("\uFEFB\uFE8D\uFEDF\u0661", c => Assert.True(faces[2].Has(c), $"Arabic U+{(int)c:X4}"));
        // The CJK face was just shown to have this character, 中, so a Latin text that contains it
        // depends on the fallback chain.
        Assert.False(faces[0].Has(0x4E2D));
        Assert.False(faces[0].Has('\n'));
        int cjk = library.IndexOf(Switchback.Game.Localization.GameFonts.Cjk);
        Assert.True(library.Has(cjk, bold: true, 'A'));
        Assert.True(library.Has(0, bold: false, 0xFEFB)); // a Latin text's chain reaches the Arabic file
        // U+10FFFD is a private-use code point that no face in the chain covers, so Has must be
        // able to say no after trying them all.
        Assert.False(library.Has(0, bold: false, 0x10FFFD));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(200)]
    public void ACutShortOrForeignFileIsNoFont(int length)
    {
        // Length 0 is an empty file, and 12 bytes are just the header of an OpenType file with no
        // table records after it. Each has to give null and not an exception, as does text that is
        // no font.
        var bytes = File.ReadAllBytes(Path.Combine(RepoRoot(), "assets", "fonts", FontLibrary.Families[0].Regular)).Take(length).ToArray();
        Assert.Null(FontFace.ReadCharacterMap(bytes));
        Assert.Null(FontFace.ReadCharacterMap(System.Text.Encoding.UTF8.GetBytes("not a font, just some text that is long enough")));
    }

    /// <summary>
    /// Climbs from the folder the tests run in to the one that holds the solution file. At the
    /// drive's root Parent is null, which ends the loop and leads to the throw.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Switchback.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root");
    }
}

public class DesktopGlyphAtlasTests
{
    static FontFace Regular()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Switchback.sln")))
                return FontFace.Load(Path.Combine(d.FullName, "assets", "fonts", FontLibrary.Families[0].Regular))!;
        throw new DirectoryNotFoundException("repository root");
    }

    [Fact]
    public void GlyphsAreRasterisedOnFirstUseOnly()
    {
        using var atlas = new FontSet.GlyphAtlas(new[] { Regular() }, 28);
        Assert.Equal(1, atlas.GlyphCount); // the '?' drawn for what no font has
        atlas.Ensure("Hi Hi");
        Assert.Equal(4, atlas.GlyphCount); // ?, H, i, space
        atlas.Ensure("iH");
        Assert.Equal(4, atlas.GlyphCount);
        // a character no face has is not rasterised (it draws as '?'), and is not asked for again
        atlas.Ensure("中\n");
        // Has answers for the character's own glyph, so it stays false although Ensure was called
        // and '?' will be drawn in its place.
        Assert.False(atlas.Has(0x4E2D));
        Assert.Equal(4, atlas.GlyphCount);
    }

    [Fact]
    public void TheAtlasGrowsAndKeepsEveryGlyphApart()
    {
        using var atlas = new FontSet.GlyphAtlas(new[] { Regular() }, 100);
        var start = atlas.Size;
        // Ranges include both ends, hence the + 1: 0x41 to 0x43 gives three characters. All of
        // them go into one string, so a single Ensure call has to make the atlas grow.
        var all = string.Concat(Regular().Ranges.SelectMany(r => Enumerable.Range(r.First, r.Last - r.First + 1)).Select(char.ConvertFromUtf32));
        atlas.Ensure(all);
        Assert.True(atlas.Size.Width * atlas.Size.Height > start.Width * start.Height);
        Assert.All("Azяé…", c => Assert.True(atlas.Has(c)));
        // The font handed out for drawing has to list as many glyphs as the atlas holds, also
        // after growing.
        Assert.Equal(atlas.GlyphCount, atlas.Font.GlyphCount);
        // Glyphs without pixels, such as the space, have no width and take no room, so they are
        // left out of the spacing checks.
        var recs = atlas.Rects().Where(r => r.Width > 0).ToArray();
        // Every glyph keeps 2 pixels clear on all four sides of the atlas, measured against its
        // size after growing.
        Assert.All(recs, r => Assert.True(r.X >= 2 && r.Y >= 2 && r.X + r.Width + 2 <= atlas.Size.Width && r.Y + r.Height + 2 <= atlas.Size.Height));
        for (int i = 0; i < recs.Length; i++)
            for (int j = i + 1; j < recs.Length; j++)
            {
                var (a, b) = (recs[i], recs[j]);
                // A 2 pixel gap along one axis is enough. With a at X 2 and 10 wide, b may start
                // at 14, since 2 + 10 + 2 = 14; at 13 the pair counts as touching unless the rows
                // are apart.
                bool apart = a.X + a.Width + 2 <= b.X || b.X + b.Width + 2 <= a.X || a.Y + a.Height + 2 <= b.Y || b.Y + b.Height + 2 <= a.Y;
                Assert.True(apart, $"glyphs {i} and {j} overlap or touch");
            }
    }
}
