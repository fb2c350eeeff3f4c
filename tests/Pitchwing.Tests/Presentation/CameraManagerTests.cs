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
        director.MoveCameraWhenShoot();
        Assert.Same(tween, director._tweenCamera);
        scene.Host.StepSeconds(1.0);
        Assert.True(scene.Camera.Node.Position.Y > startY + 0.5f);

        director.reset();
        Assert.False(director._isCameraMoving);
        Assert.Null(look.target);
        Assert.Equal(1.7f, scene.Camera.Node.Position.Y, 3);
        scene.Host.StepSeconds(0.5);
        Assert.Equal(1.7f, scene.Camera.Node.Position.Y, 3);
    }

    [Fact]
    public void BackViewMakesKeeperAndNetSeeThroughAndTwiceIsLikeOnce()
    {
        using var scene = new MatchScene();
        var views = SwitchCamera.share!;
        views.IsFront = false;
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
}
