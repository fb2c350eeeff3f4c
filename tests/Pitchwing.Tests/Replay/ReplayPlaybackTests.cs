/*
 * Plays a shot, replays it, and compares the two as lists of seen frames in which index i means
 * the same moment in both. ReplayRun supplies the scene, the ball and keeper records and the
 * helpers that kick, replay and watch. The ball must match exactly while its records last and then
 * only roughly, because it flies on by physics; the keeper must match to the end. The remaining
 * tests cover where recording stops, a replay with nothing recorded, pausing, and how a recorded
 * arm pose is applied.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Replay;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Replay;

/// <summary>A replay shows what the shot showed: the same ball path and the same keeper, frame by frame.</summary>
public sealed class ReplayPlaybackTests
{
    // Swipes (drag right, drag up, curl while held) that stay clear of the keeper after the last ball record.
    public static TheoryData<float, float, float> ShotsClearOfTheKeeper => new()
    {
        { -230f, 140f, 0f },    // far wide along the ground
        { -60f, 230f, 0f },     // rising into the left side of the net
        { 70f, 190f, -230f },   // the demo's curler
        { 30f, 150f, 120f },    // low and bending right
        { -120f, 200f, 200f },  // bent back from the left
    };

    // The keeper's pose is replayed whatever the ball does, saves included.
    public static TheoryData<float, float, float> AllShots
    {
        // The five shots above and one more; the rows come out as untyped values, hence the casts.
        get
        {
            var data = new TheoryData<float, float, float>();
            foreach (var row in ShotsClearOfTheKeeper) data.Add((float)row[0], (float)row[1], (float)row[2]);
            data.Add(0f, 190f, 0f); // straight at the keeper, who gets a hand to it
            return data;
        }
    }

    // Frames of exactly two physics steps, and frames of 1/60 s in which the steps fall at other
    // moments of the frame in the replay than in the shot.
    public static TheoryData<float, float, float, double> ShotsAndFrameTimes
    {
        get
        {
            var data = new TheoryData<float, float, float, double>();
            foreach (var row in ShotsClearOfTheKeeper)
            {
                // With a physics step of 0.008 s this frame holds exactly 2 steps, while 1/60 s
                // holds about 2.08, so now and then a frame gets a third.
                data.Add((float)row[0], (float)row[1], (float)row[2], 0.016);
                data.Add((float)row[0], (float)row[1], (float)row[2], 1.0 / 60.0);
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(ShotsAndFrameTimes))]
    public void TheBallFollowsItsRecordedPathThenFliesOnCloseToTheShot(float dx, float dy, float curl, double frameTime)
    {
        using var run = new ReplayRun();
        // Set before the kick, so that the shot is recorded and replayed with the same frame time.
        run.Scene.Host.FrameDelta = frameTime;
        run.Scene.Host.StepFrames(30);
        var shot = run.KickAndWatch(dx, dy, curl);
        int recorded = run.BallRecord.ballRecordPosRot.Count;
        // The upper limit leaves at least 20 shot frames after the last record, which the second
        // loop below reads by index; the next check on replay.Count secures the same for the
        // replay.
        Assert.InRange(recorded, 10, shot.Count - 20);

        var replay = run.ReplayAndWatch();
        Assert.True(replay.Count >= recorded + 20, $"the replay went on past the ball's records ({replay.Count} frames)");
        // Equal up to the rounding of putting a world position under the turned shot frame.
        for (int i = 0; i < recorded; i++) Assert.True(Vector3.Distance(shot[i].Ball, replay[i].Ball) < 1e-5f, $"frame {i}: {replay[i].Ball} instead of {shot[i].Ball}");

        // With steps out of phase the replay may be one step's travel ahead or behind in a frame.
        bool aligned = Math.Abs(frameTime / GameTime.FixedDeltaTime - Math.Round(frameTime / GameTime.FixedDeltaTime)) < 1e-6;
        // The last recorded velocity times the step length: how far the ball travels in one
        // physics step.
        float step = run.BallRecord.ballRecordSpeed[^1].speed.Length() * GameTime.FixedDeltaTime;
        // Out of phase, a ball at 25 m/s covers 0.2 m in a step and may be 0.2 × 1.1 + 0.02 = 0.24
        // m away; in phase, 1 cm is allowed.
        float tolerance = aligned ? 0.01f : step * 1.1f + 0.02f;
        for (int i = recorded; i < recorded + 20; i++)
        {
            float apart = Vector3.Distance(shot[i].Ball, replay[i].Ball);
            Assert.True(apart <= tolerance, $"frame {i} (the {i - recorded + 1}th after the records): {apart:0.###} m from the shot, allowed {tolerance:0.###}");
        }
    }

    [Theory]
    [MemberData(nameof(AllShots))]
    public void TheKeeperTakesItsRecordedPlacePoseAndArmsEveryFrame(float dx, float dy, float curl)
    {
        using var run = new ReplayRun();
        run.Scene.Host.StepFrames(30);
        var shot = run.KickAndWatch(dx, dy, curl);
        var replay = run.ReplayAndWatch();

        // The keeper was recorded for the whole turn, and the replay lasts as long.
        Assert.Equal(shot.Count, replay.Count);
        bool moved = false;
        for (int i = 0; i < shot.Count; i++)
        {
            Assert.True(Vector3.Distance(shot[i].Keeper, replay[i].Keeper) < 1e-5f, $"keeper at frame {i}");
            Assert.True(Same(shot[i].LeftUpperArm, replay[i].LeftUpperArm), $"left arm at frame {i}");
            Assert.True(Same(shot[i].RightLowerArm, replay[i].RightLowerArm), $"right forearm at frame {i}");
            Assert.True(Same(shot[i].Spine, replay[i].Spine), $"spine at frame {i}");
            Assert.True(Same(shot[i].LeftUpperLeg, replay[i].LeftUpperLeg), $"leg at frame {i}");
            // Turns true at the first frame whose leg pose or place differs from frame 0, and
            // stays true. A keeper who stood still would pass the comparisons above whatever the
            // replay did.
            moved |= !Same(shot[0].LeftUpperLeg, shot[i].LeftUpperLeg) || shot[0].Keeper != shot[i].Keeper;
        }

        Assert.True(moved, "the keeper should have moved during the shot, or this proves nothing");
    }

    [Theory]
    [InlineData(-60f, 230f, 0f)]
    [InlineData(0f, 190f, 0f)]
    public void ASlowedShotIsReplayedSlowedTheSameWay(float dx, float dy, float curl)
    {
        using var run = new ReplayRun();
        // Set before the kick, so that both the shot and its replay run under the same slow
        // motion.
        Pitchwing.Presentation.SlowMotion.share!._mode = "Always";
        run.Scene.Host.StepFrames(30);
        float slowest = 1f;
        var shot = run.KickAndWatch(dx, dy, curl);
        // The replay is watched here by hand, not through ReplayAndWatch, so that the time scale
        // can be read after every step.
        var replay = new List<SeenFrame>();
        run.Replays.Replay();
        // Replay starts the sequence, but the frames that count begin when IsPlaying turns true.
        // That first one is stored before any further step, so that index 0 lines up with shot[0].
        Assert.True(run.Scene.Host.StepUntil(() => run.Replays.IsPlaying, 200));
        replay.Add(run.See());
        // The limit of 1800 frames makes a replay that never ends fail on the frame count instead
        // of hanging the test.
        while (run.Replays.IsPlaying && replay.Count < 60 * 30)
        {
            run.Scene.Host.Step();
            slowest = MathF.Min(slowest, GameTime.TimeScale);
            // The step may just have ended the replay; storing that frame would make the list one
            // too long.
            if (run.Replays.IsPlaying) replay.Add(run.See());
        }

        Assert.True(slowest < 0.5f, "the replay should slow down near the goal as the shot did");
        Assert.Equal(shot.Count, replay.Count);
        int recorded = run.BallRecord.ballRecordPosRot.Count;
        for (int i = 0; i < shot.Count; i++)
        {
            // The ball is compared only as far as its records go, the keeper in every frame.
            if (i < recorded) Assert.True(Vector3.Distance(shot[i].Ball, replay[i].Ball) < 1e-5f, $"ball at frame {i}");
            Assert.True(Vector3.Distance(shot[i].Keeper, replay[i].Keeper) < 1e-5f, $"keeper at frame {i}");
            Assert.True(Same(shot[i].Spine, replay[i].Spine), $"spine at frame {i}");
            Assert.True(Same(shot[i].LeftUpperLeg, replay[i].LeftUpperLeg), $"leg at frame {i}");
        }
    }

    [Fact]
    public void TheBallRecordingStopsInTheFirstFrameTheBallIsTwoMetresFromTheGoalLine()
    {
        using var run = new ReplayRun();
        Assert.Equal(4f, run.Scene.Shoot._ballControlLimit);
        run.Scene.Host.StepFrames(30);
        run.KickAndWatch(-60f, 230f);
        // In this list the member called speed is held against the goal-line limit, so it is read
        // as a place; in ballRecordSpeed the flight test uses the same name as a velocity.
        var records = run.BallRecord.ballRecordPosRot;
        Assert.Equal(-2f, run.BallRecord.ballNearLimit);
        // The last record is the first at or past the limit: with Z at -2.6, -2.2 and -1.9,
        // recording ends with the third.
        Assert.True(records[^1].speed.Z >= -2f);
        for (int i = 0; i < records.Count - 1; i++) Assert.True(records[i].speed.Z < -2f, $"record {i} is already past the limit");
        // The two lists are filled in step, so an index means the same frame in both.
        Assert.Equal(records.Count, run.BallRecord.ballRecordSpeed.Count);
    }

    [Fact]
    public void AReplayBeforeAnyShotLeavesTheBallWhereTheTurnResetPutIt()
    {
        using var run = new ReplayRun();
        var spot = run.Scene.Shoot.Node.Position;
        Assert.False(run.Replays.CanReplay);
        // Called although CanReplay is false: the replay still begins, and must then end without
        // any records to play.
        run.Replays.Replay();
        Assert.True(run.Replays.IsReplaying);
        Assert.True(run.Scene.Host.StepUntil(() => !run.Replays.IsReplaying, 60 * 5), "the replay of nothing should end by itself");
        var now = run.Scene.Shoot.Node.Position;
        // Compared to four decimals in X and Z; the height is left out.
        Assert.Equal(spot.X, now.X, 4);
        Assert.Equal(spot.Z, now.Z, 4);
        Assert.Equal(0, run.Decisions);
    }

    [Fact]
    public void APauseHoldsTheReplayWhereItIs()
    {
        using var run = new ReplayRun();
        run.Scene.Host.StepFrames(30);
        run.KickAndWatch(-60f, 230f);
        run.Replays.Replay();
        Assert.True(run.Scene.Host.StepUntil(() => run.Replays.IsPlaying, 200));
        // Ten frames in, the replay is under way, so indexes that stand still later are held by
        // the pause.
        run.Scene.Host.StepFrames(10);
        var back = Pitchwing.Match.GameOverUI.share!;
        back.gamePause();
        // One step passes under the pause before the values are read, so the comparison starts
        // from a state already at rest.
        run.Scene.Host.Step();
        int index = run.BallRecord._index;
        int keeperIndex = run.KeeperRecord._index;
        var seen = run.See();
        run.Scene.Host.StepFrames(30);
        Assert.Equal(index, run.BallRecord._index);
        Assert.Equal(keeperIndex, run.KeeperRecord._index);
        Assert.Equal(seen, run.See());
        back.gameUnpause();
        run.Scene.Host.StepFrames(3);
        // Moving on within three frames shows that the replay was held, not ended.
        Assert.True(run.BallRecord._index > index);
    }

    [Fact]
    public void ArmsAreTurnedToTheirRecordedPoseButNotMoved()
    {
        using var run = new ReplayRun();
        var arm = GoalKeeper.share!.armLeft!;
        var positions = new[] { arm.bone1.LocalPosition, arm.bone2.LocalPosition, arm.bone3.LocalPosition };
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        // Five units off on each axis, so a recorded position that was applied would plainly move
        // the bone.
        var far = new PositionRotationData(new Vector3(5f, 5f, 5f), turn);
        // The middle bone gets the opposite turn, so mixing it up with either neighbour would fail
        // the checks below.
        run.KeeperRecord.ApplyBoneRecordedData(arm, new BoneData(far, far with { rotation = Quaternion.Inverse(turn) }, far));
        Assert.Equal(turn, arm.bone1.LocalRotation);
        Assert.Equal(Quaternion.Inverse(turn), arm.bone2.LocalRotation);
        Assert.Equal(turn, arm.bone3.LocalRotation);
        Assert.Equal(positions, new[] { arm.bone1.LocalPosition, arm.bone2.LocalPosition, arm.bone3.LocalPosition });
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. For unit
    /// quaternions the dot product is the cosine of half the angle between them, so this allows
    /// about half a degree.
    /// </summary>
    private static bool Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) >= 1f - 1e-5f;
}
