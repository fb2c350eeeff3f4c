using Pitchwing.Content;
using Pitchwing.Engine;

namespace Pitchwing.Presentation;

/// <summary>
/// The library of named sounds: one reusable audio object per sound, made on first use as a child
/// of this object, in two groups (effects and background themes) that can be muted separately.
/// Silent while the application is paused.
/// </summary>
public class SoundManager : Component
{
    private static readonly RuntimeLocal<SoundManager> ShareSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static SoundManager? share { get => ShareSlot.Value; set => ShareSlot.Value = value; }

    /// <summary>Raised on every re-check with (themes on, effects on).</summary>
    private static readonly RuntimeEvent<Action<bool, bool>> EventRecheckAllSoundHandlers = new(delegate { });
    public static event Action<bool, bool> EventRecheckAllSound { add => EventRecheckAllSoundHandlers.Add(value); remove => EventRecheckAllSoundHandlers.Remove(value); }

    public Dictionary<SOUND_NAME, SceneObject> soundBG = null!;
    public Dictionary<SOUND_NAME, SceneObject> soundSFX = null!;
    public SOUND_NAME currentThemeSound = SOUND_NAME.None;
    public bool isSFXOn = true;
    public bool isBGMusicOn = true;
    public bool _backUpStateSFX = true;
    public bool _backUpStateBG = true;

    public bool IsSFXOn
    {
        get => isSFXOn;
        set
        {
            isSFXOn = value;
            recheckAllSound();
        }
    }

    public bool IsBGMusicOn
    {
        get => isBGMusicOn;
        set
        {
            isBGMusicOn = value;
            recheckAllSound();
        }
    }

    protected override void Awake()
    {
        share = this;
        soundBG = [];
        soundSFX = [];
        currentThemeSound = SOUND_NAME.None;
    }

    protected override void Start()
    {
        _backUpStateSFX = isSFXOn;
        _backUpStateBG = isBGMusicOn;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(share, this)) share = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        Log.Info("Pause : " + (paused ? "True" : "False"));
        if (paused) turnOffSoundTemporary();
        else recoverSoundState();
        recheckAllSound();
    }

    /// <summary>The resource path of a sound; the empty path for anything outside the table.</summary>
    public static string pathOf(SOUND_NAME type) => type switch
    {
        SOUND_NAME.Shoot => GameSounds.Shoot,
        SOUND_NAME.GoalKeeper_Catch => GameSounds.GoalKeeperCatch,
        SOUND_NAME.Whistle => GameSounds.Whistle,
        SOUND_NAME.Crowd_Goal => GameSounds.CrowdGoal,
        SOUND_NAME.Crowd_Out => GameSounds.CrowdOut,
        SOUND_NAME.Button => GameSounds.Button,
        SOUND_NAME.Ball_Hit_Bar => GameSounds.BallHitBar,
        SOUND_NAME.Ball_Hit_Net => GameSounds.BallHitNet,
        SOUND_NAME.Ball_Hit_Player_Wall => GameSounds.BallHitPlayerWall,
        SOUND_NAME.Ball_Hit_Goal => GameSounds.BallHitGoal,
        SOUND_NAME.Ball_Hit_Goal_Extra => GameSounds.BallHitGoalExtra,
        SOUND_NAME.BG_Crowd => GameSounds.CrowdLoop,
        SOUND_NAME.BG_Menu => GameSounds.MenuLoop,
        SOUND_NAME.BG_Menu1 => GameSounds.MenuFastLoop,
        _ => "",
    };

    /// <summary>The clip of a sound from the game's resources; null when missing or not audio.</summary>
    public static AudioClip? getSound(SOUND_NAME type)
    {
        string path = pathOf(type);
        // The empty path names nothing: no lookup, no warning.
        if (path.Length == 0 || !Runtime.HasCurrent) return null;
        return Runtime.Current.Resources.Load<AudioClip>(path);
    }

    public SceneObject playSoundSFX(SOUND_NAME type)
    {
        if (soundSFX.TryGetValue(type, out var existing))
        {
            if (!existing.IsDestroyed)
            {
                existing.GetComponent<AudioSource>()?.Play();
                recheckAllSound();
                return existing;
            }

            soundSFX.Remove(type);
        }

        var made = MakeAudioObject(type, loop: false);
        soundSFX[type] = made;
        made.GetComponent<AudioSource>()!.Play();
        recheckAllSound();
        return made;
    }

    public SceneObject? playSoundBackGround(SOUND_NAME type)
    {
        if (type == currentThemeSound) return null;

        SceneObject? theme = null;
        if (soundBG.TryGetValue(type, out var existing))
        {
            if (!existing.IsDestroyed) theme = existing;
            else soundBG.Remove(type);
        }

        if (theme is not null)
        {
            var source = theme.GetComponent<AudioSource>()!;
            source.Play();
            source.Volume = 1f;
        }
        else
        {
            theme = MakeAudioObject(type, loop: true);
            soundBG[type] = theme;
            theme.GetComponent<AudioSource>()!.Play();
        }

        if (currentThemeSound != SOUND_NAME.None && soundBG.TryGetValue(currentThemeSound, out var previous))
        {
            if (!previous.IsDestroyed) previous.GetComponent<AudioSource>()?.Stop();
            else soundBG.Remove(currentThemeSound);
        }

        currentThemeSound = type;
        recheckAllSound();
        return theme;
    }

    public void recheckAllSound()
    {
        EventRecheckAllSoundHandlers.Raise(isBGMusicOn, isSFXOn);
        SetMute(soundBG, !isBGMusicOn);
        SetMute(soundSFX, !isSFXOn);
    }

    public void muteAllBGMusic() => SetMute(soundBG, true);

    public void unMuteAllCurrentBGMusic() => SetMute(soundBG, false);

    public void muteAllSFXMusic() => SetMute(soundSFX, true);

    public void unMuteAllCurrentSFX() => SetMute(soundSFX, false);

    public void turnOffSoundTemporary()
    {
        _backUpStateSFX = isSFXOn;
        _backUpStateBG = isBGMusicOn;
        isSFXOn = false;
        recheckAllSound();
        isBGMusicOn = false;
        recheckAllSound();
    }

    public void recoverSoundState()
    {
        isSFXOn = _backUpStateSFX;
        recheckAllSound();
        isBGMusicOn = _backUpStateBG;
        recheckAllSound();
    }

    /// <summary>
    /// Sets both switches, and the saved copies, from the player's sound preference, so the
    /// library is silent when the player turned sound off, also after an application pause.
    /// </summary>
    public void followSoundPreference(bool on)
    {
        isSFXOn = on;
        isBGMusicOn = on;
        _backUpStateSFX = on;
        _backUpStateBG = on;
        recheckAllSound();
    }

    /// <summary>Holds every audio object where it is (the in-game pause), or lets them go on.</summary>
    public void pauseAllSound(bool paused)
    {
        SetPaused(soundBG, paused);
        SetPaused(soundSFX, paused);
    }

    public void clearAll()
    {
        soundBG.Clear();
        soundSFX.Clear();
    }

    /// <summary>A click for on-screen buttons.</summary>
    public void onClick_Button() => share?.playSoundSFX(SOUND_NAME.Button);

    private SceneObject MakeAudioObject(SOUND_NAME type, bool loop)
    {
        var made = new SceneObject("AudioSource");
        made.Node.SetParent(Node, keepWorldPlacement: false);
        var source = made.AddComponent<AudioSource>();
        // Played on request only, never by itself on its first frame.
        source.PlayOnAwake = false;
        source.Clip = getSound(type);
        source.Loop = loop;
        // Themes are music to the player's volume sliders; everything else is an effect.
        source.Group = loop ? AudioGroup.Music : AudioGroup.Effects;
        source.Volume = 1f;
        made.Name = type.ToString();
        return made;
    }

    private static void SetMute(Dictionary<SOUND_NAME, SceneObject> table, bool mute)
    {
        foreach (var entry in table.Values)
        {
            if (entry.IsDestroyed || entry.GetComponent<AudioSource>() is not { } source) continue;
            source.Mute = mute;
        }
    }

    private static void SetPaused(Dictionary<SOUND_NAME, SceneObject> table, bool paused)
    {
        foreach (var entry in table.Values)
        {
            if (entry.IsDestroyed || entry.GetComponent<AudioSource>() is not { } source) continue;
            if (paused) source.Pause();
            else source.UnPause();
        }
    }
}
