namespace Switchback.Engine;

/// <summary>A channel notifications are posted on, with how they are presented.</summary>
public sealed record NotificationChannel(
    string Id, string Name, string Description, int Importance,
    bool CanBypassDnd = false, bool CanShowBadge = false, bool EnableLights = false, bool EnableVibration = false,
    int LockScreenVisibility = 0);

/// <summary>A notification to show at a local date and time, under an identifier of the game's choosing (scheduling the
/// same identifier again replaces it).</summary>
public sealed record ScheduledNotification(int Id, string Channel, string Title, string Text, DateTime FireTime);

/// <summary>What the game may ask of the local notification service. Every call is made on the main thread.</summary>
public interface INotificationService
{
    void DeleteChannel(string id);
    void RegisterChannel(NotificationChannel channel);
    /// <summary>Schedules <paramref name="notification"/> on its channel; refused (and logged) when the channel is not registered.</summary>
    void Schedule(ScheduledNotification notification);
    IReadOnlyList<NotificationChannel> Channels { get; }
    /// <summary>Scheduled and not yet shown, by identifier.</summary>
    IReadOnlyList<ScheduledNotification> Pending { get; }
}

/// <summary>Shows a notification inside the game.</summary>
public interface INotificationPresenter
{
    void Show(string title, string text);
}

/// <summary>The desktop's own notifier; false when it could not take the notification.</summary>
public interface IDesktopNotifier
{
    bool Send(string title, string text);
}

/// <summary>The notification service of this run, reached by whoever needs it.</summary>
public static class NotificationService
{
    static INotificationService? _current;

    /// <summary>The service of the current runtime; one left from an earlier runtime reads as none.</summary>
    public static INotificationService? Current
    {
        get => _current is Component c && !AdService.IsLive(c) ? null : _current;
        set => _current = value;
    }
}
