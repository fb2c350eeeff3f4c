using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pitchwing.Engine;

/// <summary>The type a preference value was written with.</summary>
public enum PreferenceKind { Int, Float, String }

/// <summary>
/// Persistent map from string keys to int, float or string values. A key keeps the type it was
/// last written with: writing it with another type replaces the old value and type, and reading
/// it with another type gives the caller's default and a warning. Main thread only.
/// </summary>
/// <remarks>
/// The file is JSON: <c>{"version":1,"ints":{…},"floats":{…},"strings":{…}}</c>. Saves go to a
/// temporary file in the same folder, are flushed to disk and then renamed over the old file, so
/// the file on disk is always either the old or the new one. A file that cannot be understood is
/// moved aside as <c>prefs.json.damaged-…</c>, never deleted, and the store starts empty.
/// </remarks>
public sealed class PreferenceStore
{
    private const int FormatVersion = 1;
    private const string TempSuffix = ".tmp";
    // Far above any real preferences file; keeps a stray huge file from being read into memory.
    private const long MaxFileBytes = 16 * 1024 * 1024;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is never embedded in HTML; keeping non-ASCII text readable helps anyone looking at it.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly HashSet<(string Key, PreferenceKind Asked)> _warned = [];

    // An unreadable file that could not be moved aside: it must not be overwritten until it is.
    private bool _existingFileBlocked;

    /// <summary>A store kept in memory only; <see cref="Save"/> has nothing to write.</summary>
    public PreferenceStore() { }

    private PreferenceStore(string filePath) => FilePath = filePath;

    /// <summary>
    /// A store backed by <paramref name="filePath"/>. A missing file gives an empty store; a damaged
    /// one is kept aside with a warning. Never throws for anything found on disk.
    /// </summary>
    public static PreferenceStore Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        var store = new PreferenceStore(Path.GetFullPath(filePath));
        store.Load();
        return store;
    }

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True when there are writes that have not reached the file.</summary>
    public bool IsDirty
    {
        get => Volatile.Read(ref _dirty);
        private set => Volatile.Write(ref _dirty, value);
    }

    private bool _dirty;

    /// <summary>
    /// When set, <see cref="Save"/> takes the values at once but writes the file on a worker
    /// thread, so the frame never waits for the disk; <see cref="Flush"/> waits for it.
    /// A failed background write marks the store dirty again so the next save retries.
    /// </summary>
    public bool WriteInBackground { get; set; }

    private readonly object _writeGate = new();
    private byte[]? _queuedWrite;
    private Task _writer = Task.CompletedTask;

    public int Count => _entries.Count;

    /// <summary>Called between writing the temporary file and the rename; tests throw here to cut a save short.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    // ---- values ----------------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var e) ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var e) ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Put(key, Entry.OfInt(value));

    public void SetFloat(string key, float value) => Put(key, Entry.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, Entry.OfString(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    /// <summary>The type <paramref name="key"/> was written with, or null when it is absent.</summary>
    public PreferenceKind? KindOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out var e) ? e.Kind : null;
    }

    /// <summary>Removes a key. The game itself never deletes; tests use this to reset state.</summary>
    internal bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_entries.Remove(key)) return false;
        ForgetWarnings(key);
        IsDirty = true;
        return true;
    }

    private bool TryGet(string key, PreferenceKind asked, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_entries.TryGetValue(key, out entry)) return false;
        if (entry.Kind == asked) return true;

        // Once per key and type: a reader polling every frame must not flood the log.
        if (_warned.Add((key, asked)))
            Log.Warning($"preferences: '{key}' holds a {Name(entry.Kind)}, read as {Name(asked)}; using the default");
        return false;
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var old) && old.SameAs(entry)) return;
        _entries[key] = entry;
        if (_warned.Count > 0) ForgetWarnings(key);
        IsDirty = true;
    }

    private void ForgetWarnings(string key)
    {
        _warned.Remove((key, PreferenceKind.Int));
        _warned.Remove((key, PreferenceKind.Float));
        _warned.Remove((key, PreferenceKind.String));
    }

    // ---- saving ----------------------------------------------------------------------------

    /// <summary>
    /// Writes every value to the file. On failure the error is logged, the values stay in memory,
    /// the old file is untouched and the next save tries again. Never throws. With
    /// <see cref="WriteInBackground"/> it returns once the values are taken; <see cref="SaveAndFlush"/>
    /// tells whether they reached the disk.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            IsDirty = false;
            return true;
        }

        byte[] bytes;
        try
        {
            bytes = Serialize();
        }
        catch (Exception ex)
        {
            Log.Error($"preferences: could not prepare a save ({ex.GetType().Name}: {ex.Message}); values kept");
            IsDirty = true;
            return false;
        }

        if (!WriteInBackground) return Write(bytes);

        IsDirty = false;
        lock (_writeGate)
        {
            // Only the newest values matter; an older queued write is dropped.
            _queuedWrite = bytes;
            if (_writer.IsCompleted) _writer = Task.Run(DrainWrites);
        }

        return true;
    }

    /// <summary>Waits until every background write has reached the disk (or failed).</summary>
    public void Flush()
    {
        Task writer;
        lock (_writeGate) writer = _writer;
        writer.Wait();
    }

    private void DrainWrites()
    {
        while (true)
        {
            byte[]? bytes;
            lock (_writeGate)
            {
                bytes = _queuedWrite;
                _queuedWrite = null;
                if (bytes is null) return;
            }

            Write(bytes);
        }
    }

    /// <summary>One atomic write: a temporary file flushed to disk, then renamed over the old one.</summary>
    private bool Write(byte[] bytes)
    {
        string temp = FilePath + TempSuffix;
        try
        {
            if (_existingFileBlocked && !TrySetAside("could not be read earlier"))
            {
                IsDirty = true;
                return false;
            }

            string? folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            BeforeReplace?.Invoke(temp);
            File.Move(temp, FilePath!, overwrite: true);
            if (!WriteInBackground) IsDirty = false;
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"preferences: could not save '{FilePath}' ({ex.GetType().Name}: {ex.Message}); values kept, the next save tries again");
            TryDelete(temp);
            IsDirty = true;
            return false;
        }
    }

    /// <summary>Saves only when something changed since the last successful save.</summary>
    public bool SaveIfDirty() => !IsDirty || Save();

    /// <summary>At quit: save what changed and wait for the disk.</summary>
    public bool SaveAndFlush()
    {
        bool ok = SaveIfDirty();
        Flush();
        return ok && !IsDirty;
    }

    private byte[] Serialize()
    {
        var keys = new string[_entries.Count];
        _entries.Keys.CopyTo(keys, 0);
        // Sorted so that the same values always give the same file.
        Array.Sort(keys, StringComparer.Ordinal);

        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            foreach (var kind in (ReadOnlySpan<PreferenceKind>)[PreferenceKind.Int, PreferenceKind.Float, PreferenceKind.String])
            {
                w.WriteStartObject(SectionName(kind));
                foreach (var key in keys)
                {
                    var e = _entries[key];
                    if (e.Kind != kind) continue;
                    w.WritePropertyName(key);
                    switch (kind)
                    {
                        case PreferenceKind.Int: w.WriteNumberValue(e.Int); break;
                        case PreferenceKind.Float: WriteFloat(w, e.Float); break;
                        default: w.WriteStringValue(e.Text); break;
                    }
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
        }

        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteFloat(Utf8JsonWriter w, float value)
    {
        // JSON has no NaN or infinities; they are written as these strings and read back from them.
        if (float.IsNaN(value)) w.WriteStringValue("NaN");
        else if (float.IsPositiveInfinity(value)) w.WriteStringValue("Infinity");
        else if (float.IsNegativeInfinity(value)) w.WriteStringValue("-Infinity");
        else w.WriteRawValue(value.ToString("R", CultureInfo.InvariantCulture));
    }

    // ---- loading ---------------------------------------------------------------------------

    private void Load()
    {
        string path = FilePath!;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return;
            if (info.Length > MaxFileBytes)
            {
                TrySetAside($"is too large ({info.Length} bytes)");
                return;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex)
        {
            TrySetAside($"could not be read ({ex.GetType().Name}: {ex.Message})");
            return;
        }

        if (!TryParse(bytes, _entries, out string problem))
        {
            _entries.Clear();
            TrySetAside(problem);
        }
    }

    /// <summary>Moves the file at <see cref="FilePath"/> to a free <c>.damaged-…</c> name.</summary>
    private bool TrySetAside(string problem)
    {
        string path = FilePath!;
        if (!File.Exists(path))
        {
            _existingFileBlocked = false;
            return true;
        }

        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";

        try
        {
            File.Move(path, aside);
            _existingFileBlocked = false;
            Log.Warning($"preferences file '{path}' {problem}; kept as '{Path.GetFileName(aside)}', starting from defaults");
            return true;
        }
        catch (Exception ex)
        {
            _existingFileBlocked = true;
            Log.Error($"preferences file '{path}' {problem} and could not be moved aside ({ex.Message}); it is left in place and not overwritten");
            return false;
        }
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, Entry> into, out string problem)
    {
        var data = new ReadOnlyMemory<byte>(bytes);
        // Editors on some systems add a byte-order mark; it is not damage.
        if (data.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) data = data[3..];
        if (data.Span.Trim((ReadOnlySpan<byte>)[(byte)' ', (byte)'\t', (byte)'\r', (byte)'\n']).IsEmpty)
        {
            problem = "is empty";
            return false;
        }

        try
        {
            using var doc = JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"holds a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object";
                return false;
            }

            int? version = null;
            var seenSections = new HashSet<string>(StringComparer.Ordinal);
            foreach (var part in root.EnumerateObject())
            {
                if (part.NameEquals("version"))
                {
                    if (part.Value.ValueKind != JsonValueKind.Number || !part.Value.TryGetInt32(out int v))
                    {
                        problem = "has a version that is not a whole number";
                        return false;
                    }

                    version = v;
                    continue;
                }

                PreferenceKind kind;
                if (part.NameEquals("ints")) kind = PreferenceKind.Int;
                else if (part.NameEquals("floats")) kind = PreferenceKind.Float;
                else if (part.NameEquals("strings")) kind = PreferenceKind.String;
                else continue;

                if (!seenSections.Add(part.Name))
                {
                    problem = $"has '{part.Name}' twice";
                    return false;
                }

                if (part.Value.ValueKind != JsonValueKind.Object)
                {
                    problem = $"has '{part.Name}' that is not an object";
                    return false;
                }

                foreach (var item in part.Value.EnumerateObject())
                {
                    if (!TryReadValue(item.Value, kind, out var entry))
                    {
                        problem = $"has '{item.Name}' in '{part.Name}' that is not a {Name(kind)}";
                        return false;
                    }

                    if (!into.TryAdd(item.Name, entry))
                    {
                        problem = $"has the key '{item.Name}' twice";
                        return false;
                    }
                }
            }

            if (version != FormatVersion)
            {
                problem = version is null ? "has no version" : $"has unknown version {version}";
                return false;
            }

            problem = "";
            return true;
        }
        catch (JsonException ex)
        {
            problem = $"is not valid JSON ({ex.Message})";
            return false;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or FormatException)
        {
            // Invalid UTF-8 inside a string or key surfaces here.
            problem = $"holds unreadable text ({ex.Message})";
            return false;
        }
    }

    private static bool TryReadValue(JsonElement value, PreferenceKind kind, out Entry entry)
    {
        entry = default;
        switch (kind)
        {
            case PreferenceKind.Int:
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i)) return false;
                entry = Entry.OfInt(i);
                return true;

            case PreferenceKind.Float:
                if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f))
                {
                    entry = Entry.OfFloat(f);
                    return true;
                }

                if (value.ValueKind == JsonValueKind.String)
                {
                    float? named = value.GetString() switch
                    {
                        "NaN" => float.NaN,
                        "Infinity" => float.PositiveInfinity,
                        "-Infinity" => float.NegativeInfinity,
                        _ => null,
                    };
                    if (named is { } n)
                    {
                        entry = Entry.OfFloat(n);
                        return true;
                    }
                }

                return false;

            default:
                if (value.ValueKind != JsonValueKind.String) return false;
                entry = Entry.OfString(value.GetString()!);
                return true;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch { /* a leftover temporary file is ignored at the next open */ }
    }

    private static string SectionName(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => "ints",
        PreferenceKind.Float => "floats",
        _ => "strings",
    };

    private static string Name(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => "int",
        PreferenceKind.Float => "float",
        _ => "string",
    };

    private readonly record struct Entry(PreferenceKind Kind, int Int, float Float, string? Text)
    {
        public static Entry OfInt(int v) => new(PreferenceKind.Int, v, 0f, null);
        public static Entry OfFloat(float v) => new(PreferenceKind.Float, 0, v, null);
        public static Entry OfString(string v) => new(PreferenceKind.String, 0, 0f, v);

        // Bitwise for floats: -0 and 0 differ, and NaN equals NaN.
        public bool SameAs(Entry other) =>
            Kind == other.Kind && Kind switch
            {
                PreferenceKind.Int => Int == other.Int,
                PreferenceKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
                _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
            };
    }
}
