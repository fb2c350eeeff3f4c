/*
 * Runs the computer-shooter, keeper-practice and duel scenes headless and checks who shoots, who
 * keeps goal and how turns follow each other. Load starts a scene with a seeded random source, and
 * the tests count shots through Shoot.EventShoot while stepping the host. The last two tests start
 * from the menu instead and check that the duel scene can be reached by keyboard and by button.
 */
using Pitchwing.AI;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Match;
using Pitchwing.Presentation;
using Pitchwing.Scenes;
using Pitchwing.Shot;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.AI;

public sealed class ComputerShooterScenesTests
{
    /// <summary>
    /// The seed is set before the game is installed and the scene loaded, so random draws made
    /// during either already come from it. The caller owns the host and disposes it.
    /// </summary>
    private static HeadlessHost Load(int scene, int seed = 5)
    {
        var host = new HeadlessHost();
        host.Runtime.Random = new GameRandom(seed);
        GameSetup.Install(host.Runtime);
        host.Runtime.Scenes.LoadImmediately(scene);
        host.UseScript();
        return host;
    }

    [Fact]
    public void TheComputerShootsEveryTurnAgainstTheComputerKeeper()
    {
        using var host = Load(GameSetup.ComputerShotsScene);
        int shots = 0, decided = 0;
        Shoot.EventShoot += () => shots++;
        GoalDetermine.EventFinishShoot += (_, _) => decided++;
        host.StepFrames(2);

        Assert.True(GoalKeeperHorizontalFly.share!.IsAIControl);
        Assert.False(ShootAI.shareAI!.willBeShootByUser);
        Assert.True(SwitchCamera.share!.IsFront);

        // Turns of a few seconds each: a shot, its decision, the reset, the next shot.
        Assert.True(host.StepUntil(() => decided >= 3, 60 * 40));
        // Stepping ends at the third decision, by which time a fourth shot may already have been
        // kicked; more than that would mean shots without a decision.
        Assert.InRange(shots, 3, 4);
    }

    [Fact]
    public void WithAutoShootOffTheComputerWaits()
    {
        using var host = Load(GameSetup.ComputerShotsScene);
        int shots = 0;
        Shoot.EventShoot += () => shots++;
        host.StepFrames(2);
        var demo = SceneObject.FindObjectOfType<DemoShootAI>()!;
        demo.AutoShoot = false;

        // Starts a fresh turn, which would bring a shot if AutoShoot were on; the 4 seconds give
        // it time to show.
        DemoShoot.share!.Reset(true);
        host.StepSeconds(4);

        Assert.Equal(0, shots);
    }

    [Fact]
    public void ANewTurnBeforeTheKickCancelsThePendingComputerShot()
    {
        using var host = Load(GameSetup.ComputerShotsScene);
        int shots = 0;
        Shoot.EventShoot += () => shots++;
        host.StepFrames(2);
        var demo = SceneObject.FindObjectOfType<DemoShootAI>()!;

        // Three turns in quick succession leave one pending shot, not three.
        for (int i = 0; i < 3; i++)
        {
            DemoShoot.share!.Reset(true);
            host.StepSeconds(0.5);
        }

        // Counted after the three resets, so a shot made earlier does not matter. The exact +1
        // fails both when the last turn's shot is lost and when a cancelled one still fires.
        int before = shots;
        host.StepSeconds(demo.shootAfter + 0.1);
        Assert.Equal(before + 1, shots);
    }

    [Fact]
    public void InKeeperPracticeThePlayerKeepsGoalFromBehindItWhileTheComputerShoots()
    {
        using var host = Load(GameSetup.KeeperPracticeScene);
        int shots = 0;
        Shoot.EventShoot += () => shots++;
        host.StepFrames(2);

        Assert.False(GoalKeeperHorizontalFly.share!.IsAIControl);
        Assert.Equal(GoalKeeperLevel.HumanLevel, GoalKeeperLevel.share!._level);
        Assert.False(SwitchCamera.share!.IsFront);
        var controls = SceneObject.FindObjectOfType<DuelKeeperControls>()!;
        Assert.True(controls.keeperButtons!.ActiveSelf);

        DemoShoot.share!.Reset(true);
        // Waits for the kick first, because _isShootByAI is checked as the mark of a shot the
        // computer has made.
        Assert.True(host.StepUntil(() => shots > 0, 60 * 3));
        Assert.True(ShootAI.shareAI!._isShootByAI);
    }

    [Fact]
    public void TheKeyboardReachesTheDuelAfterHelp()
    {
        using var menu = new MenuScene();
        // The key sequence depends on the menu's focus order: adding or moving an entry before the
        // duel changes the number of Down presses needed.
        foreach (var key in (Key[])[Key.Tab, Key.Down, Key.Down, Key.Down, Key.Enter]) menu.PressKey(key);

        Assert.True(menu.Host.StepUntil(() => menu.Runtime.Scenes.ActiveSceneIndex == GameSetup.DuelScene, 60 * 10));
    }

    [Fact]
    public void TheMenusDuelButtonOpensTheDuel()
    {
        using var menu = new MenuScene();
        menu.Press("Duel");

        Assert.True(menu.Host.StepUntil(() => menu.Runtime.Scenes.ActiveSceneIndex == GameSetup.DuelScene, 60 * 10));
        menu.Host.StepFrames(2);
        Assert.NotNull(SceneObject.FindObjectOfType<SimpleMatchLogic>());
        // In the duel both static references must lead to one shooter object, so code using either
        // acts on the same ball.
        Assert.Same(ShootAI.shareAI, Shoot.share);
    }
}
