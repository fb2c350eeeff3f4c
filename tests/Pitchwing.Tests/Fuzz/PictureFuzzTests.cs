/*
 * Feeds generated pictures to the JPEG code in two ways and tallies, for each kind, how many were
 * kept and refused. The first test calls JpegPictures.ToJpeg directly and watches the memory it
 * takes. The second serves each picture as the icon of a one-game catalogue and steps a
 * PromotionRun through Settle until the game is listed, then compares the file on disk, the icon
 * shown and the log. Faults are collected rather than thrown, and a loop ends early once it has
 * ten.
 */
using System.Diagnostics;
using System.Net;
using Pitchwing.Engine;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;
using Xunit.Abstractions;

namespace Pitchwing.Tests.Fuzz;

/// <summary>
/// Thousands of hostile downloaded pictures, first straight through the decoder and JPEG
/// re-encoder, then as the other games' icons through download, cache and screen: a good picture
/// of any format is kept as JPEG, anything else is skipped with one line and leaves no file,
/// and a header claiming a huge picture is refused before the memory for it is taken.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class PictureFuzzTests(ITestOutputHelper output) : IDisposable
{
    private const int Cases = 10_000;
    private const string Server = "http://promo.test";
    /// <summary>
    /// xUnit builds a new instance for each test, so each has its own folder and deletes it
    /// afterwards.
    /// </summary>
    private readonly string _root = PromotionRun.UniqueFolder("pictures");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>The current case's one-game catalogue and its icon's bytes.</summary>
    private sealed class ServedIcon : HttpMessageHandler
    {
        /// <summary>
        /// Volatile because the test thread swaps the arrays between cases while the handler may
        /// read them on another thread.
        /// </summary>
        public volatile byte[] Catalogue = [];
        public volatile byte[] Icon = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Any path but the catalogue's gets the icon bytes, whatever name it asks for.
            bool catalogue = request.RequestUri!.AbsolutePath == OutreachSettings.AndroidJsonPath;
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(catalogue ? Catalogue : Icon) });
        }
    }

    [Fact]
    public void HostileBlobsAreReencodedOrRefusedCheaply()
    {
        // The fixed seed lets a case number from a failure message be reached again with the same
        // bytes.
        var pictures = new HostilePictures(seed: 1225);
        var table = new SortedDictionary<HostilePictures.Kind, int[]>();
        var faults = new List<string>();
        for (int i = 0; i < Cases && faults.Count < 10; i++)
        {
            var bytes = pictures.Next(i, out var kind);
            // Counts managed allocations of this thread only, which fits because ToJpeg is called
            // synchronously on it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            byte[]? jpeg = null;
            // An exception becomes a fault, so the remaining cases still run and the report names
            // the case.
            try { jpeg = JpegPictures.ToJpeg(bytes); }
            catch (Exception ex) { faults.Add($"case {i} ({kind}): {ex.GetType().Name}: {ex.Message}"); }

            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (kind == HostilePictures.Kind.HugeClaim && allocated > 1024 * 1024) faults.Add($"case {i} ({kind}): {allocated} bytes taken for a picture refused by its header");
            if (HostilePictures.IsGood(kind) && jpeg is null) faults.Add($"case {i} ({kind}): a good picture was refused");
            // The pattern's or binds tighter than &&, so this reads as one of three kinds, and
            // taken. A damaged picture of another kind may go either way.
            if (kind is HostilePictures.Kind.HugeClaim or HostilePictures.Kind.ZeroSize or HostilePictures.Kind.Empty && jpeg is not null) faults.Add($"case {i} ({kind}): taken");
            if (jpeg is not null && JpegPictures.Decode(jpeg) is null) faults.Add($"case {i} ({kind}): the re-encoded copy does not read back");

            // Slot 0 counts kept pictures and slot 1 refused ones, the column order Report prints.
            var row = table.TryGetValue(kind, out var r) ? r : table[kind] = new int[2];
            row[jpeg is null ? 1 : 0]++;
        }

        Report(table);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void HostileIconsAreCachedAsJpegOrLeaveNothingBehind()
    {
        var served = new ServedIcon();
        using var run = new PromotionRun(Server, _root, handler: served);
        using var log = new LogCapture();
        var ads = run.Ads;
        var pictures = new HostilePictures(seed: 2512);
        var table = new SortedDictionary<HostilePictures.Kind, int[]>();
        var faults = new List<string>();
        for (int i = 0; i < Cases && faults.Count < 10; i++)
        {
            // A new icon name each time, so every case is a fresh download.
            string name = "p" + i;
            served.Icon = pictures.Next(i, out var kind);
            served.Catalogue = PromotionRun.Utf8(PromotionRun.Catalogue([("com.test.p", name, "P")]));
            // Cleared before the load, so the warnings counted below belong to this case alone.
            log.Clear();
            // Without the last catalogue, the last case's icon is not fetched again with this case's bytes.
            if (i > 0) File.Delete(run.Cache.JsonPath);
            ads.LoadCatalogue();
            // The list pattern wants exactly one game, titled P. Its title is the same in every
            // case, so the empty Pending is needed as well.
            if (!Settle(run, () => ads.isJSONDownloaded && ads.Pending == 0 && ads.PromotedGames() is [{ Title: "P" }], faults, i)) break;

            string path = run.Cache.IconPath(name)!;
            bool kept = File.Exists(path);
            var shown = ads.PromotedGames()[0].Icon;
            // The is test binds before !=, so this compares kept with whether an icon is shown: a
            // file without a shown icon is a fault, and so is the reverse.
            if (kept != shown is not null) faults.Add($"case {i} ({kind}): kept {kept} but shown {shown is not null}");
            if (kept && !PromotionRun.IsJpeg(path)) faults.Add($"case {i} ({kind}): the kept icon is no JPEG");
            if (HostilePictures.IsGood(kind) && !kept) faults.Add($"case {i} ({kind}): a good picture was not kept");
            int warnings = log.Count(LogLevel.Warning);
            if (warnings != (kept ? 0 : 1)) faults.Add($"case {i} ({kind}): {warnings} warnings: " + string.Join(" | ", log.Lines.Select(l => l.Message)));
            // Icons of earlier cases must be gone too: with p12 kept, a leftover p11.jpg would
            // make two files and a fault.
            string[] files = Directory.GetFiles(run.Cache.Icons);
            if (files.Length != (kept ? 1 : 0) || (kept && files[0] != path)) faults.Add($"case {i} ({kind}): the icons folder holds {string.Join(", ", files.Select(Path.GetFileName))}");

            var row = table.TryGetValue(kind, out var r) ? r : table[kind] = new int[2];
            row[kept ? 0 : 1]++;
        }

        Report(table);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private void Report(SortedDictionary<HostilePictures.Kind, int[]> table)
    {
        output.WriteLine("kind            kept  refused");
        foreach (var (kind, row) in table) output.WriteLine($"{kind,-15} {row[0],4}  {row[1],7}");
    }

    /// <summary>
    /// False means the wait ran out and the fault is already noted; the caller then stops, since
    /// the next case would start with this one's downloads still pending.
    /// </summary>
    private static bool Settle(PromotionRun run, Func<bool> done, List<string> faults, int index)
    {
        // A bound against a hang, not a timing expectation.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
            {
                faults.Add($"case {index}: the icon never settled (pending {run.Ads.Pending})");
                return false;
            }

            // Downloads can finish on other threads, so the loop both steps the game and gives up
            // its time slice.
            run.Host.Step();
            Thread.Yield();
        }

        return true;
    }
}
