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
/// temporary file of a fresh name in the same folder, are flushed to disk and then renamed over
/// the old file, so the file on disk is always either the old or the new one. Anything at the
/// file's place that cannot be understood — damaged text, a folder, a link, a pipe — is moved
/// aside as <c>prefs.json.damaged-…</c>, never deleted, and the store starts empty.
/// </remarks>
public sealed partial class PreferenceStore
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly HashSet<(string Key, PreferenceKind Asked)> _warned = [];

    /// <summary>A store kept in memory only; <see cref="Save"/> has nothing to write.</summary>
    public PreferenceStore() { }

    private PreferenceStore(string filePath, string? notKeptReason)
    {
        FilePath = filePath;
        NotKeptReason = notKeptReason;
    }

    /// <summary>
    /// A store backed by <paramref name="filePath"/>. A missing file gives an empty store; a damaged
    /// one is kept aside with a warning. Never throws for anything found on disk.
    /// </summary>
    public static PreferenceStore Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        var store = new PreferenceStore(Path.GetFullPath(filePath), null);
        store.Load(mayMove: true);
        return store;
    }

    /// <summary>
    /// A store that never writes: it starts from <paramref name="readFrom"/> when that is a readable
    /// file (touching nothing on disk, not even a damaged file), and every save is refused, leaving
    /// the values in memory. For a run that must not write, for the given reason.
    /// </summary>
    public static PreferenceStore NotKept(string reason, string? readFrom = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(reason);
        if (string.IsNullOrWhiteSpace(readFrom)) return new PreferenceStore { NotKeptReason = reason };
        var store = new PreferenceStore(Path.GetFullPath(readFrom), reason);
        store.Load(mayMove: false);
        return store;
    }

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Why saves are refused, or null when they are written (or the store is in memory by choice).</summary>
    public string? NotKeptReason { get; private init; }

    /// <summary>True when there are writes that have not reached the file.</summary>
    public bool IsDirty
    {
        get => Volatile.Read(ref _dirty);
        private set => Volatile.Write(ref _dirty, value);
    }

    private bool _dirty;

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
