using Pitchwing.Engine;

namespace Pitchwing.Content;

/// <summary>
/// Every game sound, made once on worker threads as soon as the bank exists (or read from a
/// <see cref="SoundCache"/> an earlier run filled), so no synthesis happens on the main thread
/// during play. Asking for a sound still being made waits for it: that only happens while a
/// scene is built. Clips are immutable, so runtimes may share one bank.
/// </summary>
public sealed class SoundBank
{
    private static readonly Lazy<SoundBank> SharedBank = new(() => new SoundBank(null));

    private readonly Dictionary<string, Task<AudioClip?>> _clips = new(StringComparer.Ordinal);

    /// <param name="cache">Where generated PCM is kept between runs; null to keep nothing.</param>
    public SoundBank(SoundCache? cache)
    {
        Cache = cache;
        foreach (string path in GameSounds.All) _clips[path] = Task.Run(() => Make(path, cache));
    }

    /// <summary>One bank for the process without a disk cache (tests, headless runs).</summary>
    public static SoundBank Shared => SharedBank.Value;

    /// <summary>
    /// A bank whose every sound is a moment of silence, made at once: for headless runs nobody
    /// hears, which would otherwise spend a second of CPU making the real ones.
    /// </summary>
    public static SoundBank Silent() => new();

    private SoundBank()
    {
        var silence = new float[SilentFrames];
        foreach (string path in GameSounds.All) _clips[path] = Task.FromResult<AudioClip?>(AudioClip.Create(path, silence, 1, SilentFrequency));
    }

    private const int SilentFrames = 256, SilentFrequency = 22_050;

    public SoundCache? Cache { get; }

    /// <summary>Sounds read from the cache rather than made.</summary>
    public int CacheHits => _cacheHits;

    private int _cacheHits;

    /// <summary>The clip for a path (waiting for it when still being made); null for a path no sound has.</summary>
    public AudioClip? Get(string path) =>
        _clips.TryGetValue(path, out var task) ? task.GetAwaiter().GetResult() : GameSounds.Generate(path);

    /// <summary>Whether every sound is ready, so nothing would wait.</summary>
    public bool IsComplete
    {
        get
        {
            foreach (var task in _clips.Values)
            {
                if (!task.IsCompleted) return false;
            }

            return true;
        }
    }

    /// <summary>Blocks until every sound is made and cached (for tools and tests, never the main thread in play).</summary>
    public void WaitUntilComplete()
    {
        foreach (var task in _clips.Values) task.GetAwaiter().GetResult();
    }

    private AudioClip? Make(string path, SoundCache? cache)
    {
        if (cache?.TryRead(path) is { } cached)
        {
            Interlocked.Increment(ref _cacheHits);
            return cached;
        }

        var clip = GameSounds.Generate(path);
        if (clip is not null) cache?.Write(clip);
        return clip;
    }
}
