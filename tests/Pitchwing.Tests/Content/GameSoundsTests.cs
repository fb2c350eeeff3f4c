/*
 * Checks the game's sound set from name to samples. Named feeds each real SOUND_NAME into the main
 * test, which goes through SoundManager on a fresh headless host and measures the clip it gets
 * back. The same path is then given straight to GameSounds.Generate, so lookup and synthesis are
 * compared sample by sample. The other tests cover names and paths that have no sound.
 */
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Scenes;
using Pitchwing.Presentation;

namespace Pitchwing.Tests.Content;

public sealed class GameSoundsTests
{
    public static TheoryData<SOUND_NAME> Named()
    {
        var data = new TheoryData<SOUND_NAME>();
        // None is left out because it has the empty path and a null clip, which a test below
        // asserts.
        foreach (var name in Enum.GetValues<SOUND_NAME>()) if (name != SOUND_NAME.None) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Named))]
    public void EveryNamedSoundLoadsByPathAndIsSane(SOUND_NAME name)
    {
        using var host = new HeadlessHost();
        GameSetup.Install(host.Runtime);

        var clip = SoundManager.getSound(name);

        Assert.NotNull(clip);
        Assert.Equal(SoundManager.pathOf(name), clip.Name);
        // A second request must hand back the same object, not an equal copy.
        Assert.Same(clip, SoundManager.getSound(name));
        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.InRange(clip.Length, 0.05f, 10f);
        var samples = clip.Samples;
        float peak = 0f;
        foreach (float s in samples)
        {
            Assert.True(float.IsFinite(s));
            Assert.InRange(s, -1f, 1f);
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        // The lower limit catches a near-silent clip, the upper one keeps headroom below full
        // scale.
        Assert.InRange(peak, 0.3f, 0.95f);
        Assert.True(samples.SequenceEqual(GameSounds.Generate(clip.Name)!.Samples), "generated twice, the samples must match");

        if (GameSounds.IsLoop(clip.Name))
        {
            // The seam is no bigger a step than the clip's own steps.
            double meanStep = 0;
            for (int i = 1; i < samples.Length; i++) meanStep += Math.Abs(samples[i] - samples[i - 1]);
            meanStep /= samples.Length - 1;
            // With a mean step of 0.02, the jump from last sample to first may be at most 0.08.
            Assert.InRange(Math.Abs(samples[0] - samples[^1]), 0, 4 * meanStep);
        }
        else
        {
            // One-shots start and stop at rest: no click.
            Assert.InRange(MathF.Abs(samples[0]), 0f, 0.01f);
            Assert.InRange(MathF.Abs(samples[^1]), 0f, 0.01f);
        }
    }

    [Theory]
    [InlineData(SOUND_NAME.None)]
    [InlineData((SOUND_NAME)(-1))]
    [InlineData((SOUND_NAME)99)]
    public void NamesOutsideTheTableHaveTheEmptyPathAndNoClip(SOUND_NAME name)
    {
        using var host = new HeadlessHost();
        GameSetup.Install(host.Runtime);

        Assert.Equal("", SoundManager.pathOf(name));
        Assert.Null(SoundManager.getSound(name));
    }

    [Fact]
    public void UnknownSoundPathsGiveNothing()
    {
        Assert.Null(GameSounds.Generate("Sound/no_such_sound"));
        // One is taken off for None, so a new enum value without a sound fails here.
        Assert.Equal(Enum.GetValues<SOUND_NAME>().Length - 1, GameSounds.All.Count);
    }
}
