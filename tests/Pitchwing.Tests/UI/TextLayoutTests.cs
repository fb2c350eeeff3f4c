/*
 * Checks how text is cut into lines and where a block of lines lands in its element, without a
 * window or a font. Line breaking runs through Lines, which feeds TextLayout a made-up glyph width
 * and hands back each line's characters and width. Placement is checked apart from it: a rectangle
 * goes through TextPlacement.ToTopDown, and its result feeds the left and top calculations.
 */
using Pitchwing.Desktop.UI;
using Pitchwing.Engine;

namespace Pitchwing.Tests.UI;

public sealed class TextLayoutTests
{
    /// <summary>Letters 10 px wide, spaces 5 px.</summary>
    private sealed class FixedAdvance : IGlyphAdvance
    {
        /// <summary>
        /// Two different widths let a sum show whether a space was counted: "hello world" is 10
        /// letters and one space, 105.
        /// </summary>
        public float Advance(int codepoint) => codepoint == ' ' ? 5f : 10f;
    }

    private static string[] Lines(string text, float wrap, out float[] widths)
    {
        var layout = new TextLayout();
        layout.Build(text, new FixedAdvance(), wrap);
        var lines = new string[layout.LineCount];
        widths = new float[layout.LineCount];
        for (int i = 0; i < layout.LineCount; i++)
        {
            // LineStart and LineEnd index into the source text, with the end exclusive, so a
            // dropped space or newline shows up as a gap between lines.
            lines[i] = text[layout.LineStart(i)..layout.LineEnd(i)];
            widths[i] = layout.LineWidth(i);
        }

        return lines;
    }

    /// <summary>
    /// A wrap of 0 means no wrapping. With 100, "hello world" needs 105, so the break falls before
    /// "world", and "world foo" comes to 85.
    /// </summary>
    public static TheoryData<string, float, string[], float[]> Cases => new()
    {
        { "hello world foo", 0f, ["hello world foo"], [140f] },
        { "hello world foo", 100f, ["hello", "world foo"], [50f, 85f] },
        { "hello world", 105f, ["hello world"], [105f] },                 // exactly fits
        { "one\ntwo three", 0f, ["one", "two three"], [30f, 85f] },      // newlines always break
        { "abcdefghijkl", 50f, ["abcde", "fghij", "kl"], [50f, 50f, 20f] }, // a word longer than a line
        { "goal!   ", 0f, ["goal!"], [50f] },                             // trailing spaces do not count
        { "aa bb   cc", 55f, ["aa bb", "cc"], [45f, 20f] },               // the spaces at a break vanish
        { "", 100f, [""], [0f] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void LinesBreakAtNewlinesAndSpaces(string text, float wrap, string[] expected, float[] expectedWidths)
    {
        var lines = Lines(text, wrap, out var widths);
        Assert.Equal(expected, lines);
        Assert.Equal(expectedWidths, widths);
    }

    /// <summary>
    /// UpperRight's left edge is 50 + 200 - 80 = 170, and MiddleCenter's top is 160 + (100 - 40) /
    /// 2 = 190.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> Anchors => new()
    {
        // Element 200 x 100 whose engine rectangle starts at (50, 700) on a 960-pixel screen:
        // raylib sees its top edge at 960 - 800 = 160. Line 80 wide, block 40 high.
        { TextAnchor.UpperLeft, 50f, 160f },
        { TextAnchor.UpperRight, 170f, 160f },
        { TextAnchor.MiddleCenter, 110f, 190f },
        { TextAnchor.LowerLeft, 50f, 220f },
        { TextAnchor.LowerCenter, 110f, 220f },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void AlignmentPlacesTheBlockInRaylibsFrame(TextAnchor anchor, float left, float top)
    {
        var (x, y, w, h) = TextPlacement.ToTopDown(new Rect(50, 700, 200, 100), 960);
        Assert.Equal(left, TextPlacement.LineLeft(anchor, x, w, 80f));
        Assert.Equal(top, TextPlacement.BlockTop(anchor, y, h, 40f));
    }
}
