/*
 * Opens each kind of ad card over a running match and measures memory allocated while its
 * countdown text changes. The labels are read before and after, which proves that the zero was
 * measured across real text changes.
 */
using Pitchwing.Services.Ads;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Ads;

public sealed class AdCardFrameTests
{
    [Theory]
    [InlineData(AdCardKind.Interstitial)]
    [InlineData(AdCardKind.Rewarded)]
    [InlineData(AdCardKind.AppOpen)]
    public void ACardCountingDownOverTheMatchAllocatesNothingAsTheSecondsPass(AdCardKind kind)
    {
        using var scene = new MatchScene();
        var card = AdCard.Open(scene.Runtime, kind, new BuiltInHouseAds().Next(), new AdCardTiming(CloseDelaySeconds: 8f, VideoSeconds: 30f),
            new AdCardEvents(static () => { }, static () => { }, static () => { }));
        // Ten frames are about a sixth of a second, so the labels still show their full 8 and 30
        // seconds. All measured stretches together must stay under 8 seconds, or the last
        // countdown leaves 1 to 7.
        scene.Host.StepFrames(10);
        string before = card.Countdown.Content;
        string? watchBefore = card.ProgressLabel?.Content;

        // Each stretch is a second and a half, so the countdown lines change inside every one.
        long allocated = SteadyAllocation.Least(() => scene.Host.StepFrames(90));

        Assert.Equal(0, allocated);
        Assert.NotEqual(before, card.Countdown.Content);
        Assert.Equal("Close in 8", before);
        Assert.Matches("^Close in [1-7]$", card.Countdown.Content);
        if (kind == AdCardKind.Rewarded)
        {
            Assert.Equal("Watch to the end: reward in 30 s", watchBefore);
            Assert.Matches("^Watch to the end: reward in 2[0-9] s$", card.ProgressLabel!.Content);
        }
    }
}
