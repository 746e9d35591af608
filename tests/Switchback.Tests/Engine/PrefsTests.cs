/*
 * Checks that `PreferenceStore` keeps ints and strings through normal saves, damaged files and
 * failed writes. The base class gives each test its own folder and can write two generations with
 * different values, so the number read back (200 or 100) tells whether the primary or the backup
 * was used. Tests change a store, call `EndOfFrame` or `Flush`, then open a second store on the
 * same path, which shows what reached the disk and not just what is in memory. The damage tests
 * alter the files between those steps and also read `Log`, where a fallback is a warning and a
 * total loss is an error. A separate class checks how the default folder is chosen from
 * environment variables.
 */
using System.Text;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

/// <summary>A fresh folder per test, removed afterwards; the log is cleared so each test sees only its own lines.</summary>
public abstract class PrefsFolderTest : IDisposable
{
    protected readonly string Dir;
    protected string PrefFile => Path.Combine(Dir, "preferences.dat");
    protected string BackupFile => PrefFile + ".bak";
    protected string TempFile => PrefFile + ".tmp";

    protected PrefsFolderTest()
    {
        Dir = Directory.CreateTempSubdirectory("switchback-prefs-").FullName;
        Log.Clear();
    }

    public void Dispose()
    {
        // Must come before the folder is deleted: replacing the runtime saves pending preference
        // changes, and that save still needs its folder.
        Runtime.Reset();
        // A folder that can't be removed because of an I/O error must not turn a passed test into
        // a failed one. Other exception types still get through.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>Primary holds coins 200 / lang "de"; the backup holds the write before: coins 100 / lang "fr".</summary>
    protected void WriteTwoGenerations()
    {
        var s = PreferenceStore.Open(PrefFile);
        s.SetInt("coins", 100);
        s.SetString("lang", "fr");
        // Written only once, so both generations hold it. The value is 10^19, above the largest
        // `long` (about 9.22 * 10^18), so it survives only if it is kept as text and not parsed as
        // a number.
        s.SetString("trains", "10000000000000000000");
        // The first save creates the primary. The second one below moves that content to the
        // backup, so both `EndOfFrame` calls are needed to get two generations.
        s.EndOfFrame();
        s.SetInt("coins", 200);
        s.SetString("lang", "de");
        s.EndOfFrame();
        Assert.True(File.Exists(BackupFile));
        // Drops what the setup logged, so later log checks see only the lines of the reopening
        // under test.
        Log.Clear();
    }

    protected static void AssertFirstGeneration(PreferenceStore s)
    {
        Assert.Equal(100, s.GetInt("coins"));
        Assert.Equal("fr", s.GetString("lang"));
        Assert.Equal("10000000000000000000", s.GetString("trains"));
    }

    /// <summary>
    /// Returns a new array and leaves `good` as it was. "byte flipped" changes one bit in the
    /// middle byte. "trailer cut" starts its backward search at `Length - 2` to skip the final
    /// newline, then keeps everything up to the newline before it: for "a\nb\n" the search starts
    /// at index 2, finds index 1 and keeps the 2 bytes "a\n". An unknown name throws, so a
    /// misspelled case can't pass as undamaged.
    /// </summary>
    protected static byte[] Damage(byte[] good, string how) => how switch
    {
        "byte flipped" => good.Select((b, i) => i == good.Length / 2 ? (byte)(b ^ 0x04) : b).ToArray(),
        "truncated to half" => good[..(good.Length / 2)],
        "last byte cut" => good[..^1],
        "trailer cut" => good[..(Array.LastIndexOf(good, (byte)'\n', good.Length - 2) + 1)],
        "empty" => Array.Empty<byte>(),
        "zero filled" => new byte[good.Length],
        "entry appended" => good.Concat(Encoding.UTF8.GetBytes("i\tcoins\t999999\n")).ToArray(),
        "not utf-8" => good.Select((b, i) => i == good.Length / 2 ? (byte)0xff : b).ToArray(),
        _ => throw new ArgumentException(how),
    };

    /// <summary>Opening a damaged store logs one warning per file; keep the test output readable.</summary>
    protected static T Quietly<T>(Func<T> body)
    {
        var echo = Log.EchoLevel;
        // Raises only the echo threshold. Lines are still recorded in `Log.Lines`, which the
        // callers check after this returns.
        Log.EchoLevel = (LogLevel)99;
        try { return body(); }
        finally { Log.EchoLevel = echo; }
    }
}

public class PrefsTests : PrefsFolderTest
{
    PreferenceStore Make(bool onFile) => onFile ? PreferenceStore.Open(PrefFile) : PreferenceStore.InMemory();

    /// <summary>
    /// Builds a new store from the file, so nothing held in memory by an earlier store can hide a
    /// bad save.
    /// </summary>
    PreferenceStore Reopen() => PreferenceStore.Open(PrefFile);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MissingKeysReadAsZeroAndEmptyAndAreNotCreatedByReading(bool onFile)
    {
        var s = Make(onFile);
        Assert.Equal(0, s.GetInt("CoinsAvalaibleInGame"));
        Assert.Equal("", s.GetString("UnlockedTrainString"));
        Assert.False(s.HasKey("CoinsAvalaibleInGame"));
        Assert.False(s.HasKey("UnlockedTrainString"));
        // Reading a missing key must not count as a change, or merely looking at preferences would
        // cause a write at the end of the frame.
        Assert.False(s.HasUnsavedChanges);

        s.SetInt("n", 7);
        s.SetString("t", "x");
        // A key holds one type at a time. Asking for the other type gives that type's default and
        // doesn't convert, so 7 reads as "" and not "7".
        Assert.Equal("", s.GetString("n"));
        Assert.Equal(0, s.GetInt("t"));
        s.DeleteKey("n");
        Assert.False(s.HasKey("n"));
        Assert.Equal(0, s.GetInt("n"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WritingOneTypeOverTheOtherReplacesTheKeyOnDiskToo(bool intOverString)
    {
        var s = PreferenceStore.Open(PrefFile);
        if (intOverString) s.SetString("k", "text"); else s.SetInt("k", 9);
        // Saves the first type before it is replaced, so the second save has to replace an entry
        // that already exists on disk.
        s.EndOfFrame();
        if (intOverString) s.SetInt("k", 5); else s.SetString("k", "text");
        s.EndOfFrame();

        // The same checks run on the live store and on a reloaded one, so an old entry left in the
        // file under the other type would show up.
        foreach (var store in new[] { s, Reopen() })
        {
            Assert.True(store.HasKey("k"));
            Assert.Equal(intOverString ? 5 : 0, store.GetInt("k"));
            Assert.Equal(intOverString ? "" : "text", store.GetString("k"));
        }
    }

    /// <summary>
    /// Strings chosen to break a line-based, tab-separated, escaped text format: separators, text
    /// that already looks like an escape, control characters, and surrogates without a partner,
    /// which plain UTF-8 encoding would replace. Two entries imitate lines of the file itself, and
    /// the last one is long and multi-byte.
    /// </summary>
    static readonly string[] Awkward =
    {
        "",
        " ",
        "tab\tinside",
        "new\nline",
        "cr\r\nlf\r",
        "back\\slash",
        "\\n is not a line end",
        "\\",
        "ends with backslash\\",
        "\\u0041 is not an A",
        "ünïcødé 日本語 مرحبا 🚂🚃",
        "\0nul \u0001\u001f\u007f controls",
        "lone \ud800 high",
        "lone \udc00 low",
        "\udc00\ud800 reversed pair",
        "\ufeffbom \u2028 separator \uffff",
        "x\ni\tcoins\t999\nend\t0\t0000",
        "switchback-preferences\t1\n",
        new string('é', 100_000),
    };

    public static TheoryData<string> AwkwardStrings() => new(Awkward);

    [Theory]
    [MemberData(nameof(AwkwardStrings))]
    public void AwkwardStringsSurviveTheFileAsKeysAndValues(string text)
    {
        var s = PreferenceStore.Open(PrefFile);
        s.SetString(text, text);
        s.SetString("value", text);
        // The suffix keeps the int under a key of its own. Under `text` alone it would replace the
        // string written above.
        s.SetInt(text + "#n", int.MinValue);
        s.SetInt("max", int.MaxValue);
        s.EndOfFrame();

        var r = Reopen();
        Assert.Equal(text, r.GetString(text));
        Assert.Equal(text, r.GetString("value"));
        Assert.Equal(int.MinValue, r.GetInt(text + "#n"));
        Assert.Equal(int.MaxValue, r.GetInt("max"));
        // One awkward string contains a line that looks like an entry for `coins`. If its newline
        // were written raw, the reload would find that key.
        Assert.False(r.HasKey("coins"));
        Assert.DoesNotContain(Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AllAwkwardStringsTogetherRoundTripExactly()
    {
        var all = Awkward;
        var s = PreferenceStore.Open(PrefFile);
        // Each string is a key whose value is the next string, and the modulo wraps the last one
        // round to the first, so mixed-up entries are noticed. The "i" prefix keeps the int keys
        // apart from the string keys, and `i - 3` runs through negative numbers, zero and positive
        // numbers.
        for (int i = 0; i < all.Length; i++) { s.SetString(all[i], all[(i + 1) % all.Length]); s.SetInt("i" + all[i], i - 3); }
        s.Flush();

        var r = Reopen();
        for (int i = 0; i < all.Length; i++)
        {
            Assert.Equal(all[(i + 1) % all.Length], r.GetString(all[i]));
            Assert.Equal(i - 3, r.GetInt("i" + all[i]));
        }
    }

    [Theory]
    [InlineData("byte flipped")]
    [InlineData("truncated to half")]
    [InlineData("last byte cut")]
    [InlineData("trailer cut")]
    [InlineData("empty")]
    [InlineData("zero filled")]
    [InlineData("entry appended")]
    [InlineData("not utf-8")]
    [InlineData("deleted")]
    public void DamagedPrimaryFallsBackToTheBackupWithAWarning(string how)
    {
        WriteTwoGenerations();
        // Deletion has its own branch because `Damage` only turns bytes into other bytes and can't
        // express a missing file.
        if (how == "deleted") File.Delete(PrefFile);
        else File.WriteAllBytes(PrefFile, Damage(File.ReadAllBytes(PrefFile), how));

        var s = Quietly(Reopen);

        AssertFirstGeneration(s);
        // The space after the path matters: the backup's path starts with the same text, so
        // without it a warning about the backup alone would also match.
        Assert.True(Log.Contains(PrefFile + " ", LogLevel.Warning));
        Assert.True(Log.Contains("using the backup", LogLevel.Warning));
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void EveryTruncationAndEverySingleBitFlipIsDetected()
    {
        WriteTwoGenerations();
        var good = File.ReadAllBytes(PrefFile);
        Quietly(() =>
        {
            // Stops one short of the full length, since the complete file is valid. Reading 100
            // means the backup was used, while 200 would mean the shortened primary was accepted.
            for (int len = 0; len < good.Length; len++)
            {
                File.WriteAllBytes(PrefFile, good[..len]);
                var s = Reopen();
                Assert.True(s.GetInt("coins") == 100, $"truncation to {len} of {good.Length} bytes was accepted");
            }
            for (int i = 0; i < good.Length; i++)
            {
                var bad = (byte[])good.Clone();
                // Changes one bit per byte and moves the bit along with the index: byte 0 gets
                // 0x01, byte 7 gets 0x80 and byte 8 starts again at 0x01.
                bad[i] ^= (byte)(1 << (i % 8));
                File.WriteAllBytes(PrefFile, bad);
                var s = Reopen();
                Assert.True(s.GetInt("coins") == 100, $"bit flip at byte {i} was accepted");
            }
            // `Quietly` takes a function with a result, so the block returns a value nobody uses.
            return 0;
        });
        // With the good bytes back, 200 is read again. This shows that the fallbacks came from the
        // damage and that the repeated opens left the primary usable.
        File.WriteAllBytes(PrefFile, good);
        Assert.Equal(200, Reopen().GetInt("coins"));
    }

    [Theory]
    [InlineData("empty", "byte flipped")]
    [InlineData("truncated to half", "deleted")]
    [InlineData("deleted", "zero filled")]
    public void NoGoodCopyStartsEmptyWithAnErrorAndKeepsTheEvidenceUntilARealWrite(string primaryDamage, string backupDamage)
    {
        WriteTwoGenerations();
        void DamageFile(string file, string how)
        {
            if (how == "deleted") File.Delete(file);
            else File.WriteAllBytes(file, Damage(File.ReadAllBytes(file), how));
        }
        DamageFile(PrefFile, primaryDamage);
        DamageFile(BackupFile, backupDamage);
        // Null stands for a deleted file, which has no bytes to compare later. The file listing
        // below covers that case by showing that the file wasn't recreated.
        byte[]? primaryBytes = File.Exists(PrefFile) ? File.ReadAllBytes(PrefFile) : null;
        byte[]? backupBytes = File.Exists(BackupFile) ? File.ReadAllBytes(BackupFile) : null;
        // Sorted because `GetFiles` promises no order, and the later comparison goes by position.
        var before = Directory.GetFiles(Dir).Order().ToArray();

        var s = Quietly(Reopen);
        Assert.False(s.HasKey("coins"));
        Assert.Equal(0, s.GetInt("coins"));
        Assert.True(Log.Contains("no readable copy", LogLevel.Error));

        // reading and quiet frames leave the damaged files exactly as they were
        s.GetInt("coins");
        // Deleting a key that isn't there is no change, so the two frames that follow have nothing
        // to save.
        s.DeleteKey("coins");
        s.EndOfFrame();
        s.EndOfFrame();
        Assert.Equal(before, Directory.GetFiles(Dir).Order().ToArray());
        if (primaryBytes != null) Assert.Equal(primaryBytes, File.ReadAllBytes(PrefFile));
        if (backupBytes != null) Assert.Equal(backupBytes, File.ReadAllBytes(BackupFile));

        // the first real write saves the new progress and moves the damaged files aside
        s.SetInt("coins", 5);
        s.EndOfFrame();
        Assert.Equal(5, Reopen().GetInt("coins"));
        if (primaryBytes != null) Assert.Equal(primaryBytes, File.ReadAllBytes(PrefFile + ".corrupt-1"));
        if (backupBytes != null) Assert.Equal(backupBytes, File.ReadAllBytes(BackupFile + ".corrupt-1"));

        // and a later write must not rotate anything damaged into the backup
        s.SetInt("coins", 6);
        s.EndOfFrame();
        // The write of 6 made the file with 5 the backup. Damaging the primary must therefore give
        // 5; an error and 0 would mean that a damaged file had been rotated in.
        File.WriteAllBytes(PrefFile, Damage(File.ReadAllBytes(PrefFile), "byte flipped"));
        Assert.Equal(5, Quietly(Reopen).GetInt("coins"));
    }

    [Fact]
    public void AfterFallingBackTheDamagedPrimaryNeverBecomesTheBackup()
    {
        WriteTwoGenerations();
        File.WriteAllBytes(PrefFile, Damage(File.ReadAllBytes(PrefFile), "byte flipped"));
        var s = Quietly(Reopen);
        // Primary 200 is damaged, so the store holds the backup's 100 and now saves 300. The
        // damaged file goes to `.corrupt-1` instead of replacing the backup, which keeps 100.
        s.SetInt("coins", 300);
        s.EndOfFrame();
        Assert.True(File.Exists(PrefFile + ".corrupt-1"));

        // the new primary is lost too: the good first generation must still be there
        File.WriteAllBytes(PrefFile, Damage(File.ReadAllBytes(PrefFile), "empty"));
        Log.Clear();
        var r = Quietly(Reopen);
        AssertFirstGeneration(r);
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void NothingIsWrittenWhenNothingChanged()
    {
        var s = PreferenceStore.Open(PrefFile);
        s.SetInt("a", 1);
        s.SetString("b", "x");
        Assert.True(s.HasUnsavedChanges);
        s.EndOfFrame();
        Assert.False(s.HasUnsavedChanges);
        Assert.True(File.Exists(PrefFile));

        // with the files gone, any write would show up as a new file
        File.Delete(PrefFile);
        // The backup may not exist after a single save. `File.Delete` accepts a missing file as
        // long as the folder is there.
        File.Delete(BackupFile);
        s.EndOfFrame();
        // Setting a key to the value it already has must not mark the store as changed, and even
        // the explicit `Flush` below then writes nothing.
        s.SetInt("a", 1);
        s.SetString("b", "x");
        s.DeleteKey("not there");
        s.Flush();
        s.EndOfFrame();
        Assert.False(s.HasUnsavedChanges);
        Assert.Empty(Directory.GetFiles(Dir));

        s.SetInt("a", 2);
        Assert.True(s.HasUnsavedChanges);
        Assert.Empty(Directory.GetFiles(Dir));
        s.EndOfFrame();
        Assert.Equal(2, Reopen().GetInt("a"));
        // "b" wasn't touched since the files were deleted, so finding it shows that a save writes
        // the whole store and not just the changed keys.
        Assert.Equal("x", Reopen().GetString("b"));
    }

    [Fact]
    public void ALeftoverTempFileIsIgnoredAndRemoved()
    {
        WriteTwoGenerations();
        // a complete-looking temp file with other values, as a crash mid-save could leave
        var other = PreferenceStore.Open(Path.Combine(Dir, "other.dat"));
        other.SetInt("coins", 999);
        other.Flush();
        File.Copy(Path.Combine(Dir, "other.dat"), TempFile);

        var s = Reopen();
        Assert.Equal(200, s.GetInt("coins"));
        Assert.False(File.Exists(TempFile));
        Assert.DoesNotContain(Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AFailedSaveKeepsTheChangeAndIsTriedAgainAtTheNextChange()
    {
        var folder = Path.Combine(Dir, "data");
        var file = Path.Combine(folder, "preferences.dat");
        var s = PreferenceStore.Open(file);
        s.SetInt("coins", 10);
        s.EndOfFrame();
        Assert.False(s.SaveFailing);

        // a file where the folder was: nothing can be written there (even by root)
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "not a folder");
        s.SetInt("coins", 20);
        // Two frames but one logged error, as checked below: the second frame neither tries again
        // nor repeats the message.
        Quietly(() => { s.EndOfFrame(); s.EndOfFrame(); return 0; });
        Assert.True(s.SaveFailing);
        Assert.False(string.IsNullOrEmpty(s.SaveProblem));
        Assert.True(s.HasUnsavedChanges);
        // The failed save must not roll the value back; memory stays ahead of the disk until a
        // save succeeds.
        Assert.Equal(20, s.GetInt("coins"));
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot save"));

        // the folder is back, but without a change nothing tries again: a full disk is not written at every frame
        File.Delete(folder);
        Directory.CreateDirectory(folder);
        s.EndOfFrame();
        Assert.False(File.Exists(file));
        Assert.True(s.SaveFailing);

        // the next change saves everything held since the failure
        s.SetInt("stars", 1);
        s.EndOfFrame();
        Assert.False(s.SaveFailing);
        Assert.Null(s.SaveProblem);
        Assert.False(s.HasUnsavedChanges);
        var back = PreferenceStore.Open(file);
        Assert.Equal(20, back.GetInt("coins"));
        Assert.Equal(1, back.GetInt("stars"));
        Assert.True(Log.Contains("works again", LogLevel.Info));
    }

    [Fact]
    public void AFlushTriesAgainWithoutAChange()
    {
        var folder = Path.Combine(Dir, "data");
        var file = Path.Combine(folder, "preferences.dat");
        var s = PreferenceStore.Open(file);
        // This non-recursive delete succeeds only on an existing, empty folder, so it also relies
        // on `Open` creating the folder and writing no file yet.
        Directory.Delete(folder);
        File.WriteAllText(folder, "not a folder");
        s.SetInt("coins", 30);
        Quietly(() => { s.EndOfFrame(); return 0; });
        Assert.True(s.SaveFailing);

        File.Delete(folder);
        Directory.CreateDirectory(folder);
        // Unlike `EndOfFrame`, which waits for a new change after a failure, `Flush` tries again
        // whenever unsaved changes are held.
        s.Flush();
        Assert.False(s.SaveFailing);
        Assert.Equal(30, PreferenceStore.Open(file).GetInt("coins"));
    }

    sealed class CoinEarner : Behaviour
    {
        /// <summary>
        /// Adds 50 to the stored value on each frame, so the disk must show 50 after the first
        /// frame and 100 after the second.
        /// </summary>
        public override void FrameUpdate() => Prefs.SetInt("CoinsAvalaibleInGame", Prefs.GetInt("CoinsAvalaibleInGame") + 50);
    }

    [Fact]
    public void AChangeMadeDuringAFrameIsOnDiskWhenTheFrameEnds()
    {
        var rt = Runtime.Reset(new RuntimeOptions { PreferenceFile = PrefFile, RethrowHookErrors = true });
        rt.Scenes.Register("Shop", _ => new SceneObject("Earner").AddComponent<CoinEarner>());
        rt.Scenes.LoadNow("Shop");
        rt.Frame(0.02f);
        Assert.Equal(50, PreferenceStore.Open(PrefFile).GetInt("CoinsAvalaibleInGame"));
        rt.Frame(0.02f);
        Assert.Equal(100, PreferenceStore.Open(PrefFile).GetInt("CoinsAvalaibleInGame"));

        // a change outside any frame is saved when the runtime is replaced
        Prefs.SetString("selectedLanguage", "english");
        Runtime.Reset();
        Assert.Equal("english", PreferenceStore.Open(PrefFile).GetString("selectedLanguage"));
    }
}

public class PrefsDefaultPathTests : PrefsFolderTest
{
    [Theory]
    [InlineData("override", "xdg", "custom")]
    [InlineData(null, "xdg", "xdg/switchback")]
    [InlineData(null, "relative", "home/.local/share/switchback")]
    [InlineData(null, null, "home/.local/share/switchback")]
    public void DataFolderComesFromTheOverrideThenXdgThenHomeAndIsCreated(string? overrideDir, string? xdg, string expectedUnderDir)
    {
        // Environment variables belong to the whole process, so the old values are kept and put
        // back in `finally`, even when an assertion fails. A null value removes the variable.
        var oldHome = Environment.GetEnvironmentVariable("HOME");
        var oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("HOME", Path.Combine(Dir, "home"));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg switch
            {
                "xdg" => Path.Combine(Dir, "xdg"),
                "relative" => "relative/data",
                _ => null,
            });
            var path = PreferenceStore.DefaultPath(overrideDir == null ? null : Path.Combine(Dir, "custom"));

            var expectedDir = Path.Combine(Dir, expectedUnderDir);
            Assert.Equal(Path.Combine(expectedDir, "preferences.dat"), path);
            Assert.True(Directory.Exists(expectedDir));
            // A relative path would resolve against the working directory, outside the test
            // folder, so its absence is checked there.
            Assert.False(Directory.Exists("relative/data"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", oldHome);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
        }
    }
}
