namespace Pitchwing.Platform;

public static partial class PlatformServices
{
    private static readonly ServiceSlot<IAppInfo> AppInfoSlot = new(static () => new FixedAppInfo());
    /// <summary>
    /// Two lambdas are nested because the slot keeps a factory, not a client: the outer one runs to
    /// fill the slot, the inner one runs whenever a caller invokes ReviewClients.
    /// </summary>
    private static readonly ServiceSlot<Func<IReviewClient>> ReviewSlot = new(static () => static () => new NoStoreReviewClient());
    private static readonly ServiceSlot<IInstalledApps> AppsSlot = new(static () => new NoInstalledApps());
    private static readonly ServiceSlot<IVideoDecoder> VideoSlot = new(static () => new NoVideoDecoder());
    private static readonly ServiceSlot<IQuitClass> QuitSlot = new(static () => new RuntimeQuit());

    public static IAppInfo AppInfo { get => AppInfoSlot.Get(); set => AppInfoSlot.Set(value); }

    /// <summary>Makes a new review client each time the player goes to rate.</summary>
    public static Func<IReviewClient> ReviewClients { get => ReviewSlot.Get(); set => ReviewSlot.Set(value); }

    public static IInstalledApps InstalledApps { get => AppsSlot.Get(); set => AppsSlot.Set(value); }

    public static IVideoDecoder VideoDecoder { get => VideoSlot.Get(); set => VideoSlot.Set(value); }

    public static IQuitClass QuitClass { get => QuitSlot.Get(); set => QuitSlot.Set(value); }
}
