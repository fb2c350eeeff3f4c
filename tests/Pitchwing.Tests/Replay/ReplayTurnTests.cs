/*
 * Checks that a replay leaves no trace in the game, whether it plays out, is stopped early or is
 * cut short by a new turn. The tests note score, lives, decisions, ball spot or wall before the
 * replay, run it through RecordDebug, and compare afterwards. KickAndWatch leaves the game with
 * the next turn ready, while KickUntilDecided leaves it in the pause before that turn, and the two
 * moments expect different results. The last tests cover when a replay may be asked for at all.
 */
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Match;
using Pitchwing.Presentation;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Replay;

/// <summary>A replay gives the game back as it found it: score, lives, and the turn that was next.</summary>
public sealed class ReplayTurnTests
{
    /// <summary>When the replay is asked for: while the next turn waits, or in the pause after the decision.</summary>
    public enum Moment { TurnWaiting, PauseAfterDecision }

    // Frames into the playback at which the replay is stopped; −1 lets it play out, 0 stops it in the second before it plays.
    public static TheoryData<Moment, bool, int> Stops => new()
    {
        { Moment.TurnWaiting, true, 0 },
        { Moment.TurnWaiting, true, 15 },
        { Moment.TurnWaiting, false, 40 },
        { Moment.TurnWaiting, false, -1 },
        { Moment.PauseAfterDecision, true, 0 },
        { Moment.PauseAfterDecision, false, 15 },
        { Moment.PauseAfterDecision, true, 30 },
        { Moment.PauseAfterDecision, true, -1 },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void ScoreLivesAndTheNextTurnAreAsTheyWereAfterTheReplay(Moment moment, bool goal, int stopAfter)
    {
        using var run = new ReplayRun();
        var manager = GameManager.instance!;
        var shoot = run.Scene.Shoot;
        run.Scene.Host.StepFrames(30);
        // A goal into the left of the net, or far wide.
        if (moment == Moment.TurnWaiting) run.KickAndWatch(goal ? -60f : -230f, goal ? 230f : 140f);
        else KickUntilDecided(run, goal);

        // Taken after the shot is decided and before the replay, so any later difference comes
        // from the replay.
        int score = manager.score, lives = manager.totalLifeHaving, decisions = run.Decisions;
        // Also proves that the swipe did what the row says: (−60, 230) scores and (−230, 140)
        // misses.
        Assert.Equal(goal ? 1 : 0, score);
        float x = shoot.BallPositionX, z = shoot.BallPositionZ;
        int turnsBefore = run.NewTurns;
        Assert.True(run.Replays.CanReplay);

        run.Replays.Replay();
        Assert.False(run.Replays.CanReplay);
        // Lands on the first played frame, so stopAfter counts from there. For 0 the 20 frames are
        // spent in the wait before playback.
        if (stopAfter != 0) Assert.True(run.Scene.Host.StepUntil(() => run.Replays.IsPlaying, 200));
        else run.Scene.Host.StepFrames(20);
        if (stopAfter > 0) run.Scene.Host.StepFrames(stopAfter);
        if (stopAfter >= 0)
        {
            Assert.True(run.Replays.IsReplaying);
            run.Replays.StopReplay();
        }
        else
        {
            // Only the −1 rows come here; nobody stops the replay, and it has 900 frames to
            // finish.
            Assert.True(run.Scene.Host.StepUntil(() => !run.Replays.IsReplaying, 60 * 15), "the replay should end by itself");
        }

        Assert.False(run.Replays.IsReplaying);
        Assert.Equal(score, manager.score);
        Assert.Equal(lives, manager.totalLifeHaving);
        // The replayed ball reaches the goal again, but that must not raise a second decision,
        // which would change score or lives.
        Assert.Equal(decisions, run.Decisions);
        // The ball waits for a kick, the keeper plays again.
        Assert.False(shoot._isShoot);
        // _isShooting is true while the ball waits to be kicked; _isShoot is the flag that turns
        // true once it has been.
        Assert.True(shoot._isShooting);
        Assert.True(GoalKeeper.share!.Enabled);
        Assert.True(GoalKeeper.share._animator!.Enabled);
        Assert.True(GoalKeeperRootMotion.share!._shouldMove);
        Assert.True(GoalKeeperHorizontalFly.share!.Enabled);
        if (moment == Moment.TurnWaiting)
        {
            // The next turn was already prepared, so its stored spot must come back exactly; the
            // node is compared to four decimals.
            Assert.Equal(x, shoot.BallPositionX);
            Assert.Equal(z, shoot.BallPositionZ);
            Assert.Equal(x, shoot.Node.Position.X, 4);
            Assert.Equal(z, shoot.Node.Position.Z, 4);
        }
        else
        {
            // The pause's own reset was put off to the end of the replay, and happens once: a new spot.
            Assert.NotEqual((x, z), (shoot.BallPositionX, shoot.BallPositionZ));
            int turns = run.NewTurns;
            // Only "more than before" is asked, because the replay's own resets raise the same
            // event and are counted in NewTurns too.
            Assert.True(turns > turnsBefore);
            // Three quiet seconds show that the postponed reset is not run a second time.
            run.Scene.Host.StepSeconds(3);
            Assert.Equal(turns, run.NewTurns);
        }

        // The next shot counts, and is the one a replay shows from then on.
        var again = run.KickAndWatch(-60f, 230f);
        Assert.Equal(decisions + 1, run.Decisions);
        Assert.Equal(score + 1, manager.score);
        // The first recorded entry must match the first frame of the new kick, so the old
        // recording has been replaced. The field called speed is compared with a position here.
        Assert.Equal(again[0].Ball.Z, run.BallRecord.ballRecordPosRot[0].speed.Z, 4);
    }

    [Fact]
    public void TheNewTurnEventsOfAReplaySayTheyAreTheReplays()
    {
        using var run = new ReplayRun();
        run.Scene.Host.StepFrames(30);
        run.KickAndWatch(-60f, 230f);
        var marked = new List<bool>();
        Action onTurn = () => marked.Add(run.Replays.IsResettingForReplay);
        // Added after the kick, so the turn that followed the shot itself is not in the list.
        Pitchwing.Shot.Shoot.EventDidPrepareNewTurn += onTurn;
        run.ReplayAndWatch();
        // ReplayAndWatch returns as soon as playing stops; these frames let the replay finish
        // handing the game back.
        run.Scene.Host.StepFrames(2);
        // One full replay raises the event twice, both times with the flag set. The random turn
        // asked for next adds a single false, so listeners can tell the two kinds apart.
        Assert.Equal([true, true], marked);
        DemoShoot.share!.OnClick_NewTurnRandomPosition();
        Assert.Equal([true, true, false], marked);
    }

    [Fact]
    public void ANewTurnAskedForDuringTheReplayEndsItAndThatTurnStands()
    {
        using var run = new ReplayRun();
        run.Scene.Host.StepFrames(30);
        run.KickAndWatch(-60f, 230f);
        run.Replays.Replay();
        Assert.True(run.Scene.Host.StepUntil(() => run.Replays.IsPlaying, 200));
        run.Scene.Host.StepFrames(10);
        DemoShoot.share!.OnClick_NewTurnRandomPosition();
        // Read straight after the call with no frame stepped, so the replay has to end inside the
        // new-turn call itself.
        var spot = run.Scene.Shoot.Node.Position;
        int turns = run.NewTurns;
        Assert.False(run.Replays.IsReplaying);
        // Ball and keeper have separate records, each with its own flag, and both must be
        // released.
        Assert.False(run.BallRecord.shouldReplay);
        Assert.False(run.KeeperRecord.shouldReplay);
        Assert.True(GoalKeeper.share!._animator!.Enabled);
        // A late restore by the ended replay would show up here as an extra turn or a moved ball.
        run.Scene.Host.StepSeconds(3);
        Assert.Equal(turns, run.NewTurns);
        Assert.Equal(spot.X, run.Scene.Shoot.Node.Position.X, 4);
        Assert.Equal(spot.Z, run.Scene.Shoot.Node.Position.Z, 4);
    }

    [Fact]
    public void TheWallStandsForTheNextTurnsBallAgainAfterTheReplay()
    {
        using var run = new ReplayRun();
        var driver = DemoShoot.share!;
        driver.IsWallKick = true;
        var wall = Wall.share!;
        run.Scene.Host.StepFrames(30);
        run.KickAndWatch(-60f, 230f);
        run.Scene.Host.Step();
        // Taken once the next turn is ready, so this is the wall for the waiting ball, not for the
        // shot about to be replayed.
        var placed = wall.Node.Position;
        var facing = wall.Node.Rotation;
        run.ReplayAndWatch();
        run.Scene.Host.StepFrames(2);
        Assert.False(run.Replays.IsReplaying);
        Assert.True(wall.IsWall);
        Assert.True(System.Numerics.Vector3.Distance(placed, wall.Node.Position) < 1e-4f, $"{wall.Node.Position} instead of {placed}");
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // is the cosine of half the angle between them, so this limit allows about half a degree.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(facing, wall.Node.Rotation)) > 1f - 1e-5f);
    }

    [Fact]
    public void AReplayDoesNotSwitchOnAKeeperThatWasSwitchedOff()
    {
        using var run = new ReplayRun();
        run.Scene.Host.StepFrames(30);
        run.KickAndWatch(-60f, 230f);
        var fly = GoalKeeperHorizontalFly.share!;
        // Switched off between the shot and the replay: the replay must restore the state it
        // found, not simply enable the keeper's parts at the end.
        fly.Enabled = false;
        run.ReplayAndWatch();
        run.Scene.Host.StepFrames(3);
        Assert.False(run.Replays.IsReplaying);
        Assert.False(fly.Enabled);
        Assert.True(GoalKeeper.share!.Enabled);
    }

    [Fact]
    public void NoReplayIsOfferedWhileTheBallFliesOrOnceTheLastLifeIsGone()
    {
        using var run = new ReplayRun();
        var manager = GameManager.instance!;
        run.Scene.Host.StepFrames(30);
        Assert.False(run.Replays.CanReplay);
        // Returns with the ball still in flight, unlike KickAndWatch, which runs on to the next
        // turn.
        run.Scene.Kick(-60f, 230f);
        Assert.True(run.Scene.Shoot._isShoot);
        Assert.False(run.Replays.CanReplay);
        Assert.True(run.Scene.Host.StepUntil(() => run.Decisions > 0, 600));
        Assert.True(run.Replays.CanReplay);

        manager.totalLifeHaving = 0;
        Assert.False(run.Replays.CanReplay);
    }

    [Fact]
    public void AReplayAskedForWhileTheBallFliesIsRefusedAndTheShotIsStillDecided()
    {
        using var run = new ReplayRun();
        run.Scene.Host.StepFrames(30);
        // A finished shot comes first, so there is a recording to play and the refusal below can
        // only be due to the ball in flight.
        run.KickAndWatch(-60f, 230f);
        int decisions = run.Decisions;
        run.Scene.Kick(-230f, 140f);
        Assert.True(run.Scene.Shoot._isShoot);
        run.Replays.Replay();
        Assert.False(run.Replays.IsReplaying);
        Assert.True(run.Scene.Host.StepUntil(() => run.Decisions > decisions, 600));
    }

    /// <summary>
    /// Steps only until the shot is decided, and the last check makes sure the next turn has not
    /// been prepared yet. The caller is then inside the pause that PauseAfterDecision needs.
    /// </summary>
    private static void KickUntilDecided(ReplayRun run, bool goal)
    {
        int before = run.Decisions;
        int turns = run.NewTurns;
        run.Scene.Kick(goal ? -60f : -230f, goal ? 230f : 140f);
        Assert.True(run.Scene.Host.StepUntil(() => run.Decisions > before, 600));
        Assert.Equal(turns, run.NewTurns);
    }
}
