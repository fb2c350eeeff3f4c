/*
 * Builds the how-to-play window: an animated demo of the shot, the numbered steps, then the keys
 * in two columns. Build walks a cursor y down from the card's top edge and passes it to the
 * helpers, which place their widgets there but report no height back. Build must therefore
 * subtract the right amount after each block, using the same constants as the helpers. The caller
 * supplies the function that makes the close button, and gets the window back hidden.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Presentation;
using static Pitchwing.Scenes.ScreenParts;

namespace Pitchwing.Scenes;

/// <summary>The help panel: how to kick and bend, step by step, and what every key and match button does.</summary>
public static class HelpPanel
{
    public static readonly string[] Steps =
    [
        "Press on the ball.",
        "Flick up toward the goal in one quick stroke. The ball leaves once you have dragged about a tenth of the screen, toward the spot under the pointer then. Quick flicks lift it; slow drags roll along the grass.",
        "Keep the button down while it flies: move sideways to bend it, up to lift it, down to dip it.",
    ];

    /// <summary>
    /// The order decides the place: the first half, rounded up, fills the left column. Each key
    /// also becomes part of its widgets' node names, so keep the keys distinct.
    /// </summary>
    public static readonly (string Key, string Meaning)[] Keys =
    [
        ("R", "new turn, new spot"),
        ("V", "view from the goal"),
        ("F11", "full screen"),
        ("M", "sound on / off"),
        ("Esc", "back; pauses play"),
        ("WALL", "wall on / off"),
        ("MODE", "Easy, Medium, High"),
    ];

    private static readonly Vector2 TopLeft = new(0f, 1f);
    /// <summary>
    /// Room for the wrapped text of the step with the same index. A longer text needs a larger
    /// number here, and a new step needs its own entry, or Build's loop runs past the end of this
    /// array.
    /// </summary>
    private static readonly float[] StepHeights = [30f, 114f, 50f];
    /// <summary>
    /// A key cap is 28 high, so 6 is left between rows.
    /// </summary>
    private const float RowHeight = 34f;

    /// <summary>
    /// The closeButton function is given the card, the window and the caption, and the button it
    /// returns is passed on through close.
    /// </summary>
    public static SceneObject Build(Node root, float shade, Func<Node, SceneObject, string, Button> closeButton, out Button close)
    {
        var window = Window(root, "HelpWindow", "HOW TO PLAY", 800f, out var card, shade);
        // Negative is downwards. The cursor goes from −92 to −128 for the demo, −256 for the first
        // step, −484 for the second heading and −520 for the first key row.
        float y = -92f;
        Heading(card, "ShotHeading", "THE SHOT", y);
        y -= 36f;
        Demo(card, y);
        y -= DemoHeight + 10f;
        for (int i = 0; i < Steps.Length; i++)
        {
            Step(card, i, y, StepHeights[i]);
            y -= StepHeights[i] + 8f;
        }

        y -= 10f;
        Heading(card, "KeysHeading", "KEYS AND BUTTONS", y);
        y -= 36f;
        // Two columns: the keys down the left, then the right.
        int perColumn = (Keys.Length + 1) / 2;
        // Division picks the column and the remainder the row. With 7 keys perColumn is 4: index 3
        // lands at x 28, three rows down, and index 4 at x 254, back on the first row.
        for (int i = 0; i < Keys.Length; i++) KeyRow(card, i, 28f + (i / perColumn) * 226f, y - (i % perColumn) * RowHeight);

        close = closeButton(card, window, "GOT IT");
        window.SetActive(false);
        return window;
    }

    private static void Heading(Node card, string name, string text, float y)
    {
        var heading = Label(card, name, text, 22f, HudStyle.Muted);
        heading.Bold = true;
        heading.Alignment = TextAnchor.MiddleLeft;
        heading.Rect.Place(TopLeft, TopLeft, new Vector2(28f, y), new Vector2(444f, 28f));
    }

    private static void Step(Node card, int index, float y, float height)
    {
        // The corner radius of 17 is half the badge's side of 34, which makes it a circle.
        var badge = UIFactory.CreateImage(card, "Step" + (index + 1), HudStyle.Accent, 17f);
        badge.RaycastTarget = false;
        badge.Rect.Place(TopLeft, TopLeft, new Vector2(28f, y + 2f), new Vector2(34f, 34f));
        var number = Label(badge.Node, "Number", (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 22f, new Color(0.05f, 0.09f, 0.16f));
        number.ShadowColor = null;
        number.Bold = true;
        number.Rect.Stretch();

        var text = Label(card, "StepText" + (index + 1), Steps[index], 20f, Color.White);
        text.Wrap = true;
        text.Alignment = TextAnchor.UpperLeft;
        // Starts 14 to the right of the badge, which ends at 62, and stops at 472, the same right
        // edge as the headings and the demo.
        text.Rect.Place(TopLeft, TopLeft, new Vector2(76f, y), new Vector2(396f, height));
    }

    /// <summary>
    /// Sizes the strip and also moves Build's cursor, so changing it shifts everything below.
    /// </summary>
    private const float DemoHeight = 118f;

    /// <summary>A strip of pitch where a finger flicks a ball up and bends it, round and round.</summary>
    private static void Demo(Node card, float y)
    {
        var strip = UIFactory.CreateImage(card, "Demo", new Color(0.1f, 0.42f, 0.2f), 12f);
        strip.RaycastTarget = false;
        strip.Rect.Place(TopLeft, TopLeft, new Vector2(28f, y), new Vector2(444f, DemoHeight));
        // A tiny rectangle that serves as the zero point: the ball, trail and finger are its
        // children, so their positions are offsets from a spot 20 left of the strip's middle and
        // 16 above its bottom.
        var origin = UIFactory.CreateRect(strip.Node, "Origin");
        origin.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(-20f, 16f), new Vector2(4f, 4f));
        var ball = Icon(origin.Node, "Ball", BallSwatches.Create(0));
        ball.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26f, 26f));

        var demo = strip.AddComponent<GestureDemo>();
        demo.scale = 0.44f;
        demo.trail = new Image[7];
        for (int i = 0; i < demo.trail.Length; i++)
        {
            // The dots start with zero alpha, so none is visible until something raises it.
            var dot = UIFactory.CreateImage(origin.Node, "Trail" + i, HudStyle.Accent with { A = 0f }, 5f);
            dot.RaycastTarget = false;
            dot.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
            demo.trail[i] = dot;
        }

        var finger = UIFactory.CreateImage(origin.Node, "Finger", Color.White, 11f);
        finger.RaycastTarget = false;
        finger.BorderWidth = 3f;
        finger.BorderColor = new Color(0.05f, 0.09f, 0.16f, 0.9f);
        finger.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22f, 22f));
        demo.finger = finger;

        var note = Label(strip.Node, "Note", "press, flick, bend", 18f, Color.White);
        note.Alignment = TextAnchor.LowerRight;
        note.Rect.Stretch(0f, 8f, 14f, 0f);
    }

    /// <summary>
    /// Here x and y are the row's top left corner. Cap, gap and text take 70 + 10 + 140 = 220,
    /// which fits the 226 between columns; a meaning too long for its 140 shrinks instead of
    /// running into the next column.
    /// </summary>
    private static void KeyRow(Node card, int index, float x, float y)
    {
        var (key, meaning) = Keys[index];
        var cap = UIFactory.CreateImage(card, "Key" + key, new Color(1f, 1f, 1f, 0.12f), 8f);
        cap.RaycastTarget = false;
        cap.BorderWidth = 2f;
        cap.BorderColor = new Color(1f, 1f, 1f, 0.35f);
        cap.Rect.Place(TopLeft, TopLeft, new Vector2(x, y), new Vector2(70f, 28f));
        var capText = Label(cap.Node, "Label", key, 17f, Color.White);
        capText.Bold = true;
        capText.Rect.Stretch();

        var text = Label(card, "Meaning" + key, meaning, 20f, Color.White);
        text.Alignment = TextAnchor.MiddleLeft;
        text.ShrinkToFit = true;
        text.Rect.Place(TopLeft, TopLeft, new Vector2(x + 80f, y), new Vector2(140f, 28f));
    }
}
