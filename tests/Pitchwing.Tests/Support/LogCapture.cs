using Pitchwing.Engine;

namespace Pitchwing.Tests.Support;

/// <summary>
/// Collects the log lines this test writes (not those of tests running beside it) while it lives,
/// and restores the log afterwards:
/// <c>using var log = new LogCapture();</c>.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly bool _wasEnabled = Log.Enabled;
    private readonly IDisposable _listening;

    public LogCapture()
    {
        Log.Enabled = true;
        // The launch ads switch a run's log off; a test still reads what its run wrote.
        _listening = Log.Listen(Sink, hearsWhileOff: true);
    }

    public MemoryLogSink Sink { get; } = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => Sink.Lines;

    public int Errors => Count(LogLevel.Error);

    public int Warnings => Count(LogLevel.Warning);

    public int Count(LogLevel level)
    {
        int n = 0;
        foreach (var line in Sink.Lines) if (line.Level == level) n++;
        return n;
    }

    /// <summary>Whether a line of this level contains <paramref name="fragment"/> (ordinal).</summary>
    public bool Contains(LogLevel level, string fragment) => Sink.Contains(level, fragment);

    public bool HasError(string fragment) => Sink.Contains(LogLevel.Error, fragment);

    public bool HasWarning(string fragment) => Sink.Contains(LogLevel.Warning, fragment);

    public void Clear() => Sink.Clear();

    public void Dispose()
    {
        _listening.Dispose();
        Log.Enabled = _wasEnabled;
    }
}
