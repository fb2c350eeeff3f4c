using BenchmarkDotNet.Attributes;

namespace Pitchwing.Bench;

/// <summary>
/// The match's logic per frame (physics steps, components, the keeper's animator) over a fixed
/// stretch of play: a fresh match with the same seed each iteration, a kick wide and a kick at
/// the goal at the same frames, so every iteration measures the same frames.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1, 1)]
public class LogicFrameBenchmarks
{
    public const int Frames = 600;
    private BenchMatch _match = null!;

    [IterationSetup]
    public void Setup()
    {
        _match = new BenchMatch(seed: 7);
        _match.WaitForBall();
        // The previous iteration's match is garbage now; collect it here, not inside the measured frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [IterationCleanup]
    public void Cleanup() => _match.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void LogicFrame()
    {
        var host = _match.Host;
        for (int f = 0; f < Frames; f++)
        {
            if (f == 30) _match.QueueKick(-230f, 140f);
            if (f == 330) _match.QueueKick(40f, 420f);
            host.Step();
        }
    }
}
