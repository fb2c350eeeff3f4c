namespace Pitchwing.Engine;

/// <summary>
/// What actually makes sound. The audio system forwards every request here; game logic never
/// reads it back (a backend without a device answers false to everything and that is fine).
/// Voice handles are positive; 0 means "not played" and is accepted, and ignored, everywhere.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts a voice of <paramref name="clip"/>; returns its handle or 0.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    void SetLoop(int voice, bool loop);

    void Pause(int voice);

    void Resume(int voice);

    bool IsPlaying(int voice);

    /// <summary>Scales every voice, 0..1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Holds every voice where it is; voices started while paused start held.</summary>
    bool Paused { get; set; }

    /// <summary>Once a frame, after the frame's logic (restart loops, reclaim finished voices).</summary>
    void Update();
}
