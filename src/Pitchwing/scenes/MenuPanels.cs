/*
 * Builds the menu's windows and overlays, and the ball shop that the match's game-over screen also
 * uses. Each window method lays out a card, returns the window hidden and gives its buttons back
 * through out parameters; some handlers are attached here and the rest are left to the caller.
 * Help and privacy are passed on to their own classes, which get the shared shade and, for windows
 * with a close button, CloseButton itself. The shop has a strict order: InApp is created on an
 * inactive object, BallCard fills its fields card by card, and then it is woken.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using static Pitchwing.Scenes.ScreenParts;
using Pitchwing.Match;
using Pitchwing.Presentation;
using Pitchwing.Shop;

namespace Pitchwing.Scenes;

/// <summary>The menu's panels: help, settings, exit, the ball shop, the loading overlay and the privacy policy.</summary>
public static class MenuPanels
{
    // Menu windows dim the stadium a little more than the match's.
    private const float MenuShade = 0.72f;

    /// <summary>Where the privacy policy is published, opened beside the text in the window; set per release (or by the "privacy.url" desktop setting).</summary>
    public const string PrivacyPolicyUrl = "https://pitchwing.example.com/privacy";

    private static readonly Vector2 Centre = new(0.5f, 0.5f), TopCentre = new(0.5f, 1f), BottomCentre = new(0.5f, 0f);

    /// <summary>
    /// CloseButton is passed as a delegate, so the panel can make a close button that looks and
    /// acts like the others here.
    /// </summary>
    public static SceneObject BuildHelp(Node root, out Button close) => HelpPanel.Build(root, MenuShade, CloseButton, out close);

    /// <summary>
    /// The close button is wired here; sound and privacy come back without handlers and do nothing
    /// until the caller adds them.
    /// </summary>
    public static SceneObject BuildSettings(Node root, out Button sound, out Text soundLabel, out Button privacy, out Button close)
    {
        var window = Window(root, "SettingsWindow", "SETTINGS", 660f, out var card, MenuShade);
        sound = UIFactory.CreateButton(card, "SettingsSound", "SOUND ON", new Vector2(340f, 72f), HudStyle.Secondary, 28f);
        sound.GetComponent<UIRect>()!.Place(Centre, Centre, new Vector2(0f, 186f), new Vector2(340f, 72f));
        // Finds the button's text by the child name "Label", so renaming that child in UIFactory
        // would break this with a null reference. The caller gets the text in order to change the
        // wording later.
        soundLabel = sound.SceneObject.Node.Find("Label")!.SceneObject.GetComponent<Text>()!;
        soundLabel.ShrinkToFit = true;
        for (int i = 0; i < SoundVolumes.Names.Length; i++)
        {
            // The index doubles as the channel number, so the names must stand in the order of the
            // Channel enum. Sliders sit at y = 92, 16 and -60; index 3 would land at -136, on the
            // privacy button, whose top edge is at -122.
            VolumeSliders.Build(card, (SoundVolumes.Channel)i, new Vector2(0f, 92f - 76f * i));
        }

        privacy = UIFactory.CreateButton(card, "PrivacyLink", "PRIVACY POLICY", new Vector2(340f, 72f), HudStyle.Secondary, 28f);
        privacy.GetComponent<UIRect>()!.Place(Centre, Centre, new Vector2(0f, -158f), new Vector2(340f, 72f));
        close = CloseButton(card, window, "BACK");
        window.SetActive(false);
        return window;
    }

    public static SceneObject BuildExit(Node root, Runtime runtime, out Button quit, out Button stay)
    {
        var window = Window(root, "ExitWindow", "LEAVE THE GAME?", 340f, out var card, MenuShade);
        var body = Label(card, "Body", "Your coins and balls are saved.", 24f, HudStyle.Muted);
        body.Rect.Place(Centre, Centre, new Vector2(0f, 40f), new Vector2(440f, 40f));
        quit = UIFactory.CreateButton(card, "Quit", "QUIT", new Vector2(200f, 80f), HudStyle.Danger, 30f);
        quit.GetComponent<UIRect>()!.Place(BottomCentre, BottomCentre, new Vector2(-110f, 34f), new Vector2(200f, 80f));
        stay = UIFactory.CreateButton(card, "Stay", "STAY", new Vector2(200f, 80f), HudStyle.Primary, 30f);
        stay.GetComponent<UIRect>()!.Place(BottomCentre, BottomCentre, new Vector2(110f, 34f), new Vector2(200f, 80f));
        // Quitting is wired here because the runtime is at hand; the buttons are still returned,
        // so a caller can add handlers of its own.
        quit.OnClick += runtime.RequestQuit;
        stay.OnClick += () => window.SetActive(false);
        window.SetActive(false);
        return window;
    }

    /// <summary>The shop: the coin counter over the default ball and the four shop balls, three over two.</summary>
    public static SceneObject BuildShop(Node root, out InApp shop, out Button[] cards, out Button close)
    {
        var window = Window(root, "ShopWindow", "BALL SHOP", 800f, out var card, MenuShade);
        var coinTexture = HudIconTextures.Coin();

        var coins = UIFactory.CreateImage(card, "Coins", new Color(0f, 0f, 0f, 0.35f), 22f);
        coins.Rect.Place(TopCentre, TopCentre, new Vector2(-118f, -92f), new Vector2(210f, 54f));
        coins.RaycastTarget = false;
        var coinIcon = Icon(coins.Node, "CoinIcon", coinTexture);
        coinIcon.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(38f, 38f));
        var coinCount = Label(coins.Node, "CoinCount", "0", 32f, Color.White);
        coinCount.Bold = true;
        coinCount.Alignment = TextAnchor.MiddleLeft;
        coinCount.Rect.Stretch(60f, 0f, 12f, 0f);

        // Components added to an inactive object wake when it is first shown; fill the settings first.
        var holder = UIFactory.CreateRect(card, "Shop");
        holder.SceneObject.SetActive(false);
        shop = holder.AddComponent<InApp>();
        shop.coinsCount = coinCount;
        shop.affordablePrice = HudStyle.Coin;
        // The default ball takes the last slot and shop ball n takes slot n - 1. With four shop
        // balls, ball 1 is cards[0] and the default ball is cards[4].
        cards = new Button[PrefKeys.BallCount + 1];
        cards[PrefKeys.BallCount] = BallCard(card, 0, CardPosition(0), coinTexture, shop);
        for (int i = 0; i < PrefKeys.BallCount; i++) cards[i] = BallCard(card, i + 1, CardPosition(i + 1), coinTexture, shop);

        // Wakes InApp now that BallCard has filled in its cards, labels, prices and blasts. Moving
        // this above the loop would wake it with those still unset.
        holder.SceneObject.SetActive(true);
        // Coins for a video: through the match's game manager (coin flight) or, in the menu, straight to the ads.
        var watch = UIFactory.CreateButton(card, "WatchVideo", "VIDEO  +25", new Vector2(210f, 54f), new Color(0.78f, 0.5f, 0.04f), 24f);
        watch.GetComponent<UIRect>()!.Place(TopCentre, TopCentre, new Vector2(118f, -92f), new Vector2(210f, 54f));
        watch.OnClick += () =>
        {
            // The manager is looked up at each click, so the same shop works in both scenes. If
            // there is neither a manager nor an ad object, the click does nothing.
            if (GameManager.instance is { } manager) manager.WatchVideoButton();
            else Services.Ads.RewardVideoAds.Instance?.ShowRewardedVideo();
        };
        close = CloseButton(card, window, "CLOSE");
        window.SetActive(false);
        return window;
    }

    /// <summary>
    /// CardPosition steps by the width plus 10, that is 158. Balls 0 to 2 land at x = -158, 0 and
    /// 158, and balls 3 and 4 at -79 and 79. A ball 5 would fall on top of ball 4.
    /// </summary>
    private static readonly Vector2 CardSize = new(148f, 226f);

    /// <summary>The default ball and the first two shop balls on top, the other two centred below.</summary>
    private static Vector2 CardPosition(int ball) => ball < 3
        ? new Vector2((ball - 1) * (CardSize.X + 10f), 80f)
        : new Vector2((ball == 3 ? -0.5f : 0.5f) * (CardSize.X + 10f), -175f);

    /// <summary>
    /// Builds one card and registers its parts with the shop. Ball 0 is the default and uses its
    /// own fields; ball n from 1 up uses index n - 1 of the shop's arrays.
    /// </summary>
    private static Button BallCard(Node parent, int ball, Vector2 position, Texture2D coinTexture, InApp shop)
    {
        var root = UIFactory.CreateRect(parent, "Ball" + ball);
        root.Place(Centre, Centre, position, CardSize);
        root.AddComponent<CardAnimation>();

        var shadow = UIFactory.CreateImage(root.Node, "Shadow", InApp.OtherCardColor, HudStyle.Corner);
        // Negative insets push the shadow past the card, to 160 by 238 around 148 by 226. It is
        // created before the face so that it lies behind it.
        shadow.Rect.Stretch(-6f, -8f, -6f, -4f);
        shadow.RaycastTarget = false;
        // Reads the colour while the shop is still asleep, so normalSprite must have its value
        // before InApp wakes.
        var face = UIFactory.CreateImage(root.Node, "Background", shop.normalSprite, HudStyle.Corner);
        face.Rect.Stretch();
        face.BorderWidth = 4f;
        var button = face.AddComponent<Button>();

        // A clear fill with a border leaves a ring. The radius of 54 is half of 108, which makes
        // it a circle, 8 units wider all round than the picture it shares a centre with.
        var ring = UIFactory.CreateImage(face.Node, "Blast", Color.Clear, 54f);
        ring.Rect.Place(TopCentre, Centre, new Vector2(0f, -66f), new Vector2(108f, 108f));
        ring.BorderWidth = 5f;
        ring.RaycastTarget = false;
        var blast = ring.AddComponent<ShopBlast>();
        blast.ring = ring;
        ring.SceneObject.SetActive(false);

        var picture = Icon(face.Node, "Picture", BallSwatches.Create(ball));
        picture.Rect.Place(TopCentre, Centre, new Vector2(0f, -66f), new Vector2(92f, 92f));
        var name = Label(face.Node, "Name", BallSkins.Names[ball].ToUpperInvariant(), 20f, Color.White);
        name.Bold = true;
        name.ShrinkToFit = true;
        name.Rect.Place(TopCentre, Centre, new Vector2(0f, -132f), new Vector2(136f, 28f));

        var select = Label(face.Node, "SelectOrActive", "SELECT", 24f, HudStyle.Accent);
        select.Bold = true;
        select.ShrinkToFit = true;
        select.Rect.Place(BottomCentre, Centre, new Vector2(0f, 32f), new Vector2(136f, 40f));

        if (ball == 0)
        {
            // Always owned: no price, and the label shows from the start.
            shop.defaultBallCard = root.SceneObject;
            shop.defaultSelectOrActive = select;
            button.OnClick += shop.SetDefaultBall;
            // Returns early, so the default ball never gets a price and never touches the arrays,
            // where its index would be -1.
            return button;
        }

        var price = UIFactory.CreateRect(face.Node, "Price");
        price.Place(BottomCentre, Centre, new Vector2(0f, 32f), new Vector2(130f, 40f));
        var priceIcon = Icon(price.Node, "CoinIcon", coinTexture);
        priceIcon.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(30f, 30f));
        var priceLabel = Label(price.Node, "Amount", InApp.BallPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), 26f, HudStyle.Coin);
        priceLabel.Bold = true;
        priceLabel.Alignment = TextAnchor.MiddleLeft;
        priceLabel.Rect.Stretch(46f, 0f, 0f, 0f);
        // The label and the price share one spot at the foot of the card, so just one of them may
        // show; a shop ball starts with its price.
        select.SceneObject.SetActive(false);

        int i = ball - 1;
        shop.ballsPrice[i] = root.SceneObject;
        shop.selectOrActive[i] = select;
        shop.buyText[i] = price.SceneObject;
        shop.selectedBlast[i] = blast;
        // SetBall takes the ball number counted from 1, not the array index used just above.
        button.OnClick += () => shop.SetBall(ball);
        return button;
    }

    /// <summary>A board hung on two strings from the top of the screen, swinging about its hook.</summary>
    private static void LoadingSign(Node parent)
    {
        var hook = UIFactory.CreateRect(parent, "Sign");
        // The pivot is at the top centre, so a turn of this object swings the strings and the
        // board about the hook.
        hook.Place(TopCentre, TopCentre, new Vector2(0f, -40f), new Vector2(260f, 200f));
        hook.AddComponent<MovePendulum>();
        foreach (float side in (float[])[-1f, 1f])
        {
            // From the hook down to a bolt of the board.
            var line = UIFactory.CreateImage(hook.Node, "String", new Color(0.75f, 0.78f, 0.85f), 0f);
            line.RaycastTarget = false;
            line.Rect.Place(TopCentre, TopCentre, Vector2.Zero, new Vector2(3f, 158f));
            // Both strings start at the hook and lean 45 degrees to opposite sides. A length of
            // 158 reaches about 112 across and 112 down, which is 16 below the board's top edge at
            // 96 and 18 in from its sides.
            line.Node.LocalRotation = Angles.FromEuler(0f, 0f, 45f * side);
        }

        var knot = UIFactory.CreateImage(hook.Node, "Hook", new Color(0.75f, 0.78f, 0.85f), 6f);
        knot.RaycastTarget = false;
        knot.Rect.Place(TopCentre, Centre, Vector2.Zero, new Vector2(12f, 12f));

        var board = Icon(hook.Node, "Board", LoadingSignTexture.Create());
        board.Rect.Place(TopCentre, TopCentre, new Vector2(0f, -96f), new Vector2(260f, 98f));
        // The board must fill its 260 by 98 exactly, or the strings would miss it, so the
        // picture's own proportions are not kept.
        board.PreserveAspect = false;
    }

    /// <summary>Child 0 fades the menu in; child 1 is the loading picture shown while the match loads.</summary>
    public static SceneObject BuildFadeCanvas(Runtime runtime)
    {
        var canvas = UIFactory.CreateCanvas(runtime, "FadeCanvas", 40);
        // Must be created before the loading picture, since the two are told apart by their child
        // position.
        var fade = UIFactory.CreateImage(canvas.Node, "Fade", new Color(0.02f, 0.03f, 0.06f, 1f));
        fade.Rect.Stretch();
        fade.RaycastTarget = false;

        var loading = UIFactory.CreateImage(canvas.Node, "Loading", new Color(0.04f, 0.07f, 0.13f, 1f));
        loading.Rect.Stretch();
        // The ball the match will be played with.
        var ball = Icon(loading.Node, "Ball", BallSwatches.Create(PrefKeys.BallInPlay()));
        ball.Rect.Place(Centre, Centre, new Vector2(0f, 80f), new Vector2(150f, 150f));
        ball.AddComponent<LoadingRotate>();
        LoadingSign(loading.Node);
        var spinner = UIFactory.CreateImage(loading.Node, "Spinner", HudStyle.Accent);
        // Shares its centre with the ball: a ring 210 across around a picture 150 across, which
        // leaves 30 on each side.
        spinner.Rect.Place(Centre, Centre, new Vector2(0f, 80f), new Vector2(210f, 210f));
        spinner.Type = ImageType.Filled;
        spinner.FillMethod = FillMethod.Radial360;
        spinner.RingThickness = 10f;
        // A quarter of the full circle, a 90 degree arc, so that its turning can be seen; a closed
        // ring would look still.
        spinner.FillAmount = 0.25f;
        spinner.RaycastTarget = false;
        spinner.AddComponent<LoadingCircle>();
        var label = Label(loading.Node, "Label", "LOADING MATCH...", 40f, Color.White);
        label.Bold = true;
        label.Rect.Place(Centre, Centre, new Vector2(0f, -90f), new Vector2(480f, 56f));
        var tip = Label(loading.Node, "Tip", "Tip: keep swiping after the kick to bend the ball.", 22f, HudStyle.Muted);
        tip.Rect.Place(Centre, Centre, new Vector2(0f, -150f), new Vector2(480f, 34f));
        tip.ShrinkToFit = true;
        // Just the loading child is hidden. The canvas stays active, so the fade can play as the
        // menu appears.
        loading.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }

    /// <summary>
    /// Returns the LoadGame object instead of a window, with the accept and read buttons for the
    /// caller.
    /// </summary>
    public static LoadGame BuildStartUp(Runtime runtime, out Button accept, out Button read) =>
        PrivacyPanels.BuildStartUp(runtime, MenuShade, out accept, out read);

    public static SceneObject BuildPolicyReader(Node root, out Button close) => PrivacyPanels.BuildReader(root, MenuShade, CloseButton, out close);

    /// <summary>
    /// Shared by the windows here and lent to the help and policy panels. It hides the given window
    /// and nothing more, so a caller that needs another window to come back must arrange that
    /// itself.
    /// </summary>
    internal static Button CloseButton(Node card, SceneObject window, string label)
    {
        var close = UIFactory.CreateButton(card, "Close", label, new Vector2(240f, 76f), HudStyle.Panel, 28f);
        close.GetComponent<UIRect>()!.Place(BottomCentre, BottomCentre, new Vector2(0f, 28f), new Vector2(240f, 76f));
        close.GetComponent<Image>()!.BorderColor = new Color(1f, 1f, 1f, 0.3f);
        close.OnClick += () => window.SetActive(false);
        return close;
    }
}
