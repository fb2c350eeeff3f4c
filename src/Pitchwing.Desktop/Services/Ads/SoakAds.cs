using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Desktop.Services.Ads;

/// <summary>
/// The house-ad network for a soak run: every load fills at once, the close button shows after a
/// second and a video lasts three, and consent is given, so ads come and go between turns.
/// </summary>
internal static class SoakAds
{
    public static readonly IReadOnlyList<(string Key, string Value)> Settings =
    [
        (HouseAdOptions.FillRateKey, "1"),
        (HouseAdOptions.LatencyKey, "0"),
        (HouseAdOptions.ShowFailureRateKey, "0"),
        (HouseAdOptions.CloseDelayKey, "1"),
        (HouseAdOptions.RewardedSecondsKey, "3"),
        (WindowConsent.ChoiceKey, WindowConsent.Accepted),
    ];

    /// <summary>Writes the soak's ad settings into the run's (in-memory) settings and installs the network.</summary>
    public static void Install(Runtime runtime)
    {
        var settings = PlatformServices.Settings;
        foreach (var (key, value) in Settings) settings.Set(key, value);
        PlatformServices.Reachability = new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        DesktopAds.Install(runtime);
    }
}
