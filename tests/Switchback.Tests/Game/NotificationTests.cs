/*
 * Runs the reminder service against a real file in a temporary folder and a hand-set clock. A test
 * calls Run to start the app, then Manager to add the component that schedules its reminders, and
 * reads the service's channels and pending list. Calling Run again on the same folder stands for a
 * restart, so what the second service knows can only come from the saved file. The Recorder passed
 * to Run takes the place of both the in-game display and the desktop notifier. Runtime and Log are
 * static, so Log is cleared before a test looks for lines of its own.
 */
using System.Runtime.InteropServices;
using Switchback.Content;
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Game.Ads;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>The reminders: their channel, identifiers and fire times, kept in the data folder across runs and shown
/// when due.</summary>
public class NotificationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the Guid gives every case a
    /// folder of its own and no schedule leaks from one to the next.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), $"switchback-notify-{Guid.NewGuid():N}");
    static readonly DateTime Start = new(2026, 12, 24, 15, 30, 0);

    public NotificationTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Runs after each case. The runtime is reset before the folder its service was writing to is
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        Runtime.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Stands in for both ways of showing a reminder. The two lists stay apart, so a test can tell
    /// which route a reminder took.
    /// </summary>
    sealed class Recorder : INotificationPresenter, IDesktopNotifier
    {
        public readonly List<string> InGame = new(), OnDesktop = new();
        public bool DesktopWorks = true;
        public void Show(string title, string text) => InGame.Add(text);
        /// <summary>
        /// A refused reminder is not recorded and false is returned, which is the caller's cue to
        /// show it in the game instead.
        /// </summary>
        public bool Send(string title, string text) { if (DesktopWorks) OnDesktop.Add(text); return DesktopWorks; }
    }

    /// <summary>A fresh run of the app at <paramref name="now"/> with its service on the test's data folder.</summary>
    (Runtime Rt, LocalNotificationService Service) Run(DateTime now, Recorder shown, bool desktop = false)
    {
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        // The file name is the same on each call, so a later run reads what an earlier one saved.
        // The clock is set in the callback, in time for the overdue check at creation, and stands
        // still at now until a test replaces Now.
        var service = LocalNotificationService.Create(Path.Combine(_folder, LocalNotificationService.FileName), shown,
            desktop ? shown : null, s => s.Now = () => now);
        return (rt, service);
    }

    /// <summary>
    /// The fields are filled inside the AddComponent callback because scheduling happens as the
    /// component is added: the tests read Pending right afterwards, without running a frame.
    /// </summary>
    static NotificationManager Manager(string name, params (string Message, int Hours)[] reminders) =>
        new SceneObject(name).AddComponent<NotificationManager>(n =>
        {
            n._gameName = "Switchback";
            n._notifications = reminders.Select(r => (Notification?)new Notification { Message = r.Message, Delay = r.Hours }).ToArray();
        });

    [Fact]
    public void TwoRemindersOf24And72HoursAreScheduledAsOneAndTwoOnTheGamesChannel()
    {
        var (_, service) = Run(Start, new Recorder());
        Manager("Reminders", ("tomorrow", 24), ("in three days", 72));
        var channel = Assert.Single(service.Channels);
        Assert.Equal(new NotificationChannel("channel_id", "Default Channel", "Generic notifications", 4), channel);
        // Identifiers are the position in the list plus one, and the delay in hours is added to
        // the clock: 24 hours gives Start plus one day under identifier 1, 72 hours gives Start
        // plus three days under 2.
        Assert.Equal(new[]
        {
            new ScheduledNotification(1, "channel_id", "Switchback", "tomorrow", Start.AddDays(1)),
            new ScheduledNotification(2, "channel_id", "Switchback", "in three days", Start.AddDays(3)),
        }, service.Pending);
    }

    [Fact]
    public void AnEmptyListRegistersTheChannelAndAMissingEntryStopsTheRestAfterTheOnesBeforeIt()
    {
        var (_, service) = Run(Start, new Recorder());
        Manager("None");
        Assert.Single(service.Channels);
        Assert.Empty(service.Pending);

        Log.Clear();
        // The gap sits in the middle of the list, so the test can tell stopping from skipping:
        // "first" is scheduled, and "third" is not, although it is a valid entry.
        new SceneObject("Broken").AddComponent<NotificationManager>(n =>
            n._notifications = new Notification?[] { new() { Message = "first", Delay = 1 }, null, new() { Message = "third", Delay = 3 } });
        Assert.Equal(new[] { "first" }, service.Pending.Select(p => p.Text));
        // No _gameName is set on this component, so the title is its default.
        Assert.Equal("Test", service.Pending[0].Title);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("reminder 1 is missing"));
    }

    [Fact]
    public void TheScheduleIsKeptAcrossRunsAndEveryStartSchedulesTheSameIdentifiersAfresh()
    {
        var shown = new Recorder();
        Run(Start, shown);
        Manager("Reminders", ("tomorrow", 24), ("in three days", 72));

        // the next start, an hour later: nothing due yet; the same two identifiers, counted from now
        var (_, service) = Run(Start.AddHours(1), shown);
        Assert.Equal(new[] { 1, 2 }, service.Pending.Select(p => p.Id));
        // Read before Manager runs, so this is the time saved by the first run: still 24 hours
        // after the first start.
        Assert.Equal(Start.AddDays(1), service.Pending[0].FireTime);
        Manager("Reminders", ("tomorrow", 24), ("in three days", 72));
        // Scheduling an identifier again replaces its entry instead of adding one. Counted from
        // the second start, 1 + 24 gives 25 hours and 1 + 72 gives 73.
        Assert.Equal(new[] { Start.AddHours(25), Start.AddHours(73) }, service.Pending.Select(p => p.FireTime));
        Assert.Empty(shown.InGame);

        // A third start without a Manager shows that the replaced times reached the file, and that
        // registering the same channel twice left one.
        var (_, reread) = Run(Start.AddHours(2), shown);
        Assert.Equal(new[] { Start.AddHours(25), Start.AddHours(73) }, reread.Pending.Select(p => p.FireTime));
        Assert.Single(reread.Channels);
    }

    [Fact]
    public void RemindersThatFellDueWhileTheGameWasClosedAreShownInTheGameAtTheNextStart()
    {
        var shown = new Recorder();
        Run(Start, shown, desktop: true);
        Manager("Reminders", ("tomorrow", 24), ("in three days", 72));

        // After 30 hours the 24-hour reminder is overdue and the 72-hour one is not. Run comes
        // before Manager, so the overdue one must be picked out before identifier 1 is scheduled
        // again.
        var (rt, service) = Run(Start.AddHours(30), shown, desktop: true);
        Manager("Reminders", ("tomorrow", 24), ("in three days", 72));   // the start reschedules both
        rt.Frame(1 / 60f);
        Assert.Equal(new[] { "tomorrow" }, shown.InGame);
        // A desktop notifier is present and working here, yet a reminder missed while the game was
        // closed goes only to the in-game display.
        Assert.Empty(shown.OnDesktop);
        Assert.Equal(new[] { 1, 2 }, service.Pending.Select(p => p.Id));
    }

    /// <summary>
    /// The cases are a notifier that accepts, one that refuses, and none at all. The last two must
    /// both end in the game.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void AReminderFallingDueWhileTheGameRunsGoesToTheDesktopsNotifierWhenItTakesIt(bool desktop, bool works)
    {
        var shown = new Recorder { DesktopWorks = works };
        var now = Start;
        var (rt, service) = Run(Start, shown, desktop);
        // Run captured its own copy of the time, so the clock is replaced with one that follows
        // the local variable and can be moved forward below.
        service.Now = () => now;
        Manager("Reminders", ("soon", 1));
        rt.Frame(1 / 60f);
        now = Start.AddMinutes(61);
        // 70 frames are about 1.17 s of game time, so the due check may come somewhat later than
        // the first frame after the clock moves.
        for (int i = 0; i < 70; i++) rt.Frame(1 / 60f);
        Assert.Empty(service.Pending);
        var expected = new[] { "soon" };
        Assert.Equal(desktop && works ? expected : Array.Empty<string>(), shown.OnDesktop);
        Assert.Equal(desktop && works ? Array.Empty<string>() : expected, shown.InGame);
        // delivered once and gone from the file too
        var (_, next) = Run(now, new Recorder());
        Assert.Empty(next.Pending);
    }

    [Fact]
    public void ADamagedFileStartsAnEmptyScheduleAndAnUnknownChannelIsRefused()
    {
        File.WriteAllText(Path.Combine(_folder, LocalNotificationService.FileName), "{ not json");
        Log.Clear();
        var (_, service) = Run(Start, new Recorder());
        Assert.Empty(service.Pending);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("could not be read"));
        // The channel "nowhere" was never registered. The call returns without an exception and
        // leaves the schedule as it was.
        service.Schedule(new ScheduledNotification(5, "nowhere", "t", "x", Start));
        Assert.Empty(service.Pending);
    }

    string ScheduleFile => Path.Combine(_folder, LocalNotificationService.FileName);

    /// <summary>The one line a start logs about the schedule file, at warning level or above; never a stack trace.</summary>
    string OneLineAboutTheFile()
    {
        // Stack trace lines in .NET start with three spaces and "at", so this catches an exception
        // logged in full.
        Assert.DoesNotContain(Log.Lines, l => l.Text.Contains("   at "));
        // Assert.Single fails on two matches as well as on none, and returns the match. Filtering
        // by file name leaves out warnings about other things.
        var line = Assert.Single(Log.Lines, l => l.Level >= LogLevel.Warning && l.Text.Contains(LocalNotificationService.FileName));
        Assert.DoesNotContain('\n', line.Text);
        return line.Text;
    }

    /// <summary>After a bad file: the reminders of this start are scheduled in a new, good file.</summary>
    void TheNextScheduleIsSavedAfresh()
    {
        // The component uses the service of the current run, so a service must have been created
        // on the bad file before this helper is called.
        Manager("Reminders", ("tomorrow", 24));
        // GetAttributes throws when nothing is at the path, so this line also proves that a file
        // was written. Null means neither a folder nor a link.
        Assert.Null(FileKindOf(ScheduleFile));
        var (_, next) = Run(Start, new Recorder());
        Assert.Equal(new[] { "tomorrow" }, next.Pending.Select(p => p.Text));
    }

    static string? FileKindOf(string path) =>
        File.GetAttributes(path).HasFlag(FileAttributes.Directory) ? "folder" : new FileInfo(path).LinkTarget != null ? "link" : null;

    /// <summary>
    /// .NET has no call of its own for making a named pipe in the file system, so the C library's
    /// is used. It returns 0 on success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    /// <summary>
    /// The first four cases are valid JSON of the wrong shape: a missing list, no object at all, or
    /// an array at the top. Only the last fails to parse.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"channels\":null,\"notifications\":[]}")]
    [InlineData("{\"version\":1,\"channels\":[],\"notifications\":null}")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{ not json")]
    public void ABadScheduleFileIsSetAsideWithOneLine(string content)
    {
        File.WriteAllText(ScheduleFile, content);
        Log.Clear();
        var (_, service) = Run(Start, new Recorder());
        Assert.Empty(service.Pending);
        Assert.Empty(service.Channels);
        var line = OneLineAboutTheFile();
        Assert.Contains("could not be read", line);
        Assert.Contains("set aside", line);
        // kept for a look, under a name of its own
        Assert.Equal(content, File.ReadAllText(ScheduleFile + ".corrupt-1"));
        TheNextScheduleIsSavedAfresh();
    }

    [Theory]
    [InlineData("a named pipe")]
    [InlineData("a folder")]
    [InlineData("a link to /dev/urandom")]
    [InlineData("a link to /dev/zero")]
    [InlineData("too big")]
    public void ASpecialOrHugeScheduleFileIsNeverReadAndStartUpGoesOnAtOnce(string what)
    {
        // On other systems the case passes without checking anything, since it needs mkfifo and
        // the /dev files.
        if (!OperatingSystem.IsLinux()) return;
        switch (what)
        {
            // 0x1B6 is octal 666, read and write for everyone before the process's umask; C# has
            // no octal literals.
            case "a named pipe": Assert.Equal(0, mkfifo(ScheduleFile, 0x1B6)); break;
            case "a folder": Directory.CreateDirectory(ScheduleFile); break;
            case "a link to /dev/urandom": File.CreateSymbolicLink(ScheduleFile, "/dev/urandom"); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(ScheduleFile, "/dev/zero"); break;
            case "too big":
                // SetLength makes the file one byte longer than the limit without writing that
                // much data. The single byte goes to the beginning, so the length stays the same.
                using (var big = File.Create(ScheduleFile)) { big.SetLength(LocalNotificationService.MaxFileBytes + 1); big.WriteByte((byte)' '); }
                break;
        }
        Log.Clear();
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        LocalNotificationService? service = null;
        // Opening a pipe that has no writer blocks, and /dev/zero never ends. Creating the service
        // on a thread of its own lets the test report such a hang instead of hanging with it.
        var start = new Thread(() => service = LocalNotificationService.Create(ScheduleFile, new Recorder(), null, s => s.Now = () => Start))
        {
            // A background thread does not keep the test process alive if it stays stuck.
            IsBackground = true,
        };
        start.Start();
        bool started = start.Join(TimeSpan.FromSeconds(5));
        if (!started && what == "a named pipe")
        {
            // a start stuck in the pipe's open: give it a writer, so the test can end
            using (var writer = new FileStream(ScheduleFile, FileMode.Open, FileAccess.Write)) writer.WriteByte((byte)'{');
            start.Join();
        }
        Assert.True(started, $"start-up waited on {what} for more than 5 s");
        Assert.Empty(service!.Pending);
        var line = OneLineAboutTheFile();
        Assert.Contains("set aside", line);
        // Folders and links are listed here too, so this holds for each case: the bad entry was
        // moved to exactly one new name beside the old one.
        Assert.Single(Directory.GetFileSystemEntries(_folder, LocalNotificationService.FileName + ".*"));
        TheNextScheduleIsSavedAfresh();
        GC.KeepAlive(rt);
    }

    [Fact]
    public void TheStartUpSceneSchedulesTheGamesRemindersAndTheToastShowsOneAtATime()
    {
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        GameContent.Register(rt);
        var service = NotificationToastLayout.Install(_folder, null);
        rt.Scenes.LoadNow(GameContent.StartupScene);
        Assert.Equal(Switchback.Content.Scenes.StartupScene.Reminders.Length, service.Pending.Count);
        Assert.All(service.Pending, p => Assert.Equal("Switchback", p.Title));
        Assert.True(File.Exists(Path.Combine(_folder, LocalNotificationService.FileName)));

        var toast = SceneObject.FindComponent<NotificationToast>()!;
        toast.Show("a", "first");
        // A second toast while one is showing waits its turn, so "a" stays up.
        toast.Show("b", "second");
        Assert.Equal("a", toast.Showing);
        // 362 frames are just over 6 s, enough for one toast to run out and not for two. The same
        // wait again empties the queue.
        for (int i = 0; i < 6 * 60 + 2; i++) rt.Frame(1 / 60f);
        Assert.Equal("b", toast.Showing);
        for (int i = 0; i < 6 * 60 + 2; i++) rt.Frame(1 / 60f);
        Assert.Null(toast.Showing);
    }
}
