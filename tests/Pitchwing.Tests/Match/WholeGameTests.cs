using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Scenes;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Match;

/// <summary>A game played through the pointer only: kicks, the game over, and the menu button.</summary>
public sealed class WholeGameTests
{
    [Fact]
    public void FromFirstKickToGameOverAndBackToTheMenu()
    {
        using var log = new LogCapture();
        using var scene = new MatchScene(seed: 11);
        int decisions = 0;
        GoalEvent count = (_, _) => decisions++;
        GoalDetermine.EventFinishShoot += count;
        var manager = GameManager.instance!;
        int kicks = 0;
        // Kicks far wide: each is a miss; the turn reset brings the ball back between them.
        while (!manager.gameOverWindow!.ActiveSelf && kicks < 10)
        {
            Assert.True(scene.Host.StepUntil(() => !scene.Shoot._isShoot && scene.Shoot._isShooting, 400));
            scene.Host.Step();
            if (scene.Kick(-230f, 140f) >= 0) kicks++;
            scene.Host.StepUntil(() => manager.gameOverWindow.ActiveSelf || !scene.Shoot._isShooting, 600);
            scene.Host.StepSeconds(2.5);
        }

        Assert.True(manager.gameOverWindow.ActiveSelf, "the game should be over");
        Assert.Equal(3, kicks);
        Assert.Equal(3, decisions);
        Assert.Equal(0, manager.totalLifeHaving);

        // Press and release on the MENU button.
        var menu = manager.gameOverWindow.Node.Find("Menu")!.SceneObject.GetComponent<UIRect>()!;
        var centre = menu.GetScreenRect().Center;
        scene.Script.Add(new PointerSample(true, centre)).Add(new PointerSample(false, centre));
        scene.Host.StepFrames(3);
        Assert.Equal(GameSetup.MenuScene, scene.Runtime.Scenes.ActiveSceneIndex);
        Assert.Equal(0, log.Errors);
    }
}
