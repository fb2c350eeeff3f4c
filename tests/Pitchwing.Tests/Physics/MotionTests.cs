/*
 * Checks how a single body moves under gravity, drag, forces, torque, freezing, sleep and direct
 * node moves, and what happens when it is copied or destroyed. FreeBall supplies the usual body,
 * often without gravity so that one effect can be measured alone, and Pusher applies forces from
 * inside FixedUpdate. Expected values come from the fixed clock or the world's step count rather
 * than from the seconds asked for, because the simulation advances in whole steps.
 */
using System.Numerics;
using Pitchwing.Engine;
using EnginePhysics = Pitchwing.Engine.Physics;

namespace Pitchwing.Tests.Physics;

public class MotionTests
{
    /// <summary>
    /// Returns the body rather than the object, with the kit's defaults of 0.43 kg, 0.11 m radius
    /// and no angular drag, which the inertia sums below rely on.
    /// </summary>
    private static Rigidbody FreeBall(PhysicsKit kit, Vector3 position, bool gravity = true)
    {
        var ball = PhysicsKit.Ball(position);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = gravity;
        return rb;
    }

    [Fact]
    public void WithoutGravityTheBallKeepsItsVelocity()
    {
        using var kit = new PhysicsKit();
        var rb = FreeBall(kit, new Vector3(0f, 5f, 0f), gravity: false);
        var v = new Vector3(3f, 1f, -2f);
        rb.Velocity = v;

        kit.Seconds(1);

        Assert.True(Vector3.Distance(v, rb.Velocity) < 1e-4f, $"velocity {rb.Velocity}");
        // The distance covered depends on the steps actually run, so the prediction takes the
        // fixed clock and not the one second requested.
        float t = kit.Host.Runtime.Clock.FixedTime;
        Assert.True(Vector3.Distance(new Vector3(0f, 5f, 0f) + v * t, rb.Node.Position) < 1e-3f, $"position {rb.Node.Position}");
    }

    [Fact]
    public void GravityPullsDownAtNinePointEightOneAndCanBeChanged()
    {
        using var kit = new PhysicsKit();
        Assert.Equal(new Vector3(0f, -9.81f, 0f), EnginePhysics.Gravity);
        var rb = FreeBall(kit, new Vector3(0f, 10f, 0f));
        kit.Seconds(0.5);
        float t = kit.Host.Runtime.Clock.FixedTime;

        // The solver applies gravity from the step after a body appears: allow one step.
        const float oneStep = 9.81f * PhysicsKit.Dt;
        Assert.InRange(rb.Velocity.Y, -9.81f * t - 0.01f, -9.81f * t + oneStep + 0.01f);
        Assert.InRange(rb.Node.Position.Y, 10f - 0.5f * 9.81f * t * t - 0.05f, 10f - 0.5f * 9.81f * t * t + 0.05f);

        // Changes gravity in a world that is already running. The ball keeps its fall speed, so
        // the later checks compare against the velocity saved here.
        EnginePhysics.Gravity = new Vector3(2f, 0f, 0f);
        var before = rb.Velocity;
        kit.Seconds(0.5);
        float dt = kit.Host.Runtime.Clock.FixedTime - t;
        Assert.InRange(rb.Velocity.X - before.X, 2f * (dt - PhysicsKit.Dt) - 0.01f, 2f * dt + 0.01f);
        // The new gravity has no vertical part, so Y may change by no more than one last step of
        // the old pull.
        Assert.InRange(rb.Velocity.Y - before.Y, -oneStep - 0.01f, 0.01f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void DragShrinksSpeedByOneOverOnePlusDragDtEachStep(float drag)
    {
        using var kit = new PhysicsKit();
        var rb = FreeBall(kit, new Vector3(0f, 5f, 0f), gravity: false);
        rb.Drag = drag;
        rb.Velocity = new Vector3(20f, 0f, 0f);

        kit.Seconds(1);

        long steps = kit.World.StepCount;
        // The factor is applied once per step. With drag 0.5 it is 1 / 1.004, and after 125 steps
        // about 12.1 of the 20 m/s remain; with drag 0 it is 1 and the speed stays.
        float expected = 20f * MathF.Pow(1f / (1f + drag * PhysicsKit.Dt), steps);
        Assert.InRange(rb.Velocity.X, expected * 0.999f, expected * 1.001f);
        // Does not depend on the step count: had no steps run, the check above would still accept
        // 20 m/s, but this one would not.
        if (drag > 0f) Assert.True(rb.Velocity.X < 20f * MathF.Exp(-drag * 0.9f));
    }

    [Fact]
    public void AngularDragSlowsSpin()
    {
        using var kit = new PhysicsKit();
        var rb = FreeBall(kit, new Vector3(0f, 5f, 0f), gravity: false);
        rb.AngularDrag = 1f;
        rb.AngularVelocity = new Vector3(0f, 10f, 0f);
        kit.Seconds(1);
        // Decay at a rate of 1 per second leaves about 10 / e ≈ 3.7 rad/s after one second.
        Assert.InRange(rb.AngularVelocity.Y, 3f, 4.2f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, 0.25f)]          // F·t/m over 0.25 s of steps
    [InlineData(ForceMode.Acceleration, 2f, 0.25f)]   // a·t
    [InlineData(ForceMode.Impulse, 2f, 0f)]           // J/m, once
    [InlineData(ForceMode.VelocityChange, 2f, 0f)]    // Δv, once
    public void AddForceModesChangeVelocityAsNamed(ForceMode mode, float amount, float seconds)
    {
        using var kit = new PhysicsKit();
        var rb = FreeBall(kit, new Vector3(0f, 5f, 0f), gravity: false);
        rb.Mass = 0.5f;
        // Modes that act over time repeat in each FixedUpdate, while those with 0 seconds push
        // once. Body is filled in before the component is added, so the first FixedUpdate can use
        // it.
        var push = new Pusher { Body = rb, Force = new Vector3(amount, 0f, 0f), Mode = mode, Repeat = seconds > 0f };
        rb.SceneObject.AddComponent(push);
        // Gives the one-shot modes a frame in which to act, since their row asks for no further
        // time.
        kit.Frames(1);
        kit.Seconds(seconds);
        long steps = kit.World.StepCount;

        // At 0.5 kg the two mass-dependent modes double the amount: Force adds 2 / 0.5 × 0.008 =
        // 0.032 m/s per step and Impulse gives 4 m/s, while Acceleration and VelocityChange ignore
        // the mass.
        float expected = mode switch
        {
            ForceMode.Force => amount / 0.5f * PhysicsKit.Dt * steps,
            ForceMode.Acceleration => amount * PhysicsKit.Dt * steps,
            ForceMode.Impulse => amount / 0.5f,
            _ => amount,
        };
        Assert.InRange(rb.Velocity.X, expected * 0.98f, expected * 1.02f);
    }

    [Fact]
    public void ImpulseBeforeTheFirstStepIsKept()
    {
        using var kit = new PhysicsKit();
        var rb = FreeBall(kit, new Vector3(0f, 5f, 0f), gravity: false);
        rb.AddForce(new Vector3(0f, 0f, 4.3f), ForceMode.Impulse);
        // An impulse of 4.3 on 0.43 kg is 10 m/s, and it must be readable at once, before a step
        // has run. The frames after it check that entering the world does not lose or double it.
        Assert.Equal(new Vector3(0f, 0f, 10f), rb.Velocity);
        kit.Frames(2);
        Assert.InRange(rb.Velocity.Z, 9.999f, 10.001f);
    }

    [Fact]
    public void TorqueImpulseSpinsASolidBallByJOverTwoFifthsMRSquared()
    {
        using var kit = new PhysicsKit();
        var rb = FreeBall(kit, new Vector3(0f, 5f, 0f), gravity: false);
        // Brings the body into the world first, so that the impulse meets the inertia worked out
        // from the sphere.
        kit.Frames(1);
        rb.AddTorque(new Vector3(0f, 0.01f, 0f), ForceMode.Impulse);
        // About 0.00208 kg·m², so an impulse of 0.01 should give close to 4.8 rad/s.
        float inertia = 0.4f * 0.43f * 0.11f * 0.11f;
        Assert.InRange(rb.AngularVelocity.Y, 0.95f * 0.01f / inertia, 1.05f * 0.01f / inertia);
    }

    [Fact]
    public void CustomInertiaReplacesTheShapes()
    {
        using var kit = new PhysicsKit();
        var rb = FreeBall(kit, new Vector3(0f, 5f, 0f), gravity: false);
        // A hollow ball: two thirds m r².
        float hollow = 2f / 3f * 0.43f * 0.11f * 0.11f;
        rb.InertiaTensor = new Vector3(hollow);

        // Given before the body is in the world: applied with the right inertia at the first step.
        rb.AddTorque(new Vector3(0.01f, 0f, 0f), ForceMode.Impulse);
        kit.Frames(1);
        // The hollow value is about 0.00347, which gives 2.9 rad/s. The solid sphere's 4.8 lies
        // far outside the 1% band, so falling back to the shape's inertia would fail.
        Assert.InRange(rb.AngularVelocity.X, 0.99f * 0.01f / hollow, 1.01f * 0.01f / hollow);
    }

    [Fact]
    public void FreezeRotationKeepsTheBodyFromTurning()
    {
        using var kit = new PhysicsKit();
        var rb = FreeBall(kit, new Vector3(0f, 5f, 0f), gravity: false);
        rb.FreezeRotation = true;
        // VelocityChange would give a free body spin on all three axes, so exact zero and identity
        // show that none of it got through.
        rb.AddTorque(new Vector3(1f, 1f, 1f), ForceMode.VelocityChange);
        kit.Frames(10);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.Equal(Quaternion.Identity, rb.Node.Rotation);
    }

    [Fact]
    public void SpinTurnsTheNode()
    {
        using var kit = new PhysicsKit();
        var rb = FreeBall(kit, new Vector3(0f, 5f, 0f), gravity: false);
        rb.AngularDrag = 0f;
        rb.AngularVelocity = new Vector3(0f, MathF.PI, 0f);
        kit.Seconds(0.5);
        float t = kit.Host.Runtime.Clock.FixedTime;
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * t);
        // A quaternion and its negative stand for the same rotation, hence the absolute value. A
        // dot product above 0.9999 allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rb.Node.Rotation)) > 0.9999f, $"{rb.Node.Rotation} vs {expected}");
    }

    [Fact]
    public void MovingADynamicBodysNodeTeleportsItAndItCarriesOn()
    {
        using var kit = new PhysicsKit();
        var rb = FreeBall(kit, new Vector3(0f, 5f, 0f), gravity: false);
        rb.Velocity = new Vector3(1f, 0f, 0f);
        kit.Frames(5);

        // The move counts as a placement, not as motion: the 1 m/s must survive unchanged, with no
        // speed derived from the 9 m jump.
        rb.Node.Position = new Vector3(10f, 5f, 10f);
        kit.Frames(1);

        Assert.InRange(rb.Node.Position.X, 10f, 10.02f);
        Assert.Equal(10f, rb.Node.Position.Z, 3);
        Assert.InRange(rb.Velocity.X, 0.999f, 1.001f);
    }

    [Fact]
    public void KinematicWithAVelocityCarriesItsNode()
    {
        using var kit = new PhysicsKit();
        var o = new SceneObject("Lift");
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Velocity = new Vector3(0f, 1f, 0f);
        kit.Seconds(1);
        // At 1 m/s from y = 0 the height equals the fixed time in seconds. Gravity has no part in
        // it, as the body is kinematic.
        Assert.InRange(o.Node.Position.Y, kit.Host.Runtime.Clock.FixedTime - 0.01f, kit.Host.Runtime.Clock.FixedTime + 0.01f);
    }

    [Fact]
    public void NodeScaleScalesTheShape()
    {
        using var kit = new PhysicsKit();
        PhysicsKit.Ground(bounciness: 0f);
        var o = new SceneObject("Ball");
        o.Node.Position = new Vector3(0f, 1f, 0f);
        // A scale of 0.22 on a radius of 0.5 gives 0.11, so the ball must come to rest at the same
        // height as the kit's own.
        o.Node.LocalScale = new Vector3(0.22f);
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        o.AddComponent<Rigidbody>();
        kit.Seconds(1.5);
        Assert.InRange(o.Node.Position.Y, 0.095f, 0.12f);
    }

    [Fact]
    public void RestingBallFallsAsleepWakesWhenAskedAndSleepsWhenTold()
    {
        using var kit = new PhysicsKit();
        PhysicsKit.Ground(bounciness: 0f);
        var rb = FreeBall(kit, new Vector3(0f, 0.111f, 0f));
        // The kit's ball has no angular drag. Some is set here so that leftover spin dies away and
        // the body can settle.
        rb.AngularDrag = 1f;
        Assert.True(kit.Host.StepUntil(() => rb.IsSleeping, 300), "never fell asleep");

        rb.WakeUp();
        Assert.False(rb.IsSleeping);
        kit.Frames(1);
        // The wake has to outlast the next frame, or a body lying still would drop off again
        // before a caller could use it.
        Assert.False(rb.IsSleeping);

        rb.Sleep();
        Assert.True(rb.IsSleeping);
        kit.Frames(2);
        Assert.True(rb.IsSleeping);

        // A push wakes it.
        rb.AddForce(new Vector3(1f, 0f, 0f), ForceMode.VelocityChange);
        kit.Frames(5);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Node.Position.X > 0.05f);
    }

    [Fact]
    public void MassMustBePositive()
    {
        using var kit = new PhysicsKit();
        var rb = FreeBall(kit, Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0f);
        // NaN answers false to both < and <=, so a plain test for values at or below zero would
        // let it in; it needs its own rejection.
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = float.NaN);
        // A refused value must leave the earlier mass in place.
        Assert.Equal(0.43f, rb.Mass);
    }

    [Fact]
    public void CopiedBallIsABodyOfItsOwn()
    {
        using var kit = new PhysicsKit();
        PhysicsKit.Ground(bounciness: 0f);
        var ball = PhysicsKit.Ball(new Vector3(0f, 1f, 0f));
        kit.Frames(2);
        var copy = SceneObject.Instantiate(ball);
        // The copy starts where the original is, so it is moved away before the next step;
        // otherwise the two would overlap and push each other.
        copy.Node.Position = new Vector3(2f, 1f, 0f);
        copy.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 1f);
        kit.Seconds(1.5);

        Assert.InRange(ball.Node.Position.X, -0.01f, 0.01f);
        Assert.InRange(ball.Node.Position.Z, -0.01f, 0.01f);
        Assert.InRange(copy.Node.Position.X, 1.99f, 2.01f);
        Assert.True(copy.Node.Position.Z > 0.5f);
        Assert.InRange(copy.Node.Position.Y, 0.095f, 0.12f);
        // Ground, ball and copy: the ground counts although it has no Rigidbody.
        Assert.Equal(3, kit.World.BodyCount);
    }

    [Fact]
    public void DestroyedRigidbodyLeavesItsColliderAsStaticGeometry()
    {
        using var kit = new PhysicsKit();
        var rb = FreeBall(kit, new Vector3(0f, 5f, 0f));
        kit.Frames(5);
        float y = rb.Node.Position.Y;
        // Removes the component only. The object and its collider stay, so the ball must stop at
        // exactly this height and still be hit by a ray, now with no body attached.
        SceneObject.Destroy(rb);
        kit.Frames(10);
        Assert.Equal(y, rb.Node.Position.Y);
        Assert.True(EnginePhysics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 10f, out var hit));
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void ShutDownReleasesTheWorld()
    {
        // Declared without using, because the disposal is itself the step under test.
        var kit = new PhysicsKit();
        PhysicsKit.Ball(Vector3.Zero);
        kit.Frames(1);
        var world = kit.World;
        kit.Dispose();
        Assert.True(world.IsDisposed);
    }

    private sealed class Pusher : Component
    {
        public Rigidbody Body = null!;
        public Vector3 Force;
        public ForceMode Mode;
        public bool Repeat;
        private bool _done;

        protected internal override void FixedUpdate()
        {
            if (_done) return;
            Body.AddForce(Force, Mode);
            // Stops after one push unless Repeat is set, so an impulse is not given again in later
            // steps.
            _done = !Repeat;
        }
    }
}
