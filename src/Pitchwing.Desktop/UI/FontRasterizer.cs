using System.Runtime.InteropServices;
using Pitchwing.Desktop.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Desktop.UI;

/// <summary>A face rasterised at one size: glyphs and their coverage atlas in CPU memory, not yet on the GPU.</summary>
internal sealed unsafe class RasterizedFont
{
    public GlyphInfo* Glyphs;
    public Rectangle* Recs;
    public byte* Atlas;
    public int AtlasWidth;
    public int AtlasHeight;
    public int GlyphCount;
    public int Size;
}

/// <summary>
/// Builds font atlases as raylib's LoadFontEx does, split in two: the rasterising (CPU only, safe
/// on a worker thread) and the upload (GL, on the main thread). The atlas keeps coverage alone,
/// one byte a texel, packed in shelves rather than raylib's power-of-two rows: a third of the
/// memory for the same glyphs. No per-glyph pictures are kept, as nothing draws text into images.
/// </summary>
internal static unsafe class FontRasterizer
{
    // raylib's own padding around each glyph in the atlas (FONT_TTF_DEFAULT_CHARS_PADDING).
    public const int Padding = 4;

    public static RasterizedFont? Rasterize(byte[] file, int size, int[] codepoints)
    {
        if (file.Length == 0 || codepoints.Length == 0) return null;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            glyphs = RL.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        }

        if (glyphs == null) return null;
        int count = codepoints.Length;
        var sizes = new (int Width, int Height)[count];
        for (int i = 0; i < count; i++) sizes[i] = (Math.Max(0, glyphs[i].Image.Width), Math.Max(0, glyphs[i].Image.Height));
        var places = GlyphAtlasLayout.Pack(sizes, Padding, out int width, out int height);

        var atlas = (byte*)NativeMemory.AllocZeroed((nuint)width * (nuint)height);
        // Freed by UnloadFont with the glyphs, so it must come from raylib's allocator.
        var recs = (Rectangle*)RL.MemAlloc((uint)(count * sizeof(Rectangle)));
        if (recs == null)
        {
            NativeMemory.Free(atlas);
            RL.UnloadFontData(glyphs, count);
            return null;
        }

        for (int i = 0; i < count; i++)
        {
            var (x, y) = places[i];
            CopyCoverage(glyphs[i].Image, atlas, width, x, y);
            recs[i] = new Rectangle(x, y, sizes[i].Width, sizes[i].Height);
            // Text is drawn from the atlas only: the glyphs' own pictures are not kept.
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }

        return new RasterizedFont { Glyphs = glyphs, Recs = recs, Atlas = atlas, AtlasWidth = width, AtlasHeight = height, GlyphCount = count, Size = size };
    }

    /// <summary>Puts the atlas on the GPU; the font then owns the glyphs (free it with UnloadFont).</summary>
    public static Font Upload(RasterizedFont raster)
    {
        var texture = CoverageTexture.Upload(raster.Atlas, raster.AtlasWidth, raster.AtlasHeight);
        var font = new Font
        {
            BaseSize = raster.Size,
            GlyphCount = raster.GlyphCount,
            GlyphPadding = Padding,
            Glyphs = raster.Glyphs,
            Recs = raster.Recs,
            Texture = texture,
        };
        NativeMemory.Free(raster.Atlas);
        raster.Atlas = null;
        raster.Glyphs = null;
        raster.Recs = null;
        return font;
    }

    /// <summary>Frees a rasterised font that was never uploaded.</summary>
    public static void Release(RasterizedFont raster)
    {
        if (raster.Glyphs != null) RL.UnloadFontData(raster.Glyphs, raster.GlyphCount);
        if (raster.Recs != null) RL.MemFree(raster.Recs);
        if (raster.Atlas != null) NativeMemory.Free(raster.Atlas);
        raster.Glyphs = null;
        raster.Recs = null;
        raster.Atlas = null;
    }

    /// <summary>A glyph's coverage into the atlas; raylib gives grey glyphs, and grey-and-alpha for the space.</summary>
    private static void CopyCoverage(Image glyph, byte* atlas, int atlasWidth, int x, int y)
    {
        if (glyph.Data == null || glyph.Width <= 0 || glyph.Height <= 0) return;
        var source = (byte*)glyph.Data;
        int stride = glyph.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            _ => 0,
        };
        if (stride == 0) return;
        int channel = stride - 1;
        for (int row = 0; row < glyph.Height; row++)
        {
            byte* from = source + (long)row * glyph.Width * stride + channel;
            byte* to = atlas + (long)(y + row) * atlasWidth + x;
            for (int col = 0; col < glyph.Width; col++) to[col] = from[col * stride];
        }
    }
}
