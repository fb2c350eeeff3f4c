using System.Globalization;
using System.Text;

namespace Pitchwing.Engine;

/// <summary>
/// Keeps a log line one line: text from outside (a link, a file name, a key in a hand-edited
/// file) could otherwise carry a line feed and print a forged line of its own.
/// </summary>
public static class LogText
{
    /// <summary>Control characters, line and paragraph separators written as visible escapes (<c>\n</c>, <c>\u001b</c>).</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int first = IndexOfUnsafe(text);
        if (first < 0) return text;

        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!IsUnsafe(c))
            {
                sb.Append(c);
                continue;
            }

            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
        }

        return sb.ToString();
    }

    private static int IndexOfUnsafe(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (IsUnsafe(text[i])) return i;
        }

        return -1;
    }

    // C0 and C1 controls, DEL, and the Unicode line and paragraph separators; also the bidi
    // overrides, which can make a line read differently from what it holds.
    private static bool IsUnsafe(char c) =>
        c < ' ' || c is >= '\u007f' and <= '\u009f' || c is '\u2028' or '\u2029' || c is >= '\u202a' and <= '\u202e' || c is >= '\u2066' and <= '\u2069';
}
