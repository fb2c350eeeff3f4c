/*
 * Checks how the revenue of paid ads reaches the analytics file and what remains in the preference
 * store. Play runs the game through a sequence of amounts, one interstitial each, and returns the
 * store; Events reads the two revenue events back from the JSON lines, and the tests compare both
 * with figures worked out beforehand. Amounts are in micros, a million to one unit of currency.
 * Each paid ad gives an impression event, while the cached sum goes out as a daily event once it
 * reaches a hundredth.
 */
using System.Text.Json;
using Pitchwing.Desktop.Services.Ads;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Services.Ads;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Ads;

[Collection(GameProcesses.Name)]
public sealed class RevenueTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case starts with an empty folder of
    /// its own.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("pitchwing-revenue-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string AnalyticsFile => Path.Combine(_folder, "analytics.jsonl");

    /// <summary>Shows and closes one interstitial per amount; "|" restarts the game between amounts.</summary>
    private PreferenceStore Play(string sequence, string mode = "release", int fill = 1)
    {
        var store = new PreferenceStore();
        // The store and the analytics file outlive the AdRun of a segment. In
        // "3000,3000|3000,3000" the first run leaves 0.006 in the cache, and the second run brings
        // it to 0.012 and sends it.
        foreach (string segment in sequence.Split('|'))
        {
            // A new capture for each segment keeps its count of paid lines in step with the
            // counter that starts at 0 below.
            using var log = new LogCapture();
            using var run = new AdRun(launchAd: false, store: store, analyticsFile: AnalyticsFile,
                settings: [$"{HouseAdOptions.CloseDelayKey}=0", $"{AdSettings.ModeKey}={mode}", $"{HouseAdOptions.FillRateKey}={fill}"]);
            run.PastLaunch();
            var interstitial = InterstitialAds.Instance!;
            int paid = 0;
            foreach (string amount in segment.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                run.Settings.Set(HouseAdOptions.RevenueMicrosKey, amount.Trim());
                run.Until(interstitial.IsAdLoaded, "an interstitial loaded");
                interstitial.ShowInterstitialAd();
                paid++;
                // The payment must be handled before the card closes and the next amount replaces
                // the setting. The count has to match exactly, so a missing payment cannot pass
                // unnoticed.
                run.Until(() => log.Lines.Count(l => l.Message.StartsWith("Interstitial ad paid ", StringComparison.Ordinal)) == paid, "the paid event was handled");
                run.CloseCard();
            }
        }

        return store;
    }

    private List<(string Name, JsonElement Parameters)> Events()
    {
        // A missing file counts as no events, which is what a run that reports nothing leaves
        // behind.
        if (!File.Exists(AnalyticsFile)) return [];
        var events = new List<(string, JsonElement)>();
        foreach (string line in File.ReadAllLines(AnalyticsFile))
        {
            using var doc = JsonDocument.Parse(line);
            string name = doc.RootElement.GetProperty("event").GetString()!;
            if (name is not (AdRevenue.ImpressionEvent or AdRevenue.DailyEvent)) continue;
            // The document is disposed at the end of each pass, and an element that still belonged
            // to it would throw when read later. Clone gives the element a life of its own.
            events.Add((name, doc.RootElement.GetProperty("parameters").Clone()));
        }

        return events;
    }

    /// <summary>
    /// Each row holds the amounts, the daily values expected and the sum left in the cache. The
    /// casts follow a float cache that has a double added and is stored as a float again. For
    /// "6000|6000|6000" the first 0.006 is kept, the second makes 0.012 and is sent, and the third
    /// leaves 0.006.
    /// </summary>
    public static TheoryData<string, double[], float> Sequences => new()
    {
        // A hundredth on an empty cache rounds to a float just below it: kept, not sent.
        { "10000", [], 0.01f },
        { "10000,1", [(float)(0.01f + 0.000001)], 0f },
        { "3000,3000,3000,3000", [(float)(0.009f + 0.003)], 0f },
        { "250000", [0.25], 0f },
        { "0", [], 0f },
        { "3000,3000|3000,3000", [(float)(0.009f + 0.003)], 0f },
        { "6000|6000|6000", [(float)(0.006f + 0.006)], 0.006f },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void PaidImpressionsAreReportedEachAndInBatchesOfAHundredth(string sequence, double[] batches, float left)
    {
        var store = Play(sequence);

        var events = Events();
        var amounts = sequence.Split(',', '|').Select(a => long.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var impressions = events.Where(e => e.Name == AdRevenue.ImpressionEvent).ToList();
        // Even an amount of 0 gives an impression event, so the count follows the amounts and not
        // the batches.
        Assert.Equal(amounts.Length, impressions.Count);
        for (int i = 0; i < amounts.Length; i++)
        {
            var p = impressions[i].Parameters;
            // Compares the names in document order, so moving a parameter fails the test just as
            // dropping one does.
            Assert.Equal(["value", "currency", "precision", "adunitid", "network"], p.EnumerateObject().Select(o => o.Name));
            Assert.Equal(amounts[i] / 1_000_000.0, p.GetProperty("value").GetDouble(), 12);
            Assert.Equal("USD", p.GetProperty("currency").GetString());
            Assert.Equal("Estimated", p.GetProperty("precision").GetString());
            Assert.Equal(AdSettings.Get(AdSettings.InterstitialUnitKey), p.GetProperty("adunitid").GetString());
            Assert.Equal("Pitchwing House Ads", p.GetProperty("network").GetString());
        }

        var daily = events.Where(e => e.Name == AdRevenue.DailyEvent).Select(e => e.Parameters.GetProperty("value").GetDouble()).ToArray();
        Assert.Equal(batches.Length, daily.Length);
        for (int i = 0; i < batches.Length; i++) Assert.Equal(batches[i], daily[i], 6);
        Assert.Equal(left, store.GetFloat(PrefKeys.AdsCache.Key), 7);
    }

    [Fact]
    public void ManySmallAmountsLoseNothingToFloatRoundingBeyondTheFloatsOwnPrecision()
    {
        // Fifteen payments of 700 make 0.0105, so the first thirty give two batches and leave
        // about nothing. Eight payments of 1300 make 0.0104, the third batch, and the last two
        // leave 0.0026. Together that is 0.034.
        string sequence = string.Join(",", Enumerable.Repeat("700", 30)) + "|" + string.Join(",", Enumerable.Repeat("1300", 10));
        var store = Play(sequence);

        var events = Events();
        double earned = events.Where(e => e.Name == AdRevenue.ImpressionEvent).Sum(e => e.Parameters.GetProperty("value").GetDouble());
        var daily = events.Where(e => e.Name == AdRevenue.DailyEvent).Select(e => e.Parameters.GetProperty("value").GetDouble()).ToList();
        float left = store.GetFloat(PrefKeys.AdsCache.Key);

        Assert.Equal(0.034, earned, 9);
        Assert.Equal(3, daily.Count);
        // A batch goes out at the first payment that reaches 0.01. The cache was below 0.01 before
        // it and the largest payment is 0.0013, which gives the upper bound of 0.0113.
        Assert.All(daily, d => Assert.InRange(d, 0.01, 0.0113));
        Assert.InRange(left, 0f, 0.01f);
        Assert.Equal(earned, daily.Sum() + left, 6);
    }

    [Fact]
    public void TestUnitsAlwaysFillAndReportNothing()
    {
        // No fill at all for the configured units: only the test units can bring an ad.
        var store = Play("250000,250000", mode: "testing", fill: 0);
        Assert.Empty(Events());
        // Play waited for a paid event per ad, so the payments were handled, yet not even an empty
        // cache entry was written.
        Assert.False(store.HasKey(PrefKeys.AdsCache.Key));
    }

    [Fact]
    public void AnUnwritableAnalyticsFileIsLoggedAndTheAdsGoOn()
    {
        // A plain file stands where the analytics path needs a folder, so nothing can be created
        // beneath it.
        string blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var log = new LogCapture();
        var store = new PreferenceStore();
        using (var run = new AdRun(launchAd: false, store: store, analyticsFile: Path.Combine(blocker, "analytics.jsonl"),
            settings: [$"{HouseAdOptions.CloseDelayKey}=0", $"{HouseAdOptions.RevenueMicrosKey}=250000"]))
        {
            run.PastLaunch();
            var interstitial = InterstitialAds.Instance!;
            for (int i = 0; i < 2; i++)
            {
                run.Until(interstitial.IsAdLoaded, "an interstitial loaded");
                interstitial.ShowInterstitialAd();
                run.Until(() => AdRun.Card is not null, "the ad showed");
                run.CloseCard();
            }

            run.Until(interstitial.IsAdLoaded, "the game went on loading ads");
        }

        Assert.True(log.HasWarning("analytics: cannot write"));
        // Each payment of 0.25 is over the batch limit, and the cache is emptied even though the
        // event could not be written.
        Assert.Equal(0f, store.GetFloat(PrefKeys.AdsCache.Key));
    }
}
