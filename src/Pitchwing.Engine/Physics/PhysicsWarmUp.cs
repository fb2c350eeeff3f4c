using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pitchwing.Engine;

/// <summary>
/// Runs the physics library's main paths once in a world of its own (a ball dropped on a
/// floor, a box and a ray), so their code is compiled before the first scene steps: the first
/// step of the match otherwise compiles it on the main thread (about 50 ms). For a worker
/// thread while the window opens; it touches nothing shared.
/// </summary>
public static class PhysicsWarmUp
{
    public static void Run()
    {
        try
        {
            Exercise();
        }
        catch (Exception ex)
        {
            // Only time is lost: the first real step compiles what this did not.
            Log.Warning($"physics warm-up failed: {ex.Message}");
        }
    }

    private static void Exercise()
    {
        using var world = new World { Gravity = new JVector(0f, -9.81f, 0f) };
        var floor = world.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        floor.AddShape(new BoxShape(20f, 1f, 20f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        var box = world.CreateRigidBody();
        box.AddShape(new BoxShape(1f, 1f, 1f));
        box.Position = new JVector(2f, 0.6f, 0f);
        var ball = world.CreateRigidBody();
        ball.AddShape(new SphereShape(0.11f));
        ball.Position = new JVector(0f, 0.5f, 0f);
        ball.Velocity = new JVector(3f, 0f, 0f);
        for (int i = 0; i < 30; i++) world.Step(1f / 120f, multiThread: false);
        world.DynamicTree.RayCast(new JVector(0f, 5f, 0f), new JVector(0f, -1f, 0f), null, null, out _, out _, out _);
    }
}
