/*
 * Checks what happens once a shot is under way: the computer's steering of the ball along its
 * planned waypoints, and the rules for who may shoot. Calling shoot plans a path, raises the shot
 * event and marks the waypoints; later frames steer the ball, starting from the last waypoint in
 * the list. Tests of computer shots first clear the keeper and the wall away, so that only the
 * steering decides where the ball goes. The others check that the player's swipe, a reset or a
 * missing marker holder keeps the computer from steering.
 */
using System.Numerics;
using Pitchwing.AI;
using Pitchwing.Engine;
using Pitchwing.Headless;
using Pitchwing.Keeper;
using Pitchwing.Shot;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.AI;

public sealed class ShootAIFlightTests
{
    // The player keeps goal, so the computer may shoot; the keeper itself stays out of the ball's way.
    private static void HumanKeeperOutOfTheWay(DuelScene scene)
    {
        // Control is handed over before the keeper object is switched off. The wall goes too, as
        // it could stop the ball and also changes the heights that are planned.
        GoalKeeperHorizontalFly.share!.IsAIControl = false;
        scene.Runtime.FindByName("GoalKeeper")!.SetActive(false);
        Wall.share!.IsWall = false;
    }

    [Fact]
    public void AComputerShotRaisesTheShotEventOnceAndMarksEveryWaypoint()
    {
        using var scene = new DuelScene();
        HumanKeeperOutOfTheWay(scene);
        int before = scene.Shots;
        var shooter = scene.Shooter;

        shooter.shoot(Direction.Right, 0.5f, 0.5f);

        // The event is raised inside the call, before any frame runs.
        Assert.Equal(before + 1, scene.Shots);
        Assert.True(shooter._isShootByAI);
        // The path is listed from the goal outwards, so steering starts at its end, the waypoint
        // nearest the ball, and counts down.
        Assert.Equal(shooter._ballPath.Count - 1, shooter._index);
        var markers = shooter._multiSelection!._gos;
        Assert.Equal(shooter._ballPath.Count, shooter._multiSelection.count);
        // Markers stand at the waypoints in the same order as the path.
        Assert.Equal(shooter._ballPath, markers.Select(m => m.Node.Position));

        // A second plan replaces the markers of the first.
        var first = markers.ToList();
        shooter.shoot(Direction.Left, 0.5f, 0.5f);
        // A frame is run before the old markers are checked for destruction.
        scene.Host.Step();
        Assert.All(first, m => Assert.True(m.IsDestroyed));
        Assert.Equal(shooter._ballPath.Count, shooter._multiSelection._gos.Count);
    }

    [Fact]
    public void TheFirstSteeringFrameLaunchesTheBallAtTheTurnsForwardSpeedTowardsTheFarthestWaypoint()
    {
        using var scene = new DuelScene();
        HumanKeeperOutOfTheWay(scene);
        var shooter = scene.Shooter;
        // Only settling on the spot.
        Assert.True(MathF.Abs(shooter._ball.Velocity.Z) < 0.1f);

        shooter.shoot(Direction.Right, 0.5f, 0.5f);
        var waypoint = shooter._ballPath[^1];
        // Taken before the step, since the steering aims from where the ball was when the frame
        // began.
        var from = shooter._cachedTrans.LocalPosition;
        scene.Host.Step();

        // World velocity is turned into the shot frame, where Z points forward along the shot and
        // X sideways.
        var local = shooter._ballParent!.InverseTransformDirection(shooter._ball.Velocity);
        var towards = shooter._ballParent.InverseTransformPoint(waypoint) - from;
        // Forward held; sideways and up point at the waypoint in the shot frame.
        Assert.Equal(shooter._zVelocity, local.Z, 1);
        // Equal ratios mean equal direction: a waypoint 2 to the side and 10 ahead needs 0.2 of
        // sideways speed per unit of forward speed.
        Assert.Equal(towards.X / towards.Z, local.X / local.Z, 1);
    }

    [Theory]
    [InlineData(Direction.Right, 0f, -20f)]
    [InlineData(Direction.Left, 0f, -20f)]
    [InlineData(Direction.Right, -8f, -24f)]
    [InlineData(Direction.Left, 9f, -18f)]
    public void TheSteeredBallCrossesTheGoalLineNearThePlannedEndPoint(Direction side, float x, float z)
    {
        // The fixed seed keeps the planned end point, and so the distance missed by, the same on
        // each run.
        using var scene = new DuelScene(seed: 21);
        HumanKeeperOutOfTheWay(scene);
        var shooter = scene.Shooter;
        shooter.reset(x, z);
        scene.Host.Step();

        shooter.shoot(side, 0.8f, 0.6f);
        // The first control point is the planned end on the goal line.
        var end = shooter.ControlPoints[0];
        var previous = shooter._cachedTrans.Position;
        Vector3? crossing = null;
        // Stops at the crossing, or after 300 frames, in which case the null check below reports
        // that the ball never arrived.
        for (int i = 0; i < 300 && crossing is null; i++)
        {
            scene.Host.Step();
            var p = shooter._cachedTrans.Position;
            // The crossing lies between two frames and is interpolated: from z = −0.2 to 0.3 the
            // fraction is 0.2 / 0.5 = 0.4.
            if (p.Z >= 0f) crossing = Vector3.Lerp(previous, p, -previous.Z / (p.Z - previous.Z));
            previous = p;
        }

        Assert.NotNull(crossing);
        // The allowance of 0.6 applies to width and height separately, since steering follows the
        // plan only approximately.
        Assert.True(MathF.Abs(crossing!.Value.X - end.X) < 0.6f, $"crossed at {crossing}, planned {end}");
        Assert.True(MathF.Abs(crossing.Value.Y - end.Y) < 0.6f, $"crossed at {crossing}, planned {end}");
        // The computer lets go of the ball once it passes its last waypoint.
        Assert.False(shooter._isShootByAI);
    }

    [Fact]
    public void WithAComputerKeeperTheUsersSwipeShootsAndNothingElseSteers()
    {
        using var scene = new DuelScene();
        var shooter = scene.Shooter;
        Assert.True(GoalKeeperHorizontalFly.share!.IsAIControl);
        // A stale plan pulling hard to one side must not act on the user's shot.
        shooter._ballPath = [new Vector3(30f, 5f, -3f), new Vector3(30f, 5f, -10f)];
        shooter._index = 1;
        shooter._isShootByAI = true;

        var kicker = new AimedShooter(scene.Host, scene.Script, 1);
        Assert.True(kicker.Kick(0f, 1f));
        // Measured right after the kick; if the stale plan were followed, the pull towards x = 30
        // would change it within the ten frames below.
        float sideways = shooter._ballParent!.InverseTransformDirection(shooter._ball.Velocity).X;
        scene.Host.StepFrames(10);

        Assert.True(shooter._isShoot);
        Assert.Equal(sideways, shooter._ballParent.InverseTransformDirection(shooter._ball.Velocity).X, 1);
    }

    [Fact]
    public void WhileThePlayerKeepsGoalTheirSwipeDoesNotShoot()
    {
        using var scene = new DuelScene();
        GoalKeeperHorizontalFly.share!.IsAIControl = false;
        var kicker = new AimedShooter(scene.Host, scene.Script, 1);

        // Kick reports false when the swipe did not set off a shot.
        Assert.False(kicker.Kick(0f, 1f));
        Assert.False(scene.Shooter._isShoot);
        Assert.True(MathF.Abs(scene.Shooter._ball.Velocity.Z) < 0.1f);
    }

    [Fact]
    public void EitherResetEndsTheComputerShot()
    {
        using var scene = new DuelScene();
        HumanKeeperOutOfTheWay(scene);
        var shooter = scene.Shooter;

        // A new shot is needed before each overload of reset, otherwise the second check would
        // only see the flag cleared by the first.
        shooter.shoot();
        shooter.reset();
        Assert.False(shooter._isShootByAI);

        shooter.shoot();
        shooter.reset(shooter.BallPositionX, shooter.BallPositionZ);
        Assert.False(shooter._isShootByAI);
        // Clearing the flag is not enough: a few frames must also pass without the old plan
        // launching the ball.
        scene.Host.StepFrames(5);
        Assert.True(MathF.Abs(shooter._ball.Velocity.Z) < 0.1f, "no steering launches the ball");
    }

    [Fact]
    public void WithoutTheMarkerHolderTheComputerCannotShootAndSaysSo()
    {
        // Opened before the scene so it covers the whole test; using variables are disposed in
        // reverse order, so it also closes last.
        using var log = new LogCapture();
        using var scene = new DuelScene();
        var shooter = scene.Shooter;
        shooter._multiSelection = null;
        int before = scene.Shots;

        shooter.shoot();

        // The shot is abandoned before the event, so listeners do not see a kick that never
        // happens.
        Assert.Equal(before, scene.Shots);
        Assert.False(shooter._isShootByAI);
        Assert.True(log.HasError("MyMultiSelection"));
    }
}
