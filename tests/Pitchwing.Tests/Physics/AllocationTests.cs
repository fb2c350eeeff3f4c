/*
 * Measures that a busy physics scene allocates no managed memory once it has settled. A ball rolls
 * and bounces among ground, post, net and trigger zone while a moving paddle pushes it and casts
 * rays, and a counter on the ball receives the contact calls. The hit and call counts are checked
 * as well, since a scene where nothing happened would also allocate nothing.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Physics;

public class AllocationTests
{
    /// <summary>
    /// Adds to plain fields and reads a contact's normal, so the contact data is really used
    /// without the listener allocating anything itself.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Calls;
        public float Probe;

        protected internal override void OnCollisionEnter(Collision collision) => Calls += collision.ContactCount;

        protected internal override void OnCollisionStay(Collision collision)
        {
            Calls++;
            if (collision.ContactCount > 0) Probe += collision.GetContact(0).Normal.Y;
        }

        protected internal override void OnCollisionExit(Collision collision) => Calls++;

        protected internal override void OnTriggerStay(Collider other) => Calls++;
    }

    private sealed class Driver : Component
    {
        public Rigidbody Ball = null!;
        public int Hits;
        private float _t;

        /// <summary>
        /// Sweeps the paddle between x = -2 and 2 along a sine and pushes the ball along z with a
        /// force that swings between -0.5 and 0.5.
        /// </summary>
        protected internal override void FixedUpdate()
        {
            _t += SceneObject.Runtime.Clock.FixedDeltaTime;
            Node.Position = new Vector3(MathF.Sin(_t) * 2f, 0.3f, 1.5f);
            Ball.AddForce(new Vector3(0f, 0f, MathF.Cos(_t * 3f) * 0.5f));
        }

        protected internal override void Update()
        {
            if (Pitchwing.Engine.Physics.Raycast(new Vector3(0f, 3f, 0f), -Vector3.UnitY, 10f, Layers.DefaultRaycastMask, out var hit)) Hits += hit.Collider is null ? 0 : 1;
        }
    }

    [Fact]
    public void SteadyPlayAllocatesNothingPerFrame()
    {
        using var kit = new PhysicsKit();
        PhysicsKit.Ground(bounciness: 0.3f);
        PhysicsKit.Box(new Vector3(3f, 1.22f, 0f), new Vector3(0.12f, 2.44f, 0.12f), "Post");
        PhysicsKit.Net(z: 6f);
        var zone = PhysicsKit.Box(new Vector3(0f, 0.5f, 0f), new Vector3(8f, 1f, 8f), "Zone");
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var ball = PhysicsKit.Ball(new Vector3(0f, 0.5f, 0f), bounciness: 0.4f);
        var counter = ball.AddComponent<Counter>();
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(4f, 0f, 3f);
        // A zero threshold keeps the ball from falling asleep, which would end the stay calls
        // being measured.
        rb.SleepThreshold = 0f;

        var paddle = new SceneObject("Paddle");
        paddle.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.6f, 0.4f);
        paddle.AddComponent<Rigidbody>().IsKinematic = true;
        var driver = paddle.AddComponent<Driver>();
        driver.Ball = rb;

        // Warm-up frames let one-time costs such as compiling methods and growing buffers fall
        // outside the measurement.
        kit.Frames(120);
        long allocated = SteadyAllocation.Least(() => kit.Frames(240));

        Assert.True(counter.Calls > 100, $"{counter.Calls} contact calls");
        Assert.True(driver.Hits > 0);
        Assert.Equal(0, allocated);
    }
}
