using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Services.Ads;

/// <summary>Which unit identifiers an ad component uses: the configured ones, or the network's test units (which also report no revenue).</summary>
public enum AdShowType { Release = 0, Testing = 1 }

/// <summary>
/// The installation's ad settings the game reads, with their defaults (the README lists them).
/// Unit identifiers are configuration: a release sets its own in the settings file.
/// </summary>
public static class AdSettings
{
    public const string ModeKey = "ads.mode";

    public const string LaunchUnitKey = "ads.unit.launchInterstitial";
    public const string InterstitialUnitKey = "ads.unit.interstitial";
    public const string RewardedUnitKey = "ads.unit.rewarded";
    public const string AppOpenUnitKey = "ads.unit.appOpen";

    public const string TestInterstitialUnitKey = "ads.testUnit.interstitial";
    public const string TestRewardedUnitKey = "ads.testUnit.rewarded";
    public const string TestAppOpenUnitKey = "ads.testUnit.appOpen";

    public const string NetworkNameKey = "ads.networkName";

    private static readonly Dictionary<string, string> Defaults = new(StringComparer.Ordinal)
    {
        [LaunchUnitKey] = "house/launch-interstitial",
        [InterstitialUnitKey] = "house/interstitial",
        [RewardedUnitKey] = "house/rewarded",
        [AppOpenUnitKey] = "house/app-open",
        [TestInterstitialUnitKey] = "house-test/interstitial",
        [TestRewardedUnitKey] = "house-test/rewarded",
        [TestAppOpenUnitKey] = "house-test/app-open",
        [NetworkNameKey] = "Pitchwing House Ads",
    };

    /// <summary>Longer unit identifiers and names are no identifiers at all.</summary>
    public const int MaxTextLength = 200;

    private static readonly RuntimeLocal<SettingComplaints> Complaints = new();

    /// <summary>
    /// A setting's text, or its default when it is missing or blank; one far too long or holding
    /// control characters also gives the default, said once.
    /// </summary>
    public static string Get(string key)
    {
        if (PlatformServices.Settings.Get(key) is not { } set || string.IsNullOrWhiteSpace(set)) return Defaults[key];
        string text = set.Trim();
        if (text.Length <= MaxTextLength && !text.Any(char.IsControl)) return text;
        var complaints = Complaints.Value;
        if (complaints is null && Runtime.CurrentOrNull is not null) Complaints.Value = complaints = new SettingComplaints();
        (complaints ?? new SettingComplaints()).Reject(key, set, $"is no usable identifier; '{Defaults[key]}' is used");
        return Defaults[key];
    }

    /// <summary>"testing" in the settings runs every ad component on the test units.</summary>
    public static AdShowType Mode =>
        string.Equals(PlatformServices.Settings.Get(ModeKey)?.Trim(), "testing", StringComparison.OrdinalIgnoreCase) ? AdShowType.Testing : AdShowType.Release;

    public static string NetworkName => Get(NetworkNameKey);

    /// <summary>Whether <paramref name="unitId"/> is one of the test units, which always fill.</summary>
    public static bool IsTestUnit(string unitId) =>
        unitId == Get(TestInterstitialUnitKey) || unitId == Get(TestRewardedUnitKey) || unitId == Get(TestAppOpenUnitKey);

    public const string DeviceIdKey = "device.id";

    /// <summary>This installation's own identifier, made once and kept in the settings.</summary>
    public static string DeviceId()
    {
        var settings = PlatformServices.Settings;
        if (settings.Get(DeviceIdKey) is { Length: > 0 } id) return id;
        id = Guid.NewGuid().ToString("N", System.Globalization.CultureInfo.InvariantCulture);
        settings.Set(DeviceIdKey, id);
        return id;
    }
}
