/*
 * Shows a loaded ad at most once and reports its course through events. Show refuses an ad that
 * cannot be shown, then a game in the background, then a draw against the failure rate; each
 * refusal raises the failed event and leaves the state as it was. Otherwise the state moves from
 * Ready to Showing, and the card's Closed callback moves it to Used.
 */
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Services.Ads;

namespace Pitchwing.Desktop.Services.Ads;

/// <summary>
/// One loaded house ad, shown at most once as a card in the window. Its events are raised on
/// pool threads in order, as a mobile network's are.
/// </summary>
internal sealed class HouseAd(HouseAdNetwork network, AdCardKind kind, string adUnitId, DateTime expiresAt, Func<HouseAdOptions> options) : IRewardedAd
{
    private enum State { Ready, Showing, Used }

    private readonly SerialCallbacks _events = new();
    /// <summary>
    /// Volatile because handlers on pool threads may query the ad while the card's callbacks change
    /// it.
    /// </summary>
    private volatile State _state = State.Ready;
    private volatile bool _destroyed;

    public AdCardKind Kind { get; } = kind;
    public string AdUnitId { get; } = adUnitId;
    public bool IsDestroyed => _destroyed;
    public bool IsShowing => _state == State.Showing;

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>
    /// The expiry moment itself already counts as expired, so an ad loaded with an expiry of 0
    /// seconds cannot be shown.
    /// </summary>
    public bool CanShowAd() => !_destroyed && _state == State.Ready && network.Clock() < expiresAt;

    public void Show() => Show(null);

    public void Show(Action<AdReward>? userRewardEarned)
    {
        if (!CanShowAd())
        {
            Fail("The ad was already shown, was released or has expired.");
            return;
        }

        if (!network.InForeground())
        {
            Fail("The game is not in front; ads are shown only in the foreground.");
            return;
        }

        // Read anew at show time, so settings changed since the load count; this one snapshot
        // supplies the failure draw, the card's timing and the paid value.
        var now = options();
        if (network.Chance(now.ShowFailureRate))
        {
            Fail(now.ShowFailureMessage);
            return;
        }

        // Set before the card opens, so a second Show is refused by CanShowAd.
        _state = State.Showing;
        var content = network.Provider.Next();
        var runtime = network.Runtime;
        AdCard.Open(runtime, Kind, content, new AdCardTiming(now.CloseDelaySeconds, now.RewardedSeconds), new AdCardEvents(
            Clicked: () =>
            {
                _events.Post(() => OnAdClicked?.Invoke());
                if (!PlatformServices.UrlOpener.Open(content.StoreUrl)) Log.Warning("ads: could not open " + content.StoreUrl);
            },
            Rewarded: () =>
            {
                if (userRewardEarned is { } reward) _events.Post(() => reward(new AdReward("coins", RewardVideoAds.RewardCoins)));
            },
            Closed: () =>
            {
                // Changed before the event is posted, so a closed handler finds IsShowing false.
                _state = State.Used;
                _events.Post(() => OnAdFullScreenContentClosed?.Invoke());
            }));
        var value = new AdValue(now.Precision, now.RevenueMicros, now.Currency);
        _events.Post(() => OnAdFullScreenContentOpened?.Invoke());
        _events.Post(() => OnAdImpressionRecorded?.Invoke());
        _events.Post(() => OnAdPaid?.Invoke(value));
    }

    /// <summary>
    /// Only blocks later shows; a card already open is not closed from here.
    /// </summary>
    public void Destroy() => _destroyed = true;

    public string GetResponseInfo() => $"{AdSettings.NetworkName}: {Kind} for unit '{AdUnitId}'";

    /// <summary>Waits until the events raised so far were delivered (tests).</summary>
    internal void DrainEvents() => _events.Drain(TimeSpan.FromSeconds(10));

    private void Fail(string message) => _events.Post(() => OnAdFullScreenContentFailed?.Invoke(new AdError(message)));
}
