using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Physics;

/// <summary>A fast ball shot at thin things must never end up behind them.</summary>
// The physics library numbers bodies across all worlds of the process, and the solver's order
// follows those numbers: beside other tests' worlds the table would not play the same twice.
[Collection(GameProcesses.Name)]
public class TunnellingTests
{
    public enum Target { BoxPost, CapsulePost, Net, NetFromBehind, KinematicPlayer, DynamicPlayer }

    private static readonly float[] Speeds = [20f, 25f, 30f, 35f, 40f];
    private static readonly float[] Angles = [0f, 15f, 30f, 45f];

    public static TheoryData<Target, float> Cases()
    {
        var data = new TheoryData<Target, float>();
        foreach (var t in Enum.GetValues<Target>())
        {
            data.Add(t, 0.11f);
            data.Add(t, 0.16f);
        }

        return data;
    }

    /// <summary>
    /// Builds the target with its face plane through z = 0 and shoots the ball at it from 1 m away
    /// (from −z, or from +z for the net's back). Returns the ball's final depth past the target's
    /// middle, measured along the shot's side: positive means it went through.
    /// </summary>
    private static float Shoot(Target target, float radius, float speed, float angleDegrees, CollisionDetectionMode mode)
    {
        using var kit = new PhysicsKit();
        kit.World.Gravity = Vector3.Zero;
        float side = target == Target.NetFromBehind ? -1f : 1f;
        SceneObject? mover = null;
        Vector3 aim = new(0f, 1f, 0f);
        float a = angleDegrees * MathF.PI / 180f;
        var direction = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a) * side);
        switch (target)
        {
            case Target.BoxPost:
                PhysicsKit.Box(new Vector3(0f, 1.22f, 0f), new Vector3(0.12f, 2.44f, 0.12f), "Post");
                break;
            case Target.CapsulePost:
                var post = new SceneObject("Post") { Tag = "Post" };
                post.Node.Position = new Vector3(0f, 1.22f, 0f);
                var cap = post.AddComponent<CapsuleCollider>();
                cap.Radius = 0.06f;
                cap.Height = 2.44f;
                break;
            case Target.Net:
            case Target.NetFromBehind:
                PhysicsKit.Net(z: 0f);
                aim = new Vector3(0.05f, 1.03f, 0f);
                break;
            case Target.KinematicPlayer:
            case Target.DynamicPlayer:
                mover = new SceneObject("Player") { Tag = "Player" };
                mover.Node.Position = new Vector3(0f, 1f, 0f);
                var body = mover.AddComponent<CapsuleCollider>();
                body.Radius = 0.15f;
                body.Height = 1.8f;
                var rb = mover.AddComponent<Rigidbody>();
                rb.Mass = 75f;
                rb.FreezeRotation = true;
                if (target == Target.KinematicPlayer)
                {
                    rb.IsKinematic = true;
                    // Running at the ball along its line, so the meeting is head-on and faster.
                    mover.AddComponent<Walker>().Velocity = -4f * direction;
                }

                break;
        }

        var ball = PhysicsKit.Ball(aim - direction * 1f, radius, bounciness: 0.5f);
        var ballBody = ball.GetComponent<Rigidbody>()!;
        ballBody.CollisionDetection = mode;
        ballBody.Velocity = direction * speed;

        kit.Seconds(0.25);
        float middle = mover?.Node.Position.Z ?? 0f;
        return (ball.Node.Position.Z - middle) * side;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ContinuousBallNeverEndsUpOnTheFarSide(Target target, float radius)
    {
        var through = new List<string>();
        foreach (float speed in Speeds)
        {
            foreach (float angle in Angles)
            {
                float depth = Shoot(target, radius, speed, angle, CollisionDetectionMode.Continuous);
                if (depth > 0f) through.Add($"{speed} m/s at {angle}°: {depth:F3} m past");
            }
        }

        Assert.True(through.Count == 0, string.Join("; ", through));
    }

    [Theory]
    [InlineData(40f, 0f, false)]
    [InlineData(40f, 45f, false)]
    [InlineData(40f, 45f, true)]
    [InlineData(80f, 30f, true)]
    public void WithoutSubStepsABallStillNeverEndsBehindANet(float speed, float angleDegrees, bool fromBehind)
    {
        // One step a frame: the ball moves more than its own width per step, so only the check of
        // where its centre went keeps it on its side.
        using var kit = new PhysicsKit();
        kit.World.Gravity = Vector3.Zero;
        kit.World.MaxSubsteps = 1;
        PhysicsKit.Net(z: 0f);
        float side = fromBehind ? -1f : 1f;
        float a = angleDegrees * MathF.PI / 180f;
        var direction = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a) * side);
        var ball = PhysicsKit.Ball(new Vector3(0.05f, 1.03f, 0f) - direction, 0.11f, bounciness: 0.5f);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        rb.Velocity = direction * speed;

        kit.Seconds(0.25);

        // Where it ends up moving depends on how the solver took the triangles it met; where it
        // ends up does not.
        Assert.True(ball.Node.Position.Z * side < 0f, $"the ball ended {ball.Node.Position.Z * side:F3} m behind the net");
    }

    [Fact]
    public void AOneSidedSheetStillLetsABallThroughFromBehind()
    {
        using var kit = new PhysicsKit();
        kit.World.Gravity = Vector3.Zero;
        PhysicsKit.Net(z: 0f, doubleSided: false);
        // Its faces look toward −z: from +z the ball meets their backs and goes on.
        var ball = PhysicsKit.Ball(new Vector3(0.05f, 1.03f, 1f), 0.11f, bounciness: 0.5f);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        rb.Velocity = new Vector3(0f, 0f, -30f);

        kit.Seconds(0.25);

        Assert.True(ball.Node.Position.Z < -1f);
    }

    [Fact]
    public void DiscreteBallDoesPassThroughAThinPostSoTheTableAboveCanFail()
    {
        int through = 0;
        foreach (float speed in Speeds)
        {
            foreach (float angle in Angles)
            {
                if (Shoot(Target.BoxPost, 0.11f, speed, angle, CollisionDetectionMode.Discrete) > 0f) through++;
            }
        }

        Assert.True(through > 0);
    }

    [Fact]
    public void ContinuousBallStillBouncesOffThePost()
    {
        // Speculative contacts would stop the ball dead; sub-steps keep the rebound.
        using var kit = new PhysicsKit();
        kit.World.Gravity = Vector3.Zero;
        PhysicsKit.Box(new Vector3(0f, 1.22f, 0f), new Vector3(0.12f, 2.44f, 0.12f), "Post", bounciness: 0.5f);
        var ball = PhysicsKit.Ball(new Vector3(0f, 1f, -1f), bounciness: 0.5f);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(0f, 0f, 30f);

        kit.Seconds(0.25);

        Assert.InRange(-rb.Velocity.Z, 0.4f * 30f, 0.6f * 30f);
        Assert.True(kit.World.LastSubstepCount >= 1);
    }

    [Fact]
    public void SubStepsAreTakenOnlyNearSomething()
    {
        using var kit = new PhysicsKit();
        kit.World.Gravity = Vector3.Zero;
        PhysicsKit.Box(new Vector3(0f, 1.22f, 5f), new Vector3(0.12f, 2.44f, 0.12f), "Post");
        var ball = PhysicsKit.Ball(new Vector3(0f, 1f, -5f));
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 30f);

        kit.Frames(1);
        Assert.Equal(1, kit.World.LastSubstepCount);

        // 30 m/s for 8 ms is 0.24 m; half the radius is 0.055 m.
        int most = 0;
        for (int i = 0; i < 30; i++)
        {
            kit.Frames(1);
            most = Math.Max(most, kit.World.LastSubstepCount);
        }

        Assert.Equal(5, most);
    }

    private sealed class Walker : Component
    {
        public Vector3 Velocity;

        protected internal override void FixedUpdate() => Node.Position += Velocity * SceneObject.Runtime.Clock.FixedDeltaTime;
    }
}
