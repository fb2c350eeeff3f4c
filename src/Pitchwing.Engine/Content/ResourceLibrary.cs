namespace Pitchwing.Engine;

/// <summary>
/// Content by path ("Sound/click", "Icons/star"). Generators registered by exact path or by
/// prefix make it; a real file with the same relative path under the override folder wins.
/// Results are cached per path and type.
/// </summary>
public sealed class ResourceLibrary
{
    private readonly Dictionary<string, Func<string, object?>> _exact = new(StringComparer.Ordinal);
    private readonly List<(string Prefix, Func<string, object?> Generator)> _prefixes = [];
    private readonly Dictionary<Type, List<(string Extension, Func<byte[], object?> Read)>> _fileLoaders = [];
    private readonly Dictionary<(string, Type), object> _cache = [];
    private readonly Dictionary<(string, Type), Task<object?>> _prefetched = [];

    private string? _overrideFolder;

    /// <summary>Folder whose files override generated content; null for none.</summary>
    public string? OverrideFolder
    {
        get => _overrideFolder;
        set
        {
            _overrideFolder = value;
            _cache.Clear();
            // A file may now win over what was being made.
            _prefetched.Clear();
        }
    }

    /// <summary>Serves exactly this path; registering a path again replaces its generator.</summary>
    public void Register(string path, Func<string, object?> generator)
    {
        ArgumentNullException.ThrowIfNull(generator);
        string key = Normalize(path);
        _exact[key] = generator;
        Forget(key, exact: true);
    }

    /// <summary>
    /// Serves every path starting with <paramref name="prefix"/>; the longest prefix wins. A prefix ending
    /// in '/' is a folder ("Sound/" does not serve "Soundtrack/x"); the same prefix again replaces its generator.
    /// </summary>
    public void RegisterPrefix(string prefix, Func<string, object?> generator)
    {
        ArgumentNullException.ThrowIfNull(generator);
        // Only the leading slash goes: a trailing one is part of what must match.
        string key = prefix.Replace('\\', '/').TrimStart('/');
        _prefixes.RemoveAll(p => p.Prefix == key);
        _prefixes.Add((key, generator));
        _prefixes.Sort(static (a, b) => b.Prefix.Length.CompareTo(a.Prefix.Length));
        Forget(key, exact: false);
    }

    /// <summary>Teaches the library to read a file of type <typeparamref name="T"/> with this extension.</summary>
    public void RegisterFileLoader<T>(string extension, Func<byte[], T?> read) where T : class
    {
        ArgumentNullException.ThrowIfNull(read);
        if (!_fileLoaders.TryGetValue(typeof(T), out var list)) _fileLoaders[typeof(T)] = list = [];
        list.Add((extension.StartsWith('.') ? extension : "." + extension, bytes => read(bytes)));
        _cache.Clear();
    }

    // What a path meant may have changed; drop what was made for it.
    private void Forget(string key, bool exact)
    {
        List<(string, Type)>? stale = null;
        foreach (var cached in _cache.Keys)
        {
            if (exact ? cached.Item1 == key : cached.Item1.StartsWith(key, StringComparison.Ordinal)) (stale ??= []).Add(cached);
        }

        foreach (var cached in _prefetched.Keys)
        {
            if (exact ? cached.Item1 == key : cached.Item1.StartsWith(key, StringComparison.Ordinal)) (stale ??= []).Add(cached);
        }

        if (stale is null) return;
        foreach (var k in stale)
        {
            _cache.Remove(k);
            _prefetched.Remove(k);
        }
    }

    /// <summary>Stopwatch ticks spent making or reading content, since the library was made (frame statistics read the change).</summary>
    public long MakingTicks { get; private set; }

    /// <summary>The last path made or read, for naming what a slow frame spent its time on.</summary>
    public string? LastMade { get; private set; }

    public T? Load<T>(string path) where T : class
    {
        string key = Normalize(path);
        if (_cache.TryGetValue((key, typeof(T)), out var cached)) return (T)cached;

        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var result = TakePrefetched<T>(key) ?? LoadFromFile<T>(key) ?? Generate<T>(key);
        MakingTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        LastMade = key;
        if (result is null)
        {
            Log.Warning($"Resource not found: '{path}' ({typeof(T).Name}).");
            return null;
        }

        _cache[(key, typeof(T))] = result;
        return result;
    }

    /// <summary>
    /// Starts making these paths on worker threads, so a later <see cref="Load{T}"/> finds them
    /// made (or waits for the rest). Only for generators that touch nothing but their own inputs;
    /// paths already loaded, overridden by a file or without a generator are left alone.
    /// </summary>
    public void Prefetch<T>(IEnumerable<string> paths) where T : class
    {
        foreach (string path in paths)
        {
            var key = (Normalize(path), typeof(T));
            if (_cache.ContainsKey(key) || _prefetched.ContainsKey(key) || LoadsFromFile<T>(key.Item1)) continue;
            if (FindGenerator(key.Item1) is not { } generator) continue;
            string name = key.Item1;
            _prefetched[key] = Task.Run(() => generator(name));
        }
    }

    /// <summary>Whether the path was already made or read for this type, so loading it now costs nothing.</summary>
    public bool IsLoaded<T>(string path) where T : class => _cache.ContainsKey((Normalize(path), typeof(T)));

    /// <summary>Whether a generator or an override file (of a type with a loader) serves the path.</summary>
    public bool Exists(string path)
    {
        string key = Normalize(path);
        if (FindGenerator(key) is not null) return true;
        foreach (var loaders in _fileLoaders.Values)
        {
            foreach (var (extension, _) in loaders)
            {
                if (OverrideFile(key, extension) is not null) return true;
            }
        }

        return false;
    }

    private T? TakePrefetched<T>(string key) where T : class
    {
        if (!_prefetched.Remove((key, typeof(T)), out var task)) return null;
        try
        {
            return task.GetAwaiter().GetResult() as T;
        }
        catch (Exception ex)
        {
            Log.Error($"Making resource '{key}' failed: {ex.Message}");
            return null;
        }
    }

    private bool LoadsFromFile<T>(string key) where T : class
    {
        if (OverrideFolder is null || !_fileLoaders.TryGetValue(typeof(T), out var loaders)) return false;
        foreach (var (extension, _) in loaders)
        {
            if (OverrideFile(key, extension) is not null) return true;
        }

        return false;
    }

    private T? Generate<T>(string key) where T : class
    {
        var generator = FindGenerator(key);
        if (generator is null) return null;
        try
        {
            return generator(key) as T;
        }
        catch (Exception ex)
        {
            Log.Error($"Making resource '{key}' failed: {ex.Message}");
            return null;
        }
    }

    private Func<string, object?>? FindGenerator(string key)
    {
        if (_exact.TryGetValue(key, out var g)) return g;
        foreach (var (prefix, generator) in _prefixes)
        {
            if (key.StartsWith(prefix, StringComparison.Ordinal)) return generator;
        }

        return null;
    }

    private T? LoadFromFile<T>(string key) where T : class
    {
        if (OverrideFolder is null || !_fileLoaders.TryGetValue(typeof(T), out var loaders)) return null;
        foreach (var (extension, read) in loaders)
        {
            if (OverrideFile(key, extension) is not { } file) continue;
            try
            {
                if (read(File.ReadAllBytes(file)) is T value) return value;
                Log.Warning($"Override file '{file}' could not be read as {typeof(T).Name}; using the built-in one.");
            }
            catch (Exception ex)
            {
                Log.Warning($"Override file '{file}' could not be read: {ex.Message}; using the built-in one.");
            }
        }

        return null;
    }

    /// <summary>The override file for a path, when there is one.</summary>
    private string? OverrideFile(string key, string extension)
    {
        if (OverrideFolder is null) return null;
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(OverrideFolder));
        string file = Path.GetFullPath(Path.Combine(root, key + extension));
        // Paths come from code, but never let one climb out of the override folder.
        if (!file.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(file) ? file : null;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}

/// <summary>Content of the running game by path.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => Runtime.Current.Resources.Load<T>(path);
}
