/*
 * Drives the settings window's volume sliders through scripted pointer input, and checks what is
 * saved, what the label says and what the audio system plays. MenuScene and MatchScene build a
 * running scene around a MemorySettings, which is the only thing that carries volumes from one
 * scene to the next. Slider finds the control and Drag feeds it samples. VoiceVolume reads the
 * result at the silent backend, beyond the settings and the group volumes.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Presentation;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Menu;

public sealed class VolumeSliderTests
{
    /// <summary>
    /// Window objects are found by "Volume" plus the channel's entry in Names, so Names and Keys
    /// must keep the order of the Channel enum. The settings window has to exist already, hence the
    /// press on Settings before this is called.
    /// </summary>
    private static VolumeSlider Slider(MenuScene menu, SoundVolumes.Channel channel) =>
        menu.Main.settingsWindow!.Node.Find("Volume" + SoundVolumes.Names[(int)channel])!.SceneObject.GetComponent<VolumeSlider>()!;

    /// <summary>
    /// Gives the volume of the playing voice, which includes the group volume but not the master:
    /// with master 0.3 and music 0.5 the menu music reads 0.5. A source that isn't playing fails
    /// the test here.
    /// </summary>
    private static float VoiceVolume(Runtime runtime, AudioSource source)
    {
        var backend = (SilentAudioBackend)AudioSystem.Of(runtime).Backend;
        Assert.True(backend.TryGetVoice(source.Voice, out var voice), "the source is not playing");
        return voice.Volume;
    }

    /// <summary>Presses the track at <paramref name="from"/> and drags to <paramref name="to"/> (fractions of its width).</summary>
    private static void Drag(MenuScene menu, VolumeSlider slider, float from, float to)
    {
        var rect = slider.track!.GetScreenRect();
        float y = rect.Center.Y;
        // Six samples for the six frames stepped below: one press, four moves and one release.
        // From 0.9 to 0.25 the moves land at 0.7375, 0.575, 0.4125 and 0.25.
        menu.Script.Add(PointerSample.Hold(rect.X + rect.Width * from, y));
        for (int i = 1; i <= 4; i++) menu.Script.Add(PointerSample.Hold(rect.X + rect.Width * (from + (to - from) * i / 4f), y));
        menu.Script.Add(PointerSample.Release(rect.X + rect.Width * to, y));
        menu.Host.StepFrames(6);
    }

    [Theory]
    [InlineData(SoundVolumes.Channel.Master, 0.9f, 0.25f, 0.25f)]
    [InlineData(SoundVolumes.Channel.Effects, 0.5f, 0.8f, 0.8f)]
    [InlineData(SoundVolumes.Channel.Music, 0.5f, 0.1f, 0.1f)]
    [InlineData(SoundVolumes.Channel.Music, 0.5f, -0.3f, 0f)]
    [InlineData(SoundVolumes.Channel.Master, 0.2f, 1.4f, 1f)]
    public void DraggingASliderSavesAndAppliesItsVolume(SoundVolumes.Channel channel, float from, float to, float expected)
    {
        var settings = new MemorySettings();
        using var menu = new MenuScene(settings: settings);
        menu.Press("Settings");
        var slider = Slider(menu, channel);
        Drag(menu, slider, from, to);

        // The fallback of -1 lies outside the range, so a volume that was never saved can't pass
        // for the expected 0.
        Assert.Equal(expected, settings.GetFloat(SoundVolumes.Keys[(int)channel], -1f), 2);
        Assert.Equal($"{MathF.Round(expected * 100f):0}%", slider.valueLabel!.Content);
        var audio = AudioSystem.Of(menu.Runtime);
        // Only the dragged channel may move; the other two must still be at 1, where empty
        // settings start them.
        float master = channel == SoundVolumes.Channel.Master ? expected : 1f;
        float music = channel == SoundVolumes.Channel.Music ? expected : 1f;
        float effects = channel == SoundVolumes.Channel.Effects ? expected : 1f;
        Assert.Equal(master, audio.MasterVolume, 2);
        Assert.Equal(music, audio.GetGroupVolume(AudioGroup.Music), 2);
        Assert.Equal(effects, audio.GetGroupVolume(AudioGroup.Effects), 2);
        // The menu's music is a music-group source at full volume, so its voice shows the slider.
        Assert.Equal(music, VoiceVolume(menu.Runtime, menu.Main.sound!.bgAudioSource!), 2);
        // The drag never reached the menu under the panel.
        Assert.True(menu.Main.settingsWindow!.ActiveSelf);
    }

    [Fact]
    public void SavedVolumesApplyInTheNextMenuAndInTheMatch()
    {
        // Keys 0, 1 and 2 are master, effects and music, as the assertions below read them back.
        var settings = new MemorySettings();
        settings.SetFloat(SoundVolumes.Keys[0], 0.3f);
        settings.SetFloat(SoundVolumes.Keys[1], 0.7f);
        settings.SetFloat(SoundVolumes.Keys[2], 0.5f);
        using (var menu = new MenuScene(settings: settings))
        {
            Assert.Equal(0.3f, AudioSystem.Of(menu.Runtime).MasterVolume, 3);
            Assert.Equal(0.5f, VoiceVolume(menu.Runtime, menu.Main.sound!.bgAudioSource!), 3);
            menu.Press("Settings");
            Assert.Equal("70%", Slider(menu, SoundVolumes.Channel.Effects).valueLabel!.Content);
        }

        var store = new PreferenceStore();
        store.SetInt(Pitchwing.Match.PrefKeys.Sound.Key, 1);
        using var match = new MatchScene(preferences: store, settings: settings);
        var crowd = SoundController.instance!.bgAudioSource!;
        // The crowd has its own base volume, which the music group's 0.5 scales; the saved master
        // of 0.3 isn't part of a voice's volume.
        Assert.Equal(SoundController.BackgroundVolume * 0.5f, VoiceVolume(match.Runtime, crowd), 3);
        Assert.Equal(0.7f, AudioSystem.Of(match.Runtime).GetGroupVolume(AudioGroup.Effects), 3);
    }

    /// <summary>
    /// Out-of-range numbers go to the nearer end, 7 to 1 and -2 to 0, while text that gives no
    /// usable number, NaN included, falls back to full volume.
    /// </summary>
    [Theory]
    [InlineData("7", 1f)]
    [InlineData("-2", 0f)]
    [InlineData("abc", 1f)]
    [InlineData("NaN", 1f)]
    [InlineData("0.35", 0.35f)]
    public void AHandEditedVolumeIsReadWithinRange(string stored, float expected)
    {
        var settings = new MemorySettings();
        settings.Set(SoundVolumes.Keys[2], stored);
        using var menu = new MenuScene(settings: settings);
        Assert.Equal(expected, SoundVolumes.Get(SoundVolumes.Channel.Music), 3);
        Assert.Equal(expected, AudioSystem.Of(menu.Runtime).GetGroupVolume(AudioGroup.Music), 3);
    }
}
