namespace Pitchwing.Engine;

/// <summary>Where the game keeps what it remembers between runs.</summary>
public static class DataFolder
{
    public const string FolderName = "pitchwing";
    public const string PreferencesFileName = "prefs.json";

    /// <summary>
    /// <paramref name="overridePath"/> when given; else <c>$XDG_DATA_HOME/pitchwing</c> or
    /// <c>~/.local/share/pitchwing</c>; on Windows and macOS the local application data folder.
    /// </summary>
    public static string Resolve(string? overridePath = null) =>
        Resolve(overridePath, Environment.GetEnvironmentVariable, OperatingSystem.IsWindows() || OperatingSystem.IsMacOS());

    internal static string Resolve(string? overridePath, Func<string, string?> environment, bool platformFolder)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);

        if (platformFolder)
        {
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (!string.IsNullOrEmpty(local)) return Path.Combine(local, FolderName);
        }

        // The XDG rules say a relative value is to be ignored.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, FolderName);

        string? home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            string fallback = Path.Combine(Path.GetTempPath(), FolderName);
            Log.Warning($"no home folder; keeping data in '{fallback}'");
            return fallback;
        }

        return Path.Combine(home, ".local", "share", FolderName);
    }

    /// <summary>Resolves the folder and creates it. A folder that cannot be made is logged; saves then fail and retry.</summary>
    public static string Ensure(string? overridePath = null)
    {
        if (!TryEnsure(overridePath, out string folder, out string reason)) Log.Error(reason);
        return folder;
    }

    /// <summary>Resolves the folder and creates it; false with the reason when it cannot be made.</summary>
    public static bool TryEnsure(string? overridePath, out string folder, out string reason)
    {
        reason = "";
        try
        {
            folder = Resolve(overridePath);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            folder = overridePath ?? "";
            reason = $"the data folder '{overridePath}' is not a usable path ({ex.Message})";
            return false;
        }

        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception ex)
        {
            reason = $"cannot create the data folder '{folder}' ({ex.Message})";
            return false;
        }
    }

    public static string PreferencesFile(string dataFolder) => Path.Combine(dataFolder, PreferencesFileName);
}
