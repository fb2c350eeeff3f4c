/*
 * Checks the pause between a decided shot and the next turn, and what cancels or shortens it. The
 * Pacing helper finds the auto reset component, feeds it decisions directly and counts two static
 * events: a new turn and a camera reset. The difference between those counts matters, since
 * placing the ball raises only the first while a full turn reset raises both. The wait is measured
 * on the game clock, so slow motion stretches it in real time. The last test plays a real kick
 * through to the reset and inspects each part's state.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Presentation;
using Pitchwing.Shot;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Presentation;

/// <summary>The wait after a decided shot, with both pacing components in place.</summary>
public sealed class TurnResetTests
{
    /// <summary>The match with its pacing; counts the turn resets and new turns from here on.</summary>
    private sealed class Pacing
    {
        /// <summary>
        /// Subscribes only after the scene exists, so the turn prepared while it was being built is
        /// not counted.
        /// </summary>
        public Pacing(MatchScene scene)
        {
            Scene = scene;
            Auto = SceneObject.FindObjectOfType<AutoResetAfterShootFinish>()!;
            Action onNewTurn = () => NewTurns++;
            Action onCameraReset = () => CameraResets++;
            Shoot.EventDidPrepareNewTurn += onNewTurn;
            CameraManager.EventReset += onCameraReset;
        }

        public MatchScene Scene { get; }
        public AutoResetAfterShootFinish Auto { get; }
        public int NewTurns { get; private set; }

        /// <summary>The turn reset ends with the camera; a new turn alone does not reset it.</summary>
        public int CameraResets { get; private set; }

        public float GameTime => Scene.Runtime.Clock.Time;

        /// <summary>The decision as the goal judge announces it.</summary>
        public void Decide(bool isGoal = false) => Auto.OnShootFinished(isGoal, isGoal ? Area.Normal : Area.None);

        /// <summary>
        /// Runs whole frames until the game clock gets there, so it may overshoot by up to one
        /// frame. The small slack keeps float rounding from adding another. The time scale must be
        /// above zero, or the loop would not end.
        /// </summary>
        public void StepGameSeconds(float seconds)
        {
            float end = GameTime + seconds;
            while (GameTime < end - 1e-5f) Scene.Host.Step();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADecidedShotResetsTheTurnOneAndAHalfSecondsOfGameTimeLater(bool isGoal)
    {
        using var scene = new MatchScene();
        var pacing = new Pacing(scene);
        float decidedAt = pacing.GameTime;
        pacing.Decide(isGoal);
        // Even with a frame of overshoot this ends near 1.467 s, still short of 1.5, so no reset
        // may have happened yet.
        pacing.StepGameSeconds(1.45f);
        Assert.Equal(0, pacing.CameraResets);
        Assert.True(scene.Host.StepUntil(() => pacing.CameraResets > 0, 10));
        // The reset runs on the first frame at or past 1.5 s, which can be up to one frame, about
        // 0.017 s, late. The last term covers rounding.
        Assert.InRange(pacing.GameTime - decidedAt, 1.5f, 1.5f + 1f / 60f + 1e-4f);
        Assert.Equal(1, pacing.NewTurns);
    }

    [Fact]
    public void SlowedTimeStretchesTheWait()
    {
        using var scene = new MatchScene();
        var pacing = new Pacing(scene);
        var slow = SlowMotion.share!;
        slow._slowMotion = true;
        scene.Ball.IsKinematic = true;
        scene.Ball.Node.Position = new Vector3(0f, 1f, -1f);
        // One frame starts the slowed phase, so the wait begins while time already runs at a
        // tenth.
        scene.Host.Step();
        Assert.Equal(0.1f, Pitchwing.Engine.GameTime.TimeScale);

        double realStart = scene.Runtime.Clock.RealtimeAsDouble;
        float gameStart = pacing.GameTime;
        pacing.Decide();
        Assert.True(scene.Host.StepUntil(() => pacing.CameraResets > 0, 60 * 20));
        Assert.True(pacing.GameTime - gameStart >= 1.5f - 1e-4f);
        // At normal speed the 1.5 game seconds would take about as many real ones, so more than 3
        // can only come from slowed time.
        Assert.True(scene.Runtime.Clock.RealtimeAsDouble - realStart > 3.0, "most of the wait ran at a tenth of the speed");
    }

    [Fact]
    public void ANewTurnDuringTheWaitCancelsTheScheduledReset()
    {
        using var scene = new MatchScene();
        var pacing = new Pacing(scene);
        pacing.Decide();
        pacing.StepGameSeconds(0.5f);
        // Another turn driver places the ball: the shot controller announces the new turn.
        scene.Shoot.reset(3f, -20f);
        pacing.StepGameSeconds(3f);
        // The one new turn is the reset(3, -20) call above. By now 3.5 s have passed since the
        // decision, so a reset still pending would have moved the camera and chosen another spot.
        Assert.Equal(1, pacing.NewTurns);
        Assert.Equal(0, pacing.CameraResets);
        Assert.Equal(3f, scene.Shoot.Node.Position.X, 4);
    }

    [Fact]
    public void ANewTurnPressDuringTheWaitResetsOnceAtOnce()
    {
        using var scene = new MatchScene();
        var pacing = new Pacing(scene);
        pacing.Decide();
        pacing.StepGameSeconds(0.5f);
        // R on the keyboard, as a player presses it.
        scene.Script.Add(new PointerSample(false, default, Key.R));
        scene.Host.Step();
        Assert.Equal(1, pacing.CameraResets);
        pacing.StepGameSeconds(3f);
        // The count stays at 1 well after the first 1.5 s are over, so the key press also dropped
        // the reset that was waiting.
        Assert.Equal(1, pacing.CameraResets);
        Assert.Equal(1, pacing.NewTurns);
    }

    [Fact]
    public void TwoDecisionsInOneWaitGiveOneReset()
    {
        using var scene = new MatchScene();
        var pacing = new Pacing(scene);
        pacing.Decide(true);
        pacing.StepGameSeconds(0.4f);
        pacing.Decide(false);
        // Long enough for both waits to run out, counted from either decision, so a second reset
        // would show.
        pacing.StepGameSeconds(4f);
        Assert.Equal(1, pacing.CameraResets);
        Assert.Equal(1, pacing.NewTurns);
        // A finished wait must leave nothing behind: neither its entry under the component's
        // object nor a live RunAfter object in the scene.
        Assert.False(RunAfter.Hash.ContainsKey(pacing.Auto.SceneObject));
        Assert.DoesNotContain(scene.Runtime.Objects, o => o.Name == "RunAfter" && !o.IsDestroyed);
    }

    [Fact]
    public void TheResetPutsEveryPartBackForTheNextKick()
    {
        using var scene = new MatchScene();
        var pacing = new Pacing(scene);
        // Turns the wall on so that the reset has bodies to build; the final assertion on the wall
        // depends on it.
        DemoShoot.share!.IsWallKick = true;
        scene.Shoot.reset(0f, -20f);
        scene.Host.Step();
        Assert.True(scene.Kick(0f, 160f) >= 0);
        bool decided = false;
        GoalEvent onDecision = (_, _) => decided = true;
        GoalDetermine.EventFinishShoot += onDecision;
        Assert.True(scene.Host.StepUntil(() => decided, 600));
        // The limit is generous because slow motion may stretch the 1.5 s wait to several real
        // seconds.
        Assert.True(scene.Host.StepUntil(() => pacing.CameraResets > 0, 60 * 12));

        var shoot = scene.Shoot;
        // Go by the values here, not the names: _isShooting is true and _isShoot false while the
        // ball rests and no new kick has been made.
        Assert.True(shoot._isShooting);
        Assert.False(shoot._isShoot);
        Assert.Equal(Vector3.Zero, scene.Ball.Velocity);
        Assert.Equal(1f, Pitchwing.Engine.GameTime.TimeScale);
        Assert.False(SlowMotion.share!._slowMotionActive);
        // The keeper's flags read the same way: ready for the next kick means _isJumped is true
        // and the touch value is 1, though he has done neither in this turn.
        Assert.True(Pitchwing.Keeper.GoalKeeper.share!._isJumped);
        Assert.Equal(1, Pitchwing.Keeper.GoalKeeper.share._isTouchedTheBall);
        Assert.False(GoalDetermine.share!._goalCheck);
        Assert.False(CameraManager.share!._isCameraMoving);
        Assert.NotEmpty(Pitchwing.Keeper.Wall.share!._bodies);
    }
}
