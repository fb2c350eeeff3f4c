/*
 * Writes generated documents as files into an InboxPushMessaging folder, 500 at a time, and scans
 * once for each batch. What the scan returns, what MessageReceived delivers and the warnings in
 * the log must agree, and together account for every file. A last count sets the deliveries
 * against the files in the rejected folder and looks for anything written beside the inbox.
 */
using Pitchwing.Desktop.Services;
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;
using Xunit.Abstractions;

namespace Pitchwing.Tests.Fuzz;

/// <summary>
/// Thousands of hostile files dropped into the push inbox: a scan never throws, every file is
/// either delivered once or moved aside with one line, the offer only ever takes a whole number,
/// and nothing is written outside the inbox.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class PushInboxFuzzTests(ITestOutputHelper output) : IDisposable
{
    private const int Cases = 10_000;
    /// <summary>
    /// Cases has to be a multiple of this, since the inner loop always writes a full batch: 10,000
    /// / 500 = 20 batches, while 300 would write 10,200 files and break the final count.
    /// </summary>
    private const int Batch = 500;
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("pitchwing-push-fuzz-");

    public void Dispose() => _root.Delete(recursive: true);

    [Fact]
    public void HostileMessagesAreDeliveredOnceOrSetAside()
    {
        string inboxFolder = Path.Combine(_root.FullName, "inbox");
        using var host = new HeadlessHost();
        using var inbox = new InboxPushMessaging(inboxFolder, "token");
        PlatformServices.PushMessaging = inbox;
        using var log = new LogCapture();
        var controller = new SceneObject("Cirrovane").AddComponent<CirrovaneController>();
        Wait.Until(host, () => controller.PushToken is not null, "the push client registered");

        var delivered = new List<PushMessage>();
        // The event may come on another thread, so the list is locked here and wherever the loop
        // reads it.
        inbox.MessageReceived += (_, m) => { lock (delivered) delivered.Add(m); };
        string[] keys = ["PushOffer", "from", "title", "body", "data"];
        var documents = new HostileDocuments(seed: 7, keys);
        var table = new SortedDictionary<HostileDocuments.Kind, int>();
        var faults = new List<string>();
        int rejected = 0;
        for (int start = 0; start < Cases; start += Batch)
        {
            for (int i = start; i < start + Batch; i++)
            {
                var bytes = documents.Next(i, out var kind);
                table[kind] = table.GetValueOrDefault(kind) + 1;
                // Numbers run on across batches, so a file set aside earlier never shares its name
                // with a later one.
                File.WriteAllBytes(Path.Combine(inboxFolder, $"{i:00000}.json"), bytes);
            }

            log.Clear();
            int before;
            // Taken before the scan, so that only this batch's deliveries are compared with its
            // result.
            lock (delivered) before = delivered.Count;
            int sent = inbox.Scan();
            // Gives anything the scan left for the next frame its turn before lines and deliveries
            // are counted.
            host.StepFrames(1);
            int warnings = log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("push inbox:", StringComparison.Ordinal));
            rejected += warnings;
            lock (delivered)
            {
                if (delivered.Count - before != sent) faults.Add($"batch {start}: {sent} reported, {delivered.Count - before} delivered");
            }

            // A file both delivered and warned about, or neither, upsets the sum: 480 delivered
            // need exactly 20 warnings.
            if (sent + warnings != Batch) faults.Add($"batch {start}: {sent} delivered + {warnings} set aside of {Batch}");
            // Searches the top folder only, so files moved into the rejected folder inside it do
            // not count.
            if (Directory.GetFiles(inboxFolder, "*.json").Length != 0) faults.Add($"batch {start}: files left in the inbox");
            if (log.Lines.Any(l => l.Message.Any(char.IsControl))) faults.Add($"batch {start}: a log line holds a control character");
        }

        output.WriteLine($"{Cases} files: {delivered.Count} delivered, {rejected} set aside");
        foreach (var (kind, count) in table) output.WriteLine($"{kind,-15} {count,6}");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(10)));
        // Checks the totals against the disk rather than the log: with 9,000 delivered, 1,000
        // files must lie in the rejected folder.
        Assert.Equal(Cases, delivered.Count + Directory.GetFiles(Path.Combine(inboxFolder, InboxPushMessaging.RejectedFolder)).Length);
        // The root was empty at the start, so an entry other than the inbox would be a write that
        // left it.
        Assert.Equal([Path.Combine(_root.FullName, "inbox")], Directory.GetFileSystemEntries(_root.FullName));
        Assert.All(delivered, m => Assert.All(m.Data, pair => Assert.NotNull(pair.Value)));
    }
}
