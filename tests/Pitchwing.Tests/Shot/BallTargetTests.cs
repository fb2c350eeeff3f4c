/*
 * Checks where BallTarget puts its marker while the ball flies. Gliding builds a match scene,
 * replaces the ball's motion with a straight line free of gravity and starts tracking by hand; the
 * test then steps the host and reads the marker. The scene comes back undisposed, so each caller
 * wraps it in a using block. The last test leaves the glide out and lets a real kick and a real
 * decision switch tracking on and off.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Shot;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Shot;

/// <summary>Where the ball's line of flight meets the goal plane (z = 0).</summary>
public sealed class BallTargetTests
{
    /// <summary>A ball gliding without gravity from <paramref name="from"/>, tracked as in a shot; nobody in goal.</summary>
    private static (MatchScene Scene, BallTarget Target, Node Marker) Gliding(Vector3 from, Vector3 velocity)
    {
        var scene = new MatchScene();
        scene.Runtime.FindByName("GoalKeeper")?.SetActive(false);
        var target = BallTarget.share!;
        var marker = target._ballTarget!;
        // Starts the marker off the goal plane, so a tracker that never moves it cannot pass.
        marker.Position = new Vector3(1f, 1f, 1f);
        scene.Ball.UseGravity = false;
        // One step first, so the glide starts from a settled body.
        scene.Host.Step();
        scene.Shoot._ballParent!.LocalRotation = Quaternion.Identity;
        scene.Shoot.Node.Position = from;
        scene.Ball.Velocity = velocity;
        scene.Ball.AngularVelocity = Vector3.Zero;
        // Stands in for the kick, and comes last so that tracking begins with the glide's position
        // and velocity already in place.
        target.event_shoot();
        return (scene, target, marker);
    }

    /// <summary>
    /// Each line starts at (0, 1, -20). Velocity (2, 0.5, 20) reaches z = 0 after one second at (2,
    /// 1.5, 0). Results are held within x of -5 to 5 and y of 0 to 3: a sideways speed of 10 would
    /// arrive at x = 10 and is held at 5, and a climb of 10 would arrive at 11 and is held at 3.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Lines => new()
    {
        // Straight at the middle of the goal.
        { new Vector3(0f, 0f, 20f), new Vector3(0f, 1f, 0f) },
        { new Vector3(2f, 0.5f, 20f), new Vector3(2f, 1.5f, 0f) },
        // Far wide either side: held at the posts' neighbourhood.
        { new Vector3(10f, 0f, 20f), new Vector3(5f, 1f, 0f) },
        { new Vector3(-10f, 0.2f, 20f), new Vector3(-5f, 1.2f, 0f) },
        // Rising steeply, or heading into the ground.
        { new Vector3(0f, 10f, 20f), new Vector3(0f, 3f, 0f) },
        { new Vector3(0f, -5f, 20f), new Vector3(0f, 0f, 0f) },
        // Flying away from the goal: the line still meets the plane behind the ball.
        { new Vector3(0.5f, 0f, -20f), new Vector3(-0.5f, 1f, 0f) },
        // Barely moving, but above the stop threshold.
        { new Vector3(0f, 0f, 0.04f), new Vector3(0f, 1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void TheMarkerSitsWhereTheLineOfFlightMeetsTheGoalPlane(Vector3 velocity, Vector3 expected)
    {
        var (scene, _, marker) = Gliding(new Vector3(0f, 1f, -20f), velocity);
        using (scene)
        {
            // The step moves the ball along its own line, so the meeting point stays the one
            // worked out from the start.
            scene.Host.Step();
            Assert.True(Vector3.Distance(expected, marker.Position) < 2e-3f, $"marker at {marker.Position}");
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.01f, 0f, 0.02f)]
    [InlineData(0f, 0.03f, 0f)]
    public void AStoppedBallPutsTheMarkerAtTheOrigin(float vx, float vy, float vz)
    {
        // Speeds up to 0.03 count as stopped here, while the 0.04 row of Lines still counts as
        // moving.
        var (scene, _, marker) = Gliding(new Vector3(2f, 1f, -10f), new Vector3(vx, vy, vz));
        using (scene)
        {
            scene.Host.Step();
            Assert.Equal(Vector3.Zero, marker.Position);
        }
    }

    [Fact]
    public void ALineAlongTheGoalPlaneKeepsTheBallsXAndHeightAtThePlanesDepth()
    {
        var (scene, target, marker) = Gliding(new Vector3(-3f, 1.4f, -12f), new Vector3(6f, 0f, 0f));
        using (scene)
        {
            scene.Host.Step();
            // Uses the position the tracker recorded. It may lie up to two frames past the start:
            // 6 * 2 / 60 = 0.2, so x is between -3 and -2.8.
            var ball = target._previousPos;
            Assert.Equal(new Vector3(ball.X, ball.Y, 0f), marker.Position);
            Assert.InRange(ball.X, -3f, -3f + 6f * 2f / 60f);
            Assert.Equal(ball, target._ballTargetPrevious!.Position);
        }
    }

    [Fact]
    public void AfterTheDecisionTheMarkerStaysUntilTheNextShot()
    {
        var (scene, target, marker) = Gliding(new Vector3(0f, 1f, -20f), new Vector3(1f, 0f, 20f));
        using (scene)
        {
            scene.Host.Step();
            var decided = marker.Position;
            target.shootFinish(false, Area.None);
            // Turns the ball to the left, so a marker that was still tracking would visibly leave
            // the decided spot.
            scene.Ball.Velocity = new Vector3(-8f, 4f, 20f);
            scene.Host.StepFrames(5);
            Assert.Equal(decided, marker.Position);

            target.event_shoot();
            scene.Host.Step();
            Assert.True(marker.Position.X < 0f, $"tracking again: {marker.Position}");
        }
    }

    [Fact]
    public void TheRealShotEventsSwitchTrackingOnAndOff()
    {
        using var scene = new MatchScene();
        var target = BallTarget.share!;
        Assert.False(target._isShoot);
        Assert.True(scene.Kick(60f, 160f) >= 0);
        Assert.True(target._isShoot);
        bool decided = false;
        GoalEvent onDecision = (_, _) => decided = true;
        GoalDetermine.EventFinishShoot += onDecision;
        Assert.True(scene.Host.StepUntil(() => decided, 600));
        Assert.False(target._isShoot);
    }
}
