/*
 * Builds the desktop services once per run and assigns them to PlatformServices, where the game
 * finds them. Install first sets up what needs no files (web, remote config, permissions,
 * notifications, promotion), then, given a data folder, analytics and the push inbox. Failing to
 * open either of those is logged and leaves the rest working. Disposable services are handed to a
 * CloseAtQuit component, which disposes them in the order they were added.
 */
using System.Globalization;
using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Desktop.Services;

/// <summary>
/// Puts the desktop's network, push, analytics, notification and permission services into a run, set from
/// the desktop settings (the README lists the keys) and the flags, and closes them at quit.
/// </summary>
internal static class DesktopOutreach
{
    public const string RemoteConfigUrlKey = "remoteConfig.url";
    public const string RemoteConfigTimeoutKey = "remoteConfig.timeoutSeconds";
    public const string WebTimeoutKey = "web.timeoutSeconds";
    public const string InboxKey = "push.inbox";
    public const string PushTokenKey = "push.token";
    public const string NotifyCommandKey = "notifications.command";

    public const float TimeoutDefault = 10f;
    public const string InboxDefault = "inbox";
    public const string NotifyCommandDefault = "notify-send";

    /// <param name="dataFolder">The data folder this run may write in, or null for none (no inbox, analytics in the log).</param>
    public static void Install(Runtime runtime, string? dataFolder, string? remoteConfigUrl)
    {
        var settings = PlatformServices.Settings;
        var webTimeout = Seconds(settings, WebTimeoutKey);
        var remoteTimeout = Seconds(settings, RemoteConfigTimeoutKey);
        // Redirects are not followed, so a 3xx status comes back to the calling service as the
        // answer.
        var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = webTimeout })
        {
            // This limit holds for both users of the shared client, so it takes the longer one:
            // with 10 s for web and 30 s for remote config it is 30 s. Each service also applies
            // its own limit per request.
            Timeout = webTimeout > remoteTimeout ? webTimeout : remoteTimeout,
        };
        // Has to outlive scene changes: destroying it disposes the HttpClient and the other
        // services still in use.
        var owner = new SceneObject("Desktop Services", runtime) { KeepAcrossScenes = true };
        var closer = owner.AddComponent<CloseAtQuit>();
        closer.Add(http);

        PlatformServices.WebClient = new HttpWebClient(http, webTimeout);
        PlatformServices.Reachability = new InterfaceReachability();
        // The address passed in wins over the one in the settings; with neither, HttpRemoteConfig
        // gets null and fetches nothing.
        PlatformServices.RemoteConfig = new HttpRemoteConfig(http, remoteConfigUrl ?? settings.Get(RemoteConfigUrlKey), remoteTimeout);

        var permissions = new WindowPermissions(settings, runtime);
        PlatformServices.Permissions = permissions;
        string command = settings.Get(NotifyCommandKey) ?? NotifyCommandDefault;
        // The permission is passed as a function, so it can be read at delivery time and not just
        // once here.
        var notifySend = new NotifySend(NotifySend.Find(command), () => permissions.NotificationsAllowed);
        // Polled every five seconds, so a notification can show up to about that much after its
        // due time.
        var scheduler = new DesktopNotificationScheduler(() => DateTimeOffset.UtcNow, notifySend.Deliver, TimeSpan.FromSeconds(5));
        closer.Add(scheduler);
        PlatformServices.Notifications = scheduler;
        InstallPromotion(runtime, settings, dataFolder);

        if (dataFolder is null) return;
        try
        {
            var analytics = new JsonLinesAnalytics(Path.Combine(dataFolder, JsonLinesAnalytics.FileName));
            closer.Add(analytics);
            PlatformServices.Analytics = analytics;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"analytics: no data folder ({ex.Message}); events go to the log");
        }

        if (OpenInbox(settings, dataFolder) is { } inbox)
        {
            // Starting before anyone listens loses nothing: Scan leaves the files in place while
            // there is no handler.
            inbox.Start(TimeSpan.FromSeconds(1));
            closer.Add(inbox);
            PlatformServices.PushMessaging = inbox;
        }
    }

    /// <summary>Rating, store and social links, the other games' downloads and their videos.</summary>
    private static void InstallPromotion(Runtime runtime, ISettings settings, string? dataFolder)
    {
        PlatformServices.AppInfo = new DesktopAppInfo(dataFolder);
        PlatformServices.ReviewClients = () => new WindowReviewClient(runtime, settings);
        // No store apps on a desktop: the social buttons take their web addresses.
        PlatformServices.InstalledApps = new NoInstalledApps();
        PlatformServices.VideoDecoder = new FfmpegVideoDecoder(FfmpegVideoDecoder.Find(settings.Get(FfmpegVideoDecoder.CommandKey) ?? FfmpegVideoDecoder.CommandDefault));
    }

    /// <summary>
    /// Returns null when the folder cannot be created or its path is not usable; Install then
    /// leaves PushMessaging as it was.
    /// </summary>
    private static InboxPushMessaging? OpenInbox(ISettings settings, string dataFolder)
    {
        try
        {
            // Path.Combine drops the data folder when the setting holds an absolute path, so the
            // inbox can lie elsewhere.
            string folder = Path.Combine(dataFolder, settings.Get(InboxKey) ?? InboxDefault);
            string? token = settings.Get(PushTokenKey);
            if (string.IsNullOrEmpty(token))
            {
                // Made only when the settings hold none, then stored there, so later reads of the
                // key give the same token.
                token = Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);
                settings.Set(PushTokenKey, token);
            }

            return new InboxPushMessaging(folder, token);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"push inbox: not available ({ex.Message}); no push messages this run");
            return null;
        }
    }

    /// <summary>
    /// Clamped because HttpClient refuses a zero or negative time-out: 0 becomes 0.05 s and 500
    /// becomes 120 s.
    /// </summary>
    private static TimeSpan Seconds(ISettings settings, string key) =>
        TimeSpan.FromSeconds(Math.Clamp(settings.GetFloat(key, TimeoutDefault), 0.05f, 120f));

    private sealed class CloseAtQuit : Component
    {
        private readonly List<IDisposable> _owned = [];

        public void Add(IDisposable owned) => _owned.Add(owned);

        protected override void OnApplicationQuit() => Close();

        protected override void OnDestroy() => Close();

        private void Close()
        {
            foreach (var owned in _owned) owned.Dispose();
            // Quit and destroy both lead here; the emptied list makes the second call do nothing.
            _owned.Clear();
        }
    }
}
