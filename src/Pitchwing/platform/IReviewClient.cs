namespace Pitchwing.Platform;

/// <summary>How a step of the store's review flow ended.</summary>
public enum ReviewErrorCode { NoError = 0, PlayStoreNotFound = 1, ErrorRequestingFlow = 2, ErrorLaunchingFlow = 3 }

/// <summary>The ticket the first step hands out and the second consumes.</summary>
public sealed class PlayReviewInfo;

public readonly record struct ReviewFlowRequest(PlayReviewInfo? Ticket, ReviewErrorCode Error);

/// <summary>
/// The store's in-app review: ask for a flow, then launch it. Both steps finish later, on the
/// main thread; the game never learns what the player gave.
/// </summary>
public interface IReviewClient
{
    Task<ReviewFlowRequest> RequestReviewFlowAsync();

    Task<ReviewErrorCode> LaunchReviewFlowAsync(PlayReviewInfo ticket);
}

/// <summary>With no store on the machine: both steps say so.</summary>
public sealed class NoStoreReviewClient : IReviewClient
{
    public Task<ReviewFlowRequest> RequestReviewFlowAsync() => Task.FromResult(new ReviewFlowRequest(null, ReviewErrorCode.PlayStoreNotFound));

    public Task<ReviewErrorCode> LaunchReviewFlowAsync(PlayReviewInfo ticket) => Task.FromResult(ReviewErrorCode.PlayStoreNotFound);
}
