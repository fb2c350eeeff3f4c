using Pitchwing.Engine;

namespace Pitchwing.Desktop.UI;

/// <summary>How wide each character is at the size being laid out, in pixels.</summary>
internal interface IGlyphAdvance
{
    float Advance(int codepoint);
}

/// <summary>
/// Breaks a string into lines: at newlines, and at spaces (or inside a word too long for a
/// line) when a wrap width is given. Reuses its arrays, so laying out every frame allocates
/// nothing once they are big enough.
/// </summary>
internal sealed class TextLayout
{
    private int[] _starts = new int[8];
    private int[] _ends = new int[8];
    private float[] _widths = new float[8];

    public int LineCount { get; private set; }

    /// <summary>The widest line, in pixels.</summary>
    public float Width { get; private set; }

    public int LineStart(int line) => _starts[line];

    /// <summary>One past the line's last drawn character (trailing spaces and the newline left out).</summary>
    public int LineEnd(int line) => _ends[line];

    public float LineWidth(int line) => _widths[line];

    /// <param name="wrapWidth">Lines longer than this break; zero or less for no wrapping.</param>
    public void Build(string text, IGlyphAdvance glyphs, float wrapWidth)
    {
        LineCount = 0;
        Width = 0f;
        bool wrap = wrapWidth > 0f;
        int lineStart = 0;
        float width = 0f;
        int breakAt = -1;          // index of the last space on this line
        float widthAtBreak = 0f;   // width of the line up to that space

        int i = 0;
        while (i < text.Length)
        {
            int cp = CodepointAt(text, i, out int units);
            if (cp == '\n')
            {
                AddLine(lineStart, TrimEnd(text, lineStart, i), TrimmedWidth(text, lineStart, i, width, glyphs));
                i += units;
                lineStart = i;
                width = 0f;
                breakAt = -1;
                continue;
            }

            float advance = glyphs.Advance(cp);
            if (cp == ' ')
            {
                if (i > lineStart && text[i - 1] != ' ')
                {
                    breakAt = i;
                    widthAtBreak = width;
                }

                width += advance;
                i += units;
                continue;
            }

            if (wrap && width + advance > wrapWidth && i > lineStart)
            {
                if (breakAt > lineStart)
                {
                    AddLine(lineStart, breakAt, widthAtBreak);
                    lineStart = SkipSpaces(text, breakAt);
                    width = Measure(text, lineStart, i, glyphs);
                }
                else if (width > 0f)
                {
                    // One word longer than the line: break inside it.
                    AddLine(lineStart, i, width);
                    lineStart = i;
                    width = 0f;
                }

                breakAt = -1;
                // The shortened line may still not fit the character; it goes on anyway.
            }

            width += advance;
            i += units;
        }

        AddLine(lineStart, TrimEnd(text, lineStart, text.Length), TrimmedWidth(text, lineStart, text.Length, width, glyphs));
    }

    public static int CodepointAt(string text, int index, out int units)
    {
        char c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, text[index + 1]);
        }

        units = 1;
        return c;
    }

    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end;
    }

    private static int SkipSpaces(string text, int index)
    {
        while (index < text.Length && text[index] == ' ') index++;
        return index;
    }

    private static float TrimmedWidth(string text, int start, int end, float width, IGlyphAdvance glyphs)
    {
        while (end > start && text[end - 1] == ' ')
        {
            width -= glyphs.Advance(' ');
            end--;
        }

        return Math.Max(0f, width);
    }

    private static float Measure(string text, int start, int end, IGlyphAdvance glyphs)
    {
        float w = 0f;
        for (int i = start; i < end;)
        {
            w += glyphs.Advance(CodepointAt(text, i, out int units));
            i += units;
        }

        return w;
    }

    private void AddLine(int start, int end, float width)
    {
        if (LineCount == _starts.Length)
        {
            Array.Resize(ref _starts, LineCount * 2);
            Array.Resize(ref _ends, LineCount * 2);
            Array.Resize(ref _widths, LineCount * 2);
        }

        _starts[LineCount] = start;
        _ends[LineCount] = end;
        _widths[LineCount] = width;
        LineCount++;
        if (width > Width) Width = width;
    }
}

/// <summary>
/// Where text goes inside an element, in raylib's frame (origin top-left, y down), which is
/// upside down from the engine's screen frame.
/// </summary>
internal static class TextPlacement
{
    /// <summary>An engine rectangle (origin bottom-left, y up) as raylib's x, y (top), width, height.</summary>
    public static (float X, float Top, float Width, float Height) ToTopDown(Rect rect, int screenHeight) =>
        (rect.X, screenHeight - rect.YMax, rect.Width, rect.Height);

    public static float LineLeft(TextAnchor alignment, float left, float width, float lineWidth) => alignment switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => left,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => left + width - lineWidth,
        _ => left + (width - lineWidth) * 0.5f,
    };

    public static float BlockTop(TextAnchor alignment, float top, float height, float blockHeight) => alignment switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => top,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => top + height - blockHeight,
        _ => top + (height - blockHeight) * 0.5f,
    };
}
