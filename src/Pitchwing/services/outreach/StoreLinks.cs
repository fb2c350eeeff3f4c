using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Services.Outreach;

/// <summary>
/// Store addresses. The game names its store pages by the store's deep link; where no store app
/// takes that (the desktop), the link becomes the store's web page for the same app.
/// </summary>
public static class StoreLinks
{
    public const string MarketDetails = "market://details?id=";

    public static string Market(string packageId) => MarketDetails + packageId;

    /// <summary>The web page for a "market://details?id=" link; null for any other market link or a bad id.</summary>
    public static string? ToWebAddress(string marketLink)
    {
        if (!marketLink.StartsWith(MarketDetails, StringComparison.Ordinal)) return null;
        string id = marketLink[MarketDetails.Length..];
        if (!IsPackageId(id)) return null;
        return OutreachSettings.StoreWebDetails + Uri.EscapeDataString(id);
    }

    /// <summary>Opens a link: store links as their web page, every other one as it is.</summary>
    public static bool Open(string url)
    {
        if (url.StartsWith("market:", StringComparison.OrdinalIgnoreCase))
        {
            if (ToWebAddress(url) is not { } web)
            {
                Log.Warning("refused a store link that names no app: " + url);
                return false;
            }

            url = web;
        }

        return PlatformServices.UrlOpener.Open(url);
    }

    /// <summary>Letters, digits, '_' and '.', as store package ids are spelled, up to 255 characters.</summary>
    public static bool IsPackageId(string id)
    {
        if (id.Length is 0 or > 255) return false;
        foreach (char c in id)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '.') return false;
        }

        return true;
    }
}
