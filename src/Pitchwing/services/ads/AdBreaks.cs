using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Services.Ads;

/// <summary>When the game offers an Interstitial: on leaving every few finished games (a desktop setting).</summary>
public static class AdBreaks
{
    public const string EveryKey = "ads.interstitialEveryGames";
    public const int EveryDefault = 2;

    private static readonly RuntimeLocal<Counter> Games = new();

    /// <summary>The player leaves a finished game: every n-th time the held Interstitial is shown.</summary>
    public static void AfterGame()
    {
        var counter = Games.Value ??= new Counter();
        int every = Math.Max(1, PlatformServices.Settings.GetInt(EveryKey, EveryDefault));
        if (++counter.Count % every != 0) return;
        InterstitialAds.Instance?.ShowInterstitialAd();
    }

    private sealed class Counter
    {
        public int Count;
    }
}
