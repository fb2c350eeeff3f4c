using System.Runtime.InteropServices;

namespace Pitchwing.Engine;

/// <summary>
/// Flushes a folder's entries to disk. On Linux a rename is only durable once the folder holding
/// it is synced; without that, a crash just after a save can bring back the old file.
/// </summary>
internal static class FolderSync
{
    private const int ReadOnly = 0;
    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Best effort: false when the folder could not be synced (the rename itself stands).</summary>
    public static bool Sync(string folder)
    {
        if (_unavailable) return false;
        try
        {
            int fd = Open(folder, ReadOnly);
            if (fd < 0) return false;
            try
            {
                return Fsync(fd) == 0;
            }
            finally
            {
                Close(fd);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return false;
        }
    }

    [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc.so.6", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc.so.6", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
