/*
 * Checks where the two match cameras stand, where they look and how wide they see, from the start
 * of a turn through the kick to a change of screen size. Tests place the ball, call reset on the
 * shared CameraManager and compare the cameras with positions worked out from the line between the
 * ball and the goal at the origin. A kick starts a glide of the main camera, which runs on the
 * game clock, so the glide tests step the host and sample the camera on the way. Those that need
 * the glide undisturbed build their scene through Unpaced.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Presentation;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Presentation;

public sealed class CameraManagerTests
{
    [Theory]
    [InlineData(0f, -20f)]
    [InlineData(-12f, -18f)]
    [InlineData(15f, -30f)]
    public void ResetStandsTheCameraFiveMetresBehindTheBallFacingTheGoal(float x, float z)
    {
        using var scene = new MatchScene();
        scene.Shoot.reset(x, z);
        var director = CameraManager.share!;
        director.reset();
        var cam = scene.Camera.Node;
        var ball = new Vector2(x, z);
        // The goal is at the origin, so the way to it is the ball's position negated; the vector's
        // Y holds world z. A ball at (0, -20) gives (0, 1), which puts the main camera at z = -25
        // and the back camera at z = 10.
        var toGoal = -Vector2.Normalize(ball);
        var expected = ball - toGoal * 5f;
        Assert.Equal(expected.X, cam.Position.X, 3);
        Assert.Equal(expected.Y, cam.Position.Z, 3);
        Assert.Equal(1.7f, cam.Position.Y, 3);
        var angles = cam.EulerAngles;
        Assert.Equal(6f, angles.X, 2);
        var back = director._cameraBack!.Node.Position;
        Assert.Equal(toGoal.X * 10f, back.X, 3);
        Assert.Equal(toGoal.Y * 10f, back.Z, 3);
    }

    [Fact]
    public void BallAtTheOriginGivesYawZero()
    {
        using var scene = new MatchScene();
        scene.Shoot._ballParent!.LocalRotation = Quaternion.Identity;
        // A ball on the origin has no direction towards the goal, and normalising its zero offset
        // would give NaN. The expected places are those of a heading straight along +z.
        scene.Shoot.Node.Position = Vector3.Zero;
        CameraManager.share!.reset();
        Assert.True(Vector3.Distance(new Vector3(0f, 1.7f, -5f), scene.Camera.Node.Position) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 10f), CameraManager.share._cameraBack!.Node.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(540, 960, 40f)]
    [InlineData(1280, 720, 30f)]
    [InlineData(800, 800, 30f)]
    public void FieldOfViewFollowsTheOrientation(int width, int height, float fov)
    {
        // The square case pins the tie: with width equal to height the cameras take the 30 degrees
        // of the wide screen.
        using var scene = new MatchScene(width, height);
        Assert.Equal(fov, scene.Camera.FieldOfView);
        Assert.Equal(fov, CameraManager.share!._cameraBack!.GetComponent<Camera>()!.FieldOfView);
    }

    [Fact]
    public void KickGlidesTheCameraUpAndForwardOnceUntilTheNextReset()
    {
        using var scene = new MatchScene();
        var director = CameraManager.share!;
        var startY = scene.Camera.Node.Position.Y;
        Assert.True(scene.Kick(0f, 160f) >= 0);
        Assert.True(director._isCameraMoving);
        var look = scene.Camera.SceneObject.GetComponent<SmoothLookAt>()!;
        Assert.Same(scene.Shoot.SceneObject, look.target);
        var tween = director._tweenCamera;
        // A second call during the glide must keep the running tween; a new one would start the
        // movement over from the current place.
        director.MoveCameraWhenShoot();
        Assert.Same(tween, director._tweenCamera);
        scene.Host.StepSeconds(1.0);
        Assert.True(scene.Camera.Node.Position.Y > startY + 0.5f);

        director.reset();
        Assert.False(director._isCameraMoving);
        Assert.Null(look.target);
        Assert.Equal(1.7f, scene.Camera.Node.Position.Y, 3);
        // Time has to pass here: a tween that outlived the reset would lift the camera again,
        // which the height check just after the reset could not show.
        scene.Host.StepSeconds(0.5);
        Assert.Equal(1.7f, scene.Camera.Node.Position.Y, 3);
    }

    [Fact]
    public void BackViewMakesKeeperAndNetSeeThroughAndTwiceIsLikeOnce()
    {
        using var scene = new MatchScene();
        var views = SwitchCamera.share!;
        views.IsFront = false;
        // Set twice on purpose: a setter that scaled the alpha on each call would leave 0.4 × 0.4
        // = 0.16.
        views.IsFront = false;
        Assert.Equal(0.4f, views._matNetGoal!.Color.A, 4);
        Assert.Equal(0.4f, views._matGK3!.Color.A, 4);
        Assert.Equal("Transparent/Diffuse", views._matGK3.Shader);
        Assert.True(views._cameraBack!.ActiveSelf);
        Assert.False(views._cameraFront!.ActiveSelf);
        views.IsFront = true;
        Assert.Equal(1f, views._matGK3.Color.A, 4);
        Assert.Equal("Diffuse", views._matGK3.Shader);
        Assert.True(views._cameraFront.ActiveSelf);
    }

    /// <summary>The match with the camera's glide left alone: no slowed shots, no turn reset coming.</summary>
    private static MatchScene Unpaced(int width = 540, int height = 960)
    {
        var scene = new MatchScene(width, height);
        SlowMotion.share!._mode = "Never";
        // A reset puts the camera back behind the ball and ends the glide, so it is pushed well
        // past the three seconds and a bit that the glide test watches.
        SceneObject.FindObjectOfType<AutoResetAfterShootFinish>()!.resetAfter = 60f;
        return scene;
    }

    [Theory]
    [InlineData(0f, -20f)]
    [InlineData(-12f, -18f)]
    [InlineData(14f, -28f)]
    public void TheGlideRunsThreeSecondsInAStraightLineToAPointAboveTheBallsLine(float x, float z)
    {
        using var scene = Unpaced();
        scene.Shoot.reset(x, z);
        CameraManager.share!.reset();
        scene.Host.Step();
        var cam = scene.Camera.Node;
        Vector3 ballAtKick = default, camAtKick = default;
        float kickedAt = 0f;
        // Start place and time are read inside the event, so they belong to the kick itself and
        // not to the moment when Kick returns.
        Action onKick = () =>
        {
            ballAtKick = scene.Shoot.Node.Position;
            camAtKick = cam.Position;
            kickedAt = scene.Runtime.Clock.Time;
        };
        Pitchwing.Shot.Shoot.EventShoot += onKick;
        Assert.True(scene.Kick(0f, 160f) >= 0);

        // The glide ends at height 5 over a point 80% of the ball's distance from the goal: a ball
        // kicked from (0, -20) gives (0, 5, -16).
        var end = new Vector3(ballAtKick.X * 0.8f, 5f, ballAtKick.Z * 0.8f);
        var path = end - camAtKick;
        while (scene.Runtime.Clock.Time - kickedAt < 1.5f - 1e-4f) scene.Host.Step();
        var offset = cam.Position - camAtKick;
        // Projects the camera's offset onto the path: 0 is the start, 1 the end. What remains
        // after taking that share of the path away is the sideways drift checked below.
        float along = Vector3.Dot(offset, path) / path.LengthSquared();
        // Half the time must give half the way. At 60 steps a second the glide has 180 steps, so
        // the sample may be two steps off: about 0.489 to 0.511.
        Assert.InRange(along, 0.5f - 2f / 180f, 0.5f + 2f / 180f);
        Assert.True((offset - path * along).Length() < 1e-3f, "the glide keeps to a straight line");

        while (scene.Runtime.Clock.Time - kickedAt < 3f + 2f / 60f) scene.Host.Step();
        // Two frames of slack let the last step of the glide land; the 30 frames after it show
        // that the camera then stays there.
        Assert.True(Vector3.Distance(end, cam.Position) < 1e-3f, $"camera at {cam.Position}, expected {end}");
        scene.Host.StepFrames(30);
        Assert.True(Vector3.Distance(end, cam.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(0f, -20f)]
    [InlineData(-12f, -18f)]
    [InlineData(15f, -30f)]
    [InlineData(-15f, -16.5f)]
    public void AtTurnStartTheMainCameraFacesTheGoalTiltedDownAndTheBackCameraFacesTheBall(float x, float z)
    {
        using var scene = new MatchScene();
        scene.Shoot.reset(x, z);
        var director = CameraManager.share!;
        director.reset();
        var ball = scene.Shoot.Node.Position;
        var toGoal = Vector3.Normalize(new Vector3(-ball.X, 0f, -ball.Z));
        float tilt = 6f * MathF.PI / 180f;
        // The level heading tipped down by 6 degrees: about 0.995 of it forward and 0.105
        // downward. A dot product above 0.99999 allows an error of roughly a quarter of a degree.
        var expected = toGoal * MathF.Cos(tilt) - Vector3.UnitY * MathF.Sin(tilt);
        Assert.True(Vector3.Dot(expected, scene.Camera.Node.Forward) > 0.99999f, $"main camera looks along {scene.Camera.Node.Forward}, expected {expected}");

        var back = director._cameraBack!.Node;
        var toBall = Vector3.Normalize(ball - back.Position);
        Assert.True(Vector3.Dot(toBall, back.Forward) > 0.99999f, $"back camera looks along {back.Forward}, expected {toBall}");
        // The forward vector says nothing about roll, so a camera lying on its side would pass the
        // check above.
        Assert.True(Vector3.Dot(back.Up, Vector3.UnitY) > 0.9f, "the back camera stands upright");
    }

    [Fact]
    public void TurningTheScreenMidFlightSwitchesTheFieldOfViewAndReplacesTheCamerasAtOnce()
    {
        using var scene = Unpaced();
        var director = CameraManager.share!;
        var back = director._cameraBack!.GetComponent<Camera>()!;
        Assert.True(scene.Kick(0f, 160f) >= 0);
        scene.Host.StepFrames(20);
        Assert.True(director._isCameraMoving);
        // The camera must have left its resting height of 1.7 first, or its return after the
        // resize would prove nothing.
        Assert.True(scene.Camera.Node.Position.Y > 1.8f);

        // The scene starts in portrait. The first size turns it, the square one changes the size
        // but not the orientation, and the last turns it back.
        var sizes = new (int Width, int Height, float Fov, bool Portrait)[] { (1280, 720, 30f, false), (800, 800, 30f, false), (540, 960, 40f, true) };
        foreach (var (width, height, fov, portrait) in sizes)
        {
            scene.Host.Resize(width, height);
            scene.Host.Step();
            Assert.Equal(fov, scene.Camera.FieldOfView);
            Assert.Equal(fov, back.FieldOfView);
            Assert.Equal(portrait, director.isPortrait);
            Assert.False(director._isCameraMoving);
            Assert.Null(scene.Camera.SceneObject.GetComponent<SmoothLookAt>()!.target);
            // Back behind the ball where it is now, at the resting height, and the glide is gone.
            var ball = scene.Shoot.Node.Position;
            var toGoal = Vector2.Normalize(new Vector2(-ball.X, -ball.Z));
            var cam = scene.Camera.Node.Position;
            Assert.Equal(1.7f, cam.Y, 3);
            Assert.Equal(ball.X - toGoal.X * 5f, cam.X, 2);
            Assert.Equal(ball.Z - toGoal.Y * 5f, cam.Z, 2);
        }

        var still = scene.Camera.Node.Position;
        scene.Host.StepFrames(30);
        // Compared exactly: with no tween and no look target left, nothing may move the camera
        // even slightly.
        Assert.Equal(still, scene.Camera.Node.Position);
    }
}
