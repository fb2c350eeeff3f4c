/*
 * Plays kicks in a match scene and checks the ball up to the goal decision. A test gets its scene
 * from OpenGoal, starts a flight with Kick or Swipe, then moves the finger either through scripted
 * pointer samples that host steps play, or by calling the mouse methods directly. Velocities are
 * compared in the shot's own frame: Local reads them and World turns a changed one back. The kick
 * must come before any steering check, because until then a drag is only an attempt to shoot.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Presentation;
using Pitchwing.Shot;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Shot;

/// <summary>The ball between the kick and the decision: held speed, steering, gates and the trail.</summary>
public sealed class ShotFlightTests
{
    /// <summary>A ball on a central spot, nobody in goal, the camera behind it.</summary>
    private static MatchScene OpenGoal()
    {
        // The keeper is switched off so that nothing stops the ball early. The camera is reset
        // only after the ball has its spot, and one step runs before a test reads positions or
        // pixels.
        var scene = new MatchScene();
        scene.Runtime.FindByName("GoalKeeper")?.SetActive(false);
        scene.Shoot.reset(0f, -22f);
        CameraManager.share!.reset();
        scene.Host.Step();
        return scene;
    }

    /// <summary>
    /// In this frame X is sideways, Y is up and Z is the forward speed, so each steering axis can
    /// be checked alone.
    /// </summary>
    private static Vector3 Local(MatchScene scene) => scene.InShotFrame(scene.Ball.Velocity);

    /// <summary>
    /// The reverse of Local: a test changes one component and writes the whole vector back to the
    /// ball.
    /// </summary>
    private static Vector3 World(MatchScene scene, Vector3 local) => scene.Shoot._ballParent!.TransformDirection(local);

    [Fact]
    public void EveryFrameOfTheFlightEndsAtTheTurnsForwardSpeed()
    {
        using var scene = OpenGoal();
        var shoot = scene.Shoot;
        Assert.True(scene.Kick(40f, 220f) >= 0);
        int frames = 0;
        // The cap of 200 frames ends the loop even if no decision comes.
        while (shoot._isShooting && frames < 200)
        {
            if (frames == 10)
            {
                // Knocked back mid-flight: the next frame restores the forward speed.
                scene.Ball.Velocity = World(scene, Local(scene) with { Z = 4f });
            }

            scene.Host.Step();
            // The step that ends the shot also ends the speed hold, so its velocity is not
            // compared.
            if (!shoot._isShooting) break;
            Assert.Equal(shoot._zVelocity, Local(scene).Z, 3);
            frames++;
        }

        // More than 20 frames means the knock at frame 10 did happen and that checked frames
        // followed it.
        Assert.True(frames > 20, $"the flight lasted {frames} frames");
    }

    [Theory]
    [InlineData(0f, 30f)]
    [InlineData(0f, -30f)]
    [InlineData(12f, 0f)]
    [InlineData(-12f, -20f)]
    [InlineData(5f, 8f)]
    public void EachFingerMoveAfterTheKickAddsItsOwnSteering(float dx, float dy)
    {
        using var scene = OpenGoal();
        var shoot = scene.Shoot;
        // The finger stays down, so the move below continues the drag that kicked.
        Assert.True(scene.Kick(0f, 200f, release: false) >= 0);
        Assert.True(shoot._canControlBall);
        var before = Local(scene);
        float spinBefore = scene.Ball.AngularVelocity.Y;

        // Called directly, with no host step between the two readings, so the difference holds the
        // steering alone and no gravity or drag.
        shoot.mouseMove(shoot._curPos + new Vector3(dx, dy, 0f));

        var gained = Local(scene) - before;
        // Sideways speed takes both factors, the spin below only the first. A dx of 12 gives 12 *
        // factorLeftRight * factorLeftRightMultiply in X and 12 * factorLeftRight in spin.
        Assert.Equal(dx * shoot.factorLeftRight * shoot.factorLeftRightMultiply, gained.X, 4);
        // Up and down have separate factors: 30 gives 30 * factorUp, -30 gives -30 * factorDown,
        // and 0 gives 0 by either branch.
        Assert.Equal(dy * (dy > 0f ? shoot.factorUp : shoot.factorDown), gained.Y, 4);
        Assert.Equal(0f, gained.Z, 4);
        Assert.Equal(dx * shoot.factorLeftRight, scene.Ball.AngularVelocity.Y - spinBefore, 4);
    }

    [Fact]
    public void ASecondTouchAfterTheKickSteersFromWhereItStarts()
    {
        using var scene = OpenGoal();
        var shoot = scene.Shoot;
        Assert.True(scene.Kick(0f, 200f) >= 0);
        // A new finger far from where the first one lifted: touching down does not steer.
        var press = new Vector2(60f, 700f);
        float x = Local(scene).X;
        scene.Script.Add(new PointerSample(true, press));
        scene.Host.Step();
        Assert.Equal(x, Local(scene).X, 4);
        // The new touch moves the drag's origin. Measured from the old finger, this jump would
        // have counted as a large steering move.
        Assert.Equal(new Vector3(press, 0f), shoot.beginPos);

        const float dx = 10f;
        float spin = scene.Ball.AngularVelocity.Y;
        scene.Script.Add(new PointerSample(true, press + new Vector2(dx, 0f)));
        scene.Host.Step();
        float expected = dx * shoot.factorLeftRight * shoot.factorLeftRightMultiply;
        // A whole frame runs between the readings, so the gain is held to a band around the
        // computed value instead of being compared exactly.
        Assert.InRange(Local(scene).X - x, expected * 0.9f, expected * 1.1f);
        Assert.InRange(scene.Ball.AngularVelocity.Y - spin, dx * shoot.factorLeftRight * 0.85f, dx * shoot.factorLeftRight * 1.1f);
    }

    [Fact]
    public void ARayIntoTheSkyDoesNotKickAndTheSameDragKicksOnceItFindsTheGround()
    {
        using var scene = OpenGoal();
        var shoot = scene.Shoot;
        var camera = scene.Camera.Node;
        var start = scene.BallPixel;
        var resting = camera.Rotation;
        // Pitched straight up, the camera sends its rays away from the ground, so even the 110
        // pixel drag finds nothing to aim at.
        camera.Rotation = Angles.FromEuler(-90f, 0f, 0f);
        foreach (var offset in new Vector2[] { new(0f, 0f), new(0f, 40f), new(0f, 110f) })
        {
            scene.Script.Add(new PointerSample(true, start + offset));
            scene.Host.Step();
        }

        Assert.False(shoot._isShoot);
        // The failed attempts keep the first touch as the origin, so the drag is still the same
        // one when the camera comes back.
        Assert.Equal(new Vector3(start, 0f), shoot.beginPos);

        camera.Rotation = resting;
        scene.Script.Add(new PointerSample(true, start + new Vector2(0f, 125f)));
        scene.Host.Step();
        Assert.True(shoot._isShoot);
    }

    [Fact]
    public void ARayThatFindsOnlyTheBallDoesNotKick()
    {
        using var scene = OpenGoal();
        var shoot = scene.Shoot;
        var begin = new Vector2(270f, 200f);
        var aim = begin + new Vector2(0f, 150f);
        // The ball sits on the ray through the aim, two metres from the camera.
        var ray = scene.Camera.ScreenPointToRay(aim);
        // Kinematic, so gravity does not pull the ball off the ray during the step that follows.
        scene.Ball.IsKinematic = true;
        shoot.Node.Position = ray.Origin + ray.Direction * 2f;
        scene.Host.Step();
        shoot.mouseBegin(new Vector3(begin, 0f));
        shoot.mouseMove(new Vector3(aim, 0f));
        Assert.False(shoot._isShoot);
        // The ray did hit something, namely the ball itself, and that hit must not count as a
        // target.
        Assert.Same(shoot.SceneObject, shoot._hit.SceneObject);

        // Further on the finger passes the ball and the ray finds the pitch.
        shoot.mouseMove(new Vector3(aim + new Vector2(0f, 120f), 0f));
        Assert.True(shoot._isShoot);
        Assert.NotSame(shoot.SceneObject, shoot._hit.SceneObject);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, true, false)]
    public void TouchIsReadOnlyWhenEnabledAndOutsideTheTutorial(bool enableTouch, bool inTutorial, bool kicks)
    {
        using var scene = OpenGoal();
        var shoot = scene.Shoot;
        shoot._enableTouch = enableTouch;
        shoot._isInTutorial = inTutorial;
        // Swipe gives 2 when this drag kicks and -1 when it does not. The four rows cover both
        // flags in every combination, and only enabled without tutorial kicks.
        Assert.Equal(kicks ? 2 : -1, scene.Swipe([Vector2.Zero, new(0f, 60f), new(0f, 160f), new(0f, 220f)]));
        Assert.Equal(kicks, shoot._isShoot);
    }

    [Fact]
    public void AGatedTouchStillLeavesTheKickedBallItsHeldSpeedButNoSteering()
    {
        using var scene = OpenGoal();
        var shoot = scene.Shoot;
        Assert.True(scene.Kick(0f, 200f, release: false) >= 0);
        shoot._isInTutorial = true;
        float x = Local(scene).X;
        // The 60 pixels between these samples would steer if touch were still read.
        scene.Script.Add(new PointerSample(true, new Vector2(400f, 700f))).Add(new PointerSample(true, new Vector2(460f, 700f)));
        scene.Host.StepFrames(2);
        Assert.Equal(x, Local(scene).X, 3);
        // The speed hold does not depend on the touch gate, so Z is still the turn's forward
        // speed.
        Assert.Equal(shoot._zVelocity, Local(scene).Z, 3);
    }

    [Fact]
    public void TheDecisionEndsTheSpeedHoldAndTheSteering()
    {
        using var scene = OpenGoal();
        var shoot = scene.Shoot;
        Assert.True(scene.Kick(0f, 200f, release: false) >= 0);
        shoot.goalEvent(true, Area.Normal);
        Assert.False(shoot._isShooting);
        Assert.False(shoot._canControlBall);

        // Without gravity the only things that could change this slow velocity much are the hold
        // and the steering under test.
        scene.Ball.UseGravity = false;
        scene.Ball.Velocity = World(scene, new Vector3(0f, 0f, 4f));
        var finger = shoot._curPos;
        for (int i = 1; i <= 5; i++)
        {
            scene.Script.Add(new PointerSample(true, new Vector2(finger.X + 20f * i, finger.Y)));
            scene.Host.Step();
            // A hold still at work would put Z back to the forward speed. The lower bound leaves
            // room for a little slowing over five frames.
            Assert.InRange(Local(scene).Z, 3.5f, 4.01f);
            Assert.Equal(0f, Local(scene).X, 3);
        }
    }

    [Fact]
    public void TheTrailIsOffWhileTheBallJumpsToItsSpotAndBackATenthOfASecondLater()
    {
        using var scene = OpenGoal();
        var shoot = scene.Shoot;
        var trail = shoot._effect!;
        // Lets the delay started by the reset in OpenGoal run out, so the trail is on before the
        // ball is placed again.
        scene.Host.StepSeconds(0.3);
        Assert.Equal(1f, trail.Time);

        float placedAt = scene.Runtime.Clock.Time;
        shoot.reset(4f, -25f);
        Assert.Equal(0f, trail.Time);
        scene.Host.StepSeconds(0.05);
        Assert.Equal(0f, trail.Time);
        Assert.True(scene.Host.StepUntil(() => trail.Time > 0f, 30));
        Assert.Equal(1f, trail.Time);
        // The trail can only come back on a frame, so it may be up to 1/60 s late: between 0.1 and
        // about 0.1167 s, with 1e-4 for rounding.
        Assert.InRange(scene.Runtime.Clock.Time - placedAt, 0.1f - 1e-4f, 0.1f + 1f / 60f + 1e-4f);
    }
}
