/*
 * Checks that turning a world point into a pixel and that pixel back into a ray are inverse
 * operations, first with a bare camera and then against the physics of a real match. The two
 * theories run in a tall and a wide window, so an error in the aspect ratio would show. A separate
 * test fixes the direction of the x axis, since a mirrored image could still pass the round trip.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Rendering;

/// <summary>
/// The window test proves objects are drawn at WorldToScreenPoint; these prove the ray through
/// that pixel comes back to the object, so a ray through the drawn ball hits the ball.
/// </summary>
public sealed class CameraRayTests
{
    public static TheoryData<int, int, Vector3> Points => new()
    {
        { 540, 960, new Vector3(0f, 1f, 0f) },
        { 540, 960, new Vector3(-3f, 0.2f, -10f) },
        { 1280, 720, new Vector3(5f, 2f, 4f) },
        { 1280, 720, new Vector3(-12f, 0f, -15f) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void RayThroughAProjectedPointPassesThroughIt(int width, int height, Vector3 point)
    {
        using var host = new HeadlessHost(width, height);
        var cameraObject = new SceneObject("cam");
        // The camera stands at z = -26 facing the goal, so the listed points, from z = -15 to 4,
        // lie in front of it and can be projected.
        cameraObject.Node.Position = new Vector3(2f, 1.6f, -26f);
        cameraObject.Node.LookAt(new Vector3(0f, 1.2f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;

        var screen = camera.WorldToScreenPoint(point);
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = point - ray.Origin;
        float along = Vector3.Dot(toPoint, ray.Direction);
        // Taking away the part that runs along the ray leaves the perpendicular offset, whose
        // length is the distance by which the ray misses.
        float off = (toPoint - ray.Direction * along).Length();
        // A point behind the camera could lie on the same line with no offset, so the sign is
        // checked too.
        Assert.True(along > 0f);
        Assert.True(off < 1e-3f, $"ray misses the point by {off} m");
    }

    [Fact]
    public void PositiveXIsRightOfCentreForACameraLookingAlongZ()
    {
        using var host = new HeadlessHost();
        var cameraObject = new SceneObject("cam");
        var camera = cameraObject.AddComponent<Camera>();
        // The camera keeps its default pose at the origin, looking along +z. A point at y = 0
        // therefore lands at half the screen height.
        var screen = camera.WorldToScreenPoint(new Vector3(1f, 0f, 5f));
        Assert.True(screen.X > host.Runtime.Screen.Width / 2f);
        Assert.Equal(host.Runtime.Screen.Height / 2f, screen.Y, 2);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void RayThroughTheBallsPixelHitsTheBall(int width, int height)
    {
        using var scene = new MatchScene(width, height);
        var pixel = scene.BallPixel;
        var ray = scene.Camera.ScreenPointToRay(pixel);
        Assert.True(global::Pitchwing.Engine.Physics.Raycast(ray.Origin, ray.Direction, 100f, Layers.DefaultRaycastMask, out var hit));
        // The shot controller sits on the ball's own object, so a keeper, wall or ground collider
        // hit first would fail here.
        Assert.Same(scene.Shoot.SceneObject, hit.SceneObject);
    }
}
