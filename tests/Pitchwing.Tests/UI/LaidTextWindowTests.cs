/*
 * Checks that a painter which has already drawn a text does not show its old look after a change.
 * For each named change the same painter captures three images: before it, after it, and once more
 * when ForgetLaidTexts has dropped what was kept. The last two must be identical, and the first
 * must differ from them by more than a few pixels. Without a display the test is skipped.
 */
using System.Numerics;
using Pitchwing.Desktop.UI;
using Pitchwing.Engine;
using Raylib_cs;
using EngineColor = Pitchwing.Engine.Color;
using RL = Raylib_cs.Raylib;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.UI;

/// <summary>
/// A painter keeps each text's glyph quads while its look holds still; after any change the
/// text must look exactly as when laid out afresh, never as it was.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class LaidTextWindowTests
{
    /// <summary>
    /// Each name must match a case in Change. An unmatched one changes nothing there and fails
    /// later, when too few pixels differ.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "content", "colour", "size", "bold", "alignment", "place", "scale", "shadow", "wrap", "line spacing",
    };

    private static void Change(string change, Text text)
    {
        switch (change)
        {
            case "content": text.Content = "SAVED!"; break;
            case "colour": text.Color = new EngineColor(1f, 0.8f, 0.1f); break;
            case "size": text.FontSize = 40f; break;
            case "bold": text.Bold = true; break;
            case "alignment": text.Alignment = TextAnchor.LowerRight; break;
            case "place": text.Rect.AnchoredPosition = new Vector2(30f, -20f); break;
            case "scale": text.Node.LocalScale = new Vector3(1.25f, 1.25f, 1f); break;
            // Removes the shadow that the test gives the text at the start.
            case "shadow": text.ShadowColor = null; break;
            case "wrap": text.Wrap = true; break;
            // Sets wrapping as well, because line spacing has nothing to act on while the text is
            // a single line.
            case "line spacing": text.Wrap = true; text.LineSpacing = 1.6f; break;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Changes))]
    public void AChangedTextIsDrawnAfresh(string change)
    {
        using var display = DisplayServer.Require();

        const int width = 360, height = 240;
        using var host = new HeadlessHost(width, height);
        var canvas = UIFactory.CreateCanvas(host.Runtime, "Texts");
        var text = UIFactory.CreateText(canvas.Node, "Text", "GOAL KEEPER WINS", 30f);
        text.ShadowColor = new EngineColor(0f, 0f, 0f, 0.6f);
        text.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 140f));
        host.Step();

        PainterCapture.WithPainter(width, height, kept =>
        {
            // This first capture also makes the painter keep the text's quads; without it the
            // second would be laid out afresh anyway and prove nothing.
            var before = PainterCapture.Capture(kept, host.Runtime);
            Change(change, text);
            // Steps the host so that the change has gone through a frame before the painter draws
            // again.
            host.Step();
            var after = PainterCapture.Capture(kept, host.Runtime);
            kept.ForgetLaidTexts();
            var fresh = PainterCapture.Capture(kept, host.Runtime);

            try
            {
                int changed = 0;
                for (int y = 0; y < height; y++)
                {
                    for (int x = 0; x < width; x++)
                    {
                        var a = RL.GetImageColor(after, x, y);
                        var b = RL.GetImageColor(fresh, x, y);
                        Assert.True(a.R == b.R && a.G == b.G && a.B == b.B, $"{change}: differs at ({x}, {y})");
                        var c = RL.GetImageColor(before, x, y);
                        // The after and fresh pixels were just found equal, so comparing one of
                        // them with the earlier image is enough.
                        if (a.R != c.R || a.G != c.G || a.B != c.B) changed++;
                    }
                }

                // The change shows at all, so the comparison above means something.
                Assert.True(changed > 20, $"{change}: only {changed} pixels changed");
            }
            finally
            {
                RL.UnloadImage(before);
                RL.UnloadImage(after);
                RL.UnloadImage(fresh);
            }
        });
    }
}
