namespace Pitchwing.Platform;

/// <summary>Whether the hosted services can run on this machine.</summary>
public enum DependencyStatus { Available, UnavailableMissing, UnavailableDisabled, UnavailableOther }

public enum LastFetchStatus { Success = 0, Failure = 1, Pending = 2 }

public enum FetchFailureReason { Invalid = 0, Throttled = 1, Error = 2 }

/// <summary>What the last fetch of the remote values did.</summary>
public readonly record struct RemoteFetchInfo(
    LastFetchStatus LastFetchStatus,
    FetchFailureReason LastFetchFailureReason,
    DateTimeOffset FetchTime,
    DateTimeOffset ThrottledEndTime);

/// <summary>
/// The remote values the game is steered by. A fetch brings values down; they count only once
/// activated. Values are read as text; a key the service does not define reads as "".
/// </summary>
public interface IRemoteConfig
{
    /// <summary>Checks (and where it can, repairs) what the services need; may finish on any thread.</summary>
    Task<DependencyStatus> CheckDependenciesAsync();

    /// <summary>Asks the service for its values unless the last ones are younger than <paramref name="cacheExpiration"/>.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the fetched values the active ones; true when anything changed.</summary>
    Task<bool> ActivateAsync();

    string GetValue(string key);

    RemoteFetchInfo Info { get; }
}

/// <summary>With no service behind it: nothing is fetched, nothing is active, the kept preferences rule.</summary>
public sealed class NoRemoteConfig : IRemoteConfig
{
    public Task<DependencyStatus> CheckDependenciesAsync() => Task.Run(() => DependencyStatus.Available);

    public Task FetchAsync(TimeSpan cacheExpiration) => Task.CompletedTask;

    public Task<bool> ActivateAsync() => Task.FromResult(false);

    public string GetValue(string key) => "";

    public RemoteFetchInfo Info => new(LastFetchStatus.Failure, FetchFailureReason.Invalid, DateTimeOffset.MinValue, DateTimeOffset.MinValue);
}
