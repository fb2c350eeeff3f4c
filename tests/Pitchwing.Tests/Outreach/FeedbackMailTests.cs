/*
 * Checks the feedback mail from the escaping of its text up to the process the desktop would start
 * for it. SendMail joins address, app name, version, device model and operating system into one
 * mailto link, and it expects the model text as two words, which DesktopAppInfo prepares from the
 * firmware files. DesktopUrlOpener then hands the finished link on as it stands. The pure steps
 * are called directly, while one test presses through EmailUs on a headless host, after the static
 * PlatformServices have been given fixed and recording replacements.
 */
using System.Diagnostics;
using Pitchwing.Desktop;
using Pitchwing.Desktop.Services;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Platform;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Outreach;

public sealed class FeedbackMailTests
{
    /// <summary>
    /// A space must become %20, because a plus sign would reach the mail program as a literal plus;
    /// a typed plus therefore becomes %2b. Hex digits are lower case, and a character outside ASCII
    /// is escaped byte by byte in UTF-8, so "é" gives the two groups %c3%a9.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("a b", "a%20b")]
    [InlineData("1+1=2", "1%2b1%3d2")]
    [InlineData("fish & chips", "fish%20%26%20chips")]
    [InlineData("line\nfeed", "line%0afeed")]
    [InlineData("crlf\r\n", "crlf%0d%0a")]
    [InlineData("café", "caf%c3%a9")]
    [InlineData("⚽ goal", "%e2%9a%bd%20goal")]
    [InlineData("FEEDBACK/SUGGESTION", "FEEDBACK%2fSUGGESTION")]
    [InlineData("a?b#c%d", "a%3fb%23c%25d")]
    [InlineData("keep-these_.!*()", "keep-these_.!*()")]
    public void EscapingTurnsSpacesIntoPercentTwentyAndKeepsPlusSignsApart(string text, string escaped)
    {
        Assert.Equal(escaped, SendMail.MyEscapeURL(text));
        // Whatever went in comes back out of a mail program's decoding.
        Assert.Equal(text, Uri.UnescapeDataString(escaped));
    }

    [Fact]
    public void TheFeedbackAddressIsComposedByteForByte()
    {
        string link = SendMail.FeedbackLink("help@turfhaven.example", "Pitchwing", "1.4.2", "Acme X200 Pro", "Debian GNU/Linux 13 (trixie)");

        // Two values arrive shortened: "Acme X200 Pro" gives brand Acme and model X200 and loses
        // its third word, and the operating system text ends before its slash, leaving "Debian
        // GNU".
        Assert.Equal(
            "mailto:help@turfhaven.example?subject=FEEDBACK%2fSUGGESTION&body="
            + "Please%20Enter%20your%20message%20here%0a%0a%0a%0a________________________________%0a%0a"
            + "Device%20details%3a%0a%0aGame%20Name%3aPitchwing%0a%0aBrand%3a%20Acme%0a%0aModel%3a%20X200%0a%0a"
            + "Android%20Version%3a%20Debian%20GNU%0a%0aGame%20Version%3a%201.4.2%0a%0a________________________________%0a%0a",
            link);
        // The composed link must also pass the platform's own check for mail addresses, so that
        // builder and check cannot drift apart.
        Assert.True(PlatformServices.IsMailAddress(link));
    }

    /// <summary>
    /// With one word the model stays empty, and with an empty device text both fields do; their
    /// labels are still written.
    /// </summary>
    [Theory]
    [InlineData("Acme", "Acme", "")]
    [InlineData("", "", "")]
    [InlineData("Acme X200", "Acme", "X200")]
    public void TheBrandIsTheFirstWordAndTheModelTheSecond(string device, string brand, string model)
    {
        // The split comes before the unescaping: ampersands inside the texts are still %26 at that
        // point, so the second piece is the whole body.
        string body = Uri.UnescapeDataString(SendMail.FeedbackLink("m@x.example", "P", "1", device, "OS").Split("&body=")[1]);
        Assert.Contains("\n\nBrand: " + brand + "\n\nModel: " + model + "\n\nAndroid Version: OS\n\n", body, StringComparison.Ordinal);
    }

    /// <summary>
    /// White space inside a maker or model becomes a hyphen, because the mail splits the joined
    /// text at a space: "XPS 13 9310" would otherwise lose all but "XPS". Outer blanks are trimmed.
    /// A missing maker leaves a leading space, which keeps the product in second place, while two
    /// blank values give an empty text instead of a lone space.
    /// </summary>
    [Theory]
    [InlineData("Dell Inc.", "XPS 13 9310", "Dell-Inc. XPS-13-9310")]
    [InlineData("  LENOVO ", "20XW", "LENOVO 20XW")]
    [InlineData(null, "Standard PC", " Standard-PC")]
    [InlineData(null, null, "")]
    [InlineData("", "\t", "")]
    public void TheDesktopModelTextKeepsMakerAndModelAsOneWordEach(string? vendor, string? product, string text)
    {
        Assert.Equal(text, DesktopAppInfo.ModelText(vendor, product));
    }

    [Fact]
    public void TheDesktopReadsMakerAndModelFromTheFirmwareTablesOrLeavesThemEmpty()
    {
        string folder = Directory.CreateTempSubdirectory("pitchwing-dmi-").FullName;
        try
        {
            // The folder is still empty here, so missing files must lead to an empty model text
            // and not to an exception.
            Assert.Equal("", new DesktopAppInfo(null, folder).DeviceModel);
            // Both files end in a line feed, as the system's own do, so the reader has to trim it
            // before joining the words.
            File.WriteAllText(Path.Combine(folder, "sys_vendor"), "Framework\n");
            File.WriteAllText(Path.Combine(folder, "product_name"), "Laptop 13\n");
            var info = new DesktopAppInfo("/data", folder);
            Assert.Equal("Framework Laptop-13", info.DeviceModel);
            Assert.Equal("/data", info.PersistentDataPath);
            Assert.False(string.IsNullOrEmpty(info.OperatingSystem));
            // In a semantic version a plus sign starts build metadata, which must not show up in
            // the version text.
            Assert.DoesNotContain('+', info.Version);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void WritingToUsAnswersThePromptHidesItAndOpensTheMail()
    {
        using var host = new HeadlessHost();
        var links = new RecordingUrlOpener();
        PlatformServices.UrlOpener = links;
        PlatformServices.AppInfo = new FixedAppInfo(Version: "2.0", DeviceModel: "Acme X200", OperatingSystem: "Linux 6.1");
        // The address comes from the settings under FeedbackMailKey; the final comparison uses the
        // same address and so proves that the setting was read.
        var settings = new MemorySettings();
        settings.Set(OutreachSettings.FeedbackMailKey, "box@turfhaven.example");
        PlatformServices.Settings = settings;
        var panel = new SceneObject("RateUs");
        var mail = new SceneObject("SendMail").AddComponent<SendMail>();
        mail.panel = panel;
        host.Step();

        mail.EmailUs();

        // A preference of 1 marks the rating prompt as answered, so writing a mail counts as an
        // answer to it.
        Assert.Equal(1, PrefKeys.RateUsRingsSet.Get());
        Assert.False(panel.ActiveSelf);
        Assert.Equal([SendMail.FeedbackLink("box@turfhaven.example", "Pitchwing", "2.0", "Acme X200", "Linux 6.1")], links.Opened);
    }

    /// <summary>
    /// The scheme is matched without regard to case, but an address has to follow it. A raw space,
    /// line feed, quote or accented letter is refused, since the opener expects text that is
    /// escaped already and does not repair it.
    /// </summary>
    public static TheoryData<string, bool> Addresses => new()
    {
        { "mailto:a@b.example?subject=x%20y&body=%0a", true },
        { "MAILTO:a@b.example", true },
        { "mailto:", false },
        { "mailto:a@b.example?subject=x y", false },
        { "mailto:a@b.example?body=a\nb", false },
        { "mailto:a@b.example?body=\"quoted\"", false },
        { "mailto:a@b.example?body=caf\u00e9", false },
        { "market://details?id=com.turfhaven.pitchwing", false },
        { "twitter://user?user_id=1", false },
        { "fb://page/1", false },
        { "javascript:alert(1)", false },
        { "file:///etc/passwd", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void TheDesktopOpenerTakesEscapedMailAddressesAsTheyAreAndNoOtherScheme(string url, bool opened)
    {
        var seen = new List<ProcessStartInfo>();
        // The delegate takes the place of the process start: it keeps the start info and reports
        // success, so no mail program opens during the test.
        var opener = new DesktopUrlOpener(info => { seen.Add(info); return true; });

        Assert.Equal(opened, opener.Open(url));

        // A refused address must not merely return false; nothing may have been started for it
        // either.
        if (!opened)
        {
            Assert.Empty(seen);
            return;
        }

        var only = Assert.Single(seen);
        // Without the shell and with the link as a single argument, its ampersands and percent
        // signs reach the program unchanged.
        Assert.False(only.UseShellExecute);
        Assert.Equal([url], only.ArgumentList);
    }
}
