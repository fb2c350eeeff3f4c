using BenchmarkDotNet.Attributes;
using Pitchwing.Engine;
using Pitchwing.Scenes;

namespace Pitchwing.Bench;

/// <summary>One frame of the match scene's logic: physics steps, components, the keeper's animator.</summary>
[MemoryDiagnoser]
public class MatchFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameSetup.Install(_host.Runtime);
        _host.Runtime.Scenes.LoadImmediately(GameSetup.MatchScene);
        // Past the start-up frames and the physics warm-up.
        _host.StepFrames(240);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void LogicFrame() => _host.Step();
}
