namespace Pitchwing.Desktop.UI;

/// <summary>
/// Where each glyph goes in a font atlas: shelves of glyphs sorted by height, each glyph with
/// <c>padding</c> clear texels on every side that no other glyph's padded box overlaps, so a
/// glyph drawn with its padding samples nothing of its neighbours. The atlas is as tall as the
/// shelves need (not rounded up to a power of two): a size's atlas is about 70 % glyphs.
/// </summary>
internal static class GlyphAtlasLayout
{
    /// <summary>Places glyphs of the given sizes; returns each glyph's top-left corner (inside its padding).</summary>
    public static (int X, int Y)[] Pack(ReadOnlySpan<(int Width, int Height)> glyphs, int padding, out int width, out int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        var places = new (int X, int Y)[glyphs.Length];
        long area = 0;
        int widest = 0;
        var order = new int[glyphs.Length];
        for (int i = 0; i < glyphs.Length; i++)
        {
            var (w, h) = glyphs[i];
            if (w < 0 || h < 0) throw new ArgumentException($"glyph {i} has a negative size ({w}×{h})", nameof(glyphs));
            area += (long)(w + 2 * padding) * (h + 2 * padding);
            widest = Math.Max(widest, w + 2 * padding);
            order[i] = i;
        }

        // A power-of-two width near the square root of the area; the shelves' waste makes it about square.
        width = 64;
        while ((long)width * width < area * 5 / 4 && width < 16384) width *= 2;
        while (width < widest) width *= 2;

        var heights = new int[glyphs.Length];
        for (int i = 0; i < glyphs.Length; i++) heights[i] = glyphs[i].Height;
        // Tallest first keeps each shelf's height close to all of its glyphs'.
        Array.Sort(heights, order);
        Array.Reverse(order);
        Array.Reverse(heights);

        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            var (w, h) = glyphs[i];
            int boxW = w + 2 * padding, boxH = h + 2 * padding;
            if (x + boxW > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }

            places[i] = (x + padding, y + padding);
            x += boxW;
            shelf = Math.Max(shelf, boxH);
        }

        // Rows of whole 4-byte words whatever the driver's unpack alignment.
        height = Math.Max(4, (y + shelf + 3) & ~3);
        return places;
    }
}
