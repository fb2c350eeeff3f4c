/*
 * Keeps scheduled notifications in memory and hands each to the deliver callback once its due time
 * has passed. Schedule stamps an entry with the clock's time plus its delay. Poll, run by the
 * timer when a period was given, picks the due entries under the lock and delivers them after
 * leaving it. Initialize empties the list, so scheduling has to come after it.
 */
using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Desktop.Services;

/// <summary>
/// Scheduled notifications kept for the run and delivered by a timer when due; a repeating one
/// moves on by its interval (a machine that slept delivers once, not a pile).
/// </summary>
internal sealed class DesktopNotificationScheduler : INotificationScheduler, IDisposable
{
    private readonly Func<DateTimeOffset> _now;
    private readonly Action<LocalNotification> _deliver;
    private readonly object _gate = new();
    private readonly List<(LocalNotification Notification, DateTimeOffset Due)> _scheduled = [];
    private readonly Timer? _timer;
    /// <summary>
    /// Set by the first Initialize: later calls keep that first channel and only clear the list.
    /// </summary>
    private bool _channelReady;

    public DesktopNotificationScheduler(Func<DateTimeOffset> now, Action<LocalNotification> deliver, TimeSpan? pollEvery = null)
    {
        _now = now;
        _deliver = deliver;
        // Without a period there is no timer, and nothing is delivered unless Poll is called.
        if (pollEvery is { } every) _timer = new Timer(_ => Poll(_now()), null, every, every);
    }

    public NotificationChannel? Channel { get; private set; }

    public int Count
    {
        get { lock (_gate) return _scheduled.Count; }
    }

    public void Initialize(NotificationChannel channel)
    {
        lock (_gate)
        {
            if (!_channelReady)
            {
                _channelReady = true;
                Channel = channel;
                Log.Info($"notifications: channel '{channel.Id}' ({channel.Name}: {channel.Description}) ready");
            }

            _scheduled.Clear();
        }
    }

    public void Schedule(LocalNotification notification)
    {
        // Poll divides by the interval, so zero would throw there and a negative one would move
        // the due time backwards.
        if (notification.RepeatInterval is { } repeat && repeat <= TimeSpan.Zero) throw new ArgumentException("a repeat interval must be positive", nameof(notification));
        lock (_gate) _scheduled.Add((notification, _now() + notification.Delay));
    }

    /// <summary>Delivers everything due by <paramref name="now"/>; the timer calls it, tests call it with their own clock.</summary>
    public void Poll(DateTimeOffset now)
    {
        List<LocalNotification>? due = null;
        lock (_gate)
        {
            // Runs backwards so that RemoveAt shifts only entries already visited.
            for (int i = _scheduled.Count - 1; i >= 0; i--)
            {
                var (notification, at) = _scheduled[i];
                if (now < at) continue;
                (due ??= []).Add(notification);
                if (notification.RepeatInterval is { } repeat)
                {
                    // Due at 10:00, every 10 minutes, polled at 10:25: 25 / 10 + 1 = 3 intervals,
                    // so the next is 10:30, always later than now.
                    long missed = (now - at).Ticks / repeat.Ticks + 1;
                    _scheduled[i] = (notification, at + TimeSpan.FromTicks(repeat.Ticks * missed));
                }
                else
                {
                    _scheduled.RemoveAt(i);
                }
            }
        }

        if (due is null) return;
        foreach (var notification in due)
        {
            // Caught one by one, so a failed delivery does not keep the rest from going out.
            try { _deliver(notification); }
            catch (Exception ex) { Log.Warning("notifications: delivery failed: " + ex.Message); }
        }
    }

    public void Dispose() => _timer?.Dispose();
}
