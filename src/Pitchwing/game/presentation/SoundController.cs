using Pitchwing.Engine;
using Pitchwing.Match;

namespace Pitchwing.Presentation;

/// <summary>
/// The match scene's own sounds on three sources (background, interface, crowd): kick, goal,
/// miss and clicks, under the player's sound preference. Also runs the in-game pause.
/// </summary>
public class SoundController : Component
{
    public const float BackgroundVolume = 0.2f;

    private static readonly RuntimeLocal<SoundController> InstanceSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static SoundController? instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    public AudioSource? bgAudioSource;
    public AudioSource? canvasAudioSource;
    public AudioSource? audienceAudioSource;
    public AudioClip? goalSuccessSound, goalFailSound, ballKickSound, buttonClickSound, audienceSound, whistleSound;
    public bool kick = true;
    public SceneObject? pauseWindow;

    protected override void Start()
    {
        instance = this;
        SoundVolumes.Apply();
        checkSound();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>M flips the same sound choice as the menu's toggle, and says so.</summary>
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.M)) return;
        SoundSwitch.Toggle();
        checkSound();
        Shop.Toast.Show(SoundSwitch.Label);
    }

    public void makeBallKicksound()
    {
        if (!kick) return;
        kick = false;
        PlayOn(canvasAudioSource, ballKickSound);
    }

    public void makeGoalSuccessSound()
    {
        kick = true;
        SetClip(canvasAudioSource, goalSuccessSound);
        SetClip(audienceAudioSource, audienceSound);
        canvasAudioSource?.Play();
        audienceAudioSource?.Play();
    }

    public void makeGoalFailSound()
    {
        kick = true;
        SetClip(canvasAudioSource, goalFailSound);
        SetClip(audienceAudioSource, whistleSound);
        canvasAudioSource?.Play();
        audienceAudioSource?.Play();
    }

    public void makeButtonClickSound() => PlayOn(canvasAudioSource, buttonClickSound);

    public void checkSound()
    {
        bool on = PrefKeys.Sound.Get() == 1;
        if (bgAudioSource is not null) bgAudioSource.Volume = on ? BackgroundVolume : 0f;
        if (canvasAudioSource is not null) canvasAudioSource.Volume = on ? 1f : 0f;
        if (audienceAudioSource is not null) audienceAudioSource.Volume = on ? 1f : 0f;
        // The library's kick, keeper, post and crowd sounds obey the player's choice too.
        SoundManager.share?.followSoundPreference(on);
    }

    public void gamePause()
    {
        pauseWindow?.SetActive(true);
        GameTime.RequestTimeScale(TimeScaleOwners.Pause, 0f);
        pauseSound();
    }

    public void gameUnpause()
    {
        pauseWindow?.SetActive(false);
        GameTime.ReleaseTimeScale(TimeScaleOwners.Pause);
        unPauseSound();
    }

    public void pauseSound()
    {
        bgAudioSource?.Pause();
        canvasAudioSource?.Pause();
        audienceAudioSource?.Pause();
        // A cheer or a post hit from the library would otherwise sound on over the pause window.
        SoundManager.share?.pauseAllSound(true);
    }

    public void unPauseSound()
    {
        bgAudioSource?.UnPause();
        canvasAudioSource?.UnPause();
        audienceAudioSource?.UnPause();
        SoundManager.share?.pauseAllSound(false);
    }

    private static void SetClip(AudioSource? source, AudioClip? clip)
    {
        if (source is not null) source.Clip = clip;
    }

    private static void PlayOn(AudioSource? source, AudioClip? clip)
    {
        if (source is null) return;
        source.Clip = clip;
        source.Play();
    }
}
