/*
 * Checks the keeper's decisions one at a time: where he stands, how a target becomes dive
 * parameters, when and how he dives, and when a touch ends his reach. Tests that involve timing
 * call WithAnimators, which replaces the real controllers with empty clips of a known length. They
 * then place ball and target by hand and call one keeper method directly. A dive needs
 * eventShootBegin first, since reset leaves _isJumped true and that holds dives back until the
 * next shot.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Keeper;

public sealed class GoalKeeperTests
{
    /// <summary>A keeper controller whose clips are empty but have the right names and lengths.</summary>
    private static AnimatorController TimingController(float diveLength, string defaultState)
    {
        var c = new AnimatorController("timing");
        c.AddFloat(GoalKeeper.ParamDirection).AddFloat(GoalKeeper.ParamDistance).AddFloat(GoalKeeper.ParamHeight).AddInt("move");
        c.AddState(GoalKeeper.StateIdle, new AnimationClip("idle", 1f, loop: true));
        c.AddState(GoalKeeper.StateSave, new AnimationClip("save", diveLength));
        c.AddState(GoalKeeper.StateSaveCenter, new AnimationClip("save center", diveLength));
        // The default state decides where an animator starts: the keeper's in idle, the clone's in
        // the save.
        c.Layers[0].DefaultState = defaultState;
        return c;
    }

    /// <summary>
    /// Gives the keeper and a separate clone object their own timing controllers. The scene must
    /// exist already, because the keeper comes from GoalKeeper.share. The dive length is the clip
    /// length that checkJump weighs against the ball's remaining time.
    /// </summary>
    private static (GoalKeeper Keeper, Animator Animator, Animator Clone) WithAnimators(MatchScene scene, float diveLength = 1.2f)
    {
        var keeper = GoalKeeper.share!;
        var animator = keeper.SceneObject.GetComponent<Animator>() ?? keeper.AddComponent<Animator>();
        animator.Controller = TimingController(diveLength, GoalKeeper.StateIdle);
        var cloneObject = new SceneObject("KeeperClone");
        cloneObject.AddComponent<GoalKeeperClone>();
        var clone = cloneObject.AddComponent<Animator>();
        clone.Controller = TimingController(diveLength, GoalKeeper.StateSave);
        keeper._animator = animator;
        keeper._animatorSave = clone;
        // One frame runs after the swap, before a test plays a state or reads one.
        scene.Host.Step();
        return (keeper, animator, clone);
    }

    [Theory]
    [InlineData(0f, -20f)]
    [InlineData(-12f, -18f)]
    [InlineData(14f, -28f)]
    public void StandsOnTheBisectorAtItsDepth(float x, float z)
    {
        using var scene = new MatchScene();
        scene.Shoot.reset(x, z);
        var keeper = GoalKeeper.share!;
        keeper.placeGK();
        var k = keeper.Node.Position;
        Assert.Equal(0f, k.Y);
        Assert.Equal(keeper._goalKeeperZ, k.Z, 3);
        // On the bisector: equal angles to both posts seen from the ball.
        var b = new Vector2(x, z);
        // The vectors have length one, so each dot product is the cosine of the angle to a post.
        // Equal cosines mean equal angles, which puts the keeper on the bisector.
        var toKeeper = Vector2.Normalize(new Vector2(k.X, k.Z) - b);
        var left = Vector2.Normalize(new Vector2(-3.72f, 0f) - b);
        var right = Vector2.Normalize(new Vector2(3.72f, 0f) - b);
        Assert.Equal(Vector2.Dot(toKeeper, left), Vector2.Dot(toKeeper, right), 3);
        // Straight in front of goal the bisector is the centre line, so the keeper's x must be 0.
        if (x == 0f) Assert.Equal(0f, k.X, 3);
    }

    [Fact]
    public void DepthAtOrBeyondTheGoalLineStandsOnTheLine()
    {
        using var scene = new MatchScene();
        scene.Shoot.reset(-10f, -20f);
        var keeper = GoalKeeper.share!;
        // The ball comes from negative z, so a depth of 1 lies behind the goal line and must be
        // held at 0.
        keeper._goalKeeperZ = 1f;
        keeper.placeGK();
        Assert.Equal(0f, keeper.Node.Position.Z, 3);
    }

    /// <summary>
    /// The rows fit direction = (dx + 0.4) / 0.8, distance = (|dx| − 0.4) / 2 and height = (y −
    /// 0.3) / 1.5, each limited to 0 to 1. In the first row 0.7 / 0.8 = 0.875, the distance falls
    /// below zero and becomes 0, and 0.7 / 1.5 = 0.4667.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1f, 0.875f, 0f, 0.4666667f)]
    [InlineData(-3f, 2f, 0f, 1f, 1f)]
    [InlineData(0f, 0.1f, 0.5f, 0f, 0f)]
    [InlineData(1.4f, 1.05f, 1f, 0.5f, 0.5f)]
    public void TargetBecomesNormalisedParameters(float dx, float y, float direction, float distance, float height)
    {
        using var scene = new MatchScene();
        var keeper = GoalKeeper.share!;
        var k = keeper.Node.Position;
        keeper._ballTarget!.Position = new Vector3(k.X + dx, y, 0f);
        keeper.evaluateTarget();
        Assert.Equal(direction, keeper._direction, 4);
        Assert.Equal(distance, keeper._distance, 4);
        Assert.Equal(height, keeper._height, 4);
    }

    /// <summary>
    /// The limit is exclusive: 0.09 still gives the centre save, while exactly 0.1 already gives
    /// the side dive.
    /// </summary>
    [Theory]
    [InlineData(0.09f, GoalKeeper.StateSaveCenter)]
    [InlineData(0.1f, GoalKeeper.StateSave)]
    [InlineData(0.8f, GoalKeeper.StateSave)]
    public void DiveChoosesTheCentreSaveForNearTargets(float distance, string state)
    {
        using var scene = new MatchScene();
        var (keeper, animator, _) = WithAnimators(scene);
        keeper._distance = distance;
        // The argument is the normalised time at which the clip starts, so 0.25 skips its first
        // quarter.
        keeper.doJump(0.25f);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName(state), info.ToString());
        Assert.Equal(0.25f, info.NormalizedTime, 3);
    }

    [Fact]
    public void DiveStartsAtOnceFurtherIntoTheClipWhenLittleTimeIsLeft()
    {
        using var scene = new MatchScene();
        var (keeper, animator, _) = WithAnimators(scene, diveLength: 1.2f);
        keeper.eventShootBegin();
        // Far enough out to select the side dive, not the centre save.
        keeper._distance = 0.5f;
        // 1.0 s from the target depth at 10 m/s.
        keeper._ballTarget!.Position = new Vector3(0f, 1f, 0f);
        scene.Shoot.Node.Position = new Vector3(0f, 1f, -10f);
        scene.Ball.Velocity = new Vector3(0f, 0f, 10f);
        // With 1.0 s left and a clip of 1.2 s the dive is already due. It starts in this call,
        // with _startTime at 0.4 instead of 0.
        keeper.checkJump();
        Assert.True(keeper._isJumped);
        Assert.Equal(1f, keeper._timeLeftForBallToReachEndPoint, 3);
        Assert.Equal(0.4f, keeper._startTime, 3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(GoalKeeper.StateSave));
    }

    /// <summary>
    /// The rows stand for a ball at rest, one rolling away from goal, and one moving forward but
    /// already behind the target's depth of 0.
    /// </summary>
    [Theory]
    [InlineData(0f, -10f)]
    [InlineData(-5f, -10f)]
    [InlineData(10f, 5f)]
    public void NoDiveForBallsNotComingOrAlreadyPast(float speedZ, float ballZ)
    {
        using var scene = new MatchScene();
        var (keeper, animator, _) = WithAnimators(scene);
        keeper.eventShootBegin();
        keeper._ballTarget!.Position = new Vector3(0f, 1f, 0f);
        scene.Shoot.Node.Position = new Vector3(0f, 1f, ballZ);
        scene.Ball.Velocity = new Vector3(0f, 0f, speedZ);
        keeper.checkJump();
        Assert.False(keeper._isJumped);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(GoalKeeper.StateIdle));
    }

    [Fact]
    public void DiveWaitsUntilTheRemainingTimeFallsToTheDiveLength()
    {
        using var scene = new MatchScene();
        var (keeper, _, _) = WithAnimators(scene, diveLength: 0.5f);
        keeper.eventShootBegin();
        keeper._ballTarget!.Position = new Vector3(0f, 1f, 0f);
        scene.Shoot.Node.Position = new Vector3(0f, 1f, -10f);
        scene.Ball.Velocity = new Vector3(0f, 0f, 10f);
        // The ball needs 1.0 s and the dive only 0.5 s, so it is too early to jump.
        keeper.checkJump();
        Assert.False(keeper._isJumped);
        // At 4.9 m the ball needs 0.49 s, just under the clip length. The dive begins, and almost
        // at the start of the clip because hardly any time is missing.
        scene.Shoot.Node.Position = new Vector3(0f, 1f, -4.9f);
        keeper.checkJump();
        Assert.True(keeper._isJumped);
        Assert.InRange(keeper._startTime, 0f, 0.03f);
    }

    [Fact]
    public void HandWeightOnlyDuringTheDiveBelowTwoAndAHalfMetresAndUntilTouched()
    {
        using var scene = new MatchScene();
        var (keeper, animator, _) = WithAnimators(scene);
        // Both curves are constant 1, so a result of 0 can come only from one of the conditions
        // under test.
        keeper.vantorFreeHitWeight = AnimationCurve.Constant(0f, 1f, 1f);
        keeper.distanceWeight = AnimationCurve.Constant(0f, 100f, 1f);
        keeper._ballTarget!.Position = new Vector3(0.5f, 1.2f, 0f);
        // The keeper is still in idle here, so the weight is 0 even though the target is within
        // reach.
        Assert.Equal(0f, keeper.GetHitWeight(keeper.vantorFreeHitWeight));
        animator.Play(GoalKeeper.StateSave, 0, 0.3f);
        Assert.Equal(1f, keeper.GetHitWeight(keeper.vantorFreeHitWeight), 3);
        // A height of exactly 2.5 already counts as too high.
        keeper._ballTarget.Position = new Vector3(0.5f, 2.5f, 0f);
        Assert.Equal(0f, keeper.GetHitWeight(keeper.vantorFreeHitWeight));
        // The height goes back within reach, so the next zero is due to the touched flag alone.
        keeper._ballTarget.Position = new Vector3(0.5f, 1.2f, 0f);
        keeper._isTouchedTheBall = 0;
        Assert.Equal(0f, keeper.GetHitWeight(keeper.vantorFreeHitWeight));
    }

    [Fact]
    public void HeightFreezesOnceTouchedAndDirectionDuringTheDive()
    {
        using var scene = new MatchScene();
        var (keeper, animator, clone) = WithAnimators(scene);
        keeper._updateDirection = true;
        keeper._direction = 0.2f;
        keeper._distance = 0.3f;
        keeper._height = 0.6f;
        keeper.updateParamToAnimator();
        Assert.Equal(0.2f, clone.GetFloat(GoalKeeper.ParamDirection));
        Assert.Equal(0.6f, animator.GetFloat(GoalKeeper.ParamHeight));
        // Two separate switches are thrown: the touched flag freezes the height, and
        // _updateDirection set to false freezes the direction. The values assigned next differ
        // clearly from the old ones, so a leak into either animator would show.
        keeper._isTouchedTheBall = 0;
        keeper._updateDirection = false;
        keeper._direction = 0.9f;
        keeper._height = 0.1f;
        keeper.updateParamToAnimator();
        Assert.Equal(0.2f, animator.GetFloat(GoalKeeper.ParamDirection));
        Assert.Equal(0.6f, clone.GetFloat(GoalKeeper.ParamHeight));
    }

    [Fact]
    public void BallContactIsReportedOncePerContactOnlyWhileTheShotIsLive()
    {
        using var scene = new MatchScene();
        var keeper = GoalKeeper.share!;
        int hits = 0;
        Action onHit = () => hits++;
        GoalKeeper.EventBallHitGK += onHit;
        var contact = new Collision { OtherObject = scene.Shoot.SceneObject };
        // Opens the shot; contacts count from here until eventShootFinish.
        keeper.eventShootBegin();
        keeper.OnCollisionEnter(contact);
        Assert.Equal(1, hits);
        Assert.Equal(0, keeper._isTouchedTheBall);
        keeper.eventShootFinish(true, Pitchwing.Match.Area.Normal);
        // The same contact after the shot is over must leave the count at 1.
        keeper.OnCollisionEnter(contact);
        Assert.Equal(1, hits);
    }

    [Fact]
    public void ResetRearmsAndStandsInIdle()
    {
        using var scene = new MatchScene();
        var (keeper, animator, _) = WithAnimators(scene);
        // The dive state and the cleared flag imitate a keeper who has just touched a shot, so
        // reset has something to undo.
        animator.Play(GoalKeeper.StateSave);
        keeper._isTouchedTheBall = 0;
        keeper.reset();
        Assert.Equal(1, keeper._isTouchedTheBall);
        // True means no dive can start until eventShootBegin announces the next shot.
        Assert.True(keeper._isJumped);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(GoalKeeper.StateIdle));
    }
}
