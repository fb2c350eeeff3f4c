/*
 * Drives the video writer and the desktop replay video against shell scripts that take ffmpeg's
 * place, and checks the bytes sent and the errors told. Script puts a runnable file into the
 * test's own folder, and Write takes a VideoWriter through renting, submitting and completing.
 * Write returns only once the encoder thread has ended, so its callers read State, Result and
 * Error directly. The tests of DesktopReplayVideo work while it runs and poll with Spin.Until
 * instead. Tests that call Script must be skippable, because it skips on Windows.
 */
using Pitchwing.Desktop.Video;
using Pitchwing.Platform;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Desktop;

/// <summary>
/// The encoder process, played by small shell scripts that take ffmpeg's command line: the real
/// program is not needed to show what is sent to it and how its failures are told.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class FfmpegEncoderTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitchwing-ffmpeg-" + Guid.NewGuid().ToString("N"));

    public FfmpegEncoderTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A script that writes its arguments beside the output and copies its input into the output (the last argument).</summary>
    public const string Faithful = """
        #!/bin/sh
        for last; do :; done
        printf '%s\n' "$@" > "$last.args"
        cat > "$last"
        """;

    private string Script(string name, string body)
    {
        string path = Path.Combine(_folder, name);
        // Carriage returns are taken out because a script whose first line ends in one makes the
        // system look for an interpreter with that character in its name.
        File.WriteAllText(path, body.Replace("\r\n", "\n") + "\n");
        Skip.If(OperatingSystem.IsWindows(), "the stand-in encoders are shell scripts");
        // Starting the script needs the execute bit. Skip.If has already ended the test on
        // Windows, and the condition is the guard that the platform analyser recognises for this
        // call.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// Frame f is filled with the value f + 1, so a test can tell from a byte which frame it came
    /// from. With two buffers, a third frame has to wait until the encoder has given one back.
    /// </summary>
    private static VideoWriter Write(IFrameEncoder encoder, int frames, int width = 4, int height = 2, float rate = 30f)
    {
        var writer = new VideoWriter(encoder, width, height, rate, buffers: 2);
        for (int f = 0; f < frames; f++)
        {
            byte[]? buffer = null;
            // The wait also ends when the writer leaves the capturing state. Otherwise a failed
            // encoder, which frees no more buffers, would hold the loop until the spin gave up.
            if (!Spin.Until(() => writer.TryRent(out buffer!) || writer.State != ReplayVideoState.Capturing) || buffer is null) break;
            Array.Fill(buffer!, (byte)(f + 1));
            writer.Submit(buffer!);
        }

        // Completing must come before waiting: it says that no more frames follow, and the scripts
        // that read with cat end only when their input does.
        writer.Complete();
        Assert.True(writer.Wait(TimeSpan.FromSeconds(60)), "the encoder thread should end");
        return writer;
    }

    [SkippableFact]
    public void FramesArePipedAsRawPicturesWithTheirSizeAndRate()
    {
        // The folder "out" does not exist and is not made here, so a finished clip also shows that
        // the encoder side creates it.
        string output = Path.Combine(_folder, "out", "clip.mp4");
        using var writer = Write(new FfmpegEncoder(Script("fake-ffmpeg", Faithful), output), frames: 3, width: 4, height: 2, rate: 29.97f);
        Assert.True(writer.State == ReplayVideoState.Done, writer.Error);
        Assert.Equal(output, writer.Result);
        var bytes = File.ReadAllBytes(output);
        // Three frames of 4 × 2 pixels at 4 bytes each are 96 bytes, with no header or padding
        // between them. The first byte, 1, and the last, 3, then show that the order was kept.
        Assert.Equal(3 * 4 * 2 * 4, bytes.Length);
        Assert.Equal(1, bytes[0]);
        Assert.Equal(3, bytes[^1]);
        var args = File.ReadAllLines(output + ".args");
        // The script wrote one argument per line, so this compares what the process really
        // received with what Arguments builds.
        Assert.Equal(FfmpegEncoder.Arguments(4, 2, 29.97f, output), args);
        Assert.Equal("4x2", args[Array.IndexOf(args, "-s") + 1]);
        Assert.Equal("29.97", args[Array.IndexOf(args, "-r") + 1]);
        Assert.Equal("rgba", args[Array.IndexOf(args, "-pix_fmt") + 1]);
        Assert.Equal("-", args[Array.IndexOf(args, "-i") + 1]);
    }

    [SkippableFact]
    public void TheSystemEncoderTakesTheCommandLineWhereThereIsOne()
    {
        // The machine's ffmpeg when it has one, which must accept what the game sends; else the stand-in.
        string? system = FfmpegEncoder.FindOnPath();
        string encoder = system ?? Script("fake-ffmpeg", Faithful);
        string output = Path.Combine(_folder, "clip.mp4");
        using var writer = Write(new FfmpegEncoder(encoder, output), frames: 12, width: 32, height: 16, rate: 30f);
        Assert.True(writer.State == ReplayVideoState.Done, writer.Error);
        var head = File.ReadAllBytes(output).AsSpan(0, 8).ToArray();
        // An MP4 file opens with a four-byte box size followed by the type "ftyp" in bytes 4 to 7.
        // The script only copies its input, so there the length is checked: 12 × 32 × 16 × 4 =
        // 24576 bytes.
        if (system is not null) Assert.Equal("ftyp", System.Text.Encoding.ASCII.GetString(head, 4, 4));
        else Assert.Equal(12 * 32 * 16 * 4, new FileInfo(output).Length);
    }

    /// <summary>
    /// Three ways to fail: a bad exit code after reading all input, a good exit code with no file,
    /// and an exit without reading. In the last, writing may fail on the broken pipe, yet the
    /// player must be told the program's own words.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        // the encoder's script, what the player is told
        { "#!/bin/sh\ncat > /dev/null\necho 'Unknown encoder' >&2\nexit 3", "exited with code 3: Unknown encoder" },
        { "#!/bin/sh\ncat > /dev/null\nexit 0", "wrote no file" },
        { "#!/bin/sh\necho 'cannot open display' >&2\nexit 1", "cannot open display" },
    };

    /// <summary>
    /// Forty frames of 256 × 256 × 4 bytes come to about 10 MB, far more than a pipe holds, so a
    /// script that does not read cannot go unnoticed.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Failures))]
    public void AnEncoderThatFailsIsToldAndLeavesNoFileBehind(string body, string told)
    {
        string output = Path.Combine(_folder, "clip.mp4");
        // Enough frames that an encoder which stops reading breaks the pipe.
        using var writer = Write(new FfmpegEncoder(Script("bad-ffmpeg", body), output), frames: 40, width: 256, height: 256);
        Assert.Equal(ReplayVideoState.Failed, writer.State);
        Assert.Contains(told, writer.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(output));
    }

    [SkippableFact]
    public void AMissingEncoderIsTold()
    {
        // The program cannot even be started, and this must end as a failed state with a message,
        // not as an exception out of Write.
        using var writer = Write(new FfmpegEncoder(Path.Combine(_folder, "no-such-ffmpeg"), Path.Combine(_folder, "clip.mp4")), frames: 1);
        Assert.Equal(ReplayVideoState.Failed, writer.State);
        Assert.False(string.IsNullOrEmpty(writer.Error));
    }

    [SkippableFact]
    public void AnEncoderThatNeverFinishesIsStoppedAfterItsTimeOut()
    {
        string output = Path.Combine(_folder, "clip.mp4");
        // Reads everything, then never exits.
        string script = Script("stuck-ffmpeg", "#!/bin/sh\ncat > /dev/null\nexec sleep 600");
        // The script would sleep for ten minutes while Write waits at most one, so passing means
        // that the one-second limit ended it. Its exec replaces the shell, which leaves no
        // separate sleep process behind when it is stopped.
        using var writer = Write(new FfmpegEncoder(script, output, TimeSpan.FromSeconds(1)), frames: 2);
        Assert.Equal(ReplayVideoState.Failed, writer.State);
        Assert.Contains("did not finish", writer.Error, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void AnEncoderThatStopsTakingFramesFailsTheVideoInsteadOfHoldingTheGame()
    {
        // Never reads its input: the pipe fills and every buffer waits.
        string script = Script("asleep-ffmpeg", "#!/bin/sh\nexec sleep 600");
        // One frame is 262144 bytes, more than a pipe usually holds, so the first write already
        // blocks. The short stall limit keeps the test quick.
        var video = new DesktopReplayVideo(_folder, 256, 256, script) { NextOutput = Path.Combine(_folder, "clip.mp4"), StallSeconds = 0.5 };
        Assert.True(video.Begin(60f, out _));
        Assert.True(Spin.Until(() =>
        {
            if (video.TryRentFrame(out var buffer)) video.TakeFrame(buffer);
            return video.IsBehind;
        }), "the buffers should run out");
        // Falling behind holds the game, so the hold must end by itself once the stall limit has
        // passed. Capturing is over by then, while the failed state and the removal of the file
        // are polled because they may come a little later.
        Assert.True(Spin.Until(() => !video.IsBehind), "the hold should end");
        Assert.False(video.IsCapturing);
        Assert.True(Spin.Until(() => video.State == ReplayVideoState.Failed));
        Assert.Contains("took no frame", video.Error, StringComparison.Ordinal);
        Assert.True(Spin.Until(() => !File.Exists(Path.Combine(_folder, "clip.mp4"))));
    }

    [SkippableFact]
    public void TheDesktopVideoUsesTheGivenEncoderForAFileAndCanBeCancelled()
    {
        string output = Path.Combine(_folder, "given.mp4");
        var video = new DesktopReplayVideo(_folder, 8, 6, Script("fake-ffmpeg", Faithful)) { NextOutput = output };
        Assert.True(video.Begin(60f, out _));
        for (int f = 0; f < 3; f++)
        {
            byte[]? buffer = null;
            Assert.True(Spin.Until(() => video.TryRentFrame(out buffer!)));
            video.TakeFrame(buffer!);
        }

        video.End();
        // Waiting for either end state lets a failure show at once in the next assertion instead
        // of as a time-out.
        Assert.True(Spin.Until(() => video.State is ReplayVideoState.Done or ReplayVideoState.Failed));
        Assert.Equal(ReplayVideoState.Done, video.State);
        Assert.Equal(output, video.Result);
        // The length is worked out from the video's own Width and Height, not from the 8 and 6
        // passed in, so it follows the size actually used.
        Assert.Equal(3 * video.Width * video.Height * 4, new FileInfo(output).Length);

        // A second one cancelled half way leaves nothing.
        string second = Path.Combine(_folder, "second.mp4");
        // The same object is used again after a finished video, so this also shows that Begin can
        // start anew from the done state.
        video.NextOutput = second;
        Assert.True(video.Begin(60f, out _));
        Assert.True(video.TryRentFrame(out var one));
        video.TakeFrame(one);
        video.Cancel();
        Assert.True(Spin.Until(() => !File.Exists(second)));
        Assert.Equal(ReplayVideoState.Idle, video.State);
    }
}
