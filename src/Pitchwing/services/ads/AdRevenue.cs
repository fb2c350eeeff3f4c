using System.Globalization;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Platform;

namespace Pitchwing.Services.Ads;

/// <summary>
/// Revenue of paid impressions, for every ad format alike: one event per impression, and a
/// batched event each time the kept remainder reaches a hundredth of the currency.
/// </summary>
public static class AdRevenue
{
    public const string DailyEvent = "Daily_Ads_Revenue";
    public const string ImpressionEvent = "paid_ad_impression_new";
    public const double Threshold = 0.01;

    /// <summary>The paid-event handler every ad component installs: the log line, then (in release) both reports.</summary>
    public static void OnPaid(AdValue adValue, string logFormat, AdShowType showType, string adUnitId)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, logFormat, adValue.Value, adValue.CurrencyCode));
        if (showType != AdShowType.Release) return;
        Log_Daily_Ads_Revenue(adValue);
        Log_Paid_Ads_Impression(adValue, adUnitId);
    }

    public static void Log_Daily_Ads_Revenue(AdValue adValue)
    {
        double revenue = adValue.Value / 1_000_000.0;
        double kept = PrefKeys.AdsCache.Get();
        // The remainder is kept as a float, so it is rounded after every event.
        float total = (float)(kept + revenue);
        if ((double)total >= Threshold)
        {
            PlatformServices.Analytics.LogEvent(DailyEvent,
            [
                new("value", (double)total),
                new("currency", adValue.CurrencyCode),
            ]);
            total = 0f;
        }

        PrefKeys.AdsCache.Set(total);
        Preferences.Save();
    }

    public static void Log_Paid_Ads_Impression(AdValue adValue, string adUnitId)
    {
        PlatformServices.Analytics.LogEvent(ImpressionEvent,
        [
            new("value", adValue.Value / 1_000_000.0),
            new("currency", adValue.CurrencyCode),
            new("precision", adValue.Precision.ToString()),
            new("adunitid", adUnitId),
            new("network", AdSettings.NetworkName),
        ]);
    }
}
