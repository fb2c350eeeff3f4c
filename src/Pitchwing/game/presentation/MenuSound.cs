using Pitchwing.Engine;
using Pitchwing.Match;

namespace Pitchwing.Presentation;

/// <summary>The menu's music and clicks under the sound preference, and the toggle that flips it.</summary>
public class MenuSound : Component
{
    public AudioSource? bgAudioSource;
    public AudioSource? canvasAudioSource;
    public AudioClip? buttonClick;

    /// <summary>The toggle's label: shows the state.</summary>
    public Text? soundButtonText;

    protected override void Start()
    {
        // A new player starts with sound on.
        PrefKeys.Sound.Create();
        checkSound();
    }

    public void soundButtonClick()
    {
        SoundSwitch.Toggle();
        checkSound();
    }

    public void makeButtonClickSound()
    {
        if (canvasAudioSource is null) return;
        canvasAudioSource.Clip = buttonClick;
        canvasAudioSource.Play();
    }

    public void checkSound()
    {
        bool on = PrefKeys.Sound.Get() == 1;
        if (soundButtonText is not null) soundButtonText.Content = SoundSwitch.Label;
        if (bgAudioSource is not null) bgAudioSource.Volume = on ? 1f : 0f;
        if (canvasAudioSource is not null) canvasAudioSource.Volume = on ? 1f : 0f;
    }
}
