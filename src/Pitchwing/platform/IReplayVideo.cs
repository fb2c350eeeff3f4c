namespace Pitchwing.Platform;

public enum ReplayVideoState { Idle, Capturing, Encoding, Done, Failed }

/// <summary>
/// Turns the frames the game draws into a video file the player can share. One video at a time:
/// <see cref="Begin"/> starts taking the frames drawn from then on, <see cref="End"/> stops and has
/// the file finished away from the frame loop; <see cref="State"/> tells when it is there.
/// </summary>
public interface IReplayVideo
{
    /// <summary>Whether this platform can make videos at all.</summary>
    bool IsAvailable { get; }

    ReplayVideoState State { get; }

    /// <summary>Share of the taken frames already written, 0 to 1, while encoding.</summary>
    float EncodeProgress { get; }

    /// <summary>The file (or folder of pictures) written, once <see cref="State"/> is Done.</summary>
    string? Result { get; }

    /// <summary>Why the last video failed, once <see cref="State"/> is Failed.</summary>
    string? Error { get; }

    /// <summary>Starts taking frames for a video of <paramref name="frameRate"/> frames a second; false (with the reason) when it cannot.</summary>
    bool Begin(float frameRate, out string? error);

    /// <summary>No more frames: the file is finished in the background.</summary>
    void End();

    /// <summary>Drops the video being made and whatever it has written.</summary>
    void Cancel();
}

/// <summary>Screen controls tagged with <see cref="Tag"/> (or inside one so tagged) are left out of videos.</summary>
public static class ReplayVideoMarks
{
    public const string Tag = "NotInVideo";
}

/// <summary>The stand-in where no video can be made.</summary>
public sealed class NoReplayVideo : IReplayVideo
{
    public bool IsAvailable => false;
    public ReplayVideoState State => ReplayVideoState.Idle;
    public float EncodeProgress => 0f;
    public string? Result => null;
    public string? Error => null;

    public bool Begin(float frameRate, out string? error)
    {
        error = "videos cannot be made here";
        return false;
    }

    public void End() { }

    public void Cancel() { }
}
