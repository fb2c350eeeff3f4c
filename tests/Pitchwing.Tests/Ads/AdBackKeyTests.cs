using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Ads;

/// <summary>The back key over an ad is the ad's close button, and the menu under it never hears it.</summary>
public sealed class AdBackKeyTests
{
    [Fact]
    public void BackWaitsForTheCloseButtonThenClosesTheAdAndOnlyTheNextPressReachesTheMenu()
    {
        var gate = new LoadGate();
        using var run = new AdRun(gate: gate, launchTimeout: 60);
        run.UntilLaunchAdShows(gate);
        var card = AdRun.Card!;
        var exit = run.Menu.Main.exitWindow!;

        // Before its delay the ad stays, and the exit question does not open under it.
        run.Menu.PressBack();
        Assert.Same(card, AdRun.Card);
        Assert.False(card.CloseShown);
        Assert.False(exit.ActiveSelf);

        run.Until(() => card.CloseShown, "the close button showed");
        run.Menu.PressBack();
        run.Host.StepFrames(2);
        Assert.Null(AdRun.Card);
        Assert.False(exit.ActiveSelf);

        run.Until(() => !run.LoadingUp, "the loading screen went");
        run.Menu.PressBack();
        Assert.True(exit.ActiveSelf);
    }
}
