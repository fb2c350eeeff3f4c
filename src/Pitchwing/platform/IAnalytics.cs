namespace Pitchwing.Platform;

/// <summary>Where the game reports what happened, for the maker to read later.</summary>
public interface IAnalytics
{
    void SetCollectionEnabled(bool enabled);

    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters = null);
}

/// <summary>With no collector behind it: events go to the log.</summary>
public sealed class LoggingAnalytics : IAnalytics
{
    private volatile bool _enabled;

    public void SetCollectionEnabled(bool enabled) => _enabled = enabled;

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters = null)
    {
        if (_enabled) Engine.Log.Info("analytics: " + name);
    }
}
