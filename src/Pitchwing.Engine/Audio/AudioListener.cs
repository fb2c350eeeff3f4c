namespace Pitchwing.Engine;

/// <summary>
/// The ear of the game, as a global switchboard over the running runtime's audio: overall volume
/// and pause. Sound is not positional, so adding one to a camera is allowed and changes nothing.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>Overall volume 0..1.</summary>
    public static float Volume
    {
        get => AudioSystem.Of(Runtime.Current).MasterVolume;
        set => AudioSystem.Of(Runtime.Current).MasterVolume = value;
    }

    /// <summary>While true every source is held: silent, and its clip time stands still.</summary>
    public static bool Pause
    {
        get => AudioSystem.Of(Runtime.Current).ListenerPaused;
        set => AudioSystem.Of(Runtime.Current).ListenerPaused = value;
    }
}
