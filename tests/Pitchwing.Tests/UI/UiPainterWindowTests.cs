/*
 * Renders a demo canvas through the painter into a real raylib window and judges the result by
 * sampling pixels of a screenshot. UiDemo builds the scene and hands back the few elements whose
 * screen rectangles tell the test where to look. The test steps a headless host, opens a window of
 * the same size, paints two warm-up frames and measures and captures a third. It then closes the
 * window and does its pixel checks on the captured image. The sampling points rely on the demo's
 * sizes, offsets and colours, so a change in one half has to be matched in the other.
 */
using System.Numerics;
using Pitchwing.Desktop.Hosting;
using Pitchwing.Desktop.UI;
using Pitchwing.Engine;
using Raylib_cs;
using Xunit.Abstractions;
using EngineColor = Pitchwing.Engine.Color;
using RL = Raylib_cs.Raylib;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.UI;

/// <summary>
/// Paints a small UI in a real window (a private Xvfb when there is no display) and reads the
/// pixels back: the flip between the engine's y-up frame and raylib's, texture rows, fills,
/// rounded corners and centred text. Screenshots land in the temp folder for a look.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class UiPainterWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// None of the red, blue or white tests below accepts this colour, so a marker that was not
    /// drawn can't pass for one that was.
    /// </summary>
    private static readonly Raylib_cs.Color Background = new(20, 70, 40, 255);

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void PaintsTheUIUprightAndInPlace(int width, int height)
    {
        // Comes before the window is opened, and the using keeps it alive until the test ends.
        using var display = DisplayServer.Require();

        // Host and window share one size, so an engine point and a screen pixel differ only in the
        // direction of y.
        using var host = new HeadlessHost(width, height);
        var canvas = UIFactory.CreateCanvas(host.Runtime, "Demo");
        var marks = UiDemo.Build(canvas);
        host.Step();
        // Turns canvas units into screen pixels; the marker positions and the caption tolerance
        // below are multiplied by it.
        float s = canvas.Scale;

        Assert.True(WindowOpener.TryOpen(width, height, "Pitchwing UI test", 0), "the window could not be opened");
        Raylib_cs.Image shot;
        // The size is part of the name, so the two cases don't overwrite each other's screenshot.
        string path = Path.Combine(Path.GetTempPath(), "pitchwing-ui", $"ui-{width}x{height}.png");
        using (var painter = new UiPainter())
        {
            try
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                painter.Initialize();
                output.WriteLine($"painter ready in {clock.Elapsed.TotalMilliseconds:0} ms");
                output.WriteLine($"font: {painter.FontPath} / {painter.BoldFontPath}");
                // The first four characters occur in the demo's texts, while ß is checked here
                // only. Both faces are asked, since the demo mixes regular and bold text.
                foreach (int cp in (ReadOnlySpan<int>)['×', '…', '—', 'é', 'ß'])
                {
                    Assert.True(painter.HasGlyph(cp), $"no glyph for U+{cp:X4}");
                    Assert.True(painter.HasGlyph(cp, bold: true), $"no bold glyph for U+{cp:X4}");
                }

                // The first frames load what they need (an outlined text gets its picture once it
                // has held still a frame); the third is the steady one.
                for (int i = 0; i < 2; i++)
                {
                    RL.BeginDrawing();
                    RL.ClearBackground(Background);
                    painter.Paint(host.Runtime);
                    RL.EndDrawing();
                }

                RL.BeginDrawing();
                RL.ClearBackground(Background);
                // The counter covers the current thread only, and it is read right around Paint,
                // so neither the clear nor the screenshot counts towards the total.
                long before = GC.GetAllocatedBytesForCurrentThread();
                painter.Paint(host.Runtime);
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // raylib batches its draw calls; without this flush the last queued shapes could
                // be missing from the pixels read on the next line.
                Rlgl.DrawRenderBatchActive();
                // Read before EndDrawing, which swaps the buffers. The image lives in ordinary
                // memory, so it can still be sampled after the window is closed.
                shot = RL.LoadImageFromScreen();
                RL.EndDrawing();
                // Checked only after EndDrawing, so a failure here doesn't leave the frame open.
                // The steady frame has to allocate exactly nothing, which makes any per-frame
                // string, closure or list in Paint fail the test.
                Assert.Equal(0, allocated);
            }
            finally
            {
                // Runs while the window still exists, because GPU resources need its graphics
                // context. The surrounding using calls Dispose again, so it has to tolerate a
                // second call.
                painter.Dispose();
            }
        }

        RL.CloseWindow();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        RL.ExportImage(shot, path);
        output.WriteLine($"screenshot: {path}");
        try
        {
            // raylib pixel for an engine point: same x, y counted from the top.
            Raylib_cs.Color At(float x, float y) => RL.GetImageColor(shot, (int)x, height - 1 - (int)y);

            // The red square sits at the bottom-left in the engine's frame: bottom-left on screen.
            Assert.True(IsRed(At(40 * s, 40 * s)), "red marker missing at the bottom-left");
            // With height 960 and scale 1, y = 40 reads image row 919 and y = 920 reads row 39, so
            // an unflipped painter would put the red here.
            Assert.False(IsRed(At(40 * s, height - 40 * s)), "red marker drawn at the top-left: y is not flipped");

            // Texture row 0 is the bottom row: red below, blue above.
            var tex = marks.Texture.ScreenRect;
            // The texture has two rows, so a quarter and three quarters of the height are the
            // middles of the rows, far from the seam between them.
            Assert.True(IsRed(At(tex.Center.X, tex.Y + tex.Height * 0.25f)), "texture's bottom row is not at the bottom");
            Assert.True(IsBlue(At(tex.Center.X, tex.Y + tex.Height * 0.75f)), "texture's top row is not at the top");

            // A quarter-filled bar shows only its left quarter.
            var bar = marks.Bar.ScreenRect;
            // The fill ends at 0.25 of the width; 0.1 and 0.6 lie well to either side, clear of
            // the edge and the rounded ends.
            Assert.True(IsWhite(At(bar.X + bar.Width * 0.1f, bar.Center.Y)), "filled part of the bar missing");
            Assert.True(IsBackground(At(bar.X + bar.Width * 0.6f, bar.Center.Y)), "empty part of the bar drawn");

            // Rounded corners leave the very corner of a panel to the background.
            var card = marks.Rounded.ScreenRect;
            Assert.True(IsBackground(At(card.X + 1, card.YMax - 2)), "rounded corner is square");
            // The same height as the corner sample, but at the middle of the edge. It meets the
            // card's green border, which differs from the background by more than the tolerance.
            Assert.False(IsBackground(At(card.Center.X, card.YMax - 2)), "panel's top edge missing");

            // Centred text: the lit pixels are inside the box with even left and right margins.
            var box = marks.Caption.ScreenRect;
            // The bounds start inverted, so the first lit pixel sets all four. If nothing is lit
            // they stay that way, and the count check fails before the margins are used.
            int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue, lit = 0;
            for (int y = (int)box.Y; y < (int)box.YMax; y++)
            {
                for (int x = (int)box.X; x < (int)box.XMax; x++)
                {
                    var c = At(x, y);
                    // Only nearly white pixels count, which leaves out the black plate and the
                    // darker blended edges of the glyphs.
                    if (c.R < 200 || c.G < 200 || c.B < 200) continue;
                    lit++;
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
            }

            output.WriteLine($"caption lit {lit}, x {minX}..{maxX} in {box.X}..{box.XMax}, y {minY}..{maxY} in {box.Y}..{box.YMax}");
            Assert.True(lit > 100, "caption text not drawn");
            // The extra 1 is there because maxX is itself a lit pixel: in a box from 0 to 100 with
            // pixels 20 to 79 lit, both margins are 20.
            float leftMargin = minX - box.X, rightMargin = box.XMax - 1 - maxX;
            Assert.InRange(leftMargin - rightMargin, -4f * s - 2f, 4f * s + 2f);
            float textMiddle = (minY + maxY) * 0.5f;
            // The vertical band is wide because the middle of the lit pixels depends on the
            // glyphs' shapes, not just on the line's placement.
            Assert.InRange(textMiddle, box.Y + box.Height * 0.3f, box.Y + box.Height * 0.7f);
        }
        finally
        {
            // The image is unmanaged memory, so it is released even when a pixel check throws.
            RL.UnloadImage(shot);
        }
    }

    private static bool IsRed(Raylib_cs.Color c) => c.R > 200 && c.G < 70 && c.B < 70;
    private static bool IsBlue(Raylib_cs.Color c) => c.B > 200 && c.R < 70 && c.G < 70;
    private static bool IsWhite(Raylib_cs.Color c) => c.R > 230 && c.G > 230 && c.B > 230;
    /// <summary>
    /// Each channel may be off by at most 7, so red passes from 13 to 27, for example.
    /// </summary>
    private static bool IsBackground(Raylib_cs.Color c) =>
        Math.Abs(c.R - Background.R) < 8 && Math.Abs(c.G - Background.G) < 8 && Math.Abs(c.B - Background.B) < 8;
}

/// <summary>A screen's worth of UI pieces: a HUD, a card with text, buttons and a toggle, and test markers.</summary>
internal static class UiDemo
{
    /// <summary>
    /// The elements the test samples; Rounded is the card in the middle of the screen.
    /// </summary>
    public sealed record Marks(Pitchwing.Engine.Image Texture, Pitchwing.Engine.Image Bar, Pitchwing.Engine.Image Rounded, Text Caption);

    public static Marks Build(Canvas canvas)
    {
        var root = canvas.Node;
        var ink = EngineColor.FromHex("#13202B");

        // HUD across the top.
        var hud = UIFactory.CreateImage(root, "Hud", ink.WithAlpha(0.7f));
        hud.Rect.AnchorMin = new Vector2(0, 1);
        hud.Rect.AnchorMax = new Vector2(1, 1);
        hud.Rect.Pivot = new Vector2(0.5f, 1);
        // The anchors already span the full width, so 0 adds nothing to it, while 110 is the whole
        // height. The pivot at the top makes the strip hang down from the screen's edge.
        hud.Rect.SizeDelta = new Vector2(0, 110);
        var score = UIFactory.CreateText(hud.Node, "Score", "SCORE 12", 34, TextAnchor.MiddleLeft);
        score.Bold = true;
        score.OutlineColor = EngineColor.Black;
        score.Rect.Stretch(24, 0, 0, 0);
        var lives = UIFactory.CreateText(hud.Node, "Lives", "★ ★ ★  ×3", 30, TextAnchor.MiddleRight);
        lives.Color = EngineColor.FromHex("#FFD54A");
        lives.ShadowColor = EngineColor.Black.WithAlpha(0.8f);
        lives.Rect.Stretch(0, 0, 24, 0);
        var timerBack = UIFactory.CreateImage(hud.Node, "TimerBack", EngineColor.White.WithAlpha(0.18f));
        timerBack.Type = ImageType.Filled;
        timerBack.FillMethod = FillMethod.Radial360;
        timerBack.RingThickness = 9;
        timerBack.Rect.SizeDelta = new Vector2(86, 86);
        var timer = UIFactory.CreateImage(timerBack.Node, "Timer", EngineColor.FromHex("#4ADE80"));
        timer.Type = ImageType.Filled;
        timer.FillMethod = FillMethod.Radial360;
        // Fills 234 of 360 degrees, drawn over the faint ring of the same thickness behind it.
        timer.FillAmount = 0.65f;
        timer.RingThickness = 9;
        timer.Rect.Stretch();
        var seconds = UIFactory.CreateText(timerBack.Node, "Seconds", "42", 30);
        seconds.Bold = true;
        seconds.Rect.Stretch();

        // A card in the middle.
        var card = UIFactory.CreateImage(root, "Card", EngineColor.FromHex("#F4F1E8"), cornerRadius: 28);
        card.BorderColor = EngineColor.FromHex("#2E7D32");
        card.BorderWidth = 4;
        card.Rect.SizeDelta = new Vector2(460, 500);
        card.Rect.AnchoredPosition = new Vector2(0, 30);
        var title = UIFactory.CreateText(card.Node, "Title", "Free kick — round 3", 40, TextAnchor.UpperCenter);
        title.Bold = true;
        title.Color = ink;
        title.Rect.Stretch(20, 0, 20, 26);
        var body = UIFactory.CreateText(card.Node, "Body",
            "Curl it past the wall… beat the keeper for ×2. Café, naïve, Über, señor: 100 % legible at 24 units.", 24, TextAnchor.UpperLeft);
        body.Wrap = true;
        body.Color = ink.WithAlpha(0.85f);
        // The insets run left, bottom, right, top. In the 460 × 500 card this leaves a 400 × 210
        // text area, with 90 units above for the title and 200 below for the controls.
        body.Rect.Stretch(30, 200, 30, 90);
        var play = UIFactory.CreateButton(card.Node, "Play", "PLAY", new Vector2(180, 72), EngineColor.FromHex("#2E9D4F"));
        play.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(-100, -130);
        var shop = UIFactory.CreateButton(card.Node, "Shop", "SHOP", new Vector2(180, 72), EngineColor.FromHex("#1E6FD9"));
        shop.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(100, -130);
        shop.Interactable = false;
        shop.FadeDuration = 0;
        var sound = UIFactory.CreateToggle(card.Node, "Sound", "Sound", isOn: true, fontSize: 26);
        sound.SceneObject.GetComponentInChildren<Text>()!.Color = ink;
        sound.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, -200);
        // The border is added only when the toggle's target graphic is an image; any other kind is
        // left as it is.
        var box = sound.TargetGraphic as Pitchwing.Engine.Image;
        if (box is not null) { box.BorderColor = ink; box.BorderWidth = 3; }

        // Test markers.
        var red = UIFactory.CreateImage(root, "RedMarker", EngineColor.Red);
        // Covers 10 to 70 units on both axes, which is why the test samples the centre at 40.
        red.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(60, 60));

        // Point filtering keeps the two rows from blending when 2 pixels are stretched over 60
        // units, so the samples see pure red and blue.
        var pixels = new Pitchwing.Engine.Texture2D(2, 2, "rows") { Filter = Pitchwing.Engine.TextureFilter.Point };
        pixels.SetPixel(0, 0, new Color32(255, 0, 0));
        pixels.SetPixel(1, 0, new Color32(255, 0, 0));
        pixels.SetPixel(0, 1, new Color32(0, 0, 255));
        pixels.SetPixel(1, 1, new Color32(0, 0, 255));
        pixels.Apply();
        var texture = UIFactory.CreateImage(root, "TextureMarker", EngineColor.White);
        texture.Texture = pixels;
        // Anchor and pivot are both the bottom-right corner, so the negative x moves the square
        // inwards.
        texture.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-10, 10), new Vector2(60, 60));

        var bar = UIFactory.CreateImage(root, "PowerBar", EngineColor.White, cornerRadius: 8);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        // Spans 30 to 54 units above the bottom edge, which keeps it clear of the plate starting
        // at 80. Its empty part therefore shows the bare background that the test expects.
        bar.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(300, 24));

        var plate = UIFactory.CreateImage(root, "Plate", EngineColor.Black);
        plate.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(420, 64));
        var caption = UIFactory.CreateText(plate.Node, "Caption", "Pitchwing ×…—", 36);
        // The caption fills the whole plate, so its rectangle is also the area the test scans for
        // lit pixels.
        caption.Rect.Stretch();

        return new Marks(texture, bar, card, caption);
    }
}
