/*
 * Drives real ffmpeg processes to make small clips, then reads them back through
 * FfmpegVideoDecoder. A test opens a stream and polls it: TryTakeFrame fills a buffer of Width
 * times Height pixels once a frame is there, and Failed tells that none will come. The helpers
 * find the program, make the clip and wait for a frame, and they skip the test when this machine's
 * ffmpeg cannot do its part.
 */
using System.Diagnostics;
using Pitchwing.Desktop.Services;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Outreach;

/// <summary>The system's ffmpeg as the desktop's video decoder; skipped where there is none.</summary>
[Collection(GameProcesses.Name)]
public sealed class FfmpegVideoTests : IDisposable
{
    /// <summary>
    /// Bounds the waits, so that a decoder that hangs shows up as a failed assertion and not as a
    /// test run that never ends.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    /// <summary>
    /// xUnit builds a new instance for each test case, so fixed names such as "clip.mp4" cannot
    /// collide between cases.
    /// </summary>
    private readonly string _folder = PromotionRun.UniqueFolder("ffmpeg");

    /// <summary>
    /// Runs after the test method has returned and its using variables are disposed, so the streams
    /// are closed before their files are deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Skip.If throws when no program is found, so the return value is never null; callers need a
    /// skippable attribute for the throw to count as a skip.
    /// </summary>
    private static string Ffmpeg()
    {
        string? program = FfmpegVideoDecoder.Find(FfmpegVideoDecoder.CommandDefault);
        Skip.If(program is null, "no ffmpeg on this machine");
        return program!;
    }

    /// <summary>A short clip: the top half white, the bottom half black.</summary>
    private string MakeClip(string program)
    {
        string path = Path.Combine(_folder, "clip.mp4");
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        // One second at 24 frames a second gives 24 frames of 160 by 90 pixels. The black box
        // starts at row 45, counted from the top, and so covers the lower half.
        foreach (var a in (string[])["-v", "error", "-y", "-f", "lavfi", "-i", "color=c=white:s=160x90:d=1:r=24", "-vf", "drawbox=x=0:y=45:w=160:h=45:color=black:t=fill", "-pix_fmt", "yuv420p", path])
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        Assert.True(process.WaitForExit((int)Patience.TotalMilliseconds), "ffmpeg made the clip");
        // A build without the needed source filter or encoder is a matter of the machine and not
        // of the decoder under test, hence a skip and not a failure.
        Skip.If(process.ExitCode != 0 || !File.Exists(path), "this ffmpeg cannot make a test clip: " + process.StandardError.ReadToEnd());
        return path;
    }

    /// <summary>
    /// Returns false both when the stream fails and when time runs out; the pixels hold a new frame
    /// only after true.
    /// </summary>
    private static bool TakeWithin(Pitchwing.Platform.IVideoStream stream, Color32[] pixels)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Patience && !stream.Failed)
        {
            if (stream.TryTakeFrame(pixels)) return true;
            Thread.Sleep(5);
        }

        return false;
    }

    [SkippableFact]
    public void FramesOfAFileArriveUprightAndKeepComingAsItLoops()
    {
        string program = Ffmpeg();
        string clip = MakeClip(program);
        var decoder = new FfmpegVideoDecoder(program);
        using var stream = decoder.Open(clip)!;
        var pixels = new Color32[stream.Width * stream.Height];

        // One second of video at 24 frames: more than that many frames means it looped.
        for (int i = 0; i < 40; i++) Assert.True(TakeWithin(stream, pixels), $"frame {i} arrived");

        // Reaching the end of the clip must not count as a failure: 40 frames go 16 beyond the 24
        // it holds.
        Assert.False(stream.Failed);
        // Bottom row first: the black half is at the bottom, the white half at the top.
        var bottom = pixels[(stream.Height / 8) * stream.Width + stream.Width / 2];
        // The samples lie an eighth and seven eighths of the way up at mid-width, well away from
        // the edge between the halves; in a picture of 90 rows these are rows 11 and 78.
        var top = pixels[(stream.Height * 7 / 8) * stream.Width + stream.Width / 2];
        // Video coding is lossy, so the colours are compared with a margin and not with exact 0
        // and 255.
        Assert.True(bottom.R < 40 && top.R > 215, $"bottom {bottom}, top {top}");
    }

    [SkippableTheory]
    [InlineData("not a video")]
    [InlineData("missing")]
    public void AFileThatIsNoVideoFailsTheStreamInsteadOfHanging(string kind)
    {
        string program = Ffmpeg();
        string path = Path.Combine(_folder, "bad.mp4");
        // For "missing" nothing is written, so the path names no file. In both cases Open still
        // returns a stream, and the trouble shows later through Failed.
        if (kind == "not a video") File.WriteAllText(path, "<html>not a video</html>");
        var decoder = new FfmpegVideoDecoder(program);
        using var stream = decoder.Open(path)!;

        var watch = Stopwatch.StartNew();
        while (!stream.Failed && watch.Elapsed < Patience) Thread.Sleep(10);

        Assert.True(stream.Failed);
        Assert.False(stream.TryTakeFrame(new Color32[stream.Width * stream.Height]));
    }

    [SkippableTheory]
    [InlineData(1000)]
    [InlineData(3000)]
    public void AFileCutShortFailsTheStreamOnceTheDecoderStalls(int keep)
    {
        // Cut inside its picture data, a file whose index comes first makes ffmpeg loop for ever without a frame.
        string program = Ffmpeg();
        string path = Path.Combine(_folder, "cut.mp4");
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        // The faststart flag moves the index to the front of the file, so the cut copy still
        // announces frames whose data is gone.
        foreach (var a in (string[])["-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=s=160x90:d=1:r=24", "-pix_fmt", "yuv420p", "-movflags", "+faststart", path]) info.ArgumentList.Add(a);
        using (var make = Process.Start(info)!)
        {
            Assert.True(make.WaitForExit((int)Patience.TotalMilliseconds), "ffmpeg made the clip");
            Skip.If(make.ExitCode != 0, "this ffmpeg cannot make a test clip");
        }

        // The file must be at least as long as the part kept, or the range itself would throw.
        File.WriteAllBytes(path, File.ReadAllBytes(path)[..keep]);
        using var log = new LogCapture();
        // The stall limit of two seconds is far below the 30 seconds of patience, so the stream
        // can give up well before the test does.
        var decoder = new FfmpegVideoDecoder(program, TimeSpan.FromSeconds(2));
        using var stream = decoder.Open(path)!;
        var pixels = new Color32[stream.Width * stream.Height];

        var watch = Stopwatch.StartNew();
        while (!stream.Failed && watch.Elapsed < Patience && !stream.TryTakeFrame(pixels)) Thread.Sleep(5);

        // The loop also ends when a frame arrives or the patience runs out; in either case this
        // assertion fails.
        Assert.True(stream.Failed);
        // Shows that the stall limit ended the stream, and not some other failure.
        Assert.True(log.Contains(LogLevel.Information, "no frame within 2 s"));
    }

    [Fact]
    public void WithoutFfmpegThereIsNoStream()
    {
        // Needs no ffmpeg and hence no skip: without a program Open answers null, which callers
        // have to expect.
        Assert.Null(new FfmpegVideoDecoder(null).Open("/any/file.mp4"));
    }
}
