namespace Switchback.Engine;

/// <summary>
/// Int and string values by key; a missing int reads 0 and a missing string "". A key holds one type:
/// writing an int over a string key replaces it. All progress of the game lives here, so a file-backed
/// store writes every change to disk by the end of the frame it happened in (see <see cref="EndOfFrame"/>),
/// atomically and with the previous good copy kept as a backup.
/// </summary>
public sealed partial class PreferenceStore
{
    const string FileName = "preferences.dat";

    /// <summary>The largest store file read: far above any real store (100,000 keys take a few MB), far below
    /// what would exhaust memory.</summary>
    public const long MaxFileBytes = 64L << 20;

    readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    readonly string? _path;
    bool _dirty;
    // after a failed save the next attempt waits for the next change (or an explicit flush), not the next frame
    bool _retryOnChange;

    // what we know about the files on disk; a file we could not read is never rotated into the backup
    // and is moved aside (not deleted) at the first real write
    FileState _primary = FileState.Missing, _backup = FileState.Missing;

    PreferenceStore(string? path) { _path = path; }

    public static PreferenceStore InMemory() => new(null);

    /// <summary>Opens the store kept in <paramref name="file"/>, falling back to its backup when the file is
    /// damaged. Never throws for bad file content; at worst it starts empty and logs an error. A copy that may be
    /// intact but cannot be read (no access, a directory or special file in its place) is not damage: it throws
    /// <see cref="PreferenceStoreUnavailableException"/> before anything is written.</summary>
    public static PreferenceStore Open(string file)
    {
        var store = new PreferenceStore(Path.GetFullPath(file));
        store.Load();
        return store;
    }

    /// <summary>The store's file: <c>preferences.dat</c> in <paramref name="dataDirOverride"/> when given, else in
    /// <c>$XDG_DATA_HOME/switchback</c>, else <c>~/.local/share/switchback</c>. Creates the folder.</summary>
    public static string DefaultPath(string? dataDirOverride)
    {
        var dir = Path.GetFullPath(DataDirectory(dataDirOverride));
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (IsFileSystemError(e))
        {
            // the game still runs; every save attempt will report the problem again
            Log.Error($"Preferences: cannot create the data folder {dir}: {e.Message}");
        }
        return Path.Combine(dir, FileName);
    }

    static string DataDirectory(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return overrideDir;
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "switchback");
        // a relative XDG_DATA_HOME is invalid and must be ignored
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "switchback");
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "switchback");
    }

    /// <summary>The file behind the store; null for an in-memory store.</summary>
    public string? FilePath => _path;

    /// <summary>True while a change has not reached the disk yet (before the end of its frame, or while writes fail).</summary>
    public bool HasUnsavedChanges => _path != null && _dirty;

    /// <summary>Why the last save failed; null while saving works (or nothing has been saved yet).</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>True while the last save attempt failed: progress made since then exists only in memory.</summary>
    public bool SaveFailing => SaveProblem != null;

    public int GetInt(string key) => _values.TryGetValue(key, out var v) && v.Text == null ? v.Number : 0;
    public string GetString(string key) => _values.TryGetValue(key, out var v) && v.Text != null ? v.Text : "";
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Set(key, new PreferenceValue(value, null));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Set(key, new PreferenceValue(0, value ?? ""));
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Changed();
    }

    void Set(string key, PreferenceValue value)
    {
        // pages rewrite the same totals every time they show; only real changes cost a disk write
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        Changed();
    }

    void Changed()
    {
        _dirty = true;
        _retryOnChange = false;
    }

    /// <summary>Called by the runtime once per frame: writes the store when something changed during the frame.
    /// After a failed save it waits for the next change before trying again.</summary>
    public void EndOfFrame()
    {
        if (_dirty && _path != null && !_retryOnChange) Write();
    }

    /// <summary>Writes pending changes now (also after a failed save) instead of at the end of the frame.</summary>
    public void Flush()
    {
        if (_dirty && _path != null) Write();
    }

    // ---------- loading

    void Load()
    {
        var path = _path!;
        try { Directory.CreateDirectory(Path.GetDirectoryName(path)!); }
        catch (Exception e) when (IsFileSystemError(e)) { Log.Error($"Preferences: cannot create the folder of {path}: {e.Message}"); }

        var primary = PreferenceFile.TryRead(path);
        _primary = Known(primary, path);
        if (primary.State == FileState.Good)
        {
            RemoveUnfinishedSave();
            Apply(primary.Values!);
            return;
        }

        // the backup may be the last good copy, so it must be readable too before anything is written
        var backup = PreferenceFile.TryRead(BackupPath);
        _backup = Known(backup, BackupPath);
        RemoveUnfinishedSave();
        if (backup.State == FileState.Good)
        {
            Apply(backup.Values!);
            var why = primary.State == FileState.Missing ? "is missing" : $"is damaged ({primary.Problem})";
            Log.Warn($"Preferences: {path} {why}; using the backup {BackupPath}");
            return;
        }

        if (primary.State == FileState.Missing && backup.State == FileState.Missing)
        {
            Log.Info($"Preferences: no saved preferences at {path}; starting fresh");
            return;
        }

        Log.Error($"Preferences: no readable copy: {path} {Describe(primary)}, backup {BackupPath} {Describe(backup)}; " +
                  $"starting with empty preferences. The damaged files stay untouched until the next save moves them to *{CorruptSuffix}-N");
    }

    // a copy that cannot be read may hold all the progress: refuse to go on rather than save over it
    static FileState Known(PreferenceFile.ReadResult r, string file) =>
        r.State != FileState.Unreadable ? r.State
            : throw new PreferenceStoreUnavailableException($"cannot read the saved progress {file}: {r.Problem}. Nothing was changed; " +
                                                            "make it a readable file again or move it away");

    // a temp file is only ever a save that did not finish, so nothing in it was reported saved
    void RemoveUnfinishedSave()
    {
        if (!File.Exists(TempPath)) return;
        Log.Info($"Preferences: removing the unfinished save {TempPath}");
        DeleteQuietly(TempPath);
    }

    static string Describe(PreferenceFile.ReadResult r) => r.State == FileState.Missing ? "is missing" : $"is damaged ({r.Problem})";

    void Apply(Dictionary<string, PreferenceValue> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    // ---------- writing

    string TempPath => _path + ".tmp";
    string BackupPath => _path + ".bak";
    const string CorruptSuffix = ".corrupt";

    void Write()
    {
        var path = _path!;
        var data = PreferenceFile.Serialize(_values);
        try
        {
            // keep the evidence of damaged files, out of the way of the rotation below
            if (_primary == FileState.Bad) { KeepAsEvidence(path); _primary = FileState.Missing; }
            if (_backup == FileState.Bad) { KeepAsEvidence(BackupPath); _backup = FileState.Missing; }

            ClearTempPath();
            // CreateNew: whatever is at the temp path now appeared after it was cleared; never write through it
            using (var fs = new FileStream(TempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }

            // the old primary becomes the backup. On POSIX, Replace links the backup to the old primary and
            // then renames the temp file over it, so a good primary exists at every instant.
            if (_primary == FileState.Good && File.Exists(path))
            {
                StepAroundDirectory(BackupPath);
                File.Replace(TempPath, path, BackupPath);
                _backup = FileState.Good;
            }
            else File.Move(TempPath, path, overwrite: true);
            _primary = FileState.Good;
            DirectorySync.Sync(Path.GetDirectoryName(path)!);

            _dirty = false;
            if (SaveProblem != null)
            {
                SaveProblem = null;
                Log.Info($"Preferences: saving to {path} works again");
            }
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            // keep the change in memory and try again at the next change; report once per failing streak
            if (File.Exists(TempPath)) DeleteQuietly(TempPath);
            if (SaveProblem == null) Log.Error($"Preferences: cannot save to {path}: {e.GetType().Name}: {e.Message}");
            SaveProblem = e.Message;
            _retryOnChange = true;
        }
    }

    // The temp path only ever holds our own unfinished save, so anything there but a directory can go
    // (a link is removed, not followed). A directory is someone else's: stepped around, never emptied.
    void ClearTempPath()
    {
        if (!StepAroundDirectory(TempPath)) File.Delete(TempPath);
    }

    /// <summary>A stray directory where a file of ours goes would block every save: an empty one is removed,
    /// one with content is renamed aside. True when the path was a directory.</summary>
    static bool StepAroundDirectory(string file)
    {
        if (!Directory.Exists(file) || new DirectoryInfo(file).LinkTarget != null) return false;
        try { Directory.Delete(file, recursive: false); }
        catch (IOException)
        {
            var aside = FreeName(file + ".in-the-way");
            Directory.Move(file, aside);
            Log.Warn($"Preferences: moved the directory {file}, which was in the way of saving, to {aside}");
            return true;
        }
        Log.Warn($"Preferences: removed the empty directory {file}, which was in the way of saving");
        return true;
    }

    /// <summary>Moves a damaged file to the next free <c>.corrupt-N</c> name, keeping the newest few of them.</summary>
    static void KeepAsEvidence(string file)
    {
        if (!File.Exists(file)) return;
        var stem = file + CorruptSuffix + "-";
        var dir = Path.GetDirectoryName(file)!;
        var kept = new List<(int N, string Path)>();
        foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(stem) + "*"))
            if (int.TryParse(f.AsSpan(stem.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
                kept.Add((n, f));
        kept.Sort();
        int next = kept.Count > 0 ? kept[^1].N + 1 : 1;
        // overwrite: false, so a copy made meanwhile is never replaced
        File.Move(file, stem + next.ToString(System.Globalization.CultureInfo.InvariantCulture), overwrite: false);
        Log.Warn($"Preferences: kept the damaged {file} as {stem}{next}");
        for (int i = 0; i <= kept.Count - KeptEvidence; i++) DeleteQuietly(kept[i].Path);
    }

    /// <summary>How many damaged copies of each file are kept; older ones are removed.</summary>
    public const int KeptEvidence = 5;

    static string FreeName(string stem)
    {
        for (int i = 1; ; i++)
        {
            var name = stem + "-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!Path.Exists(name)) return name;
        }
    }

    static void DeleteQuietly(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (IsFileSystemError(e)) { Log.Warn($"Preferences: cannot remove {file}: {e.Message}"); }
    }

    static bool IsFileSystemError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}

/// <summary>One stored value: a string when <see cref="Text"/> is set, else an int.</summary>
internal readonly record struct PreferenceValue(int Number, string? Text);

/// <summary>What is known of a store file: <see cref="Bad"/> is damaged content, <see cref="Unreadable"/> a file that
/// may be intact but cannot be read.</summary>
internal enum FileState { Missing, Good, Bad, Unreadable }

/// <summary>The saved progress exists but cannot be read; going on would save over it.</summary>
public sealed class PreferenceStoreUnavailableException(string message) : IOException(message);

/// <summary>Static view of the current runtime's preference store.</summary>
public static class Prefs
{
    static PreferenceStore S => Runtime.Current.Prefs;
    public static int GetInt(string key) => S.GetInt(key);
    public static string GetString(string key) => S.GetString(key);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
}
