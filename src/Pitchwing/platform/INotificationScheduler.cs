namespace Pitchwing.Platform;

/// <summary>A notification for later: its texts, when it first shows and how often after that.</summary>
public sealed record LocalNotification(
    string Title,
    string Text,
    TimeSpan Delay,
    TimeSpan? RepeatInterval = null,
    string? SmallIcon = null,
    string? LargeIcon = null,
    string? Data = null);

/// <summary>The one channel the game posts on.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, bool HighImportance, bool Badge, bool Lights, bool Vibration);

/// <summary>The system's notifications, scheduled by the game and shown while it is away.</summary>
public interface INotificationScheduler
{
    /// <summary>Registers the channel on first use in a run and takes back every scheduled and shown notification.</summary>
    void Initialize(NotificationChannel channel);

    void Schedule(LocalNotification notification);
}

/// <summary>With nothing to show notifications: each call is a log line.</summary>
public sealed class LoggingNotificationScheduler : INotificationScheduler
{
    public void Initialize(NotificationChannel channel) => Engine.Log.Info("notifications: cleared");

    public void Schedule(LocalNotification notification) =>
        Engine.Log.Info($"notifications: '{notification.Title}: {notification.Text}' in {notification.Delay}");
}
