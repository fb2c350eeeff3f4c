/*
 * Plays a thousand turns through SoakRun with a fixed seed and ads installed, then judges the run
 * only by the summary it returns. Some checks demand that enough of each kind of play came up,
 * others that separate counters agree, which would show a turn or an ad counted in one place and
 * lost in another.
 */
using Pitchwing.Desktop.Services.Ads;
using Pitchwing.Headless;
using Xunit.Abstractions;

namespace Pitchwing.Tests.Match;

/// <summary>The soak run the executable's --soak plays, shorter: alone, so the heap it watches is its own.</summary>
[Collection(nameof(AloneInTheProcess))]
public sealed class LongSoakTests(ITestOutputHelper output)
{
    private const int Turns = 1000;

    [Fact]
    public void AThousandTurnsOfMatchDuelsReplaysAndAdsRunWithoutAFaultAndLeaveTheHeapFlat()
    {
        var summary = SoakRun.Run(new SoakSettings(Turns, Seed: 3, SoakAds.Install));
        // Written before the first assertion, so the figures are in the output even when the test
        // fails.
        output.WriteLine(summary.Format(Turns));

        // Comes first because an exception cuts the run short, and the counts below would then
        // fail without showing the cause.
        Assert.True(summary.Exception is null, summary.Exception?.ToString());
        Assert.Empty(summary.Faults(Turns));
        Assert.Equal(Turns, summary.Turns);
        // A turn is a match turn, a player's duel shot or a computer's duel shot, and never two of
        // these.
        Assert.Equal(Turns, summary.MatchTurns + summary.PlayerDuelShots + summary.ComputerDuelShots);
        // Between 100 and 900 goals: a keeper who stops nearly everything or nearly nothing fails
        // here.
        Assert.InRange(summary.Goals, Turns / 10, Turns - Turns / 10);

        // Every kind of play came up, and often.
        Assert.InRange(summary.WallTurns, summary.MatchTurns / 4, summary.MatchTurns * 3 / 4);
        Assert.InRange(summary.SlowTurns, 1, summary.MatchTurns - 1);
        Assert.True(summary.Replays >= 50, $"{summary.Replays} replays");
        // At least one replay was stopped early and at least one ran to its end.
        Assert.InRange(summary.ReplaysStopped, 1, summary.Replays - 1);
        Assert.True(summary.Duels >= 10, $"{summary.Duels} duels");
        // The duel alternates: the player's shot first, then the computer's.
        Assert.InRange(summary.PlayerDuelShots - summary.ComputerDuelShots, 0, 1);
        Assert.True(summary.ComputerDuelShots >= 5 * 10, $"{summary.ComputerDuelShots} computer shots");
        Assert.All(summary.KeeperLevels, n => Assert.True(n > 0, "a keeper level never came up: " + string.Join(' ', summary.KeeperLevels)));
        Assert.True(summary.KeeperLevels.Length >= 13, $"{summary.KeeperLevels.Length} keeper levels");

        // Ads came and went between the stretches of play.
        Assert.True(summary.Interstitials >= 10, $"{summary.Interstitials} interstitials");
        Assert.Equal(summary.Interstitials, summary.RewardedVideos);
        Assert.Equal(summary.Interstitials + summary.RewardedVideos, summary.AdsClosed);
        // A rewarded video ends either with a reward or by being skipped, so the two must add up
        // to the videos shown.
        Assert.Equal(summary.RewardedVideos, summary.Rewards + summary.VideosSkipped);
        Assert.True(summary.Rewards > 0 && summary.VideosSkipped > 0, $"{summary.Rewards} rewards, {summary.VideosSkipped} skipped");
    }
}
