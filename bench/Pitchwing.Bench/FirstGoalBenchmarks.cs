using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Pitchwing.Bench;

/// <summary>
/// The first goal of a run: a fresh match (keeper aside, so every run scores), one kick at the
/// goal and the whole turn after it, with the cheer. Allocated bytes are the turn's; the slowest
/// frame of each turn and what it allocated are printed at the end (medians over the iterations).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1, 1)]
public class FirstGoalBenchmarks
{
    public const int TurnFrames = 240;
    private readonly List<(double Ms, long Bytes)> _worst = [];
    private BenchMatch _match = null!;

    [IterationSetup]
    public void Setup()
    {
        _match = new BenchMatch(seed: 7, keeper: false);
        _match.WaitForBall();
        _match.Host.StepFrames(10);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [IterationCleanup]
    public void Cleanup() => _match.Dispose();

    [GlobalCleanup]
    public void Report()
    {
        if (_worst.Count == 0) return;
        var ms = _worst.Select(w => w.Ms).Order().ToList();
        var bytes = _worst.Select(w => w.Bytes).Order().ToList();
        Console.WriteLine($"// first goal turn: slowest frame median {ms[ms.Count / 2]:0.00} ms (max {ms[^1]:0.00}), largest frame allocation median {bytes[bytes.Count / 2] / 1024.0:0.0} KB (max {bytes[^1] / 1024.0:0.0} KB)");
    }

    [Benchmark]
    public void FirstGoalTurn()
    {
        _match.QueueKick(0f, 160f);
        double worstMs = 0;
        long worstBytes = 0;
        for (int i = 0; i < TurnFrames; i++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            _match.Host.Step();
            worstMs = Math.Max(worstMs, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            worstBytes = Math.Max(worstBytes, GC.GetAllocatedBytesForCurrentThread() - bytes);
        }

        _worst.Add((worstMs, worstBytes));
    }
}
