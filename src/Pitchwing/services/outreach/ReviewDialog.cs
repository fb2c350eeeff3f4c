/*
 * Builds a rating window in code and reports the result through one callback. Open creates the
 * canvas, attaches this component to it, wires the buttons and ends with Choose(0), so the caller
 * receives a dialog with nothing selected. Star clicks go to Choose, which only changes the
 * selection and its display; the two lower buttons go to Answer, which destroys the canvas and
 * then calls back.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Scenes;

namespace Pitchwing.Services.Outreach;

/// <summary>
/// The in-window review: five stars and a send button, over everything else on screen. It
/// answers once, with the stars given (0 when the player closed it without choosing).
/// </summary>
public sealed class ReviewDialog : Component
{
    public const int MaxStars = 5;
    private static readonly Color StarOff = new(0.35f, 0.38f, 0.45f), StarOn = new(1f, 0.8f, 0.15f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f), BottomCentre = new(0.5f, 0f);

    /// <summary>
    /// Doubles as the "still open" flag: Answer sets it to null, and a null here makes later
    /// answers do nothing.
    /// </summary>
    private Action<int>? _answered;
    private readonly Text[] _starLabels = new Text[MaxStars];
    private Text _caption = null!;

    public Button[] Stars { get; } = new Button[MaxStars];
    public Button Submit { get; private set; } = null!;
    public Button NotNow { get; private set; } = null!;

    /// <summary>Stars chosen so far.</summary>
    public int Chosen { get; private set; }

    public static ReviewDialog Open(Runtime runtime, string gameName, Action<int> answered)
    {
        var canvas = UIFactory.CreateCanvas(runtime, "ReviewDialog", 90);
        canvas.SceneObject.KeepAcrossScenes = true;
        ScreenParts.Window(canvas.Node, "Window", "RATE " + gameName.ToUpperInvariant(), 430f, out var card, 0.6f);
        var body = ScreenParts.Label(card, "Body", "How many stars would you give us?", 25f, Color.White);
        body.Rect.Place(Centre, Centre, new Vector2(0f, 100f), new Vector2(440f, 40f));

        var dialog = canvas.AddComponent<ReviewDialog>();
        dialog._answered = answered;
        for (int i = 0; i < MaxStars; i++)
        {
            // Each handler needs its own copy; a lambda over i itself would see the loop's final
            // value, 5, for every star.
            int stars = i + 1;
            var star = UIFactory.CreateButton(card, "Star" + stars, "★", new Vector2(76f, 76f), new Color(0f, 0f, 0f, 0.3f), 54f);
            // Subtracting 2 centres a row of five: the offsets run -172, -86, 0, 86, 172, which
            // leaves gaps of 10 between stars 76 wide.
            star.GetComponent<UIRect>()!.Place(Centre, Centre, new Vector2((i - 2) * 86f, 20f), new Vector2(76f, 76f));
            dialog.Stars[i] = star;
            dialog._starLabels[i] = star.Node.Find("Label")!.SceneObject.GetComponent<Text>()!;
            star.OnClick += () => dialog.Choose(stars);
        }

        dialog._caption = ScreenParts.Label(card, "Caption", "", 22f, HudStyle.Muted);
        dialog._caption.Rect.Place(Centre, Centre, new Vector2(0f, -52f), new Vector2(440f, 30f));
        dialog.Submit = UIFactory.CreateButton(card, "Submit", "SUBMIT", new Vector2(200f, 76f), HudStyle.Primary, 30f);
        dialog.Submit.GetComponent<UIRect>()!.Place(BottomCentre, BottomCentre, new Vector2(110f, 40f), new Vector2(200f, 76f));
        dialog.NotNow = UIFactory.CreateButton(card, "NotNow", "NOT NOW", new Vector2(200f, 76f), HudStyle.Secondary, 28f);
        dialog.NotNow.GetComponent<UIRect>()!.Place(BottomCentre, BottomCentre, new Vector2(-110f, 40f), new Vector2(200f, 76f));
        dialog.Submit.OnClick += () => dialog.Answer(dialog.Chosen);
        dialog.NotNow.OnClick += () => dialog.Answer(0);
        // Must come after the labels, the caption and Submit are set, because Choose writes to
        // them.
        dialog.Choose(0);
        return dialog;
    }

    public void Choose(int stars)
    {
        Chosen = Math.Clamp(stars, 0, MaxStars);
        for (int i = 0; i < MaxStars; i++) _starLabels[i].Color = i < Chosen ? StarOn : StarOff;
        Submit.Interactable = Chosen > 0;
        _caption.Content = Chosen == 0 ? "Tap a star" : Chosen == 1 ? "1 star" : Chosen + " stars";
    }

    public void Answer(int stars)
    {
        // The callback is taken and cleared before anything else runs, so a second click, or a
        // callback that calls Answer again, finds null and returns.
        var answered = _answered;
        if (answered is null) return;
        _answered = null;
        Destroy(SceneObject);
        answered(stars);
    }
}
