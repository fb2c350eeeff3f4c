using System.Text.Json;
using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Desktop;

/// <summary>
/// The desktop's <c>settings.json</c> in the data folder: read once at start, written whole on
/// a worker after each change (the frame never waits for the disk), atomically via a temporary file.
/// A damaged or missing file gives defaults; settings are never worth stopping the game for.
/// A read-only one (a second copy of the game on the same folder) keeps its changes in memory.
/// </summary>
public sealed class SettingsFile : ISettings, IDisposable
{
    public const string FileName = "settings.json";
    private const int MaxBytes = 64 * 1024;

    private readonly string _path;
    private readonly bool _writable;
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly object _writeGate = new();
    private Task _lastWrite = Task.CompletedTask;
    private int _version;

    public SettingsFile(string folder, bool writable = true)
    {
        _path = Path.Combine(folder, FileName);
        _writable = writable;
        Load();
    }

    public string? Get(string key) => _values.GetValueOrDefault(key);

    public void Set(string key, string value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        if (!_writable) return;
        var snapshot = Serialize(_values);
        int version = Interlocked.Increment(ref _version);
        lock (_writeGate) _lastWrite = _lastWrite.ContinueWith(_ => Write(snapshot, version), TaskScheduler.Default);
    }

    /// <summary>Waits for the last write (at quit).</summary>
    public void Flush()
    {
        Task last;
        lock (_writeGate) last = _lastWrite;
        try { last.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException ex) { Log.Warning("settings: " + ex.InnerException?.Message); }
    }

    public void Dispose() => Flush();

    private void Load()
    {
        try
        {
            var info = new FileInfo(_path);
            if (!info.Exists) return;
            if (info.Length > MaxBytes) throw new InvalidDataException($"larger than {MaxBytes} bytes");
            foreach (var (k, v) in Parse(File.ReadAllBytes(_path))) _values[k] = v;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or NotSupportedException)
        {
            Log.Warning($"settings: '{_path}' could not be read ({ex.Message}); using defaults");
        }
    }

    // Read and written by hand: the reflection serializer cost the start some 40 ms and its
    // metadata on the main thread, for one flat object of strings.
    internal static List<KeyValuePair<string, string>> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        // A file holding only "null" reads as no object at all, not as an empty one.
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
        var read = new List<KeyValuePair<string, string>>();
        try
        {
            Collect(doc.RootElement, read);
        }
        catch (InvalidOperationException ex)
        {
            // A name or string that is not valid UTF-8.
            throw new InvalidDataException(ex.Message, ex);
        }

        return read;
    }

    private static void Collect(JsonElement root, List<KeyValuePair<string, string>> read)
    {
        foreach (var property in root.EnumerateObject())
        {
            switch (property.Value.ValueKind)
            {
                case JsonValueKind.String:
                    read.Add(new(property.Name, property.Value.GetString()!));
                    break;
                case JsonValueKind.Null:
                    break;
                default:
                    // One value of another kind spoils the file, as a typed read would.
                    throw new JsonException($"'{property.Name}' is not a string");
            }
        }
    }

    /// <summary>The values as one JSON object, keys in ordinal order.</summary>
    internal static byte[] Serialize(Dictionary<string, string> values)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var key in keys) w.WriteString(key, values[key]);
            w.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    private void Write(byte[] snapshot, int version)
    {
        // A later change has its own write queued; skip the stale one.
        if (version != Volatile.Read(ref _version)) return;
        string temp = _path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(snapshot);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings: could not save '{_path}' ({ex.Message})");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
