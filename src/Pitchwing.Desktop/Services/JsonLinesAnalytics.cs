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

        _lines.Enqueue(Line(DateTimeOffset.UtcNow, name, parameters));
    }

    /// <summary>
    /// One event as a line of JSON: its time, its name and its parameters (numbers, text and
    /// true/false as they are, anything else as its text; a later value of a name replaces an
    /// earlier one in its place). Written by hand rather than by the serializer, whose first use
    /// loads and compiles its reflection machinery, some 30 ms of a busy start.
    /// </summary>
    internal static byte[] Line(DateTimeOffset time, string name, IReadOnlyList<KeyValuePair<string, object>>? parameters)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", time.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("event", name);
            if (parameters is { Count: > 0 })
            {
                var values = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var (key, value) in parameters) values[key] = value;
                json.WriteStartObject("parameters");
                foreach (var (key, value) in values) WriteValue(json, key, value);
                json.WriteEndObject();
            }

            json.WriteEndObject();
        }

        return [.. buffer.WrittenSpan, (byte)'\n'];
    }

    private static void WriteValue(Utf8JsonWriter json, string key, object? value)
    {
        switch (value)
        {
            case null: json.WriteNull(key); break;
            case string text: json.WriteString(key, text); break;
            case bool flag: json.WriteBoolean(key, flag); break;
            case int whole: json.WriteNumber(key, whole); break;
            case long whole: json.WriteNumber(key, whole); break;
            // JSON has no NaN or infinity: such a value goes as its text rather than failing the caller.
            case float number when float.IsFinite(number): json.WriteNumber(key, number); break;
            case double number when double.IsFinite(number): json.WriteNumber(key, number); break;
            case float or double: json.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: json.WriteString(key, value.ToString()); break;
        }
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
