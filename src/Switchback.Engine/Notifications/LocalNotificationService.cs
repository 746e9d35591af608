using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Switchback.Engine;

/// <summary>
/// A notification service that runs inside the game: channels by identifier and notifications scheduled for a local
/// date and time, kept in a file of the data folder so they survive the game being closed. Notifications that fell due
/// while the game was closed are shown inside the game when it next starts; those that fall due while it runs go to
/// the desktop's notifier when there is one, else they are shown inside the game too. A delivered notification is
/// removed. The file is rewritten (whole, through a temporary file) at every change.
/// </summary>
public sealed class LocalNotificationService : Behaviour, INotificationService
{
    public const string ObjectName = "NotificationService";
    public const string FileName = "notifications.json";
    /// <summary>How often, in seconds of unscaled time, the running game looks for due notifications.</summary>
    public const float CheckInterval = 1f;
    /// <summary>The largest schedule file read: a schedule of a few reminders takes a few hundred bytes.</summary>
    public const long MaxFileBytes = 1L << 20;

    /// <summary>Where the schedule is kept; null keeps it in memory only.</summary>
    public string? FilePath;
    public INotificationPresenter? Presenter;
    public IDesktopNotifier? Desktop;
    /// <summary>The local date and time now.</summary>
    public Func<DateTime> Now = () => DateTime.Now;

    readonly List<NotificationChannel> _channels = new();
    readonly List<ScheduledNotification> _pending = new();
    readonly List<ScheduledNotification> _dueAtStart = new();
    float _sinceCheck;

    public IReadOnlyList<NotificationChannel> Channels => _channels;
    public IReadOnlyList<ScheduledNotification> Pending => _pending;
    /// <summary>Shown so far in this run, in order (for the log and tests).</summary>
    public List<ScheduledNotification> Delivered { get; } = new();

    /// <summary>Creates the service on a persistent object and makes it the current one.</summary>
    public static LocalNotificationService Create(string? filePath, INotificationPresenter? presenter, IDesktopNotifier? desktop,
        Action<LocalNotificationService>? setup = null)
    {
        var o = new SceneObject(ObjectName);
        o.MakePersistent();
        return o.AddComponent<LocalNotificationService>(s =>
        {
            s.FilePath = filePath;
            s.Presenter = presenter;
            s.Desktop = desktop;
            setup?.Invoke(s);
        });
    }

    public override void OnCreate()
    {
        NotificationService.Current = this;
        Load();
        // what fell due while the game was closed, taken before anything reschedules the same identifiers
        _dueAtStart.AddRange(TakeDue());
        if (_dueAtStart.Count > 0) Save();
    }

    public override void OnDestroyed()
    {
        if (ReferenceEquals(NotificationService.Current, this)) NotificationService.Current = null;
    }

    public override void BeforeFirstFrame()
    {
        foreach (var n in _dueAtStart) Deliver(n, inGame: true);
        _dueAtStart.Clear();
    }

    public override void FrameUpdate()
    {
        _sinceCheck += GameTime.UnscaledDeltaTime;
        if (_sinceCheck < CheckInterval) return;
        _sinceCheck = 0f;
        var due = TakeDue();
        if (due.Count == 0) return;
        Save();
        foreach (var n in due) Deliver(n, inGame: false);
    }

    // ---------- the service

    public void DeleteChannel(string id)
    {
        if (_channels.RemoveAll(c => c.Id == id) > 0) Save();
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        _channels.RemoveAll(c => c.Id == channel.Id);
        _channels.Add(channel);
        Save();
    }

    public void Schedule(ScheduledNotification notification)
    {
        if (!_channels.Any(c => c.Id == notification.Channel))
        {
            Log.Warn($"notifications: no channel \"{notification.Channel}\"; notification {notification.Id} not scheduled");
            return;
        }
        _pending.RemoveAll(n => n.Id == notification.Id);
        _pending.Add(notification);
        _pending.Sort((a, b) => a.FireTime.CompareTo(b.FireTime));
        Log.Info($"notifications: {notification.Id} \"{notification.Title}\" at {notification.FireTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)}");
        Save();
    }

    List<ScheduledNotification> TakeDue()
    {
        var now = Now();
        var due = _pending.Where(n => n.FireTime <= now).ToList();
        if (due.Count > 0) _pending.RemoveAll(n => n.FireTime <= now);
        return due;
    }

    void Deliver(ScheduledNotification n, bool inGame)
    {
        // a notification posted on a channel that has since gone is dropped, as a device would
        if (!_channels.Any(c => c.Id == n.Channel)) return;
        Delivered.Add(n);
        bool sent = false;
        if (!inGame && Desktop != null)
        {
            try { sent = Desktop.Send(n.Title, n.Text); }
            catch (Exception e) { Log.Warn($"notifications: the desktop's notifier failed: {e.Message}"); }
        }
        if (!sent) Presenter?.Show(n.Title, n.Text);
        Log.Info($"notifications: {n.Id} shown{(sent ? " on the desktop" : "")}");
    }

    // ---------- the file

    sealed class Stored
    {
        public int Version { get; set; } = 1;
        public List<NotificationChannel> Channels { get; set; } = new();
        public List<StoredNotification> Notifications { get; set; } = new();
    }

    /// <summary>Fire times are kept as local wall-clock times, as they were asked for.</summary>
    sealed record StoredNotification(int Id, string Channel, string Title, string Text, string FireTime);

    const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss";

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>Reads the schedule, as the preferences are read: only a regular file (its type told before it is
    /// opened, so a named pipe cannot hold start-up up and a link to a device cannot fill memory), of at most
    /// <see cref="MaxFileBytes"/>. Anything else, or a file not in the service's format, costs only the schedule,
    /// which the game makes again at every start: it is set aside under a name of its own with one line in the log,
    /// and the service starts with none.</summary>
    void Load()
    {
        if (FilePath == null) return;
        string? problem;
        bool inTheWay = false;
        if (FileKind.NotARegularFile(FilePath) is { } what)
        {
            problem = $"it is {what}, not a regular file";
            inTheWay = true;
        }
        else problem = Read(FilePath);
        if (problem == null) return;
        _channels.Clear();
        _pending.Clear();
        string aside = SetAside(FilePath, inTheWay ? ".in-the-way-" : ".corrupt-");
        Log.Warn($"notifications: {FilePath} could not be read ({problem}); {aside}; starting with no reminders");
    }

    /// <summary>Reads a regular file into the schedule; null when it is missing or was read, else what is wrong.</summary>
    string? Read(string file)
    {
        byte[] bytes;
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            if (fs.Length > MaxFileBytes) return $"it is larger than {MaxFileBytes >> 20} MB, more than any schedule";
            using var ms = new MemoryStream((int)fs.Length);
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
            {
                ms.Write(buffer, 0, n);
                if (ms.Length > MaxFileBytes) return $"it is larger than {MaxFileBytes >> 20} MB, more than any schedule";
            }
            bytes = ms.ToArray();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            return OneLine(e.Message);
        }
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(bytes, Json);
            if (stored == null) return "it holds no schedule";
            if (stored.Channels == null || stored.Notifications == null) return "it lacks its channels or its notifications";
            _channels.AddRange(stored.Channels.Where(c => !string.IsNullOrEmpty(c?.Id)));
            foreach (var n in stored.Notifications)
            {
                if (n == null || n.Title == null || n.Text == null || n.Channel == null
                    || !DateTime.TryParseExact(n.FireTime, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
                    continue;
                _pending.RemoveAll(p => p.Id == n.Id);
                _pending.Add(new ScheduledNotification(n.Id, n.Channel, n.Title, n.Text, at));
            }
            _pending.Sort((a, b) => a.FireTime.CompareTo(b.FireTime));
            return null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return OneLine(e.Message);
        }
    }

    static string OneLine(string message) => message.ReplaceLineEndings(" ").TrimEnd('.', ' ');

    /// <summary>Moves what is at <paramref name="file"/> (a link itself, never what it leads to) to the first free
    /// <c>file + marker + N</c>, so the next save writes a regular file there; says what became of it.</summary>
    static string SetAside(string file, string marker)
    {
        for (int n = 1; n <= 1000; n++)
        {
            string aside = file + marker + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(aside) || Directory.Exists(aside) || new FileInfo(aside).LinkTarget != null) continue;
            try
            {
                // both rename the entry itself: a link is moved, never what it leads to
                if (Directory.Exists(file)) Directory.Move(file, aside);
                else File.Move(file, aside);
                return $"set aside as {Path.GetFileName(aside)}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"it could not be set aside ({OneLine(e.Message)})";
            }
        }
        return "it could not be set aside (no free name)";
    }

    void Save()
    {
        if (FilePath == null) return;
        var stored = new Stored
        {
            Channels = _channels.ToList(),
            Notifications = _pending.Select(n => new StoredNotification(n.Id, n.Channel, n.Title, n.Text,
                n.FireTime.ToString(TimeFormat, CultureInfo.InvariantCulture))).ToList(),
        };
        string temp = FilePath + ".tmp";
        try
        {
            if (File.Exists(temp)) File.Delete(temp);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, stored, Json);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            DirectorySync.Sync(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"notifications: could not save {FilePath}: {e.Message}");
        }
    }
}
