/*
 * Checks how house-ad settings given as text become usable values, and that a refused one is
 * logged a single time however often it is read. Numbers go through HouseAdOptions.From with a
 * shared SettingComplaints, unit ids through AdSettings.Get and PlatformServices.Settings.
 * LogCapture collects the warnings in both cases.
 */
using Pitchwing.Desktop.Services.Ads;
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Services.Ads;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Ads;

public sealed class HouseAdOptionsTests
{
    /// <summary>
    /// Text that gives no usable number falls back to the default: "0x10" as latency gives 1.5. A
    /// number outside the range moves to the nearest limit instead: 99999 gives 120 and a rewarded
    /// length of 0 gives 0.5. Both count as refused. Revenue takes whole numbers, so "1.5" gives
    /// the default 1500.
    /// </summary>
    [Theory]
    [InlineData(HouseAdOptions.FillRateKey, "0.25", 0.25, false)]
    [InlineData(HouseAdOptions.FillRateKey, "NaN", 1.0, true)]
    [InlineData(HouseAdOptions.FillRateKey, "-Infinity", 1.0, true)]
    [InlineData(HouseAdOptions.FillRateKey, "7", 1.0, true)]
    [InlineData(HouseAdOptions.FillRateKey, "-0.5", 0.0, true)]
    [InlineData(HouseAdOptions.LatencyKey, "1e400", 1.5, true)]
    [InlineData(HouseAdOptions.LatencyKey, "99999", 120.0, true)]
    [InlineData(HouseAdOptions.LatencyKey, "0x10", 1.5, true)]
    [InlineData(HouseAdOptions.LatencyKey, "", 1.5, true)]
    [InlineData(HouseAdOptions.RewardedSecondsKey, "0", 0.5, true)]
    [InlineData(HouseAdOptions.RevenueMicrosKey, "2500", 2500.0, false)]
    [InlineData(HouseAdOptions.RevenueMicrosKey, "-5", 0.0, true)]
    [InlineData(HouseAdOptions.RevenueMicrosKey, "99999999999999999999", 1500.0, true)]
    [InlineData(HouseAdOptions.RevenueMicrosKey, "1.5", 1500.0, true)]
    public void AValueNotTakenGivesWayAndIsSaidOnce(string key, string value, double used, bool refused)
    {
        var settings = new MemorySettings();
        settings.Set(key, value);
        var complaints = new SettingComplaints();
        using var log = new LogCapture();

        var options = HouseAdOptions.From(settings, complaints);
        // The second read shares the same complaints object and must add no second warning.
        HouseAdOptions.From(settings, complaints);

        double read = key switch
        {
            HouseAdOptions.FillRateKey => options.FillRate,
            HouseAdOptions.LatencyKey => options.Latency.TotalSeconds,
            HouseAdOptions.RewardedSecondsKey => options.RewardedSeconds,
            _ => options.RevenueMicros,
        };
        Assert.Equal(used, read, 5);
        Assert.Equal(refused ? 1 : 0, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("settings: " + key + " = ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Outer spaces are trimmed, and a blank value means the default without a warning. A line
    /// break or control character inside refuses the whole id; it is not cut out to save the rest.
    /// </summary>
    [Theory]
    [InlineData("house/custom", "house/custom", false)]
    [InlineData("  house/padded  ", "house/padded", false)]
    [InlineData("   ", "house/interstitial", false)]
    [InlineData("house/\nforged line", "house/interstitial", true)]
    [InlineData("\u0000", "house/interstitial", true)]
    public void AnUnusableUnitIdGivesTheDefaultAndIsSaidOnce(string value, string used, bool refused)
    {
        using var host = new HeadlessHost();
        var settings = new MemorySettings();
        settings.Set(AdSettings.InterstitialUnitKey, value);
        PlatformServices.Settings = settings;
        using var log = new LogCapture();

        Assert.Equal(used, AdSettings.Get(AdSettings.InterstitialUnitKey));
        Assert.Equal(used, AdSettings.Get(AdSettings.InterstitialUnitKey));
        Assert.Equal(refused ? 1 : 0, log.Warnings);
    }

    [Fact]
    public void AGiganticUnitIdGivesTheDefaultAndTheLineStaysShort()
    {
        using var host = new HeadlessHost();
        var settings = new MemorySettings();
        settings.Set(AdSettings.RewardedUnitKey, new string('u', 10_000));
        PlatformServices.Settings = settings;
        using var log = new LogCapture();

        Assert.Equal("house/rewarded", AdSettings.Get(AdSettings.RewardedUnitKey));
        // The pattern needs exactly one captured line, a warning. Its limit of 300 characters
        // means the 10,000-character id cannot be quoted in full; the joined messages are shown if
        // the check fails.
        Assert.True(log.Lines is [{ Level: LogLevel.Warning } line] && line.Message.Length < 300, string.Join(" | ", log.Lines.Select(l => l.Message)));
    }
}
