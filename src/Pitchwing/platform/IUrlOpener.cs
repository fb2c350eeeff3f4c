namespace Pitchwing.Platform;

/// <summary>Opens a web address in the system's browser, or a mail address in its mail program.</summary>
public interface IUrlOpener
{
    /// <summary>False when the address was refused or the opener could not be started.</summary>
    bool Open(string url);
}

/// <summary>
/// The outside services the game reaches, per runtime: a host installs its own after creating
/// its runtime, and until then the stand-ins answer.
/// </summary>
public static partial class PlatformServices
{
    private static readonly ServiceSlot<IUrlOpener> UrlOpenerSlot = new(static () => new LoggingUrlOpener());
    private static readonly ServiceSlot<ISettings> SettingsSlot = new(static () => new MemorySettings());

    public static IUrlOpener UrlOpener { get => UrlOpenerSlot.Get(); set => UrlOpenerSlot.Set(value); }

    /// <summary>This installation's options; in memory for the run until a host gives it a file.</summary>
    public static ISettings Settings { get => SettingsSlot.Get(); set => SettingsSlot.Set(value); }

    /// <summary>Only absolute http and https addresses may leave the game.</summary>
    public static bool IsWebAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>
    /// A "mailto:" address already escaped for a link: printable ASCII only, so no space, line
    /// break or quote can reach the opener unescaped.
    /// </summary>
    public static bool IsMailAddress(string? url)
    {
        if (string.IsNullOrEmpty(url) || !url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) || url.Length == 7) return false;
        foreach (char c in url)
        {
            if (c <= ' ' || c >= 0x7F || c == '"' || c == '<' || c == '>' || c == '\\' || c == '`') return false;
        }

        return Uri.TryCreate(url, UriKind.Absolute, out _);
    }

    /// <summary>What an opener may hand to the system: web and mail addresses, nothing else.</summary>
    public static bool IsOpenableAddress(string? url) => IsWebAddress(url, out _) || IsMailAddress(url);
}

/// <summary>Headless stand-in: nothing to open, so the address is logged.</summary>
public sealed class LoggingUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        Engine.Log.Info("open link: " + url);
        return PlatformServices.IsOpenableAddress(url);
    }
}
