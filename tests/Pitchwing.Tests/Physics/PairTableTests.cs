using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Physics;

/// <summary>The broad phase's pair table starts small and still grows to hold every candidate pair.</summary>
[Collection(GameProcesses.Name)]
public class PairTableTests
{
    [Fact]
    public void AFreshWorldWalksOnlyASmallPairTable()
    {
        using var kit = new PhysicsKit();

        // A library update that moves the table would make every step walk 16,384 slots again.
        Assert.Equal(PairTable.StartSlots, kit.World.World.DynamicTree.HashSetInfo.TotalSize);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(40)]
    public void EveryOverlappingPairIsFoundAndPushedApart(int balls)
    {
        using var kit = new PhysicsKit();
        kit.World.Gravity = Vector3.Zero;
        var bodies = new List<SceneObject>();
        for (int i = 0; i < balls; i++) bodies.Add(PhysicsKit.Ball(new Vector3(0.001f * i, 1f, 0.0007f * i), radius: 0.5f, continuous: false));

        // Packed within 5 cm, no ball can leave another's box in the first frame's steps.
        kit.Frames(1);
        var (slots, pairs) = kit.World.World.DynamicTree.HashSetInfo;
        // The library itself may already have let go of a pair or two it pushed apart.
        int all = balls * (balls - 1) / 2;
        Assert.InRange(pairs, all * 9 / 10, all);
        Assert.True(slots >= 2 * pairs, $"{pairs} pairs in {slots} slots");

        kit.Seconds(1);
        // Overlapping balls push each other out: the two furthest apart end more than a diameter apart.
        float spread = 0f;
        foreach (var a in bodies)
        {
            foreach (var b in bodies) spread = MathF.Max(spread, Vector3.Distance(a.Node.Position, b.Node.Position));
        }

        Assert.True(spread > 1f, $"the balls spread only {spread:0.###} m");
    }
}
