/*
 * Puts obstacles where the preference store keeps its primary, backup and temp files, and checks
 * what opening and saving do about them. A copy that cannot be read must make Open throw and leave
 * the folder as it was, while an obstacle at the temp or backup path must not stop a save. Damaged
 * copies are kept as numbered evidence files. The last test drives a whole runtime through a spell
 * of failing saves and back, watching the notice on screen.
 */
using System.Runtime.InteropServices;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

/// <summary>The store's files as a careless system leaves them: in the way, unreadable, special, damaged again and again.</summary>
public class PrefsHostileTests : PrefsFolderTest
{
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);

    static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    /// <summary>Puts <paramref name="what"/> at <paramref name="file"/>; false when this machine cannot make it.</summary>
    static bool PlaceObstacle(string file, string what)
    {
        // The obstacle takes the place of the existing copy; mkfifo, the link and CreateNew would
        // all fail if a file were still there.
        File.Delete(file);
        switch (what)
        {
            case "directory":
                Directory.CreateDirectory(file);
                File.WriteAllText(Path.Combine(file, "inside.txt"), "someone's");
                return true;
            case "fifo":
                if (!OperatingSystem.IsLinux()) return false;
                Assert.Equal(0, mkfifo(file, 0x180));
                UnblockReaderLater(file);
                return true;
            case "link to an endless device":
                if (!File.Exists("/dev/zero")) return false;
                File.CreateSymbolicLink(file, "/dev/zero");
                return true;
            case "far too large":
                // One byte over the limit is the smallest size that counts as too large, and
                // SetLength reaches it without writing any content.
                using (var fs = new FileStream(file, FileMode.CreateNew)) fs.SetLength(PreferenceStore.MaxFileBytes + 1);
                return true;
            case "no permission":
                // root reads everything: this case only means something for a normal user
                if (!OperatingSystem.IsLinux() || IsRoot) return false;
                File.WriteAllText(file, "intact, for all we know");
                File.SetUnixFileMode(file, UnixFileMode.None);
                return true;
            default: throw new ArgumentException(what);
        }
    }

    // a reader stuck opening the FIFO (the fault) is let go after a while, so the test fails instead of hanging
    static void UnblockReaderLater(string fifo)
    {
        // Opening and closing the write end gives a waiting reader an empty stream instead of an
        // endless wait. As a background thread it does not keep the test process alive if the test
        // ends before the three seconds are up.
        new Thread(() =>
        {
            var until = DateTime.UtcNow.AddSeconds(3);
            while (DateTime.UtcNow < until)
            {
                int fd = open(fifo, 0x1 | 0x800); // O_WRONLY | O_NONBLOCK: succeeds only while a reader waits
                if (fd >= 0) { close(fd); return; }
                Thread.Sleep(50);
            }
        }) { IsBackground = true }.Start();
    }

    /// <summary>
    /// Sorted because the file system promises no order, and recursive so that the contents of an
    /// obstacle directory count too. It compares names only; contents are checked separately.
    /// </summary>
    static string[] Listing(string dir) =>
        Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order().ToArray();

    [Theory]
    [InlineData("primary", "directory")]
    [InlineData("primary", "fifo")]
    [InlineData("primary", "link to an endless device")]
    [InlineData("primary", "far too large")]
    [InlineData("primary", "no permission")]
    [InlineData("backup", "directory")]
    [InlineData("backup", "fifo")]
    [InlineData("backup", "no permission")]
    public void ACopyThatCannotBeReadIsNotDamageAndNothingIsWritten(string which, string what)
    {
        WriteTwoGenerations();
        // the backup only matters when the primary is damaged
        if (which == "backup") File.WriteAllBytes(PrefFile, Damage(File.ReadAllBytes(PrefFile), "byte flipped"));
        string target = which == "primary" ? PrefFile : BackupFile;
        // Where the machine cannot make the obstacle, the case ends here and counts as passed.
        if (!PlaceObstacle(target, what)) return;
        // A successful Open leaves no temp file behind, as the crash test checks. A refused one
        // must not touch it, so its survival shows that nothing was cleaned up early.
        File.WriteAllText(TempFile, "another save in flight");
        var before = Listing(Dir);
        var other = which == "primary" ? File.ReadAllBytes(BackupFile) : File.ReadAllBytes(PrefFile);

        var e = Assert.Throws<PreferenceStoreUnavailableException>(() => Quietly(() => PreferenceStore.Open(PrefFile)));

        Assert.Contains(target, e.Message);
        // The message has to stay on one line.
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal(before, Listing(Dir));
        Assert.Equal(other, which == "primary" ? File.ReadAllBytes(BackupFile) : File.ReadAllBytes(PrefFile));
        Assert.Equal("another save in flight", File.ReadAllText(TempFile));
    }

    [Theory]
    [InlineData("temp", "empty directory")]
    [InlineData("temp", "directory with a file")]
    [InlineData("temp", "link to a file elsewhere")]
    [InlineData("backup", "empty directory")]
    [InlineData("backup", "directory with a file")]
    public void SomethingInTheWayOfTheTempOrBackupFileDoesNotBlockSaving(string where, string what)
    {
        WriteTwoGenerations();
        // Opened before the obstacle is placed, so it is the save that runs into it and not the
        // opening.
        var s = PreferenceStore.Open(PrefFile);
        string path = where == "temp" ? TempFile : BackupFile;
        var elsewhere = Path.Combine(Dir, "elsewhere.txt");
        File.Delete(path);
        switch (what)
        {
            case "empty directory": Directory.CreateDirectory(path); break;
            case "directory with a file":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "keep.txt"), "keep me");
                break;
            case "link to a file elsewhere":
                File.WriteAllText(elsewhere, "not the store's");
                File.CreateSymbolicLink(path, elsewhere);
                break;
        }

        s.SetInt("coins", 300);
        // EndOfFrame does the saving. Quietly expects a function with a result, hence the unused
        // 0.
        Quietly(() => { s.EndOfFrame(); return 0; });

        Assert.False(s.SaveFailing, s.SaveProblem);
        Assert.Equal(300, PreferenceStore.Open(PrefFile).GetInt("coins"));
        // Path.Exists also sees directories, which File.Exists would report as absent.
        Assert.False(Path.Exists(TempFile));
        // The save moves the former primary, with 200 coins, into the backup's place even though
        // something stood there.
        if (where == "backup") Assert.Equal(200, PreferenceStore.Open(BackupFile).GetInt("coins"));
        // nothing of anyone else's is lost or written through
        if (what == "directory with a file")
            Assert.Equal("keep me", File.ReadAllText(Path.Combine(path + ".in-the-way-1", "keep.txt")));
        if (what == "link to a file elsewhere") Assert.Equal("not the store's", File.ReadAllText(elsewhere));
    }

    [Fact]
    public void EveryDamagedCopyIsKeptUpToASmallNumber()
    {
        WriteTwoGenerations();
        var damaged = new List<byte[]>();
        // Two rounds more than are kept, so the oldest two copies have to be dropped.
        for (int i = 0; i < PreferenceStore.KeptEvidence + 2; i++)
        {
            // a different damage each time, so each kept copy can be told apart
            var bytes = File.ReadAllBytes(PrefFile);
            // Flips one bit, at a different offset each round, in the file the previous round's
            // save has just written.
            bytes[i + 30] ^= 0x20;
            File.WriteAllBytes(PrefFile, bytes);
            damaged.Add(bytes);
            var s = Quietly(() => PreferenceStore.Open(PrefFile));
            s.SetInt("round", i + 1);
            Quietly(() => { s.EndOfFrame(); return 0; });
            Assert.False(s.SaveFailing);
        }

        var kept = Directory.GetFiles(Dir, "preferences.dat.corrupt*").Order().ToArray();
        Assert.Equal(PreferenceStore.KeptEvidence, kept.Length);
        // the newest ones stay, each with its own content
        for (int k = 0; k < PreferenceStore.KeptEvidence; k++)
        {
            // Numbers start at 1 and are not reused. With two rounds beyond the limit, n is k + 3,
            // so the files left start at corrupt-3, whose bytes are damaged[2].
            int n = damaged.Count - PreferenceStore.KeptEvidence + k + 1;
            Assert.Equal(damaged[n - 1], File.ReadAllBytes($"{PrefFile}.corrupt-{n}"));
        }
    }

    sealed class Earner : Behaviour
    {
        /// <summary>
        /// Changes a value in every frame, so there is always something to save, and the total
        /// equals the number of frames run.
        /// </summary>
        public override void FrameUpdate() => Prefs.SetInt("coins", Prefs.GetInt("coins") + 1);
    }

    [Fact]
    public void EveryScreenShowsANoticeWhileProgressCannotBeSaved()
    {
        var folder = Path.Combine(Dir, "data");
        var rt = Runtime.Reset(new RuntimeOptions { PreferenceFile = Path.Combine(folder, "preferences.dat"), RethrowHookErrors = true });
        rt.Scenes.Register("Any", _ => new SceneObject("Earner").AddComponent<Earner>());
        rt.Scenes.LoadNow("Any");
        bool Shown() => rt.Gui.Labels.Any(l => l.Text == SaveNotice.Text);

        rt.Frame(0.02f);
        Assert.False(Shown());

        Directory.Delete(folder, recursive: true);
        // With a plain file where the folder was, nothing can be created under that path and
        // saving fails.
        File.WriteAllText(folder, "not a folder");
        Quietly(() => { rt.Frame(0.02f); rt.Frame(0.02f); return 0; });
        Assert.True(Shown());
        var notice = rt.Gui.Labels.Single(l => l.Text == SaveNotice.Text);
        Assert.True(notice.Background.A > 0);
        Assert.InRange(notice.Width, 1, rt.Screen.Width);

        // the game keeps running all along, and the notice goes once a save works again
        File.Delete(folder);
        Directory.CreateDirectory(folder);
        rt.Frame(0.02f);
        rt.Frame(0.02f);
        Assert.False(Shown());
        // One frame before the failure, two during it and two after make 5: coins earned while
        // saving failed stayed in memory and reached the file later.
        Assert.Equal(5, PreferenceStore.Open(Path.Combine(folder, "preferences.dat")).GetInt("coins"));
    }
}
