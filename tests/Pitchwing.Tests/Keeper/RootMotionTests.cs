/*
 * Drives the keeper's side-step through the animator's "move" parameter and reads the result from
 * the keeper node's position. Scene(level) must run first: it builds the match that the static
 * share members point to, picks the level and silences the other writer of "move". Each movement
 * test then sets the parameter, steps 30 frames and compares positions, while the last test
 * follows the level subscription instead.
 */
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Keeper;

/// <summary>The side-step: "move" turned into the keeper's x at the level's speed.</summary>
public sealed class RootMotionTests
{
    private static GoalKeeperRootMotion Motion => GoalKeeperRootMotion.share!;
    private static Animator KeeperAnimator => GoalKeeper.share!._animator!;

    /// <summary>Leaves "move" to the test alone: the fly component would set it every frame.</summary>
    private static MatchScene Scene(int level)
    {
        var scene = new MatchScene();
        GoalKeeperLevel.share!.setLevel(level);
        GoalKeeperHorizontalFly.share!.Enabled = false;
        return scene;
    }

    [Theory]
    // level, "move" → world units per second along x, state shown
    [InlineData(0, -1, 0.08f, GoalKeeper.StateMoveLeft)]
    [InlineData(12, -1, 1.2f, GoalKeeper.StateMoveLeft)]
    [InlineData(12, 1, -1.2f, GoalKeeper.StateMoveRight)]
    [InlineData(13, 1, -1.04f, GoalKeeper.StateMoveRight)]
    [InlineData(5, 0, 0f, GoalKeeper.StateIdle)]
    public void StepsAtTheLevelsSpeedAndShowsTheStep(int level, int move, float speed, string state)
    {
        using var scene = Scene(level);
        // setLevel has to reach the motion component before any speed is measured.
        Assert.Same(GoalKeeperLevel.share!._levels[level], Motion._levelGK);
        KeeperAnimator.SetInteger(GoalKeeperHorizontalFly.ParamMove, move);
        var start = GoalKeeper.share!.Node.Position;
        // Distance is checked against the scene clock, not an assumed frame length: half a second
        // at level 12 with "move" -1 should add 0.6 to x.
        float t0 = scene.Runtime.Clock.Time;
        scene.Host.StepFrames(30);
        float elapsed = scene.Runtime.Clock.Time - t0;
        var end = GoalKeeper.share.Node.Position;
        Assert.Equal(start.X + speed * elapsed, end.X, 3);
        Assert.Equal(start.Y, end.Y);
        Assert.Equal(start.Z, end.Z);
        Assert.True(KeeperAnimator.GetCurrentAnimatorStateInfo(0).IsName(state));
    }

    public enum Block { NotAllowed, NoLevelYet, Diving }

    [Theory]
    [InlineData(Block.NotAllowed)]
    [InlineData(Block.NoLevelYet)]
    [InlineData(Block.Diving)]
    public void MoveHasNoEffectWhenStepsAreOff(Block block)
    {
        using var scene = Scene(12);
        switch (block)
        {
            case Block.NotAllowed: Motion._shouldMove = false; break;
            case Block.NoLevelYet: Motion._levelGK = null; break;
            case Block.Diving: KeeperAnimator.Play(GoalKeeper.StateSave); break;
        }

        // At level 12 this would carry the keeper 1.2 units per second, so standing still can only
        // come from the block.
        KeeperAnimator.SetInteger(GoalKeeperHorizontalFly.ParamMove, -1);
        float x = GoalKeeper.share!.Node.Position.X;
        scene.Host.StepFrames(30);
        Assert.Equal(x, GoalKeeper.share.Node.Position.X);
    }

    [Fact]
    public void ADestroyedComponentNoLongerHearsLevelChanges()
    {
        using var scene = Scene(3);
        // Kept because share is null once the component is destroyed, while its last _levelGK can
        // still be read.
        var motion = Motion;
        SceneObject.Destroy(motion);
        scene.Host.Step();
        Assert.Null(GoalKeeperRootMotion.share);
        GoalKeeperLevel.share!.setLevel(7);
        Assert.Same(GoalKeeperLevel.share._levels[3], motion._levelGK);
    }
}
