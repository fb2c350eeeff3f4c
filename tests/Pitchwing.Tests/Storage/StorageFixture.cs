using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Storage;

/// <summary>A fresh temporary folder and a log capture, both undone at the end of the test.</summary>
public abstract class StorageFixture : IDisposable
{
    // Only this test's lines: the capture listens to this test's flow.
    private readonly LogCapture _log = new();

    protected StorageFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "pitchwing-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        PrefsPath = Path.Combine(Folder, "prefs.json");
    }

    protected string Folder { get; }
    protected string PrefsPath { get; }
    protected MemoryLogSink Sink => _log.Sink;

    protected string[] DamagedCopies() => Directory.GetFiles(Folder, "prefs.json.damaged-*");

    protected int CountLines(LogLevel level) => _log.Count(level);

    protected virtual void Cleanup() { }

    public void Dispose()
    {
        Cleanup();
        _log.Dispose();
        TempFolders.Remove(Folder);
        GC.SuppressFinalize(this);
    }
}

internal static class TempFolders
{
    /// <summary>Deletes a test folder, first giving back any permission a test took away.</summary>
    public static void Remove(string folder)
    {
        try
        {
            if (!OperatingSystem.IsWindows() && Directory.Exists(folder))
            {
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            else if (File.Exists(folder)) File.Delete(folder);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public static void SetWritable(string folder, bool writable)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException();
        var mode = UnixFileMode.UserRead | UnixFileMode.UserExecute;
        File.SetUnixFileMode(folder, writable ? mode | UnixFileMode.UserWrite : mode);
    }

    /// <summary>False where a read-only folder still takes new files (running as root, Windows).</summary>
    public static readonly Lazy<bool> ReadOnlyFoldersHold = new(() =>
    {
        if (OperatingSystem.IsWindows()) return false;
        string probe = Path.Combine(Path.GetTempPath(), "pitchwing-tests", "ro-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            SetWritable(probe, false);
            try
            {
                File.WriteAllText(Path.Combine(probe, "x"), "x");
                return false;
            }
            catch (UnauthorizedAccessException) { return true; }
            catch (IOException) { return true; }
        }
        finally
        {
            Remove(probe);
        }
    });
}
