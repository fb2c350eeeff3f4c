namespace Pitchwing.Engine;

/// <summary>
/// Plays a clip, and any number of one-shots, through the runtime's audio system. Whether it is
/// playing is worked out from the clip's length on unscaled time, never asked of the sound
/// device, so it is the same with or without a sound card. Disabling or destroying the source
/// stops it; the listener's pause and the application's pause hold it where it is.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Beyond this many overlapping one-shots the oldest is cut.</summary>
    public const int MaxOneShots = 8;

    public const float MinPitch = 0.05f;
    public const float MaxPitch = 8f;

    private AudioSystem? _system;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;

    private bool _playing;
    private bool _paused;
    private int _voice;
    private double _position;
    private double _stamp;
    private List<OneShot>? _oneShots;

    private struct OneShot
    {
        public int Voice;
        public double Remaining;
        public float VolumeScale;
    }

    /// <summary>The main clip. Changing it stops the main clip (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_playing)
            {
                Sync();
                StopMain();
            }

            _clip = value;
        }
    }

    /// <summary>The mixer group whose volume scales this source (<see cref="AudioSystem.SetGroupVolume"/>).</summary>
    public AudioGroup Group
    {
        get => _group;
        set
        {
            _group = value;
            ApplyVolume();
        }
    }

    private AudioGroup _group;

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = AudioMath.Unit(value);
            ApplyVolume();
        }
    }

    /// <summary>Playback speed (and pitch) factor, <see cref="MinPitch"/>..<see cref="MaxPitch"/>.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            float pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
            if (pitch == _pitch) return;
            Sync();
            _pitch = pitch;
            if (_system is null) return;
            var backend = _system.Backend;
            backend.SetPitch(_voice, pitch);
            if (_oneShots is null) return;
            foreach (var shot in _oneShots) backend.SetPitch(shot.Voice, pitch);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            Sync();
            _loop = value;
            _system?.Backend.SetLoop(_voice, value);
        }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Plays the clip before the first frame and whenever the source is enabled again.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The main clip is playing (not paused, not finished). One-shots do not count.</summary>
    public bool IsPlaying
    {
        get
        {
            Sync();
            return _playing && !_paused;
        }
    }

    /// <summary>Some one-shot of this source is still sounding.</summary>
    public bool IsPlayingOneShot
    {
        get
        {
            Sync();
            return _oneShots is { Count: > 0 } && !_paused;
        }
    }

    /// <summary>Seconds into the main clip.</summary>
    public float Time
    {
        get
        {
            Sync();
            return _playing ? (float)_position : 0f;
        }
    }

    /// <summary>The backend voice of the main clip; 0 when none.</summary>
    public int Voice => _voice;

    private float EffectiveVolume => _mute ? 0f : _volume * (_system?.GetGroupVolume(_group) ?? 1f);

    private IAudioBackend? Backend => _system?.Backend;

    /// <summary>Starts the main clip from the beginning (again, if it was playing or paused).</summary>
    public void Play()
    {
        if (_clip is null || _system is null || !IsActiveAndEnabled) return;
        Sync();
        StopMain();
        if (_paused) SetPaused(false);
        if (_clip.Frames == 0) return;
        _playing = true;
        _position = 0;
        StartMainVoice(_system.Backend);
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || _system is null || !IsActiveAndEnabled || clip.Frames == 0) return;
        Sync();
        var shots = _oneShots ??= new List<OneShot>(MaxOneShots);
        var backend = _system.Backend;
        if (shots.Count == MaxOneShots)
        {
            backend.Stop(shots[0].Voice);
            shots.RemoveAt(0);
        }

        float scale = AudioMath.Unit(volumeScale);
        int voice = backend.Play(clip, EffectiveVolume * scale, _pitch, false);
        if (_paused) backend.Pause(voice);
        shots.Add(new OneShot { Voice = voice, Remaining = clip.Duration, VolumeScale = scale });
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        Sync();
        StopAll();
    }

    /// <summary>Holds the main clip and one-shots where they are; <see cref="IsPlaying"/> reads false.</summary>
    public void Pause()
    {
        Sync();
        if (_paused || (!_playing && _oneShots is not { Count: > 0 })) return;
        SetPaused(true);
    }

    public void UnPause()
    {
        Sync();
        if (_paused) SetPaused(false);
    }

    protected internal override void Awake() => _system = AudioSystem.Of(SceneObject.Runtime);

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnEnable()
    {
        // The first enable is followed by Start, which plays.
        if (Started && PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => StopAll();

    protected internal override void OnDestroy() => StopAll();

    // Take up the application's pause at once, not at the end of the frame.
    protected internal override void OnApplicationPause(bool paused) => _system?.RefreshHold();

    protected internal override void OnCloned(Component original)
    {
        // A copy starts silent: the voices belong to the original.
        _playing = false;
        _paused = false;
        _voice = 0;
        _position = 0;
        _oneShots = null;
    }

    // ---- driven by the audio system ----------------------------------------------------------

    internal void Attach(AudioSystem system)
    {
        _system = system;
        _stamp = system.Now;
    }

    /// <summary>Moves playback on to <paramref name="now"/> (unscaled seconds) and lets go of finished voices.</summary>
    internal void Advance(double now, bool held)
    {
        double dt = now - _stamp;
        _stamp = now;
        if (held || _paused || dt <= 0 || _system is null) return;
        double played = dt * _pitch;
        var backend = _system.Backend;

        if (_playing && _clip is not null)
        {
            _position += played;
            double length = _clip.Duration;
            if (_loop) _position %= length;
            else if (_position >= length) StopMain();
        }

        if (_oneShots is null) return;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            shot.Remaining -= played;
            if (shot.Remaining > 0)
            {
                _oneShots[i] = shot;
                continue;
            }

            backend.Stop(shot.Voice);
            _oneShots.RemoveAt(i);
        }
    }

    /// <summary>The backend is being replaced: stop everything on the old one.</summary>
    internal void Detach(IAudioBackend old)
    {
        old.Stop(_voice);
        _voice = 0;
        if (_oneShots is null) return;
        foreach (var shot in _oneShots) old.Stop(shot.Voice);
        _oneShots.Clear();
    }

    /// <summary>A new backend arrived: a looping clip carries on there (a finite one would restart out of step).</summary>
    internal void Reattach(IAudioBackend backend)
    {
        if (_playing && _loop && _clip is not null) StartMainVoice(backend);
    }

    internal void StopAll()
    {
        StopMain();
        _paused = false;
        if (_oneShots is null || _system is null) return;
        var backend = _system.Backend;
        foreach (var shot in _oneShots) backend.Stop(shot.Voice);
        _oneShots.Clear();
    }

    private void Sync()
    {
        if (_system is null) return;
        _system.RefreshHold();
        Advance(_system.Now, _system.IsHeld);
    }

    private void StartMainVoice(IAudioBackend backend)
    {
        _voice = backend.Play(_clip!, EffectiveVolume, _pitch, _loop);
        if (_paused) backend.Pause(_voice);
    }

    private void StopMain()
    {
        Backend?.Stop(_voice);
        _voice = 0;
        _playing = false;
        _position = 0;
    }

    private void SetPaused(bool paused)
    {
        _paused = paused;
        var backend = Backend;
        if (backend is null) return;
        if (paused) backend.Pause(_voice);
        else backend.Resume(_voice);
        if (_oneShots is null) return;
        foreach (var shot in _oneShots)
        {
            if (paused) backend.Pause(shot.Voice);
            else backend.Resume(shot.Voice);
        }
    }

    /// <summary>The group's volume changed.</summary>
    internal void RefreshVolume() => ApplyVolume();

    private void ApplyVolume()
    {
        var backend = Backend;
        if (backend is null) return;
        float volume = EffectiveVolume;
        backend.SetVolume(_voice, volume);
        if (_oneShots is null) return;
        foreach (var shot in _oneShots) backend.SetVolume(shot.Voice, volume * shot.VolumeScale);
    }
}
