using Switchback.Engine;

namespace Switchback.Game.Ads;

/// <summary>One reminder: its text and how many hours after scheduling it is shown.</summary>
[Serializable]
public sealed class Notification
{
    public string Message = "";
    public int Delay;
}

/// <summary>Schedules the game's reminders when it is created: its channel is made afresh every time, then every
/// reminder under the identifiers 1 to n, each the set number of hours from now.</summary>
public class NotificationManager : Behaviour
{
    public const string ChannelId = "channel_id";

    public string _gameName = "Test";
    public Notification?[] _notifications = Array.Empty<Notification?>();

    public static readonly NotificationChannel Channel = new(ChannelId, "Default Channel", "Generic notifications", Importance: 4,
        CanBypassDnd: false, CanShowBadge: false, EnableLights: false, EnableVibration: false, LockScreenVisibility: 0);

    public override void OnCreate() => Notifcations();

    public void Notifcations()
    {
        var service = NotificationService.Current;
        if (service == null)
        {
            Log.Info("notifications: no notification service; no reminders");
            return;
        }
        service.DeleteChannel(ChannelId);
        service.RegisterChannel(Channel);
        for (int i = 0; i < _notifications.Length; i++)
        {
            var n = _notifications[i];
            if (n == null)
            {
                Log.Error($"{SceneObject.Name}: reminder {i} is missing; the reminders after it are not scheduled");
                return;
            }
            SendNotification(ChannelId, i + 1, _gameName, n.Message, n.Delay);
        }
    }

    public void SendNotification(string channel, int notificationID, string title, string text, int time)
    {
        var at = LocalNow() + TimeSpan.FromHours(time);
        NotificationService.Current?.Schedule(new ScheduledNotification(notificationID, channel, title, text, at));
    }

    /// <summary>The device's local date and time: the service's own clock when it has one.</summary>
    static DateTime LocalNow() => NotificationService.Current is LocalNotificationService local ? local.Now() : DateTime.Now;
}
