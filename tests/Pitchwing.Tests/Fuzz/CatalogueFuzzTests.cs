using System.Diagnostics;
using System.Net;
using Pitchwing.Engine;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;
using Xunit.Abstractions;

namespace Pitchwing.Tests.Fuzz;

/// <summary>
/// Thousands of hostile other-games catalogues through the real download, check, cache and
/// screen path, with the icons and videos they name: nothing escapes, nothing is written outside
/// the cache folders, a rejected catalogue leaves the last good one in place and says so in one line.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class CatalogueFuzzTests(ITestOutputHelper output) : IDisposable
{
    private const int Cases = 10_000;
    private const string Server = "http://promo.test";
    private readonly string _root = PromotionRun.UniqueFolder("fuzz");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>The current case's catalogue at the catalogue address, a tiny picture for every icon, a few bytes for any video.</summary>
    private sealed class ServedCatalogue : HttpMessageHandler
    {
        private static readonly byte[] Icon = PromotionRun.Png(10, 200, 30, size: 4);
        private int _catalogueRequests;

        public volatile byte[] Catalogue = [];

        public int CatalogueRequests => Volatile.Read(ref _catalogueRequests);

        public void ResetCount() => Volatile.Write(ref _catalogueRequests, 0);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            string path = request.RequestUri!.AbsolutePath;
            byte[] body;
            if (path == OutreachSettings.AndroidJsonPath)
            {
                Interlocked.Increment(ref _catalogueRequests);
                body = Catalogue;
            }
            else if (path.StartsWith(OutreachSettings.AndroidImagePath, StringComparison.Ordinal)) body = Icon;
            else body = "not really a video"u8.ToArray();

            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) });
        }
    }

    [Fact]
    public void HostileCataloguesNeverReplaceTheLastGoodOne()
    {
        var served = new ServedCatalogue { Catalogue = PromotionRun.Utf8(PromotionRun.Catalogue([("com.test.first", "first", "First")])) };
        using var run = new PromotionRun(Server, _root, handler: served);
        using var log = new LogCapture();
        var ads = run.Ads;
        var faults = new List<string>();
        ads.LoadCatalogue();
        Settle(run, () => ads.isJSONDownloaded && ads.Pending == 0, "the first catalogue arrived", faults, -1);
        Assert.Empty(faults);

        var documents = new HostileDocuments(seed: 20261225, []);
        var table = new SortedDictionary<HostileDocuments.Kind, int[]>();
        byte[] lastGood = File.ReadAllBytes(run.Cache.JsonPath);
        for (int i = 0; i < Cases && faults.Count < 10; i++)
        {
            var bytes = documents.NextCatalogue(i, out var kind);
            served.Catalogue = bytes;
            served.ResetCount();
            int failures = ads.CatalogueFailures;
            log.Clear();

            ads.LoadCatalogue();
            if (!Settle(run, () => served.CatalogueRequests > 0 && (ads.CatalogueFailures > failures ? ads.Pending <= 1 : ads.isJSONDownloaded && ads.Pending == 0), "the catalogue was taken or refused", faults, i)) break;
            bool rejected = ads.CatalogueFailures > failures;
            if (!rejected)
            {
                ads.StartDownloadingVideos();
                if (!Settle(run, () => ads.Pending == 0, "the videos settled", faults, i)) break;
            }

            byte[] cached = File.ReadAllBytes(run.Cache.JsonPath);
            if (rejected)
            {
                if (!cached.AsSpan().SequenceEqual(lastGood)) faults.Add($"case {i} ({kind}): a refused catalogue replaced the cached one");
                int lines = log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("other games: ", StringComparison.Ordinal) && l.Message.Contains("catalogue", StringComparison.Ordinal));
                // A refused catalogue is tried again after a wait on the real clock, so on a busy
                // machine a case can see a second refusal of the same document: one line each.
                int refusals = ads.CatalogueFailures - failures;
                if (lines != refusals) faults.Add($"case {i} ({kind}): {lines} lines for {refusals} refused catalogue(s): " + string.Join(" | ", log.Lines.Select(l => l.Message)));
            }
            else
            {
                if (!cached.AsSpan().SequenceEqual(bytes)) faults.Add($"case {i} ({kind}): the accepted catalogue is not the cached one byte for byte");
                lastGood = cached;
            }

            if (ads.jsonData is null) faults.Add($"case {i} ({kind}): no catalogue loaded");
            // A catalogue without a games list leaves the list of the one before on the screens;
            // a retry still landing from the case before may be the one that filled them.
            else if (ads.ListedFrom is { } source && ads.PromotedGames().Count > source.Games.Count) faults.Add($"case {i} ({kind}): more games shown than the catalogue holds");

            if (log.Lines.Any(l => l.Message.Any(char.IsControl))) faults.Add($"case {i} ({kind}): a log line holds a control character");
            if (i % 500 == 0) CheckFiles(run, faults, i);

            var row = table.TryGetValue(kind, out var r) ? r : table[kind] = new int[2];
            row[rejected ? 1 : 0]++;
        }

        CheckFiles(run, faults, Cases);
        output.WriteLine("kind            accepted  rejected");
        foreach (var (kind, row) in table) output.WriteLine($"{kind,-15} {row[0],8}  {row[1],8}");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Equal(0, table[HostileDocuments.Kind.Good][1]);
        foreach (var refused in new[] { HostileDocuments.Kind.Truncated, HostileDocuments.Kind.DeepNesting, HostileDocuments.Kind.NotAnObject, HostileDocuments.Kind.Empty })
        {
            Assert.Equal(0, table[refused][0]);
        }
    }

    /// <summary>Steps the run, without sleeping, until <paramref name="done"/>; a fault when it never comes.</summary>
    private static bool Settle(PromotionRun run, Func<bool> done, string what, List<string> faults, int index)
    {
        // A bound against a hang, not a timing expectation.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
            {
                faults.Add($"case {index}: never settled: {what} (pending {run.Ads.Pending})");
                return false;
            }

            run.Host.Step();
            Thread.Yield();
        }

        return true;
    }

    /// <summary>Everything under the test's folder is the cached catalogue, an icon or a video, in their folders.</summary>
    private void CheckFiles(PromotionRun run, List<string> faults, int index)
    {
        var cache = run.Cache;
        foreach (string file in Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories))
        {
            string folder = Path.GetDirectoryName(file)!;
            bool allowed = file == cache.JsonPath
                || (folder == cache.Icons && file.EndsWith(".jpg", StringComparison.Ordinal) && PromotionCache.IsPlainName(Path.GetFileNameWithoutExtension(file)))
                || (folder == cache.Videos && file.EndsWith(".mp4", StringComparison.Ordinal) && PromotionCache.IsPlainName(Path.GetFileNameWithoutExtension(file)));
            if (!allowed) faults.Add($"case {index}: a file outside the cache: {LogText.Escape(file)}");
        }

        foreach (string folder in Directory.EnumerateDirectories(_root, "*", SearchOption.AllDirectories))
        {
            if (folder != run.DataFolder && folder != cache.Root && folder != cache.Icons && folder != cache.Videos) faults.Add($"case {index}: a folder outside the cache: {LogText.Escape(folder)}");
        }
    }
}
