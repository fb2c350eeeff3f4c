using BenchmarkDotNet.Attributes;
using Pitchwing.Headless;

namespace Pitchwing.Bench;

/// <summary>
/// The balancing simulator: a series of computer shots at one shooter level, the scene built
/// once per series. Divide by <see cref="Shots"/> for the cost of a shot (the aim is 5 ms, 200 a second on one core).
/// </summary>
[InvocationCount(1, 1)]
public class SimulatorBenchmarks
{
    public const int Shots = 100;

    [Params(0, 3)]
    public int Level { get; set; }

    [Benchmark]
    public int ComputerShots() => ShotSimulator.Run(new SimulationSettings(Shots, [Level], Wall: true, Seed: 5), out _).Count;
}
