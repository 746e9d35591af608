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

    void Load()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(FilePath), Json);
            if (stored == null) return;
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
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // reminders only: a damaged file costs the schedule, which the game makes again at every start
            Log.Warn($"notifications: {FilePath} could not be read ({e.Message}); starting with none");
            _channels.Clear();
            _pending.Clear();
        }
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
