using BenchmarkDotNet.Attributes;

namespace Pitchwing.Bench;

/// <summary>
/// The first goal of a run: a fresh match (keeper aside, so every run scores), one kick at the
/// goal and the whole turn after it, with the cheer. Allocated bytes are the turn's.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1, 1)]
public class FirstGoalBenchmarks
{
    public const int TurnFrames = 240;
    private BenchMatch _match = null!;

    [IterationSetup]
    public void Setup()
    {
        _match = new BenchMatch(seed: 7, keeper: false);
        _match.WaitForBall();
        _match.Host.StepFrames(10);
    }

    [IterationCleanup]
    public void Cleanup() => _match.Dispose();

    [Benchmark]
    public void FirstGoalTurn()
    {
        _match.QueueKick(0f, 160f);
        _match.Host.StepFrames(TurnFrames);
    }
}
