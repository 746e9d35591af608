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

    readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    readonly string? _path;
    bool _dirty;
    bool _writeFailing;

    // what we know about the files on disk; a file we could not read is never rotated into the backup
    // and is moved aside (not deleted) at the first real write
    FileState _primary = FileState.Missing, _backup = FileState.Missing;

    PreferenceStore(string? path) { _path = path; }

    public static PreferenceStore InMemory() => new(null);

    /// <summary>Opens the store kept in <paramref name="file"/>, falling back to its backup when the file is
    /// damaged. Never throws for bad file content; at worst it starts empty and logs an error.</summary>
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
        if (_values.Remove(key)) _dirty = true;
    }

    void Set(string key, PreferenceValue value)
    {
        // pages rewrite the same totals every time they show; only real changes cost a disk write
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>Called by the runtime once per frame: writes the store when something changed during the frame.</summary>
    public void EndOfFrame()
    {
        if (_dirty && _path != null) Write();
    }

    /// <summary>Writes pending changes now instead of at the end of the frame.</summary>
    public void Flush() => EndOfFrame();

    // ---------- loading

    void Load()
    {
        var path = _path!;
        try { Directory.CreateDirectory(Path.GetDirectoryName(path)!); }
        catch (Exception e) when (IsFileSystemError(e)) { Log.Error($"Preferences: cannot create the folder of {path}: {e.Message}"); }

        // a temp file is only ever a save that did not finish, so nothing in it was reported saved
        if (File.Exists(TempPath))
        {
            Log.Info($"Preferences: removing the unfinished save {TempPath}");
            DeleteQuietly(TempPath);
        }

        var primary = PreferenceFile.TryRead(path);
        _primary = primary.State;
        if (primary.State == FileState.Good)
        {
            Apply(primary.Values!);
            return;
        }

        var backup = PreferenceFile.TryRead(BackupPath);
        _backup = backup.State;
        if (backup.State == FileState.Good)
        {
            Apply(backup.Values!);
            var why = primary.State == FileState.Missing ? "is missing" : $"is unreadable ({primary.Problem})";
            Log.Warn($"Preferences: {path} {why}; using the backup {BackupPath}");
            return;
        }

        if (primary.State == FileState.Missing && backup.State == FileState.Missing)
        {
            Log.Info($"Preferences: no saved preferences at {path}; starting fresh");
            return;
        }

        Log.Error($"Preferences: no readable copy: {path} {Describe(primary)}, backup {BackupPath} {Describe(backup)}; " +
                  $"starting with empty preferences. The damaged files stay untouched until the next save moves them to *{CorruptSuffix}");
    }

    static string Describe(PreferenceFile.ReadResult r) => r.State == FileState.Missing ? "is missing" : $"is unreadable ({r.Problem})";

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
            if (_primary == FileState.Bad) { MoveAside(path); _primary = FileState.Missing; }
            if (_backup == FileState.Bad) { MoveAside(BackupPath); _backup = FileState.Missing; }

            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }

            // the old primary becomes the backup. On POSIX, Replace links the backup to the old primary and
            // then renames the temp file over it, so a good primary exists at every instant.
            if (_primary == FileState.Good && File.Exists(path))
            {
                File.Replace(TempPath, path, BackupPath);
                _backup = FileState.Good;
            }
            else File.Move(TempPath, path, overwrite: true);
            _primary = FileState.Good;
            DirectorySync.Sync(Path.GetDirectoryName(path)!);

            _dirty = false;
            if (_writeFailing)
            {
                _writeFailing = false;
                Log.Info($"Preferences: saving to {path} works again");
            }
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            // keep the change in memory and try again next frame; report once per failing streak
            DeleteQuietly(TempPath);
            if (!_writeFailing) Log.Error($"Preferences: cannot save to {path}: {e.GetType().Name}: {e.Message}");
            _writeFailing = true;
        }
    }

    static void MoveAside(string file)
    {
        if (File.Exists(file)) File.Move(file, file + CorruptSuffix, overwrite: true);
    }

    static void DeleteQuietly(string file)
    {
        try { if (File.Exists(file)) File.Delete(file); }
        catch (Exception e) when (IsFileSystemError(e)) { Log.Warn($"Preferences: cannot remove {file}: {e.Message}"); }
    }

    static bool IsFileSystemError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}

/// <summary>One stored value: a string when <see cref="Text"/> is set, else an int.</summary>
internal readonly record struct PreferenceValue(int Number, string? Text);

internal enum FileState { Missing, Good, Bad }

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
