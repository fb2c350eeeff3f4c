namespace Pitchwing.Engine;

/// <summary>
/// A sound as float PCM samples, channels interleaved. Immutable once made, so a backend may
/// convert it once and keep the result under <see cref="Id"/>.
/// </summary>
public sealed class AudioClip
{
    public const int MaxFrequency = 384_000;

    private static int _lastId;
    private readonly float[] _samples;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Id = Interlocked.Increment(ref _lastId);
        Name = name;
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>Unique for the life of the process.</summary>
    public int Id { get; }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => _samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Duration;

    internal double Duration => (double)Frames / Frequency;

    /// <summary>Every sample, channels interleaved, nominally in [-1, 1].</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>Makes a clip from a copy of <paramref name="samples"/>.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        Validate(name, samples.Length, channels, frequency);
        return new AudioClip(name, samples.ToArray(), channels, frequency);
    }

    /// <summary>Takes ownership of an array nobody else holds (readers that just decoded it).</summary>
    internal static AudioClip Adopt(string name, float[] samples, int channels, int frequency)
    {
        Validate(name, samples.Length, channels, frequency);
        return new AudioClip(name, samples, channels, frequency);
    }

    private static void Validate(string name, int sampleCount, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Clip '{name}': channels must be 1 (mono) or 2 (stereo).");
        if (frequency is <= 0 or > MaxFrequency)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"Clip '{name}': frequency must be 1..{MaxFrequency} Hz.");
        if (sampleCount % channels != 0)
            throw new ArgumentException($"Clip '{name}': {sampleCount} samples do not split into whole frames of {channels} channels.", "samples");
    }

    public override string ToString() => $"AudioClip '{Name}' ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";
}
