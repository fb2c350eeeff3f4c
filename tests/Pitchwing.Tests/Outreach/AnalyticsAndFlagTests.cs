/*
 * Checks the analytics file line by line, the login event of a desktop run, and the command-line
 * flag for the remote config address. The line format is tested by comparing the hand-made bytes
 * of JsonLinesAnalytics.Line with SerializerLine, which builds the same line through
 * JsonSerializer. Tests that write events do so in a temporary folder, and must flush the
 * analytics before they read the file back.
 */
using System.Text.Json;
using Pitchwing.Desktop;
using Pitchwing.Desktop.Services;
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Outreach;

public sealed class AnalyticsAndFlagTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets an empty folder of its own,
    /// which Dispose deletes.
    /// </summary>
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("pitchwing-analytics-");

    public void Dispose() => _data.Delete(recursive: true);

    [Fact]
    public void EventsAreAppendedAsJsonLinesOnlyWhileCollectionIsOn()
    {
        var analytics = new JsonLinesAnalytics(Path.Combine(_data.FullName, JsonLinesAnalytics.FileName));
        analytics.LogEvent("login");
        // An event logged while collection is off is dropped, not held back: "hidden" must still
        // be missing after collection is on again.
        analytics.SetCollectionEnabled(false);
        analytics.LogEvent("hidden");
        analytics.SetCollectionEnabled(true);
        analytics.LogEvent("paid", [new("value", 0.25), new("unit", "banner")]);
        analytics.Flush();

        var lines = File.ReadAllLines(analytics.Path).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["login", "paid"], lines.Select(l => l.GetProperty("event").GetString() ?? "").ToArray());
        Assert.Equal(0.25, lines[1].GetProperty("parameters").GetProperty("value").GetDouble());
        Assert.Equal("banner", lines[1].GetProperty("parameters").GetProperty("unit").GetString());
    }

    /// <summary>
    /// Each row is an event name and its values. The rows cover no parameters at all, number
    /// formatting, text that needs escaping, JSON's own literals, and types that are written as
    /// their text.
    /// </summary>
    public static TheoryData<string, object[]> EventParameters => new()
    {
        { "none", [] },
        { "numbers", [0.25, 1.5f, 3, 4L, -0.1f, 1e-7, double.MaxValue] },
        { "text", ["banner", "say \"hi\"\n\tthen <b>&amp;</b> é ✓ 🙂", ""] },
        { "flags and nothing", [true, false, null!] },
        { "other kinds as their text", [DayOfWeek.Friday, (short)7, 2.5m, new Uri("https://example.com/a?b=c")] },
    };

    [Theory]
    [MemberData(nameof(EventParameters))]
    public void AnEventsLineIsByteForByteWhatTheSerializerWrote(string kind, object[] values)
    {
        var time = new DateTimeOffset(2026, 12, 24, 18, 30, 5, 123, TimeSpan.Zero);
        // Values are named by position, p0, p1 and so on, which is why "p0" below repeats the
        // first name.
        var parameters = values.Select((v, i) => new KeyValuePair<string, object>($"p{i}", v)).ToList();
        // A name given twice keeps its first place and its last value.
        if (parameters.Count > 1) parameters.Add(new("p0", "again"));

        byte[] line = JsonLinesAnalytics.Line(time, kind, parameters);

        Assert.Equal(SerializerLine(time, kind, parameters), System.Text.Encoding.UTF8.GetString(line));
    }

    /// <summary>
    /// JSON has no form for these numbers and JsonSerializer throws on them by default, so they
    /// can't be compared with SerializerLine and are checked by their text.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, "NaN")]
    [InlineData(float.PositiveInfinity, "Infinity")]
    [InlineData(double.NegativeInfinity, "-Infinity")]
    public void ANumberJsonCannotHoldGoesAsItsTextInsteadOfFailingTheCaller(object value, string text)
    {
        byte[] line = JsonLinesAnalytics.Line(DateTimeOffset.UnixEpoch, "odd", [new("value", value)]);

        var parameters = JsonDocument.Parse(line).RootElement.GetProperty("parameters");
        Assert.Equal(text, parameters.GetProperty("value").GetString());
    }

    // How the lines were first written, which readers of the file rely on.
    private static string SerializerLine(DateTimeOffset time, string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        // A Dictionary that has had nothing removed lists its entries in the order they were
        // added, so the line reads time, event, parameters. Adding in another order would change
        // the expected bytes.
        var line = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["time"] = time.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["event"] = name,
        };
        // An event without parameters has no "parameters" property, rather than an empty one.
        if (parameters.Count > 0)
        {
            var values = new Dictionary<string, object?>(StringComparer.Ordinal);
            // Assigning through the indexer keeps a repeated name's first place with its last
            // value. Types outside the list become strings: the short 7 is written as "7" in
            // quotes and Friday as "Friday", while null stays null.
            foreach (var (key, value) in parameters) values[key] = value is float or double or int or long or string or bool ? value : value?.ToString();
            line["parameters"] = values;
        }

        return JsonSerializer.Serialize(line) + "\n";
    }

    [Fact]
    public void TheDesktopRunLogsTheLoginEventOnceTheServicesAreUp()
    {
        using var host = new HeadlessHost();
        DesktopOutreach.Install(host.Runtime, _data.FullName, null);
        var controller = new SceneObject("Cirrovane").AddComponent<CirrovaneController>();
        Wait.Until(host, () => controller.IsConfigured && controller.IsCirrovaneInitialized, "the services started");
        // The worker raises the flag just before it logs the event.
        var analytics = (JsonLinesAnalytics)PlatformServices.Analytics;
        // The flush is repeated inside the condition because the event may be logged after any one
        // flush, and the file may not exist until something is written.
        Wait.Until(host, () => { analytics.Flush(); return File.Exists(analytics.Path); }, "the login event was written");

        var line = Assert.Single(File.ReadAllLines(analytics.Path));
        Assert.Equal("login", JsonDocument.Parse(line).RootElement.GetProperty("event").GetString());
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/config.json", true)]
    [InlineData("https://config.example/values", true)]
    [InlineData("ftp://127.0.0.1/config.json", false)]
    [InlineData("config.json", false)]
    [InlineData(null, false)]
    public void TheRemoteConfigFlagTakesOnlyWebAddresses(string? url, bool accepted)
    {
        // A null address stands for the flag given with nothing after it. A refusal gives null
        // options together with an error, and an accepted address gives options and no error.
        var options = LaunchOptions.Parse(url is null ? ["--remote-config"] : ["--remote-config", url], out var error);

        Assert.Equal(accepted, options is not null);
        Assert.Equal(accepted ? url : null, options?.RemoteConfig);
        Assert.Equal(accepted, error is null);
    }
}
