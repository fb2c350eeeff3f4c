using Pitchwing.Engine;

namespace Pitchwing.Tests.Support;

/// <summary>
/// Keeps only the log lines written by the code that made it, and what that code starts (tasks,
/// threads, the store's background writes): tests running side by side do not see each other's lines.
/// </summary>
public sealed class ScopedLogSink : ILogSink
{
    private static readonly AsyncLocal<ScopedLogSink?> Owner = new();
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    /// <summary>Claims the calling flow: lines written in it from now on are this sink's.</summary>
    public ScopedLogSink() => Owner.Value = this;

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void Write(LogLevel level, string message)
    {
        if (!ReferenceEquals(Owner.Value, this)) return;
        lock (_lines) _lines.Add((level, message));
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (_lines) return _lines.Exists(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
