/*
 * Checks how the computer plans a shot, before any ball flies. createPath draws a curve with three
 * control points, the end on the goal line, a middle and the ball, and turns it into waypoints for
 * the steering. As the draws are random, tests use a fixed seed, make many plans and check that
 * each stays in its allowed range and that the draws also spread over it. With the wall up,
 * heights come from a table looked up by distance, and planned curves are tested against the
 * bodies of the wall's players.
 */
using System.Numerics;
using Pitchwing.AI;
using Pitchwing.Keeper;
using Pitchwing.Shot;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.AI;

public sealed class ShootAIPlanTests
{
    /// <summary>
    /// Enough draws for the spread checks to see both ends of a range; the fixed seeds make the
    /// outcome repeatable.
    /// </summary>
    private const int Plans = 150;

    // Distance, then the seven columns expected.
    [Theory]
    [InlineData(20f, 20f, 2.8f, 2.2f, 2.4f, 4.3f, 0.145f, 1.65f)]
    [InlineData(25f, 25f, 2.9f, 2.05f, 2.575f, 4.3f, 0.145f, 2.4f)]
    [InlineData(16.5f, 16.5f, 2.6f, 2.1f, 2.4f, 4.3f, 0.145f, 0.76f)]
    [InlineData(10f, 16.5f, 2.6f, 2.1f, 2.4f, 4.3f, 0.145f, 0.76f)]
    [InlineData(19f, 19f, 2.8f, 2.2f, 2.4f, 4.3f, 0.145f, 1.5f)]
    [InlineData(35f, 35f, 3.2f, 1.6f, 2.8f, 4.3f, 0.145f, 2.8f)]
    [InlineData(40f, 35f, 3.2f, 1.6f, 2.8f, 4.3f, 0.145f, 2.8f)]
    public void TheHeightWindowInterpolatesBetweenTheRowsThatBracketTheDistance(float distance, float d, float yMidMin, float yEndMinLow, float yEndMaxLow, float yMidMax, float yEndMinHigh, float yEndMaxHigh)
    {
        // Between rows each column changes in a straight line: the last one is 1.5 at 19, 1.65 at
        // 20 and 2.4 at 25, which is 0.15 per unit. Distances outside the table are held to its
        // ends, so 10 reads as 16.5 and 40 as 35.
        var w = ShootAI.WindowAt(ShootAI.DefaultTable(), distance);

        Assert.Equal(d, w._distance, 4);
        Assert.Equal(yMidMin, w._yMid_Min, 4);
        Assert.Equal(yEndMinLow, w._yEnd_Min_When_Mid_Min, 4);
        Assert.Equal(yEndMaxLow, w._yEnd_Max_When_Mid_Min, 4);
        Assert.Equal(yMidMax, w._yMid_Max, 4);
        Assert.Equal(yEndMinHigh, w._yEnd_Min_When_Mid_Max, 4);
        Assert.Equal(yEndMaxHigh, w._yEnd_Max_When_Mid_Max, 4);
    }

    /// <summary>
    /// The wall is placed from the shooter's current position, not from the spot passed to
    /// createPath. Tests that compare paths with the wall's bodies must therefore move the shooter
    /// first.
    /// </summary>
    private static void SetWall(bool on)
    {
        var wall = Wall.share!;
        wall.IsWall = on;
        if (on) wall.setWall(ShootAI.shareAI!._cachedTrans.Position);
    }

    /// <summary>
    /// Keeps the ball's height the same for each spot, so only its place on the pitch varies.
    /// </summary>
    private static Vector3 Spot(float x, float z) => new(x, 0.16f, z);

    [Fact]
    public void WithAWallAtTwentyTheMiddleAndEndHeightsStayInsideTheInterpolatedWindow()
    {
        using var scene = new DuelScene(seed: 11);
        SetWall(true);
        var ball = Spot(0f, -20f);
        // Range checks alone would pass if each plan gave the same height; these flags demand
        // heights near both ends.
        bool sawLowMiddle = false, sawHighMiddle = false;
        for (int i = 0; i < Plans; i++)
        {
            scene.Shooter.createPath(Direction.Both, 0.5f, 0.5f, ball);
            var end = scene.Shooter.ControlPoints[0];
            var middle = scene.Shooter.ControlPoints[1];
            // Where the middle lies in its window from 2.8 to 4.3: 0 at the bottom, 1 at the top.
            float u = (middle.Y - 2.8f) / 1.5f;

            Assert.InRange(middle.Y, 2.8f - 1e-4f, 4.3f + 1e-4f);
            // The limits for the end slide with the middle, because a higher middle calls for a
            // lower end. With the middle at 3.55, u is 0.5 and the end must lie between 1.1725 and
            // 2.025.
            Assert.InRange(end.Y, 2.2f + (0.145f - 2.2f) * u - 1e-3f, 2.4f + (1.65f - 2.4f) * u + 1e-3f);
            Assert.Equal(-10f, middle.Z, 4);
            Assert.Equal(0f, end.Z);
            Assert.Equal(ball, scene.Shooter.ControlPoints[2]);
            sawLowMiddle |= middle.Y < 3.2f;
            sawHighMiddle |= middle.Y > 3.9f;
        }

        Assert.True(sawLowMiddle && sawHighMiddle, "the middle height should spread over its window");
    }

    [Fact]
    public void BeyondTheLastRowTheLastRowIsUsedAndTheCurveGetsItsFullAllowance()
    {
        using var scene = new DuelScene(seed: 12);
        SetWall(true);
        for (int i = 0; i < Plans; i++)
        {
            scene.Shooter.createPath(Direction.Right, 1f, 1f, Spot(0f, -40f));
            var middle = scene.Shooter.ControlPoints[1];

            // A distance of 40 is held to the row for 35, whose middle window starts at 3.2.
            Assert.InRange(middle.Y, 3.2f - 1e-4f, 4.3f + 1e-4f);
            // The middle is 11 units in front of the ball here, not halfway to the goal, which
            // would be −20.
            Assert.Equal(-29f, middle.Z, 4);
            // Both limits are at their full 3.5 although the end point is near the right post;
            // from this far out nothing is taken off on that side.
            Assert.Equal(-3.5f, scene.Shooter._maxLeft);
            Assert.Equal(3.5f, scene.Shooter._maxRight);
        }
    }

    /// <summary>
    /// The inner limit is 3.3 times the difficulty, the outer one stays at 3.45, and Left mirrors
    /// both. A difficulty of 0.5 gives 1.65 to 3.45. Values outside 0 to 1 are clamped, so 7 acts
    /// like 1 and −2 like 0.
    /// </summary>
    [Theory]
    [InlineData(Direction.Right, 1f, 3.3f, 3.45f)]
    [InlineData(Direction.Left, 1f, -3.45f, -3.3f)]
    [InlineData(Direction.Right, 0f, 0f, 3.45f)]
    [InlineData(Direction.Left, 0f, -3.45f, 0f)]
    [InlineData(Direction.Right, 0.5f, 1.65f, 3.45f)]
    [InlineData(Direction.Right, 7f, 3.3f, 3.45f)]
    [InlineData(Direction.Left, -2f, -3.45f, 0f)]
    public void DifficultyPushesTheEndPointTowardsThePostOfTheSideAsked(Direction side, float difficulty, float min, float max)
    {
        using var scene = new DuelScene(seed: 13);
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < Plans; i++)
        {
            // The ball stands off centre, which shows that the end point's range does not depend
            // on where the ball is.
            scene.Shooter.createPath(side, 0.5f, difficulty, Spot(3f, -24f));
            float x = scene.Shooter.ControlPoints[0].X;
            Assert.InRange(x, min - 1e-4f, max + 1e-4f);
            lowest = MathF.Min(lowest, x);
            highest = MathF.Max(highest, x);
        }

        // The draws cover the range rather than sitting at one end.
        Assert.True(highest - lowest > (max - min) * 0.5f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void TheMiddleOffsetLiesBetweenTheCurveLevelsShareOfTheLimitAndTheLimit(float curveLevel)
    {
        using var scene = new DuelScene(seed: 14);
        var offsets = new List<float>();
        // The event reports the sideways offset of the middle once per plan, so the last entry
        // belongs to the plan just made.
        ShootAI.EventChangeCurveRange += offsets.Add;
        var ball = Spot(-4f, -26f);
        // The smallest share of the limit that may be drawn: 0.95 at full curve level, 0.475 at
        // half and 0 at none. Full level therefore bends each shot almost as far as allowed.
        float c = 0.95f * curveLevel;
        bool left = false, right = false;
        for (int i = 0; i < Plans; i++)
        {
            scene.Shooter.createPath(Direction.Both, curveLevel, 0.5f, ball);
            float xMid = offsets[^1];
            float maxLeft = scene.Shooter._maxLeft, maxRight = scene.Shooter._maxRight;
            // An offset of exactly 0 counts as left when there is no room on the left; the other
            // branch would wrongly demand a share of the right limit.
            if (xMid < 0f || (xMid == 0f && maxLeft == 0f))
            {
                Assert.InRange(xMid, maxLeft - 1e-4f, c * maxLeft + 1e-4f);
                left = true;
            }
            else
            {
                Assert.InRange(xMid, c * maxRight - 1e-4f, maxRight + 1e-4f);
                right = true;
            }

            var end = scene.Shooter.ControlPoints[0];
            // The offset is added to the point halfway between ball and end, so 0 means no
            // sideways bend.
            Assert.Equal((ball.X + end.X) * 0.5f + xMid, scene.Shooter.ControlPoints[1].X, 4);
        }

        Assert.Equal(Plans, offsets.Count);
        Assert.True(left && right, "both sides should be drawn");
    }

    // The allowance towards the end point's post shrinks with the curve over the ball's depth.
    [Theory]
    [InlineData(-16.5f, 3.45f, 0f, -3.5f)]
    [InlineData(-24.25f, 3.4f, 1.75f, -3.5f)]
    [InlineData(-31.9f, 3.4f, 3.4774f, -3.5f)]
    [InlineData(-24.25f, -3.4f, 3.5f, -1.75f)]
    [InlineData(-24.25f, 1.7f, 2.625f, -3.5f)]
    public void TheCurveAllowanceFollowsTheDistanceCurveNearTheEndPointsPost(float z, float xEnd, float maxRight, float maxLeft)
    {
        using var scene = new DuelScene(seed: 15);
        var shooter = scene.Shooter;
        // A window of one value pins the end point.
        shooter.dataShootAI = ShootAI.DefaultTable();
        // The end point is drawn at random, so up to 40 plans are made until one lands within 0.01
        // of the wanted x. Dividing by 3.3 gives the difficulty whose range starts at that x.
        for (int i = 0; i < 40; i++)
        {
            shooter.createPath(xEnd > 0f ? Direction.Right : Direction.Left, 0f, MathF.Abs(xEnd) / 3.3f, Spot(0f, z));
            if (MathF.Abs(shooter.ControlPoints[0].X - xEnd) > 0.01f) continue;
            Assert.Equal(maxRight, shooter._maxRight, 2);
            Assert.Equal(maxLeft, shooter._maxLeft, 2);
            return;
        }

        // Difficulty 1 and more pin the end point only near the post; check the formula on the drawn point instead.
        float drawn = shooter.ControlPoints[0].X;
        // The allowance right at the post grows from 0 at a depth of 16.5 to the full 3.5 at 32.
        // At 24.25 it is halfway: 7.75 / 15.5 = 0.5, so 1.75.
        float k = 3.5f * Math.Clamp((MathF.Abs(z) - 16.5f) / 15.5f, 0f, 1f);
        // The right limit slides from 3.5 towards k as the end point nears x = 3.4. With k = 1.75
        // and the end at 1.7, half the way is taken: 3.5 − 0.875 = 2.625.
        Assert.Equal(3.5f + Math.Clamp(drawn / 3.4f, 0f, 1f) * (k - 3.5f), shooter._maxRight, 3);
        // The mirror image for the left: an end at −3.4 with k = 1.75 gives −3.5 + 1.75 = −1.75,
        // while an end on the right leaves −3.5 untouched.
        Assert.Equal(-3.5f + Math.Clamp(drawn / -3.4f, 0f, 1f) * (3.5f - k), shooter._maxLeft, 3);
    }

    [Theory]
    [InlineData(-20f)]
    [InlineData(-28f)]
    public void ATurnWithoutTheWallSetsTheTableAsideAndAimsTheMiddleHalfwayToTheLine(float z)
    {
        using var scene = new DuelScene(seed: 16);
        SetWall(false);
        // The lowest heights are tracked because plans made from the wall table could also pass
        // the wide range checks below.
        float lowestEnd = float.MaxValue, lowestMiddle = float.MaxValue;
        for (int i = 0; i < Plans; i++)
        {
            scene.Shooter.createPath(Direction.Both, 0.5f, 0.5f, Spot(2f, z));
            var end = scene.Shooter.ControlPoints[0];
            var middle = scene.Shooter.ControlPoints[1];
            // Without a wall to clear, both heights may go down to 0.145, and the end may rise to
            // 2.8 whatever the middle is.
            Assert.InRange(end.Y, 0.145f - 1e-4f, 2.8f + 1e-4f);
            Assert.InRange(middle.Y, 0.145f - 1e-4f, 4.3f + 1e-4f);
            // A ball at −20 has its middle at −10, one at −28 at −14.
            Assert.Equal(z * 0.5f, middle.Z, 4);
            lowestEnd = MathF.Min(lowestEnd, end.Y);
            lowestMiddle = MathF.Min(lowestMiddle, middle.Y);
        }

        // Lower than any wall row allows.
        Assert.True(lowestMiddle < 2.6f);
        Assert.True(lowestEnd < 1f);
    }

    [Theory]
    [InlineData(0f, -20f)]
    [InlineData(-9f, -27f)]
    [InlineData(12f, -17f)]
    public void WaypointsRunFromTheGoalsFrontOutToJustShortOfTheBall(float x, float z)
    {
        using var scene = new DuelScene(seed: 17);
        var shooter = scene.Shooter;
        var ball = Spot(x, z);
        var path = shooter.createPath(Direction.Both, 0.8f, 0.8f, ball);

        // Ten slices give twelve samples, both ends included.
        Assert.Equal(12, shooter._debugPath.Count);
        Assert.Equal(shooter.ControlPoints[0], shooter._debugPath[0]);
        Assert.True(Vector3.Distance(ball, shooter._debugPath[^1]) < 1e-4f, "the last sample is the ball");
        // The list starts at this fixed depth in front of the goal, not at the goal line where the
        // curve ends.
        Assert.Equal(ShootAI.LastWaypointZ, path[0].Z, 3);
        int outside = shooter._debugPath.Count(p => p.Z < -shooter._ballControlLimit);
        // The counts agree because two changes cancel out: the ball's own sample is left out, and
        // the point at LastWaypointZ is put in front.
        Assert.Equal(outside, path.Count);
        for (int i = 1; i < path.Count; i++)
        {
            Assert.True(path[i].Z < -shooter._ballControlLimit);
            // Steering walks this list backwards, so depths must fall strictly from one entry to
            // the next.
            Assert.True(path[i].Z < path[i - 1].Z, "waypoints go out from the goal in order");
        }

        Assert.DoesNotContain(path, p => Vector3.Distance(p, ball) < 1e-3f);
    }

    [Fact]
    public void APointAtADepthIsInterpolatedBetweenTheSamplesAroundIt()
    {
        using var scene = new DuelScene();
        // A straight line: the sample spacing is 1, so depth −2.5 lies halfway between two samples.
        Vector3[] line = [new(0f, 0f, 0f), new(11f, 22f, -11f)];
        var p = scene.Shooter.findPointInPathAtZ(Interpolate.Linear, line, 10, -2.5f);

        Assert.Equal(new Vector3(2.5f, 5f, -2.5f), p);
        // The line ends at −11, so depth −20 is never reached and the result is the zero vector.
        Assert.Equal(Vector3.Zero, scene.Shooter.findPointInPathAtZ(Interpolate.Linear, line, 10, -20f));
    }

    // Ball spots that give each wall size, on both sides of the goal.
    [Theory]
    [InlineData(0f, -20f, 6)]
    [InlineData(-5f, -20f, 5)]
    [InlineData(5f, -27f, 5)]
    [InlineData(-10f, -22f, 4)]
    [InlineData(10f, -18f, 4)]
    [InlineData(-15f, -20f, 3)]
    [InlineData(14f, -24f, 3)]
    [InlineData(-15f, -16.5f, 2)]
    [InlineData(15f, -17f, 2)]
    public void PlannedPathsClearTheWallOfEverySizeOverOrAroundIt(float x, float z, int players)
    {
        using var scene = new DuelScene(seed: 18);
        var ball = Spot(x, z);
        // Must come before SetWall, which sizes and places the wall from this position.
        scene.Shooter._cachedTrans.Position = ball;
        SetWall(true);
        var wall = Wall.share!;
        // Confirms that the spot really gives the wall size this row is meant to cover, before any
        // path is judged.
        Assert.Equal(players, wall._bodies.Count);

        // The first player's depth stands for the whole wall.
        float wallZ = wall._bodies[0].Node.Position.Z;
        for (int i = 0; i < Plans; i++)
        {
            scene.Shooter.createPath(Direction.Both, 0.8f, 0.8f, ball);
            // Through the wall's depth: its front, middle and back.
            foreach (float dz in (float[])[-0.15f, 0f, 0.15f])
            {
                // The curve is evaluated directly instead of flying the ball, so a failure points
                // to the plan and not to the steering.
                var atWall = CurveAtDepth(scene.Shooter.ControlPoints, wallZ + dz);
                foreach (var body in wall._bodies)
                {
                    var feet = body.Node.Position;
                    Assert.False(Touches(atWall, feet), $"plan {i} meets the player at {feet} with the ball at {atWall}");
                }
            }
        }
    }

    /// <summary>
    /// Proves that the wall test above is able to fail: if Touches or CurveAtDepth missed real
    /// contacts, that test would pass for any plan.
    /// </summary>
    [Fact]
    public void ATableTooLowForTheWallIsCaughtByTheBodyCheck()
    {
        using var scene = new DuelScene(seed: 19);
        var ball = Spot(0f, -20f);
        scene.Shooter._cachedTrans.Position = ball;
        SetWall(true);
        // Both rows hold the same low heights, a middle of 1 to 1.2 and an end of 0.5 to 0.6, so
        // distance 20 between them gets these values too. Curves that low pass at body height.
        scene.Shooter.dataShootAI = [new(16.5f, 1f, 0.5f, 0.6f, 1.2f, 0.5f, 0.6f), new(35f, 1f, 0.5f, 0.6f, 1.2f, 0.5f, 0.6f)];
        int hits = 0;
        for (int i = 0; i < 40; i++)
        {
            scene.Shooter.createPath(Direction.Both, 0f, 1f, ball);
            var atWall = CurveAtDepth(scene.Shooter.ControlPoints, Wall.share!._bodies[0].Node.Position.Z);
            // Counts a plan once, however many players it meets. One hit in 40 plans is enough,
            // since some curves may still go round the wall.
            if (Wall.share._bodies.Any(b => Touches(atWall, b.Node.Position))) hits++;
        }

        Assert.True(hits > 0);
    }

    // The wall player's body: a 0.46 × 1.6 × 0.3 torso box and a head of radius 0.13 at 1.72, as the wall is built.
    private static bool Touches(Vector3 ball, Vector3 feet)
    {
        const float ballRadius = 0.11f;
        var head = feet + new Vector3(0f, 1.72f, 0f);
        // Two spheres meet when their centres are closer than the sum of the radii, here 0.24.
        if (Vector3.Distance(ball, head) < 0.13f + ballRadius) return true;
        var min = feet + new Vector3(-0.23f, 0f, -0.15f);
        var max = feet + new Vector3(0.23f, 1.6f, 0.15f);
        // Clamping the ball's centre to the box gives the nearest point of the torso. A ball 0.3
        // to the side at chest height is 0.07 from it and touches; at 0.35 it is 0.12 away and
        // misses.
        var closest = Vector3.Clamp(ball, min, max);
        return Vector3.Distance(ball, closest) < ballRadius;
    }

    /// <summary>
    /// Walks the curve from the goal towards the ball in 2000 small steps and interpolates in the
    /// first one that reaches the depth. Expects z to lie between the goal line and the ball.
    /// </summary>
    private static Vector3 CurveAtDepth(IReadOnlyList<Vector3> controls, float z)
    {
        const int steps = 2000;
        // With a linear easing and the step number as elapsed time, the parameter is s / 2000, the
        // same curve that createPath samples far more coarsely.
        var previous = Interpolate.Bezier(Interpolate.Linear, controls, 0f, steps);
        for (int s = 1; s <= steps; s++)
        {
            var p = Interpolate.Bezier(Interpolate.Linear, controls, s, steps);
            // The curve runs from the goal (z = 0) out to the ball.
            if (p.Z <= z) return Vector3.Lerp(previous, p, (z - previous.Z) / (p.Z - previous.Z));
            previous = p;
        }

        // Failing loudly matters here: a made-up point could lie clear of all the players and let
        // a bad plan pass.
        throw new InvalidOperationException("the curve never reaches the wall's depth");
    }
}
