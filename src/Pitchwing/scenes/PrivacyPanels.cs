/*
 * Builds the two places where the privacy policy can be read: the start-up panel, which also
 * carries the accept button and a quit question, and a plain reader window. Both put the same
 * scrolling box, made by Reader, into a card and differ only in the margins they leave for other
 * controls. The windows are created hidden; BuildStartUp hands its two to the LoadGame controller
 * it adds to the canvas, while BuildReader leaves showing the window to its caller. Clicks on the
 * start-up panel go to whichever controller is registered at that moment.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Presentation;
using Pitchwing.Shop;
using static Pitchwing.Scenes.ScreenParts;

namespace Pitchwing.Scenes;

/// <summary>The privacy policy in the window: the acceptance panel at start-up and the reader behind the settings.</summary>
public static class PrivacyPanels
{
    private const float TextSize = 19f;
    /// <summary>
    /// Works out at 21.28 units a line. The scroller and the count of visible lines both use it, so
    /// the text size can change in one place.
    /// </summary>
    private const float LineHeight = TextSize * 1.12f;
    private static readonly Vector2 Centre = new(0.5f, 0.5f), TopCentre = new(0.5f, 1f), BottomCentre = new(0.5f, 0f);

    /// <summary>The start-up controller with its acceptance panel and quit question, above everything else in the menu.</summary>
    public static LoadGame BuildStartUp(Runtime runtime, float shade, out Button accept, out Button read)
    {
        // Order 60 keeps this canvas below the keyboard focus canvas, which NavigationSetup
        // creates at 80, so the focus ring can be seen over these buttons.
        var canvas = UIFactory.CreateCanvas(runtime, "StartUp", 60);
        var window = Window(canvas.Node, "PrivacyPolicy", "PRIVACY POLICY", 820f, out var card, shade);
        var intro = Label(card, "Body", "Please read how Pitchwing treats your data, then accept to play.", 21f, HudStyle.Muted);
        intro.Wrap = true;
        intro.Rect.Place(TopCentre, TopCentre, new Vector2(0f, -80f), new Vector2(440f, 56f));
        // The margins follow the controls around the box: the intro ends 136 below the card's top,
        // and OPEN IN BROWSER reaches 192 above its bottom.
        Reader(card, top: 144f, bottom: 206f);

        read = UIFactory.CreateButton(card, "ReadPolicy", "OPEN IN BROWSER", new Vector2(300f, 64f), HudStyle.Secondary, 24f);
        read.GetComponent<UIRect>()!.Place(BottomCentre, BottomCentre, new Vector2(0f, 128f), new Vector2(300f, 64f));
        accept = UIFactory.CreateButton(card, "Accept", "ACCEPT", new Vector2(340f, 84f), HudStyle.Primary, 32f);
        accept.GetComponent<UIRect>()!.Place(BottomCentre, BottomCentre, new Vector2(0f, 30f), new Vector2(340f, 84f));
        // Hidden until the controller has read the preference, so a leftover copy never shows it.
        window.SetActive(false);

        var question = QuitQuestion(canvas.Node, runtime, out var stay);
        var controller = canvas.AddComponent<LoadGame>();
        controller.privacyPolicyText = window;
        controller.quitQuestion = question;
        controller.policyAddress = MenuPanels.PrivacyPolicyUrl;
        var live = controller;
        // Instance is read at click time, not now, so if another controller is the registered one
        // by then, it gets the click. The controller built here answers only when none is
        // registered.
        accept.OnClick += () => (LoadGame.Instance ?? live).OnClick();
        read.OnClick += () => (LoadGame.Instance ?? live).ReadPolicy();
        stay.OnClick += () => question.SetActive(false);
        return controller;
    }

    /// <summary>The policy again, for a player who accepted it long ago; the settings' button opens it.</summary>
    public static SceneObject BuildReader(Node root, float shade, Func<Node, SceneObject, string, Button> closeButton, out Button close)
    {
        var window = Window(root, "PolicyWindow", "PRIVACY POLICY", 820f, out var card, shade);
        Reader(card, top: 92f, bottom: 118f);
        close = closeButton(card, window, "BACK");
        window.SetActive(false);
        return window;
    }

    /// <summary>A scrolling box of the policy's lines filling the card between two margins.</summary>
    private static LineScroller Reader(Node card, float top, float bottom)
    {
        var box = UIFactory.CreateImage(card, "PolicyText", new Color(0f, 0f, 0f, 0.3f), 12f);
        box.Rect.Stretch(22f, bottom, 22f, top);
        var scroller = box.AddComponent<LineScroller>();
        scroller.area = box.Rect;
        scroller.lines = PrivacyPolicyText.Lines;
        scroller.lineHeight = LineHeight;

        var text = Label(box.Node, "Lines", "", TextSize, Color.White);
        text.Alignment = TextAnchor.UpperLeft;
        // The wider right margin of 26 keeps the lines clear of the scroll track, which takes up
        // the strip 8 to 14 units from the box's right edge.
        text.Rect.Stretch(14f, 10f, 26f, 10f);
        scroller.view = text;

        // The box's height is only known from the card's; the card's is fixed, so work it out here.
        float cardHeight = card.SceneObject.GetComponent<UIRect>()!.SizeDelta.Y;
        // The 20 is the text's own margin, 10 above and 10 below. With a card 820 high, the
        // start-up panel has 820 - 144 - 206 - 20 = 450 units.
        float inner = cardHeight - top - bottom - 20f;
        // The cast drops a line that would only partly fit: 450 / 21.28 is 21.1, so 21 lines show.
        // The floor of one keeps a very small box from asking for zero or fewer.
        scroller.visibleLines = Math.Max(1, (int)(inner / LineHeight));

        var track = UIFactory.CreateRect(box.Node, "Track");
        track.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-8f, -10f), new Vector2(6f, cardHeight - top - bottom - 20f));
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = new Color(1f, 1f, 1f, 0.1f);
        trackImage.CornerRadius = 3f;
        trackImage.RaycastTarget = false;
        var thumb = UIFactory.CreateImage(track.Node, "Thumb", HudStyle.Accent with { A = 0.85f }, 3f);
        thumb.RaycastTarget = false;
        // The thumb hangs from the top of the track, its parent, which is as tall as the text. Its
        // height of 40 is a starting value; the scroller receives both rectangles.
        thumb.Rect.Place(TopCentre, TopCentre, Vector2.Zero, new Vector2(6f, 40f));
        scroller.track = track;
        scroller.thumb = thumb.Rect;
        return scroller;
    }

    /// <summary>
    /// Wires QUIT itself, as that needs only the runtime, and hands STAY back so that BuildStartUp
    /// can make it hide the banner. MenuSceneBuilder looks both buttons up by their object names,
    /// so keep "Quit" and "Stay".
    /// </summary>
    private static SceneObject QuitQuestion(Node root, Runtime runtime, out Button stay)
    {
        // Above the policy card's title, clear of its buttons, so ACCEPT stays in reach.
        var banner = UIFactory.CreateImage(root, "QuitQuestion", HudStyle.PanelSolid with { A = 1f }, HudStyle.Corner);
        banner.BorderWidth = 3f;
        banner.BorderColor = HudStyle.Danger;
        banner.Rect.Place(TopCentre, TopCentre, new Vector2(0f, -8f), new Vector2(500f, 150f));
        var title = Label(banner.Node, "Title", "QUIT PITCHWING?", 28f, HudStyle.Accent);
        title.Bold = true;
        title.Rect.Place(TopCentre, TopCentre, new Vector2(0f, -10f), new Vector2(470f, 36f));
        var body = Label(banner.Node, "Body", "The game starts once the policy is accepted.", 19f, HudStyle.Muted);
        body.ShrinkToFit = true;
        body.Rect.Place(TopCentre, TopCentre, new Vector2(0f, -46f), new Vector2(470f, 28f));
        var quit = UIFactory.CreateButton(banner.Node, "Quit", "QUIT", new Vector2(180f, 56f), HudStyle.Danger, 24f);
        // Offsets of 100 either side with widths of 180 leave 20 between the two buttons.
        quit.GetComponent<UIRect>()!.Place(BottomCentre, BottomCentre, new Vector2(-100f, 14f), new Vector2(180f, 56f));
        stay = UIFactory.CreateButton(banner.Node, "Stay", "STAY", new Vector2(180f, 56f), HudStyle.Primary, 24f);
        stay.GetComponent<UIRect>()!.Place(BottomCentre, BottomCentre, new Vector2(100f, 14f), new Vector2(180f, 56f));
        quit.OnClick += runtime.RequestQuit;
        banner.SceneObject.SetActive(false);
        return banner.SceneObject;
    }
}
