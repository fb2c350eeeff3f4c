using Pitchwing.Desktop.Hosting;
using Pitchwing.Desktop.UI;
using Pitchwing.Engine;
using Raylib_cs;
using EngineColor = Pitchwing.Engine.Color;
using RL = Raylib_cs.Raylib;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.UI;

/// <summary>
/// An outlined text shown from its picture must look exactly as when drawn pass by pass, and
/// must follow every change of the text instead of showing a stale picture.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class OutlinedTextWindowTests
{
    [SkippableFact]
    public void ThePictureMatchesThePassesAndFollowsChanges()
    {
        using var display = DisplayServer.Require();

        const int width = 540, height = 400;
        using var host = new HeadlessHost(width, height);
        var title = OutlinedText(host, "Pitchwing", 92f, new System.Numerics.Vector2(500f, 120f));
        title.Bold = true;
        title.ShadowColor = new EngineColor(0f, 0f, 0f, 0.5f);
        title.ShadowOffset = new System.Numerics.Vector2(4f, -4f);
        host.Step();

        PainterCapture.WithPainter(width, height, painter =>
        {
            foreach (var content in new[] { "Pitchwing", "GOAL!" })
            {
                title.Content = content;
                host.Step();
                painter.OutlinePictures = false;
                var passes = PainterCapture.Capture(painter, host.Runtime);
                painter.OutlinePictures = true;
                var picture = PainterCapture.Capture(painter, host.Runtime);
                // A second frame shows the kept picture.
                var kept = PainterCapture.Capture(painter, host.Runtime);
                try
                {
                    int outline = 0;
                    for (int y = 0; y < height; y++)
                    {
                        for (int x = 0; x < width; x++)
                        {
                            var a = RL.GetImageColor(passes, x, y);
                            Assert.True(Close(a, RL.GetImageColor(picture, x, y)) && Close(a, RL.GetImageColor(kept, x, y)),
                                $"'{content}' differs at ({x}, {y})");
                            if (a.B > a.R + 20 && a.R < 40) outline++;
                        }
                    }

                    Assert.True(outline > 200, $"'{content}': only {outline} outline pixels");
                }
                finally
                {
                    RL.UnloadImage(passes);
                    RL.UnloadImage(picture);
                    RL.UnloadImage(kept);
                }
            }
        });
    }

    [SkippableFact]
    public void ATextChangingEveryFrameIsDrawnInPassesUntilItHoldsStill()
    {
        using var display = DisplayServer.Require();

        const int width = 540, height = 400;
        using var host = new HeadlessHost(width, height);
        var count = OutlinedText(host, "0", 72f, new System.Numerics.Vector2(400f, 120f));
        host.Step();

        PainterCapture.WithPainter(width, height, painter =>
        {
            // A count going up every frame: a picture made each frame would be thrown away the next.
            for (int i = 1; i <= 12; i++)
            {
                count.Content = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                host.Step();
                RL.UnloadImage(PainterCapture.Capture(painter, host.Runtime));
            }

            Assert.Equal(0, painter.TextPicturesMade);

            // Held still, it gets its picture once and keeps it.
            for (int i = 0; i < 5; i++) RL.UnloadImage(PainterCapture.Capture(painter, host.Runtime));
            Assert.Equal(1, painter.TextPicturesMade);
        });
    }

    // White text with a dark outline in the middle of the screen.
    private static Text OutlinedText(HeadlessHost host, string content, float pixels, System.Numerics.Vector2 size)
    {
        var canvas = UIFactory.CreateCanvas(host.Runtime, "Outlined");
        var text = UIFactory.CreateText(canvas.Node, "Text", content, pixels);
        text.Color = EngineColor.White;
        text.OutlineColor = new EngineColor(0.04f, 0.1f, 0.24f);
        text.OutlineWidth = 4f;
        text.Rect.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, size);
        return text;
    }

    // One step of rounding in the premultiplied picture is allowed.
    private static bool Close(Raylib_cs.Color a, Raylib_cs.Color b) =>
        Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2;
}
