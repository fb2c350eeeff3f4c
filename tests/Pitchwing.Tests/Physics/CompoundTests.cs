/*
 * Checks how colliders are grouped into bodies and how the physics world follows changes made to
 * scene objects. Each test builds a small scene, steps it through the kit, changes a parent, an
 * active flag, a layer or a radius, and steps again before looking. Results are read from body
 * counts, raycasts, contact logs and positions, so both the world's records and the visible motion
 * have to agree.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using EnginePhysics = Pitchwing.Engine.Physics;

namespace Pitchwing.Tests.Physics;

public class CompoundTests
{
    [Fact]
    public void CollidersOnTheObjectAndItsChildrenMakeOneBodyAndMoveTogether()
    {
        using var kit = new PhysicsKit();
        var player = new SceneObject("Player");
        player.Node.Position = new Vector3(0f, 5f, 0f);
        player.AddComponent<CapsuleCollider>().Height = 1.8f;
        player.AddComponent<BoxCollider>().Center = new Vector3(0f, 0f, 0.5f);
        var rb = player.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var arm = new SceneObject("Arm");
        arm.Node.SetParent(player.Node, keepWorldPlacement: false);
        arm.Node.LocalPosition = new Vector3(1f, 0f, 0f);
        var armCollider = arm.AddComponent<SphereCollider>();
        armCollider.Radius = 0.2f;
        rb.Velocity = new Vector3(0f, 0f, 2f);

        kit.Seconds(0.5);

        // Three colliders on two objects share the one rigidbody, so the world holds a single
        // body.
        Assert.Equal(1, kit.World.BodyCount);
        Assert.Same(rb, armCollider.AttachedRigidbody);
        Assert.All(player.Components.OfType<Collider>(), c => Assert.Same(rb, c.AttachedRigidbody));
        var z = player.Node.Position.Z;
        // Two units per second for half a second is about 1.0; the limit of 0.9 leaves room for
        // the stepping.
        Assert.True(z > 0.9f);
        Assert.True(EnginePhysics.Raycast(new Vector3(1f, 10f, z), -Vector3.UnitY, 20f, out var hit));
        // The ray comes down at x = 1, where only the arm is. The hit names the child that was
        // struck, but the rigidbody of its parent.
        Assert.Same(arm, hit.SceneObject);
        Assert.Same(rb, hit.Rigidbody);
        Assert.InRange(arm.Node.Position.X, 0.99f, 1.01f);
    }

    [Fact]
    public void ChildMovedOutFromUnderTheBodyBecomesStatic()
    {
        using var kit = new PhysicsKit();
        var player = new SceneObject("Player");
        player.Node.Position = new Vector3(0f, 5f, 0f);
        var rb = player.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var arm = new SceneObject("Arm");
        arm.Node.SetParent(player.Node, keepWorldPlacement: false);
        var armCollider = arm.AddComponent<SphereCollider>();
        // The arm has to be joined to the body first, otherwise the null check after the move
        // would prove nothing.
        kit.Frames(1);
        Assert.Same(rb, armCollider.AttachedRigidbody);

        arm.Node.SetParent(null);
        rb.Velocity = new Vector3(3f, 0f, 0f);
        kit.Frames(10);

        Assert.Null(armCollider.AttachedRigidbody);
        // Detaching keeps the world position, and the arm stays there while the player moves off
        // at 3 units per second. The two bodies are the player's and the arm's own static one.
        Assert.Equal(new Vector3(0f, 5f, 0f), arm.Node.Position);
        Assert.Equal(2, kit.World.BodyCount);
    }

    [Fact]
    public void DeactivatedBallLeavesTheWorldAndComesBackWithItsMotion()
    {
        using var kit = new PhysicsKit();
        var ball = PhysicsKit.Ball(new Vector3(0f, 5f, 0f));
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1f, 0f, 0f);
        kit.Frames(5);

        ball.SetActive(false);
        var x = ball.Node.Position.X;
        kit.Frames(10);
        Assert.Equal(x, ball.Node.Position.X);
        // While inactive the ball has no body at all, so it neither moves nor stops a ray.
        Assert.Equal(0, kit.World.BodyCount);
        Assert.False(EnginePhysics.Raycast(new Vector3(x, 10f, 0f), -Vector3.UnitY, 20f, out _));

        ball.SetActive(true);
        kit.Frames(10);
        Assert.True(ball.Node.Position.X > x + 0.1f);
        // The velocity was not set again after reactivation, so it must have been kept while the
        // ball was out of the world.
        Assert.InRange(rb.Velocity.X, 0.99f, 1.01f);
    }

    [Fact]
    public void IgnoredLayerPairPassesThroughOtherPairsStillCollide()
    {
        using var kit = new PhysicsKit();
        kit.World.IgnoreLayerCollision(GameLayers.Ball, GameLayers.Player);
        // Asked with the layers the other way round, because the rule holds for the pair and not
        // for an order.
        Assert.True(kit.World.GetIgnoreLayerCollision(GameLayers.Player, GameLayers.Ball));
        var player = PhysicsKit.Box(new Vector3(0f, 1f, 2f), new Vector3(1f, 2f, 0.3f), "Player");
        player.Layer = GameLayers.Player;
        var wall = PhysicsKit.Box(new Vector3(0f, 1f, 4f), new Vector3(3f, 3f, 0.3f), "Wall");
        var ball = PhysicsKit.Ball(new Vector3(0f, 1f, 0f));
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0f, 0f, 8f);
        var log = ball.AddComponent<ContactLog>();

        kit.Seconds(1);

        Assert.DoesNotContain(log.Entries, e => e.OtherObject == player);
        Assert.Contains(log.Entries, e => e.Kind == "Enter" && e.OtherObject == wall);
        // The player box stands at z = 2, in the ball's path to the wall at 4. Reaching the wall
        // shows that the ignored pair let it through, and staying below 4 shows that the wall did
        // not.
        Assert.True(ball.Node.Position.Z < 4f);
    }

    [Fact]
    public void ChangedRadiusRebuildsTheShape()
    {
        using var kit = new PhysicsKit();
        PhysicsKit.Ground(bounciness: 0f);
        var ball = PhysicsKit.Ball(new Vector3(0f, 0.2f, 0f), bounciness: 0f);
        kit.Seconds(1);
        Assert.InRange(ball.Node.Position.Y, 0.095f, 0.12f);

        ball.GetComponent<SphereCollider>()!.Radius = 0.5f;
        kit.Seconds(1);
        // A resting ball's centre lies one radius above the ground, so it must rise to about 0.5.
        // The larger sphere starts out overlapping the ground and has to be pushed up by the
        // solver.
        Assert.InRange(ball.Node.Position.Y, 0.485f, 0.51f);
    }
}
