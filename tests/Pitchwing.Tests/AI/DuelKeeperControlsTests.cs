/*
 * Checks how the player's keeper is steered in the duel, both by direct calls to the controls and
 * by keys held over several frames. Each test builds its own DuelScene and then reads the keeper,
 * camera and controls through their static share fields or a scene lookup. A new duel opens with
 * the computer in goal, so tests that need the player there call PlayersKeeperTurn first. Key
 * presses are queued as scripted samples and take effect only as the host steps frames.
 */
using System.Numerics;
using Pitchwing.AI;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Presentation;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.AI;

public sealed class DuelKeeperControlsTests
{
    /// <summary>
    /// Reads the walk direction from the keeper's animator parameter, so a step can be checked
    /// without running a frame.
    /// </summary>
    private static int Move() => GoalKeeperHorizontalFly.share!._animator!.GetInteger(GoalKeeperHorizontalFly.ParamMove);

    // The keeper faces the shooter: its own left (+x, "move" −1) is screen-right from the front and screen-left from behind the goal.
    [Theory]
    [InlineData(true, -1, 1)]
    [InlineData(true, 1, -1)]
    [InlineData(false, -1, -1)]
    [InlineData(false, 1, 1)]
    public void AStepGoesTheWayItPointsOnScreen(bool front, int screenSide, int move)
    {
        using var scene = new DuelScene();
        SwitchCamera.share!.IsFront = front;

        DuelKeeperControls.Step(GoalKeeperHorizontalFly.share!, screenSide);

        Assert.Equal(move, Move());
    }

    private static void PlayersKeeperTurn(DuelScene scene)
    {
        var logic = scene.Logic;
        // An odd count is the computer's shot, which puts the player in goal.
        logic._count = 1;
        logic.NextTurn();
        // The computer's kick is not part of these tests.
        RunAfter.removeTasks(logic.SceneObject);
        scene.Host.StepFrames(5);
    }

    private static void Hold(DuelScene scene, Key key, int frames)
    {
        // One sample per frame, with the pointer up and the key down. The script runs out with the
        // last frame stepped, so later frames carry no key.
        for (int i = 0; i < frames; i++) scene.Script.Add(new PointerSample(false, Vector2.Zero, key));
        scene.Host.StepFrames(frames);
    }

    [Theory]
    [InlineData(Key.A, -1f)]
    [InlineData(Key.Left, -1f)]
    [InlineData(Key.D, 1f)]
    [InlineData(Key.Right, 1f)]
    public void HeldKeysWalkThePlayersKeeperAcrossTheFrontView(Key key, float sign)
    {
        using var scene = new DuelScene();
        PlayersKeeperTurn(scene);
        var keeper = GoalKeeper.share!.Node;
        float x = keeper.Position.X;

        Hold(scene, key, 40);

        float moved = keeper.Position.X - x;
        // Multiplying by the sign lets one check serve both directions: a walk of −0.5 with sign
        // −1 gives 0.5.
        Assert.True(moved * sign > 0.2f, $"moved {moved}");
        // Let go: it stops.
        scene.Host.StepFrames(3);
        // The resting position is taken three frames after release, so only movement after that
        // counts as a failure to stop.
        float stopped = keeper.Position.X;
        scene.Host.StepFrames(20);
        Assert.Equal(stopped, keeper.Position.X, 3);
    }

    [Fact]
    public void TheKeysDoNothingWhileTheComputerKeepsGoal()
    {
        using var scene = new DuelScene();
        var keeper = GoalKeeper.share!.Node;
        float x = keeper.Position.X;

        Hold(scene, Key.A, 40);

        Assert.Equal(x, keeper.Position.X, 3);
    }

    [Fact]
    public void TheKeeperButtonsShowOnlyWhileThePlayerKeepsGoal()
    {
        using var scene = new DuelScene();
        var controls = SceneObject.FindObjectOfType<DuelKeeperControls>()!;
        Assert.False(controls.keeperButtons!.ActiveSelf);
        Assert.True(controls.shooterHint!.ActiveSelf);

        PlayersKeeperTurn(scene);
        Assert.True(controls.keeperButtons.ActiveSelf);
        Assert.False(controls.shooterHint.ActiveSelf);

        // An even count hands the goal back to the computer.
        scene.Logic._count = 2;
        scene.Logic.NextTurn();
        Assert.False(controls.keeperButtons.ActiveSelf);
        Assert.True(controls.shooterHint.ActiveSelf);
    }

    [Fact]
    public void TheDiveGoesAtOnceDuringAShotAndOnlyThen()
    {
        using var scene = new DuelScene();
        PlayersKeeperTurn(scene);
        var keeper = GoalKeeper.share!;
        // No shot is in the air yet, so the dive is refused.
        Assert.False(DuelKeeperControls.Dive());

        scene.Shooter.shoot(Pitchwing.Shot.Direction.Right, 0.5f, 0.5f);
        scene.Host.Step();
        // One frame of the shot without a key leaves the keeper standing, which ties the jump
        // below to the Space key.
        Assert.False(keeper._isJumped);
        scene.Script.Add(new PointerSample(false, Vector2.Zero, Key.Space));
        scene.Host.Step();

        Assert.True(keeper._isJumped);
        var state = keeper._animator!.GetCurrentAnimatorStateInfo(0);
        Assert.True(state.IsName(GoalKeeper.StateSave) || state.IsName(GoalKeeper.StateSaveCenter));
        // Once gone, a second dive does nothing.
        Assert.False(DuelKeeperControls.Dive());
    }
}
