namespace Pitchwing.Desktop.Video;

/// <summary>Turns RGBA frames (top row first) into a video file or pictures. Called on one worker thread only.</summary>
internal interface IFrameEncoder
{
    /// <summary>Where the result goes: a file, or a folder of pictures.</summary>
    string Output { get; }

    void Start(int width, int height, float frameRate);

    void Write(byte[] rgba);

    /// <summary>Completes the output and returns its path; throws when it could not be completed.</summary>
    string Finish();

    /// <summary>Stops at once and removes what was written.</summary>
    void Abort();
}
