/*
 * Checks how sounds are found by path: a registered generator makes the clip unless a WAV file in
 * the override folder takes its place. Generated and file clips have different sample rates, so
 * the frequency of the loaded clip tells where it came from. The override folder is a uniquely
 * named temporary one, removed in Dispose.
 */
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Audio;

public sealed class AudioResourceTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitchwing-audio-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder exists only in the cases that write a file, and deleting a missing one would
        // throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A generated tone, as the game's content folder will make its sounds.</summary>
    private static AudioClip Tone(string path)
    {
        const int rate = 8000;
        var samples = new float[rate / 4];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        return AudioClip.Create(path, samples, 1, rate);
    }

    public static TheoryData<string, byte[]?, int, bool> Overrides() => new()
    {
        { "no file: the generator", null, 8000, false },
        { "a WAV file wins", WavFile.Write(AudioClip.Create("file", new float[2 * 1100], 2, 11025)), 11025, false },
        { "a damaged file: the generator, with a warning", [.. "RIFF"u8, 1, 2, 3], 8000, true },
    };

    [Theory]
    [MemberData(nameof(Overrides))]
    public void SoundsLoadByPathAndAFileOverridesThem(string situation, byte[]? file, int frequency, bool warned)
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var library = host.Runtime.Resources;
        AudioFiles.RegisterLoaders(library);
        library.Register("Sound/test-tone", Tone);
        library.RegisterPrefix("Sound/", Tone);
        library.OverrideFolder = _folder;
        if (file is not null)
        {
            // Without a file the folder is not even created, so the library must also cope with an
            // override folder that is missing.
            Directory.CreateDirectory(Path.Combine(_folder, "Sound"));
            File.WriteAllBytes(Path.Combine(_folder, "Sound", "test-tone.wav"), file);
        }

        var clip = Resources.Load<AudioClip>("Sound/test-tone");

        Assert.NotNull(clip);
        Assert.True(frequency == clip.Frequency, situation);
        Assert.Equal(warned, log.HasWarning("test-tone.wav"));
        // A second load returns the same object, so the clip is not generated or read again.
        Assert.Same(clip, Resources.Load<AudioClip>("Sound/test-tone"));
        // No loader is registered for this exact path, so the prefix loader makes it and gets the
        // full path, which Tone uses as the name.
        Assert.Equal("Sound/other", Resources.Load<AudioClip>("Sound/other")!.Name);
    }
}
