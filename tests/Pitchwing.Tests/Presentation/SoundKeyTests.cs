/*
 * Checks that the M key flips the stored sound preference in the menu and in the match, and that
 * what the player sees and hears follows it. The starting preference is written before a scene is
 * built, then key samples go through the scripted input one frame at a time. Afterwards each test
 * compares the preference with the labels or toast, and in places with the volumes. One case takes
 * the sound device away, where the wording changes but the preference does not.
 */
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Presentation;
using Pitchwing.Shop;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Presentation;

public sealed class SoundKeyTests
{
    /// <summary>
    /// Key down and key up each get their own frame, so calling this repeatedly gives separate
    /// presses instead of one held key.
    /// </summary>
    private static void PressKey(HeadlessHost host, ScriptedInput script, Key key)
    {
        script.Add(new PointerSample(false, default, key));
        host.Step();
        script.Add(new PointerSample(false, default));
        host.Step();
    }

    /// <summary>
    /// The text sits on a child node named "Label" under the button, so renaming that child breaks
    /// these tests.
    /// </summary>
    private static Text Label(string button) =>
        MenuScene.ButtonNamed(button).SceneObject.Node.Find("Label")!.SceneObject.GetComponent<Text>()!;

    /// <summary>
    /// An odd number of presses changes the preference and an even number restores it: 1 pressed
    /// twice stays 1, while 0 pressed three times ends at 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, "SOUND OFF")]
    [InlineData(1, 2, 1, "SOUND ON")]
    [InlineData(0, 1, 1, "SOUND ON")]
    [InlineData(0, 3, 1, "SOUND ON")]
    public void MInTheMenuFlipsTheSoundPreferenceAndEveryLabelFollows(int before, int presses, int after, string label)
    {
        using var menu = new MenuScene(setUp: store => store.SetInt(PrefKeys.Sound.Key, before));
        for (int i = 0; i < presses; i++) PressKey(menu.Host, menu.Script, Key.M);

        Assert.Equal(after, PrefKeys.Sound.Get());
        // A clean store shows the flip was saved as part of the key press and is not waiting for a
        // later save.
        Assert.False(menu.Store.IsDirty);
        Assert.Equal(label, Label("SoundToggle").Content);
        Assert.Equal(label, menu.Main.settingsSoundText!.Content);
        Assert.Equal(after == 1 ? 1f : 0f, menu.Main.sound!.bgAudioSource!.Volume);
    }

    [Fact]
    public void MAndTheMenuToggleFlipTheSameChoice()
    {
        using var menu = new MenuScene();
        PressKey(menu.Host, menu.Script, Key.M);
        menu.Press("SoundToggle");
        // Two flips lead back to the start, so the expected 1 relies on sound being on in a fresh
        // store.
        Assert.Equal(1, PrefKeys.Sound.Get());
        Assert.Equal(SoundSwitch.OnLabel, Label("SoundToggle").Content);
    }

    [Theory]
    [InlineData(1, 0, 0f, "SOUND OFF")]
    [InlineData(0, 1, SoundController.BackgroundVolume, "SOUND ON")]
    public void MInTheMatchFlipsTheSameChoiceAndSaysSo(int before, int after, float background, string toast)
    {
        var store = new PreferenceStore();
        store.SetInt(PrefKeys.Sound.Key, before);
        using var match = new MatchScene(preferences: store);

        PressKey(match.Host, match.Script, Key.M);

        Assert.Equal(after, PrefKeys.Sound.Get());
        Assert.False(store.IsDirty);
        var controller = SoundController.instance!;
        Assert.Equal(background, controller.bgAudioSource!.Volume);
        // This volume is compared with the preference itself: 0 is silent and 1 is full, unlike
        // the background, which plays at its own constant level.
        Assert.Equal(after, controller.canvasAudioSource!.Volume);
        Assert.Equal(after == 1, SoundManager.share!.IsSFXOn);
        Assert.Equal(toast, Toast.instance!.CurrentText);
    }

    [Theory]
    [InlineData(1, "NO SOUND DEVICE")]
    [InlineData(0, "SOUND OFF")]
    public void WithoutASoundDeviceOnReadsNoSoundDevice(int sound, string label)
    {
        using var menu = new MenuScene(setUp: store => store.SetInt(PrefKeys.Sound.Key, sound));
        SoundSwitch.SetDeviceAvailable(menu.Runtime, available: false);
        // Two presses leave the preference where it began but make the labels be written again
        // without a device. Only the "on" wording changes; a player who chose off still reads
        // SOUND OFF.
        PressKey(menu.Host, menu.Script, Key.M);
        PressKey(menu.Host, menu.Script, Key.M);

        Assert.Equal(sound, PrefKeys.Sound.Get());
        Assert.Equal(label, Label("SoundToggle").Content);
        Assert.Equal(label, menu.Main.settingsSoundText!.Content);
    }
}
