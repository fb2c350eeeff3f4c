/*
 * Checks the rules of the duel: whose turn it is, which round is shown, how goals are credited and
 * when the result appears. Everything follows from the zero-based shot number _count, where even
 * numbers are the player's shots and odd ones the computer's. Most tests set _count directly and
 * call NextTurn or EventShootFinish, so no real shot has to be flown. Delayed steps, such as the
 * computer's kick and the next turn, are reached by stepping the scene's time.
 */
using Pitchwing.AI;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Match;
using Pitchwing.Presentation;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.AI;

public sealed class DuelTests
{
    [Theory]
    [InlineData(0f, 0, 0f)]
    [InlineData(0.33f, 0, 0f)]
    [InlineData(0.34f, 1, 0.4f)]
    [InlineData(0.5f, 1, 0.4f)]
    [InlineData(0.66f, 1, 0.4f)]
    [InlineData(0.67f, 2, 0.8f)]
    [InlineData(1f, 3, 1f)]
    [InlineData(-1f, 0, 0f)]
    [InlineData(5f, 3, 1f)]
    public void TheLevelControlPicksTheShootersLevelByTruncation(float value, int level, float strength)
    {
        // The expected levels fit three times the value, cut to a whole number and held between 0
        // and 3: 0.33 gives 0.99 and level 0, 0.34 gives 1.02 and level 1. Only a full 1 reaches
        // level 3.
        using var scene = new DuelScene();
        var logic = scene.Logic;

        logic.OnChange_ShootAILevel(value);

        Assert.Equal(level, logic.ShooterLevel);
        Assert.Equal(level.ToString(), logic.textLevelShootAI!.Content);
        // One level sets both the curve and the aiming difficulty to the same strength.
        Assert.Equal(strength, logic._curveLevel);
        Assert.Equal(strength, logic._difficultyShootLevel);
    }

    [Fact]
    public void TheDuelOpensOnThePlayersShotInRoundOneWithEverythingAtZero()
    {
        using var scene = new DuelScene();
        var logic = scene.Logic;

        // The count starts at zero while the round shown to the player starts at one.
        Assert.Equal(0, logic._count);
        Assert.Equal("1", logic.textCountTurn!.Content);
        Assert.Equal("0", logic.textCountGoalMe!.Content);
        Assert.Equal("0", logic.textCountGoalAI!.Content);
        Assert.Equal("0", logic.textLevelShootAI!.Content);
        Assert.False(logic.panelResult!.ActiveSelf);
        Assert.True(GoalKeeperHorizontalFly.share!.IsAIControl);
        Assert.True(ShootAI.shareAI!.willBeShootByUser);
        Assert.False(Wall.share!.IsWall);
        // The general shooter reference and the computer's shooter are one object, so both sides
        // kick the same ball.
        Assert.Same(ShootAI.shareAI, Pitchwing.Shot.Shoot.share);
        // The kick, the keeper's touch and the crowd are heard.
        Assert.NotNull(SoundManager.share);
        Assert.NotNull(SceneObject.FindObjectOfType<SimpleSoundLogic>());
    }

    // Every shot of a duel of five rounds: who keeps goal, whether the wall stands, whether the spot is the last one.
    [Theory]
    [InlineData(0, true, false, false)]
    [InlineData(1, false, false, true)]
    [InlineData(2, true, true, false)]
    [InlineData(3, false, true, true)]
    [InlineData(4, true, false, false)]
    [InlineData(5, false, false, true)]
    [InlineData(6, true, true, false)]
    [InlineData(7, false, true, true)]
    [InlineData(8, true, false, false)]
    [InlineData(9, false, false, true)]
    public void EachTurnSetsTheKeeperTheWallAndTheSpotAndPutsTheCameraBack(int count, bool computerKeeps, bool wall, bool sameSpot)
    {
        // A different seed for each row gives each turn its own random draws while keeping every
        // row repeatable.
        using var scene = new DuelScene(seed: 30 + count);
        var logic = scene.Logic;
        var shooter = scene.Shooter;
        // Taken before the turn starts, as the baseline for whether the ball was moved.
        var spot = (shooter.BallPositionX, shooter.BallPositionZ);
        int cameraResets = 0;
        CameraManager.EventReset += () => cameraResets++;
        // The camera and slow motion start in the opposite of the expected state, so the checks
        // below pass only if the turn puts them back.
        SwitchCamera.share!.IsFront = false;
        SlowMotion.share!._slowMotionActive = true;

        logic._count = count;
        logic.NextTurn();
        // Keep the computer's kick from firing: only the turn's set-up is under test.
        RunAfter.removeTasks(logic.SceneObject);

        // Two shots make a round: counts 0 and 1 show \"1\", count 9 shows \"5\".
        Assert.Equal((count / 2 + 1).ToString(), logic.textCountTurn!.Content);
        Assert.Equal(computerKeeps, GoalKeeperHorizontalFly.share!.IsAIControl);
        // While the player keeps goal the keeper runs at HumanLevel; on the computer's turn in
        // goal it is back at the remembered level.
        Assert.Equal(computerKeeps ? GoalKeeperLevel.share!._previousLevel : GoalKeeperLevel.HumanLevel, GoalKeeperLevel.share!._level);
        Assert.Equal(wall, Wall.share!.IsWall);
        // The count is checked too because All is true for an empty list, which would make a
        // missing wall look like a standing one.
        Assert.Equal(wall, Wall.share._bodies.Count > 0 && Wall.share._bodies.All(b => b.ActiveSelf));
        // The computer shoots from the spot the player just used, so only even counts draw a new
        // one.
        if (sameSpot) Assert.Equal(spot, (shooter.BallPositionX, shooter.BallPositionZ));
        else Assert.NotEqual(spot, (shooter.BallPositionX, shooter.BallPositionZ));
        Assert.Equal(1, cameraResets);
        Assert.True(SwitchCamera.share.IsFront);
        Assert.False(SlowMotion.share._slowMotionActive);
        Assert.True(shooter._isShooting);
        Assert.False(shooter._isShootByAI);
    }

    [Fact]
    public void TheComputerShootsTwoSecondsIntoItsTurn()
    {
        using var scene = new DuelScene();
        var logic = scene.Logic;
        logic._count = 1;
        logic.NextTurn();
        // Read after NextTurn, so only the delayed kick can raise the number.
        int before = scene.Shots;

        // The steps of 1.9 and 0.2 seconds bracket the two-second delay: nothing by 1.9, one shot
        // by 2.1.
        scene.Host.StepSeconds(1.9);
        Assert.Equal(before, scene.Shots);
        scene.Host.StepSeconds(0.2);

        Assert.Equal(before + 1, scene.Shots);
        Assert.True(scene.Shooter._isShootByAI);
    }

    // Count before the shot, goal or not, then the two scores after it.
    [Theory]
    [InlineData(0, true, 1, 0)]
    [InlineData(1, true, 0, 1)]
    [InlineData(0, false, 0, 0)]
    [InlineData(1, false, 0, 0)]
    [InlineData(6, true, 1, 0)]
    [InlineData(9, true, 0, 1)]
    public void AGoalCountsForItsShooterAndEveryShotAdvancesTheDuelTwoSecondsLater(int count, bool isGoal, int me, int ai)
    {
        using var scene = new DuelScene();
        var logic = scene.Logic;
        logic._count = count;

        // The finish is reported by hand, so the score depends only on the count and the flag.
        // Count 6 is even and credits the player; count 9 is odd and credits the computer.
        logic.EventShootFinish(isGoal, isGoal ? Area.Normal : Area.None);

        // The count and the scores change at once; only the next turn waits.
        Assert.Equal(count + 1, logic._count);
        Assert.Equal(me, logic.CountGoalMe);
        Assert.Equal(ai, logic.CountGoalAi);
        Assert.Equal(me.ToString(), logic.textCountGoalMe!.Content);
        Assert.Equal(ai.ToString(), logic.textCountGoalAI!.Content);
        string roundBefore = logic.textCountTurn!.Content;
        scene.Host.StepSeconds(1.9);
        Assert.Equal(roundBefore, logic.textCountTurn.Content);
        Assert.False(logic.panelResult!.ActiveSelf);
        scene.Host.StepSeconds(0.2);
        // After count 9 the tenth shot is done and the panel opens. Otherwise the round follows
        // the new count: 6 becomes 7, and 7 / 2 + 1 shows \"4\".
        if (count + 1 >= 10) Assert.True(logic.panelResult.ActiveSelf);
        else Assert.Equal(((count + 1) / 2 + 1).ToString(), logic.textCountTurn.Content);
    }

    [Theory]
    [InlineData(3, 3, "Duel")]
    [InlineData(2, 3, "You Lose")]
    [InlineData(4, 1, "You Won")]
    [InlineData(0, 0, "Duel")]
    [InlineData(5, 0, "You Won")]
    [InlineData(0, 5, "You Lose")]
    public void AfterTheLastRoundTheResultPanelSaysWhoWon(int me, int ai, string line)
    {
        using var scene = new DuelScene();
        var logic = scene.Logic;
        logic.CountGoalMe = me;
        logic.CountGoalAi = ai;
        // Two shots per round, so this is the first count past the end of the duel.
        logic._count = 2 * logic.maxTurn;
        // Switched off first, so the later check proves that NextTurn turns the text on.
        logic.textResult!.Enabled = false;

        logic.NextTurn();

        Assert.Equal(line, logic.textResult.Content);
        Assert.True(logic.textResult.Enabled);
        Assert.True(logic.panelResult!.ActiveSelf);
        Assert.Equal(line, SimpleMatchLogic.ResultLine(me, ai));
    }

    [Fact]
    public void ADuelOfFewerRoundsEndsSooner()
    {
        using var scene = new DuelScene();
        var logic = scene.Logic;
        logic.maxTurn = 2;
        // Two rounds are four shots, numbered 0 to 3, so this is the last one. Being odd, its goal
        // goes to the computer, which makes it 0 to 1 and a loss.
        logic._count = 3;
        logic.EventShootFinish(true, Area.Normal);
        scene.Host.StepSeconds(2.1);

        Assert.True(logic.panelResult!.ActiveSelf);
        Assert.Equal("You Lose", logic.textResult!.Content);
    }

    [Fact]
    public void ARestartDuringTheComputersTurnCancelsItsShotAndTheNextTurn()
    {
        using var scene = new DuelScene();
        var logic = scene.Logic;
        logic.CountGoalMe = 2;
        logic.CountGoalAi = 1;
        logic._count = 3;
        logic.NextTurn();
        // Two delayed actions are now pending: the computer's kick from NextTurn and the next turn
        // from the finished shot.
        logic.EventShootFinish(true, Area.Normal);
        int shots = scene.Shots;

        logic.OnClick_RestartGame();
        // Three seconds outlast both two-second delays, so anything the restart left scheduled
        // would show up as a shot or a changed count.
        scene.Host.StepSeconds(3);

        Assert.Equal(shots, scene.Shots);
        Assert.Equal(0, logic._count);
        Assert.Equal(0, logic.CountGoalMe);
        Assert.Equal(0, logic.CountGoalAi);
        Assert.Equal("1", logic.textCountTurn!.Content);
        Assert.True(GoalKeeperHorizontalFly.share!.IsAIControl);
        Assert.False(logic.panelResult!.ActiveSelf);
    }

    [Fact]
    public void TheResultPanelsPlayAgainStartsANewDuel()
    {
        using var scene = new DuelScene();
        var logic = scene.Logic;
        logic.CountGoalMe = 1;
        // Ten shots fill the five default rounds, so NextTurn opens the result panel instead of a
        // new turn.
        logic._count = 10;
        logic.NextTurn();
        // The button is looked up by node name, so renaming Card or PlayAgain in the panel breaks
        // this test.
        var again = logic.panelResult!.Node.Find("Card")!.Find("PlayAgain")!.SceneObject.GetComponent<Button>()!;

        again.Click();

        Assert.False(logic.panelResult.ActiveSelf);
        Assert.Equal(0, logic._count);
        Assert.Equal("0", logic.textCountGoalMe!.Content);
    }
}
