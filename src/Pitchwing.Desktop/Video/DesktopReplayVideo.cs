using System.Globalization;
using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Desktop.Video;

/// <summary>
/// Replay videos on the desktop: frames drawn off-screen at a chosen size go to a system ffmpeg
/// when there is one (an MP4 file), else into a folder of numbered PNG pictures, both under the
/// data folder's "replays". While frames are taken the game steps at the video's frame rate, so
/// each frame of the game is one frame of the video however long drawing it takes.
/// </summary>
public sealed class DesktopReplayVideo : IReplayVideo, IDisposable
{
    public const string FolderName = "replays";

    private readonly Func<string, IFrameEncoder> _videoEncoder;
    private readonly Func<string, IFrameEncoder> _pictureEncoder;
    private readonly string? _ffmpeg;
    private VideoWriter? _writer;
    private ReplayVideoState _settled = ReplayVideoState.Idle;
    private string? _settledResult, _settledError;
    private bool _capturing;
    private long _behindSince;

    /// <param name="folder">Where videos go (a "replays" folder is made inside).</param>
    /// <param name="ffmpeg">The encoder program, or null to write pictures.</param>
    public DesktopReplayVideo(string folder, int width, int height, string? ffmpeg)
        : this(folder, width, height, ffmpeg, null, null) { }

    internal DesktopReplayVideo(string folder, int width, int height, string? ffmpeg, Func<string, IFrameEncoder>? videoEncoder, Func<string, IFrameEncoder>? pictureEncoder)
    {
        Folder = Path.Combine(folder, FolderName);
        (Width, Height) = EvenSize(width, height);
        _ffmpeg = ffmpeg;
        _videoEncoder = videoEncoder ?? (path => new FfmpegEncoder(ffmpeg!, path));
        _pictureEncoder = pictureEncoder ?? (path => new PngSequenceEncoder(path));
    }

    public string Folder { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The encoder program used, or null when pictures are written.</summary>
    public string? Ffmpeg => _ffmpeg;

    /// <summary>When set, the next video goes here (its pictures, without an encoder, into a folder of the same name).</summary>
    public string? NextOutput { get; set; }

    public bool IsAvailable => true;

    /// <summary>Frames are being taken: the host draws each one off-screen for <see cref="TakeFrame"/>.</summary>
    public bool IsCapturing => _capturing && _writer is { State: ReplayVideoState.Capturing };

    /// <summary>Seconds each game frame advances while frames are taken.</summary>
    public double FrameTime => _writer is { } w && w.FrameRate > 0f ? 1.0 / w.FrameRate : 1.0 / 60.0;

    /// <summary>Seconds the encoder may take no frame at all before the video is given up.</summary>
    public double StallSeconds { get; set; } = 15;

    /// <summary>
    /// Frames are being taken but every buffer waits for the encoder: hold the game a frame. An
    /// encoder that takes nothing for <see cref="StallSeconds"/> fails the video, so the game goes on.
    /// </summary>
    public bool IsBehind
    {
        get
        {
            if (!IsCapturing || _writer!.TryPeekFree())
            {
                _behindSince = 0;
                return false;
            }

            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (_behindSince == 0) _behindSince = now;
            if (System.Diagnostics.Stopwatch.GetElapsedTime(_behindSince, now).TotalSeconds < StallSeconds) return true;
            _behindSince = 0;
            _capturing = false;
            _writer.Fail($"the encoder took no frame for {StallSeconds:0} s");
            return false;
        }
    }

    public ReplayVideoState State
    {
        get
        {
            Settle();
            return _writer?.State ?? _settled;
        }
    }

    public float EncodeProgress => _writer?.Progress ?? (_settled == ReplayVideoState.Done ? 1f : 0f);

    public string? Result
    {
        get
        {
            Settle();
            return _writer?.Result ?? _settledResult;
        }
    }

    public string? Error
    {
        get
        {
            Settle();
            return _writer?.Error ?? _settledError;
        }
    }

    /// <summary>Even sides (the usual video format halves the colour resolution), at least 16 pixels.</summary>
    public static (int Width, int Height) EvenSize(int width, int height) => (Math.Max(16, width & ~1), Math.Max(16, height & ~1));

    public bool Begin(float frameRate, out string? error)
    {
        error = null;
        Settle();
        if (_writer is not null)
        {
            error = "a video is already being made";
            return false;
        }

        if (!(frameRate > 0f) || !float.IsFinite(frameRate))
        {
            error = "the frame rate must be positive";
            return false;
        }

        string output;
        IFrameEncoder encoder;
        try
        {
            string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string chosen = NextOutput ?? Path.Combine(Folder, "replay-" + stamp + (_ffmpeg is null ? "" : ".mp4"));
            NextOutput = null;
            output = _ffmpeg is null ? PictureFolderFor(chosen) : Path.GetFullPath(chosen);
            if (NextOutputWasDefault(chosen)) output = Unique(output);
            encoder = _ffmpeg is null ? _pictureEncoder(output) : _videoEncoder(output);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            error = "no place for the video: " + ex.Message;
            return false;
        }

        _writer = new VideoWriter(encoder, Width, Height, frameRate);
        _capturing = true;
        _settled = ReplayVideoState.Idle;
        _settledResult = _settledError = null;
        Log.Info($"replay video: {Width}x{Height} at {frameRate:0.#} frames a second into '{LogText.Escape(output)}'");
        return true;
    }

    public void End()
    {
        _capturing = false;
        _writer?.Complete();
    }

    public void Cancel()
    {
        _capturing = false;
        var writer = _writer;
        _writer = null;
        writer?.Abort();
        _settled = ReplayVideoState.Idle;
        _settledResult = _settledError = null;
    }

    /// <summary>A buffer for this frame's picture (top row first, RGBA), or false when none is free.</summary>
    internal bool TryRentFrame(out byte[] buffer)
    {
        buffer = null!;
        return IsCapturing && _writer!.TryRent(out buffer);
    }

    internal void TakeFrame(byte[] buffer) => _writer?.Submit(buffer);

    /// <summary>Gives back a buffer that got no picture.</summary>
    internal void ReturnFrame(byte[] buffer) => _writer?.Return(buffer);

    /// <summary>Waits for the file (the end of the run).</summary>
    public bool WaitForFile(TimeSpan timeout) => _writer?.Wait(timeout) ?? true;

    public void Dispose() => _writer?.Dispose();

    // A finished writer gives its result over and goes, so the next video can begin.
    private void Settle()
    {
        var writer = _writer;
        if (writer is null || writer.State is not (ReplayVideoState.Done or ReplayVideoState.Failed)) return;
        _settled = writer.State;
        _settledResult = writer.Result;
        _settledError = writer.Error;
        _writer = null;
        // Its thread may still be leaving a killed encoder: let it go away from the frame loop.
        _ = Task.Run(writer.Dispose);
    }

    private bool NextOutputWasDefault(string chosen) => chosen.StartsWith(Folder, StringComparison.Ordinal);

    /// <summary>Pictures of "clip.mp4" go into the folder "clip".</summary>
    internal static string PictureFolderFor(string chosen)
    {
        string full = Path.GetFullPath(chosen);
        string? extension = Path.GetExtension(full);
        return string.IsNullOrEmpty(extension) ? full : full[..^extension.Length];
    }

    private static string Unique(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return path;
        string ext = Path.GetExtension(path);
        string stem = path[..^ext.Length];
        for (int i = 2; ; i++)
        {
            string candidate = $"{stem}-{i}{ext}";
            if (!File.Exists(candidate) && !Directory.Exists(candidate)) return candidate;
        }
    }
}
