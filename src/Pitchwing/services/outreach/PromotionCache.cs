using Pitchwing.Engine;

namespace Pitchwing.Services.Outreach;

/// <summary>
/// The other games' files under the data folder: the last catalogue, the icons and the videos.
/// Names from the catalogue are only ever plain file names inside these folders. Writes replace
/// a file whole, so a crash never leaves half a picture behind.
/// </summary>
public sealed class PromotionCache
{
    public const int MaxNameLength = 120;

    public PromotionCache(string dataFolder)
    {
        Root = Path.Combine(Path.GetFullPath(dataFolder), "Resources");
        JsonPath = Path.Combine(Root, "gamespromotion.json");
        Icons = Path.Combine(Root, "Icons");
        Videos = Path.Combine(Root, "Videos");
    }

    public string Root { get; }
    public string JsonPath { get; }
    public string Icons { get; }
    public string Videos { get; }

    public void CreateFolders()
    {
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(Icons);
        Directory.CreateDirectory(Videos);
    }

    /// <summary>The icon's cache path, or null (logged) for a name that is not a plain file name.</summary>
    public string? IconPath(string name) => PathIn(Icons, name, ".jpg");

    public string? VideoPath(string name) => PathIn(Videos, name, ".mp4");

    /// <summary>
    /// A name with no folder in it: not empty, no separators of any system, no drive, not "." or
    /// "..", no control or reserved characters, not too long.
    /// </summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > MaxNameLength) return false;
        if (name is "." or ".." || name.Contains("..", StringComparison.Ordinal)) return false;
        if (name != name.Trim() || name.EndsWith('.')) return false;
        foreach (char c in name)
        {
            if (c < ' ' || c == 0x7F || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|') return false;
        }

        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    private static string? PathIn(string folder, string name, string extension)
    {
        if (!IsPlainName(name))
        {
            Log.Warning($"other games: '{Shorten(name)}' is not a plain file name; entry ignored");
            return null;
        }

        string path = Path.GetFullPath(Path.Combine(folder, name + extension));
        // A last word on it: whatever the system makes of the name, it stays in the folder.
        if (!string.Equals(Path.GetDirectoryName(path), folder, StringComparison.Ordinal))
        {
            Log.Warning($"other games: '{Shorten(name)}' leads out of its folder; entry ignored");
            return null;
        }

        return path;
    }

    private static string Shorten(string? name) => name is null ? "" : name.Length > 60 ? name[..60] + "…" : name;

    /// <summary>Writes the whole file through a temporary one beside it, making its folder when it is missing.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".part";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(bytes);
            file.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Deletes the files of <paramref name="folder"/> matching <paramref name="pattern"/> that <paramref name="keep"/> does not name.</summary>
    public static void DeleteUnused(string folder, string pattern, IReadOnlyCollection<string> keep)
    {
        if (!Directory.Exists(folder)) return;
        var kept = new HashSet<string>(keep, StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(folder, pattern))
        {
            if (kept.Contains(Path.GetFullPath(file))) continue;
            try
            {
                File.Delete(file);
                Log.Info("other games: removed unused " + Path.GetFileName(file));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"other games: could not remove {Path.GetFileName(file)}: {ex.Message}");
            }
        }
    }
}
