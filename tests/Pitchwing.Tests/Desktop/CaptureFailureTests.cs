using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Desktop;

/// <summary>A picture that cannot be written fails the run, even when later pictures of the sequence were saved.</summary>
[Collection(GameProcesses.Name)]
public sealed class CaptureFailureTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitchwing-capture-" + Guid.NewGuid().ToString("N"));

    public CaptureFailureTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Storage.TempFolders.Remove(_folder);

    [SkippableTheory]
    [InlineData("shot-03.png")]
    [InlineData("shot.png")]
    public void OneFrameThatCannotBeWrittenFailsTheRunWithOneLine(string blocked)
    {
        string shot = Path.Combine(_folder, "shot.png");
        // A folder at a picture's name: that frame's file cannot be written.
        Directory.CreateDirectory(Path.Combine(_folder, blocked));

        var run = DesktopExecutable.RunUnderXvfb("--demo-swipe", "--seed", "1", "--frames", "150", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(run.ExitCode == 1, run.ToString());
        string line = Assert.Single(run.Error.Split('\n'), l => l.StartsWith("pitchwing: ", StringComparison.Ordinal));
        Assert.Contains(blocked, line, StringComparison.Ordinal);
        // The frames after the failed one were still saved.
        Assert.True(File.Exists(Path.Combine(_folder, "shot-10.png")), run.ToString());
    }
}
