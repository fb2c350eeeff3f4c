/*
 * Runs the game with --export-replay under a virtual display and inspects what it leaves on disk.
 * Export builds the common command line, and the tests differ in the encoder they pass: none, a
 * script that records what it gets, or a script that fails. The exit code is checked first,
 * because the files mean something only after a run that ended as expected.
 */
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Desktop;

/// <summary>--export-replay in a real (virtual) window: the demo shot, then its replay as pictures or a video.</summary>
[Collection(GameProcesses.Name)]
public sealed class ReplayExportRunTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitchwing-export-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit creates a new instance for each test, so each gets an empty folder of its own.
    /// </summary>
    public ReplayExportRunTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The seed is fixed to keep the shot alike between runs, and the small size keeps the frames
    /// cheap to write and read.
    /// </summary>
    private DesktopExecutable.Result Export(string file, string ffmpeg) =>
        DesktopExecutable.RunUnderXvfb("--data-dir", Path.Combine(_folder, "data"), "--mute", "--seed", "1",
            "--video-size", "270x480", "--export-replay", file, "--ffmpeg", ffmpeg);

    [SkippableFact]
    public void WithoutAnEncoderTheReplayBecomesPicturesTheRightWayUpAtTheChosenSize()
    {
        string file = Path.Combine(_folder, "clip.mp4");
        var run = Export(file, "none");
        Assert.True(run.ExitCode == 0, run.ToString());
        // The picture folder takes the video's name without its extension, beside where the video
        // would have been.
        string pictures = Path.Combine(_folder, "clip");
        Assert.Contains("replay video: " + pictures, run.Output, StringComparison.Ordinal);
        // The file system promises no order. Frame numbers are padded with zeros, so ordinal order
        // is also time order.
        var frames = Directory.GetFiles(pictures, "frame-*.png").Order(StringComparer.Ordinal).ToArray();
        // The shot and what follows it, at the game's 60 frames a second: how long the ball rolls
        // after the keeper differs a little from run to run, so at least a second of it.
        Assert.InRange(frames.Length, 60, 60 * 12);

        var first = DesktopExecutable.LoadPicture(frames[0]);
        var middle = DesktopExecutable.LoadPicture(frames[frames.Length / 2]);
        Assert.Equal((270, 480), (first.Width, first.Height));
        Assert.True(first.DistinctColours() > 500, "a drawn scene, not a blank picture");
        // The pitch is below the stands: more green in the lower half than in the upper one.
        int upper = 0, lower = 0;
        for (int y = 0; y < first.Height; y++)
        for (int x = 0; x < first.Width; x++)
        {
            var (r, g, b) = first.At(x, y);
            if (!Picture.IsPitchGreen(r, g, b)) continue;
            if (y < first.Height / 2) upper++;
            else lower++;
        }

        Assert.True(lower > upper * 2, $"green above {upper}, below {lower}: the picture is upside down");
        // Two different prints prove that the picture changes during the replay, rather than one
        // frame being written again and again.
        Assert.NotEqual(Fingerprint(first), Fingerprint(middle));
    }

    [SkippableFact]
    public void WithAnEncoderTheReplayIsPipedToItAtTheChosenSize()
    {
        Skip.If(OperatingSystem.IsWindows(), "the stand-in encoder is a shell script");
        string script = Path.Combine(_folder, "fake-ffmpeg");
        // A shell would read a carriage return as part of the command, so the script must have
        // plain line feeds.
        File.WriteAllText(script, FfmpegEncoderTests.Faithful.Replace("\r\n", "\n") + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The "out" folder is not created here, so the run has to make it.
        string file = Path.Combine(_folder, "out", "clip.mp4");

        var run = Export(file, script);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("replay video: " + file, run.Output, StringComparison.Ordinal);
        // Four bytes a pixel make 518,400 bytes a frame. The script's output holds the raw frames,
        // so a remainder would mean one was cut short or had another size.
        long frameBytes = 270 * 480 * 4;
        long length = new FileInfo(file).Length;
        Assert.Equal(0, length % frameBytes);
        Assert.InRange(length / frameBytes, 60, 60 * 12);
        // The arguments are recorded one to a line, so a flag's value is the line after it.
        var args = File.ReadAllLines(file + ".args");
        Assert.Equal("270x480", args[Array.IndexOf(args, "-s") + 1]);
        // The rate the shot was played at, within what a video may have.
        double rate = double.Parse(args[Array.IndexOf(args, "-r") + 1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(rate, 24, 60);
    }

    [SkippableFact]
    public void AFailingEncoderEndsTheRunWithItsReason()
    {
        Skip.If(OperatingSystem.IsWindows(), "the stand-in encoder is a shell script");
        string script = Path.Combine(_folder, "bad-ffmpeg");
        // The script reads all its input before failing, so the frames go through and the failure
        // shows in the exit code and the error text. The game must report that text and exit with
        // 1, not pass on the script's 2.
        File.WriteAllText(script, "#!/bin/sh\ncat > /dev/null\necho 'no H.264 here' >&2\nexit 2\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var run = Export(Path.Combine(_folder, "clip.mp4"), script);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("no H.264 here", run.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Samples every seventh pixel both ways, 39 × 69 points at 270x480. Multiplying by 31 makes
    /// the order count, and overflow simply wraps. Equal prints would not prove equal pictures, but
    /// different ones prove a difference.
    /// </summary>
    private static int Fingerprint(Picture p)
    {
        int hash = 17;
        for (int y = 0; y < p.Height; y += 7)
        for (int x = 0; x < p.Width; x += 7)
        {
            var (r, g, b) = p.At(x, y);
            hash = hash * 31 + (r << 16 | g << 8 | b);
        }

        return hash;
    }
}
