using Pitchwing.Desktop.Hosting;
using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Desktop.Video;

/// <summary>Gives the game replay videos in a window: the video maker, and the host's off-screen frames for it.</summary>
internal sealed class ReplayVideoSetup : IDisposable
{
    public const string SizeSetting = "replayVideoSize";

    private readonly ReplayFrameTap _tap;

    private ReplayVideoSetup(DesktopReplayVideo video, ReplayFrameTap tap)
    {
        Video = video;
        _tap = tap;
    }

    public DesktopReplayVideo Video { get; }

    /// <param name="folder">The data folder, or null when there is none (then a temporary one).</param>
    public static ReplayVideoSetup Install(RaylibHost host, string? folder, LaunchOptions options)
    {
        var (width, height) = ChooseSize(options, PlatformServices.Settings.Get(SizeSetting));
        string? ffmpeg = options.Ffmpeg switch
        {
            null => FfmpegEncoder.FindOnPath(),
            LaunchOptions.NoFfmpeg => null,
            string given => given,
        };
        string place = folder ?? Path.Combine(Path.GetTempPath(), "pitchwing");
        var video = new DesktopReplayVideo(place, width, height, ffmpeg);
        var tap = new ReplayFrameTap(host, video);
        PlatformServices.ReplayVideo = video;
        host.BeforeWindowDraw = tap.Capture;
        host.FixedFrameTime = () => video.IsCapturing ? video.FrameTime : null;
        host.HoldGame = () => video.IsBehind;
        Log.Info($"replay video: {width}x{height}, " + (ffmpeg is null ? "as PNG pictures (no ffmpeg)" : "encoded by " + LogText.Escape(ffmpeg)));
        return new ReplayVideoSetup(video, tap);
    }

    /// <summary>The flag's size, else the settings file's, else the window's; sides made even.</summary>
    internal static (int Width, int Height) ChooseSize(LaunchOptions options, string? setting)
    {
        if (options.VideoWidth is int w && options.VideoHeight is int h) return DesktopReplayVideo.EvenSize(w, h);
        if (LaunchOptions.TryParseSize(setting, out int sw, out int sh)) return DesktopReplayVideo.EvenSize(sw, sh);
        return DesktopReplayVideo.EvenSize(options.Width, options.Height);
    }

    public void Dispose()
    {
        // A video still being written gets a little time to finish.
        Video.WaitForFile(TimeSpan.FromSeconds(30));
        Video.Dispose();
        _tap.Dispose();
    }
}
