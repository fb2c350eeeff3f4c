using System.Globalization;

namespace Pitchwing.Engine;

/// <summary>
/// Claims a data folder for one running copy of the game: a lock file inside it, held open with
/// no sharing until the lock is disposed or the process ends (a crash lets it go at once).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "pitchwing.lock";

    private readonly FileStream _stream;

    private DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        _stream = stream;
    }

    public string Folder { get; }

    public enum Outcome { Held, InUse, Failed }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. <see cref="Outcome.InUse"/> when another copy
    /// holds it; <see cref="Outcome.Failed"/> with a reason when the folder cannot hold a lock file.
    /// </summary>
    public static Outcome TryAcquire(string folder, out DataFolderLock? held, out string reason)
    {
        held = null;
        reason = "";
        string path = Path.Combine(folder, FileName);
        try
        {
            // A link or folder planted at the lock's name is moved away rather than followed.
            if (FileEntry.Inspect(path) is not (EntryKind.Missing or EntryKind.File)) MoveAside(path);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataFolderLock(folder, stream);
            return Outcome.Held;
        }
        catch (IOException ex) when (IsSharingConflict(ex))
        {
            reason = "another copy of the game is using it";
            return Outcome.InUse;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            reason = $"cannot write in '{folder}' ({ex.Message})";
            return Outcome.Failed;
        }
    }

    // EWOULDBLOCK from flock on Linux and macOS, sharing and lock violations on Windows.
    private static bool IsSharingConflict(IOException ex) => (ex.HResult & 0xFFFF) is 11 or 35 or 0x20 or 0x21;

    private static void MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.damaged-{stamp}-{Guid.NewGuid():N}";
        if (FileEntry.Inspect(path) == EntryKind.Folder) Directory.Move(path, aside);
        else File.Move(path, aside);
    }

    public void Dispose() => _stream.Dispose();
}
