namespace Pitchwing.Platform;

/// <summary>How exact a paid amount is; reported by name.</summary>
public enum AdValuePrecision { Unknown = 0, Estimated = 1, PublisherProvided = 2, Precise = 3 }

/// <summary>What one paid impression earned, in micros (millionths) of the currency.</summary>
public readonly record struct AdValue(AdValuePrecision Precision, long Value, string CurrencyCode);

/// <summary>Why a load or a show failed; the message is for the log.</summary>
public sealed record AdError(string Message)
{
    public string GetMessage() => Message;

    public override string ToString() => Message;
}

/// <summary>What a rewarded ad grants, as the network names it.</summary>
public readonly record struct AdReward(string Type, double Amount);

public enum AppState { Foreground = 0, Background = 1 }

/// <summary>The engine's screen-orientation codes an app-open ad is loaded for.</summary>
public static class AdOrientation
{
    public const int Portrait = 1;
    public const int LandscapeLeft = 3;
}

/// <summary>
/// One loaded full-screen ad. Used once: after it was shown, or once it expired, it can no
/// longer be shown; release it and load a new one. Events arrive on the client's own threads.
/// </summary>
public interface IFullScreenAd
{
    bool CanShowAd();

    void Show();

    /// <summary>Gives the ad back to the network; it can never be shown after this.</summary>
    void Destroy();

    string GetResponseInfo();

    event Action<AdValue>? OnAdPaid;

    event Action? OnAdImpressionRecorded;

    event Action? OnAdClicked;

    event Action? OnAdFullScreenContentOpened;

    event Action? OnAdFullScreenContentClosed;

    event Action<AdError>? OnAdFullScreenContentFailed;
}

/// <summary>A rewarded ad: the reward callback runs once the player has earned it.</summary>
public interface IRewardedAd : IFullScreenAd
{
    void Show(Action<AdReward> userRewardEarned);
}

/// <summary>
/// The ad network: loads app-open, interstitial and rewarded ads for a unit identifier. Load
/// callbacks bring an ad or an error, never both, on the client's own threads.
/// </summary>
public interface IAdNetwork
{
    void Initialize(Action onInitialized);

    void LoadInterstitial(string adUnitId, Action<IFullScreenAd?, AdError?> loaded);

    void LoadRewarded(string adUnitId, Action<IRewardedAd?, AdError?> loaded);

    void LoadAppOpen(string adUnitId, int orientation, Action<IFullScreenAd?, AdError?> loaded);
}

/// <summary>Tells whether the game is in the foreground; raised whenever that changes, on any thread.</summary>
public interface IAppStateNotifier
{
    event Action<AppState>? AppStateChanged;
}

/// <summary>With no ad network behind it: every load fails at once, so a headless run settles in its first frames.</summary>
public sealed class NoAdNetwork : IAdNetwork
{
    private static readonly AdError NoAds = new("no ad network on this host");

    public void Initialize(Action onInitialized) => onInitialized();

    public void LoadInterstitial(string adUnitId, Action<IFullScreenAd?, AdError?> loaded) => loaded(null, NoAds);

    public void LoadRewarded(string adUnitId, Action<IRewardedAd?, AdError?> loaded) => loaded(null, NoAds);

    public void LoadAppOpen(string adUnitId, int orientation, Action<IFullScreenAd?, AdError?> loaded) => loaded(null, NoAds);
}

/// <summary>A host without windows to leave: always in the foreground.</summary>
public sealed class NoAppStateNotifier : IAppStateNotifier
{
    public event Action<AppState>? AppStateChanged { add { } remove { } }
}
