namespace Pitchwing.Platform;

public static partial class PlatformServices
{
    private static readonly ServiceSlot<IRemoteConfig> RemoteConfigSlot = new(static () => new NoRemoteConfig());
    private static readonly ServiceSlot<IPushMessaging> PushSlot = new(static () => new NoPushMessaging());
    private static readonly ServiceSlot<IAnalytics> AnalyticsSlot = new(static () => new LoggingAnalytics());
    /// <summary>
    /// Until a host sets a client, a GET returns a task faulted with HttpRequestException, so
    /// callers need a failure path.
    /// </summary>
    private static readonly ServiceSlot<IWebClient> WebSlot = new(static () => new NoWebClient());
    private static readonly ServiceSlot<IReachability> ReachabilitySlot = new(static () => new FixedReachability(NetworkReachability.NotReachable));
    private static readonly ServiceSlot<INotificationScheduler> NotificationsSlot = new(static () => new LoggingNotificationScheduler());
    private static readonly ServiceSlot<IPermissions> PermissionsSlot = new(static () => new GrantedPermissions());

    public static IRemoteConfig RemoteConfig { get => RemoteConfigSlot.Get(); set => RemoteConfigSlot.Set(value); }

    public static IPushMessaging PushMessaging { get => PushSlot.Get(); set => PushSlot.Set(value); }

    /// <summary>The analytics logger; one per runtime, so that its on/off switch is the run's own.</summary>
    public static IAnalytics Analytics { get => AnalyticsSlot.Get(); set => AnalyticsSlot.Set(value); }

    public static IWebClient WebClient { get => WebSlot.Get(); set => WebSlot.Set(value); }

    public static IReachability Reachability { get => ReachabilitySlot.Get(); set => ReachabilitySlot.Set(value); }

    public static INotificationScheduler Notifications { get => NotificationsSlot.Get(); set => NotificationsSlot.Set(value); }

    public static IPermissions Permissions { get => PermissionsSlot.Get(); set => PermissionsSlot.Set(value); }
}
