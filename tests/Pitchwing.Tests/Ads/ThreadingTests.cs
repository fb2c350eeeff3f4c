/*
 * Pins down which thread changes an ad component: the network answers on a worker, and the
 * component takes the answer over when the main thread steps a frame. Watching wraps the network
 * that AdRun installed, so it goes in after the run is built and before the request it has to
 * observe. No frame is stepped between the answer and the first check, because that step would
 * handle the answer.
 */
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Services.Ads;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Ads;

[Collection(GameProcesses.Name)]
public sealed class ThreadingTests
{
    /// <summary>Passes loads to the real network and notes the thread each answer came on.</summary>
    private sealed class Watching(IAdNetwork inner) : IAdNetwork
    {
        /// <summary>
        /// Written on the worker and read by the polling test thread, hence volatile.
        /// </summary>
        public volatile int AnswerThread;
        public volatile bool Answered;

        public void Initialize(Action onInitialized) => inner.Initialize(onInitialized);

        public void LoadInterstitial(string adUnitId, Action<IFullScreenAd?, AdError?> loaded) => inner.LoadInterstitial(adUnitId, (ad, error) =>
        {
            loaded(ad, error);
            AnswerThread = Environment.CurrentManagedThreadId;
            // Set last: once the test sees true, the component's callback has returned and the
            // thread number is already stored.
            Answered = true;
        });

        public void LoadRewarded(string adUnitId, Action<IRewardedAd?, AdError?> loaded) => inner.LoadRewarded(adUnitId, loaded);

        public void LoadAppOpen(string adUnitId, int orientation, Action<IFullScreenAd?, AdError?> loaded) => inner.LoadAppOpen(adUnitId, orientation, loaded);
    }

    [Fact]
    public void LoadAnswersArriveOnAWorkerAndChangeTheComponentOnlyOnTheMainThread()
    {
        var gate = new LoadGate();
        using var run = new AdRun(launchAd: false, gate: gate);
        var watching = new Watching(PlatformServices.Ads);
        PlatformServices.Ads = watching;
        run.PastLaunch();
        var interstitial = InterstitialAds.Instance!;
        // The first request went to the network before it was watched; ask again through the watcher.
        Assert.Equal(AdRequestStatus.AdRequesting, interstitial.AdRequestStatus);
        interstitial.AdRequestStatus = AdRequestStatus.AdRequestCompleted;
        interstitial.RequestInterstitial();

        gate.Open();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!watching.Answered && watch.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(1);

        Assert.True(watching.Answered);
        Assert.NotEqual(Environment.CurrentManagedThreadId, watching.AnswerThread);
        // Answered, but not handled: the component waits for the next frame.
        Assert.Null(interstitial.Interstitial);
        run.Host.Step();
        Assert.NotNull(interstitial.Interstitial);
    }
}
