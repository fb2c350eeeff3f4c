/*
 * Tests how GoalDetermine turns the path of the ball into a single decision per shot, and what
 * that does to score, lives and the game over. GoalScenario launches the ball from a chosen place,
 * collects the decisions and steps the host until one arrives. Shots travel towards positive z and
 * the goal line lies at z = 0. The mouth reaches from x = -3.66 to 3.66 and up to y = 2.44. Misses
 * have no such crossing to rely on and are decided by timers, which is why many tests compare
 * clock times.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Match;

public sealed class GoalDetermineTests
{
    [Theory]
    [InlineData(0f, 1f, Area.Normal)]
    [InlineData(0f, 2.1f, Area.Top)]
    [InlineData(-3.2f, 0.8f, Area.Left)]
    [InlineData(3.2f, 0.8f, Area.Right)]
    [InlineData(-3.2f, 2.1f, Area.CornerLeft)]
    [InlineData(3.2f, 2.1f, Area.CornerRight)]
    public void BallThroughTheMouthIsAGoalInTheFrameItsCentreCrosses(float x, float y, Area area)
    {
        using var scene = new MatchScene();
        var run = new GoalScenario(scene);
        // From z = -2 at 12 units a second the ball reaches the line in about a sixth of a second;
        // the 60 steps below only bound a run in which nothing is decided.
        run.Launch(new Vector3(x, y, -2f), new Vector3(0f, 0f, 12f));
        float lastZ = scene.Shoot.Node.Position.Z;
        bool decided = false;
        for (int i = 0; i < 60 && !decided; i++)
        {
            // Read before the step, so when the loop ends lastZ belongs to the frame before the
            // decision and the node's position to the deciding frame.
            lastZ = scene.Shoot.Node.Position.Z;
            scene.Host.Step();
            decided = run.Decisions.Count > 0;
        }

        Assert.True(decided);
        var (isGoal, decidedArea, _, _) = Assert.Single(run.Decisions);
        Assert.True(isGoal);
        Assert.Equal(area, decidedArea);
        // Decided in the first frame the centre is past the line.
        Assert.True(lastZ < 0f, $"previous frame z {lastZ}");
        Assert.True(scene.Shoot.Node.Position.Z >= 0f);
        Assert.Equal(1, run.Manager.score);
    }

    [Theory]
    [InlineData(3.66f, 1f)]
    [InlineData(-3.66f, 1f)]
    [InlineData(0f, 2.44f)]
    public void CentreExactlyOnAPostOrTheBarIsOutside(float x, float y)
    {
        using var scene = new MatchScene();
        var run = new GoalScenario(scene);
        // The ball is held past the line with its centre exactly on the limit. The comparison with
        // 3.66 and 2.44 has to be strict, since counting the limit as inside would make these
        // goals.
        run.Launch(new Vector3(x, y, 0.4f), Vector3.Zero, frozen: true);
        Assert.True(run.StepUntilDecided(120));
        var (isGoal, area, _, _) = Assert.Single(run.Decisions);
        Assert.False(isGoal);
        Assert.Equal(Area.None, area);
    }

    [Fact]
    public void PostThenInIsCornerLeftWithTheIconAtTheContact()
    {
        using var scene = new MatchScene();
        var run = new GoalScenario(scene);
        run.Launch(new Vector3(2.5f, 0.8f, -1f), new Vector3(0f, 0f, 8f));
        var contact = new Vector3(3.6f, 0.8f, 0f);
        // The contact is reported by hand, so the result does not depend on a physical bounce. The
        // ball then crosses near x = 2.5, yet the post contact decides both the area, CornerLeft,
        // and the place of the icon.
        run.Goal.hitPole(Area.Right, contact);
        Assert.True(run.StepUntilDecided());
        var (isGoal, area, _, _) = Assert.Single(run.Decisions);
        Assert.True(isGoal);
        Assert.Equal(Area.CornerLeft, area);
        Assert.Equal(contact, run.Goal._goalSuccessIcon!.Node.Position);
    }

    [Fact]
    public void PostContactThroughRealPhysicsIsRecorded()
    {
        using var scene = new MatchScene();
        var run = new GoalScenario(scene);
        // Straight at the left post's inner half: it glances off.
        run.Launch(new Vector3(-3.62f, 1f, -1.5f), new Vector3(0f, 0f, 15f));
        Assert.True(run.StepUntilDecided());
        // Only the record of the contact is checked. Whether the ball then goes in or out is left
        // open, because that depends on the bounce.
        Assert.NotEqual(Area.None, run.Goal._poleArea);
    }

    /// <summary>
    /// The columns are name, start position, velocity, gravity, frozen and the game seconds until
    /// the decision. For "wide" the ball needs 0.1 seconds for the 0.4 units to the line at speed
    /// 4, and the one-second wait makes 1.1.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, bool, float> Misses => new()
    {
        // Wide and rolling on: a second after crossing the line plane.
        { "wide", new Vector3(6f, 0.11f, -0.4f), new Vector3(0f, 0f, 4f), true, false, 1.1f },
        // Stopped in front (caught): a second after it stops advancing.
        { "caught", new Vector3(0f, 1f, -1f), Vector3.Zero, false, true, 1.0f },
        // Slow, more than 4 m wide and drifting outward.
        { "slow outward", new Vector3(5f, 0.6f, -6f), new Vector3(0.8f, 0f, 0.5f), false, false, 1.0f },
        // Very slow, creeping forward off the centre line.
        { "very slow", new Vector3(1f, 0.6f, -6f), new Vector3(0f, 0f, 0.3f), false, false, 1.0f },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void MissesEndAboutASecondLaterOnceAndTwiceAsLongAtHalfSpeed(string name, Vector3 position, Vector3 velocity, bool gravity, bool frozen, float seconds)
    {
        foreach (float timeScale in new[] { 1f, 0.5f })
        {
            using var scene = new MatchScene();
            var run = new GoalScenario(scene);
            scene.Runtime.Clock.Policy.RequestTimeScale("test", timeScale);
            // Start and decision are both compared in real time, so a slowed clock shows up as a
            // longer wait.
            float start = scene.Runtime.Clock.RealtimeSinceStartup;
            run.Launch(position, velocity, gravity, frozen);
            Assert.True(run.StepUntilDecided(900), name);
            var (isGoal, area, _, time) = Assert.Single(run.Decisions);
            Assert.False(isGoal);
            Assert.Equal(Area.None, area);
            float expected = seconds / timeScale;
            // For "wide" at half speed 1.1 game seconds become 2.2 real ones, and anything from
            // 2.0 to 2.7 is accepted. The margins are divided by the time scale too, because a
            // frame of slowed play covers less game time.
            Assert.InRange(time - start, expected - 0.1f / timeScale, expected + 0.25f / timeScale);

            // Nothing more after the decision, even if the ball later goes in.
            scene.Runtime.Clock.Policy.RequestTimeScale("test", 1f);
            // The frozen row leaves the ball kinematic, and its new velocity would not move it
            // into the goal until that is cleared.
            scene.Ball.IsKinematic = false;
            scene.Shoot.Node.Position = new Vector3(0f, 1f, -0.2f);
            scene.Ball.Velocity = new Vector3(0f, 0f, 5f);
            scene.Host.StepFrames(120);
            Assert.Single(run.Decisions);
        }
    }

    [Fact]
    public void CaughtTimerRestartsWhenTheBallMovesOn()
    {
        using var scene = new MatchScene();
        var run = new GoalScenario(scene);
        float start = scene.Runtime.Clock.RealtimeSinceStartup;
        run.Launch(new Vector3(0f, 1f, -2f), Vector3.Zero, frozen: true);
        // Stays short of the one-second wait, so the timer is running but has not yet decided.
        scene.Host.StepSeconds(0.7);
        // It moves on for a frame, then stops again.
        scene.Shoot.Node.Position = new Vector3(0f, 1f, -1.9f);
        scene.Host.Step();
        Assert.Empty(run.Decisions);
        Assert.True(run.StepUntilDecided());
        var decision = Assert.Single(run.Decisions);
        // 0.7 seconds before the move and a full second after it make about 1.7. A timer that was
        // not restarted would have decided at about 1.0.
        Assert.InRange(decision.Time - start, 1.65f, 1.95f);
    }

    [Fact]
    public void GoalGoalGrantsTheBonusLifeButGoalMissGoalDoesNot()
    {
        using var scene = new MatchScene();
        var run = new GoalScenario(scene);
        run.Miss();
        Assert.Equal(2, run.Manager.totalLifeHaving);

        run.Score();
        run.Miss();
        Assert.Equal(1, run.Manager.totalLifeHaving);
        run.Score();
        // The miss in between cleared the first goal from the run, so this goal counts as one and
        // not as two.
        Assert.Equal(1, run.Goal.lifeCount);
        // Waits as long as a flying icon needs to land; checking at once would not notice a bonus
        // life still on its way.
        scene.Host.StepSeconds(1.5);
        Assert.Equal(1, run.Manager.totalLifeHaving);

        run.Score();
        // The second goal in a row uses up the run, so the next bonus needs two new goals.
        Assert.Equal(0, run.Goal.lifeCount);
        // The flying icon hands the life over when it lands.
        scene.Host.StepSeconds(1.5);
        Assert.Equal(2, run.Manager.totalLifeHaving);
        Assert.Equal(3, run.Manager.score);
    }

    [Fact]
    public void BonusLifeAtThreeLivesAddsNothing()
    {
        using var scene = new MatchScene();
        var run = new GoalScenario(scene);
        run.Score();
        run.Score();
        // The life is only handed over when the icon lands, so the limit of three can be seen to
        // hold only after this wait.
        scene.Host.StepSeconds(1.5);
        Assert.Equal(3, run.Manager.totalLifeHaving);
    }

    [Fact]
    public void LastLifeLostStartsTheGameOverAndStillRaisesTheMiss()
    {
        using var scene = new MatchScene();
        var run = new GoalScenario(scene);
        run.Miss();
        run.Miss();
        run.Miss();
        // The third miss ends the game, but its decision must still reach the listeners like the
        // two before it.
        Assert.Equal(3, run.Decisions.Count);
        Assert.All(run.Decisions, d => Assert.Equal((false, Area.None), (d.IsGoal, d.Area)));
        var manager = run.Manager;
        // The flag is set at once while the window waits: closed at 1.9 seconds, open at 2.1. Code
        // that must stop play has to look at the flag and not at the window.
        Assert.True(manager.gameOver);
        Assert.False(manager.gameOverWindow!.ActiveSelf);
        scene.Host.StepSeconds(1.9);
        Assert.False(manager.gameOverWindow.ActiveSelf);
        scene.Host.StepSeconds(0.2);
        Assert.True(manager.gameOverWindow.ActiveSelf);
        // All three icons are hidden.
        for (int i = 0; i < 3; i++) Assert.False(manager.lifeObject!.Node.GetChild(i).SceneObject.ActiveSelf);
    }
}
