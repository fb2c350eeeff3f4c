using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Pitchwing.Engine;

namespace Pitchwing.Bench;

/// <summary>
/// A second of steady frames (logic, headless) in the match waiting for a kick, the duel, a
/// replay playing and an ad card on screen: the time and the bytes allocated per frame, and the
/// slowest frame of each iteration, printed at the end (medians).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1, 1)]
public class SteadyFrameBenchmarks
{
    public const int Frames = 60;
    private readonly List<double> _worst = [];
    private HeadlessHost _host = null!;

    [Params(BenchViews.Match, BenchViews.Duel, BenchViews.Replay, BenchViews.AdCard)]
    public string View { get; set; } = BenchViews.Match;

    [IterationSetup]
    public void Setup()
    {
        _host = new HeadlessHost(540, 960);
        BenchViews.Prepare(_host, new ScriptedInput(), View);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [IterationCleanup]
    public void Cleanup() => _host.Dispose();

    [GlobalCleanup]
    public void Report()
    {
        if (_worst.Count == 0) return;
        var ms = _worst.Order().ToList();
        Console.WriteLine($"// {View} steady frames: slowest frame median {ms[ms.Count / 2]:0.00} ms (max {ms[^1]:0.00})");
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void SteadyFrame()
    {
        double worst = 0;
        for (int i = 0; i < Frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            _host.Step(1.0 / 60.0);
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        _worst.Add(worst);
    }
}
