namespace Pitchwing.Engine;

public enum LogLevel { Information, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's log. Switchable off at run time; sinks receive lines on the calling thread. Every
/// message reaches the sinks as one line: control characters in it are escaped.
/// Besides the process-wide sinks, a sink can listen to one async flow only (<see cref="Listen"/>),
/// so a runtime on another thread never writes into it.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];
    private static ILogSink[] _offSinks = [];
    private static readonly AsyncLocal<ILogSink[]?> FlowSinks = new();
    private static readonly AsyncLocal<ILogSink[]?> FlowOffSinks = new();

    private static bool _enabled = true;

    /// <summary>
    /// When false, only the sinks that asked to hear a switched-off log get lines (a log file of
    /// warnings, a console kept on for diagnosis). Kept by the current runtime (a run switches its
    /// own log off), else process-wide.
    /// </summary>
    public static bool Enabled
    {
        get => Runtime.CurrentOrNull?.LogEnabled ?? _enabled;
        set
        {
            if (Runtime.CurrentOrNull is { } runtime) runtime.LogEnabled = value;
            else _enabled = value;
        }
    }

    public static void Info(string message) => Write(LogLevel.Information, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (!Enabled)
        {
            var off = _offSinks;
            var localOff = FlowOffSinks.Value;
            if (off.Length == 0 && localOff is null) return;
            message = LogText.Escape(message);
            WriteTo(off, level, message);
            if (localOff is not null) WriteTo(localOff, level, message);
            return;
        }

        message = LogText.Escape(message);
        WriteTo(_sinks, level, message);
        if (FlowSinks.Value is { } local) WriteTo(local, level, message);
    }

    private static void WriteTo(ILogSink[] sinks, LogLevel level, string message)
    {
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message); }
            catch { /* a failing sink must never take the game down */ }
        }
    }

    /// <summary>
    /// Sends the lines written from here on in this async flow (and the threads and tasks it
    /// starts) to <paramref name="sink"/> as well, until the result is disposed.
    /// </summary>
    /// <param name="hearsWhileOff">Also hear the lines written while the log is switched off.</param>
    public static IDisposable Listen(ILogSink sink, bool hearsWhileOff = false)
    {
        ArgumentNullException.ThrowIfNull(sink);
        FlowSinks.Value = [.. FlowSinks.Value ?? [], sink];
        if (hearsWhileOff) FlowOffSinks.Value = [.. FlowOffSinks.Value ?? [], sink];
        return new FlowListener(sink);
    }

    private sealed class FlowListener(ILogSink sink) : IDisposable
    {
        public void Dispose()
        {
            FlowSinks.Value = Without(FlowSinks.Value, sink);
            FlowOffSinks.Value = Without(FlowOffSinks.Value, sink);
        }

        private static ILogSink[]? Without(ILogSink[]? sinks, ILogSink sink)
        {
            if (sinks is null) return null;
            var rest = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
            return rest.Length == 0 ? null : rest;
        }
    }

    /// <param name="hearsWhileOff">Also hear the lines written while the log is switched off.</param>
    public static void AddSink(ILogSink sink, bool hearsWhileOff = false)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
            if (hearsWhileOff) _offSinks = [.. _offSinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
            _offSinks = Array.FindAll(_offSinks, s => !ReferenceEquals(s, sink));
        }
    }

    /// <summary>Replaces every sink, for hosts that route the log elsewhere.</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate)
        {
            _sinks = [.. sinks];
            _offSinks = [];
        }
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
