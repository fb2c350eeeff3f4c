/*
 * Starts the game as a separate process with unusual arguments and judges it by its exit code and
 * printed lines: 0 for runs that can go on, 2 for command lines that are refused. Each test case
 * has its own temporary folder, which Dispose removes. Finished waits for the process to end
 * before a test reads its exit code or output.
 */
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Desktop;

/// <summary>The executable started with odd command lines: each gets one clear line, and runs that can go on do.</summary>
[Collection(GameProcesses.Name)]
public sealed class CommandLineRunTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitchwing-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineRunTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Storage.TempFolders.Remove(_folder);

    /// <summary>
    /// Returns the same process it was given, so the caller's using still owns and disposes it.
    /// </summary>
    private static GameProcess Finished(GameProcess game)
    {
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(3)), "the game did not finish");
        return game;
    }

    [Theory]
    [InlineData("--demo-swipe")]
    [InlineData("--demo-miss")]
    public void ADemoShotPlaysHeadlessAndPrintsItsResult(string flag)
    {
        using var game = Finished(new GameProcess("--headless", flag, "--seed", "1", "--data-dir", Path.Combine(_folder, "data")));

        Assert.True(game.ExitCode == 0, game.ToString());
        string result = Assert.Single(game.Output, l => l.StartsWith("demo shot: ", StringComparison.Ordinal));
        // The miss demo must miss, while the swipe may end either way: for it only the form of the
        // line is held, with one word of letters in brackets after a goal.
        if (flag == "--demo-miss") Assert.Equal("demo shot: miss", result);
        else Assert.Matches("^demo shot: (goal \\([A-Za-z]+\\)|miss)$", result);
    }

    [Theory]
    [InlineData("a file where the folder should be")]
    [InlineData("a folder inside a file")]
    public void AnUnusableDataFolderIsSaidInOneLineAndTheRunGoesOn(string how)
    {
        string file = Path.Combine(_folder, "file");
        File.WriteAllText(file, "not a folder");
        // Either the path is the file itself or it goes through the file as if that were a folder;
        // in both cases no directory can be made there.
        string dir = how == "a folder inside a file" ? Path.Combine(file, "data") : file;

        using var game = Finished(new GameProcess("--headless", "--frames", "5", "--data-dir", dir));

        Assert.True(game.ExitCode == 0, game.ToString());
        Assert.Contains("ran 5 frames headless", game.Output);
        string line = Assert.Single(game.Errors, e => e.Contains(dir, StringComparison.Ordinal));
        Assert.StartsWith("error: preferences will not be kept: ", line, StringComparison.Ordinal);
        // The file in the way belongs to the user and must come through the run unchanged.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    /// <summary>
    /// In the first two rows the option lacks its value and another option follows; that next
    /// option must not be swallowed as the folder or file name.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--headless", "--screenshot", "--frames", "3" }, "--screenshot needs a file name")]
    [InlineData(new[] { "--screenshot", "shot.png" }, "--screenshot needs --frames N")]
    [InlineData(new[] { "--demo-swipe", "--scene", "0", "--headless" }, "plays in the match")]
    public void ACommandLineThatCannotWorkIsRefusedWithOneLineAndMakesNothing(string[] args, string message)
    {
        // The temporary folder is the working directory, so a relative name such as shot.png would
        // land in it and be seen by the emptiness check at the end.
        using var game = Finished(GameProcess.StartedIn(_folder, args));

        Assert.True(game.ExitCode == 2, game.ToString());
        string line = Assert.Single(game.Errors, e => e.Length > 0);
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }
}
