namespace Pitchwing.Desktop;

/// <summary>Options of this desktop run that outlive a scene: set from the flags, changed by keys.</summary>
public static class DesktopSettings
{
    private static bool _muted;

    /// <summary>No sound for this run (--mute). The player's own on/off choice is the game's "Sound" preference, which M flips.</summary>
    public static bool Muted
    {
        get => _muted;
        set
        {
            if (_muted == value) return;
            _muted = value;
            MutedChanged?.Invoke(value);
        }
    }

    public static event Action<bool>? MutedChanged;
}
