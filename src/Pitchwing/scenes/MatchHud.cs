/*
 * Builds the match's on-screen controls and windows in code and wires them to the objects that run
 * the game. Build makes the canvases and HUD pieces, then calls a helper for each window, which
 * comes back hidden, with out parameters for the buttons Build must wire. GameManager and
 * GameOverUI hold the shared state: labels and windows are assigned to their fields, and click
 * handlers call back into them. The manager's object stays inactive until the end of Build, so its
 * fields must be filled before then. Choosing another mode stores it and reloads the match scene,
 * where the next Build reads it back.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using static Pitchwing.Scenes.ScreenParts;
using Pitchwing.Match;
using Pitchwing.Presentation;

namespace Pitchwing.Scenes;

/// <summary>The match scene's screens: HUD, mode choice, pause, game over and the rating prompt.</summary>
public sealed record MatchScreens(
    Canvas Hud,
    GameManager Manager,
    GameOverUI Back,
    SceneObject PauseWindow,
    SceneObject LevelWindow,
    SceneObject GameOverWindow,
    SceneObject RatePanel,
    Button RefreshButton,
    Button PauseButton,
    Button ModeButton,
    Button WallButton,
    OutcomeBanner Banner);

public static class MatchHud
{
    /// <summary>
    /// Screen fractions with y growing upwards. Passing one of them as both anchor and pivot hangs
    /// an element from that corner, so offsets must point inwards: negative x from the right edge,
    /// negative y from the top.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), TopCentre = new(0.5f, 1f);
    private static readonly Vector2 BottomRight = new(1f, 0f), Centre = new(0.5f, 0.5f);

    public static MatchScreens Build(Runtime runtime)
    {
        // The last argument is the drawing order: the shoot area at -1 lies behind the HUD at 0,
        // the effects at 20 lie above the windows, which are children of the HUD, and the fade at
        // 40 covers them all.
        var hud = UIFactory.CreateCanvas(runtime, "HUD", 0);
        var effects = UIFactory.CreateCanvas(runtime, "HUD Effects", 20);
        var shootArea = UIFactory.CreateCanvas(runtime, "ShootArea", -1);
        var root = hud.Node;

        // The manager wakes once its settings are filled: on waking it raises the fade.
        var managerObject = new SceneObject("GameManager", runtime);
        managerObject.Node.SetParent(root, keepWorldPlacement: false);
        managerObject.SetActive(false);
        // Added while its object is inactive, so the component sleeps through the assignments
        // below; the SetActive(true) near the end of the method wakes it.
        var manager = managerObject.AddComponent<GameManager>();
        // Reads back what the mode window stored with ModeMemory.Remember before it reloaded the
        // scene. The mode badge and the window's same-mode test both depend on this value.
        manager.gameMode = ModeMemory.Load();
        manager.fadeCanvas = BuildFade(runtime);
        manager.area_shoot = shootArea;
        manager.canvas_Debug = effects;

        // Top bar: lives on the left, score in the middle, pause and mode on the right.
        var bar = UIFactory.CreateImage(root, "TopBar", HudStyle.Bar, 0f);
        // The anchors span both top corners, so a width delta of 0 means the full screen width,
        // while the height is a fixed 96.
        bar.Rect.AnchorMin = new Vector2(0f, 1f);
        bar.Rect.AnchorMax = new Vector2(1f, 1f);
        bar.Rect.Pivot = new Vector2(0.5f, 1f);
        bar.Rect.SizeDelta = new Vector2(0f, 96f);
        // The bar takes the pointer itself, so a press between its buttons does not fall through
        // to the shoot area behind it.
        bar.RaycastTarget = true;

        var heartTexture = HudIconTextures.Heart();
        var coinTexture = HudIconTextures.Coin();
        var lives = UIFactory.CreateRect(bar.Node, "Lives");
        lives.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(150f, 44f));
        // Hearts start at x = 0, 50 and 100 and are 46 wide, so the row ends at 146, inside the
        // 150 given to its holder. A fourth heart would need a wider holder.
        for (int i = 0; i < 3; i++)
        {
            var heart = Icon(lives.Node, "Life" + i, heartTexture);
            heart.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(i * 50f, 0f), new Vector2(46f, 46f));
        }

        // The manager gets the row, not the single hearts, so the children's number and
        // left-to-right order are part of what it is handed.
        manager.lifeObject = lives.SceneObject;

        var scoreLabel = Label(bar.Node, "ScoreLabel", "GOALS", 18f, HudStyle.Muted);
        scoreLabel.Rect.Place(TopCentre, TopCentre, new Vector2(0f, -8f), new Vector2(160f, 24f));
        var score = Label(bar.Node, "Score", "0", 52f, Color.White);
        score.Bold = true;
        score.Rect.Place(TopCentre, TopCentre, new Vector2(0f, -28f), new Vector2(160f, 60f));
        manager.gameScore = score;

        var pause = UIFactory.CreateButton(bar.Node, "Pause", "II", new Vector2(64f, 64f), HudStyle.Secondary, 30f);
        // Pause covers 16 to 80 units in from the right edge. Mode starts at 92 and ends at 196,
        // which leaves a gap of 12; widening pause means moving mode as well.
        pause.GetComponent<UIRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(64f, 64f));
        var mode = UIFactory.CreateButton(bar.Node, "Mode", "MODE", new Vector2(104f, 64f), HudStyle.Primary, 24f);
        mode.GetComponent<UIRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-92f, 0f), new Vector2(104f, 64f));
        var modeLabel = Badge(root, "ModeName", "", 20f, HudStyle.Accent, new Vector2(190f, 34f));
        modeLabel.Bold = true;
        // Badge returns the text, which sits inside a backing image. The backing is its parent,
        // and that is what must be placed, or the words would move without their plate. At -104 it
        // hangs 8 below the 96-high bar.
        modeLabel.Node.Parent!.SceneObject.GetComponent<UIRect>()!.Place(TopRight, TopRight, new Vector2(-16f, -104f), new Vector2(190f, 34f));

        // New turn (refresh) at the bottom right; its first child carries the button.
        var refreshHolder = UIFactory.CreateRect(root, "Refresh");
        refreshHolder.Place(BottomRight, BottomRight, new Vector2(-18f, 18f), new Vector2(84f, 84f));
        var refresh = UIFactory.CreateButton(refreshHolder.Node, "RefreshButton", "↻", new Vector2(84f, 84f), HudStyle.Panel, 44f);
        // The button fills its holder, so the holder alone sets the place and the size of 84.
        refresh.GetComponent<UIRect>()!.Stretch();
        manager.refreshButton = refreshHolder.SceneObject;

        // Wall kick on or off, at the bottom left, clear of the top bar and the new-turn button.
        var wall = UIFactory.CreateButton(root, "WallToggle", "WALL", new Vector2(110f, 64f), HudStyle.Panel, 24f);
        wall.GetComponent<UIRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(18f, 18f), new Vector2(110f, 64f));
        var wallImage = wall.GetComponent<Image>()!;

        // Bonus-life hint and the flying life icon.
        var bonus = UIFactory.CreateRect(root, "LifeBonus");
        bonus.Stretch();
        // Below the outcome word, which shows in the same moment, and above the goal.
        var hint = Badge(bonus.Node, "Hint", "One more goal in a row wins a life!", 24f, HudStyle.Accent, new Vector2(500f, 46f));
        hint.Bold = true;
        // The backing is kept because hiding the text alone would leave an empty plate on screen.
        var hintBacking = hint.Node.Parent!.SceneObject;
        hintBacking.GetComponent<UIRect>()!.Place(TopCentre, TopCentre, new Vector2(0f, -240f), new Vector2(500f, 46f));
        var flyer = Icon(bonus.Node, "FlyingLife", heartTexture);
        flyer.Rect.Place(TopCentre, Centre, new Vector2(0f, -220f), new Vector2(56f, 56f));
        var lifeMoving = flyer.AddComponent<LifeMoving>();
        // The flying icon is given what its flight involves: the hint's backing, the row of lives
        // as its target, and further down the BONUS LIFE! badge, which starts hidden.
        lifeMoving.lifeStatusObject = hintBacking;
        lifeMoving.flightTarget = lives.Node;
        var won = Badge(root, "LifeWon", "BONUS LIFE!", 20f, HudStyle.Life, new Vector2(170f, 34f));
        won.Bold = true;
        var wonBacking = won.Node.Parent!.SceneObject;
        wonBacking.GetComponent<UIRect>()!.Place(TopLeft, TopLeft, new Vector2(16f, -104f), new Vector2(170f, 34f));
        wonBacking.SetActive(false);
        lifeMoving.lifeShootText = wonBacking;
        manager.lifeBonusText = bonus.SceneObject;
        manager.lifeIcon = lifeMoving;
        // The icon and its holder are both switched off, so both have to be switched on before the
        // icon can be seen. The hint stays active inside the holder and appears together with it.
        flyer.SceneObject.SetActive(false);
        bonus.SceneObject.SetActive(false);

        // Must come before the windows are built: later children of the HUD are drawn over earlier
        // ones, which is how a window comes to cover the banner.
        var banner = BuildOutcomeBanner(hud);

        // Created ahead of the windows because the mode window's click handlers capture it. Its
        // own window fields can be filled only later, once the windows exist.
        var back = hud.AddComponent<GameOverUI>();
        var level = BuildLevelWindow(root, manager, back);
        var pauseWindow = BuildPauseWindow(root, out var resume, out var pauseMenu);
        var gameOver = BuildGameOverWindow(root, manager, coinTexture, out var retry, out var gameOverMenu, out var gameOverShop, out var watchVideo);
        // Balls bought or chosen here are played from the next game on.
        var shopWindow = MenuPanels.BuildShop(root, out _, out _, out _);
        // The shop's close button merely hides the shop, and the game-over window was hidden to
        // open it. This component is given both windows for the way back, and sits on the HUD,
        // which stays active while both are hidden.
        var shopReturn = hud.AddComponent<WindowReturn>();
        shopReturn.Opened = shopWindow;
        shopReturn.ReturnTo = gameOver;
        var rate = BuildRatePanel(root);
        manager.rateUsPanel = rate;
        manager.gameOverWindow = gameOver;

        // The coin template flies on the top canvas.
        var coin = Icon(effects.Node, "FlyingCoin", coinTexture);
        coin.Rect.Place(Vector2.Zero, Centre, new Vector2(270f, 560f), new Vector2(36f, 36f));
        coin.AddComponent<CoinAnimation>();
        // A hidden template: the manager receives the object through temporaryCoins, and no coin
        // shows until something activates it.
        coin.SceneObject.SetActive(false);
        manager.temporaryCoins = coin.SceneObject;

        // Each of these windows is now built, so GameOverUI can be given the ones its pause,
        // game-over and shop handling refers to.
        back.pauseWindow = pauseWindow;
        back.levelWindow = level;
        back.gameOverWindow = gameOver;
        back.rateus = rate;
        back.shopWindow = shopWindow;
        gameOverShop.OnClick += () =>
        {
            gameOver.SetActive(false);
            shopWindow.SetActive(true);
        };

        // After the game has ended the button does nothing, so the pause window cannot open over
        // the game-over window. The flag is read at each click, not when the handler is added.
        pause.OnClick += () => { if (!manager.gameOver) back.gamePause(); };
        resume.OnClick += back.gameUnpause;
        // Leaving from the pause window loads the menu without an ad break; AfterGame is attached
        // just to the two ways out of the game-over window.
        pauseMenu.OnClick += () => back.loadScene(GameSetup.MenuScene);
        retry.OnClick += () => back.loadScene(GameSetup.MatchScene);
        gameOverMenu.OnClick += () => back.loadScene(GameSetup.MenuScene);
        // Handlers run in the order they were added, so the scene load is requested first and the
        // ad break follows it. Swapping the lines would swap that order.
        retry.OnClick += Services.Ads.AdBreaks.AfterGame;
        gameOverMenu.OnClick += Services.Ads.AdBreaks.AfterGame;
        watchVideo.OnClick += manager.WatchVideoButton;
        mode.OnClick += () =>
        {
            // The high scores are asked for before the window opens, so the mode list does not
            // appear with the placeholder zeros it was built with.
            manager.displayHighScore();
            level.SetActive(true);
        };
        // The driver is looked up at click time; while there is none, the click is ignored.
        refresh.OnClick += () => DemoShoot.share?.OnClick_NewTurnRandomPosition();
        wall.OnClick += () =>
        {
            // Without a shot driver the click changes neither the setting nor the colour, so the
            // button cannot claim a wall kick that nothing holds.
            if (DemoShoot.share is not { } driver) return;
            driver.IsWallKick = !driver.IsWallKick;
            // The colour follows the value read back from the driver: Primary when on, Panel when
            // off. Panel is also the colour the button is built with.
            wallImage.Color = driver.IsWallKick ? HudStyle.Primary : HudStyle.Panel;
        };
        modeLabel.Content = ModeTitle(manager.gameMode);

        // The manager wakes here. A field assigned to it after this point would be missing when
        // its waking code runs.
        managerObject.SetActive(true);
        return new MatchScreens(hud, manager, back, pauseWindow, level, gameOver, rate, refresh, pause, mode, wall, banner);
    }

    // The match comes in from dark, over everything and without taking the pointer.
    private static SceneObject BuildFade(Runtime runtime)
    {
        var canvas = UIFactory.CreateCanvas(runtime, "FadeCanvas", 40);
        var cover = UIFactory.CreateImage(canvas.Node, "Fade", new Color(0.02f, 0.03f, 0.06f, 1f));
        cover.Rect.Stretch();
        cover.RaycastTarget = false;
        // Switched off before FadeOnShow is added, so that component cannot wake until its Cover
        // is set and the canvas is shown.
        canvas.SceneObject.SetActive(false);
        canvas.AddComponent<FadeOnShow>().Cover = cover;
        return canvas.SceneObject;
    }

    // Under the windows, so a pause or the game over covers it.
    private static OutcomeBanner BuildOutcomeBanner(Canvas hud)
    {
        // The corner radius of 48 is half the height of 96, which rounds the ends fully. Change
        // the height and the radius must follow.
        var pill = UIFactory.CreateImage(hud.Node, "Outcome", OutcomeBanner.ColourOf(ShotOutcome.Goal), 48f);
        pill.Rect.Place(TopCentre, Centre, new Vector2(0f, OutcomeBanner.TopBand), new Vector2(320f, 96f));
        pill.BorderColor = new Color(1f, 1f, 1f, 0.35f);
        // Swipes pass through the pill, so a shot can start while an outcome is still showing.
        pill.RaycastTarget = false;
        var word = Label(pill.Node, "Word", "", 64f, Color.White);
        word.Bold = true;
        // The word changes with the outcome, so long ones shrink to the 288 by 88 left inside the
        // insets.
        word.ShrinkToFit = true;
        word.OutlineColor = new Color(0f, 0f, 0f, 0.8f);
        word.OutlineWidth = 3f;
        word.Rect.Stretch(16f, 4f, 16f, 4f);
        // The component lives on the HUD and not on the pill, so hiding the pill does not switch
        // off the code that controls it.
        var banner = hud.AddComponent<OutcomeBanner>();
        banner.Backing = pill;
        banner.Word = word;
        return banner;
    }

    /// <summary>
    /// For example "easy" becomes "EASY MODE". Invariant casing keeps the result the same in every
    /// device language; a null mode throws.
    /// </summary>
    public static string ModeTitle(string mode) => mode.ToUpperInvariant() + " MODE";

    /// <summary>
    /// Builds the mode list and hands its three score labels to the manager. The manager and
    /// GameOverUI are passed in because the click handlers use them long after this method has
    /// returned.
    /// </summary>
    private static SceneObject BuildLevelWindow(Node root, GameManager manager, GameOverUI back)
    {
        var window = Window(root, "LevelWindow", "CHOOSE MODE", 560f, out var card);
        // The order matters twice: it sets the rows from top to bottom, and scores[0] to scores[2]
        // are later given to the manager as easy, medium and high.
        var modes = new[] { (PrefKeys.Easy, "Easy", HudStyle.Primary), (PrefKeys.Medium, "Medium", HudStyle.Secondary), (PrefKeys.High, "High", HudStyle.Danger) };
        var scores = new Text[3];
        for (int i = 0; i < modes.Length; i++)
        {
            var (pref, title, colour) = modes[i];
            var button = UIFactory.CreateButton(card, title, title.ToUpperInvariant(), new Vector2(300f, 84f), colour, 32f);
            // Rows are 110 apart and 84 high, at y = 130, 20 and -90, which leaves 26 between
            // buttons. The score label beside each uses the same formula, so change both together.
            button.GetComponent<UIRect>()!.Place(Centre, Centre, new Vector2(-50f, 130f - i * 110f), new Vector2(300f, 84f));
            var best = Label(card, title + "Best", "0", 30f, HudStyle.Accent);
            best.Bold = true;
            best.Rect.Place(Centre, Centre, new Vector2(160f, 130f - i * 110f), new Vector2(120f, 84f));
            scores[i] = best;
            // Declared inside the loop so each handler keeps its own key. The loop counter is
            // shared by all passes and would read 3 by the time of a click.
            string key = pref.Key;
            button.OnClick += () =>
            {
                window.SetActive(false);
                // Picking the mode already in play just closes the window, and the current game
                // and its score go on.
                if (key == manager.gameMode) return;
                // A score counts toward the mode it was played in: another mode is a new game.
                ModeMemory.Remember(key);
                // The choice is stored and given to the current manager before the load is
                // requested, since the next scene's Build takes its mode from ModeMemory.
                manager.setGameMode(key);
                back.loadScene(GameSetup.MatchScene);
            };
        }

        var bestLabel = Label(card, "BestLabel", "BEST", 20f, HudStyle.Muted);
        bestLabel.Rect.Place(Centre, Centre, new Vector2(160f, 195f), new Vector2(120f, 26f));
        var note = Label(card, "NewGameNote", "Another mode starts a new game", 20f, HudStyle.Muted);
        note.Rect.Place(Centre, Centre, new Vector2(0f, -158f), new Vector2(440f, 26f));
        manager.Ehscore = scores[0];
        manager.Mhscore = scores[1];
        manager.Hhscore = scores[2];
        var close = UIFactory.CreateButton(card, "Close", "BACK", new Vector2(220f, 70f), HudStyle.Panel, 28f);
        close.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(220f, 70f));
        close.OnClick += () => window.SetActive(false);
        window.SetActive(false);
        return window;
    }

    /// <summary>
    /// The two buttons come back without handlers; Build attaches resume and the way to the menu
    /// once GameOverUI exists.
    /// </summary>
    private static SceneObject BuildPauseWindow(Node root, out Button resume, out Button menu)
    {
        var window = Window(root, "PauseWindow", "PAUSED", 420f, out var card);
        resume = UIFactory.CreateButton(card, "Resume", "RESUME", new Vector2(320f, 84f), HudStyle.Primary, 32f);
        resume.GetComponent<UIRect>()!.Place(Centre, Centre, new Vector2(0f, 40f), new Vector2(320f, 84f));
        menu = UIFactory.CreateButton(card, "Menu", "MENU", new Vector2(320f, 84f), HudStyle.Secondary, 32f);
        menu.GetComponent<UIRect>()!.Place(Centre, Centre, new Vector2(0f, -70f), new Vector2(320f, 84f));
        window.SetActive(false);
        return window;
    }

    /// <summary>
    /// Lays out the result card and gives the manager its score, best and coin labels, so the
    /// manager must exist but need not be awake. The four buttons are returned for Build to wire.
    /// </summary>
    private static SceneObject BuildGameOverWindow(Node root, GameManager manager, Texture2D coinTexture, out Button retry, out Button menu, out Button shop, out Button watch)
    {
        var window = Window(root, "GameOverWindow", "GAME OVER", 700f, out var card);
        var scoreLabel = Label(card, "ScoreLabel", "SCORE", 24f, HudStyle.Muted);
        // Score and best are two columns 200 wide, centred at -110 and 110, with 20 between them.
        scoreLabel.Rect.Place(Centre, Centre, new Vector2(-110f, 200f), new Vector2(200f, 30f));
        var score = Label(card, "Score", "0", 72f, Color.White);
        score.Bold = true;
        score.Rect.Place(Centre, Centre, new Vector2(-110f, 140f), new Vector2(200f, 84f));
        var bestLabel = Label(card, "BestLabel", "BEST", 24f, HudStyle.Muted);
        bestLabel.Rect.Place(Centre, Centre, new Vector2(110f, 200f), new Vector2(200f, 30f));
        var best = Label(card, "Best", "0", 72f, HudStyle.Accent);
        best.Bold = true;
        best.Rect.Place(Centre, Centre, new Vector2(110f, 140f), new Vector2(200f, 84f));
        manager.scoreText = score;
        manager.highScoreText = best;

        // The coin counter: shown with the window, target of the flying coins.
        var coins = UIFactory.CreateImage(card, "Coins", new Color(0f, 0f, 0f, 0.35f), 24f);
        // The counter covers x = -210 to 30 and the shop button beside it 50 to 200, so the two
        // share a row with 20 between them.
        coins.Rect.Place(Centre, Centre, new Vector2(-90f, 40f), new Vector2(240f, 64f));
        var coinIcon = Icon(coins.Node, "CoinIcon", coinTexture);
        coinIcon.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(42f, 42f));
        var coinCount = Label(coins.Node, "CoinCount", "0", 36f, Color.White);
        coinCount.Bold = true;
        // The left inset of 60 clears the icon, which ends at 12 + 42 = 54.
        coinCount.Rect.Stretch(60f, 0f, 14f, 0f);
        coinCount.Alignment = TextAnchor.MiddleLeft;
        manager.coins = coins.SceneObject;
        manager.coinCount = coinCount;

        shop = UIFactory.CreateButton(card, "Shop", "SHOP", new Vector2(150f, 64f), HudStyle.Secondary, 26f);
        shop.GetComponent<UIRect>()!.Place(Centre, Centre, new Vector2(125f, 40f), new Vector2(150f, 64f));
        watch = WatchVideo(card, new Vector2(0f, -58f));
        retry = UIFactory.CreateButton(card, "Retry", "PLAY AGAIN", new Vector2(340f, 84f), HudStyle.Primary, 32f);
        retry.GetComponent<UIRect>()!.Place(Centre, Centre, new Vector2(0f, -156f), new Vector2(340f, 84f));
        menu = UIFactory.CreateButton(card, "Menu", "MENU", new Vector2(340f, 84f), HudStyle.Secondary, 32f);
        menu.GetComponent<UIRect>()!.Place(Centre, Centre, new Vector2(0f, -256f), new Vector2(340f, 84f));
        window.SetActive(false);
        return window;
    }

    /// <summary>The rewarded-video button, in coin colours.</summary>
    internal static Button WatchVideo(Node card, Vector2 position)
    {
        // The 25 is just text: it announces the reward and does not set it. The shop's video
        // button carries the same number and must be kept in step.
        var watch = UIFactory.CreateButton(card, "WatchVideo", "WATCH VIDEO  +25", new Vector2(340f, 68f), new Color(0.78f, 0.5f, 0.04f), 28f);
        watch.GetComponent<UIRect>()!.Place(Centre, Centre, position, new Vector2(340f, 68f));
        return watch;
    }

    /// <summary>
    /// The rating prompt: a strip along the bottom edge, under the game-over card, so the score
    /// and PLAY AGAIN stay in sight and in reach while it shows.
    /// </summary>
    private static SceneObject BuildRatePanel(Node root)
    {
        var bottom = new Vector2(0.5f, 0f);
        // The copy with alpha 1 makes the strip fully opaque, so nothing behind it shows through
        // the text.
        var strip = UIFactory.CreateImage(root, "RateUs", HudStyle.PanelSolid with { A = 1f }, HudStyle.Corner);
        strip.Rect.Place(bottom, bottom, new Vector2(0f, 6f), new Vector2(520f, 148f));
        strip.BorderColor = HudStyle.Accent;
        // Takes presses that miss the three buttons, so they do not reach what lies behind the
        // strip.
        strip.RaycastTarget = true;
        var title = Label(strip.Node, "Title", "ENJOYING PITCHWING?", 26f, HudStyle.Accent);
        title.Bold = true;
        title.ShrinkToFit = true;
        title.Rect.Place(TopCentre, TopCentre, new Vector2(0f, -10f), new Vector2(490f, 34f));
        var body = Label(strip.Node, "Body", "Rate us or tell us what to make better.", 19f, HudStyle.Muted);
        body.Rect.Place(TopCentre, TopCentre, new Vector2(0f, -42f), new Vector2(490f, 24f));
        var stars = UIFactory.CreateButton(strip.Node, "GiveStar", "★ RATE US", new Vector2(190f, 64f), HudStyle.Primary, 26f);
        // The buttons cover x = -243 to -53, -40 to 120 and 140 to 248, inside the strip's half
        // width of 260. Their tops are at 76, and the body text ends at 148 - 66 = 82, so taller
        // buttons would touch it.
        stars.GetComponent<UIRect>()!.Place(bottom, bottom, new Vector2(-148f, 12f), new Vector2(190f, 64f));
        var mail = UIFactory.CreateButton(strip.Node, "EmailUs", "FEEDBACK", new Vector2(160f, 64f), HudStyle.Secondary, 24f);
        mail.GetComponent<UIRect>()!.Place(bottom, bottom, new Vector2(40f, 12f), new Vector2(160f, 64f));
        var later = UIFactory.CreateButton(strip.Node, "Later", "LATER", new Vector2(108f, 64f), HudStyle.Panel, 22f);
        later.GetComponent<UIRect>()!.Place(bottom, bottom, new Vector2(194f, 12f), new Vector2(108f, 64f));
        later.GetComponent<Image>()!.BorderColor = new Color(1f, 1f, 1f, 0.3f);

        // Beside the strip, not on it: the review goes on after the strip is hidden.
        var holder = new SceneObject("SendMail", root.SceneObject.Runtime);
        holder.Node.SetParent(root, keepWorldPlacement: false);
        var sendMail = holder.AddComponent<Services.Outreach.SendMail>();
        // SendMail sits outside the strip and therefore needs this reference to be able to hide
        // it.
        sendMail.panel = strip.SceneObject;
        stars.OnClick += sendMail.GiveStar;
        mail.OnClick += sendMail.EmailUs;
        later.OnClick += sendMail.HidePanel;
        strip.SceneObject.SetActive(false);
        return strip.SceneObject;
    }
}
