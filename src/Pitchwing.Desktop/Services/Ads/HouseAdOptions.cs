using Pitchwing.Platform;

namespace Pitchwing.Desktop.Services.Ads;

/// <summary>
/// How the house-ad network behaves, from the desktop settings (the README lists the keys), so
/// that no fill, slow loads, failures to show and expiry can all be brought about by hand.
/// </summary>
internal sealed record HouseAdOptions(
    double FillRate,
    TimeSpan Latency,
    string NoFillMessage,
    double ShowFailureRate,
    string ShowFailureMessage,
    TimeSpan Expiry,
    long RevenueMicros,
    string Currency,
    AdValuePrecision Precision,
    float CloseDelaySeconds,
    float RewardedSeconds)
{
    public const string FillRateKey = "ads.fillRate";
    public const string LatencyKey = "ads.latencySeconds";
    public const string NoFillMessageKey = "ads.noFillMessage";
    public const string ShowFailureRateKey = "ads.showFailureRate";
    public const string ShowFailureMessageKey = "ads.showFailureMessage";
    public const string ExpiryKey = "ads.expirySeconds";
    public const string RevenueMicrosKey = "ads.revenueMicros";
    public const string CurrencyKey = "ads.currency";
    public const string PrecisionKey = "ads.precision";
    public const string CloseDelayKey = "ads.closeDelaySeconds";
    public const string RewardedSecondsKey = "ads.rewardedSeconds";

    public static HouseAdOptions From(ISettings s) => new(
        Math.Clamp(s.GetFloat(FillRateKey, 1f), 0f, 1f),
        TimeSpan.FromSeconds(Math.Clamp(s.GetFloat(LatencyKey, 1.5f), 0f, 120f)),
        Text(s, NoFillMessageKey, "No fill."),
        Math.Clamp(s.GetFloat(ShowFailureRateKey, 0f), 0f, 1f),
        Text(s, ShowFailureMessageKey, "The ad could not be shown."),
        TimeSpan.FromSeconds(Math.Clamp(s.GetFloat(ExpiryKey, 3600f), 0f, 4 * 3600f)),
        Math.Max(0L, long.TryParse(s.Get(RevenueMicrosKey), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long micros) ? micros : 1500L),
        CurrencyOf(s.Get(CurrencyKey)),
        Enum.TryParse<AdValuePrecision>(s.Get(PrecisionKey), ignoreCase: true, out var p) && Enum.IsDefined(p) ? p : AdValuePrecision.Estimated,
        Math.Clamp(s.GetFloat(CloseDelayKey, 3f), 0f, 60f),
        Math.Clamp(s.GetFloat(RewardedSecondsKey, 10f), 0.5f, 120f));

    private static string Text(ISettings s, string key, string fallback) => s.Get(key) is { Length: > 0 } text ? text : fallback;

    /// <summary>A three-letter code; anything else reads as US dollars.</summary>
    private static string CurrencyOf(string? code) =>
        code is { Length: 3 } c && c.All(char.IsAsciiLetter) ? c.ToUpperInvariant() : "USD";
}
