/*
 * Checks how bodies moved by code rather than by forces act on the rest of the world. Paddle
 * builds a kinematic box with a Pusher, which shifts it in each FixedUpdate either through its
 * node or through MovePosition; some tests leave that velocity at zero and move the node
 * themselves between frames. The engine has to turn such moves into a push on a resting ball, yet
 * limit it when the move is a far jump or a whole frame's worth at once.
 */
using System.Numerics;
using Pitchwing.Engine;
using EnginePhysics = Pitchwing.Engine.Physics;

namespace Pitchwing.Tests.Physics;

public class KinematicTests
{
    private sealed class Pusher : Component
    {
        public Vector3 Velocity;
        public bool UseMovePosition;
        /// <summary>
        /// Has to be set before the first FixedUpdate that uses MovePosition, which goes through
        /// it. Paddle does so before any step runs.
        /// </summary>
        public Rigidbody Body = null!;

        protected internal override void FixedUpdate()
        {
            var step = Velocity * SceneObject.Runtime.Clock.FixedDeltaTime;
            // Both branches add the same step, one asking the body to move and the other moving
            // the node directly, so the theory can demand the same result from the two.
            if (UseMovePosition) Body.MovePosition(Body.Position + step);
            else Node.Position += step;
        }
    }

    private static (SceneObject Paddle, Pusher Pusher) Paddle(Vector3 position, Vector3 velocity, bool useMovePosition)
    {
        var o = new SceneObject("Paddle") { Tag = "Player" };
        o.Node.Position = position;
        // Half sizes are 0.1, 0.3 and 0.5, so a paddle placed at y = 0.3 has its lower edge level
        // with the ground's top.
        o.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.6f, 1f);
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var p = o.AddComponent<Pusher>();
        p.Velocity = velocity;
        p.UseMovePosition = useMovePosition;
        p.Body = rb;
        return (o, p);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KinematicBoxMovedEachFixedUpdatePushesARestingBallItsWay(bool useMovePosition)
    {
        using var kit = new PhysicsKit();
        PhysicsKit.Ground(bounciness: 0f);
        var ball = PhysicsKit.Ball(new Vector3(0f, 0.111f, 0f), bounciness: 0f);
        var ballBody = ball.GetComponent<Rigidbody>()!;
        var ballLog = ball.AddComponent<ContactLog>();
        var (paddle, _) = Paddle(new Vector3(-1f, 0.3f, 0f), new Vector3(3f, 0f, 0f), useMovePosition);
        kit.Frames(10);
        // The paddle's front starts 0.79 m from the ball, about 0.26 s away at 3 m/s, so the ball
        // must still be at rest here. This rules out movement left over from settling.
        Assert.InRange(ballBody.Velocity.Length(), 0f, 0.05f);

        kit.Seconds(0.5);

        Assert.True(ballBody.Velocity.X > 2f, $"ball velocity {ballBody.Velocity}");
        Assert.InRange(MathF.Abs(ballBody.Velocity.Z), 0f, 0.3f);
        // The first 0.1 is the paddle's half width, the second the ball's 0.11 radius less 1 cm of
        // allowed overlap: the ball has to be in front, not run through.
        Assert.True(ball.Node.Position.X > paddle.Node.Position.X + 0.1f + 0.1f, $"ball {ball.Node.Position} paddle {paddle.Node.Position}");
        Assert.Contains(ballLog.Entries, e => e.Kind == "Enter" && e.OtherTag == "Player");

        // The paddle went where the code sent it: 3 m/s for the time stepped.
        float expected = -1f + 3f * kit.Host.Runtime.Clock.FixedTime;
        Assert.InRange(paddle.Node.Position.X, expected - 0.05f, expected + 0.05f);
        // Nothing here sets the body's velocity; it has to follow from the movement, whichever way
        // the paddle was moved.
        Assert.InRange(paddle.GetComponent<Rigidbody>()!.Velocity.X, 2.9f, 3.1f);
    }

    [Fact]
    public void KinematicBodyIgnoresGravityAndForces()
    {
        using var kit = new PhysicsKit();
        var o = new SceneObject("Platform");
        o.Node.Position = new Vector3(0f, 2f, 0f);
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.AddForce(new Vector3(100f, 0f, 0f), ForceMode.Impulse);
        kit.Seconds(1);
        // The comparison is exact, since neither gravity nor the impulse may shift a kinematic
        // body even slightly.
        Assert.Equal(new Vector3(0f, 2f, 0f), o.Node.Position);
    }

    [Fact]
    public void KinematicJumpFarAwayIsPlacedWithoutFlingingWhatItLeft()
    {
        using var kit = new PhysicsKit();
        PhysicsKit.Ground(bounciness: 0f);
        var ball = PhysicsKit.Ball(new Vector3(0f, 0.111f, 0f), bounciness: 0f);
        // The paddle's near face is at -0.22 + 0.1 = -0.12 and the ball's side at -0.11, so they
        // start 1 cm apart.
        var (paddle, pusher) = Paddle(new Vector3(-0.22f, 0.3f, 0f), Vector3.Zero, useMovePosition: false);
        kit.Frames(10);

        // The straight line from -0.22 to 5 runs through the ball. Treated as a sweep, this jump
        // would strike it at great speed, so the body must be placed at its goal instead.
        paddle.Node.Position = new Vector3(5f, 0.3f, 0f);
        kit.Frames(5);

        Assert.InRange(ball.GetComponent<Rigidbody>()!.Velocity.Length(), 0f, 0.1f);
        Assert.True(EnginePhysics.Raycast(new Vector3(5f, 2f, 0f), -Vector3.UnitY, 5f, out var hit));
        Assert.Same(paddle, hit.SceneObject);
        _ = pusher;
    }
    // A limb moved once a frame by its animation, at a low frame rate: the whole frame's move is
    // swept in the frame's first step, which used to hit at several times the limb's real speed.
    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 30.0)]
    [InlineData(1.0 / 15.0)]
    public void AKinematicBodyMovedOnceAFrameNeverHitsFasterThanItsSweepLimit(double frame)
    {
        using var kit = new PhysicsKit();
        kit.Host.FrameDelta = frame;
        PhysicsKit.Ground(bounciness: 0f);
        var ball = PhysicsKit.Ball(new Vector3(0f, 0.111f, 0f), bounciness: 0f);
        var ballBody = ball.GetComponent<Rigidbody>()!;
        var (paddle, pusher) = Paddle(new Vector3(-0.5f, 0.3f, 0f), Vector3.Zero, useMovePosition: false);
        // This test moves the node once per frame, so the component that moves it per fixed step
        // is kept out.
        pusher.Enabled = false;
        kit.Frames(5);

        // 6 m/s of real movement, given as one jump per frame.
        float perFrame = 6f * (float)frame;
        float fastest = 0f;
        for (int i = 0; i < 12; i++)
        {
            paddle.Node.Position += new Vector3(perFrame, 0f, 0f);
            kit.Frames(1);
            // Keeps the peak, because the ball may slow down again before the last frame.
            fastest = MathF.Max(fastest, ballBody.Velocity.Length());
        }

        Assert.True(fastest > 1f, $"the paddle must push the ball (fastest {fastest:F1} m/s)");
        // At most twice the 15 m/s sweep limit, whatever the frame rate.
        Assert.True(fastest <= 30f, $"ball reached {fastest:F1} m/s from a 6 m/s paddle");
        // The body still ends each frame where its node is.
        Assert.InRange(paddle.GetComponent<Rigidbody>()!.Position.X, -0.5f + 12 * perFrame - 1e-3f, -0.5f + 12 * perFrame + 1e-3f);
    }
}
