/*
 * Keeps one app-open ad loaded and shows it when focus returns after a Home press. Start begins a
 * load, which passes a connection check and the consent gate before the network is asked; OnLoaded
 * stores the ad and installs its events. OnApplicationFocus starts the show routine, which raises
 * the overlay, waits a second and shows the ad. The ad's opened or failed event fades the overlay
 * out, and its closed or failed event drops the ad and loads the next. AppOpenAd and
 * AdRequestStatus together keep a second load from starting, and callbacks from the ad service
 * reach this state through the main-thread dispatcher.
 */
using System.Collections;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Platform;
using Pitchwing.Services.Outreach;

namespace Pitchwing.Services.Ads;

/// <summary>
/// Shows an app-open ad when the player comes back after leaving with the Home key, behind a
/// short overlay. Once it exists it also owns the game's reaction to focus: time and sound stop
/// while the window is away.
/// </summary>
public sealed class AppOpenAds : Component
{
    private static readonly RuntimeLocal<AppOpenAds> InstanceSlot = new();

    public static AppOpenAds? Instance { get => InstanceSlot.Value; private set => InstanceSlot.Value = value; }

    public string AndroidAppOpenAdUnitId = "";
    public SceneObject? LoadingCanvas;

    /// <summary>Opacity of the overlay; its pictures and words are faded together.</summary>
    public OverlayFade? LoadingFade;
    public AdShowType AdShowType = AdShowType.Release;
    public AdRequestStatus AdRequestStatus = AdRequestStatus.OnStart;
    public IFullScreenAd? AppOpenAd;
    /// <summary>
    /// True between the ad's opened and closed events; the show routine gives up while it is set,
    /// so a focus change cannot stack a second show on an open ad.
    /// </summary>
    public bool IsOpened;

    private MainThreadDispatcher _main = null!;
    /// <summary>
    /// Set only once Awake has claimed the instance slot. A component that did not claim it stays
    /// false, and Start, OnDestroy and OnApplicationFocus then leave ads, time and sound alone.
    /// </summary>
    private bool _live;

    /// <summary>Loads asked of the network in this run.</summary>
    public int Requests { get; private set; }

    public bool IsAppOpenAdAvailable => AppOpenAd is not null;

    protected override void Awake()
    {
        if (!KeepOnlyInstance(InstanceSlot)) return;
        PrefKeys.AppOpenAd.Create();
        AdRequestStatus = AdRequestStatus.OnStart;
        _live = true;
        _main = SceneObject.Runtime.Dispatcher;
        PlatformServices.Ads.Initialize(static () => { });
    }

    protected override void Start()
    {
        if (_live) RequestAndLoadAppOpenAd();
    }

    protected override void OnDestroy()
    {
        if (!_live) return;
        // Lifts the window's own stop, which would otherwise outlast this component if it is
        // destroyed while the window is away.
        GameTime.ReleaseTimeScale(TimeScaleOwners.Window);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// Returns without a load when the stored AppOpenAd preference is below 1, a load is in flight
    /// or an ad is already held. Being offline or lacking consent leaves the status unchanged, so a
    /// later call can try again.
    /// </summary>
    public void RequestAndLoadAppOpenAd()
    {
        if (PrefKeys.AppOpenAd.Get() < 1 || AdRequestStatus == AdRequestStatus.AdRequesting || AppOpenAd is not null) return;
        Log.Info("Requesting App Open ad.");
        string unit = AdShowType == AdShowType.Release ? AndroidAppOpenAdUnitId : AdSettings.Get(AdSettings.TestAppOpenUnitKey);
        // The connection check belongs to LaunchAds, so without its instance no load can start.
        if (LaunchAds.Instance is not { } launch || !SceneObject.ActiveInHierarchy) return;
        StartRoutine(launch.CheckInternetConnection(connected =>
        {
            if (!connected)
            {
                Log.Info("Internet Not Available");
                return;
            }

            // The answer comes frames later: another request may have gone out meanwhile.
            if (AdRequestStatus == AdRequestStatus.AdRequesting || AppOpenAd is not null) return;
            if (!AdGate.MayRequest("app-open ad")) return;
            // Set before the load call, so any request made until OnLoaded runs is turned away.
            AdRequestStatus = AdRequestStatus.AdRequesting;
            Requests++;
            int orientation = LaunchAds.Instance?.GameOrientation == GameOrientation.Landscape ? AdOrientation.LandscapeLeft : AdOrientation.Portrait;
            PlatformServices.Ads.LoadAppOpen(unit, orientation, (ad, error) => _main.Post(() => OnLoaded(ad, error)));
        }));
    }

    private void OnLoaded(IFullScreenAd? ad, AdError? error)
    {
        // Completed covers failure too: it only means nothing is in flight. A failed load is not
        // retried here; the next call to RequestAndLoadAppOpenAd may start another.
        AdRequestStatus = AdRequestStatus.AdRequestCompleted;
        if (ad is null || error is not null)
        {
            Log.Info($"Failed to load the ad. (reason: {AdEvents.Describe(error)})");
            return;
        }

        // The component can be destroyed while the load is under way. Nobody would then own the
        // ad, so it is destroyed instead of stored.
        if (IsDestroyed)
        {
            ad.Destroy();
            return;
        }

        Log.Info("App open ad is loaded");
        AppOpenAd = ad;
        // The paid handler passes the configured unit even in Testing, which does no harm because
        // AdRevenue.OnPaid reports nothing outside Release.
        AdEvents.Install(ad, _main, new AdEventHandlers(
            value => AdRevenue.OnPaid(value, "App open ad paid {0} {1}.", AdShowType, AndroidAppOpenAdUnitId),
            () => Log.Info("App open ad recorded an impression."),
            () => Log.Info("App open ad was clicked."),
            () =>
            {
                Log.Info("App open ad full screen content opened.");
                ResumeVantor();
                IsOpened = true;
            },
            () =>
            {
                Log.Info("App open ad full screen content closed.");
                IsOpened = false;
                // Forget must come first: a request returns early while AppOpenAd is still set.
                Forget(ad);
                RequestAndLoadAppOpenAd();
            },
            failure =>
            {
                Log.Error("App open ad failed to open full screen content with error : " + failure.GetMessage());
                ResumeVantor();
                Forget(ad);
                RequestAndLoadAppOpenAd();
            }));
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!_live) return;
        if (!hasFocus)
        {
            AudioListener.Pause = true;
            GameTime.RequestTimeScale(TimeScaleOwners.Window, 0f);
            return;
        }

        // Only the window's own stop is lifted: a pause or slow motion the game asked for stays.
        GameTime.ReleaseTimeScale(TimeScaleOwners.Window);
        AudioListener.Pause = false;
        if (!GetIsHomeButtonPressed()) return;
        Log.Info("Home button pressed");
        if (AppOpenAd is null)
        {
            RequestAndLoadAppOpenAd();
            return;
        }

        // Cleared before the show starts, so that regaining focus again without a new Home press
        // does not start another one.
        ResetIsHomeButtonPressed();
        StartRoutine(ShowAppOpenAdWithLoading());
    }

    public IEnumerator ShowAppOpenAdWithLoading()
    {
        // While the notification permission is marked as requested, a return to the game shows no
        // ad.
        if (RequestPermissionScript.Instance is { IsPostNotificationsPermissionRequested: true })
        {
            Log.Info("POST_NOTIFICATIONS_PERMISSION_REQUESTED --> Dont Show OpenAd");
            yield return null;
            yield break;
        }

        if (PrefKeys.AppOpenAd.Get() < 1 || IsOpened) yield break;
        Log.Info("ShowAppOpenAdWithLoading");
        if (LoadingCanvas is not null)
        {
            LoadingFade?.SetOpacity(1f);
            LoadingCanvas.SetActive(true);
        }

        // Counted in real time, so a time scale of zero does not hold the overlay up.
        yield return new WaitForSecondsRealtime(1f);
        ShowAppOpenAd();
    }

    /// <summary>
    /// Ends in one of three ways. An ad that cannot show is dropped and replaced; in the foreground
    /// the ad is shown and its opened or failed event deals with the overlay; otherwise the overlay
    /// comes down and the ad is kept for a later return.
    /// </summary>
    public void ShowAppOpenAd()
    {
        if (AppOpenAd is not { } ad || !ad.CanShowAd())
        {
            Log.Error("App open ad is not ready yet.");
            // Nothing will open: take the overlay down, and replace an ad that expired.
            LoadingCanvas?.SetActive(false);
            if (AppOpenAd is { } stale)
            {
                Forget(stale);
                RequestAndLoadAppOpenAd();
            }

            return;
        }

        if (LaunchAds.Instance is { CurrentAppState: CurrentAppState.Foreground })
        {
            Log.Info("Showing app open ad.");
            ad.Show();
            return;
        }

        LoadingCanvas?.SetActive(false);
    }

    public void DestroyAd()
    {
        Log.Info("Destroying appopenad");
        if (AppOpenAd is { } ad) Forget(ad);
    }

    public void ResumeVantor()
    {
        try
        {
            PlatformServices.HostActivity.ResumeVantor();
        }
        catch (Exception ex)
        {
            Log.Error("ResumeVantor failed: " + ex.Message);
            return;
        }

        HidePanel();
    }

    /// <summary>
    /// Holds the overlay for 1.5 seconds, then fades it from 1 to 0 over 0.5, so it is switched off
    /// about 2 seconds after the call. The canvas and fade are captured first, so the tween
    /// finishes on the objects it began with even if the fields change.
    /// </summary>
    public void HidePanel()
    {
        if (LoadingCanvas is null) return;
        var canvas = LoadingCanvas;
        var fade = LoadingFade;
        Tween.Value(1f, 0f, 0.5f, a => fade?.SetOpacity(a), this)
            .SetDelay(1.5f)
            .SetRealtime()
            .SetOnComplete(() =>
            {
                if (!canvas.IsDestroyed) canvas.SetActive(false);
            });
    }

    /// <summary>
    /// A failing host call counts as "not pressed", so the player returns to the game without an
    /// ad.
    /// </summary>
    public bool GetIsHomeButtonPressed()
    {
        try
        {
            return PlatformServices.HostActivity.GetIsHomeButtonPressed();
        }
        catch (Exception ex)
        {
            Log.Error("GetIsHomeButtonPressed failed: " + ex.Message);
            return false;
        }
    }

    public void ResetIsHomeButtonPressed()
    {
        try
        {
            PlatformServices.HostActivity.ResetIsHomeButtonPressed();
        }
        catch (Exception ex)
        {
            Log.Error("ResetIsHomeButtonPressed failed: " + ex.Message);
        }
    }

    private void Forget(IFullScreenAd ad)
    {
        ad.Destroy();
        // The field is cleared only if it still holds this ad, so a late event from an old ad
        // cannot discard a newer one.
        if (ReferenceEquals(AppOpenAd, ad)) AppOpenAd = null;
    }
}
