/*
 * Drives the launch phase, from loading screen to menu, and checks when a full-screen ad may
 * appear over it. Each test builds its own AdRun with the conditions it needs, such as a gate that
 * holds loads back, a time-out, a fill rate or an unaccepted policy. It then steps the game until
 * a named condition holds and reads the loading screen, the ad card and the launch component. With
 * a LoadGate the waiting state must be reached before the gate opens, since that order decides
 * whether the ad arrives in time, too late or in the background.
 */
using Pitchwing.Desktop.Services.Ads;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Services.Ads;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Ads;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. That matters here because AdRun.Card and
/// the Instance of each ad component are static and would be shared between tests.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class LaunchAdTests
{
    [Fact]
    public void ALaunchAdThatArrivesWithinTheTimeOutIsShownOverTheLoadingScreenAndClosingItClearsTheScreen()
    {
        var gate = new LoadGate();
        // A long time-out: the consent step may take its time on a busy machine.
        using var run = new AdRun(gate: gate, launchTimeout: 60);
        run.Until(() => run.LoadingUp && GDPRScript.Instance is { ShowLaunchAds: true }, "the loading screen came up and consent settled");
        run.Seconds(5);
        Assert.True(run.LoadingUp);
        Assert.Null(AdRun.Card);

        gate.Open();
        run.UntilPosted(() => AdRun.Card is not null, "the launch ad showed");
        Assert.True(run.LoadingUp);
        // The wait coroutine has ended although the ad is still open, so the 65 seconds below,
        // longer than the 60-second time-out, cannot clear the screen.
        Assert.True(run.Launch.AdLoadWaitingCoroutine!.IsFinished);
        // The countdown stopped: however long the player looks, the ad stays.
        run.Seconds(65);
        Assert.NotNull(AdRun.Card);

        // Taken before the close, so that this very object can be checked for destruction
        // afterwards.
        var shown = (HouseAd)run.Launch.Interstitial!;
        run.CloseCard();
        run.Until(() => !run.LoadingUp, "the loading screen went");
        Assert.True(shown.IsDestroyed);
        Assert.True(InterstitialAds.Instance!.SceneObject.ActiveInHierarchy);
        Assert.True(AppOpenAds.Instance!.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    public void WithNoFillTheLoadingScreenIsClearedAtTheTimeOut(int timeout)
    {
        // A failed load does not cut the wait short. With a time-out of 3 the screen must still be
        // up after 2.5 seconds and gone by 3.2.
        using var run = new AdRun(settings: [$"{HouseAdOptions.FillRateKey}=0"], launchTimeout: timeout);
        run.Until(() => run.LoadingUp, "the loading screen came up");
        double start = run.Runtime.Clock.RealtimeAsDouble;
        run.Seconds(timeout - 0.5);
        Assert.True(run.LoadingUp);
        run.Until(() => !run.LoadingUp, "the loading screen went");
        double waited = run.Runtime.Clock.RealtimeAsDouble - start;
        Assert.InRange(waited, timeout - 0.5, timeout + 0.2);
        Assert.Null(AdRun.Card);
    }

    [Fact]
    public void ALaunchAdArrivingAfterTheTimeOutIsReleasedAndNeverShownOverTheMenu()
    {
        var gate = new LoadGate();
        using var run = new AdRun(gate: gate, launchTimeout: 2);
        run.Until(() => run.LoadingUp, "the loading screen came up");
        // The gate is still closed here, so no ad can have ended the wait.
        run.Until(() => !run.LoadingUp, "the time-out cleared the screen");

        gate.Open();
        run.UntilPosted(() => run.Launch.Interstitial is not null, "the late ad arrived");
        run.Host.StepFrames(10);

        Assert.Null(AdRun.Card);
        Assert.False(run.LoadingUp);
        // The component still holds the late ad, but the ad can no longer be shown.
        Assert.False(run.Launch.Interstitial!.CanShowAd());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(2, true)]
    public void OnlyTheRemoteStatusChoosesWhetherALaunchAdIsAwaited(int status, bool appOpen)
    {
        var store = new PreferenceStore();
        // Written before the AdRun is built, so that the launch flow finds the status when it
        // starts.
        store.SetInt(PrefKeys.LaunchAdStatusInRemoteConfig.Key, status);
        using var run = new AdRun(store: store);
        run.Host.StepFrames(30);
        if (!appOpen)
        {
            Assert.False(run.LoadingUp);
            Assert.Null(run.Launch.Interstitial);
            Assert.Null(AdRun.Card);
            return;
        }

        // Format 2 shows an app-open ad behind the same screen.
        run.Until(() => AdRun.Card is not null, "the launch app-open ad showed");
        Assert.Equal(AdCardKind.AppOpen, ((HouseAd)run.Launch.AppOpenAd!).Kind);
        Assert.True(run.LoadingUp);
        run.CloseCard();
        run.Until(() => !run.LoadingUp, "the loading screen went");
        Assert.Null(run.Launch.AppOpenAd);
    }

    [Fact]
    public void OfflineTheLaunchPhaseEndsAtOnceWithoutARequest()
    {
        using var run = new AdRun(online: false);
        // The interstitial component has no instance until the launch phase is over, so its
        // appearance marks the end of the phase.
        run.Until(() => InterstitialAds.Instance is not null, "the launch phase ended");
        Assert.False(run.LoadingUp);
        Assert.Null(run.Launch.Interstitial);
    }

    [Fact]
    public void BeforeThePolicyIsAcceptedNothingStartsAndAcceptingStartsTheLaunchAd()
    {
        using var run = new AdRun(accepted: false);
        run.Host.StepFrames(60);
        Assert.False(run.LoadingUp);
        Assert.Null(InterstitialAds.Instance);
        Assert.Null(AppOpenAds.Instance);

        run.Menu.Press(MenuScene.ButtonNamed("Accept"));
        // && binds tighter than ||, so the wait ends either on a card or on a finished launch
        // phase without a loading screen.
        run.Until(() => AdRun.Card is not null || !run.LoadingUp && InterstitialAds.Instance is not null, "the launch flow ran");
        Assert.True(run.Network.Loads >= 1);
    }

    [Fact]
    public void ALaunchAdThatLoadsInTheBackgroundWaitsAndShowsWhenTheGameComesBack()
    {
        var gate = new LoadGate();
        using var run = new AdRun(gate: gate, launchTimeout: 30);
        run.Until(() => run.LoadingUp && GDPRScript.Instance is { ShowLaunchAds: true }, "the loading screen came up");
        run.Window(inFront: false);
        // The gate may open only after the launch component has heard of the background; otherwise
        // the ad could show before the test's condition exists.
        run.Until(() => run.Launch.CurrentAppState == CurrentAppState.Background, "the launch ads heard of the background");

        gate.Open();
        run.UntilPosted(() => run.Launch.Interstitial is not null, "the ad arrived");
        // Longer than the time-out: the countdown stopped when the ad came.
        run.Seconds(35);
        Assert.Null(AdRun.Card);
        Assert.True(run.LoadingUp);

        run.Window(inFront: true);
        run.Until(() => AdRun.Card is not null, "the ad showed on the return");
    }
}
