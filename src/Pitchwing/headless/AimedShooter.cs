using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Shot;

namespace Pitchwing.Headless;

/// <summary>
/// Plays a player's swipe through the pointer, aimed at a point of the goal mouth: the first move
/// kicks toward the point, the next ones push straight up for the lift the ball needs to arrive
/// there at the wanted height.
/// </summary>
public sealed class AimedShooter
{
    // Inside the posts and under the bar, with a ball's width to spare.
    public const float MouthHalfWidth = 3.3f, LowestAim = 0.3f, HighestAim = 2.2f;

    private const int LiftFrames = 3;
    private const float Gravity = 9.81f;

    private readonly HeadlessHost _host;
    private readonly ScriptedInput _script;
    private readonly Random _aims;

    public AimedShooter(HeadlessHost host, ScriptedInput script, int seed)
    {
        _host = host;
        _script = script;
        _aims = new Random(seed);
    }

    /// <summary>A seeded point across the mouth: x between the posts, height between the ground and the bar.</summary>
    public Vector2 NextAim() => new(
        (float)(_aims.NextDouble() * 2.0 - 1.0) * MouthHalfWidth,
        LowestAim + (float)_aims.NextDouble() * (HighestAim - LowestAim));

    /// <summary>Swipes from the ball toward (x, 0, 0) so that the ball crosses the line at <paramref name="height"/>; true when it kicked.</summary>
    public bool Kick(float x, float height)
    {
        var shoot = Shoot.share;
        var camera = shoot?._mainCam;
        if (shoot is null || camera is null || !shoot._isShooting || shoot._isShoot) return false;

        var ball = shoot.Node.Position;
        float flight = new Vector2(x - ball.X, -ball.Z).Length() / shoot._zVelocity;
        float lift = (height - ball.Y + 0.5f * Gravity * flight * flight) / flight;
        float liftPixels = lift / shoot.factorUp;

        var from = Pixel(camera, ball);
        var toward = Pixel(camera, new Vector3(x, 0f, 0f)) - from;
        if (toward.LengthSquared() < 1e-6f || toward.Y <= 0f) return false;
        var kick = from + Vector2.Normalize(toward) * (shoot.minDistance + 5f);
        float rest = MathF.Max(liftPixels - (kick.Y - from.Y), 0f);

        _script.Add(new PointerSample(true, from));
        _host.Step();
        _script.Add(new PointerSample(true, kick));
        _host.Step();
        for (int i = 1; i <= LiftFrames && rest > 0f; i++)
        {
            _script.Add(new PointerSample(true, kick + new Vector2(0f, rest * i / LiftFrames)));
            _host.Step();
        }

        _script.Add(new PointerSample(false, kick + new Vector2(0f, rest)));
        return shoot._isShoot;
    }

    private static Vector2 Pixel(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
