using Pitchwing.Desktop.Services;
using Pitchwing.Desktop.Services.Ads;
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Services.Ads;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Ads;

/// <summary>Holds every load of the house network back until the test lets them through.</summary>
public sealed class LoadGate
{
    private readonly TaskCompletionSource _open = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task Wait(TimeSpan latency) => _open.Task;

    public void Open() => _open.TrySetResult();
}

/// <summary>A clock the test moves by hand, for expiry.</summary>
public sealed class HandClock
{
    private long _ticks = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc).Ticks;

    public DateTime Now => new(Interlocked.Read(ref _ticks), DateTimeKind.Utc);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>
/// The real menu with the real desktop house-ad network, window app state and consent, set up
/// from settings chosen per case. Loads answer at once unless a gate holds them.
/// </summary>
internal sealed class AdRun : IDisposable
{
    public static readonly string[] Quick =
    [
        $"{HouseAdOptions.LatencyKey}=0",
        $"{HouseAdOptions.CloseDelayKey}=1",
        $"{HouseAdOptions.RewardedSecondsKey}=3",
    ];

    /// <param name="launchAd">False switches the launch ad off remotely, so the launch phase ends at once.</param>
    public AdRun(string[]? settings = null, bool consent = true, bool accepted = true, PreferenceStore? store = null,
        bool online = true, LoadGate? gate = null, HandClock? clock = null, string? analyticsFile = null, bool launchAd = true, int? launchTimeout = null)
    {
        store ??= new PreferenceStore();
        if (!launchAd) store.SetInt(Pitchwing.Match.PrefKeys.LaunchAdStatusInRemoteConfig.Key, 0);
        if (launchTimeout is int timeout) store.SetInt(Pitchwing.Match.PrefKeys.LaunchAdTimeoutInRemoteConfig.Key, timeout);
        Settings = new MemorySettings();
        foreach (string pair in Quick.Concat(settings ?? []))
        {
            int eq = pair.IndexOf('=');
            Settings.Set(pair[..eq], pair[(eq + 1)..]);
        }

        if (consent && Settings.Get(WindowConsent.ChoiceKey) is null) Settings.Set(WindowConsent.ChoiceKey, WindowConsent.Accepted);
        Clock = clock ?? new HandClock();
        Menu = new MenuScene(accepted, store, settings: Settings, services: runtime =>
        {
            PlatformServices.Reachability = new FixedReachability(online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
            if (analyticsFile is not null) PlatformServices.Analytics = Analytics = new JsonLinesAnalytics(analyticsFile);
            Func<TimeSpan, Task>? delay = gate is null ? null : gate.Wait;
            Network = DesktopAds.Install(runtime, delay, () => Clock.Now);
        });
    }

    public MenuScene Menu { get; }
    public MemorySettings Settings { get; }
    public HouseAdNetwork Network { get; private set; } = null!;
    public HandClock Clock { get; }
    public JsonLinesAnalytics? Analytics { get; private set; }
    public HeadlessHost Host => Menu.Host;
    public Runtime Runtime => Menu.Runtime;

    public LaunchAds Launch => LaunchAds.Instance ?? throw new InvalidOperationException("No launch ads.");
    public SceneObject Loading => Launch.LoadingCanvas!;
    public bool LoadingUp => Loading.ActiveInHierarchy;
    public static AdCard? Card => AdCard.Showing;

    public void Until(Func<bool> condition, string what) => Wait.Until(Host, condition, what);

    /// <summary>
    /// Runs until the launch interstitial is on screen, letting the loads held by <paramref name="gate"/>
    /// through only once the consent question has settled: a launch interstitial that loads before that
    /// is given up, as the game's flow has it, and which of the two answers from pool threads comes first
    /// would otherwise be up to how busy the machine is.
    /// </summary>
    public void UntilLaunchAdShows(LoadGate gate)
    {
        UntilPosted(() => GDPRScript.Instance is { ShowLaunchAds: true }, "the consent question settled");
        gate.Open();
        UntilPosted(() => Card is not null, "the launch ad showed");
    }

    /// <summary>
    /// Steps only when a callback from another thread is waiting for the main thread, so the
    /// run's clock does not move on while the test waits for the network.
    /// </summary>
    public void UntilPosted(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            while (Runtime.Dispatcher.Pending == 0)
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new Xunit.Sdk.XunitException("this never happened: " + what);
                Thread.Sleep(1);
            }

            Host.Step();
        }
    }

    /// <summary>Seconds of the run's own time, frame by frame.</summary>
    public void Seconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>Leaves the window (minimised and without focus) or comes back to it.</summary>
    public void Window(bool inFront)
    {
        Runtime.NotifyPause(!inFront);
        Runtime.NotifyFocus(inFront);
        // The change is announced on a worker; let it reach the main thread's queue before the clock moves on.
        ((WindowAppState)PlatformServices.AppState).DrainAnnouncements();
        Host.StepFrames(3);
    }

    /// <summary>The card's close button, pressed as a player would once it shows.</summary>
    public void CloseCard()
    {
        var card = Card ?? throw new InvalidOperationException("No ad on screen.");
        Until(() => card.CloseShown, "the close button showed");
        Menu.Press(card.Close);
        Host.StepFrames(3);
    }

    /// <summary>Waits for the launch phase to end with nothing on screen, so the other ads start loading.</summary>
    public void PastLaunch()
    {
        Until(() => !LoadingUp && InterstitialAds.Instance is not null && AppOpenAds.Instance is not null, "the launch phase ended");
        Host.StepFrames(3);
    }

    public void Dispose()
    {
        Menu.Dispose();
        Analytics?.Flush();
    }
}
