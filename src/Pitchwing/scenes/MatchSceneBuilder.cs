/*
 * Puts the free-kick scene together under one root object, from stadium, ball and keeper to
 * camera, then hands them to MatchGameplay, which needs them all to exist.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;

namespace Pitchwing.Scenes;

/// <summary>The free-kick scene: stadium, ball on its spot, the goalkeeper, the camera behind the ball.</summary>
public static class MatchSceneBuilder
{
    /// <summary>
    /// The centre lies one radius above the ground, so the ball rests on the pitch.
    /// </summary>
    public static readonly Vector3 BallSpot = new(0f, PitchDimensions.BallRadius, -20f);
    /// <summary>
    /// 6.5 units behind the ball, looking past it towards z = 0.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, 1.6f, -26.5f);
    public static readonly Vector3 CameraTarget = new(0f, 1.25f, 0f);
    public const float CameraFieldOfView = 50f;
    public const Country KeeperKit = Country.Netherlands;

    public static void Build()
    {
        var root = new SceneObject("Match");
        MatchContent.BuildStadium(parent: root.Node);

        var ball = BallFactory.Create(0, root.Node);
        ball.Node.Position = BallSpot;

        var keeper = HumanoidRig.Build(new HumanoidOptions
        {
            Name = "GoalKeeper",
            Tag = ContentTags.Player,
            Kit = KeeperKit,
            Goalkeeper = true,
            Position = new Vector3(0f, 0f, 0.35f),
            FacingYaw = 180f,
            Seed = 1,
            Parent = root.Node,
        });
        // Done before the gameplay is attached, so the keeper is handed over already in his
        // stance.
        keeper.ApplyReadyStance();

        var camera = MatchContent.CreateCamera(CameraPosition, CameraTarget, CameraFieldOfView, root.Node);
        MatchGameplay.Attach(root, ball, camera.GetComponent<Camera>()!, keeper);
    }
}
