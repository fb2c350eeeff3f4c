using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Services.Ads;

namespace Pitchwing.Desktop.Services.Ads;

/// <summary>Puts the house-ad network, the window's app state and Home key, and the consent form into a run.</summary>
internal static class DesktopAds
{
    /// <returns>The network, for the catalogue that feeds its cards.</returns>
    public static HouseAdNetwork Install(Runtime runtime, Func<TimeSpan, Task>? delay = null, Func<DateTime>? clock = null, Random? random = null)
    {
        var settings = PlatformServices.Settings;
        var owner = new SceneObject("Desktop Ads", runtime) { KeepAcrossScenes = true };
        var window = owner.AddComponent<WindowAppState>();
        PlatformServices.AppState = window;
        PlatformServices.HostActivity = window;
        PlatformServices.Consent = new WindowConsent(settings, runtime);
        var complaints = new SettingComplaints();
        var network = new HouseAdNetwork(runtime, () => HouseAdOptions.From(settings, complaints), new CatalogueHouseAds(new BuiltInHouseAds()), () => window.InForeground, delay, clock, random);
        PlatformServices.Ads = network;
        return network;
    }
}
