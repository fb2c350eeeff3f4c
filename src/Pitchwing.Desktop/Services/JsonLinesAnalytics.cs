using System.Collections.Concurrent;
using System.Text.Json;
using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Desktop.Services;

/// <summary>
/// Analytics events as JSON lines appended to <c>analytics.jsonl</c> in the data folder, one
/// writer task at a time so the caller (often the frame) never waits for the disk.
/// </summary>
internal sealed class JsonLinesAnalytics(string path) : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";
    private const int MaxQueued = 1000;

    private readonly ConcurrentQueue<byte[]> _queue = new();
    private readonly object _gate = new();
    private Task _writer = Task.CompletedTask;
    private bool _draining;
    private volatile bool _enabled = true;

    public string Path { get; } = path;

    public void SetCollectionEnabled(bool enabled) => _enabled = enabled;

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters = null)
    {
        if (!_enabled) return;
        if (_queue.Count >= MaxQueued)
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

        _queue.Enqueue([.. JsonSerializer.SerializeToUtf8Bytes(line), (byte)'\n']);
        lock (_gate)
        {
            if (_draining) return;
            _draining = true;
            _writer = Task.Run(Drain);
        }
    }

    /// <summary>Waits for the queued events to reach the file (at quit, and in tests).</summary>
    public void Flush()
    {
        Task writer;
        lock (_gate) writer = _writer;
        writer.Wait(TimeSpan.FromSeconds(5));
    }

    public void Dispose() => Flush();

    private void Drain()
    {
        while (true)
        {
            try
            {
                using var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
                while (_queue.TryDequeue(out var line)) file.Write(line);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"analytics: cannot write '{Path}' ({ex.Message})");
                _queue.Clear();
            }

            // An event queued while the file was open gets written before the writer leaves.
            lock (_gate)
            {
                if (_queue.IsEmpty)
                {
                    _draining = false;
                    return;
                }
            }
        }
    }
}
