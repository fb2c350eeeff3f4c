/*
 * Builds the screens that promote other games: a window with a grid of them, a row of them added
 * to the exit window, and a video popup on its own canvas. The window and the exit row work alike:
 * each gets a PromotionGrid, a hidden button template and a loading ring, and hands all three to a
 * ShowCrossPromoGames component. The methods here only make and connect objects; filling the lists
 * and playing the video are left to the components. The popup's StreamVideo lives on a separate
 * object, and both of its closing buttons report their outcome to it before the shared Close hides
 * everything.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Presentation;
using Pitchwing.Services.Outreach;
using static Pitchwing.Scenes.ScreenParts;

namespace Pitchwing.Scenes;

/// <summary>The other-games screen, with its icon list and progress ring, and the video popup over it.</summary>
public static class PromotionScreens
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f), TopCentre = new(0.5f, 1f), BottomCentre = new(0.5f, 0f);

    /// <summary>The other-games window (hidden), the button that closes it and the one that opens the video popup.</summary>
    public static SceneObject BuildOtherGames(Node root, out Button close, out Button trailer)
    {
        var window = Window(root, "OtherGamesWindow", "MORE GAMES", 760f, out var card, 0.6f);
        window.Tag = CrossPromotionAds.GameQuitTag;
        // Hidden before any component is added, so the list component further down has its
        // prototype fields filled before the window is first shown. Moving this to the end would
        // let it wake with them empty.
        window.SetActive(false);
        var body = Label(card, "Body", "More from the makers of Pitchwing", 22f, HudStyle.Muted);
        body.Rect.Place(TopCentre, TopCentre, new Vector2(0f, -84f), new Vector2(460f, 30f));

        var content = UIFactory.CreateRect(card, "Games");
        content.Place(TopCentre, TopCentre, new Vector2(0f, -126f), new Vector2(480f, 400f));
        var grid = content.AddComponent<PromotionGrid>();
        grid.Columns = 3;
        grid.Cell = new Vector2(148f, 188f);
        grid.Spacing = new Vector2(12f, 14f);
        // Six items in three columns make two rows. Across, 3 x 148 + 2 x 12 = 468 fits the
        // content's 480; down, 2 x 188 + 14 = 390 fits its 400. A larger cell or count needs a
        // larger content box.
        grid.MaxItems = 6;

        // Parented to the card and not to the grid's content, so the template is not one of the
        // grid's own children. Its size repeats grid.Cell and has to change with it.
        var template = GameButton(card, new Vector2(148f, 188f), 124f);
        var loading = LoadingRing(card, "Loading", new Vector2(0f, 40f), "Fetching games…");

        // This button and BACK leave the method without click handlers; the caller gets them
        // through the out parameters and must attach its own.
        trailer = UIFactory.CreateButton(card, "Trailer", "▶ WATCH A TRAILER", new Vector2(360f, 72f), HudStyle.Primary, 28f);
        trailer.GetComponent<UIRect>()!.Place(BottomCentre, BottomCentre, new Vector2(0f, 118f), new Vector2(360f, 72f));
        close = UIFactory.CreateButton(card, "Close", "BACK", new Vector2(200f, 66f), HudStyle.Panel, 26f);
        close.GetComponent<UIRect>()!.Place(BottomCentre, BottomCentre, new Vector2(0f, 30f), new Vector2(200f, 66f));
        close.GetComponent<Image>()!.BorderColor = new Color(1f, 1f, 1f, 0.3f);

        // The maker's pages, either side of BACK.
        var social = window.AddComponent<FacebookAndTwitter>();
        var twitter = UIFactory.CreateButton(card, "Twitter", "TWITTER", new Vector2(116f, 56f), HudStyle.Secondary, 20f);
        // BACK spans -100 to 100, and this button -238 to -122, so 22 units separate them;
        // FACEBOOK mirrors it. The offset of 35 lines up the centres: 35 + 28 and BACK's 30 + 33
        // both give 63.
        twitter.GetComponent<UIRect>()!.Place(BottomCentre, BottomCentre, new Vector2(-180f, 35f), new Vector2(116f, 56f));
        twitter.OnClick += social.Twitter;
        var facebook = UIFactory.CreateButton(card, "Facebook", "FACEBOOK", new Vector2(116f, 56f), HudStyle.Secondary, 20f);
        facebook.GetComponent<UIRect>()!.Place(BottomCentre, BottomCentre, new Vector2(180f, 35f), new Vector2(116f, 56f));
        facebook.OnClick += social.FacebookLike;

        var list = window.AddComponent<ShowCrossPromoGames>();
        list.PrototypeButton = template;
        list.PrototypeContent = content.SceneObject;
        list.PrototypeLoading = loading;
        return window;
    }

    /// <summary>The template of one game's button: its icon as first child, its name as second.</summary>
    private static SceneObject GameButton(Node card, Vector2 size, float iconSide)
    {
        var face = UIFactory.CreateImage(card, "GameButton", new Color(1f, 1f, 1f, 0.08f), 16f);
        face.Rect.SizeDelta = size;
        face.BorderColor = new Color(1f, 1f, 1f, 0.18f);
        face.AddComponent<Button>();
        var icon = UIFactory.CreateImage(face.Node, "Icon", Color.White);
        icon.PreserveAspect = true;
        // The icon lies over the button's face and would otherwise catch the clicks meant for it.
        icon.RaycastTarget = false;
        icon.Rect.Place(TopCentre, TopCentre, new Vector2(0f, -10f), new Vector2(iconSide, iconSide));
        var name = Label(face.Node, "Name", "", 20f, Color.White);
        name.Bold = true;
        name.ShrinkToFit = true;
        // The name gets what the icon leaves. The 24 is 10 above the icon, 8 between the two and 6
        // below the name: a 188 high button with a 124 icon leaves 40, and the exit row's 150 with
        // 90 leaves 36.
        name.Rect.Place(BottomCentre, BottomCentre, new Vector2(0f, 6f), new Vector2(size.X - 8f, size.Y - iconSide - 24f));
        face.SceneObject.SetActive(false);
        return face.SceneObject;
    }

    /// <summary>
    /// Makes the exit window a quit screen: a row of the other games between its question and its
    /// buttons, and QUIT going out through the quit class.
    /// </summary>
    public static void AddToQuitScreen(SceneObject exitWindow, Button quit, Action plainQuit)
    {
        // The exit window must have a child named "Card", or this throws. The "Body" text below is
        // optional and is moved only if found.
        var card = exitWindow.Node.Find("Card")!;
        card.SceneObject.GetComponent<UIRect>()!.SizeDelta = new Vector2(500f, 480f);
        exitWindow.Tag = CrossPromotionAds.GameQuitTag;
        if (card.Find("Body")?.SceneObject.GetComponent<UIRect>() is { } body) body.AnchoredPosition = new Vector2(0f, 130f);
        var caption = Label(card, "AlsoLike", "You may also like", 20f, HudStyle.Accent);
        caption.Rect.Place(Centre, Centre, new Vector2(0f, 82f), new Vector2(440f, 28f));
        var content = UIFactory.CreateRect(card, "Games");
        // Anchored at the card's centre but hung from its own top edge, so the row runs from 62
        // above the centre to 88 below. The caption sits just over it, from 68 to 96, and the
        // card's lower 152 units stay free for the buttons.
        content.Place(Centre, TopCentre, new Vector2(0f, 62f), new Vector2(460f, 150f));
        var grid = content.AddComponent<PromotionGrid>();
        grid.Columns = 4;
        // Four cells of 106 with three gaps of 10 take 454 of the 460 available, so a fifth column
        // would not fit.
        grid.MaxItems = 4;
        grid.Cell = new Vector2(106f, 150f);
        grid.Spacing = new Vector2(10f, 10f);
        // Takes its size from the grid, so the template follows any change to the cell.
        var template = GameButton(card, grid.Cell, 90f);
        var loading = LoadingRing(card, "Loading", new Vector2(0f, -15f), "");
        var list = exitWindow.AddComponent<ShowCrossPromoGames>();
        list.PrototypeButton = template;
        list.PrototypeContent = content.SceneObject;
        list.PrototypeLoading = loading;
        // Delegates are equal when they have the same target and method, so the caller can pass a
        // newly written runtime.RequestQuit and still remove the one subscribed earlier. Were it
        // left on, one click would run both ways of quitting.
        quit.OnClick -= plainQuit;
        quit.OnClick += list.QuitApplication;
    }

    /// <summary>A turning ring with a caption; the object returned is the holder of both.</summary>
    private static SceneObject LoadingRing(Node parent, string name, Vector2 position, string caption)
    {
        // Callers get this holder and not the ring, so switching one object off hides the ring and
        // its caption together.
        var holder = UIFactory.CreateRect(parent, name);
        holder.Place(Centre, Centre, position, new Vector2(300f, 140f));
        var ring = RingImage(holder.Node, "Ring", new Vector2(0f, 24f));
        ring.Color = HudStyle.Accent;
        var text = Label(holder.Node, "Caption", caption, 22f, HudStyle.Muted);
        text.Rect.Place(BottomCentre, BottomCentre, Vector2.Zero, new Vector2(300f, 30f));
        return holder.SceneObject;
    }

    /// <summary>
    /// Makes the ring used by both the loading captions and the video popup. It starts white;
    /// LoadingRing recolours it and the popup leaves it as it is. The LoadingCircle added to it is
    /// given the image it has to work on.
    /// </summary>
    private static Image RingImage(Node parent, string name, Vector2 position)
    {
        var ring = UIFactory.CreateImage(parent, name, Color.White);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.RingThickness = 9f;
        ring.RaycastTarget = false;
        ring.Rect.Place(Centre, Centre, position, new Vector2(72f, 72f));
        ring.AddComponent<LoadingCircle>().rectComponent = ring;
        return ring;
    }

    /// <summary>The video popup on its own canvas, over every menu window; everything but its holder starts hidden.</summary>
    public static StreamVideo BuildVideoPopup(Runtime runtime)
    {
        var canvas = UIFactory.CreateCanvas(runtime, "WatchVideoCanvas", 60);
        // Covers the whole canvas with 70 percent black, dimming the menu behind the popup. The
        // popup is its child, so it goes wherever the panel goes.
        var panel = UIFactory.CreateImage(canvas.Node, "WatchVideoPanel", new Color(0f, 0f, 0f, 0.7f));
        panel.Rect.Stretch();
        var popup = UIFactory.CreateImage(panel.Node, "WatchVideoPopup", HudStyle.PanelSolid with { A = 1f }, HudStyle.Corner);
        popup.Rect.Place(Centre, Centre, Vector2.Zero, new Vector2(510f, 560f));
        popup.BorderColor = HudStyle.Accent;

        var title = Label(popup.Node, "GameTitle", StreamVideo.DefaultTitleText, 38f, HudStyle.Accent);
        title.Bold = true;
        title.ShrinkToFit = true;
        title.Rect.Place(TopCentre, TopCentre, new Vector2(0f, -22f), new Vector2(470f, 54f));
        var mask = UIFactory.CreateImage(popup.Node, "Mask", Color.Black, 10f);
        mask.RaycastTarget = false;
        mask.Rect.Place(TopCentre, TopCentre, new Vector2(0f, -88f), new Vector2(472f, 268f));
        var video = UIFactory.CreateImage(popup.Node, "Video", Color.White);
        video.PreserveAspect = true;
        video.RaycastTarget = false;
        // A 16:9 picture, 464 by 261, laid inside the black mask with 4 units to spare at the top
        // and sides and 3 below. Preserving the aspect lets the mask show as bars around a clip of
        // another shape.
        video.Rect.Place(TopCentre, TopCentre, new Vector2(0f, -92f), new Vector2(464f, 261f));
        // Placed from the popup's centre, unlike the picture: 58 above the middle of a 560 high
        // popup is 222 from its top, which is also the mask's centre (88 + 134).
        var spinner = RingImage(popup.Node, "LoadingIndicator", new Vector2(0f, 58f));

        var store = UIFactory.CreateButton(popup.Node, "VideoPromoButton", "GET IT ON THE STORE", new Vector2(400f, 70f), HudStyle.Primary, 26f);
        store.GetComponent<UIRect>()!.Place(BottomCentre, BottomCentre, new Vector2(0f, 118f), new Vector2(400f, 70f));
        var noThanks = UIFactory.CreateButton(popup.Node, "NoThanks", "NO THANKS", new Vector2(190f, 64f), HudStyle.Panel, 24f);
        // The two lower buttons reach from -200 to -10 and from 10 to 200, so together they are as
        // wide as the store button above them.
        noThanks.GetComponent<UIRect>()!.Place(BottomCentre, BottomCentre, new Vector2(-105f, 32f), new Vector2(190f, 64f));
        noThanks.GetComponent<Image>()!.BorderColor = new Color(1f, 1f, 1f, 0.3f);
        var watchNow = UIFactory.CreateButton(popup.Node, "WatchNow", "PLAY IT NOW", new Vector2(190f, 64f), HudStyle.Secondary, 24f);
        watchNow.GetComponent<UIRect>()!.Place(BottomCentre, BottomCentre, new Vector2(105f, 32f), new Vector2(190f, 64f));

        // The player and the popup's logic sit on an object of their own that never hides, so
        // their routines run while the popup is down.
        var holder = new SceneObject("StreamVideo", runtime);
        var player = holder.AddComponent<VideoPlayer>();
        var stream = holder.AddComponent<StreamVideo>();
        stream.rawImage = video;
        stream.videoPlayer = player;
        stream.DefaultVideoToPlay = new PromoClip(StreamVideo.DefaultTitleText);
        // The store button gets no handler in this method, unlike the two below it; the component
        // only receives the reference.
        stream.VideoPromoButton = store;
        stream.NoThanks = noThanks;
        stream.WatchNow = watchNow;
        stream.GameTitle = title;
        stream.WatchVideoCanvas = canvas.SceneObject;
        stream.WatchVideoPanelImage = panel;
        stream.WatchVideoPopupImage = popup;
        stream.MaskImage = mask.SceneObject;
        stream.LoadingIndicatorImage = spinner;

        // Watching it through to the store counts as watched; no thanks offers the same game next time.
        noThanks.OnClick += () =>
        {
            stream.VideoAdWatchClosedWithoutReward();
            Close(stream, canvas.SceneObject);
        };
        watchNow.OnClick += () =>
        {
            // The offered package is read when the button is pressed, so it is the one current at
            // that moment; the default stands in when there is none.
            stream.OnClick(stream.OfferedPackage ?? stream.DefaultPackage);
            Close(stream, canvas.SceneObject);
        };
        // Only the canvas is switched off. The holder is not under it, so the component returned
        // stays active and can be asked to show the popup later.
        canvas.SceneObject.SetActive(false);
        return stream;
    }

    /// <summary>
    /// The common end of both buttons. The component hides its own parts first and the canvas goes
    /// last; callers report how the popup ended before calling this.
    /// </summary>
    private static void Close(StreamVideo stream, SceneObject canvas)
    {
        stream.HideCrossPromotionVideoPopupUI(true);
        canvas.SetActive(false);
    }
}
