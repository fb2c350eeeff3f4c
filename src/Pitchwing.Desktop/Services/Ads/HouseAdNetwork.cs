using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Services.Ads;

namespace Pitchwing.Desktop.Services.Ads;

/// <summary>
/// The desktop's own ad network: full-screen cards in the window promoting our other games.
/// Loads answer after the configured latency on a pool thread; fill, failures, expiry and the
/// revenue per impression come from the settings, read at each load. Test units always fill.
/// </summary>
internal sealed class HouseAdNetwork : IAdNetwork
{
    private readonly Runtime _runtime;
    private readonly Func<HouseAdOptions> _options;
    private readonly Func<bool> _inForeground;
    private readonly Func<TimeSpan, Task> _delay;
    private readonly Func<DateTime> _clock;
    private readonly Random _random;
    private int _loads;

    /// <param name="delay">Waits out a load's latency; tests may hold a load back for as long as they like.</param>
    public HouseAdNetwork(Runtime runtime, Func<HouseAdOptions> options, IHouseAdProvider provider, Func<bool> inForeground,
        Func<TimeSpan, Task>? delay = null, Func<DateTime>? clock = null, Random? random = null)
    {
        _runtime = runtime;
        _options = options;
        Provider = provider;
        _inForeground = inForeground;
        _delay = delay ?? (latency => latency <= TimeSpan.Zero ? Task.CompletedTask : Task.Delay(latency));
        _clock = clock ?? (() => DateTime.UtcNow);
        _random = random ?? new Random();
    }

    /// <summary>What the cards promote; the catalogue may replace the built-in games.</summary>
    public IHouseAdProvider Provider { get; set; }

    /// <summary>Loads asked of the network so far.</summary>
    public int Loads => Volatile.Read(ref _loads);

    internal Runtime Runtime => _runtime;
    internal Func<bool> InForeground => _inForeground;
    internal Func<DateTime> Clock => _clock;

    public void Initialize(Action onInitialized) => Task.Run(onInitialized);

    public void LoadInterstitial(string adUnitId, Action<IFullScreenAd?, AdError?> loaded) =>
        Load(AdCardKind.Interstitial, adUnitId, (ad, error) => loaded(ad, error));

    public void LoadRewarded(string adUnitId, Action<IRewardedAd?, AdError?> loaded) =>
        Load(AdCardKind.Rewarded, adUnitId, (ad, error) => loaded(ad, error));

    public void LoadAppOpen(string adUnitId, int orientation, Action<IFullScreenAd?, AdError?> loaded) =>
        Load(AdCardKind.AppOpen, adUnitId, (ad, error) => loaded(ad, error));

    /// <summary>A draw for a rate between 0 and 1; the pool threads never draw.</summary>
    internal bool Chance(double rate)
    {
        if (rate >= 1.0) return true;
        if (rate <= 0.0) return false;
        lock (_random) return _random.NextDouble() < rate;
    }

    private void Load(AdCardKind kind, string adUnitId, Action<HouseAd?, AdError?> loaded)
    {
        Interlocked.Increment(ref _loads);
        var options = _options();
        bool known = !string.IsNullOrWhiteSpace(adUnitId);
        bool fills = known && (AdSettings.IsTestUnit(adUnitId) || Chance(options.FillRate));
        Task.Run(async () =>
        {
            await _delay(options.Latency).ConfigureAwait(false);
            if (!known) loaded(null, new AdError("No ad unit is configured for this ad."));
            else if (!fills) loaded(null, new AdError(options.NoFillMessage));
            else loaded(new HouseAd(this, kind, adUnitId, _clock() + options.Expiry, _options), null);
        });
    }
}
