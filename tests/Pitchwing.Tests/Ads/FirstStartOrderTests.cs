using Pitchwing.Desktop.Services.Ads;
using Pitchwing.Platform;
using Pitchwing.Services.Ads;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Ads;

/// <summary>A new player meets one question at a time: the privacy policy, then ads, then notifications.</summary>
public sealed class FirstStartOrderTests
{
    /// <summary>
    /// Reports each permission as not granted, so there is still something to ask for. It never
    /// calls the callbacks back, so a request stays unanswered.
    /// </summary>
    private sealed class CountingPermissions : IPermissions
    {
        public int Requests;

        public bool HasUserAuthorizedPermission(string permission) => false;

        public void RequestUserPermission(string permission, PermissionCallbacks callbacks) => Requests++;
    }

    private static bool ConsentOnScreen(AdRun run) => run.Runtime.FindObjectOfType<ConsentDialog>() is { IsDestroyed: false };

    [Fact]
    public void TheAdsQuestionWaitsForThePolicyAndTheNotificationQuestionWaitsForBoth()
    {
        using var run = new AdRun(consent: false, accepted: false, launchAd: false);
        var permissions = new CountingPermissions();
        PlatformServices.Permissions = permissions;
        run.Host.StepFrames(60);
        Assert.False(ConsentOnScreen(run));
        Assert.Equal(0, permissions.Requests);

        run.Menu.Press(MenuScene.ButtonNamed("Accept"));
        // Steps only when a callback is waiting, so the run's clock stands still until the form
        // appears.
        run.UntilPosted(() => ConsentOnScreen(run), "the ads question showed");
        // However long the player reads it, nothing else asks meanwhile.
        run.Seconds(ConsentQuestion.PatienceSeconds * 2);
        Assert.Equal(0, permissions.Requests);

        var dialog = run.Runtime.FindObjectOfType<ConsentDialog>()!;
        run.Menu.Press(dialog.Accept);
        run.Until(() => permissions.Requests == 1, "the notification question came");
        Assert.Equal(WindowConsent.Accepted, run.Settings.Get(WindowConsent.ChoiceKey));
    }

    [Fact]
    public void OnALaterStartTheNotificationQuestionWaitsUntilTheLaunchAdIsClosed()
    {
        var gate = new LoadGate();
        using var run = new AdRun(gate: gate, launchTimeout: 60);
        var permissions = new CountingPermissions();
        PlatformServices.Permissions = permissions;
        run.UntilLaunchAdShows(gate);
        // Three seconds outlast the one-second close delay in AdRun.Quick: the ad could be closed
        // by now, but while it stays up the question has to wait.
        run.Seconds(3);
        Assert.Equal(0, permissions.Requests);

        run.CloseCard();
        run.Until(() => permissions.Requests == 1, "the notification question came");
    }
}
