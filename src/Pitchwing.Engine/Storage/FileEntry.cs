using System.Runtime.InteropServices;

namespace Pitchwing.Engine;

/// <summary>What sits at a path, looked at without following a symbolic link.</summary>
public enum EntryKind { Missing, File, Folder, Link, Other }

/// <summary>
/// Tells plain files from folders, links, pipes and devices before anything is opened: opening a
/// named pipe blocks until someone writes to it, and a device can be read for ever.
/// </summary>
public static class FileEntry
{
    public static EntryKind Inspect(string path)
    {
        var info = new FileInfo(path);
        // LinkTarget reads the entry itself, so a link to a missing target still shows.
        if (info.LinkTarget is not null) return EntryKind.Link;
        if (Directory.Exists(path)) return EntryKind.Folder;
        if (!info.Exists) return EntryKind.Missing;
        if (OperatingSystem.IsWindows()) return EntryKind.File;
        return UnixType(path) switch
        {
            UnixFileType.Regular => EntryKind.File,
            UnixFileType.Directory => EntryKind.Folder,
            UnixFileType.Link => EntryKind.Link,
            UnixFileType.Unknown => info.Length > 0 ? EntryKind.File : EntryKind.Other,
            _ => EntryKind.Other,
        };
    }

    private enum UnixFileType { Unknown, Regular, Directory, Link, Special }

    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;
    private const int LinkType = 0xA000;

    private static bool _nativeMissing;

    /// <summary>
    /// The entry type from the runtime's own lstat. Should the runtime's native library not offer
    /// it, pipes and devices still show: they always report a length of 0 (and an empty plain
    /// file is damage anyway).
    /// </summary>
    private static UnixFileType UnixType(string path)
    {
        if (_nativeMissing) return UnixFileType.Unknown;
        try
        {
            // Mode is the second 32-bit field of the runtime's status record; the buffer is far
            // larger than the record so a longer record in a later runtime still fits.
            var status = new byte[512];
            if (LStat(path, status) != 0) return UnixFileType.Unknown;
            int mode = BitConverter.ToInt32(status, 4) & TypeMask;
            return mode switch
            {
                RegularType => UnixFileType.Regular,
                DirectoryType => UnixFileType.Directory,
                LinkType => UnixFileType.Link,
                _ => UnixFileType.Special,
            };
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _nativeMissing = true;
            return UnixFileType.Unknown;
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
    private static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);
}
