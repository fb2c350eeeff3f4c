using Pitchwing.AI;
using Pitchwing.Engine;
using Pitchwing.Presentation;

namespace Pitchwing.Scenes;

/// <summary>The duel: the free-kick stadium with the computer shooter on the ball and the duel's own screens, no lives.</summary>
public static class DuelSceneBuilder
{
    public static void Build() => Attach();

    /// <summary>Builds the scene into the current runtime and returns its duel logic.</summary>
    public static SimpleMatchLogic Attach()
    {
        var play = ComputerShooterScene.BuildRig("Duel");
        var root = play.Root;
        SoundSetup.AttachEffects(root);
        var screens = DuelHud.Build(root.Runtime);
        var duelObject = new SceneObject("Duel Logic");
        duelObject.Node.SetParent(root.Node, keepWorldPlacement: false);
        duelObject.SetActive(false);
        var logic = duelObject.AddComponent<SimpleMatchLogic>();
        logic.textCountGoalMe = screens.GoalsMe;
        logic.textCountGoalAI = screens.GoalsAi;
        logic.textCountTurn = screens.Round;
        logic.textLevelShootAI = screens.Level;
        logic.textResult = screens.Result;
        logic.panelResult = screens.ResultPanel;

        // Made after the keeper, so its steps come after the keeper's own stop when no finger is down.
        var controls = duelObject.AddComponent<DuelKeeperControls>();
        controls.stepScreenLeft = screens.StepScreenLeft;
        controls.stepScreenRight = screens.StepScreenRight;
        controls.dive = screens.Dive;
        controls.keeperButtons = screens.KeeperButtons;
        controls.shooterHint = screens.ShooterHint;

        var status = duelObject.AddComponent<DuelStatus>();
        status.logic = logic;
        status.role = screens.Role;
        status.finalScore = screens.FinalScore;
        status.menuScene = GameSetup.MenuScene;
        duelObject.SetActive(true);

        screens.LevelButton.OnClick += () => logic.OnChange_ShootAILevel(DuelStatus.NextLevelValue(logic.ShooterLevel));
        screens.Restart.OnClick += logic.OnClick_RestartGame;
        screens.PlayAgain.OnClick += logic.OnClick_RestartGame;
        void ToMenu() => root.Runtime.Scenes.LoadScene(GameSetup.MenuScene);
        screens.Menu.OnClick += ToMenu;
        screens.ResultMenu.OnClick += ToMenu;
        NavigationSetup.Feedback([screens.LevelButton, screens.Restart, screens.Menu, screens.StepScreenLeft, screens.StepScreenRight, screens.Dive, screens.PlayAgain, screens.ResultMenu]);
        return logic;
    }
}
