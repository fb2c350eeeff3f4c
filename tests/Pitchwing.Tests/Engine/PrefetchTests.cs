/*
 * Covers making resources ahead of time, before they are loaded. Each test registers a generator
 * on the host's library, prefetches some paths, and then loads them to see whose result comes
 * back. A prefetched result is used once made, but it gives way to an override file or a newer
 * registration, and a failure yields null and a logged error.
 */
using System.Text;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Engine;

public sealed class PrefetchTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitchwing-prefetch-" + Guid.NewGuid().ToString("N"));
    private ResourceLibrary Library => _host.Runtime.Resources;

    public void Dispose()
    {
        _host.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private sealed record Made(string Path, string By, int Thread);

    [Fact]
    public void PrefetchedContentIsMadeOnceAndLoadedAsUsual()
    {
        int calls = 0;
        Library.RegisterPrefix("Big/", path =>
        {
            // Interlocked keeps the count right even if generators run on several threads at once.
            Interlocked.Increment(ref calls);
            return new Made(path, "generator", 0);
        });

        // The repeated path must not run the generator twice, and the path without a generator is
        // passed over, so two calls remain.
        Library.Prefetch<Made>(["Big/a", "Big/b", "Big/a", "Nothing/here"]);
        var a = Library.Load<Made>("Big/a")!;
        var b = Library.Load<Made>("/Big/b/")!;

        Assert.Equal(("Big/a", "Big/b"), (a.Path, b.Path));
        Assert.Same(a, Library.Load<Made>("Big/a"));
        Assert.True(Library.IsLoaded<Made>("Big/a"));
        Assert.Equal(2, calls);
    }

    [Fact]
    public void AnOverrideFileWinsOverPrefetchingEvenWhenSetAfterwards()
    {
        Library.RegisterPrefix("Big/", path => new Made(path, "generator", 0));
        Library.RegisterFileLoader<Made>(".txt", bytes => new Made("file", Encoding.UTF8.GetString(bytes), 0));
        Directory.CreateDirectory(Path.Combine(_folder, "Big"));
        File.WriteAllText(Path.Combine(_folder, "Big", "a.txt"), "from disk");

        // The prefetch comes before the folder is set, so the generated result already asked for
        // must lose to the file.
        Library.Prefetch<Made>(["Big/a"]);
        Library.OverrideFolder = _folder;
        Assert.Equal("from disk", Library.Load<Made>("Big/a")!.By);

        Library.Prefetch<Made>(["Big/a"]);
        Library.Load<Made>("Big/a");
        Assert.Equal("from disk", Library.Load<Made>("Big/a")!.By);
    }

    [Fact]
    public void AGeneratorRegisteredAgainReplacesWhatWasPrefetched()
    {
        Library.Register("Big/a", path => new Made(path, "old", 0));
        Library.Prefetch<Made>(["Big/a"]);
        // Registering again has to discard the earlier result, or the load would still return
        // "old".
        Library.Register("Big/a", path => new Made(path, "new", 0));

        Assert.Equal("new", Library.Load<Made>("Big/a")!.By);
    }

    [Fact]
    public void AFailingPrefetchIsLoggedAndGivesNothing()
    {
        using var log = new LogCapture();
        Library.Register("Big/broken", _ => throw new InvalidOperationException("boom"));
        Library.Prefetch<Made>(["Big/broken"]);

        Assert.Null(Library.Load<Made>("Big/broken"));
        Assert.True(log.Errors >= 1);
    }
}
