using System.Globalization;
using System.Text;

namespace Pitchwing.Headless;

/// <summary>What a soak run did and what went wrong in it.</summary>
public sealed class SoakSummary
{
    /// <summary>Largest growth of the managed heap from warm-up to the end that still counts as flat.</summary>
    public const double FlatHeapShare = 0.05;

    public int Turns { get; internal set; }
    public int Goals { get; internal set; }
    public int MatchTurns { get; internal set; }
    public int WallTurns { get; internal set; }
    public int SlowTurns { get; internal set; }
    public int PlayerDuelShots { get; internal set; }
    public int ComputerDuelShots { get; internal set; }
    public int Duels { get; internal set; }
    public int Replays { get; internal set; }
    public int ReplaysStopped { get; internal set; }
    public int Interstitials { get; internal set; }
    public int RewardedVideos { get; internal set; }
    public int Rewards { get; internal set; }
    public int VideosSkipped { get; internal set; }
    public int AdsClosed { get; internal set; }
    public int SceneLoads { get; internal set; }

    /// <summary>How many turns each keeper level faced in the match.</summary>
    public int[] KeeperLevels { get; internal set; } = [];

    /// <summary>Errors written to the log.</summary>
    public int Errors { get; internal set; }
    public string? FirstError { get; internal set; }

    /// <summary>Turns that did not come to their next turn, kicks the game refused, ads that never showed or closed.</summary>
    public int Stalls { get; internal set; }
    public string? FirstStall { get; internal set; }

    /// <summary>An exception ends the run: the game is in no known state after it.</summary>
    public Exception? Exception { get; internal set; }

    public long WarmHeap { get; internal set; }
    public long EndHeap { get; internal set; }
    public TimeSpan Elapsed { get; internal set; }

    /// <summary>Growth of the heap over the warm one, as a share of it; 0 before both are measured.</summary>
    public double HeapGrowth => WarmHeap <= 0 || EndHeap <= 0 ? 0 : (EndHeap - WarmHeap) / (double)WarmHeap;

    /// <summary>Both heaps measured and the end within the flat share of the warm one.</summary>
    public bool HeapFlat => WarmHeap > 0 && EndHeap > 0 && HeapGrowth <= FlatHeapShare;

    /// <summary>The reasons the run failed, empty when it did not.</summary>
    public IReadOnlyList<string> Faults(int wantedTurns)
    {
        var faults = new List<string>();
        if (Exception is not null) faults.Add("exception: " + Exception.GetType().Name + ": " + Exception.Message);
        if (Errors > 0) faults.Add($"{Errors} errors logged, the first: {FirstError}");
        if (Stalls > 0) faults.Add($"{Stalls} stalls, the first: {FirstStall}");
        if (Turns < wantedTurns) faults.Add($"only {Turns} of {wantedTurns} turns played");
        if (!HeapFlat) faults.Add(string.Format(CultureInfo.InvariantCulture, "managed heap not flat: {0} KiB warm, {1} KiB at the end ({2}%)", WarmHeap / 1024, EndHeap / 1024, GrowthPercent()));
        return faults;
    }

    /// <summary>The heap's growth in percent with its sign; a shrink that rounds away reads "+0.0", not "-+0.0".</summary>
    private string GrowthPercent()
    {
        double rounded = Math.Round(HeapGrowth * 100, 1);
        return rounded == 0 ? "+0.0" : rounded.ToString("+0.0;-0.0", CultureInfo.InvariantCulture);
    }

    public string Format(int wantedTurns)
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.AppendLine(string.Format(c, "soak: {0} turns in {1:0.0} s ({2} goals)", Turns, Elapsed.TotalSeconds, Goals));
        text.AppendLine(string.Format(c, "  match turns {0} (wall {1}, slow motion {2}), replays {3} ({4} stopped midway)", MatchTurns, WallTurns, SlowTurns, Replays, ReplaysStopped));
        text.AppendLine(string.Format(c, "  duels {0}: player shots {1}, computer shots {2}", Duels, PlayerDuelShots, ComputerDuelShots));
        text.AppendLine(string.Format(c, "  ads: interstitials {0}, rewarded videos {1} ({2} watched to the reward, {3} skipped), closed {4}", Interstitials, RewardedVideos, Rewards, VideosSkipped, AdsClosed));
        text.AppendLine("  keeper levels: " + string.Join(' ', KeeperLevels.Select((n, level) => string.Format(c, "{0}:{1}", level, n))));
        text.AppendLine(string.Format(c, "  scene loads {0}; managed heap {1} KiB warm, {2} KiB at the end ({3}%)", SceneLoads, WarmHeap / 1024, EndHeap / 1024, GrowthPercent()));
        var faults = Faults(wantedTurns);
        text.AppendLine(faults.Count == 0 ? "  no faults" : "  FAULTS:");
        foreach (string f in faults) text.AppendLine("    " + f);
        return text.ToString();
    }
}
