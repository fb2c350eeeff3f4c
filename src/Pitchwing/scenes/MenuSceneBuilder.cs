/*
 * Builds the main menu in layers: scenery under one root object, a canvas with the title and Play,
 * then the panels, controllers and keyboard order wired on top. Build runs the steps in a fixed
 * order, because each uses what the last one made: AddMenuUi supplies the canvas, the sound setup
 * needs that canvas and its Play button, and AddPanels needs the sound object. Some controls are
 * passed along by object name, not by reference, so "Play" and "SoundToggle" must be under the
 * canvas when they are looked up. AddPanels makes the windows first, then the controller that
 * holds them, then the click handlers, and last the navigation layers.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Shop;
using Pitchwing.Presentation;

namespace Pitchwing.Scenes;

/// <summary>The main menu: the stadium seen from the stand, with the title, Play, the shop and the menu's panels on top.</summary>
public static class MenuSceneBuilder
{
    /// <summary>
    /// From here to the target the view drops 6.5 units over about 33.6 along the ground (17
    /// across, 29 forward), so the camera looks down at roughly 11 degrees.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(-17f, 7.5f, -33f);
    public static readonly Vector3 CameraTarget = new(0f, 1f, -4f);

    public static void Build()
    {
        var root = new SceneObject("Menu");
        MatchContent.BuildStadium(parent: root.Node);

        // The ball on the spot is the one the player has chosen.
        var ball = BallFactory.Create(Pitchwing.Match.PrefKeys.BallInPlay(), root.Node);
        // Raised by its own radius, so the ball rests on the ground at height zero. The pitch runs
        // towards negative Z from the goal, hence the minus sign; the keeper below stands just on
        // the other side of zero.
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
        var runtime = Runtime.Current;
        var menu = AddMenuUi(runtime);
        // Found by the name AddMenuUi gives it. The exclamation marks only quiet the compiler:
        // renaming the button there makes this line throw a null reference at run time.
        var play = menu.Node.Find("Play")!.SceneObject.GetComponent<Button>()!;
        var sound = SoundSetup.AttachMenu(root, menu, play);
        AddPanels(runtime, root, menu, play, sound);
        OutreachSetup.Attach(root);
        AdsSetup.Attach();
    }

    /// <summary>Help, settings, shop and exit panels over the menu, the loading overlay and the start-up controller.</summary>
    private static void AddPanels(Runtime runtime, SceneObject root, Canvas menu, Button play, MenuSound sound)
    {
        var ui = menu.Node;
        var help = UIFactory.CreateButton(ui, "Help", "HELP", new Vector2(120f, 64f), HudStyle.Secondary, 24f);
        // Place takes anchor, pivot, position and size. Anchored to the top left, HELP covers 16
        // to 136 across and SETTINGS starts at 146, which leaves a gap of 10; widening one means
        // moving the other.
        help.GetComponent<UIRect>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(16f, -16f), new Vector2(120f, 64f));
        var settings = UIFactory.CreateButton(ui, "Settings", "SETTINGS", new Vector2(160f, 64f), HudStyle.Secondary, 24f);
        settings.GetComponent<UIRect>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(146f, -16f), new Vector2(160f, 64f));
        var shopButton = UIFactory.CreateButton(ui, "Shop", "BALL SHOP", new Vector2(300f, 84f), HudStyle.Secondary, 34f);
        // The centre column is stacked by hand from the bottom edge: DUEL fills 98 to 174, PLAY
        // (placed in AddMenuUi) 190 to 290, and the shop starts at 306, with 16 between
        // neighbours. Change one height and those above must shift too.
        shopButton.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 306f), new Vector2(300f, 84f));
        // The duel against the computer, under Play.
        var duel = UIFactory.CreateButton(ui, "Duel", "DUEL", new Vector2(300f, 76f), HudStyle.Danger, 34f);
        duel.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 98f), new Vector2(300f, 76f));

        var helpWindow = MenuPanels.BuildHelp(ui, out var helpClose);
        var settingsWindow = MenuPanels.BuildSettings(ui, out var settingsSound, out var settingsSoundText, out var privacy, out var settingsClose);
        // The shop's navigation layer below lists the last card first: three cards 0, 1, 2 go in
        // as 2, 0, 1, followed by the close button. It indexes that last card directly, so the
        // shop must hand back at least one.
        var shopWindow = MenuPanels.BuildShop(ui, out var shop, out var cards, out var shopClose);
        var exitWindow = MenuPanels.BuildExit(ui, runtime, out var quit, out var stay);
        var policyWindow = MenuPanels.BuildPolicyReader(ui, out var policyClose);
        // The order of this canvas's children matters: the top navigation layer below takes the
        // second one, GetChild(1), as the loading picture.
        var fade = MenuPanels.BuildFadeCanvas(runtime);
        var moreGames = PromotionSetup.AttachMenu(runtime, ui);
        PromotionScreens.AddToQuitScreen(exitWindow, quit, runtime.RequestQuit);

        // The controller's settings are filled before it wakes.
        var controllerObject = new SceneObject("MainUI");
        controllerObject.Node.SetParent(root.Node, keepWorldPlacement: false);
        controllerObject.SetActive(false);
        var main = controllerObject.AddComponent<MainUI>();
        var loader = controllerObject.AddComponent<LoadScene>();
        main.sound = sound;
        main.helpWindow = helpWindow;
        main.settingsWindow = settingsWindow;
        main.shopWindow = shopWindow;
        main.exitWindow = exitWindow;
        main.policyWindow = policyWindow;
        main.settingsSoundText = settingsSoundText;
        main.fadeCanvas = fade;
        main.overWindows.AddRange(moreGames.Windows);
        controllerObject.SetActive(true);

        // Play and the duel share one loader component but call different methods on it. Play has
        // been on the canvas since AddMenuUi and gets its loading handler only here.
        play.OnClick += loader.LoadSceneNumber;
        duel.OnClick += loader.LoadDuel;
        help.OnClick += () => helpWindow.SetActive(true);
        settings.OnClick += () => settingsWindow.SetActive(true);
        // The coins are refreshed at each opening, before the window shows, because they may have
        // changed since the panel was built.
        shopButton.OnClick += () =>
        {
            shop.RefreshCoins();
            shopWindow.SetActive(true);
        };
        settingsSound.OnClick += main.soundButtonClick;
        // The settings window stays open underneath. The policy's layer is listed above the
        // settings' one, so closing the policy gives the keys back to the settings. Without a
        // LoadGame instance the window still opens and only ReadPolicy is skipped.
        privacy.OnClick += () =>
        {
            policyWindow.SetActive(true);
            LoadGame.Instance?.ReadPolicy();
        };
        if (menu.Node.Find("SoundToggle")?.SceneObject.GetComponent<Button>() is { } toggle) toggle.OnClick += main.checkSound;

        // The cast gives the collection expression a type, which foreach cannot infer. A new menu
        // button has to be added here for its click sound and again in the Feedback call below for
        // its hover and press answer.
        foreach (var button in (Button[])[.. moreGames.Buttons, help, settings, shopButton, duel, helpClose, settingsSound, privacy, settingsClose, shopClose, quit, stay, policyClose, .. cards])
        {
            button.OnClick += main.makeButtonClickSound;
        }

        var startUp = MenuPanels.BuildStartUp(runtime, out var accept, out var read);
        accept.OnClick += main.makeButtonClickSound;
        read.OnClick += main.makeButtonClickSound;

        var question = startUp.quitQuestion!;
        // These names must match those given where the quit question is built, since the buttons
        // are not handed back by BuildStartUp.
        var questionStay = question.Node.Find("Stay")!.SceneObject.GetComponent<Button>()!;
        var questionQuit = question.Node.Find("Quit")!.SceneObject.GetComponent<Button>()!;
        var toggleButton = menu.Node.Find("SoundToggle")!.SceneObject.GetComponent<Button>()!;
        var sliders = new List<VolumeSlider>();
        // Inactive objects are included so that the sliders are found while the settings window is
        // hidden.
        settingsWindow.GetComponentsInChildren(sliders, includeInactive: true);
        // Feedback passes over a button that already has the component, so a button listed twice
        // does no harm.
        NavigationSetup.Feedback([.. moreGames.Buttons, play, duel, toggleButton, accept, read, questionStay, questionQuit, help, settings, shopButton,
            helpClose, settingsSound, privacy, settingsClose, shopClose, quit, stay, policyClose, .. cards]);
        // Highest first: what shows on top takes the keys. The loading picture takes them and does nothing.
        NavigationSetup.Attach(runtime,
        [
            NavigationSetup.Layer(fade.Node.GetChild(1).SceneObject, false),
            NavigationSetup.Layer(question, false, questionStay, questionQuit),
            NavigationSetup.Layer(startUp.privacyPolicyText!, true, accept, read),
            NavigationSetup.Layer(helpWindow, false, helpClose),
            NavigationSetup.Layer(policyWindow, true, policyClose),
            NavigationSetup.Layer(settingsWindow, false, [settingsSound, .. sliders, privacy, settingsClose]),
            NavigationSetup.Layer(shopWindow, false, [cards[^1], .. cards[..^1], shopClose]),
            NavigationSetup.Layer(exitWindow, false, stay, quit),
            NavigationSetup.Layer(moreGames.Window, false, moreGames.Trailer, moreGames.Twitter, moreGames.Close, moreGames.Facebook),
            NavigationSetup.Layer(menu.SceneObject, false, play, shopButton, help, duel, moreGames.Open, settings, toggleButton),
        ]);
    }

    /// <summary>The title over the stadium and a Play button; the loader behind it is added with the panels.</summary>
    public static Canvas AddMenuUi(Runtime runtime)
    {
        var canvas = UIFactory.CreateCanvas(runtime, "Menu UI");
        var root = canvas.Node;

        // A dark band behind the title keeps it readable over the busy crowd.
        var band = UIFactory.CreateImage(root, "TitleBand", HudStyle.Panel, HudStyle.Corner);
        band.RaycastTarget = false;
        // Measured down from the top edge, the band covers 130 to 320 and so holds both the title
        // (150 to 270) and the tagline (262 to 306). Move the three together.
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
        return canvas;
    }
}
