/*
 * Drops balls and bodies onto surfaces and checks which contact and trigger callbacks each side
 * hears, what data they carry and where the motion ends. The usual path is to build a scene with
 * PhysicsKit, attach ContactLog components, step simulated time and then read the logs and node
 * positions. Logs go on before the first touch, because Enter comes once per touch and a late
 * listener would miss it. Where a collider is destroyed or switched off, a raycast tells whether
 * the world still holds it.
 */
using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Throws from its first contact callback, to show that a failing handler stops neither the
    /// other handlers nor the stepping.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void BallDroppedOnWallBothSidesHearEnterWithTagPointAndNormalThenExitWhenItBounces()
    {
        using var kit = new PhysicsKit();
        // The box is 1 m high and centred at y = -0.5, so its top face lies at y = 0 and contact
        // heights can be compared with zero.
        var wall = PhysicsKit.Box(new Vector3(0f, -0.5f, 0f), new Vector3(2f, 1f, 2f), "Wall", bounciness: 0.8f);
        var ball = PhysicsKit.Ball(new Vector3(0.3f, 1f, -0.2f), bounciness: 0.8f);
        var ballLog = ball.AddComponent<ContactLog>();
        var wallLog = wall.AddComponent<ContactLog>();

        // The 0.89 m fall takes about 0.43 s, so 0.6 s covers the impact and the start of the
        // rebound. Leaving at roughly 0.8 × 4.2 = 3.4 m/s, the ball needs about 0.7 s more to come
        // down, so it is still in the air when the log is read.
        kit.Seconds(0.6);

        var enter = ballLog.First("Enter");
        Assert.Equal("Wall", enter.OtherTag);
        Assert.Same(wall, enter.OtherObject);
        // The wall has a collider but no Rigidbody, so the ball's side of the report carries null
        // here while the wall's side carries the ball's body.
        Assert.Null(enter.OtherRigidbody);
        Assert.NotEmpty(enter.Points);
        foreach (var p in enter.Points)
        {
            Assert.InRange(p.Point.Y, -0.02f, 0.02f);
            // The ball falls straight down from x = 0.3, so the contact lies within 5 cm of that
            // in world space. A point given in local space would fail here.
            Assert.InRange(p.Point.X, 0.25f, 0.35f);
            Assert.True(p.Normal.Y > 0.99f, $"ball's normal {p.Normal} should point up, away from the wall");
        }

        // Impact speed from a 0.89 m fall is about 4.2 m/s, downward relative to the wall.
        Assert.InRange(enter.RelativeVelocity.Y, -4.6f, -3.8f);

        var wallEnter = wallLog.First("Enter");
        Assert.Same(ball, wallEnter.OtherObject);
        Assert.Equal("Ball", wallEnter.OtherTag);
        Assert.Same(ball.GetComponent<Rigidbody>(), wallEnter.OtherRigidbody);
        // Each side gets the contact from its own viewpoint: normal and relative velocity change
        // sign between the two reports, so the ball sees +Y and about -4.2 m/s, the wall -Y and
        // about +4.2 m/s.
        Assert.All(wallEnter.Points, p => Assert.True(p.Normal.Y < -0.99f, $"wall's normal {p.Normal} should point down"));
        Assert.InRange(wallEnter.RelativeVelocity.Y, 3.8f, 4.6f);

        // It bounced off: an exit after the enter, on both sides, with the ball above the wall again.
        int firstExit = ballLog.Entries.FindIndex(e => e.Kind == "Exit");
        // FindIndex gives -1 when nothing matches. The Enter index is at least 0 by now, so a
        // missing Exit fails this comparison too, before the index is used below.
        Assert.True(firstExit > ballLog.Entries.FindIndex(e => e.Kind == "Enter"));
        Assert.Equal("Wall", ballLog.Entries[firstExit].OtherTag);
        Assert.Contains(wallLog.Entries, e => e.Kind == "Exit" && e.OtherObject == ball);
        Assert.Equal(ballLog.Count("Enter"), wallLog.Count("Enter"));
    }

    [Fact]
    public void BallRestingOnGroundGetsStayEveryStepAndNoExit()
    {
        using var kit = new PhysicsKit();
        PhysicsKit.Ground(bounciness: 0f);
        // With a radius of 0.11 the ball starts 1 mm above the ground, so it touches almost at
        // once and with hardly any speed.
        var ball = PhysicsKit.Ball(new Vector3(0f, 0.111f, 0f), bounciness: 0f);
        var log = ball.AddComponent<ContactLog>();

        kit.Frames(30);

        // A resting contact that flickered would log further Enter and Exit pairs, so the exact
        // counts check that the touch is held as one.
        Assert.Equal(1, log.Count("Enter"));
        Assert.Equal(0, log.Count("Exit"));
        Assert.True(log.Count("Stay") >= 25, $"{log.Count("Stay")} stays");
        var stay = log.Entries.Last(e => e.Kind == "Stay");
        Assert.Equal("Ground", stay.OtherTag);
        Assert.InRange(stay.RelativeVelocity.Length(), 0f, 0.05f);
        Assert.All(stay.Points, p => Assert.InRange(p.Separation, -0.011f, 0.011f));

        // Holding the ball up takes m·g·dt per step.
        Assert.InRange(stay.Impulse.Y, 0.5f * 0.43f * 9.81f * PhysicsKit.Dt, 1.5f * 0.43f * 9.81f * PhysicsKit.Dt);
    }

    [Fact]
    public void ThrowingHandlerIsLoggedOthersStillCalledAndTheSimulationGoesOn()
    {
        var sink = new MemoryLogSink();
        // The kit is declared inside this block, so it is disposed before the listener is, and
        // errors logged while it steps or shuts down still reach the sink.
        using (Log.Listen(sink))
        {
            using var kit = new PhysicsKit();
            PhysicsKit.Ground(bounciness: 0f);
            var ball = PhysicsKit.Ball(new Vector3(0f, 0.5f, 0f), bounciness: 0f);
            // Thrower is added ahead of the log, so a dispatch in component order meets the
            // exception first. The single Enter in the log then shows that the throw did not cut
            // the round short.
            ball.AddComponent<Thrower>();
            var log = ball.AddComponent<ContactLog>();

            kit.Seconds(1);

            Assert.True(sink.Contains(LogLevel.Error, "OnCollisionEnter"));
            Assert.True(sink.Contains(LogLevel.Error, "boom"));
            Assert.Equal(1, log.Count("Enter"));
            // The ball must come to rest with its centre near its radius of 0.11, which it can do
            // only if stepping went on after the exception.
            Assert.InRange(ball.Node.Position.Y, 0.095f, 0.12f);
        }
    }

    [Fact]
    public void ChildColliderReportsToItsObjectAndToTheRigidbodyObjectOthersSeeTheBodyObject()
    {
        using var kit = new PhysicsKit();
        var ground = PhysicsKit.Ground(bounciness: 0f);
        var groundLog = ground.AddComponent<ContactLog>();

        var player = new SceneObject("Player") { Tag = "Player" };
        player.Node.Position = new Vector3(0f, 1f, 0f);
        var body = player.AddComponent<Rigidbody>();
        body.Mass = 70f;
        // The body stands on one small sphere, so without this it could topple and the foot would
        // no longer hang straight below the player.
        body.FreezeRotation = true;
        var bodyLog = player.AddComponent<ContactLog>();

        var foot = new SceneObject("Foot") { Tag = "Foot" };
        // The foot takes its placement from the parent, and the next line puts it 0.5 m below:
        // world y = 1 - 0.5 = 0.5, with the sphere's underside at 0.4.
        foot.Node.SetParent(player.Node, keepWorldPlacement: false);
        foot.Node.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var footCollider = foot.AddComponent<SphereCollider>();
        footCollider.Radius = 0.1f;
        var footLog = foot.AddComponent<ContactLog>();

        kit.Seconds(1);

        // The collider sits on the child, yet the body it belongs to is the one found on the
        // parent. Both objects then hear one Enter for the same touch.
        Assert.Same(body, footCollider.AttachedRigidbody);
        Assert.Equal(1, footLog.Count("Enter"));
        Assert.Equal(1, bodyLog.Count("Enter"));
        var seenByGround = groundLog.First("Enter");
        // The other side is told of the object that owns the body, not the child that was hit. The
        // exact collider is still available, so a handler can tell a foot from the rest of the
        // player.
        Assert.Same(player, seenByGround.OtherObject);
        Assert.Same(footCollider, seenByGround.OtherCollider);

        // The foot rests on the ground: the body hangs 0.6 m above it, the child node moved with it.
        Assert.InRange(player.Node.Position.Y, 0.58f, 0.61f);
        Assert.InRange(foot.Node.Position.Y, 0.08f, 0.11f);
    }

    [Fact]
    public void DestroyedWallLeavesTheWorldBallFallsAndHearsExit()
    {
        using var kit = new PhysicsKit();
        var wall = PhysicsKit.Box(new Vector3(0f, -0.5f, 0f), new Vector3(2f, 1f, 2f), "Wall", bounciness: 0f);
        var ball = PhysicsKit.Ball(new Vector3(0f, 0.111f, 0f), bounciness: 0f);
        var log = ball.AddComponent<ContactLog>();
        kit.Frames(20);
        Assert.Equal(0, log.Count("Exit"));

        SceneObject.Destroy(wall);
        kit.Frames(30);

        Assert.Equal(1, log.Count("Exit"));
        Assert.True(ball.Node.Position.Y < -0.2f, $"ball at {ball.Node.Position}");
        // The ray runs down at x = z = 0.5, inside the wall's 1 m half-width but well clear of the
        // ball at the centre, so a hit could come only from a wall left in the world.
        Assert.False(kit.World.Raycast(new Vector3(0.5f, 2f, 0.5f), -Vector3.UnitY, 10f, Layers.Everything, out _));
    }

    [Fact]
    public void DeactivatedWallStopsCollidingAndCollidesAgainWhenActivated()
    {
        using var kit = new PhysicsKit();
        var wall = PhysicsKit.Box(new Vector3(0f, -0.5f, 0f), new Vector3(2f, 1f, 2f), "Wall", bounciness: 0f);
        var ball = PhysicsKit.Ball(new Vector3(0f, 0.111f, 0f), bounciness: 0f);
        var rb = ball.GetComponent<Rigidbody>()!;
        kit.Frames(10);

        wall.SetActive(false);
        kit.Frames(10);
        // A ball still held up would sit near 0.11, so anything under 0.1 means it has begun to
        // sink through the inactive wall.
        Assert.True(ball.Node.Position.Y < 0.1f, $"ball at {ball.Node.Position}");
        Assert.False(kit.World.Raycast(new Vector3(0.5f, 2f, 0.5f), -Vector3.UnitY, 10f, Layers.Everything, out _));

        // Lifts the ball clear of the wall's volume and clears its fall speed before the wall
        // returns, so the last check sees an ordinary drop and not a ball caught inside the box.
        ball.Node.Position = new Vector3(0f, 0.5f, 0f);
        rb.Velocity = Vector3.Zero;
        wall.SetActive(true);
        kit.Seconds(1);
        Assert.InRange(ball.Node.Position.Y, 0.095f, 0.12f);
    }

    [Fact]
    public void DisabledColliderComponentOnlyIsLeftOut()
    {
        using var kit = new PhysicsKit();
        var wall = PhysicsKit.Box(new Vector3(0f, -0.5f, 0f), new Vector3(2f, 1f, 2f), "Wall");
        Assert.True(kit.World.Raycast(new Vector3(0f, 2f, 0f), -Vector3.UnitY, 10f, Layers.Everything, out _));
        // Only the component is switched off and the object stays active. No step runs between
        // this and the ray, so the query must see the change at once.
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(kit.World.Raycast(new Vector3(0f, 2f, 0f), -Vector3.UnitY, 10f, Layers.Everything, out _));
    }

    [Fact]
    public void TriggerReportsEnterStayExitToBothSidesAndLetsTheBallThrough()
    {
        using var kit = new PhysicsKit();
        PhysicsKit.Ground(bounciness: 0f);
        var zone = PhysicsKit.Box(new Vector3(0f, 1f, 0f), new Vector3(1f, 0.5f, 1f), "GoalZone");
        // A trigger reports overlaps but does not push. The zone spans y = 0.75 to 1.25, right in
        // the path of the ball falling from y = 2.
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = PhysicsKit.Ball(new Vector3(0f, 2f, 0f), bounciness: 0f);
        var ballLog = ball.AddComponent<ContactLog>();

        kit.Seconds(1.5);

        Assert.Equal(1, ballLog.Count("TriggerEnter"));
        Assert.Equal(1, ballLog.Count("TriggerExit"));
        Assert.True(ballLog.Count("TriggerStay") > 0);
        Assert.Equal("GoalZone", ballLog.First("TriggerEnter").OtherTag);
        Assert.Equal(1, zoneLog.Count("TriggerEnter"));
        Assert.Same(ball, zoneLog.First("TriggerEnter").OtherObject);
        Assert.Equal(1, zoneLog.Count("TriggerExit"));
        Assert.DoesNotContain(zoneLog.Entries, e => e.Kind is "Enter" or "Stay" or "Exit");
        // The ball does log a normal Enter when it reaches the ground, so the tag is needed to
        // rule out just the zone.
        Assert.DoesNotContain(ballLog.Entries, e => e.Kind == "Enter" && e.OtherTag == "GoalZone");
        Assert.InRange(ball.Node.Position.Y, 0.095f, 0.12f);

        // Entered once the ball overlapped the zone's bottom at y = 1.25 + 0.11, left below 0.75 − 0.11.
        int enterFrame = ballLog.First("TriggerEnter").Frame, exitFrame = ballLog.First("TriggerExit").Frame;
        Assert.True(exitFrame > enterFrame);
    }

    [Theory]
    [InlineData(PhysicsMaterialCombine.Average, 0.4f, 0.5f)]
    [InlineData(PhysicsMaterialCombine.Minimum, 0.0f, 0.05f)]
    [InlineData(PhysicsMaterialCombine.Multiply, 0.0f, 0.05f)]
    [InlineData(PhysicsMaterialCombine.Maximum, 0.75f, 0.85f)]
    public void BounceUsesTheCombinedMaterialOfThePair(PhysicsMaterialCombine combine, float low, float high)
    {
        using var kit = new PhysicsKit();
        var ground = PhysicsKit.Ground(bounciness: 0f);
        // Only the ground's mode is set and the ball's material keeps its own, so the ground's
        // choice must decide for the pair. With 0 and 0.8 that gives 0.4 for Average, 0 for
        // Minimum and Multiply, and 0.8 for Maximum.
        ground.GetComponent<BoxCollider>()!.Material!.BounceCombine = combine;
        var ball = PhysicsKit.Ball(new Vector3(0f, 1.11f, 0f), bounciness: 0.8f);
        var rb = ball.GetComponent<Rigidbody>()!;
        // Holds the fastest fall and the fastest rise so far. Starting up at 0 makes a dead
        // landing give a ratio of 0, and down is below zero once gravity has acted.
        float down = 0f, up = 0f;
        for (int i = 0; i < 50; i++)
        {
            kit.Frames(1);
            // Velocity is read once per frame, so the true peaks can lie between two readings and
            // the ratio is approximate. A fall at -4.4 and a rise at 1.8 give about 0.41.
            down = MathF.Min(down, rb.Velocity.Y);
            up = MathF.Max(up, rb.Velocity.Y);
        }

        Assert.InRange(up / -down, low, high);
    }

    [Fact]
    public void NetAbsorbsWhilePostBouncesForTheSameBall()
    {
        // Per-pair materials: the ball's own bounciness must not make a dead net lively.
        float Rebound(float surfaceBounce)
        {
            using var kit = new PhysicsKit();
            // Without gravity the ball flies level along z, so its speed on return depends on the
            // bounce alone.
            kit.World.Gravity = Vector3.Zero;
            var target = PhysicsKit.Box(new Vector3(0f, 1f, 1f), new Vector3(2f, 2f, 0.2f), "Target");
            var m = target.GetComponent<BoxCollider>()!.Material!;
            m.Bounciness = surfaceBounce;
            m.BounceCombine = PhysicsMaterialCombine.Multiply;
            var ball = PhysicsKit.Ball(new Vector3(0f, 1f, 0f), bounciness: 0.8f);
            var rb = ball.GetComponent<Rigidbody>()!;
            rb.Velocity = new Vector3(0f, 0f, 10f);
            kit.Seconds(0.5);
            // The ball comes back along -z, so the sign is turned to give the share of the 10 m/s
            // that was kept. Multiply gives 0.8 × 0.1 = 0.08 for the net and 0.8 × 1 = 0.8 for the
            // post.
            return -rb.Velocity.Z / 10f;
        }

        Assert.InRange(Rebound(0.1f), 0.04f, 0.12f);
        Assert.InRange(Rebound(1f), 0.72f, 0.85f);
    }
}
