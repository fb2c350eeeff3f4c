using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Physics;

/// <summary>A body's own collider keeps its size while the body moves and follows every change of scale above it.</summary>
public class ShapeScaleTests
{
    public static TheoryData<string, Vector3, Vector3> Scales() => new()
    {
        // name, parent's new scale, expected world size of a 1 m box
        { "even", new Vector3(2f), new Vector3(2f) },
        { "uneven", new Vector3(1f, 3f, 0.5f), new Vector3(1f, 3f, 0.5f) },
        { "unchanged", Vector3.One, Vector3.One },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void BoxOnItsBodyFollowsTheParentsScale(string name, Vector3 scale, Vector3 expected)
    {
        using var kit = new PhysicsKit();
        kit.World.Gravity = Vector3.Zero;
        var parent = new SceneObject("Rig");
        var limb = new SceneObject("Limb");
        limb.Node.SetParent(parent.Node, keepWorldPlacement: false);
        limb.AddComponent<BoxCollider>().Size = Vector3.One;
        var body = limb.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        kit.Frames(2);

        // Moving and turning the body alone leaves the shape as it was.
        parent.Node.Position = new Vector3(1f, 2f, 3f);
        kit.Frames(2);
        AssertSize(Vector3.One, limb.GetComponent<BoxCollider>()!.Bounds, $"{name}, moved");

        parent.Node.LocalScale = scale;
        kit.Frames(2);
        AssertSize(expected, limb.GetComponent<BoxCollider>()!.Bounds, name);
    }

    private static void AssertSize(Vector3 expected, Bounds bounds, string name)
    {
        var size = bounds.Size;
        Assert.True(Vector3.Distance(expected, size) < 1e-3f, $"{name}: {size}, expected {expected}");
    }
}
