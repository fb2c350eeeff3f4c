/*
 * Checks how the summary of a soak run turns its figures into a list of faults and a text report.
 * Clean gives a summary with no faults, a test changes some of its properties, and Faults and
 * Format are then given the number of turns the run should have played. The two must agree: an
 * empty list goes with "no faults" in the text, a filled one with "FAULTS".
 */
using Pitchwing.Headless;

namespace Pitchwing.Tests.Match;

public sealed class SoakSummaryTests
{
    /// <summary>
    /// The 100 turns match the 100 passed to Faults, and equal heaps mean no growth, so a fault can
    /// only come from what a case changes.
    /// </summary>
    private static SoakSummary Clean(int turns = 100) => new() { Turns = turns, WarmHeap = 20_000_000, EndHeap = 20_000_000 };

    /// <summary>
    /// A null in the last place means no fault is expected. From a warm heap of 20,000,000, an end
    /// heap of 21,000,000 (5 percent more) still passes and 21,000,100 fails. Two zero heaps are
    /// equal but still a fault, as nothing was measured.
    /// </summary>
    public static TheoryData<string, Action<SoakSummary>, string?> Cases() => new()
    {
        { "clean", _ => { }, null },
        { "heap a little smaller", s => s.EndHeap = 19_000_000, null },
        { "heap at the edge", s => s.EndHeap = 21_000_000, null },
        { "heap just over the edge", s => s.EndHeap = 21_000_100, "managed heap not flat" },
        { "heap doubled", s => s.EndHeap = 40_000_000, "managed heap not flat" },
        { "heap never measured", s => s.WarmHeap = s.EndHeap = 0, "managed heap not flat" },
        { "end heap missing", s => s.EndHeap = 0, "managed heap not flat" },
        { "an error", s => { s.Errors = 1; s.FirstError = "boom"; }, "1 errors logged, the first: boom" },
        { "a stall", s => { s.Stalls = 2; s.FirstStall = "no reset"; }, "2 stalls, the first: no reset" },
        { "too few turns", s => s.Turns = 99, "only 99 of 100 turns played" },
        { "an exception", s => s.Exception = new InvalidOperationException("broken"), "exception: InvalidOperationException: broken" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryKindOfFaultFailsTheRunAndACleanRunHasNone(string name, Action<SoakSummary> change, string? fault)
    {
        var summary = Clean();
        change(summary);

        var faults = summary.Faults(100);
        string text = summary.Format(100);

        if (fault is null)
        {
            Assert.True(faults.Count == 0, $"{name}: {string.Join("; ", faults)}");
            Assert.Contains("no faults", text, StringComparison.Ordinal);
        }
        else
        {
            Assert.Contains(faults, f => f.Contains(fault, StringComparison.Ordinal));
            Assert.Contains("FAULTS", text, StringComparison.Ordinal);
            Assert.DoesNotContain("no faults", text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TheSummaryNamesTheCountsOfEveryKindOfTurn()
    {
        var s = Clean(1000);
        s.Goals = 450; s.MatchTurns = 800; s.WallTurns = 400; s.SlowTurns = 300; s.Replays = 140; s.ReplaysStopped = 50;
        s.Duels = 20; s.PlayerDuelShots = 100; s.ComputerDuelShots = 100; s.Interstitials = 20; s.RewardedVideos = 20;
        // KeeperLevels prints as index:value pairs, so [3, 4] must read "0:3 1:4".
        s.Rewards = 15; s.VideosSkipped = 5; s.AdsClosed = 40; s.KeeperLevels = [3, 4];

        string text = s.Format(1000);

        foreach (string part in (string[])["1000 turns", "450 goals", "match turns 800", "wall 400", "slow motion 300", "replays 140 (50 stopped midway)",
            "duels 20: player shots 100, computer shots 100", "interstitials 20", "rewarded videos 20 (15 watched to the reward, 5 skipped)", "closed 40", "0:3 1:4", "+0.0%"])
        {
            Assert.Contains(part, text, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// 19,999,990 is 0.00005 percent below the warm heap; it rounds to zero and must not show as
    /// -0.0%.
    /// </summary>
    [Theory]
    [InlineData(20_000_000, "(+0.0%)")]
    [InlineData(19_999_990, "(+0.0%)")]
    [InlineData(20_100_000, "(+0.5%)")]
    [InlineData(19_900_000, "(-0.5%)")]
    public void TheHeapsGrowthReadsAsOneSignedFigure(long endHeap, string shown)
    {
        var s = Clean();
        s.EndHeap = endHeap;

        Assert.Contains(shown, s.Format(100), StringComparison.Ordinal);
    }
}
