/*
 * Runs the slow motion component inside a whole match scene and checks which shots arm it, which
 * ball positions then slow game time, how long the slowing lasts and what a pause does to it. Each
 * test builds a MatchScene first, because SlowMotion.share is read from the scene just made.
 * Arming and slowing are separate stages: a shot start sets _slowMotion, and later frames lower
 * GameTime.TimeScale once the ball is near the goal. The tests watch that shared scale directly or
 * through a small component that counts slowed physics steps.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Presentation;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Presentation;

/// <summary>Which shots are slowed, and for how long.</summary>
public sealed class SlowMotionTests
{
    /// <summary>Counts the physics steps that ran slowed.</summary>
    private sealed class SlowedSteps : Component
    {
        public int Count;
        public float GameSeconds;

        /// <summary>
        /// Steps at full scale are skipped, so Count and GameSeconds cover the slowed phase alone.
        /// GameSeconds adds up the fixed step length, which makes it game time rather than real
        /// time.
        /// </summary>
        protected internal override void FixedUpdate()
        {
            if (GameTime.TimeScale >= 1f) return;
            Count++;
            GameSeconds += GameTime.FixedDeltaTime;
        }
    }

    /// <summary>
    /// Columns are the shot interval, the mode, the expected armed flag after each shot and the
    /// expected count after it. With 4 and "Sometimes" the count runs 1, 2, 3, then the fourth shot
    /// arms and wraps it to 0. The count also runs in the other modes: 3 with "Never" gives 1, 2,
    /// 0, 1 though no shot is armed.
    /// </summary>
    public static TheoryData<int, string, bool[], int[]> Arming => new()
    {
        { 4, "Sometimes", [false, false, false, true, false, false, false, true, false], [1, 2, 3, 0, 1, 2, 3, 0, 1] },
        { 1, "Sometimes", [true, true, true, true], [0, 0, 0, 0] },
        // No division by zero: every shot, and the count never grows.
        { 0, "Sometimes", [true, true, true], [0, 0, 0] },
        { 0, "Never", [true, true], [0, 0] },
        { 4, "Always", [true, true, true, true, true], [1, 2, 3, 0, 1] },
        { 3, "Never", [false, false, false, false], [1, 2, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(Arming))]
    public void ShotsAreArmedByTheirCount(int afterCount, string mode, bool[] armed, int[] counts)
    {
        using var scene = new MatchScene();
        var slow = SlowMotion.share!;
        slow._slowMotionAfterCount = afterCount;
        slow._mode = mode;
        for (int shot = 0; shot < armed.Length; shot++)
        {
            // The shot event is called by hand and no frame is stepped, so only the counting and
            // the mode can change the flag.
            slow.eventShootStart();
            Assert.True(armed[shot] == slow._slowMotion, $"shot {shot + 1}: armed {slow._slowMotion}");
            Assert.Equal(counts[shot], slow._count);
        }
    }

    [Fact]
    public void TheFourthRealKickIsTheSlowedOne()
    {
        using var scene = new MatchScene();
        var slow = SlowMotion.share!;
        var armed = new List<bool>();
        for (int shot = 0; shot < 5; shot++)
        {
            // Each kick needs the ball back on its spot. Interval and mode are left as the scene
            // sets them, so this also pins those defaults to one slowed shot in four.
            scene.Shoot.reset(0f, -20f);
            scene.Host.Step();
            Assert.True(scene.Kick(0f, 160f) >= 0);
            armed.Add(slow._slowMotion);
        }

        Assert.Equal([false, false, false, true, false], armed);
    }

    private static (SlowMotion Slow, SlowedSteps Steps) ArmedWithBallAt(MatchScene scene, Vector3 ball)
    {
        var slow = SlowMotion.share!;
        // Arms the component directly, bypassing the shot count. The ball is made kinematic so
        // that gravity and contacts leave it at the given place while frames run.
        slow._slowMotion = true;
        scene.Ball.IsKinematic = true;
        scene.Ball.Node.Position = ball;
        var steps = new SceneObject("SlowedSteps").AddComponent<SlowedSteps>();
        return (slow, steps);
    }

    [Fact]
    public void TheSlowedPhaseLastsSeventySixStepsOfOneTenth()
    {
        using var scene = new MatchScene();
        var (slow, steps) = ArmedWithBallAt(scene, new Vector3(0f, 1f, -1f));
        // The scale is already 1 before the phase begins, so the wait must also ask for at least
        // one slowed step or it would end at once.
        Assert.True(scene.Host.StepUntil(() => steps.Count > 0 && GameTime.TimeScale == 1f, 60 * 12));
        // The ball still lies within range, so these extra frames would push the count past 76 if
        // the phase could start again for the same shot.
        scene.Host.StepFrames(30);

        Assert.Equal(76, steps.Count);
        // 76 steps of 0.008 make 0.608 game seconds. Three decimals leave room for the rounding of
        // a float sum.
        Assert.Equal(76 * 0.008f, steps.GameSeconds, 3);
        Assert.True(slow._slowMotionActive);
        Assert.True(slow._slowMotionTimeCount >= slow._slowMotionTime);
    }

    [Theory]
    [InlineData(3.0f, false)]
    [InlineData(3.5f, false)]
    [InlineData(12f, false)]
    [InlineData(2.99f, true)]
    [InlineData(0.5f, true)]
    public void OnlyABallCloserThanThreeToTheGoalSlowsTime(float distance, bool slowed)
    {
        using var scene = new MatchScene();
        var (slow, steps) = ArmedWithBallAt(scene, new Vector3(0f, 0f, -distance));
        scene.Host.StepFrames(20);
        Assert.Equal(slowed, steps.Count > 0);
        Assert.Equal(slowed, slow._slowMotionActive);
        // Twenty frames end well inside the slowed phase, so the scale is still 0.1 here and has
        // not yet returned to 1.
        Assert.Equal(slowed ? 0.1f : 1f, GameTime.TimeScale);
    }

    [Fact]
    public void AnArmedShotFarWideRunsAtNormalSpeedToItsEnd()
    {
        using var scene = new MatchScene();
        var slow = SlowMotion.share!;
        // With every shot armed, the ball's path is the only thing left that can keep time at
        // normal speed.
        slow._mode = "Always";
        var steps = new SceneObject("SlowedSteps").AddComponent<SlowedSteps>();
        scene.Shoot.reset(0f, -20f);
        scene.Host.Step();
        Assert.True(scene.Kick(-230f, 140f) >= 0);
        Assert.True(slow._slowMotion);
        bool decided = false;
        Pitchwing.Match.GoalEvent onDecision = (_, _) => decided = true;
        Pitchwing.Match.GoalDetermine.EventFinishShoot += onDecision;
        // Stepping on to the goal decision covers the whole flight, so a slowdown at any point of
        // it would show in the step count.
        Assert.True(scene.Host.StepUntil(() => decided, 600));
        Assert.Equal(0, steps.Count);
        Assert.False(slow._slowMotionActive);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.1f)]
    public void PauseHoldsTimeAndUnpauseRestoresTheScaleBeforeIt(bool inSlowedPhase, float before)
    {
        using var scene = new MatchScene();
        var slow = SlowMotion.share!;
        if (inSlowedPhase)
        {
            ArmedWithBallAt(scene, new Vector3(0f, 1f, -1f));
            scene.Host.StepFrames(2);
        }

        Assert.Equal(before, GameTime.TimeScale);
        slow.pause();
        // The scale in force is stored before time stops; unPause has nothing else to tell 1 from
        // 0.1.
        Assert.Equal(before, slow._currentTimeScale);
        Assert.False(slow.Enabled);
        // Frames run while paused to show that nothing writes a running scale back over the zero.
        scene.Host.StepFrames(5);
        Assert.Equal(0f, GameTime.TimeScale);

        slow.unPause();
        Assert.True(slow.Enabled);
        Assert.Equal(before, GameTime.TimeScale);
        // The restored scale must also survive further frames: a slowed phase that was interrupted
        // goes on at 0.1.
        scene.Host.StepFrames(2);
        Assert.Equal(before, GameTime.TimeScale);
    }
}
