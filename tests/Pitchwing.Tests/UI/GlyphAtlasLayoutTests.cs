/*
 * Checks GlyphAtlasLayout.Pack on bare sizes, with no font or texture involved. The theory marks
 * each padded glyph box in a grid as large as the atlas, which exposes a box that leaves the atlas
 * or crosses another. The two facts check how tightly a full set is packed and that a negative
 * size throws. MixedGlyphs draws its sizes from a fixed seed, so a failing set can be repeated.
 */
using Pitchwing.Desktop.UI;

namespace Pitchwing.Tests.UI;

public sealed class GlyphAtlasLayoutTests
{
    public static TheoryData<string, (int Width, int Height)[], int> Cases => new()
    {
        { "nothing", [], 4 },
        { "one glyph", [(10, 12)], 4 },
        { "empty glyphs among others", [(0, 0), (7, 9), (0, 24), (12, 0)], 4 },
        { "one glyph wider than the first guess", [(300, 20), (5, 5)], 4 },
        { "no padding", [(3, 3), (3, 3), (3, 3)], 0 },
        { "a size's worth of mixed glyphs", MixedGlyphs(seed: 7, count: 230, size: 96), 4 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryPaddedGlyphLiesInsideTheAtlasAndOverlapsNoOther(string what, (int Width, int Height)[] glyphs, int padding)
    {
        var places = GlyphAtlasLayout.Pack(glyphs, padding, out int width, out int height);

        Assert.Equal(glyphs.Length, places.Length);
        // The height must be a positive multiple of four even for the case with no glyphs.
        Assert.True(height % 4 == 0 && height > 0 && width > 0, $"{what}: atlas {width}×{height}");
        var taken = new int[width * height];
        for (int i = 0; i < glyphs.Length; i++)
        {
            // A place is the corner of the glyph itself, with padding on all four sides: a 10 by
            // 12 glyph at (4, 4) with padding 4 takes x 0 to 18 and y 0 to 20, ends excluded. An
            // empty glyph still claims its padding.
            int left = places[i].X - padding, top = places[i].Y - padding;
            int right = places[i].X + glyphs[i].Width + padding, bottom = places[i].Y + glyphs[i].Height + padding;
            Assert.True(left >= 0 && top >= 0 && right <= width && bottom <= height, $"{what}: glyph {i} at {places[i]} leaves the {width}×{height} atlas");
            for (int y = top; y < bottom; y++)
            {
                for (int x = left; x < right; x++)
                {
                    Assert.True(taken[y * width + x] == 0, $"{what}: glyph {i} overlaps glyph {taken[y * width + x] - 1} at ({x}, {y})");
                    // Stores i + 1 because 0 means free; the message above subtracts the 1 again
                    // to name the earlier glyph.
                    taken[y * width + x] = i + 1;
                }
            }
        }
    }

    [Fact]
    public void AFullSizeIsPackedFarTighterThanAPowerOfTwoSquare()
    {
        var glyphs = MixedGlyphs(seed: 3, count: 230, size: 96);
        long used = 0;
        // The 8 is the padding of 4 on both sides, matching the argument passed to Pack below.
        foreach (var (w, h) in glyphs) used += (long)(w + 8) * (h + 8);

        GlyphAtlasLayout.Pack(glyphs, 4, out int width, out int height);

        Assert.True(used >= width * (long)height * 0.7, $"{width}×{height} holds only {used} texels of padded glyphs");
    }

    [Fact]
    public void ANegativeSizeIsRefused()
    {
        Assert.Throws<ArgumentException>(() => GlyphAtlasLayout.Pack([(4, 4), (-1, 3)], 4, out _, out _));
    }

    /// <summary>Glyphs as a face gives them: most about the size's height, some short (punctuation), a few empty.</summary>
    private static (int Width, int Height)[] MixedGlyphs(int seed, int count, int size)
    {
        var random = new Random(seed);
        var glyphs = new (int Width, int Height)[count];
        for (int i = 0; i < count; i++)
        {
            // One in ten is empty, two in ten short, the rest large. For size 96 the short ones
            // measure 12 to 31 each way, the large ones 32 to 95 wide and 48 to 119 high.
            glyphs[i] = random.Next(10) switch
            {
                0 => (0, 0),
                1 or 2 => (random.Next(size / 8, size / 3), random.Next(size / 8, size / 3)),
                _ => (random.Next(size / 3, size), random.Next(size / 2, size + size / 4)),
            };
        }

        return glyphs;
    }
}
