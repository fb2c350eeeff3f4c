namespace Pitchwing.Platform;

public static partial class PlatformServices
{
    private static readonly IRemoteConfig NoRemote = new NoRemoteConfig();
    private static readonly IPushMessaging NoPush = new NoPushMessaging();
    private static readonly IWebClient NoWeb = new NoWebClient();
    private static readonly IReachability NoNetwork = new FixedReachability(NetworkReachability.NotReachable);
    private static readonly IPermissions AllGranted = new GrantedPermissions();

    private static readonly Engine.RuntimeLocal<IRemoteConfig> RemoteConfigSlot = new();
    private static readonly Engine.RuntimeLocal<IPushMessaging> PushSlot = new();
    private static readonly Engine.RuntimeLocal<IAnalytics> AnalyticsSlot = new();
    private static readonly Engine.RuntimeLocal<IWebClient> WebSlot = new();
    private static readonly Engine.RuntimeLocal<IReachability> ReachabilitySlot = new();
    private static readonly Engine.RuntimeLocal<INotificationScheduler> NotificationsSlot = new();
    private static readonly Engine.RuntimeLocal<IPermissions> PermissionsSlot = new();

    public static IRemoteConfig RemoteConfig
    {
        get => RemoteConfigSlot.Value ?? NoRemote;
        set => RemoteConfigSlot.Value = value;
    }

    public static IPushMessaging PushMessaging
    {
        get => PushSlot.Value ?? NoPush;
        set => PushSlot.Value = value;
    }

    /// <summary>The analytics logger; one per runtime, so that its on/off switch is the run's own.</summary>
    public static IAnalytics Analytics
    {
        get
        {
            var analytics = AnalyticsSlot.Value;
            if (analytics is null && Engine.Runtime.HasCurrent) AnalyticsSlot.Value = analytics = new LoggingAnalytics();
            return analytics ?? new LoggingAnalytics();
        }
        set => AnalyticsSlot.Value = value;
    }

    public static IWebClient WebClient
    {
        get => WebSlot.Value ?? NoWeb;
        set => WebSlot.Value = value;
    }

    public static IReachability Reachability
    {
        get => ReachabilitySlot.Value ?? NoNetwork;
        set => ReachabilitySlot.Value = value;
    }

    public static INotificationScheduler Notifications
    {
        get
        {
            var scheduler = NotificationsSlot.Value;
            if (scheduler is null && Engine.Runtime.HasCurrent) NotificationsSlot.Value = scheduler = new LoggingNotificationScheduler();
            return scheduler ?? new LoggingNotificationScheduler();
        }
        set => NotificationsSlot.Value = value;
    }

    public static IPermissions Permissions
    {
        get => PermissionsSlot.Value ?? AllGranted;
        set => PermissionsSlot.Value = value;
    }
}
