/*
 * Checks the path of a replay frame without a window: a buffer is rented, filled, submitted and
 * written by an encoder in the background. VideoWriter is tested with real pictures and with an
 * encoder held at a gate, and DesktopReplayVideo is tested for its life cycle of Begin, TakeFrame,
 * End or Cancel. The rest covers the choices made before a video starts, such as its size, frame
 * rate and folder. Because writing happens on another thread, results are waited for and not read
 * straight after the call.
 */
using Pitchwing.Desktop;
using Pitchwing.Desktop.Video;
using Pitchwing.Platform;
using Pitchwing.Tests.Support;
using StbImageSharp;

namespace Pitchwing.Tests.Desktop;

/// <summary>Replay videos on the desktop, without a window: frames in, pictures or a video file out.</summary>
public sealed class ReplayVideoTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitchwing-video-" + Guid.NewGuid().ToString("N"));

    public ReplayVideoTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>An encoder that holds each frame until told to go on.</summary>
    private sealed class GatedEncoder(string output) : IFrameEncoder
    {
        /// <summary>
        /// Starts closed, so each Write needs a Release of its own from the test.
        /// </summary>
        public readonly SemaphoreSlim Gate = new(0);
        public int Frames;
        public bool Aborted;
        public string Output => output;
        public void Start(int width, int height, float frameRate) { }

        public void Write(byte[] rgba)
        {
            // The limit keeps a forgotten Release from hanging the run. The result is ignored, so
            // a frame is counted even when the wait timed out.
            Gate.Wait(TimeSpan.FromSeconds(30));
            // The count is raised on the writer's thread while the test runs on its own.
            Interlocked.Increment(ref Frames);
        }

        public string Finish() => output;
        public void Abort() => Aborted = true;
    }

    // A picture whose rows are told apart by their red value.
    private static byte[] Rows(int width, int height, byte green)
    {
        // Four bytes a pixel: red tells the row, blue the column, and green is the caller's mark
        // for the frame. Red wraps past row 6 (7 * 40 = 280 becomes 24), so up to seven rows have
        // rising values.
        var data = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            int i = (y * width + x) * 4;
            data[i] = (byte)(y * 40);
            data[i + 1] = green;
            data[i + 2] = (byte)x;
            data[i + 3] = 255;
        }

        return data;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(2, 5)]
    public void ReadBackPicturesAreTurnedTheRightWayUp(int width, int height)
    {
        var bottomUp = Rows(width, height, 7);
        var topDown = new byte[bottomUp.Length];
        FrameRows.CopyFlipped(bottomUp, topDown, width, height);
        // Row y must equal source row height - 1 - y: with five rows, row 0 comes from row 4.
        // Whole rows are compared, so a left-right mirror would fail too.
        for (int y = 0; y < height; y++)
            Assert.Equal(bottomUp.AsSpan((height - 1 - y) * width * 4, width * 4).ToArray(), topDown.AsSpan(y * width * 4, width * 4).ToArray());
        // A target even one byte short is refused instead of being filled in part.
        Assert.Throws<ArgumentException>(() => FrameRows.CopyFlipped(bottomUp, new byte[bottomUp.Length - 1], width, height));
    }

    [Fact]
    public void WithoutAnEncoderTheFramesBecomeNumberedPicturesInTheirOwnFolder()
    {
        string output = Path.Combine(_folder, "clip");
        using var writer = new VideoWriter(new PngSequenceEncoder(output), 6, 4, 30f);
        for (byte f = 0; f < 5; f++)
        {
            // The pool can be empty for a moment while earlier frames are being written, so the
            // rent is retried.
            Assert.True(RentWithin(writer, out var buffer));
            Rows(6, 4, (byte)(f * 50)).CopyTo(buffer, 0);
            writer.Submit(buffer);
        }

        // Complete says that no more frames come, and Wait lets the queued ones finish. Until then
        // the state, the result and the files are not final.
        writer.Complete();
        Assert.True(writer.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal(ReplayVideoState.Done, writer.State);
        Assert.Equal(output, writer.Result);
        Assert.Equal(1f, writer.Progress);
        var files = Directory.GetFiles(output).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["frame-00001.png", "frame-00002.png", "frame-00003.png", "frame-00004.png", "frame-00005.png"], files);
        // Reading the files back shows that the encoder keeps pixels and row order as submitted;
        // turning the picture is left to the step before it.
        for (int f = 0; f < 5; f++)
        {
            using var stream = File.OpenRead(Path.Combine(output, files[f]));
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((6, 4), (image.Width, image.Height));
            Assert.Equal(Rows(6, 4, (byte)(f * 50)), image.Data);
        }
    }

    [Fact]
    public void ABusyEncoderRunsOutOfBuffersInsteadOfBlockingTheFrame()
    {
        var encoder = new GatedEncoder(Path.Combine(_folder, "x.mp4"));
        using var writer = new VideoWriter(encoder, 4, 4, 60f, buffers: 2);
        Assert.True(writer.TryRent(out var a));
        Assert.True(writer.TryRent(out var b));
        // Both buffers are out, so renting fails at once. The caller can then drop or delay a
        // frame instead of stalling the game.
        Assert.False(writer.TryRent(out _));
        Assert.False(writer.TryPeekFree());
        writer.Submit(a);
        writer.Submit(b);
        // Submitting does not free a buffer: the encoder is still held at the gate, so both remain
        // in use.
        Assert.False(writer.TryRent(out _));
        encoder.Gate.Release();
        Assert.True(RentWithin(writer, out var again), "a written frame's buffer comes back");
        // Return gives a buffer back without a frame in it, which is why the encoder counts two
        // frames at the end and not three.
        writer.Return(again);
        encoder.Gate.Release();
        writer.Complete();
        Assert.False(writer.TryRent(out _), "no frames after the end");
        Assert.True(writer.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal(2, encoder.Frames);
        Assert.Equal(ReplayVideoState.Done, writer.State);
    }

    [Fact]
    public void ACancelledVideoRemovesWhatItWrote()
    {
        string output = Path.Combine(_folder, "gone");
        // Without an encoder program the video becomes a folder of pictures, so its output is
        // checked as a directory.
        var video = new DesktopReplayVideo(_folder, 8, 6, ffmpeg: null);
        video.NextOutput = output;
        Assert.True(video.Begin(30f, out _));
        Assert.True(video.IsCapturing);
        Assert.True(video.TryRentFrame(out var buffer));
        video.TakeFrame(buffer);
        // Waits until a picture is really on disk; cancelling earlier could pass without there
        // being anything to remove.
        Assert.True(Spin.Until(() => Directory.Exists(output) && Directory.GetFiles(output).Length == 1));
        video.Cancel();
        Assert.False(video.IsCapturing);
        // The state is idle as soon as Cancel returns, while the files are removed in the
        // background, hence the wait that follows.
        Assert.Equal(ReplayVideoState.Idle, video.State);
        Assert.True(Spin.Until(() => !Directory.Exists(output)), "the pictures are removed");
        // And another can be made straight away.
        Assert.True(video.Begin(30f, out _));
        video.Cancel();
    }

    [Fact]
    public void OneVideoAtATimeAndEachGetsItsOwnName()
    {
        var video = new DesktopReplayVideo(_folder, 8, 6, ffmpeg: null);
        Assert.True(video.Begin(25f, out _));
        Assert.Equal(1.0 / 25.0, video.FrameTime, 9);
        // The refusal must leave the running video untouched: the calls below still rent, submit
        // and finish it.
        Assert.False(video.Begin(25f, out string? busy));
        Assert.Equal("a video is already being made", busy);
        Assert.True(video.TryRentFrame(out var buffer));
        video.TakeFrame(buffer);
        video.End();
        // End stops the capture at once, but Done comes later, when the queued frame has been
        // written.
        Assert.False(video.IsCapturing);
        Assert.True(Spin.Until(() => video.State == ReplayVideoState.Done));
        string first = video.Result!;
        Assert.StartsWith(Path.Combine(_folder, DesktopReplayVideo.FolderName, "replay-"), first, StringComparison.Ordinal);

        Assert.True(video.Begin(25f, out _));
        Assert.True(video.TryRentFrame(out buffer));
        video.TakeFrame(buffer);
        video.End();
        Assert.True(Spin.Until(() => video.State == ReplayVideoState.Done));
        Assert.NotEqual(first, video.Result);
        // Different names alone are not enough: the first folder must still be there after the
        // second video is done.
        Assert.True(Directory.Exists(first) && Directory.Exists(video.Result), "the second did not replace the first");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ANonsenseFrameRateIsRefused(float rate)
    {
        // The rate must be a finite number above zero, since the time between frames is one
        // divided by it. A refusal also leaves nothing capturing.
        var video = new DesktopReplayVideo(_folder, 8, 6, ffmpeg: null);
        Assert.False(video.Begin(rate, out string? error));
        Assert.Contains("frame rate", error);
        Assert.False(video.IsCapturing);
    }

    /// <summary>
    /// Odd sides are rounded down to even, 541 to 540, and a side below 16 is raised to 16.
    /// </summary>
    [Theory]
    [InlineData(541, 961, 540, 960)]
    [InlineData(720, 1280, 720, 1280)]
    [InlineData(3, 3, 16, 16)]
    public void VideoSidesAreEvenAndNotTiny(int width, int height, int expectedWidth, int expectedHeight) =>
        Assert.Equal((expectedWidth, expectedHeight), DesktopReplayVideo.EvenSize(width, height));

    /// <summary>
    /// A valid flag wins over the setting. A setting that cannot be read is passed over, and the
    /// size then follows the window's, made even: 801x451 gives 800x450.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--video-size", "720x1280" }, "360x640", 720, 1280)]
    [InlineData(new string[0], "360x640", 360, 640)]
    [InlineData(new string[0], "nonsense", 540, 960)]
    [InlineData(new[] { "--size", "801x451" }, null, 800, 450)]
    public void TheVideoSizeComesFromTheFlagThenTheSettingsThenTheWindow(string[] args, string? setting, int width, int height)
    {
        var options = LaunchOptions.Parse(args, out _)!;
        Assert.Equal((width, height), ReplayVideoSetup.ChooseSize(options, setting));
    }

    [Fact]
    public void ExportingAReplayPlaysTheDemoShotInTheMatch()
    {
        // The export flag alone turns on the demo shot and moves the start to scene 1; neither is
        // on this command line.
        var options = LaunchOptions.Parse(["--export-replay", "clip.mp4", "--ffmpeg", "none"], out string? error)!;
        Assert.Null(error);
        Assert.True(options.DemoSwipe);
        Assert.Equal(1, options.Scene);
        Assert.Equal("clip.mp4", options.ExportReplay);
        Assert.Equal(LaunchOptions.NoFfmpeg, options.Ffmpeg);
    }

    /// <summary>
    /// Only the last extension of the file name goes, so the dot in the folder "a.b" stays. The
    /// expected path is made full as well, because on Windows it gains a drive.
    /// </summary>
    [Theory]
    [InlineData("/v/clip.mp4", "/v/clip")]
    [InlineData("/v/clip", "/v/clip")]
    [InlineData("/v/a.b/clip.webm", "/v/a.b/clip")]
    public void PicturesOfANamedVideoGoIntoAFolderOfItsName(string chosen, string folder) =>
        Assert.Equal(Path.GetFullPath(folder), DesktopReplayVideo.PictureFolderFor(chosen));

    /// <summary>
    /// Retries until a buffer is free or Spin.Until gives up. A lambda cannot capture an out
    /// parameter, so the buffer goes through a local. On false it may be null despite its type, so
    /// callers must check the result first.
    /// </summary>
    private static bool RentWithin(VideoWriter writer, out byte[] buffer)
    {
        byte[]? got = null;
        bool ok = Spin.Until(() => writer.TryRent(out got!));
        buffer = got!;
        return ok;
    }
}
