using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Physics;

public sealed class PhysicsWarmUpTests
{
    private static Vector3 DropOnGround()
    {
        using var kit = new PhysicsKit();
        PhysicsKit.Ground();
        var ball = PhysicsKit.Ball(new Vector3(0.3f, 1.5f, -0.2f));
        kit.Seconds(2.0);
        return ball.Node.Position;
    }

    /// <summary>
    /// The game warms the physics library up on a worker thread while the first scene is built:
    /// that must neither log nor change what a real world beside it does.
    /// </summary>
    [Fact]
    public async Task WarmingUpBesideARealWorldChangesNothingInIt()
    {
        var alone = DropOnGround();
        using var log = new LogCapture();

        var warmUps = Enumerable.Range(0, 4).Select(_ => Task.Run(PhysicsWarmUp.Run)).ToArray();
        var beside = DropOnGround();
        await Task.WhenAll(warmUps);

        Assert.Equal(alone, beside);
        Assert.Equal(0.11f, beside.Y, 0.02f);
        Assert.Equal(0, log.Warnings + log.Errors);
    }
}
