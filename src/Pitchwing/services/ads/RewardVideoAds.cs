/*
 * Holds at most one rewarded video: Start asks for the first, and closing one asks for the next.
 * When ShowRewardedVideo finds nothing it can play, a connectivity check decides between a new
 * load and a toast. Load results and rewards are posted through the dispatcher before they change
 * state here. Coins are stored as soon as the reward is handled, but their flight waits until the
 * video is closed. Showing needs a live LaunchAds, which supplies the foreground state and the
 * check.
 */
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Platform;
using Pitchwing.Shop;

namespace Pitchwing.Services.Ads;

/// <summary>
/// Keeps one rewarded video loaded and shows it when the player asks; a video watched to its end
/// pays 25 coins with the coin flight. A closed video is released and the next one requested.
/// </summary>
public sealed class RewardVideoAds : Component
{
    /// <summary>
    /// The amount paid for each video; the amount the network reports is only logged.
    /// </summary>
    public const int RewardCoins = 25;
    public const string NoInternetToast = "Check your internet again..!!";
    public const string RetryToast = "Please check your internet connection and try again.. !";

    private static readonly RuntimeLocal<RewardVideoAds> InstanceSlot = new();

    public static RewardVideoAds? Instance { get => InstanceSlot.Value; private set => InstanceSlot.Value = value; }

    public string AndroidRewardVideoAdUnitId = "";
    public AdShowType AdShowType = AdShowType.Release;
    public IRewardedAd? RewardedAd;
    public AdRequestStatus AdRequestStatus = AdRequestStatus.OnStart;

    private MainThreadDispatcher _main = null!;
    private bool _live;
    /// <summary>
    /// Set just before Show and cleared by the closed or failed event. It keeps a playing video
    /// from being taken for an expired one, and tells Reward whether to delay the coin flight.
    /// </summary>
    private bool _onScreen;
    /// <summary>
    /// Set when a reward comes while the video is on screen; FlyEarnedCoins uses it up when the
    /// video closes.
    /// </summary>
    private bool _flightPending;

    /// <summary>Loads asked of the network in this run.</summary>
    public int Requests { get; private set; }

    /// <summary>Rewards paid in this run.</summary>
    public int Rewards { get; private set; }

    protected override void Awake()
    {
        // A duplicate returns with _live still false, so its Start requests nothing.
        if (!KeepOnlyInstance(InstanceSlot)) return;
        _live = true;
        _main = SceneObject.Runtime.Dispatcher;
        AdRequestStatus = AdRequestStatus.OnStart;
        PlatformServices.Ads.Initialize(static () => { });
    }

    protected override void Start()
    {
        if (_live) RequestRewardedAd();
    }

    protected override void OnDestroy()
    {
        // Only the instance in the slot clears it; a destroyed duplicate leaves the live one in
        // place.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public bool IsRewardedAdLoaded() => RewardedAd is { } ad && ad.CanShowAd();

    public void RequestRewardedAd()
    {
        // Returns while a load is in flight, so calls made before OnLoaded do not start another.
        if (AdRequestStatus is not (AdRequestStatus.OnStart or AdRequestStatus.AdRequestCompleted)) return;
        // Even an expired video blocks a load here, so callers that want a replacement must clear
        // RewardedAd first.
        if (RewardedAd is not null) return;
        string unit = AdShowType == AdShowType.Release ? AndroidRewardVideoAdUnitId : AdSettings.Get(AdSettings.TestRewardedUnitKey);
        // Checked before the status and the counter change, so a refusal counts as no request and
        // a later call can try again.
        if (!AdGate.MayRequest("rewarded video")) return;
        AdRequestStatus = AdRequestStatus.AdRequesting;
        Requests++;
        PlatformServices.Ads.LoadRewarded(unit, (ad, error) => _main.Post(() => OnLoaded(ad, error)));
    }

    private void OnLoaded(IRewardedAd? ad, AdError? error)
    {
        // Reset for failures as well; a failed load is not repeated here but on a later
        // ShowRewardedVideo call.
        AdRequestStatus = AdRequestStatus.AdRequestCompleted;
        if (ad is null || error is not null)
        {
            Log.Error("Rewarded ad failed to load an ad with error : " + AdEvents.Describe(error));
            return;
        }

        // The component may have been destroyed during the load, and then nothing else would
        // release this video.
        if (IsDestroyed)
        {
            ad.Destroy();
            return;
        }

        Log.Info("Rewarded ad loaded with response : " + ad.GetResponseInfo());
        RewardedAd = ad;
        AdEvents.Install(ad, _main, new AdEventHandlers(
            // Rewarded revenue is only written to the log.
            value => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Rewarded ad paid {0} {1}.", value.Value, value.CurrencyCode)),
            () => Log.Info("Rewarded ad recorded an impression."),
            () => Log.Info("Rewarded ad was clicked."),
            () => Log.Info("Rewarded ad full screen content opened."),
            () =>
            {
                Log.Info("Rewarded ad full screen content closed.");
                // Cleared before the flight, so a reward handled after closing starts its own
                // flight at once and does not wait for a close that has passed.
                _onScreen = false;
                FlyEarnedCoins();
                ad.Destroy();
                // Clears the field only if it still holds this video, so a newer one is not lost.
                // The request below loads only when the field is null.
                if (ReferenceEquals(RewardedAd, ad)) RewardedAd = null;
                RequestRewardedAd();
            },
            failure =>
            {
                Log.Error("Rewarded ad failed to open full screen content with error : " + failure.GetMessage());
                _onScreen = false;
            }));
    }

    public void ShowRewardedVideo()
    {
        if (LaunchAds.Instance is not { } launch) return;
        Log.Info("Inside ShowRewardedVideo ");
        if (RewardedAd is { } ad)
        {
            Log.Info("this.rewardedAd != null");
            if (ad.CanShowAd())
            {
                // In the background the video is not started and stays held for the next try.
                if (launch.CurrentAppState != CurrentAppState.Foreground) return;
                Log.Info("Showing reward video");
                // On screen from this call on: its events come frames later.
                _onScreen = true;
                // A new flag for each call to Show, captured by the callback: repeats for this
                // video are dropped, while the next video can pay again.
                bool paid = false;
                ad.Show(reward => _main.Post(() =>
                {
                    // One reward per video, whatever the network repeats.
                    if (paid) return;
                    paid = true;
                    Reward(reward);
                }));
                return;
            }

            Log.Info("Reward video is not loaded");
            // A video on screen may report that it cannot be shown; it must not be released and
            // replaced while it plays.
            if (_onScreen) return;
            // The answer comes later through HeldButNotReady: a new load when online, a toast when
            // offline.
            StartRoutine(launch.CheckInternetConnection(HeldButNotReady));
            return;
        }

        Log.Info("Reward video is null");
        StartRoutine(launch.CheckInternetConnection(NothingHeld));
    }

    private void HeldButNotReady(bool connected)
    {
        if (connected)
        {
            // A held video that cannot play has expired: a load in flight never sits here.
            Log.Info("Internet is their video is loading");
            RewardedAd?.Destroy();
            // Needed before the request, which returns early while a video is held.
            RewardedAd = null;
            RequestRewardedAd();
            return;
        }

        Log.Info("Internet Not Available");
        RewardedAd = null;
        Toast.Show(RetryToast);
    }

    private void NothingHeld(bool connected)
    {
        if (connected)
        {
            Log.Info("entered rewardedAd is null & internet is present so loading video");
            RewardedAd = null;
            // If a load is already in flight, the status check inside stops this one, so repeated
            // taps do not pile up requests.
            RequestRewardedAd();
            return;
        }

        Log.Info("Internet Not Available");
        RewardedAd = null;
        Toast.Show(NoInternetToast);
    }

    private void Reward(AdReward reward)
    {
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Rewarded ad rewarded the user. Type: {0}, amount: {1}.", reward.Type, reward.Amount));
        PrefKeys.Coins.Set(Tally.Add(PrefKeys.Coins.Get(), RewardCoins));
        // Coins are progress: on disk before the flight starts.
        Preferences.Save();
        Rewards++;
        // Only refreshes what is shown. The coins are already stored, so a missing InApp or
        // GameManager costs the player nothing but the display.
        InApp.instance?.RefreshCoins();
        // The video still covers the screen: the coins fly once it is closed, where the player sees them.
        if (_onScreen) _flightPending = true;
        else GameManager.instance?.CoinsAnimation(5);
    }

    private void FlyEarnedCoins()
    {
        // A video closed without a reward stops here. Clearing the flag next gives a single flight
        // for a reward, even if closing is reported again.
        if (!_flightPending) return;
        _flightPending = false;
        GameManager.instance?.CoinsAnimation(5);
    }
}
