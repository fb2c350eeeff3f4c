/*
 * Serves one generated document after another to a real HttpRemoteConfig and passes each finished
 * fetch to CirrovaneController, which copies the values into the preferences. The stored values
 * are read before and after: they must stay in range each time, and must not move when the fetch
 * failed. ServedBytes holds the current document, so it has to be set before each fetch. Faults
 * are gathered and end the loop at ten.
 */
using System.Net;
using System.Text.Json;
using Pitchwing.Desktop.Services;
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;
using Xunit.Abstractions;

namespace Pitchwing.Tests.Fuzz;

/// <summary>
/// Thousands of hostile remote-config documents through the real client and the game's copy
/// into preferences: nothing escapes as an unexpected exception, the preferences stay inside
/// their ranges, a rejected document changes nothing and says so in exactly one line.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class RemoteConfigFuzzTests(ITestOutputHelper output)
{
    private const int Cases = 10_000;

    /// <summary>Answers every request with the bytes of the current case.</summary>
    private sealed class ServedBytes : HttpMessageHandler
    {
        /// <summary>
        /// Starts as a good document, so the controller's first fetch has real values to work with
        /// before the hostile ones begin.
        /// </summary>
        public volatile byte[] Body = """{"LaunchAdStatusInRemoteConfig": 1, "LaunchAdTimeoutInRemoteConfig": 5, "AppOpenAd": 1, "NoOfLives": 3, "rateus_panel_mode": 1}"""u8.ToArray();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Body) });
    }

    /// <summary>
    /// The exceptions a failed fetch may end with; any other type counts as a fault even though the
    /// document was rejected.
    /// </summary>
    private static bool Expected(Exception ex) =>
        ex is HttpRequestException or IOException or JsonException or InvalidDataException or OperationCanceledException;

    [Fact]
    public async Task HostileDocumentsNeverBreakTheRemoteValues()
    {
        var served = new ServedBytes();
        using var http = new HttpClient(served);
        using var host = new HeadlessHost();
        var remote = new HttpRemoteConfig(http, "http://config.test/values.json", TimeSpan.FromSeconds(30));
        PlatformServices.RemoteConfig = remote;
        using var log = new LogCapture();
        var controller = new SceneObject("Cirrovane").AddComponent<CirrovaneController>();
        // The controller's own first fetch must be over before the loop, or its lines and values
        // could mix with those of case 0.
        Wait.Until(host, () => controller.IsConfigured, "the first fetch was evaluated");

        var keys = RemoteValues.All.Select(v => v.Key).ToArray();
        var documents = new HostileDocuments(seed: 20261224, keys);
        var table = new SortedDictionary<HostileDocuments.Kind, int[]>();
        var faults = new List<string>();
        for (int i = 0; i < Cases && faults.Count < 10; i++)
        {
            served.Body = documents.Next(i, out var kind);
            // Taken after the body is swapped but before the fetch, so it holds what the cases
            // before left behind.
            int[] before = Stored(host);
            log.Clear();

            // The task is kept, not just awaited, because its exception is read and the task
            // itself is handed on below.
            var fetch = remote.FetchAsync(TimeSpan.Zero);
            try { await fetch; }
            catch (Exception) { /* looked at below */ }

            // Task.Exception wraps the failure in an AggregateException; the base exception is the
            // one whose type is judged.
            var error = fetch.Exception?.GetBaseException();
            if (error is not null && !Expected(error)) faults.Add($"case {i} ({kind}): {error.GetType().Name}: {error.Message}");
            // Called directly with the ended task, failed or not, so the copy runs here and no
            // frame has to be stepped.
            controller.FetchComplete(fetch);

            int[] after = Stored(host);
            for (int k = 0; k < keys.Length; k++)
            {
                // Checked after rejected documents as well, since the values still active are
                // copied again then.
                if (!RemoteValues.All[k].Accepts(after[k])) faults.Add($"case {i} ({kind}): {keys[k]} = {after[k]} is out of range");
            }

            if (error is not null)
            {
                if (!after.SequenceEqual(before)) faults.Add($"case {i} ({kind}): a rejected document changed the preferences");
                // The values still active from an earlier document are copied again, with their own lines.
                int lines = log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("remote config: fetch from", StringComparison.Ordinal));
                // The longer prefix picks out the fetch failure alone, so lines about single
                // values do not count.
                if (lines != 1) faults.Add($"case {i} ({kind}): {lines} warnings for one rejected document: " + string.Join(" | ", log.Lines.Select(l => l.Message)));
            }

            foreach (var (_, message) in log.Lines)
            {
                if (message.Any(char.IsControl)) faults.Add($"case {i} ({kind}): a log line holds a control character");
            }

            // Slot 0 counts accepted documents, slot 1 rejected ones.
            var row = table.TryGetValue(kind, out var r) ? r : table[kind] = new int[2];
            row[error is null ? 0 : 1]++;
        }

        output.WriteLine("kind            accepted  rejected");
        foreach (var (kind, row) in table) output.WriteLine($"{kind,-15} {row[0],8}  {row[1],8}");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Guards against a run that proves nothing: some good document must have got through and
        // some truncated one been refused. A kind that never came up throws here.
        Assert.True(table[HostileDocuments.Kind.Good][0] > 0 && table[HostileDocuments.Kind.Truncated][1] > 0);
    }

    /// <summary>
    /// Follows the order of RemoteValues.All, so index k here matches keys[k] and the range at k.
    /// </summary>
    private static int[] Stored(HeadlessHost host) =>
        RemoteValues.All.Select(v => host.Runtime.Preferences.GetInt(v.Key)).ToArray();
}
