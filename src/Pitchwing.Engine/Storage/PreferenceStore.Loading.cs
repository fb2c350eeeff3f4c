using System.Globalization;

namespace Pitchwing.Engine;

public sealed partial class PreferenceStore
{
    // Far above any real preferences file; keeps a stray huge file (or an endless device) from being read into memory.
    internal const int MaxFileBytes = 16 * 1024 * 1024;

    // An unreadable file that could not be moved aside: it must not be overwritten until it is.
    private bool _existingFileBlocked;

    private void Load(bool mayMove)
    {
        string path = FilePath!;
        var kind = FileEntry.Inspect(path);
        if (kind == EntryKind.Missing) return;
        string? problem = Refuse(kind) ?? ReadInto(path);
        if (problem is null) return;

        if (mayMove) TrySetAside(problem, "starting from defaults");
        else Log.Warning($"preferences file '{path}' {problem}; left as it is, starting from defaults");
    }

    /// <summary>Why an entry of this kind is not read at all, or null for a plain file.</summary>
    private static string? Refuse(EntryKind kind) => kind switch
    {
        EntryKind.File => null,
        EntryKind.Folder => "is a folder, not a file",
        EntryKind.Link => "is a symbolic link; only a plain file is read",
        _ => "is not a plain file (a pipe or a device)",
    };

    /// <summary>Reads and parses the file into the store; the problem when it cannot, leaving the store empty.</summary>
    private string? ReadInto(string path)
    {
        byte[]? bytes = ReadBounded(path, out string? problem);
        if (bytes is null) return problem;
        if (TryParse(bytes, _entries, _laterParts, out _fileVersion, out string damage)) return null;

        _entries.Clear();
        _laterParts.Clear();
        _fileVersion = FormatVersion;
        return damage;
    }

    /// <summary>Reads at most <see cref="MaxFileBytes"/>, counting what is read rather than trusting the reported length.</summary>
    private static byte[]? ReadBounded(string path, out string? problem)
    {
        problem = null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
            using var copy = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = stream.Read(chunk)) > 0)
            {
                if (copy.Length + n > MaxFileBytes)
                {
                    problem = $"is too large (more than {MaxFileBytes} bytes)";
                    return null;
                }

                copy.Write(chunk, 0, n);
            }

            return copy.ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"could not be read ({ex.GetType().Name}: {ex.Message})";
            return null;
        }
    }

    /// <summary>Moves whatever is at <see cref="FilePath"/> (file, folder, link or pipe) to a free <c>.damaged-…</c> name.</summary>
    private bool TrySetAside(string problem, string outcome)
    {
        string path = FilePath!;
        var kind = FileEntry.Inspect(path);
        if (kind == EntryKind.Missing)
        {
            _existingFileBlocked = false;
            return true;
        }

        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.damaged-{stamp}";
        for (int n = 2; FileEntry.Inspect(aside) != EntryKind.Missing; n++) aside = $"{path}.damaged-{stamp}-{n}";

        try
        {
            // Renaming moves a link or a pipe itself; nothing it points at is opened or changed.
            if (kind == EntryKind.Folder) Directory.Move(path, aside);
            else File.Move(path, aside);
            _existingFileBlocked = false;
            Log.Warning($"preferences file '{path}' {problem}; kept as '{Path.GetFileName(aside)}', {outcome}");
            return true;
        }
        catch (Exception ex)
        {
            _existingFileBlocked = true;
            Log.Error($"preferences file '{path}' {problem} and could not be moved aside ({ex.Message}); it is left in place and not overwritten");
            return false;
        }
    }
}
