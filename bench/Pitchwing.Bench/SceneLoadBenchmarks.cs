using BenchmarkDotNet.Attributes;
using Pitchwing.Engine;
using Pitchwing.Scenes;

namespace Pitchwing.Bench;

/// <summary>
/// Loading the match from the menu and its first frame, headless (the GPU uploads of a window's
/// first frame are measured by the startup tool): what every retry and every way back from the
/// menu costs, with its allocations.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1, 1)]
public class SceneLoadBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(540, 960);
        _host.Runtime.Random = new GameRandom(7);
        _host.Runtime.Preferences.SetInt(Pitchwing.Match.PrefKeys.PrivacyPolicy.Key, 1);
        _host.UseScript();
        GameSetup.Install(_host.Runtime);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [IterationSetup]
    public void ToMenu()
    {
        _host.Runtime.Scenes.LoadImmediately(GameSetup.MenuScene);
        _host.StepFrames(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Benchmark]
    public void LoadMatch()
    {
        _host.Runtime.Scenes.LoadImmediately(GameSetup.MatchScene);
        _host.Step();
    }
}
