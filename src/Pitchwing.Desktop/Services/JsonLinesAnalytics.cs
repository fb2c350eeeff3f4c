using System.Collections.Concurrent;
using System.Text.Json;
using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Desktop.Services;

/// <summary>
/// Analytics events as JSON lines appended to <c>analytics.jsonl</c> in the data folder, one
/// writer task at a time so the caller (often the frame) never waits for the disk.
/// </summary>
internal sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";
    private const int MaxQueued = 1000;

    private readonly BackgroundAppender _lines;
    private volatile bool _enabled = true;

    public JsonLinesAnalytics(string path)
    {
        Path = path;
        _lines = new BackgroundAppender(WriteAll, ex => Log.Warning($"analytics: cannot write '{Path}' ({ex.Message})"));
    }

    public string Path { get; }

    public void SetCollectionEnabled(bool enabled) => _enabled = enabled;

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters = null)
    {
        if (!_enabled) return;
        if (_lines.Count >= MaxQueued)
        {
            Log.Warning("analytics: too many events waiting for the disk; dropping " + name);
            return;
        }

        var line = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["time"] = DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["event"] = name,
        };
        if (parameters is { Count: > 0 })
        {
            var values = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var (key, value) in parameters) values[key] = value is float or double or int or long or string or bool ? value : value?.ToString();
            line["parameters"] = values;
        }

        _lines.Enqueue([.. JsonSerializer.SerializeToUtf8Bytes(line), (byte)'\n']);
    }

    /// <summary>Waits for the queued events to reach the file (at quit, and in tests).</summary>
    public void Flush() => _lines.Flush();

    public void Dispose() => Flush();

    private void WriteAll(ConcurrentQueue<byte[]> queue)
    {
        using var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
        while (queue.TryDequeue(out var line)) file.Write(line);
    }
}
