namespace Pitchwing.Engine;

public enum LogLevel { Information, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's log. Switchable off at run time; sinks receive lines on the calling thread. Every
/// message reaches the sinks as one line: control characters in it are escaped.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    /// <summary>When false, nothing reaches any sink.</summary>
    public static bool Enabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Information, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (!Enabled) return;
        message = LogText.Escape(message);
        var sinks = _sinks;
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message); }
            catch { /* a failing sink must never take the game down */ }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
    }

    /// <summary>Replaces every sink, for hosts that route the log elsewhere.</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate) _sinks = [.. sinks];
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var writer = level == LogLevel.Information ? Console.Out : Console.Error;
        writer.WriteLine(level switch
        {
            LogLevel.Warning => "warning: " + message,
            LogLevel.Error => "error: " + message,
            _ => message,
        });
    }
}

/// <summary>Keeps lines in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void Write(LogLevel level, string message)
    {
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
