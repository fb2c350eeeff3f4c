using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Services.Outreach;

namespace Pitchwing.Desktop.Services;

/// <summary>
/// The store's review flow, played in the game's own window: the ticket is handed out at once,
/// the launch opens the star dialog and ends when the player sends or closes it. The stars are
/// kept in the desktop settings, as a store keeps the player's review.
/// </summary>
internal sealed class WindowReviewClient(Runtime runtime, ISettings settings) : IReviewClient
{
    public const string StarsKey = "review.stars";

    public Task<ReviewFlowRequest> RequestReviewFlowAsync() => Task.FromResult(new ReviewFlowRequest(new PlayReviewInfo(), ReviewErrorCode.NoError));

    /// <summary>Called on the main thread, as the game's routines are.</summary>
    public Task<ReviewErrorCode> LaunchReviewFlowAsync(PlayReviewInfo ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        var done = new TaskCompletionSource<ReviewErrorCode>(TaskCreationOptions.RunContinuationsAsynchronously);
        ReviewDialog.Open(runtime, PlatformServices.AppInfo.ProductName, stars =>
        {
            if (stars > 0) settings.SetInt(StarsKey, stars);
            Log.Info(stars > 0 ? $"review: {stars} stars" : "review: closed without stars");
            done.TrySetResult(ReviewErrorCode.NoError);
        });
        return done.Task;
    }
}
