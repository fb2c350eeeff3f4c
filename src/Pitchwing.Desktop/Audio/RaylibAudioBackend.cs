using Pitchwing.Engine;
using Raylib_cs;

namespace Pitchwing.Desktop.Audio;

/// <summary>
/// Sound through raylib's audio device. Each clip becomes one raylib sound, made on first use;
/// voices are aliases of it in a fixed pool, so overlapping plays of a clip cost no copy.
/// Without a sound device every call is a quiet no-op and <see cref="Play"/> returns 0.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const int MaxVoices = 32;

    private static readonly object DeviceGate = new();
    private static int _deviceUsers;

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly Dictionary<int, Sound> _sounds = [];
    private int _allocated;
    private int _lastHandle;
    private long _playCount;
    private float _masterVolume = 1f;
    private bool _muted;
    private bool _paused;

    private struct Voice
    {
        public Sound Alias;
        public int ClipId;
        public int Handle;
        public long Order;
        public bool Busy;
        public bool Loop;
        public bool Paused;
    }

    public RaylibAudioBackend(bool muted = false)
    {
        lock (DeviceGate)
        {
            if (_deviceUsers++ == 0) Raylib.InitAudioDevice();
            DeviceReady = Raylib.IsAudioDeviceReady();
        }

        _muted = muted;
        ApplyMasterVolume();
    }

    /// <summary>A sound device opened; when false nothing is ever heard.</summary>
    public bool DeviceReady { get; }

    public bool IsDisposed { get; private set; }

    private bool Live => DeviceReady && !IsDisposed;

    /// <summary>The run's mute (--mute): silences everything, the game's volume kept.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            ApplyMasterVolume();
        }
    }

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyMasterVolume();
        }
    }

    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            if (!Live) return;
            for (int i = 0; i < _allocated; i++)
            {
                ref var v = ref _voices[i];
                if (!v.Busy || v.Paused) continue;
                if (value) Raylib.PauseSound(v.Alias);
                else Raylib.ResumeSound(v.Alias);
            }
        }
    }

    /// <summary>Voices now sounding or held.</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _allocated; i++)
            {
                if (IsLive(ref _voices[i])) n++;
            }

            return n;
        }
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Live || clip.Frames == 0 || !TryGetSound(clip, out var sound)) return 0;

        int slot = TakeSlot(clip.Id, sound);
        ref var v = ref _voices[slot];
        v.Handle = NextHandle();
        v.Order = ++_playCount;
        v.Busy = true;
        v.Loop = loop;
        v.Paused = false;
        Raylib.SetSoundVolume(v.Alias, Unit(volume));
        Raylib.SetSoundPitch(v.Alias, Pitch(pitch));
        Raylib.PlaySound(v.Alias);
        if (_paused) Raylib.PauseSound(v.Alias);
        return v.Handle;
    }

    public void Stop(int voice)
    {
        int i = Find(voice);
        if (i < 0) return;
        ref var v = ref _voices[i];
        Raylib.StopSound(v.Alias);
        Release(ref v);
    }

    public void SetVolume(int voice, float volume)
    {
        int i = Find(voice);
        if (i >= 0) Raylib.SetSoundVolume(_voices[i].Alias, Unit(volume));
    }

    public void SetPitch(int voice, float pitch)
    {
        int i = Find(voice);
        if (i >= 0) Raylib.SetSoundPitch(_voices[i].Alias, Pitch(pitch));
    }

    public void SetLoop(int voice, bool loop)
    {
        int i = Find(voice);
        if (i >= 0) _voices[i].Loop = loop;
    }

    public void Pause(int voice)
    {
        int i = Find(voice);
        if (i < 0) return;
        ref var v = ref _voices[i];
        v.Paused = true;
        Raylib.PauseSound(v.Alias);
    }

    public void Resume(int voice)
    {
        int i = Find(voice);
        if (i < 0) return;
        ref var v = ref _voices[i];
        v.Paused = false;
        if (!_paused) Raylib.ResumeSound(v.Alias);
    }

    public bool IsPlaying(int voice)
    {
        int i = Find(voice);
        return i >= 0 && !_paused && !_voices[i].Paused;
    }

    /// <summary>Restarts looping voices that reached their end and frees finished ones.</summary>
    public void Update()
    {
        if (!Live || _paused) return;
        for (int i = 0; i < _allocated; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Busy || v.Paused || Raylib.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) Raylib.PlaySound(v.Alias);
            else Release(ref v);
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (DeviceReady)
        {
            // Aliases borrow their sound's samples: they go first.
            for (int i = 0; i < _allocated; i++)
            {
                Raylib.StopSound(_voices[i].Alias);
                Raylib.UnloadSoundAlias(_voices[i].Alias);
            }

            foreach (var sound in _sounds.Values)
            {
                if (Raylib.IsSoundValid(sound)) Raylib.UnloadSound(sound);
            }
        }

        _allocated = 0;
        _sounds.Clear();
        lock (DeviceGate)
        {
            if (--_deviceUsers == 0 && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        }
    }

    // ---- voices -----------------------------------------------------------------------------

    /// <summary>A voice is live while it plays, loops or is held; a finished one is freed on sight.</summary>
    private bool IsLive(ref Voice v)
    {
        if (!v.Busy) return false;
        if (v.Loop || v.Paused || _paused || Raylib.IsSoundPlaying(v.Alias)) return true;
        Release(ref v);
        return false;
    }

    private static void Release(ref Voice v)
    {
        v.Busy = false;
        v.Handle = 0;
    }

    private int Find(int handle)
    {
        if (handle <= 0 || !Live) return -1;
        for (int i = 0; i < _allocated; i++)
        {
            if (_voices[i].Handle == handle) return i;
        }

        return -1;
    }

    /// <summary>A free voice of this clip, else a new one, else a free one re-pointed, else the oldest.</summary>
    private int TakeSlot(int clipId, Sound sound)
    {
        int free = -1;
        for (int i = 0; i < _allocated; i++)
        {
            ref var v = ref _voices[i];
            if (IsLive(ref v)) continue;
            if (v.ClipId == clipId) return i;
            free = free < 0 ? i : free;
        }

        if (_allocated < MaxVoices)
        {
            int slot = _allocated++;
            _voices[slot] = new Voice { Alias = Raylib.LoadSoundAlias(sound), ClipId = clipId };
            return slot;
        }

        if (free < 0) free = Oldest();
        ref var taken = ref _voices[free];
        Raylib.StopSound(taken.Alias);
        Release(ref taken);
        if (taken.ClipId != clipId)
        {
            Raylib.UnloadSoundAlias(taken.Alias);
            taken.Alias = Raylib.LoadSoundAlias(sound);
            taken.ClipId = clipId;
        }

        return free;
    }

    /// <summary>The oldest voice, preferring one that does not loop: cutting music is the worst choice.</summary>
    private int Oldest()
    {
        int best = 0;
        for (int i = 1; i < _allocated; i++)
        {
            ref var a = ref _voices[i];
            ref var b = ref _voices[best];
            if (a.Loop != b.Loop ? !a.Loop : a.Order < b.Order) best = i;
        }

        return best;
    }

    private int NextHandle()
    {
        _lastHandle = _lastHandle == int.MaxValue ? 1 : _lastHandle + 1;
        return _lastHandle;
    }

    // ---- clips ------------------------------------------------------------------------------

    private bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (!_sounds.TryGetValue(clip.Id, out sound))
        {
            sound = MakeSound(clip);
            // Kept even when invalid, so a clip that fails is converted (and reported) once.
            _sounds[clip.Id] = sound;
            if (!Raylib.IsSoundValid(sound)) Log.Warning($"Sound '{clip.Name}' could not be loaded into the audio device.");
        }

        return Raylib.IsSoundValid(sound);
    }

    /// <summary>Hands raylib the clip's float samples in place; it converts them to the device format.</summary>
    internal static Sound MakeSound(AudioClip clip)
    {
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                // raylib counts frames here despite the field's name.
                SampleCount = (uint)clip.Frames,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private void ApplyMasterVolume()
    {
        if (Live) Raylib.SetMasterVolume(_muted ? 0f : _masterVolume);
    }

    private static float Unit(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    private static float Pitch(float value) => float.IsNaN(value) || value <= 0f ? 1f : value;
}
