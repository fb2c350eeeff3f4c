using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Services.Outreach;

/// <summary>
/// The two social buttons: the maker's page in the network's own app when it is installed,
/// else in the browser; and a way to start another installed app.
/// </summary>
public sealed class FacebookAndTwitter : Component
{
    public const string TwitterPackage = "com.twitter.android";
    public const string FacebookPackage = "com.facebook.katana";

    public void Twitter() =>
        OpenLink(checkPackageAppIsPresent(TwitterPackage) ? "twitter://user?user_id=" + OutreachSettings.TwitterId : OutreachSettings.TwitterWeb);

    public void FacebookLike()
    {
        Log.Info("Face Book like");
        OpenLink(checkPackageAppIsPresent(FacebookPackage) ? "fb://page/" + OutreachSettings.FacebookId : OutreachSettings.FacebookWeb);
    }

    /// <summary>Whether an app with exactly this package id (ordinal) is installed.</summary>
    public static bool checkPackageAppIsPresent(string package)
    {
        var installed = PlatformServices.InstalledApps.GetInstalledPackages();
        for (int i = 0; i < installed.Count; i++)
        {
            if (string.Equals(installed[i], package, StringComparison.Ordinal)) return true;
        }

        return false;
    }

    public static void StartPackage(string package) => PlatformServices.InstalledApps.StartPackage(package);

    // An app link only goes out when its app is there to take it; the opener decides what else may.
    private static void OpenLink(string url) => PlatformServices.UrlOpener.Open(url);
}
