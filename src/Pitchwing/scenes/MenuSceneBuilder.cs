using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;

namespace Pitchwing.Scenes;

/// <summary>The main menu: the stadium seen from the stand, with the title and Play on top.</summary>
public static class MenuSceneBuilder
{
    public static readonly Vector3 CameraPosition = new(-17f, 7.5f, -33f);
    public static readonly Vector3 CameraTarget = new(0f, 1f, -4f);

    public static void Build()
    {
        var root = new SceneObject("Menu");
        MatchContent.BuildStadium(parent: root.Node);

        var ball = BallFactory.Create(0, root.Node);
        ball.Node.Position = new Vector3(0f, PitchDimensions.BallRadius, -PitchDimensions.PenaltySpotDistance);

        var keeper = HumanoidRig.Build(new HumanoidOptions
        {
            Name = "GoalKeeper",
            Kit = MatchSceneBuilder.KeeperKit,
            Goalkeeper = true,
            Position = new Vector3(0f, 0f, 0.35f),
            Seed = 1,
            Parent = root.Node,
        });
        keeper.ApplyReadyStance();

        MatchContent.CreateCamera(CameraPosition, CameraTarget, 50f, root.Node);
        AddMenuUi(Runtime.Current);
    }

    /// <summary>
    /// Where the menu's title ("Pitchwing") and its Play button (loading scene 1) are added,
    /// over the stadium backdrop built above.
    /// </summary>
    public static void AddMenuUi(Runtime runtime)
    {
        _ = runtime;
    }
}
