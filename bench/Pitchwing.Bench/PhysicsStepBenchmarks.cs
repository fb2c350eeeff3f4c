using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.LinearMath;
using Pitchwing.Engine;

namespace Pitchwing.Bench;

/// <summary>
/// One fixed physics step of the match (ball, posts, net, keeper, wall colliders) through our
/// bridge — sync, sub-steps near the ball, contact scan and events — against stepping the same
/// Jitter2 world directly — once per step, and cut into the same sub-steps our bridge chose
/// (so the second ratio is the bridge's own cost). The ball lies still, or flies at the goal
/// from a fresh kick each time.
/// </summary>
public class PhysicsStepBenchmarks
{
    public const int Steps = 30;

    private BenchMatch _match = null!;
    private PhysicsWorld _physics = null!;
    private Rigidbody _ball = null!;
    private Vector3 _spot;
    private Vector3 _velocity;
    private float _dt;
    private readonly int[] _substeps = new int[Steps];

    public enum Motion { Rest, Flight }

    [Params(Motion.Rest, Motion.Flight)]
    public Motion Ball { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _match = new BenchMatch(seed: 7);
        _match.WaitForBall();
        _physics = PhysicsWorld.Of(_match.Runtime);
        _ball = _match.Shoot._ball;
        _spot = _ball.Node.Position;
        _dt = _match.Runtime.Clock.FixedDeltaTime;
        var forward = _match.Shoot._ballParent!.Forward;
        _velocity = Ball == Motion.Flight ? forward * 28f + Vector3.UnitY * 4f : Vector3.Zero;
        // One pass through the bridge to learn the sub-steps it takes for this stretch.
        Reset();
        for (int i = 0; i < Steps; i++)
        {
            _physics.FixedStep(_dt);
            _substeps[i] = _physics.LastSubstepCount;
        }

        var (slots, pairs) = _physics.World.DynamicTree.HashSetInfo;
        Console.WriteLine($"// {Ball}: {_substeps.Sum()} sub-steps in {Steps} steps, {_physics.BodyCount} bodies, {pairs} candidate pairs in {slots} slots");
    }

    private void Reset()
    {
        _ball.Node.Position = _spot;
        _ball.Velocity = _velocity;
        _ball.AngularVelocity = Vector3.Zero;
    }

    [GlobalCleanup]
    public void Cleanup() => _match.Dispose();

    [Benchmark(OperationsPerInvoke = Steps)]
    public void OurStep()
    {
        Reset();
        for (int i = 0; i < Steps; i++) _physics.FixedStep(_dt);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void RawJitterStep()
    {
        RawReset();
        var world = _physics.World;
        for (int i = 0; i < Steps; i++) world.Step(_dt, multiThread: false);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void RawJitterSameSubsteps()
    {
        RawReset();
        var world = _physics.World;
        for (int i = 0; i < Steps; i++)
        {
            int n = _substeps[i];
            for (int k = 0; k < n; k++) world.Step(_dt / n, multiThread: false);
        }
    }

    private void RawReset()
    {
        var body = _ball.Link!.Body;
        body.Position = new JVector(_spot.X, _spot.Y, _spot.Z);
        body.Velocity = new JVector(_velocity.X, _velocity.Y, _velocity.Z);
        body.AngularVelocity = JVector.Zero;
    }
}
