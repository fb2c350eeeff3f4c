/*
 * Checks what the game logs and where it goes: the console of a real run, the in-process sinks,
 * and the log file with its size limit. The console test starts the executable and reads its
 * gathered output, while the others call the logging classes directly. The tests that write to
 * disk work below a temporary folder, which Dispose removes.
 */
using Pitchwing.Desktop;
using Pitchwing.Desktop.Services;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Desktop;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not compete with the other
/// classes that start the game.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class QuietLogTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pitchwing-log-").FullName;

    public void Dispose() => Storage.TempFolders.Remove(_folder);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterStartUpTheConsoleIsQuietUnlessTheLogFlagKeepsItOn(bool keepOn)
    {
        string[] args = ["--headless", "--frames", "240", "--data-dir", Path.Combine(_folder, "data")];
        using var game = new GameProcess(keepOn ? [.. args, "--log"] : args);
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(3)), "the game did not finish");

        Assert.True(game.ExitCode == 0, game.ToString());
        Assert.Contains("ran 240 frames headless", game.Output);
        // The consent step logs as soon as it wakes, after the launch ads switched the log off.
        Assert.Equal(keepOn, game.Output.Any(l => l.StartsWith("hashId: ", StringComparison.Ordinal)));
        // Start-up may print lines before the log goes quiet, so they are skipped; from the
        // closing "ran" line on, nothing else may follow.
        if (!keepOn) Assert.Equal(["ran 240 frames headless"], game.Output.SkipWhile(l => !l.StartsWith("ran ", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheLogFlagIsAnOption()
    {
        Assert.True(LaunchOptions.Parse(["--log"], out _)!.Log);
        Assert.False(LaunchOptions.Parse([], out _)!.Log);
    }

    [Fact]
    public void ASwitchedOffLogReachesOnlyTheSinksThatAskedForIt()
    {
        // Sinks of this flow only: a process-wide sink would hear the tests beside this one.
        var plain = new MemoryLogSink();
        var kept = new MemoryLogSink();
        using var host = new HeadlessHost();
        using (Log.Listen(plain))
        using (Log.Listen(kept, hearsWhileOff: true))
        {
            Log.Info("on");
            Log.Enabled = false;
            Log.Warning("off");
            Log.Enabled = true;
        }

        // Both listeners are disposed by now, so this line must reach neither sink although the
        // log is on again.
        Log.Warning("after");
        Assert.Equal(["on"], plain.Lines.Select(l => l.Message));
        Assert.Equal(["on", "off"], kept.Lines.Select(l => l.Message));
    }

    /// <summary>
    /// Five short lines stay far below 64 KiB. 4000 lines of about 20 bytes come to some 80 KB,
    /// several times the 16 KiB limit, so the file must have been rotated.
    /// </summary>
    public static TheoryData<int, long, bool> Volumes => new()
    {
        // warnings written, size limit, an older copy expected
        { 5, 64 * 1024, false },
        { 4000, 16 * 1024, true },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void TheLogFileKeepsWarningsAndErrorsOnlyAndStaysSmall(int warnings, long limit, bool rotated)
    {
        string path = Path.Combine(_folder, RotatingLogFile.FileName);
        using (var file = new RotatingLogFile(path, limit))
        {
            for (int i = 0; i < warnings; i++)
            {
                file.Write(LogLevel.Information, "chatter " + i);
                file.Write(i % 2 == 0 ? LogLevel.Warning : LogLevel.Error, $"line {i} of the test");
                if (i % 500 == 0) file.Flush();
            }

            file.Flush();
            Assert.Equal(rotated, File.Exists(file.OlderPath));
            // The 200 spare bytes leave room for the line that crosses the limit. The older copy
            // must have reached the limit, which shows that rotation does not come early.
            Assert.InRange(new FileInfo(path).Length, 1, limit + 200);
            if (rotated) Assert.InRange(new FileInfo(file.OlderPath).Length, limit, limit + 200);
        }

        string text = File.ReadAllText(path);
        Assert.DoesNotContain("chatter", text, StringComparison.Ordinal);
        Assert.Contains($"line {warnings - 1} of the test", text, StringComparison.Ordinal);
        // Odd lines are errors. With 4000 lines the last is number 3999, an error; with 5 it is
        // number 4, a warning.
        Assert.Contains(warnings % 2 == 0 ? "error: line" : "warning: line", text, StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnwritableLogFileNeverStopsTheGame()
    {
        // A plain file stands where the folder should be, so the log file cannot be created. The
        // test passes if nothing throws, neither on the first flush nor on writes after it.
        string blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var file = new RotatingLogFile(Path.Combine(blocker, RotatingLogFile.FileName));
        for (int i = 0; i < 50; i++) file.Write(LogLevel.Error, "still going");
        file.Flush();
        file.Write(LogLevel.Warning, "and again");
        file.Flush();
    }
}
