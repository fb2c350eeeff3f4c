/*
 * Runs the remote configuration against a real HTTP server on the loopback address, with both good
 * and broken answers. Run seeds the preferences with Kept, installs an HttpRemoteConfig, creates a
 * controller that fetches through it and steps the host until the controller reports itself
 * configured; the tests then compare the stored preferences and the log. Arrays of values follow
 * the order of RemoteValues.All, not that of the keys in a document. The last two tests call
 * HttpRemoteConfig directly to check its state across two fetches.
 */
using Pitchwing.Desktop.Services;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Platform;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Outreach;

public sealed class RemoteConfigTests
{
    // The values a previous run left; a failed fetch must leave exactly these.
    private static readonly int[] Kept = [1, 20, 1, 1, 1];

    /// <summary>
    /// Each value differs from the one at the same place in Kept, so a value that was wrongly
    /// stored or wrongly skipped always shows.
    /// </summary>
    private const string Good = """{"LaunchAdStatusInRemoteConfig": 2, "LaunchAdTimeoutInRemoteConfig": 10, "AppOpenAd": 0, "NoOfLives": 2, "rateus_panel_mode": 2}""";

    /// <summary>
    /// With two dollar signs only the doubled braces are filled in. The text goes in raw, so the
    /// caller supplies JSON: quotes included for a string, none for 2.5 or true.
    /// </summary>
    private static string WithLives(string lives) =>
        $$"""{"LaunchAdStatusInRemoteConfig": 2, "LaunchAdTimeoutInRemoteConfig": 10, "AppOpenAd": 0, "NoOfLives": {{lives}}, "rateus_panel_mode": 2}""";

    /// <summary>A controller fetching from <paramref name="url"/> in its own headless run, evaluated on the main thread.</summary>
    private sealed class Run : IDisposable
    {
        /// <summary>
        /// Redirects are not followed, so the run sees the first answer as it is.
        /// </summary>
        private readonly HttpClient _http = new(new SocketsHttpHandler { AllowAutoRedirect = false });

        public Run(string? url, TimeSpan? timeout = null)
        {
            Host = new HeadlessHost();
            // Written before the controller exists, because its fetch may overwrite them as soon
            // as it is evaluated.
            for (int i = 0; i < Kept.Length; i++) Host.Runtime.Preferences.SetInt(RemoteValues.All[i].Key, Kept[i]);
            Log = new LogCapture();
            // Without a time-out of its own a run allows ten seconds, so a slow test machine does
            // not look like a failed fetch.
            PlatformServices.RemoteConfig = new HttpRemoteConfig(_http, url, timeout ?? TimeSpan.FromSeconds(10));
            Controller = new SceneObject("Cirrovane").AddComponent<CirrovaneController>();
            // The controller becomes configured after a failed fetch too, so this wait also ends
            // in the failure cases.
            Wait.Until(Host, () => Controller.IsConfigured, "the fetch was evaluated");
        }

        public HeadlessHost Host { get; }
        public LogCapture Log { get; }
        public CirrovaneController Controller { get; }

        /// <summary>
        /// Reads back in table order, so the result can be compared directly with Kept and the
        /// expected arrays.
        /// </summary>
        public int[] Stored()
        {
            var values = new int[RemoteValues.All.Count];
            for (int i = 0; i < values.Length; i++) values[i] = Host.Runtime.Preferences.GetInt(RemoteValues.All[i].Key);
            return values;
        }

        public void Dispose()
        {
            // The HTTP client goes last, after the host whose controller fetches through it.
            Log.Dispose();
            Host.Dispose();
            _http.Dispose();
        }
    }

    /// <summary>
    /// The third document lists its keys in reverse, yet the expected array stays in table order:
    /// status 1, time-out 0, app open 1, lives 1, panel mode 2.
    /// </summary>
    public static TheoryData<string, int[]> Documents => new()
    {
        { Good, [2, 10, 0, 2, 2] },
        // Text values, the edges of each range, and keys the game does not know.
        { """{"LaunchAdStatusInRemoteConfig": "0", "LaunchAdTimeoutInRemoteConfig": "60", "AppOpenAd": "1", "NoOfLives": "3", "rateus_panel_mode": "0", "Other": {"x": [1]}}""", [0, 60, 1, 3, 0] },
        { """{"rateus_panel_mode": 2, "NoOfLives": 1, "AppOpenAd": 1, "LaunchAdTimeoutInRemoteConfig": 0, "LaunchAdStatusInRemoteConfig": 1}""", [1, 0, 1, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void ServedValuesReachThePreferences(string document, int[] expected)
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Json(document));
        using var run = new Run(server.Url);

        Assert.Equal(expected, run.Stored());
        Assert.Equal(0, run.Log.Errors);
        Assert.True(run.Log.Contains(LogLevel.Information, "Remote data loaded and ready"));
    }

    [Fact]
    public void EachValueIsLoggedWithItsPrefixInTableOrderBeforeItIsStored()
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Json(Good));
        using var run = new Run(server.Url);

        var lines = run.Log.Lines.Select(l => l.Message).Where(m => RemoteValues.All.Any(v => m.StartsWith(v.LogPrefix, StringComparison.Ordinal))).ToArray();
        // The whole list is compared, so a missing, repeated or misplaced line fails. The order is
        // that of the table, which for this document is also the order of the keys.
        Assert.Equal(["launchad value = 2", "timeout value = 10", "appOpenValue = 0", "noOfLives = 2", "rateus_panel_mode = 2"], lines);
        Assert.Equal(1, server.Requests);
    }

    /// <summary>
    /// Each row holds the fault that selects the server's answer, the values expected afterwards
    /// and a piece of the log line. With lives of "three", the first three values are stored as 2,
    /// 10 and 0 and the last two stay at 1. With lives of 0 only that value stays, and the panel
    /// mode still becomes 2.
    /// </summary>
    public static TheoryData<string, int[], string> Failures => new()
    {
        { "server down", Kept, "failed" },
        { "500", Kept, "answered 500" },
        { "404", Kept, "answered 404" },
        { "slow past the time-out", Kept, "gave no answer" },
        { "body cut short", Kept, "failed" },
        { "JSON cut short", Kept, "failed" },
        { "malformed JSON", Kept, "failed" },
        { "not an object", Kept, "not a JSON object" },
        { "larger than allowed", Kept, "larger than" },
        { "throttled", Kept, "Fetch throttled until" },
        { "no address", Kept, "no address set" },
        // Not a whole number: the pass stops at that key (the keys before it are stored).
        { "lives as a word", [2, 10, 0, 1, 1], "'NoOfLives' is not a whole number ('three')" },
        { "lives as a fraction", [2, 10, 0, 1, 1], "'NoOfLives' is not a whole number ('2.5')" },
        { "lives as a boolean", [2, 10, 0, 1, 1], "'NoOfLives' is not a whole number ('true')" },
        { "lives missing", [2, 10, 0, 1, 1], "'NoOfLives' is not a whole number ('')" },
        // Out of range: that key keeps its value, the others go on.
        { "no lives", [2, 10, 0, 1, 2], "'NoOfLives' = 0 is outside 1 to 3" },
        { "99 lives", [2, 10, 0, 1, 2], "'NoOfLives' = 99 is outside 1 to 3" },
        { "negative time-out", [2, 20, 0, 2, 2], "'LaunchAdTimeoutInRemoteConfig' = -5 is outside 0 to 60" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void BadAnswersNeverStopTheGameAndKeepTheStoredValues(string fault, int[] expected, string logged)
    {
        using var gate = new CancellationTokenSource();
        // The 500 and 429 answers carry the good document, so it must be the status that keeps it
        // out. "server down" and "no address" take the default arm, but their runs are given
        // another address or none.
        LoopbackHttpServer.Answer answer = fault switch
        {
            "500" => LoopbackHttpServer.Status(500, Good),
            "404" => LoopbackHttpServer.Status(404, "{}"),
            "slow past the time-out" => LoopbackHttpServer.Silent(),
            "body cut short" => LoopbackHttpServer.Truncated("""{"NoOfLives": 2, "AppOp""", 400),
            "JSON cut short" => LoopbackHttpServer.Json("""{"LaunchAdStatusInRemoteConfig": 2, "NoOfLives": 2"""),
            "malformed JSON" => LoopbackHttpServer.Json("""{"LaunchAdStatusInRemoteConfig": 2,, "NoOfLives": two}"""),
            "not an object" => LoopbackHttpServer.Json("[2, 10, 0, 2, 2]"),
            "larger than allowed" => LoopbackHttpServer.Json("{\"pad\": \"" + new string('x', HttpRemoteConfig.MaxBytes) + "\", \"NoOfLives\": 2}"),
            "throttled" => LoopbackHttpServer.Status(429, Good, "Retry-After: 120"),
            "lives as a word" => LoopbackHttpServer.Json(WithLives("\"three\"")),
            "lives as a fraction" => LoopbackHttpServer.Json(WithLives("2.5")),
            "lives as a boolean" => LoopbackHttpServer.Json(WithLives("true")),
            "lives missing" => LoopbackHttpServer.Json("""{"LaunchAdStatusInRemoteConfig": 2, "LaunchAdTimeoutInRemoteConfig": 10, "AppOpenAd": 0, "rateus_panel_mode": 2}"""),
            "no lives" => LoopbackHttpServer.Json(WithLives("0")),
            "99 lives" => LoopbackHttpServer.Json(WithLives("99")),
            "negative time-out" => LoopbackHttpServer.Json("""{"LaunchAdStatusInRemoteConfig": 2, "LaunchAdTimeoutInRemoteConfig": -5, "AppOpenAd": 0, "NoOfLives": 2, "rateus_panel_mode": 2}"""),
            _ => LoopbackHttpServer.Json(Good),
        };
        using var server = new LoopbackHttpServer(answer);
        // A null address stands for a configuration that was never set; the refusing one fails at
        // the connection, before any answer.
        string? url = fault switch
        {
            "server down" => LoopbackHttpServer.RefusingUrl(),
            "no address" => null,
            _ => server.Url,
        };

        // The silent server never answers, so a short time-out keeps the test quick; the other
        // faults use the default.
        using var run = new Run(url, fault == "slow past the time-out" ? TimeSpan.FromMilliseconds(300) : null);
        // The game goes on afterwards.
        run.Host.StepFrames(3);

        Assert.Equal(expected, run.Stored());
        Assert.True(run.Log.Lines.Any(l => l.Message.Contains(logged, StringComparison.Ordinal)), $"no log line with '{logged}'");
    }

    [Fact]
    public async Task AFailedFetchAfterAGoodOneKeepsTheGoodValuesActive()
    {
        // One answer for each request, in order: first the good document, then a 503. A third
        // request would find the queue empty.
        var answers = new Queue<LoopbackHttpServer.Answer>([LoopbackHttpServer.Json(Good), LoopbackHttpServer.Status(503)]);
        using var server = new LoopbackHttpServer((s, stop) => answers.Dequeue()(s, stop));
        using var http = new HttpClient();
        var remote = new HttpRemoteConfig(http, server.Url, TimeSpan.FromSeconds(10));

        await remote.FetchAsync(TimeSpan.Zero);
        // True means that newly fetched values became active. After the failed fetch below there
        // is nothing new, so the same call gives false.
        Assert.True(await remote.ActivateAsync());

        // A server error reaches the caller as an exception, unlike the throttled answer in the
        // next test, which returns normally and shows only in Info.
        await Assert.ThrowsAsync<HttpRequestException>(() => remote.FetchAsync(TimeSpan.Zero));
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (remote.Info.LastFetchStatus, remote.Info.LastFetchFailureReason));
        Assert.False(await remote.ActivateAsync());
        // Values are handed out as text, although the document holds the number 2.
        Assert.Equal("2", remote.GetValue("NoOfLives"));
    }

    [Fact]
    public async Task AThrottledServiceIsNotAskedAgainBeforeTheEndOfTheWait()
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Status(429, "", "Retry-After: 600"));
        using var http = new HttpClient();
        var remote = new HttpRemoteConfig(http, server.Url, TimeSpan.FromSeconds(10));

        await remote.FetchAsync(TimeSpan.Zero);
        // Kept before the second call, so the range below is measured from the end that the
        // server's answer set.
        var end = remote.Info.ThrottledEndTime;
        await remote.FetchAsync(TimeSpan.Zero);

        // Still one request, so the second fetch was turned away on this side without reaching the
        // server.
        Assert.Equal(1, server.Requests);
        Assert.Equal(FetchFailureReason.Throttled, remote.Info.LastFetchFailureReason);
        // The wait must lie ahead and may not exceed the 600 seconds the server asked for. A range
        // is used because the two times need not come from the same clock reading.
        Assert.InRange(end - remote.Info.FetchTime, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(600));
    }
}
