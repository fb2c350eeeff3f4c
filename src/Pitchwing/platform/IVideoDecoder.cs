using Pitchwing.Engine;

namespace Pitchwing.Platform;

/// <summary>
/// Frames of one video file, decoded off the main thread, looping. Taking a frame never waits:
/// it copies the newest decoded picture, if a new one is there.
/// </summary>
public interface IVideoStream : IDisposable
{
    int Width { get; }

    int Height { get; }

    /// <summary>Frames per second the stream is meant to be shown at.</summary>
    float FrameRate { get; }

    /// <summary>The decoder gave up (no such file, not a video, the decoder ended).</summary>
    bool Failed { get; }

    /// <summary>Copies the next frame, row 0 at the bottom, into <paramref name="pixels"/> (Width × Height); false when none is ready yet.</summary>
    bool TryTakeFrame(Color32[] pixels);
}

/// <summary>Turns video files into frames.</summary>
public interface IVideoDecoder
{
    /// <summary>A stream of the file's frames, or null when this machine cannot decode it.</summary>
    IVideoStream? Open(string path);
}

/// <summary>With no decoder: every file is one the player shows its built-in clip for.</summary>
public sealed class NoVideoDecoder : IVideoDecoder
{
    public IVideoStream? Open(string path) => null;
}
