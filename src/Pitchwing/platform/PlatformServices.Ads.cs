namespace Pitchwing.Platform;

public static partial class PlatformServices
{
    private static readonly ServiceSlot<IAdNetwork> AdsSlot = new(static () => new NoAdNetwork());
    private static readonly ServiceSlot<IAppStateNotifier> AppStateSlot = new(static () => new NoAppStateNotifier());
    private static readonly ServiceSlot<IConsentInformation> ConsentSlot = new(static () => new NotRequiredConsent());
    private static readonly ServiceSlot<IHostActivity> HostActivitySlot = new(static () => new NoHostActivity());

    public static IAdNetwork Ads { get => AdsSlot.Get(); set => AdsSlot.Set(value); }

    public static IAppStateNotifier AppState { get => AppStateSlot.Get(); set => AppStateSlot.Set(value); }

    public static IConsentInformation Consent { get => ConsentSlot.Get(); set => ConsentSlot.Set(value); }

    public static IHostActivity HostActivity { get => HostActivitySlot.Get(); set => HostActivitySlot.Set(value); }
}
