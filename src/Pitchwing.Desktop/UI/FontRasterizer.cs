using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Desktop.UI;

/// <summary>A face rasterised at one size: glyphs and their atlas in CPU memory, not yet on the GPU.</summary>
internal sealed unsafe class RasterizedFont
{
    public GlyphInfo* Glyphs;
    public Rectangle* Recs;
    public Image Atlas;
    public int GlyphCount;
    public int Size;
}

/// <summary>
/// Builds font atlases the way raylib's LoadFontEx does, split in two: the rasterising (CPU
/// only, safe on a worker thread) and the upload (GL, on the main thread, a copy of the atlas).
/// Unlike LoadFontEx no per-glyph pictures are kept, as nothing draws text into images.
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
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        if (atlas.Data == null || recs == null)
        {
            RL.UnloadFontData(glyphs, codepoints.Length);
            return null;
        }

        // Text is drawn from the atlas only: the glyphs' own pictures are not kept.
        for (int i = 0; i < codepoints.Length; i++)
        {
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }

        return new RasterizedFont { Glyphs = glyphs, Recs = recs, Atlas = atlas, GlyphCount = codepoints.Length, Size = size };
    }

    /// <summary>Puts the atlas on the GPU; the font then owns the glyphs (free it with UnloadFont).</summary>
    public static Font Upload(RasterizedFont raster)
    {
        var font = new Font
        {
            BaseSize = raster.Size,
            GlyphCount = raster.GlyphCount,
            GlyphPadding = Padding,
            Glyphs = raster.Glyphs,
            Recs = raster.Recs,
            Texture = RL.LoadTextureFromImage(raster.Atlas),
        };
        RL.UnloadImage(raster.Atlas);
        raster.Atlas = default;
        raster.Glyphs = null;
        raster.Recs = null;
        return font;
    }

    /// <summary>Frees a rasterised font that was never uploaded.</summary>
    public static void Release(RasterizedFont raster)
    {
        if (raster.Glyphs != null) RL.UnloadFontData(raster.Glyphs, raster.GlyphCount);
        if (raster.Recs != null) RL.MemFree(raster.Recs);
        if (raster.Atlas.Data != null) RL.UnloadImage(raster.Atlas);
        raster.Glyphs = null;
        raster.Recs = null;
        raster.Atlas = default;
    }
}
