/*
 * Turns text into blocks of filled pixels on a bitmap, with the letter shapes stored as strings in
 * one read-only table. Draw walks the text and asks Ink about each cell of the grid, filling a
 * rectangle for those that are inked, while Measure works out the same width by arithmetic alone
 * so callers can centre text before drawing. Lookups upper-case the character first, so small
 * letters come out as capitals. A character with no glyph draws nothing but still takes up its
 * width, which keeps Draw and Measure in step.
 */
namespace Pitchwing.Content;

/// <summary>A 5 × 7 block font of our own for digits, capitals and a few signs.</summary>
internal static class PixelFont
{
    /// <summary>
    /// Cells per row of a glyph. Draw's loop and Measure both rely on it, so a change here means
    /// redrawing the table's strings to the same width.
    /// </summary>
    public const int GlyphWidth = 5;
    /// <summary>
    /// Rows per glyph. Draw indexes this many strings for each character, so an entry with fewer
    /// would throw.
    /// </summary>
    public const int GlyphHeight = 7;

    /// <summary>
    /// Each entry holds seven strings of five characters, top row first, where '#' is ink and
    /// anything else is clear. Letters are keyed by their capital only, because lookups upper-case
    /// first; a small-letter key would not be found. The space has an entry of its own, so Has
    /// accepts it although it has no ink.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['0'] = [" ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### "],
        ['1'] = ["  #  ", " ##  ", "# #  ", "  #  ", "  #  ", "  #  ", "#####"],
        ['2'] = [" ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####"],
        ['3'] = ["#####", "   # ", "  #  ", "   # ", "    #", "#   #", " ### "],
        ['4'] = ["   # ", "  ## ", " # # ", "#  # ", "#####", "   # ", "   # "],
        ['5'] = ["#####", "#    ", "#### ", "    #", "    #", "#   #", " ### "],
        ['6'] = ["  ## ", " #   ", "#    ", "#### ", "#   #", "#   #", " ### "],
        ['7'] = ["#####", "    #", "   # ", "  #  ", " #   ", " #   ", " #   "],
        ['8'] = [" ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### "],
        ['9'] = [" ### ", "#   #", "#   #", " ####", "    #", "   # ", " ##  "],
        ['A'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['B'] = ["#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### "],
        ['C'] = [" ### ", "#   #", "#    ", "#    ", "#    ", "#   #", " ### "],
        ['D'] = ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['F'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
        ['G'] = [" ### ", "#   #", "#    ", "# ###", "#   #", "#   #", " ####"],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['I'] = [" ### ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['J'] = ["  ###", "   # ", "   # ", "   # ", "   # ", "#  # ", " ##  "],
        ['K'] = ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
        ['L'] = ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
        ['M'] = ["#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #"],
        ['N'] = ["#   #", "#   #", "##  #", "# # #", "#  ##", "#   #", "#   #"],
        ['O'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['P'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['Q'] = [" ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #"],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['S'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['T'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['U'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['V'] = ["#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  "],
        ['W'] = ["#   #", "#   #", "#   #", "# # #", "# # #", "# # #", " # # "],
        ['X'] = ["#   #", "#   #", " # # ", "  #  ", " # # ", "#   #", "#   #"],
        ['Y'] = ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['Z'] = ["#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####"],
        ['!'] = ["  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "     ", "  #  "],
        ['.'] = ["     ", "     ", "     ", "     ", "     ", " ##  ", " ##  "],
        ['-'] = ["     ", "     ", "     ", "#####", "     ", "     ", "     "],
        ['+'] = ["     ", "  #  ", "  #  ", "#####", "  #  ", "  #  ", "     "],
        [' '] = ["     ", "     ", "     ", "     ", "     ", "     ", "     "],
    };

    /// <summary>
    /// Tells a character that has a glyph from one that Draw would leave as a blank gap; Ink alone
    /// answers false for both a clear cell and an unknown character.
    /// </summary>
    public static bool Has(char c) => Glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>Whether the glyph's cell (column, row from the top) is inked.</summary>
    public static bool Ink(char c, int column, int row) =>
        Glyphs.TryGetValue(char.ToUpperInvariant(c), out var g) && g[row][column] == '#';

    /// <summary>Width in pixels of <paramref name="text"/> at a cell size, one cell apart.</summary>
    public static int Measure(string text, int cellWidth, int spacing = 1) =>
        text.Length == 0 ? 0 : text.Length * GlyphWidth * cellWidth + (text.Length - 1) * spacing * cellWidth;

    /// <summary>Draws text with its top-left corner at (x, y); each font cell is cellWidth × cellHeight pixels.</summary>
    public static void Draw(Bitmap bitmap, string text, int x, int y, int cellWidth, int cellHeight, Engine.Color32 color, int spacing = 1)
    {
        // Left edge of the current character; x itself stays as the start of the text.
        int penX = x;
        foreach (char ch in text)
        {
            for (int row = 0; row < GlyphHeight; row++)
            {
                for (int col = 0; col < GlyphWidth; col++)
                {
                    // Neighbouring cells are exactly one cell size apart, so inked ones touch and
                    // form solid strokes. Clear cells are skipped, leaving whatever the bitmap
                    // already shows behind the letters.
                    if (Ink(ch, col, row)) bitmap.FillRect(penX + col * cellWidth, y + row * cellHeight, cellWidth, cellHeight, color);
                }
            }

            // Moves on by the glyph and its gap, for unknown characters too. With cell width 3 and
            // spacing 1 the step is 18 pixels, so two characters end at 18 + 15 = 33, the same as
            // Measure gives: it leaves out the gap after the last one. Pass the same spacing to
            // both.
            penX += (GlyphWidth + spacing) * cellWidth;
        }
    }
}
