using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Services.Ads;

/// <summary>The ad events of one loaded ad, each handled on the main thread whatever thread the network raised it on.</summary>
public sealed record AdEventHandlers(
    Action<AdValue> Paid,
    Action ImpressionRecorded,
    Action Clicked,
    Action Opened,
    Action Closed,
    Action<AdError> Failed);

public static class AdEvents
{
    /// <summary>Installs <paramref name="handlers"/> on <paramref name="ad"/>; each runs through the dispatcher, never on the network's thread.</summary>
    public static void Install(IFullScreenAd ad, MainThreadDispatcher main, AdEventHandlers handlers)
    {
        ad.OnAdPaid += value => main.Post(() => handlers.Paid(value));
        ad.OnAdImpressionRecorded += () => main.Post(handlers.ImpressionRecorded);
        ad.OnAdClicked += () => main.Post(handlers.Clicked);
        ad.OnAdFullScreenContentOpened += () => main.Post(handlers.Opened);
        ad.OnAdFullScreenContentClosed += () => main.Post(handlers.Closed);
        ad.OnAdFullScreenContentFailed += error => main.Post(() => handlers.Failed(error));
    }

    /// <summary>An error's text for the log; a callback without ad or error counts as "no ad".</summary>
    public static string Describe(AdError? error) => error?.GetMessage() ?? "no ad";
}
