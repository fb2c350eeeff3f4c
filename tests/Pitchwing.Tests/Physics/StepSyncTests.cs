/*
 * Changes a scene between steps in the ways game code can, runs a frame or a few, and compares the
 * solver's shapes and body poses with the nodes. Limb builds the kinematic body that several tests
 * share, and SolverCentre and SolverSize read the collider's first shape directly. Most tests run
 * some frames first, so that the change lands on a world that has already settled. Expected places
 * are worked out before the next frame runs, since a step may write nodes as well as read them.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Physics;

/// <summary>
/// The step looks only at what moved: colliders whose node moved, bodies that are not idle. Each
/// change game code can make between steps must still reach the solver. The checks read the
/// solver's own state (shape boxes, body poses), never through a query, which would sync first.
/// </summary>
public class StepSyncTests
{
    /// <summary>
    /// Off the origin, so a turn or scale of the bone applied about the wrong point would show up
    /// as a wrong place.
    /// </summary>
    private static readonly Vector3 Start = new(0f, 2f, 0f);

    /// <summary>A kinematic box on a turned, scaled parent, as the keeper's limbs hang off their bones.</summary>
    private static (SceneObject Parent, SceneObject Limb, Rigidbody Body, BoxCollider Box) Limb()
    {
        // The bone has no Rigidbody of its own; the limb's body must pick up the bone's position,
        // turn and scale through the node tree.
        var parent = new SceneObject("Bone");
        parent.Node.Position = Start;
        parent.Node.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        parent.Node.LocalScale = new Vector3(1.3f);
        var limb = new SceneObject("Limb");
        limb.Node.SetParent(parent.Node, keepWorldPlacement: false);
        // An offset from the bone is needed for the turning case: with the limb at the bone's own
        // origin, turning the bone would not move it. The scale makes the offset 1.3 times as long
        // in the world.
        limb.Node.LocalPosition = new Vector3(0.1f, -0.2f, 0.05f);
        var box = limb.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f, 0.4f, 0.2f);
        var body = limb.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        return (parent, limb, body, box);
    }

    /// <summary>
    /// The middle of the world-aligned box is also the centre of a turned box or a sphere, so this
    /// works at any rotation. It needs at least one shape, so it must not be called once a collider
    /// has left the world.
    /// </summary>
    private static Vector3 SolverCentre(Collider c)
    {
        var box = c.Shapes[0].WorldBoundingBox;
        return 0.5f * ((Vector3)box.Min + (Vector3)box.Max);
    }

    /// <summary>
    /// This is the extent along the world axes. It equals the collider's own size for a sphere or
    /// an unturned box; a turned box would measure larger.
    /// </summary>
    private static Vector3 SolverSize(Collider c)
    {
        var box = c.Shapes[0].WorldBoundingBox;
        return (Vector3)box.Max - (Vector3)box.Min;
    }

    /// <summary>
    /// The strings select the case and also label the failure messages. The last one has no case
    /// label of its own and falls to the switch's default, as would a misspelt name.
    /// </summary>
    public static TheoryData<string> KinematicChanges() => new()
    {
        "node moved", "parent moved", "parent turned", "MovePosition", "velocity given", "turned by MoveRotation",
    };

    /// <summary>
    /// The body must first be idle, or the test would not show that a change wakes it. The position
    /// cases set the expected place and share the checks at the end; the velocity and rotation
    /// cases check their own results and return.
    /// </summary>
    [Theory]
    [MemberData(nameof(KinematicChanges))]
    public void AKinematicBodyLeftIdleFollowsWhatGameCodeDoesNext(string change)
    {
        using var kit = new PhysicsKit();
        var (parent, limb, body, box) = Limb();
        kit.Frames(5);
        Assert.True(body.Link!.Idle, "at rest, the body should be left out of the steps");
        var before = body.Position;

        Vector3 expected;
        switch (change)
        {
            case "node moved":
                // The expected place is read back from the node right after the write, before a
                // step could alter it.
                limb.Node.Position += new Vector3(0.2f, 0f, 0f);
                expected = limb.Node.Position;
                break;
            case "parent moved":
                parent.Node.Position += new Vector3(0f, 0f, 0.3f);
                expected = limb.Node.Position;
                break;
            case "parent turned":
                // The turn is put in front, so it is about the world's y axis through the bone's
                // origin; the limb swings round the bone and its own local values do not change.
                parent.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f) * parent.Node.Rotation;
                expected = limb.Node.Position;
                break;
            case "MovePosition":
                // Nothing writes the node here: the request goes to the body, and the final check
                // on the node shows that the result is written back.
                expected = before + new Vector3(0f, 0.25f, 0f);
                body.MovePosition(expected);
                break;
            case "velocity given":
                body.Velocity = new Vector3(1f, 0f, 0f);
                kit.Frames(1);
                // At 1 m/s one frame of Dt covers about Dt metres; half of that is enough to prove
                // that it moved. The next check wants body and node to agree.
                Assert.True(body.Position.X > before.X + 0.5f * PhysicsKit.Dt, $"a kinematic body given a velocity moves: {before} -> {body.Position}");
                Assert.True(Vector3.Distance(body.Position, limb.Node.Position) < 1e-5f, $"node {limb.Node.Position}, body {body.Position}");
                return;
            default:
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f) * body.Rotation;
                body.MoveRotation(turn);
                kit.Frames(2);
                // A quaternion and its negative are the same rotation, so the absolute dot product
                // is compared. A value above 0.9999 means less than about 1.6° between the two.
                Assert.True(MathF.Abs(Quaternion.Dot(turn, body.Rotation)) > 0.9999f, $"{change}: {body.Rotation}, expected {turn}");
                Assert.True(MathF.Abs(Quaternion.Dot(turn, limb.Node.Rotation)) > 0.9999f, $"{change}: node {limb.Node.Rotation}");
                return;
        }

        kit.Frames(2);
        Assert.True(Vector3.Distance(expected, body.Position) < 1e-4f, $"{change}: body at {body.Position}, expected {expected}");
        Assert.True(Vector3.Distance(expected, SolverCentre(box)) < 1e-3f, $"{change}: shape at {SolverCentre(box)}, expected {expected}");
        Assert.True(Vector3.Distance(expected, limb.Node.Position) < 1e-4f, $"{change}: node at {limb.Node.Position}");
    }

    /// <summary>
    /// The opposite of the test above: with no change from game code, the step must not write the
    /// node at all. The comparison is exact, since even a tiny rounding at each step adds up over
    /// time.
    /// </summary>
    [Fact]
    public void AKinematicBodyAtRestLeavesItsNodeExactlyAsItWas()
    {
        using var kit = new PhysicsKit();
        var (_, limb, _, _) = Limb();
        kit.Frames(3);
        var local = limb.Node.LocalPosition;
        var turn = limb.Node.LocalRotation;
        int version = limb.Node.Version;

        kit.Frames(60);

        // Writing the solver's pose back every step rounded the limb's place on its bone a little each time.
        Assert.Equal(version, limb.Node.Version);
        Assert.Equal(local, limb.Node.LocalPosition);
        Assert.Equal(turn, limb.Node.LocalRotation);
    }

    /// <summary>
    /// A sleeping body is not idle by kinematic rest but by the solver's sleep, and a node write
    /// must reach it too. The ball starts at its 0.11 radius above the ground with no bounce, so it
    /// settles soon.
    /// </summary>
    [Fact]
    public void ASleepingBallMovedByCodeIsWhereTheCodePutIt()
    {
        using var kit = new PhysicsKit();
        PhysicsKit.Ground(bounciness: 0f);
        var ball = PhysicsKit.Ball(new Vector3(0f, 0.11f, 0f), bounciness: 0f);
        var body = ball.GetComponent<Rigidbody>()!;
        Assert.True(kit.Host.StepUntil(() => body.IsSleeping, 1200), "the ball should fall asleep on the ground");
        int version = ball.Node.Version;
        kit.Frames(10);
        // Asleep, the ball's node is left alone; the unchanged version also shows that the later
        // move is the only write.
        Assert.Equal(version, ball.Node.Version);

        // The height is again the radius, so the ball rests on the ground at the new spot and
        // neither drops nor gets pushed out.
        var spot = new Vector3(2f, 0.11f, -1f);
        ball.Node.Position = spot;
        kit.Frames(2);

        Assert.True(Vector3.Distance(spot, body.Position) < 1e-3f, $"body at {body.Position}");
        Assert.True(Vector3.Distance(spot, SolverCentre(ball.GetComponent<SphereCollider>()!)) < 1e-3f);
        Assert.True(Vector3.Distance(spot, ball.Node.Position) < 1e-3f, $"node at {ball.Node.Position}");
    }

    /// <summary>
    /// The step writes this node itself, so it must tell its own write from one by game code. The
    /// diameter goes from 0.22 to 0.44, and the speed has to survive the change of shape.
    /// </summary>
    [Fact]
    public void AFlyingBallScaledBetweenStepsGetsTheBiggerShape()
    {
        using var kit = new PhysicsKit();
        kit.World.Gravity = Vector3.Zero;
        var ball = PhysicsKit.Ball(new Vector3(0f, 1f, 0f));
        var body = ball.GetComponent<Rigidbody>()!;
        var sphere = ball.GetComponent<SphereCollider>()!;
        body.Velocity = new Vector3(2f, 0f, 0f);
        kit.Frames(5);
        Assert.InRange(SolverSize(sphere).X, 0.21f, 0.23f);

        // The world writes the ball's pose every step; the scale set after that must still be seen.
        ball.Node.LocalScale = new Vector3(2f);
        kit.Frames(1);
        Assert.InRange(SolverSize(sphere).X, 0.43f, 0.45f);
        Assert.True(body.Velocity.X > 1.9f, $"still flying: {body.Velocity}");
    }

    /// <summary>
    /// The root moves twice, before and after its children, so several changes to the same limb are
    /// pending at once. The body must end at the final combined pose, not at one seen halfway.
    /// </summary>
    [Fact]
    public void ALimbWhoseBonesAllMoveInOneFrameEndsWhereTheLastMovePutIt()
    {
        using var kit = new PhysicsKit();
        var (parent, limb, body, box) = Limb();
        var root = new SceneObject("Root");
        parent.Node.SetParent(root.Node);
        kit.Frames(5);
        Assert.True(body.Link!.Idle);

        // As an animator writes a chain: the root, then the bone, then the limb itself.
        root.Node.Position += new Vector3(0.1f, 0f, 0f);
        parent.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f) * parent.Node.LocalRotation;
        limb.Node.LocalPosition += new Vector3(0f, 0.05f, 0f);
        root.Node.Position += new Vector3(0f, 0f, 0.1f);
        var expected = limb.Node.Position;
        kit.Frames(2);

        Assert.True(Vector3.Distance(expected, body.Position) < 1e-4f, $"body at {body.Position}, expected {expected}");
        Assert.True(Vector3.Distance(expected, SolverCentre(box)) < 1e-3f, $"shape at {SolverCentre(box)}");
    }

    /// <summary>
    /// As above, the last name is handled by the switch's default.
    /// </summary>
    public static TheoryData<string> ColliderChanges() => new()
    {
        "moved", "parent moved", "parent scaled", "resized", "centre moved", "moved then resized in one frame",
    };

    [Theory]
    [MemberData(nameof(ColliderChanges))]
    public void AStaticColliderChangedMidPlayIsSyncedAtTheNextStep(string change)
    {
        using var kit = new PhysicsKit();
        var parent = new SceneObject("Stand");
        parent.Node.Position = new Vector3(1f, 0f, 0f);
        // At world (1, 1, 0) under a stand at (1, 0, 0), the post's local place is (0, 1, 0).
        // Attaching it keeps its world place.
        var post = PhysicsKit.Box(new Vector3(1f, 1f, 0f), new Vector3(0.2f, 2f, 0.2f));
        post.Node.SetParent(parent.Node);
        var box = post.GetComponent<BoxCollider>()!;
        kit.Frames(5);

        // These start as the current values, so each case updates just what it changes, and the
        // part left alone is checked as well.
        Vector3 centre = new(1f, 1f, 0f), size = new(0.2f, 2f, 0.2f);
        switch (change)
        {
            case "moved":
                post.Node.Position = centre = new Vector3(1f, 1f, 3f);
                break;
            case "parent moved":
                parent.Node.Position += new Vector3(0f, 0.5f, 0f);
                centre += new Vector3(0f, 0.5f, 0f);
                break;
            case "parent scaled":
                parent.Node.LocalScale = new Vector3(2f);
                // The stand scales about its own origin: (1, 0, 0) + 2 × (0, 1, 0) = (1, 2, 0),
                // and the post doubles to 0.4 × 4 × 0.4.
                centre = new Vector3(1f, 2f, 0f);
                size *= 2f;
                break;
            case "resized":
                box.Size = size = new Vector3(0.5f, 1f, 0.5f);
                break;
            case "centre moved":
                box.Center = new Vector3(0f, 0.5f, 0f);
                centre += new Vector3(0f, 0.5f, 0f);
                break;
            default:
                // Two kinds of change before one step: handling the new size must not lose the
                // move, nor the other way round.
                post.Node.Position = centre = new Vector3(-1f, 1f, 0f);
                box.Size = size = new Vector3(1f, 1f, 1f);
                break;
        }

        kit.Frames(1);
        Assert.True(Vector3.Distance(centre, SolverCentre(box)) < 1e-3f, $"{change}: centre {SolverCentre(box)}, expected {centre}");
        Assert.True(Vector3.Distance(size, SolverSize(box)) < 1e-3f, $"{change}: size {SolverSize(box)}, expected {size}");
    }

    /// <summary>
    /// Ownership follows the node tree: a collider below a body belongs to it, and one with no body
    /// above it is static. Each SetParent keeps the world place, although the limb is turned and
    /// scaled, so the pad must not jump when it changes hands.
    /// </summary>
    [Fact]
    public void AColliderReparentedOntoABodyBecomesPartOfItAndBackOffIt()
    {
        using var kit = new PhysicsKit();
        var (_, limb, body, _) = Limb();
        var pad = PhysicsKit.Box(new Vector3(3f, 0f, 0f), new Vector3(0.1f, 0.1f, 0.1f));
        var padBox = pad.GetComponent<BoxCollider>()!;
        kit.Frames(5);
        Assert.Null(padBox.AttachedRigidbody);

        pad.Node.SetParent(limb.Node);
        kit.Frames(1);
        Assert.Same(body, padBox.AttachedRigidbody);
        Assert.True(Vector3.Distance(new Vector3(3f, 0f, 0f), SolverCentre(padBox)) < 1e-3f, $"kept its place: {SolverCentre(padBox)}");

        // Carried along when the body's node moves.
        limb.Node.Position += new Vector3(0f, 1f, 0f);
        kit.Frames(2);
        Assert.True(Vector3.Distance(new Vector3(3f, 1f, 0f), SolverCentre(padBox)) < 1e-3f, $"carried: {SolverCentre(padBox)}");

        // It stays at y = 1, where the body carried it, and does not go back to where it was
        // before it was attached.
        pad.Node.SetParent(null);
        kit.Frames(1);
        Assert.Null(padBox.AttachedRigidbody);
        Assert.True(Vector3.Distance(new Vector3(3f, 1f, 0f), SolverCentre(padBox)) < 1e-3f, $"static again: {SolverCentre(padBox)}");
    }

    /// <summary>
    /// Three of these end with no shapes for the box; "disabled" keeps the collider and turns it
    /// static.
    /// </summary>
    public static TheoryData<string> Removals() => new() { "destroyed", "disabled", "deactivated", "collider destroyed" };

    /// <summary>
    /// The move comes just before the removal, so the next step has a change to handle for
    /// something that is already gone. It must do so without logging an error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Removals))]
    public void ABodyRemovedRightAfterItsNodeMovedLeavesTheWorld(string removal)
    {
        using var kit = new PhysicsKit();
        using var log = new LogCapture();
        var (_, limb, body, box) = Limb();
        kit.Frames(5);
        int bodies = kit.World.BodyCount;

        limb.Node.Position += new Vector3(0.5f, 0f, 0f);
        switch (removal)
        {
            case "destroyed": SceneObject.Destroy(limb); break;
            case "disabled": body.Enabled = false; break;
            case "deactivated": limb.SetActive(false); break;
            // Destroys the collider component alone; the limb and its Rigidbody stay.
            default: SceneObject.Destroy(box); break;
        }

        kit.Frames(3);
        Assert.Equal(0, log.Errors);
        if (removal != "disabled")
        {
            Assert.Empty(box.Shapes);
            // Losing its collider does not remove the body, so the count stays. Destroying or
            // deactivating the object takes the body out.
            Assert.Equal(removal == "collider destroyed" ? bodies : bodies - 1, kit.World.BodyCount);
            return;
        }

        // Without its Rigidbody the box stays as a static collider, where its node is now.
        Assert.Null(box.AttachedRigidbody);
        // The count is the same as before, because the static box now takes the place of the
        // kinematic body.
        Assert.Equal(bodies, kit.World.BodyCount);
        Assert.True(Vector3.Distance(limb.Node.Position, SolverCentre(box)) < 1e-3f, $"static at {SolverCentre(box)}, node {limb.Node.Position}");

        // Back on: a body again, placed where its node is.
        body.Enabled = true;
        // Moved straight after the body comes back, before a step has run: the new body must use
        // this later place.
        limb.Node.Position += new Vector3(0f, 0.5f, 0f);
        kit.Frames(2);
        Assert.Same(body, box.AttachedRigidbody);
        Assert.True(Vector3.Distance(limb.Node.Position, body.Position) < 1e-4f, $"body {body.Position}, node {limb.Node.Position}");
        Assert.True(Vector3.Distance(limb.Node.Position, SolverCentre(box)) < 1e-3f);
    }
}
