namespace Pitchwing.Engine;

/// <summary>
/// The backend without a sound device: remembers its voices and plays nothing. Voices last
/// until stopped, which the audio system does when a clip's time is up, so the live voices
/// here mirror what would be audible. Tests read them.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, SilentVoice> _voices = [];
    private int _lastHandle;
    private float _masterVolume = 1f;

    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = AudioMath.Unit(value);
    }

    public bool Paused { get; set; }

    public int VoiceCount => _voices.Count;

    /// <summary>Every handle ever returned by <see cref="Play"/>.</summary>
    public int VoicesStarted => _lastHandle;

    public bool TryGetVoice(int voice, out SilentVoice state) => _voices.TryGetValue(voice, out state);

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int handle = ++_lastHandle;
        _voices[handle] = new SilentVoice(clip, volume, pitch, loop, false);
        return handle;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public void SetVolume(int voice, float volume) => Change(voice, static (v, x) => v with { Volume = x }, volume);

    public void SetPitch(int voice, float pitch) => Change(voice, static (v, x) => v with { Pitch = x }, pitch);

    public void SetLoop(int voice, bool loop) => Change(voice, static (v, x) => v with { Loop = x }, loop);

    public void Pause(int voice) => Change(voice, static (v, x) => v with { Paused = x }, true);

    public void Resume(int voice) => Change(voice, static (v, x) => v with { Paused = x }, false);

    public bool IsPlaying(int voice) => !Paused && _voices.TryGetValue(voice, out var v) && !v.Paused;

    public void Update() { }

    public void Dispose() => _voices.Clear();

    private void Change<T>(int voice, Func<SilentVoice, T, SilentVoice> change, T value)
    {
        if (_voices.TryGetValue(voice, out var v)) _voices[voice] = change(v, value);
    }
}

/// <summary>A voice of the silent backend as last set.</summary>
public readonly record struct SilentVoice(AudioClip Clip, float Volume, float Pitch, bool Loop, bool Paused);

internal static class AudioMath
{
    /// <summary>Clamps to 0..1; NaN becomes 0 so a bad value can only silence.</summary>
    public static float Unit(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
