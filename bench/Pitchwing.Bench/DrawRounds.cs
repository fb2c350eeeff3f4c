using System.Collections.Immutable;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Order;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Perfolizer.Horology;

namespace Pitchwing.Bench;

/// <summary>
/// How the draw benchmarks run. Software GL on a shared machine drifts by a fifth within a
/// minute, so a frame, its scene and the bare loop timed a minute apart compare the machine, not
/// the code. Each case runs instead in several short rounds, one process, and a round runs the
/// three sides of every case one right after the other (in turn forwards and backwards); a
/// ratio is taken within a round, and the median over the rounds is the figure.
/// </summary>
internal static class DrawRounds
{
    public const int Count = 5;

    /// <summary>The categories that pair each side with its bare loop: the whole frame, and the scene alone.</summary>
    public const string Frame = "frame", Scene = "scene";
    private const string Prefix = "Round";

    public static IConfig Config()
    {
        var config = ManualConfig.Create(DefaultConfig.Instance).WithOrderer(new RoundOrderer());
        for (int round = 1; round <= Count; round++)
        {
            // In this process, so a round's three sides follow each other within seconds; short
            // iterations, as the JIT is warm after the first round.
            config.AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
                .WithWarmupCount(4).WithIterationCount(6).WithLaunchCount(1)
                .WithIterationTime(TimeInterval.FromMilliseconds(250))
                .WithId(Prefix + round));
        }

        return config;
    }

    private static bool IsRound(Job job) => job.Id.StartsWith(Prefix, StringComparison.Ordinal);

    private static int RoundOf(BenchmarkCase c) => int.TryParse(c.Job.Id.AsSpan(Prefix.Length), out int r) ? r : 0;

    /// <summary>Each case's sides: ratios within each round, medians over the rounds.</summary>
    public static void PrintMedians(IEnumerable<Summary> summaries)
    {
        var reports = summaries.SelectMany(s => s.Reports)
            .Where(r => IsRound(r.BenchmarkCase.Job) && r.ResultStatistics is not null).ToList();
        if (reports.Count == 0) return;

        Console.WriteLine();
        Console.WriteLine($"// Draw ÷ bare (the frame ÷ the bare draws and UI calls, the scene ÷ the bare draws), each ratio within one round, medians (and ranges) over {Count} rounds:");
        foreach (var group in reports.GroupBy(r => (r.BenchmarkCase.Descriptor.Type.Name, r.BenchmarkCase.Parameters.DisplayInfo)))
        {
            var parts = new List<string>();
            foreach (var side in group.Where(r => !r.BenchmarkCase.Descriptor.Baseline).GroupBy(r => r.BenchmarkCase.Descriptor.WorkloadMethodDisplayInfo))
            {
                var ratios = new List<double>();
                var times = new List<double>();
                foreach (var report in side)
                {
                    var bare = group.FirstOrDefault(r => r.BenchmarkCase.Descriptor.Baseline && r.BenchmarkCase.Job.Id == report.BenchmarkCase.Job.Id
                        && SameCategory(r, report));
                    if (bare is null) continue;
                    ratios.Add(report.ResultStatistics!.Mean / bare.ResultStatistics!.Mean);
                    times.Add(report.ResultStatistics.Mean / 1e6);
                }

                if (ratios.Count == 0) continue;
                ratios.Sort();
                times.Sort();
                parts.Add($"{side.Key} {Median(ratios):0.00} ({ratios[0]:0.00}–{ratios[^1]:0.00}, {Median(times):0.00} ms)");
            }

            foreach (var bare in group.Where(r => r.BenchmarkCase.Descriptor.Baseline).GroupBy(r => r.BenchmarkCase.Descriptor.WorkloadMethodDisplayInfo))
            {
                parts.Add($"{bare.Key} {Median(bare.Select(r => r.ResultStatistics!.Mean / 1e6).Order().ToList()):0.00} ms");
            }

            Console.WriteLine($"//   {group.Key.Name} {group.Key.DisplayInfo}: {string.Join("; ", parts)}");
        }
    }

    private static bool SameCategory(BenchmarkReport a, BenchmarkReport b) =>
        a.BenchmarkCase.Descriptor.Categories.SequenceEqual(b.BenchmarkCase.Descriptor.Categories);

    private static double Median(List<double> sorted) => sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];

    private sealed class RoundOrderer : DefaultOrderer
    {
        public override IEnumerable<BenchmarkCase> GetExecutionOrder(ImmutableArray<BenchmarkCase> benchmarkCases, IEnumerable<BenchmarkLogicalGroupRule>? order = null)
        {
            var caseOrder = new List<string>();
            foreach (var c in benchmarkCases)
            {
                string key = c.Descriptor.Type.Name + "|" + c.Parameters.DisplayInfo;
                if (!caseOrder.Contains(key)) caseOrder.Add(key);
            }

            return benchmarkCases
                .OrderBy(RoundOf)
                .ThenBy(c => caseOrder.IndexOf(c.Descriptor.Type.Name + "|" + c.Parameters.DisplayInfo))
                // Forwards in odd rounds, backwards in even ones, so a drift within a round favours no side.
                .ThenBy(c => RoundOf(c) % 2 == 1 ? c.Descriptor.MethodIndex : -c.Descriptor.MethodIndex)
                .ToList();
        }
    }
}
