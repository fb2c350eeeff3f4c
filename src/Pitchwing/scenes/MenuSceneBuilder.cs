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
        var menu = AddMenuUi(Runtime.Current);
        var play = menu.Node.Find("Play")?.SceneObject.GetComponent<Button>();
        if (play is not null) SoundSetup.AttachMenu(root, menu, play);
    }

    /// <summary>The title over the stadium and a Play button that starts the match scene.</summary>
    public static Canvas AddMenuUi(Runtime runtime)
    {
        var canvas = UIFactory.CreateCanvas(runtime, "Menu UI");
        var root = canvas.Node;

        // A dark band behind the title keeps it readable over the busy crowd.
        var band = UIFactory.CreateImage(root, "TitleBand", HudStyle.Panel, HudStyle.Corner);
        band.RaycastTarget = false;
        band.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(500f, 190f));

        var title = UIFactory.CreateText(root, "Title", "Pitchwing", 92f);
        title.Bold = true;
        title.Color = Color.White;
        title.OutlineColor = new Color(0.04f, 0.1f, 0.24f);
        title.OutlineWidth = 4f;
        title.ShadowColor = HudStyle.TextShadow;
        title.ShadowOffset = new Vector2(4f, -4f);
        title.ShrinkToFit = true;
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(500f, 120f));

        var tagline = UIFactory.CreateText(root, "Tagline", "FREE KICK CHALLENGE", 30f);
        tagline.Bold = true;
        tagline.Color = HudStyle.Accent;
        tagline.ShadowColor = HudStyle.TextShadow;
        tagline.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -262f), new Vector2(500f, 44f));

        var play = UIFactory.CreateButton(root, "Play", "PLAY", new Vector2(300f, 100f), HudStyle.Primary, 48f);
        play.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(300f, 100f));
        play.OnClick += () => runtime.Scenes.LoadScene(GameSetup.MatchScene);
        return canvas;
    }
}
