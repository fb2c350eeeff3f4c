/*
 * Plays complete duels frame by frame, with scripted swipes for the player and the game's own
 * logic for the computer. Event handlers note the state at each kick and tally goals per side,
 * independently of the match logic. Once the result panel opens, those notes are compared with the
 * expected order of turns, the scores and the texts on screen.
 */
using Pitchwing.AI;
using Pitchwing.Headless;
using Pitchwing.Keeper;
using Pitchwing.Match;
using Pitchwing.Shot;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.AI;

/// <summary>A whole duel with real shots from both sides: long, so it runs on its own.</summary>
[Collection(GameProcesses.Name)]
public sealed class DuelPlayThroughTests
{
    [Theory]
    [InlineData(41)]
    [InlineData(42)]
    public void ADuelAlternatesShooterAndKeeperCountsGoalsPerSideAndEndsAfterFiveRounds(int seed)
    {
        using var scene = new DuelScene(seed);
        var logic = scene.Logic;
        var fly = GoalKeeperHorizontalFly.share!;
        var shooter = scene.Shooter;
        var aimer = new AimedShooter(scene.Host, scene.Script, seed);

        var shots = new List<(int Count, bool ComputerKeeps, bool Wall, bool ComputerSteers)>();
        // Set by the first kick; a goal reported before any kick would index the array with −1 and
        // throw.
        int shooterSide = -1;
        var goals = new int[2];
        Shoot.EventShoot += () =>
        {
            // The side is fixed at the kick because finishing a shot advances _count, so reading
            // it at the goal could credit the other side.
            shooterSide = logic._count % 2;
            shots.Add((logic._count, fly.IsAIControl, Wall.share!.IsWall, false));
        };
        GoalDetermine.EventFinishShoot += (isGoal, _) => { if (isGoal) goals[shooterSide]++; };
        int turnFrame = 0;
        Shoot.EventDidPrepareNewTurn += () => turnFrame = scene.Runtime.Clock.FrameCount;

        var kicked = new HashSet<int>();
        // The limit of 14,400 frames turns a duel that hangs into a failed assertion below.
        for (int frame = 0; frame < 60 * 240 && !logic.panelResult!.ActiveSelf; frame++)
        {
            scene.Host.Step();
            bool playersTurn = logic._count % 2 == 0 && fly.IsAIControl;
            bool settled = scene.Runtime.Clock.FrameCount - turnFrame > 20;
            // The player kicks only on even counts, more than 20 frames after the turn was
            // prepared, and once per count thanks to the set.
            if (playersTurn && settled && !kicked.Contains(logic._count) && shooter._isShooting && !shooter._isShoot)
            {
                kicked.Add(logic._count);
                var aim = aimer.NextAim();
                Assert.True(aimer.Kick(aim.X, aim.Y), $"the player's kick of shot {logic._count} did not go off");
            }

            // The steering flag is sampled after each frame and latched on the latest shot, so it
            // stays true after the computer lets go of the ball.
            if (shooter._isShootByAI && shots.Count > 0 && !shots[^1].ComputerSteers) shots[^1] = shots[^1] with { ComputerSteers = true };
        }

        Assert.True(logic.panelResult!.ActiveSelf, $"the duel did not end; {shots.Count} shots");
        Assert.Equal(10, shots.Count);
        for (int i = 0; i < shots.Count; i++)
        {
            Assert.Equal(i, shots[i].Count);
            // Even shots are the player's against the computer keeper; odd ones the computer's.
            Assert.Equal(i % 2 == 0, shots[i].ComputerKeeps);
            Assert.Equal(i % 2 == 1, shots[i].ComputerSteers);
            // The wall changes every second round: shots 2, 3, 6 and 7 have it.
            Assert.Equal(i / 2 % 2 == 1, shots[i].Wall);
        }

        Assert.Equal(goals[0], logic.CountGoalMe);
        Assert.Equal(goals[1], logic.CountGoalAi);
        Assert.Equal(goals[0].ToString(), logic.textCountGoalMe!.Content);
        Assert.Equal(goals[1].ToString(), logic.textCountGoalAI!.Content);
        Assert.Equal(SimpleMatchLogic.ResultLine(goals[0], goals[1]), logic.textResult!.Content);
        // Shots 8 and 9 both belong to round 8 / 2 + 1 = 5, and the end of the duel must not move
        // the text on to 6.
        Assert.Equal("5", logic.textCountTurn!.Content);
    }
}
