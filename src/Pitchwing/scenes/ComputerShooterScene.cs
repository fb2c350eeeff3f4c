using System.Numerics;
using Pitchwing.AI;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Presentation;

namespace Pitchwing.Scenes;

/// <summary>
/// The free-kick stadium with the computer shooter on the ball: the duel's base, and two
/// attract modes — the computer shooting at the computer keeper, and at the player's.
/// </summary>
public static class ComputerShooterScene
{
    /// <param name="stadium">What of the stadium to build; null for all of it.</param>
    public static PlayRig BuildRig(string name, StadiumOptions? stadium = null)
    {
        var root = new SceneObject(name);
        MatchContent.BuildStadium(stadium, root.Node);

        var ball = BallFactory.Create(0, root.Node);
        ball.Node.Position = MatchSceneBuilder.BallSpot;
        ball.AddComponent<MyMultiSelection>();

        var keeper = HumanoidRig.Build(new HumanoidOptions
        {
            Name = "GoalKeeper",
            Tag = ContentTags.Player,
            Kit = MatchSceneBuilder.KeeperKit,
            Goalkeeper = true,
            Position = new Vector3(0f, 0f, 0.35f),
            FacingYaw = 180f,
            Seed = 1,
            Parent = root.Node,
        });
        keeper.ApplyReadyStance();

        var camera = MatchContent.CreateCamera(MatchSceneBuilder.CameraPosition, MatchSceneBuilder.CameraTarget, MatchSceneBuilder.CameraFieldOfView, root.Node);
        var play = MatchGameplay.AttachPlay<ShootAI>(root, ball, camera.GetComponent<Camera>()!, keeper);
        MatchGameplay.AttachSlowMotion(root, ball);
        return play;
    }

    /// <summary>The computer shoots every turn against the computer keeper, with the wall up.</summary>
    public static void BuildComputerShots()
    {
        var play = BuildRig("Computer Shots");
        SoundSetup.AttachEffects(play.Root);
        var pacing = Pacing(play.Root);
        pacing.GetComponent<DemoShoot>()!.IsWallKick = true;
        Driver(play.Root).AddComponent<DemoShootAI>();
    }

    /// <summary>The computer shoots every turn while the player keeps goal with the keeper controls.</summary>
    public static void BuildKeeperPractice()
    {
        var play = BuildRig("Keeper Practice");
        SoundSetup.AttachEffects(play.Root);
        var pacing = Pacing(play.Root);
        Driver(play.Root).AddComponent<DemoGoalKeeper>();
        var screens = DuelHud.Build(play.Root.Runtime);
        // Only the keeper's buttons and the menu button belong here.
        screens.Hud.Node.Find("TopBar")!.SceneObject.SetActive(false);
        screens.Role.Node.Parent!.SceneObject.SetActive(false);
        screens.LevelButton.SceneObject.SetActive(false);
        var controls = pacing.AddComponent<DuelKeeperControls>();
        controls.stepScreenLeft = screens.StepScreenLeft;
        controls.stepScreenRight = screens.StepScreenRight;
        controls.dive = screens.Dive;
        controls.keeperButtons = screens.KeeperButtons;
        controls.shooterHint = screens.ShooterHint;
        var status = pacing.AddComponent<DuelStatus>();
        status.menuScene = GameSetup.MenuScene;
        screens.Menu.OnClick += () => play.Root.Runtime.Scenes.LoadScene(GameSetup.MenuScene);
    }

    // Delayed tasks are filed by owner object: the driver's pending shot must not be cancelled by the turn reset's own new-turn handling.
    private static SceneObject Driver(SceneObject root)
    {
        var driver = new SceneObject("Computer Shooter");
        driver.Node.SetParent(root.Node, keepWorldPlacement: false);
        return driver;
    }

    private static SceneObject Pacing(SceneObject root)
    {
        var pacing = new SceneObject("Pacing");
        pacing.Node.SetParent(root.Node, keepWorldPlacement: false);
        pacing.AddComponent<DemoShoot>().initialGKLevel = KeeperSetup.StartLevel;
        pacing.AddComponent<AutoResetAfterShootFinish>();
        return pacing;
    }
}
