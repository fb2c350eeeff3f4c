/*
 * Compares the text atlases with independent references. The first test rasterizes a font and
 * checks the atlas texel by texel against the glyph images Raylib makes from the same file, size
 * and codepoints, then requires zero everywhere outside the glyph boxes. The second uploads one
 * coverage ramp both as a narrow and as a widened texture, draws them side by side and compares
 * the screen pixels. A missing font or display skips a test instead of failing it. Native glyph
 * data, textures and the window are released in finally blocks, so a failed assertion does not
 * leave them behind.
 */
using Pitchwing.Desktop.Hosting;
using Pitchwing.Desktop.Rendering;
using Pitchwing.Desktop.UI;
using Pitchwing.Tests.Support;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Tests.UI;

/// <summary>The text atlases: one byte of coverage a texel, drawn as white with that alpha.</summary>
[Collection(GameProcesses.Name)]
public sealed unsafe class FontAtlasTests
{
    [SkippableTheory]
    [InlineData(16)]
    [InlineData(48)]
    public void EveryGlyphsCoverageIsCopiedWholeIntoItsBoxAndNothingLiesOutside(int size)
    {
        var (regular, _) = FontLocator.Find();
        Skip.If(regular is null, "no TrueType font on this machine (apt-get install fonts-dejavu-core)");
        byte[] file = File.ReadAllBytes(regular);
        int[] codepoints = UiFonts.Codepoints;

        var raster = FontRasterizer.Rasterize(file, size, codepoints);
        Assert.NotNull(raster);
        GlyphInfo* reference;
        // The managed arrays are pinned only for this call. The glyph data returned is native
        // memory that outlives the block, which is why it is unloaded explicitly further down.
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            reference = RL.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        }

        try
        {
            int w = raster.AtlasWidth, h = raster.AtlasHeight;
            var inBox = new bool[w * h];
            long inked = 0;
            for (int i = 0; i < raster.GlyphCount; i++)
            {
                var rec = raster.Recs[i];
                var image = reference[i].Image;
                // Index i must mean the same glyph in the codepoints, the raster and the
                // reference; the comparisons below rest on that shared order.
                Assert.Equal(codepoints[i], raster.Glyphs[i].Value);
                Assert.Equal(image.Width, (int)rec.Width);
                Assert.Equal(image.Height, (int)rec.Height);
                // The loop below reads one byte a pixel, so images in another format are compared
                // by size only. Their boxes stay unmarked, and the final sweep therefore expects
                // zero there.
                if (image.Format != PixelFormat.UncompressedGrayscale) continue;
                for (int y = 0; y < image.Height; y++)
                {
                    for (int x = 0; x < image.Width; x++)
                    {
                        // Row first, then column: in an atlas 256 wide, a box at (10, 3) puts its
                        // pixel (2, 1) at (3 + 1) * 256 + 10 + 2 = 1036.
                        int at = ((int)rec.Y + y) * w + (int)rec.X + x;
                        byte expected = ((byte*)image.Data)[y * image.Width + x];
                        Assert.True(raster.Atlas[at] == expected, $"U+{codepoints[i]:X4} at ({x}, {y}): {raster.Atlas[at]}, drawn {expected}");
                        inBox[at] = true;
                        inked += expected;
                    }
                }
            }

            // Without this, an empty atlas and empty reference images would agree everywhere and
            // pass.
            Assert.True(inked > 0, "no glyph has any coverage");
            for (int at = 0; at < w * h; at++)
            {
                Assert.True(inBox[at] || raster.Atlas[at] == 0, $"coverage {raster.Atlas[at]} outside every glyph at ({at % w}, {at / w})");
            }
        }
        finally
        {
            RL.UnloadFontData(reference, codepoints.Length);
            FontRasterizer.Release(raster);
        }
    }

    [SkippableFact]
    public void CoverageDrawsAsTheTintedColourWithThatAlphaExactlyAsGreyAndAlphaDoes()
    {
        using var display = DisplayServer.Require();
        const int texels = 16, scale = 8, side = texels * scale;
        var coverage = new byte[texels * texels];
        // The 256 texels run from 0 to 255, since i * 255 / 255 is i, so every possible coverage
        // value is drawn exactly once.
        for (int i = 0; i < coverage.Length; i++) coverage[i] = (byte)(i * 255 / (coverage.Length - 1));
        var tint = new Raylib_cs.Color(250, 210, 40, 255);
        var background = new Raylib_cs.Color(30, 90, 50, 255);

        Assert.True(WindowOpener.TryOpen(2 * side, side, "Pitchwing atlas test", 0), "the window could not be opened");
        try
        {
            // On Linux the one-byte path has to be available; otherwise the narrow upload would
            // also take two bytes a texel and the comparison would show nothing. Other systems
            // pass this check either way.
            Assert.True(CoverageTexture.Swizzles || !OperatingSystem.IsLinux(), "GL's texture parameters were not found, so atlases take two bytes a texel");
            Texture2D narrow, wide;
            fixed (byte* c = coverage)
            {
                narrow = CoverageTexture.Upload(c, texels, texels);
                wide = CoverageTexture.UploadWidened(c, texels, texels);
            }

            RL.BeginDrawing();
            RL.ClearBackground(background);
            var source = new Rectangle(0, 0, texels, texels);
            RL.DrawTexturePro(narrow, source, new Rectangle(0, 0, side, side), System.Numerics.Vector2.Zero, 0f, tint);
            RL.DrawTexturePro(wide, source, new Rectangle(side, 0, side, side), System.Numerics.Vector2.Zero, 0f, tint);
            // Raylib queues draws in a batch; it has to be flushed before the read-back, or the
            // captured image could lack the two textures.
            Rlgl.DrawRenderBatchActive();
            var screen = RL.LoadImageFromScreen();
            RL.EndDrawing();
            try
            {
                for (int y = 0; y < side; y++)
                {
                    for (int x = 0; x < side; x++)
                    {
                        var a = RL.GetImageColor(screen, x, y);
                        // The widened texture starts side pixels, 128, to the right, so this is
                        // the matching pixel of the other half.
                        var b = RL.GetImageColor(screen, side + x, y);
                        Assert.True(a.R == b.R && a.G == b.G && a.B == b.B, $"({x}, {y}): {a.R},{a.G},{a.B} against {b.R},{b.G},{b.B}");
                    }
                }

                // The first texel has no coverage, the last is full.
                var clear = RL.GetImageColor(screen, scale / 2, scale / 2);
                // Samples the middle of the last texel's 8 by 8 block, pixel (124, 124), as the
                // line above does with (4, 4) for the first, to stay off the block edges.
                var full = RL.GetImageColor(screen, side - scale / 2, side - scale / 2);
                Assert.True(Near(clear, background) && Near(full, tint), $"clear {clear.R},{clear.G},{clear.B}; full {full.R},{full.G},{full.B}");
            }
            finally
            {
                RL.UnloadImage(screen);
                // Textures belong to the window's GL context, so they are unloaded before the
                // outer finally closes the window.
                RL.UnloadTexture(narrow);
                RL.UnloadTexture(wide);
            }
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    /// <summary>
    /// Allows a difference of 3 per channel for rounding in the blend; alpha is not compared.
    /// </summary>
    private static bool Near(Raylib_cs.Color a, Raylib_cs.Color b) =>
        Math.Abs(a.R - b.R) <= 3 && Math.Abs(a.G - b.G) <= 3 && Math.Abs(a.B - b.B) <= 3;
}
