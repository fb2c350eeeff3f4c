/*
 * Builds the consent window in code and passes the player's choice to one callback. Open creates
 * the canvas, text and two buttons, stores the callback on the new component and wires both
 * buttons to Answer. Answer closes the window and reports the choice, and the stored callback
 * doubles as the mark that the question is still pending.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Scenes;

namespace Pitchwing.Services.Ads;

/// <summary>
/// The in-window consent question for ads, at first start: accept lets the game request ads,
/// decline keeps every ad request away. Drawn over the start-up panels, under any ad.
/// </summary>
public sealed class ConsentDialog : Component
{
    public const int SortOrder = 75;
    /// <summary>
    /// Serves as both anchor and pivot of the buttons, so their y offsets are measured up from the
    /// card's bottom edge.
    /// </summary>
    private static readonly Vector2 BottomCentre = new(0.5f, 0f);

    private Action<bool>? _answered;

    public Button Accept { get; private set; } = null!;
    public Button Decline { get; private set; } = null!;

    /// <summary>Opens the question; <paramref name="answered"/> runs once, on the main thread: true for accept.</summary>
    public static ConsentDialog Open(Runtime runtime, Action<bool> answered)
    {
        var canvas = UIFactory.CreateCanvas(runtime, "AdConsent", SortOrder);
        // A scene change must not take the question away before it is answered.
        canvas.SceneObject.KeepAcrossScenes = true;
        ScreenParts.Window(canvas.Node, "Window", "YOUR CHOICE", 560f, out var card, 0.75f);
        var body = ScreenParts.Label(card, "Body",
            "Pitchwing is free because it shows ads for our other games.\n\nMay we show them? We keep no profile of you; a tap on an ad only opens its page.\n\nIf you decline, no ads are requested and rewarded videos are off.",
            23f, Color.White);
        body.Wrap = true;
        body.Rect.Stretch(34f, 200f, 34f, 96f);

        var dialog = canvas.AddComponent<ConsentDialog>();
        dialog._answered = answered;
        dialog.Accept = AnswerButton(card, "Accept", "ACCEPT", HudStyle.Primary, 110f, 80f, 32f);
        dialog.Decline = AnswerButton(card, "Decline", "DECLINE", HudStyle.Panel, 30f, 62f, 26f);
        dialog.Decline.GetComponent<Image>()!.BorderColor = new Color(1f, 1f, 1f, 0.3f);
        dialog.Accept.OnClick += () => dialog.Answer(true);
        dialog.Decline.OnClick += () => dialog.Answer(false);
        return dialog;
    }

    /// <summary>
    /// The y and height values stack the buttons: Decline covers 30 to 92 and Accept 110 to 190,
    /// which leaves a gap of 18 between them.
    /// </summary>
    private static Button AnswerButton(Node card, string name, string label, Color colour, float y, float height, float size)
    {
        var button = UIFactory.CreateButton(card, name, label, new Vector2(340f, height), colour, size);
        button.GetComponent<UIRect>()!.Place(BottomCentre, BottomCentre, new Vector2(0f, y), new Vector2(340f, height));
        return button;
    }

    public void Answer(bool accepted)
    {
        var answered = _answered;
        if (answered is null) return;
        // Cleared before the callback runs, so a second tap, or a call to Answer from inside the
        // callback, returns early and the choice is reported once.
        _answered = null;
        Destroy(SceneObject);
        answered(accepted);
    }
}
