/*
 * Checks that text put into the log comes out with control characters, line separators and
 * bidirectional marks as visible escapes, so one message stays on one line. The first test
 * compares the escaper's output directly. The other two go through callers that log outside text,
 * a refused link and a preference key, and use the escaped form to find the captured line.
 */
using Pitchwing.Desktop;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Engine;

public sealed class LogTextTests
{
    [Theory]
    [InlineData("plain text, ünïcödé 😀", "plain text, ünïcödé 😀")]
    [InlineData("a\nwarning: forged", "a\\nwarning: forged")]
    [InlineData("cr\rlf\r\n", "cr\\rlf\\r\\n")]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("esc\u001b[31mred", "esc\\u001b[31mred")]
    [InlineData("nul\0del\u007fnel\u0085", "nul\\u0000del\\u007fnel\\u0085")]
    [InlineData("line\u2028para\u2029", "line\\u2028para\\u2029")]
    [InlineData("bidi\u202eevil\u2066", "bidi\\u202eevil\\u2066")]
    [InlineData("", "")]
    public void ControlCharactersAreWrittenAsVisibleEscapes(string text, string expected)
    {
        Assert.Equal(expected, LogText.Escape(text));
    }

    /// <summary>
    /// The links differ both in scheme and in the line break they carry: a line feed, a carriage
    /// return pair and U+2028.
    /// </summary>
    public static TheoryData<string> ForgedLinks() => new()
    {
        "javascript:alert(1)\nwarning: everything is fine",
        "ftp://x\r\nerror: fake",
        "file:///etc/passwd\u2028info: fake",
    };

    [Theory]
    [MemberData(nameof(ForgedLinks))]
    public void ARefusedLinkPrintsOneLineHoweverItIsMade(string url)
    {
        using var log = new LogCapture();
        var opener = new DesktopUrlOpener(_ => true);

        Assert.False(opener.Open(url));

        var line = Assert.Single(log.Lines, l => l.Message.StartsWith("refused to open a link", StringComparison.Ordinal) && l.Message.Contains(LogText.Escape(url), StringComparison.Ordinal));
        Assert.DoesNotContain('\n', line.Message);
        Assert.DoesNotContain('\r', line.Message);
        Assert.DoesNotContain('\u2028', line.Message);
    }

    [Fact]
    public void AKeyFromAHandEditedFileCannotForgeALine()
    {
        using var log = new LogCapture();
        var store = new PreferenceStore();
        // The new GUID keeps the key unique, so the search below can match just the line written
        // for it.
        string key = "Coins\nerror: preferences wiped " + Guid.NewGuid().ToString("N");
        store.SetFloat(key, 1f);

        // The key holds a float, so reading it as an int is what makes the store log it.
        store.GetInt(key);

        var line = Assert.Single(log.Lines, l => l.Message.Contains(LogText.Escape(key), StringComparison.Ordinal));
        Assert.DoesNotContain('\n', line.Message);
    }
}
