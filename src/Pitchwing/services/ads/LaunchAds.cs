/*
 * Runs the launch phase and publishes state that other ad components read. Start checks the
 * connection, then a stored status picks an interstitial (1) or an app-open ad (2), and a
 * countdown bounds the wait. HideLoadingCanvas ends the phase: it lifts the loading screen and
 * activates the two objects holding the later ads. An ad that loads while the app is in the
 * background stays held until OnAppStateChanged reports the foreground. Load results and state
 * changes are posted through the dispatcher before they are handled.
 */
using System.Collections;
using System.Globalization;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Platform;
using Pitchwing.Services.Outreach;

namespace Pitchwing.Services.Ads;

/// <summary>
/// The launch ad and the hub of the ads: covers the start with a loading screen, asks for one
/// Interstitial (or app-open ad) and waits for it a bounded time; keeps the app's foreground
/// state, the connectivity check and the orientation for the other ad components.
/// </summary>
public sealed class LaunchAds : Component
{
    /// <summary>A launch app-open ad is good for this long after it loaded.</summary>
    public static readonly TimeSpan AppOpenTimeout = TimeSpan.FromHours(4);

    private static readonly RuntimeLocal<LaunchAds> InstanceSlot = new();

    public static LaunchAds? Instance { get => InstanceSlot.Value; private set => InstanceSlot.Value = value; }

    public string AndroidInterstitialAdUnitId = "";
    public string AndroidAppOpenAdUnitId = "";
    public SceneObject? LoadingCanvas;
    public SceneObject? InterstitialAds;
    public SceneObject? AppOpen;
    public AdShowType AdShowType = AdShowType.Release;
    /// <summary>
    /// The handle stays set after the countdown stops, and ActivateTimer starts a routine only
    /// while it is null, so repeated calls do not start a second countdown.
    /// </summary>
    public Routine? AdLoadWaitingCoroutine;
    public IFullScreenAd? Interstitial;
    /// <summary>
    /// Taken as Foreground until the first notice arrives. InterstitialAds and RewardVideoAds read
    /// it before they show anything.
    /// </summary>
    public CurrentAppState CurrentAppState = CurrentAppState.Foreground;
    public GameOrientation GameOrientation = GameOrientation.Portrait;
    public object? CurrentActivity;

    /// <summary>The launch app-open ad, held until it expires or the launch phase ends.</summary>
    public IFullScreenAd? AppOpenAd;
    /// <summary>
    /// Set before Show and cleared by the closed or failed event, so a foreground notice in between
    /// does not show the same ad again.
    /// </summary>
    public bool IsShowingAppOpenAd;
    /// <summary>
    /// In UTC, set when the ad loads. An ad loaded at 10:00 is refused from 14:00 on, since the
    /// check in ShowLaunchAppOpenAd includes the limit itself.
    /// </summary>
    public DateTime AppOpenExpireTime;

    /// <summary>Address the connectivity check asks when the machine reports no network; the outreach setting when empty.</summary>
    public string? ProbeUrl;

    private MainThreadDispatcher _main = null!;
    /// <summary>
    /// True only in the instance that kept the slot; Start and OnDestroy do nothing in a duplicate.
    /// </summary>
    private bool _live;

    protected override void Awake()
    {
        if (!KeepOnlyInstance(InstanceSlot)) return;
        _main = SceneObject.Runtime.Dispatcher;
        // Keeping the screen awake has no meaning for a desktop window: nothing to do.
        // The run's log goes quiet from here on: a player reads stray lines as leftovers.
        Log.Enabled = false;
        _live = true;
        PrefKeys.LaunchAdStatusInRemoteConfig.Create();
        PrefKeys.LaunchAdTimeoutInRemoteConfig.Create();
        CurrentActivity = SceneObject.Runtime;
        try
        {
            PlatformServices.HostActivity.StartHomeButtonListner(CurrentActivity);
        }
        catch (Exception ex)
        {
            Log.Error("Home key listener failed: " + ex.Message);
            return;
        }

        PlatformServices.Ads.Initialize(static () => { });
    }

    protected override void Start()
    {
        // A duplicate must not start a second launch phase or subscribe to the app state.
        if (!_live) return;
        ShowLaunchAd();
        PlatformServices.AppState.AppStateChanged += OnAppStateNotified;
    }

    protected override void OnDestroy()
    {
        if (!_live) return;
        PlatformServices.AppState.AppStateChanged -= OnAppStateNotified;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// IsDestroyed is read when the posted work runs, not when the notice comes, because the
    /// component can be destroyed between the two.
    /// </summary>
    private void OnAppStateNotified(AppState state) => _main.Post(() =>
    {
        if (!IsDestroyed) OnAppStateChanged(state);
    });

    /// <summary>A routine that answers once: true online, false offline.</summary>
    public IEnumerator CheckInternetConnection(Action<bool> action) => ConnectivityCheck.Run(action, ProbeUrl);

    public void ShowLaunchAd()
    {
        // At 0 nothing is started: no check, no countdown and no change to the loading screen. A
        // later call can still begin the launch phase.
        if (PrefKeys.PrivacyPolicy.Get() == 0) return;
        Log.Info("----- In showlaunchad() method() -----");
        StartRoutine(CheckInternetConnection(OnLaunchConnectivity));
    }

    private void OnLaunchConnectivity(bool connected)
    {
        if (!connected)
        {
            Log.Info("Launch ad Internet Not Available");
            HideLoadingCanvas();
            return;
        }

        int status = PrefKeys.LaunchAdStatusInRemoteConfig.Get();
        // Any other value, such as 0 or 3, skips the launch ad and goes straight to the end of the
        // phase, which activates the later ads.
        if (status is not (1 or 2))
        {
            HideLoadingCanvas();
            return;
        }

        // Without the player's consent there is nothing to wait for.
        if (!AdGate.MayRequest("launch ad"))
        {
            HideLoadingCanvas();
            return;
        }

        // Status 1 loads an interstitial and 2 an app-open ad. The countdown below runs for both
        // and is the way out when the network never answers.
        if (status == 1) RequestInterstitial();
        else RequestAppOpenAd();
        ActivateTimer();
    }

    public void ActivateTimer()
    {
        Log.Info("ActivateTimer started");
        LoadingCanvas?.SetActive(true);
        if (AdLoadWaitingCoroutine is null)
        {
            AdLoadWaitingCoroutine = StartRoutine(StartCountdownTimer(PrefKeys.LaunchAdTimeoutInRemoteConfig.Get()));
        }
    }

    public IEnumerator StartCountdownTimer(float maxDurationInSec)
    {
        float t = maxDurationInSec;
        // Counts in whole one-second waits, checked before each: 3 waits three times, 2.5 also
        // waits three times (2.5, 1.5, 0.5), and zero or less gives up at once.
        while (t > 0f)
        {
            Log.Info(t.ToString(CultureInfo.InvariantCulture));
            yield return new WaitForSecondsRealtime(1f);
            t -= 1f;
        }

        // Time is up: whichever ad the phase holds is released before the screen is lifted.
        Interstitial?.Destroy();
        DropAppOpenAd();
        // This also calls Stop on the routine now running, so it has to stay the last step.
        HideLoadingCanvas();
    }

    public void RequestInterstitial()
    {
        string unit = AdShowType == AdShowType.Release ? AndroidInterstitialAdUnitId : AdSettings.Get(AdSettings.TestInterstitialUnitKey);
        Interstitial?.Destroy();
        PlatformServices.Ads.LoadInterstitial(unit, (ad, error) => _main.Post(() => OnInterstitialLoaded(ad, error)));
    }

    private void OnInterstitialLoaded(IFullScreenAd? ad, AdError? error)
    {
        if (ad is null || error is not null)
        {
            // Only logged: the loading screen stays up until the running countdown ends the phase.
            Log.Error("interstitial ad failed to load an ad with error : " + AdEvents.Describe(error));
            return;
        }

        if (IsDestroyed)
        {
            ad.Destroy();
            return;
        }

        Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
        // The field and the event handlers must be in place before HandleOnAdLoaded, which reads
        // the field and may show the ad at once.
        Interstitial = ad;
        RegisterEventHandlers(ad);
        HandleOnAdLoaded();
    }

    public void RegisterEventHandlers(IFullScreenAd interstitialAd) => AdEvents.Install(interstitialAd, _main, new AdEventHandlers(
        value => AdRevenue.OnPaid(value, "Interstitial ad paid {0} {1}.", AdShowType, AndroidInterstitialAdUnitId),
        () => Log.Info("Interstitial ad recorded an impression."),
        () => Log.Info("Interstitial ad was clicked."),
        () => Log.Info("Interstitial ad full screen content opened."),
        () =>
        {
            Log.Info("Interstitial ad full screen content closed.");
            // Closing the ad is the normal end of the phase; HideLoadingCanvas also releases the
            // ad.
            HideLoadingCanvas();
        },
        error =>
        {
            Log.Error("Interstitial ad failed to open full screen content with error : " + error.GetMessage());
            // The countdown was stopped when the ad came; nothing else would lift the loading screen.
            HideLoadingCanvas();
        }));

    public void HandleOnAdLoaded()
    {
        Log.Info("----- Launch ad loaded -----");
        // Stopped before showing, or the countdown could run out and destroy an ad that is on
        // screen.
        StopCountdown(log: true);
        // The ad is shown only while the loading screen is up, the stored status is at least 1 and
        // GDPRScript allows launch ads. If one of these fails, the phase ends without an ad.
        if (Interstitial is { } ad && ad.CanShowAd() && LoadingIsUp && PrefKeys.LaunchAdStatusInRemoteConfig.Get() >= 1
            && GDPRScript.Instance is { ShowLaunchAds: true })
        {
            // In the background the ad is held and the loading screen stays; with the countdown
            // stopped, OnAppStateChanged takes over when the app returns.
            if (CurrentAppState == CurrentAppState.Foreground) ad.Show();
            return;
        }

        HideLoadingCanvas();
    }

    /// <summary>
    /// The common end of the launch phase, reached from refusals, timeout, failures and closed ads.
    /// Once LoadingCanvas is inactive, LoadingIsUp is false and a return to the foreground no
    /// longer shows a launch ad.
    /// </summary>
    public void HideLoadingCanvas()
    {
        Log.Info("Hiding Loading Canvas");
        AdLoadWaitingCoroutine?.Stop();
        Interstitial?.Destroy();
        LoadingCanvas?.SetActive(false);
        InterstitialAds?.SetActive(true);
        AppOpen?.SetActive(true);
        AppOpenAds.Instance?.DestroyAd();
    }

    public void OnAppStateChanged(AppState state)
    {
        Log.Info("App State is " + state);
        CurrentAppState = state == AppState.Foreground ? CurrentAppState.Foreground : CurrentAppState.Background;
        if (CurrentAppState == CurrentAppState.Background) return;
        // LoadingIsUp limits this to the launch phase. It catches an interstitial that loaded
        // while the app was in the background.
        if (Interstitial is { } ad && ad.CanShowAd() && LoadingIsUp)
        {
            Log.Info("Ad Requested, Ad is Available For Show.");
            StopCountdown(log: false);
            ad.Show();
            return;
        }

        // The app-open counterpart; expiry is left to ShowLaunchAppOpenAd, which ends the phase if
        // the ad waited too long.
        if (AppOpenAd is not null && !IsShowingAppOpenAd && LoadingIsUp && PrefKeys.LaunchAdStatusInRemoteConfig.Get() >= 1)
        {
            StopCountdown(log: false);
            ShowLaunchAppOpenAd();
            return;
        }

        Log.Info("App Open ad not available.");
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // Once the app-open ads exist they own the reaction to focus.
        if (AppOpenAds.Instance is not null) return;
        AudioListener.Pause = !hasFocus;
    }

    /// <summary>
    /// False without a canvas, and also when a parent of the canvas is inactive.
    /// </summary>
    private bool LoadingIsUp => LoadingCanvas is { ActiveInHierarchy: true };

    private void StopCountdown(bool log)
    {
        // A countdown that never started or has already ended is left alone and not logged.
        if (AdLoadWaitingCoroutine is not { IsRunning: true } countdown) return;
        countdown.Stop();
        if (log) Log.Info("HandleOnAdLoaded LaunchAdCountdownTimer Stoped!");
    }

    private void RequestAppOpenAd()
    {
        Log.Info("Requesting App Open ad.");
        string unit = AdShowType == AdShowType.Release ? AndroidAppOpenAdUnitId : AdSettings.Get(AdSettings.TestAppOpenUnitKey);
        // Every value other than Landscape asks for portrait.
        int orientation = GameOrientation == GameOrientation.Landscape ? AdOrientation.LandscapeLeft : AdOrientation.Portrait;
        PlatformServices.Ads.LoadAppOpen(unit, orientation, (ad, error) => _main.Post(() => OnLaunchAppOpenLoaded(ad, error)));
    }

    private void OnLaunchAppOpenLoaded(IFullScreenAd? ad, AdError? error)
    {
        if (ad is null || error is not null)
        {
            Log.Info("App Open ad failed to load with error: " + AdEvents.Describe(error));
            // An error can come together with an ad object; that ad is released too.
            ad?.Destroy();
            IsShowingAppOpenAd = false;
            // Unlike a failed interstitial load, this ends the phase at once and does not wait for
            // the countdown.
            HideLoadingCanvas();
            return;
        }

        if (IsDestroyed)
        {
            ad.Destroy();
            return;
        }

        StopCountdown(log: true);
        Log.Info("App Open ad loaded.");
        AppOpenAd = ad;
        AppOpenExpireTime = DateTime.UtcNow + AppOpenTimeout;
        AdEvents.Install(ad, _main, new AdEventHandlers(
            value => AdRevenue.OnPaid(value, "App open ad paid {0} {1}.", AdShowType, AndroidAppOpenAdUnitId),
            () => Log.Info("App open ad recorded an impression."),
            () => Log.Info("App open ad was clicked."),
            () => Log.Info("App open ad full screen content opened."),
            () =>
            {
                Log.Info("App open ad full screen content closed.");
                IsShowingAppOpenAd = false;
                // HideLoadingCanvas releases the interstitial but not this ad, so it is dropped
                // here first.
                DropAppOpenAd();
                HideLoadingCanvas();
            },
            failure =>
            {
                Log.Error("App open ad failed to open full screen content with error : " + failure.GetMessage());
                IsShowingAppOpenAd = false;
                DropAppOpenAd();
                HideLoadingCanvas();
            }));

        if (LoadingIsUp && PrefKeys.LaunchAdStatusInRemoteConfig.Get() >= 1)
        {
            // In the background the ad is kept and the loading screen stays up until
            // OnAppStateChanged shows it.
            if (CurrentAppState == CurrentAppState.Foreground) ShowLaunchAppOpenAd();
            return;
        }

        HideLoadingCanvas();
    }

    private void ShowLaunchAppOpenAd()
    {
        // Checked at show time, not load time, because the ad may have waited in the background
        // past its expiry.
        if (AppOpenAd is not { } ad || DateTime.UtcNow >= AppOpenExpireTime || !ad.CanShowAd())
        {
            Log.Error("App open ad is not ready yet.");
            DropAppOpenAd();
            HideLoadingCanvas();
            return;
        }

        Log.Info("Showing app open ad.");
        IsShowingAppOpenAd = true;
        ad.Show();
    }

    private void DropAppOpenAd()
    {
        AppOpenAd?.Destroy();
        // Cleared so that OnAppStateChanged does not take a released ad for an available one.
        AppOpenAd = null;
    }
}
