/*
 * Holds at most one interstitial: Start asks for the first load, OnLoaded keeps the result, and
 * ShowInterstitialAd shows it. Network results are posted through the dispatcher before they touch
 * this component's state. AdRequestStatus keeps loads from overlapping. Closing an ad asks for the
 * next one, while a failed load waits for the next show call. Showing also needs a live LaunchAds,
 * whose foreground state is read first.
 */
using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Services.Ads;

/// <summary>Keeps one Interstitial loaded after the launch phase and shows it when asked; a closed one is released and replaced.</summary>
public sealed class InterstitialAds : Component
{
    private static readonly RuntimeLocal<InterstitialAds> InstanceSlot = new();

    public static InterstitialAds? Instance { get => InstanceSlot.Value; private set => InstanceSlot.Value = value; }

    public string AndroidInterstitialAdUnitId = "";
    public AdShowType AdShowType = AdShowType.Release;
    public AdRequestStatus AdRequestStatus = AdRequestStatus.OnStart;
    public IFullScreenAd? Interstitial;

    private MainThreadDispatcher _main = null!;
    private bool _live;
    /// <summary>
    /// Set just before Show and cleared by the closed or failed event. It tells an ad that is
    /// playing from one that expired, since neither needs to report CanShowAd.
    /// </summary>
    private bool _onScreen;

    /// <summary>Loads asked of the network in this run.</summary>
    public int Requests { get; private set; }

    protected override void Awake()
    {
        // A duplicate leaves here with _live still false, so its Start asks for no load.
        if (!KeepOnlyInstance(InstanceSlot)) return;
        _live = true;
        _main = SceneObject.Runtime.Dispatcher;
        AdRequestStatus = AdRequestStatus.OnStart;
        PlatformServices.Ads.Initialize(static () => { });
    }

    protected override void Start()
    {
        if (_live) RequestInterstitial();
    }

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must not empty the slot that the live instance holds.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public bool IsAdLoaded() => Interstitial is { } ad && ad.CanShowAd();

    public void RequestInterstitial()
    {
        // While a load is in flight the status is AdRequesting, so a second call returns here
        // until OnLoaded sets AdRequestCompleted.
        if (AdRequestStatus is not (AdRequestStatus.OnStart or AdRequestStatus.AdRequestCompleted)) return;
        string unit = AdShowType == AdShowType.Release ? AndroidInterstitialAdUnitId : AdSettings.Get(AdSettings.TestInterstitialUnitKey);
        if (Interstitial is { } held)
        {
            // A showable ad is kept and no load is spent; one that cannot show is released before
            // its replacement is requested.
            if (held.CanShowAd()) return;
            held.Destroy();
            Interstitial = null;
        }

        // Asked before the status changes, so a refusal leaves the component free to try again on
        // a later call.
        if (!AdGate.MayRequest("interstitial")) return;
        AdRequestStatus = AdRequestStatus.AdRequesting;
        Requests++;
        PlatformServices.Ads.LoadInterstitial(unit, (ad, error) => _main.Post(() => OnLoaded(ad, error)));
    }

    private void OnLoaded(IFullScreenAd? ad, AdError? error)
    {
        // Set before the failure check, so a failed load also lets the next request through.
        AdRequestStatus = AdRequestStatus.AdRequestCompleted;
        if (ad is null || error is not null)
        {
            Log.Error("interstitial ad failed to load an ad with error : " + AdEvents.Describe(error));
            return;
        }

        // The component can be destroyed while the load is in flight; the ad has no other owner
        // here, so it is released at once.
        if (IsDestroyed)
        {
            ad.Destroy();
            return;
        }

        Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
        Interstitial = ad;
        AdEvents.Install(ad, _main, new AdEventHandlers(
            value => AdRevenue.OnPaid(value, "Interstitial ad paid {0} {1}.", AdShowType, AndroidInterstitialAdUnitId),
            () => Log.Info("Interstitial ad recorded an impression."),
            () => Log.Info("Interstitial ad was clicked."),
            () => Log.Info("Interstitial ad full screen content opened."),
            () =>
            {
                Log.Info("Interstitial ad full screen content closed.");
                _onScreen = false;
                ad.Destroy();
                // Interstitial still refers to the closed ad here; RequestInterstitial clears the
                // field once CanShowAd reports false, then loads the next.
                RequestInterstitial();
            },
            failure =>
            {
                Log.Error("Interstitial ad failed to open full screen content with error : " + failure.GetMessage());
                _onScreen = false;
            }));
    }

    public void ShowInterstitialAd()
    {
        Log.Info("Show interstitial ad");
        if (LaunchAds.Instance is not { } launch)
        {
            Log.Info("LaunchAds instance is null");
            return;
        }

        if (Interstitial is not { } ad)
        {
            // A failed load is tried again when the next chance to show comes.
            RequestInterstitial();
            return;
        }

        Log.Info("Showing interstitial ad");
        // In the background the ad stays held, ready for a later call.
        if (launch.CurrentAppState != CurrentAppState.Foreground) return;
        if (ad.CanShowAd())
        {
            // On screen from this call on: its events come frames later.
            _onScreen = true;
            ad.Show();
            return;
        }

        // Not on screen and not showable: it expired. Replace it for the next time.
        if (!_onScreen) RequestInterstitial();
    }
}
