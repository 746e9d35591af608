using System.Runtime.InteropServices;
using System.Text.Json;
using Switchback.Content;
using Switchback.Desktop;
using Switchback.Desktop.Platform;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Desktop;

/// <summary>The command line and the process around the game when it is used carelessly.</summary>
public class DesktopRobustnessTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("switchback-robust-").FullName;

    public void Dispose()
    {
        Runtime.Reset();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    static (int Code, string Out, string Err) Run(string[] args, Action<Runtime>? content = null)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = DesktopApp.Run(args, stdout, stderr, content ?? GameContent.Register);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpGoesToStandardOutputAndExitsZero(string flag)
    {
        var (code, stdout, stderr) = Run(new[] { flag });
        Assert.Equal(0, code);
        Assert.StartsWith("usage: switchback", stdout);
        Assert.Equal("", stderr);
    }

    [Theory]
    [InlineData("--level", "3", "--level", "1")]
    [InlineData("--headless", "--headless")]
    [InlineData("--frames=3", "--frames", "4")]
    [InlineData("--data-dir", "a", "--headless", "--data-dir=b")]
    [InlineData("--help", "-h")]
    public void AFlagGivenTwiceIsAnError(params string[] args)
    {
        var (o, error) = CommandLine.Parse(args);
        Assert.Null(o);
        Assert.Contains("more than once", error);

        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains("more than once", stderr);
    }

    [Fact]
    public void AValueThatLooksLikeAFlagIsNotCountedAsOne()
    {
        var (o, error) = CommandLine.Parse(new[] { "--scene", "--scene", "--headless" });
        Assert.Null(error);
        Assert.Equal("--scene", o!.Scene);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    [Theory]
    [InlineData(PosixSignal.SIGTERM, 15)]
    [InlineData(PosixSignal.SIGINT, 2)]
    public void ASignalDuringStartUpStillEndsInASummary(PosixSignal signal, int number)
    {
        if (!OperatingSystem.IsLinux()) return;
        // started in the background by a shell without job control, the test host inherits SIGINT ignored, and the
        // runtime keeps an inherited ignore: no handler can see that signal here
        if (IgnoredSinceStart(number)) return;
        // the test's own handler keeps the test host alive whatever the game does with the signal
        using var guard = PosixSignalRegistration.Create(signal, c => c.Cancel = true);
        using var handled = new ManualResetEventSlim();
        Action seen = () => handled.Set();
        StopSignal.StopAsked += seen;
        try
        {
            // the signal arrives while the content is being registered, long before the first frame
            var (code, stdout, _) = Run(new[] { "--headless", "--frames", "600", "--data-dir", _dir }, r =>
            {
                GameContent.Register(r);
                Assert.Equal(0, kill(Environment.ProcessId, number));
                // the signal is handled on a thread of its own, which a loaded machine may start late: the bound
                // only keeps a lost signal from hanging the run
                Assert.True(handled.Wait(TimeSpan.FromSeconds(60)), "the game did not see the signal");
            });

            Assert.Equal(0, code);
            using var doc = JsonDocument.Parse(stdout);
            Assert.Equal(0, doc.RootElement.GetProperty("frames").GetInt64());
        }
        finally { StopSignal.StopAsked -= seen; }
    }

    /// <summary>Whether the process ignores signal <paramref name="number"/> (its bit in the kernel's SigIgn mask).</summary>
    static bool IgnoredSinceStart(int number)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (number - 1))) != 0;
    }

    // ---------- the data folder

    string PrefFile => Path.Combine(_dir, "preferences.dat");

    [Fact]
    public void ASecondCopyOnTheSameDataFolderSaysSoAndTouchesNothing()
    {
        var first = PreferenceStore.Open(PrefFile);
        first.SetInt("CoinsAvalaibleInGame", 2800);
        first.Flush();
        // the first copy is still running, in the middle of a save
        var (held, outcome, _) = DataFolderLock.Acquire(_dir);
        using (held)
        {
            Assert.Equal(DataFolderLock.Outcome.Acquired, outcome);
            File.WriteAllText(PrefFile + ".tmp", "the other copy's save in flight");
            var before = Directory.GetFileSystemEntries(_dir).Order().Select(f => f + " " + Convert.ToHexString(File.ReadAllBytes(f))).ToArray();

            var (code, stdout, stderr) = Run(new[] { "--headless", "--frames", "3", "--data-dir", _dir });

            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            Assert.Equal($"switchback: the game is already running with the data folder {_dir}", stderr.Trim());
            Assert.Equal(before, Directory.GetFileSystemEntries(_dir).Order().Select(f => f + " " + Convert.ToHexString(File.ReadAllBytes(f))).ToArray());
        }
        // once the first copy is gone the folder is free again
        File.Delete(PrefFile + ".tmp");
        Assert.Equal(0, Run(new[] { "--headless", "--frames", "3", "--data-dir", _dir }).Code);
        var (again, outcomeAfter, _) = DataFolderLock.Acquire(_dir);
        using (again) Assert.Equal(DataFolderLock.Outcome.Acquired, outcomeAfter);
    }

    [Fact]
    public void TheLockIsHeldForTheWholeRun()
    {
        DataFolderLock.Outcome? during = null;
        var (code, _, _) = Run(new[] { "--headless", "--frames", "3", "--data-dir", _dir }, r =>
        {
            GameContent.Register(r);
            var (l, o, _) = DataFolderLock.Acquire(_dir);
            l.Dispose();
            during = o;
        });
        Assert.Equal(0, code);
        Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, during);
    }

    [Fact]
    public void SavedProgressThatCannotBeReadStopsTheGameBeforeAnythingIsWritten()
    {
        Directory.CreateDirectory(PrefFile);
        var (code, stdout, stderr) = Run(new[] { "--headless", "--frames", "3", "--data-dir", _dir });
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"switchback: cannot read the saved progress {PrefFile}: it is a directory", line);
        Assert.Equal(new[] { PrefFile }, Directory.GetFileSystemEntries(_dir));
    }

    sealed class FolderBreaker : Behaviour
    {
        public string Folder = "";
        public override void FrameUpdate()
        {
            if (Runtime.Current.FrameCount != 2) return;
            // from now on nothing can be written in the data folder, whoever runs the game
            Directory.Delete(Folder, recursive: true);
            File.WriteAllText(Folder, "not a folder");
            Prefs.SetInt("coins", 5);
        }
    }

    [Fact]
    public void ARunWhoseProgressCouldNotBeSavedKeepsGoingAndEndsNonZeroWithTheReason()
    {
        var folder = Path.Combine(_dir, "data");
        var (code, stdout, stderr) = Run(new[] { "--headless", "--frames", "30", "--data-dir", folder }, r =>
        {
            GameContent.Register(r);
            var breaker = new SceneObject("Breaker");
            breaker.AddComponent<FolderBreaker>().Folder = folder;
            breaker.MakePersistent();
        });

        Assert.Equal(DesktopApp.ProgressNotSaved, code);
        using var doc = JsonDocument.Parse(stdout);
        Assert.Equal(30, doc.RootElement.GetProperty("frames").GetInt64());
        Assert.False(doc.RootElement.GetProperty("progressSaved").GetBoolean());
        Assert.Contains($"switchback: progress could not be saved to {Path.Combine(folder, "preferences.dat")}: ", stderr);
        Assert.Contains(Runtime.Current.Gui.Labels, l => l.Text == SaveNotice.Text);
    }

    // ---------- output streams that cannot be written

    /// <summary>A stream on a full disk (<c>/dev/full</c>), or closed (<c>2&gt;&amp;-</c>): every write throws as the
    /// console's own streams do.</summary>
    sealed class Unwritable(bool closed) : TextWriter
    {
        public int Tries;
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        Exception Fault() => closed
            ? new UnauthorizedAccessException("Access to the path is denied.", new IOException("Bad file descriptor"))
            : new IOException("No space left on device");
        public override void Write(char value) { Tries++; throw Fault(); }
        public override void Write(string? value) { Tries++; throw Fault(); }
        public override void Write(char[] buffer, int index, int count) { Tries++; throw Fault(); }
        public override void Flush() => throw Fault();
    }

    static T WithConsoleError<T>(TextWriter error, Func<T> run)
    {
        var before = Console.Error;
        Console.SetError(error);
        try { return run(); }
        finally { Console.SetError(before); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALogLineThatCannotBeWrittenIsDroppedAndTheGameGoesOn(bool closed)
    {
        var error = new Unwritable(closed);
        WithConsoleError(error, () => { Log.Error("a line nobody can read"); return 0; });
        Assert.True(error.Tries > 0);
        Assert.True(Log.Contains("a line nobody can read", LogLevel.Error));   // kept for the overlay all the same
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALevelRunWhoseOutputAndErrorStreamsCannotBeWrittenEndsWellWithItsProgressSaved(bool closed)
    {
        var (stdout, stderr, console) = (new Unwritable(closed), new Unwritable(closed), new Unwritable(closed));
        int code = WithConsoleError(console, () =>
            DesktopApp.Run(new[] { "--headless", "--level", "3", "--autopilot", "--data-dir", _dir }, stdout, stderr));
        Assert.Equal(0, code);
        Assert.True(stdout.Tries > 0);          // the summary was tried, and dropped
        var saved = PreferenceStore.Open(PrefFile);
        Assert.Equal(4, saved.GetInt("TotalLevelsToUnlock"));
        Assert.True(saved.GetInt("StarsGainedInEachLevel3") > 0);
    }

    [Fact]
    public void ASaveThatFailsWhileStandardErrorIsOnAFullDiskKeepsTheRunGoing()
    {
        var folder = Path.Combine(_dir, "data");
        var stdout = new StringWriter();
        int code = WithConsoleError(new Unwritable(false), () => DesktopApp.Run(new[] { "--headless", "--frames", "30", "--data-dir", folder },
            stdout, new Unwritable(false), r =>
            {
                GameContent.Register(r);
                var breaker = new SceneObject("Breaker");
                breaker.AddComponent<FolderBreaker>().Folder = folder;
                breaker.MakePersistent();
            }));
        Assert.Equal(DesktopApp.ProgressNotSaved, code);
        using var doc = JsonDocument.Parse(stdout.ToString());
        Assert.Equal(30, doc.RootElement.GetProperty("frames").GetInt64());
        Assert.False(doc.RootElement.GetProperty("progressSaved").GetBoolean());
        Assert.True(Log.Contains("Preferences: cannot save", LogLevel.Error));
    }

    // ---------- many runs in one process

    static int LanguageHandlers()
    {
        var field = typeof(Switchback.Game.Localization.languageSetup).GetField(nameof(Switchback.Game.Localization.languageSetup.languageSetupEvent),
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        return (field.GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;
    }

    static long Heap()
    {
        // a menu run prepares the current level's scene after its first frame; on a busy machine that bake may
        // still be filling its once-a-process caches after the run has ended
        Assert.True(SpinWait.SpinUntil(() => !Runtime.IdleWorkInFlight, TimeSpan.FromMinutes(2)), "idle work never ended");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void RunAfterRunInOneProcessNeitherHandlersNorTheHeapGrow()
    {
        int Once()
        {
            // the menu, whose pages carry most of the game's localized texts
            var (code, _, err) = Run(new[] { "--headless", "--scene", "MenuScene", "--frames", "20", "--data-dir", _dir });
            Assert.True(code == 0, err);
            return LanguageHandlers();
        }
        // the first runs fill the process's caches (fonts, baked content), which are kept on purpose
        for (int i = 0; i < 6; i++) Once();
        int handlers = LanguageHandlers();
        long heap = Heap();
        const int More = 20;
        var counts = Enumerable.Range(0, More).Select(_ => Once()).ToList();
        long grown = Heap() - heap;
        Assert.True(counts.All(c => c == handlers), $"handlers after each run: {handlers}, then {string.Join(", ", counts)}");
        // each run's scene graph goes with it: what is left is the last run's, and a little noise
        Assert.True(grown < 8L << 20, $"the heap grew {grown / 1e6:0.0} MB over {More} runs");
        // and a run's scenes ending take their handlers along, as a Retry or Next does within a run
        Runtime.Current.End();
        Assert.Equal(0, LanguageHandlers());
    }

    // ---------- the screenshot's folder

    [Theory]
    // file (under the test folder unless absolute), null when it can be written, else a word of the reason; folder made
    [InlineData("shot.png", null, null)]
    [InlineData("new/shot.png", null, "new")]                        // the last folder is made
    [InlineData("new/deeper/shot.png", "nor does its parent", null)]  // a whole tree is not
    [InlineData("a-file/shot.png", "is a file", null)]
    [InlineData("a-folder", "is a folder", null)]
    [InlineData("/switchback-no-such-folder/shot.png", "only made inside", null)]  // not at the root, even as root
    public void AScreenshotFolderIsMadeOnlyWhereItIsSafe(string file, string? reason, string? made)
    {
        File.WriteAllText(Path.Combine(_dir, "a-file"), "");
        Directory.CreateDirectory(Path.Combine(_dir, "a-folder"));
        var before = Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories).Order().ToList();
        string path = Path.IsPathRooted(file) ? file : Path.Combine(_dir, file);

        var why = ScreenshotFolder.Prepare(path);

        if (reason == null) Assert.Null(why);
        else Assert.Contains(reason, why);
        if (made != null) before.Add(Path.Combine(_dir, made));
        Assert.Equal(before.Order(), Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories).Order());
        Assert.False(Directory.Exists("/switchback-no-such-folder"));
    }
}
