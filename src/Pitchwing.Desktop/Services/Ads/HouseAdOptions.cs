/*
 * Turns the text settings into one immutable set of typed options. From passes each key to a
 * helper that parses it, and a missing key quietly gives the default, while malformed text is
 * reported to the complaints and replaced instead of throwing. The result is a snapshot: the
 * network asks for a new one at each load and an ad at each show, so a changed setting takes
 * effect at the next of those.
 */
using System.Globalization;
using Pitchwing.Platform;
using Pitchwing.Services.Ads;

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

    /// <summary>
    /// The options in <paramref name="s"/>: a value that is no number, not finite or out of its
    /// range gives way to the default or the nearest allowed value, said once in <paramref name="complaints"/>.
    /// </summary>
    public static HouseAdOptions From(ISettings s, SettingComplaints? complaints = null)
    {
        // DesktopAds passes the same instance on each call; without one, a fresh instance serves
        // this call alone.
        complaints ??= new SettingComplaints();
        // Arguments are matched by position to the record's parameters; swapping two of the same
        // type, such as the last two, would still compile.
        return new(
            Number(s, FillRateKey, 1f, 0f, 1f, complaints),
            TimeSpan.FromSeconds(Number(s, LatencyKey, 1.5f, 0f, 120f, complaints)),
            Text(s, NoFillMessageKey, "No fill."),
            Number(s, ShowFailureRateKey, 0f, 0f, 1f, complaints),
            Text(s, ShowFailureMessageKey, "The ad could not be shown."),
            TimeSpan.FromSeconds(Number(s, ExpiryKey, 3600f, 0f, 4 * 3600f, complaints)),
            Micros(s, complaints),
            CurrencyOf(s, complaints),
            PrecisionOf(s, complaints),
            Number(s, CloseDelayKey, 3f, 0f, 60f, complaints),
            Number(s, RewardedSecondsKey, 10f, 0.5f, 120f, complaints));
    }

    private static float Number(ISettings s, string key, float fallback, float min, float max, SettingComplaints complaints)
    {
        if (s.Get(key) is not { } text) return fallback;
        // The finite check is needed because parsing accepts "NaN", which would pass through
        // Math.Clamp unchanged. The invariant culture wants a point: "1.5" is read on any machine,
        // while "1,5" is rejected and gives the fallback.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
        {
            complaints.Reject(key, text, $"is not a finite number; {Show(fallback)} is used");
            return fallback;
        }

        if (value >= min && value <= max) return value;
        // A finite number out of range goes to the nearer bound, not to the fallback: a close
        // delay of "90" becomes 60 and "-2" becomes 0, though the default is 3.
        float kept = Math.Clamp(value, min, max);
        complaints.Reject(key, text, $"is outside {Show(min)} to {Show(max)}; {Show(kept)} is used");
        return kept;
    }

    private static long Micros(ISettings s, SettingComplaints complaints)
    {
        const long fallback = 1500L;
        if (s.Get(RevenueMicrosKey) is not { } text) return fallback;
        // Only whole numbers pass: "1.5", "1e3" or a value too large for a long gives 1500,
        // whereas "-5" parses and is raised to 0 below.
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long micros))
        {
            complaints.Reject(RevenueMicrosKey, text, $"is not a whole number of micros; {fallback} is used");
            return fallback;
        }

        if (micros >= 0) return micros;
        complaints.Reject(RevenueMicrosKey, text, "is below 0; 0 is used");
        return 0;
    }

    private static AdValuePrecision PrecisionOf(ISettings s, SettingComplaints complaints)
    {
        if (s.Get(PrecisionKey) is not { } text) return AdValuePrecision.Estimated;
        // Enum.TryParse also accepts numeric text, so IsDefined is needed to turn away a number
        // that matches no member.
        if (Enum.TryParse<AdValuePrecision>(text, ignoreCase: true, out var p) && Enum.IsDefined(p)) return p;
        complaints.Reject(PrecisionKey, text, $"is no precision; {AdValuePrecision.Estimated} is used");
        return AdValuePrecision.Estimated;
    }

    private static string Show(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// An empty value counts as missing and is not reported; text of spaces alone is kept as it is.
    /// </summary>
    private static string Text(ISettings s, string key, string fallback) => s.Get(key) is { Length: > 0 } text ? text : fallback;

    /// <summary>A three-letter code; anything else reads as US dollars.</summary>
    private static string CurrencyOf(ISettings s, SettingComplaints complaints)
    {
        if (s.Get(CurrencyKey) is not { } code) return "USD";
        // Checks the form only, not whether such a currency exists: "eur" becomes "EUR", while
        // "euro" or an empty value is reported and gives USD.
        if (code is { Length: 3 } && code.All(char.IsAsciiLetter)) return code.ToUpperInvariant();
        complaints.Reject(CurrencyKey, code, "is no three-letter currency code; USD is used");
        return "USD";
    }
}
