/*
 * Checks the other-games screen from download to tap: the catalogue, its icons, the disk cache,
 * retries and bad input. PromotionRun holds one game run with its screen, cache and recorded
 * links, and a loopback server plays the catalogue host. A test opens the screen, lets the work
 * settle, then looks at the buttons, the files and the server's request counts. Runs that share a
 * folder share the cache, which is how a test stands for a later visit.
 */
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Outreach;

public sealed class CrossPromotionTests : IDisposable
{
    /// <summary>
    /// Package name, image name and title. The middle entry is the game itself, so the screen shows
    /// the two around it, in their order.
    /// </summary>
    private static readonly (string, string, string)[] ThreeGames =
    [
        ("com.turfhaven.goalrush", "goalrush", "Goal Rush"),
        ("com.turfhaven.pitchwing", "pitchwing", "Pitchwing"),
        ("com.turfhaven.tinyfarm", "tinyfarm", "Tiny Farm"),
    ];

    /// <summary>
    /// One folder per test case, as xUnit makes a new instance for each. Every run in a test uses
    /// it, so the second finds what the first has cached.
    /// </summary>
    private readonly string _folder = PromotionRun.UniqueFolder("list");

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void AServedCatalogueIsShownInOrderWithItsIconsAndWithoutTheGameItself()
    {
        using var server = new LoopbackHttpServer(PromotionRun.Routes(PromotionRun.Catalogue(ThreeGames)));
        using var run = new PromotionRun(server.Root, _folder);

        run.Open();
        run.Settle();

        var shown = run.Shown();
        Assert.Equal(["Goal Rush", "Tiny Farm"], shown.ConvertAll(s => s.Title));
        Assert.All(shown, s => Assert.NotNull(s.Icon));
        // The server's colour, through a JPEG: within a few steps of what was sent.
        var pixel = shown[0].Icon!.Pixels[0];
        // The ranges are centred on 200, 240 and 40 and allow 6 either way, as JPEG doesn't keep
        // colours exactly.
        Assert.InRange(pixel.R, 194, 206);
        Assert.InRange(pixel.G, 234, 246);
        Assert.InRange(pixel.B, 34, 46);
        Assert.False(run.Loading.ActiveSelf);
        // Cached as JPEG, whatever the server sent; the game's own icon is kept too, as the catalogue names it.
        foreach (var name in (string[])["goalrush", "pitchwing", "tinyfarm"]) Assert.True(PromotionRun.IsJpeg(Path.Combine(run.Cache.Icons, name + ".jpg")));
        // The cache keeps the catalogue's text just as it was served, not a rewritten form.
        Assert.Equal(PromotionRun.Catalogue(ThreeGames), File.ReadAllText(run.Cache.JsonPath));

        // A tap opens the game's store page on the web, as the desktop has no store app.
        shown[1].Button.Click();
        Assert.Equal([OutreachSettings.StoreWebDetailsDefault + "com.turfhaven.tinyfarm"], run.Links.Opened);
    }

    [Fact]
    public void TheLoadingSignShowsWhileIconsAreOnTheirWayAndFramesGoOn()
    {
        // Holds back the icons but not the catalogue, so the list is known while its pictures are
        // missing. The 20 second limit ends the wait if the test fails before it sets the gate.
        using var gate = new ManualResetEventSlim();
        var held = Task.Run(() => gate.Wait(TimeSpan.FromSeconds(20)));
        using var server = new LoopbackHttpServer(PromotionRun.Routes(PromotionRun.Catalogue(ThreeGames),
            _ => LoopbackHttpServer.After(held, LoopbackHttpServer.Bytes(PromotionRun.Png(1, 2, 3), "image/png"))));
        using var run = new PromotionRun(server.Root, _folder);

        run.Open();
        // Three requests, as the game's own icon is downloaded too. They all arrive while none has
        // been answered, so the icons aren't fetched one after another.
        Wait.Until(run.Host, () => server.Paths.Count(p => p.EndsWith(".jpg", StringComparison.Ordinal)) == 3, "all icons were asked for");
        int frame = run.Host.Runtime.Clock.FrameCount;
        run.Host.StepFrames(30);

        // One frame for each step shows that no frame was skipped while the downloads were
        // pending.
        Assert.Equal(frame + 30, run.Host.Runtime.Clock.FrameCount);
        Assert.True(run.Loading.ActiveInHierarchy);
        Assert.Empty(run.Shown());
        Assert.True(run.Ads.Pending > 0);

        gate.Set();
        run.Settle();
        Assert.False(run.Loading.ActiveSelf);
        Assert.Equal(["Goal Rush", "Tiny Farm"], run.ShownTitles());
    }

    [Fact]
    public void ShowingTheScreenAgainRebuildsItsButtonsOnce()
    {
        using var server = new LoopbackHttpServer(PromotionRun.Routes(PromotionRun.Catalogue(ThreeGames)));
        using var run = new PromotionRun(server.Root, _folder);
        run.Open();
        run.Settle();
        // The step between hiding and opening lets the run see the window closed, so the second
        // opening counts as a new visit.
        run.Window.SetActive(false);
        run.Host.Step();

        run.Open();
        run.Settle();
        // Extra frames give buttons added twice or removed late a chance to show; a list built on
        // top of the old one would hold four titles.
        run.Host.StepFrames(2);

        Assert.Equal(["Goal Rush", "Tiny Farm"], run.ShownTitles());
    }

    /// <summary>
    /// These cover no connection, an error status, no answer, a body that breaks off, JSON that
    /// breaks off, and sound JSON of the wrong shape.
    /// </summary>
    public static TheoryData<string> Faults => ["refused", "500", "slow", "truncated body", "cut JSON", "not an object"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFailingServerLeavesTheCachedListOnScreenAndTheGameGoingOn(string fault)
    {
        // An earlier run left a catalogue and its icons behind.
        string catalogue = PromotionRun.Catalogue(ThreeGames);
        // Fills the cache from a working server. Both are disposed before the failing run starts,
        // so the only thing carried over is the folder.
        using (var earlier = new LoopbackHttpServer(PromotionRun.Routes(catalogue)))
        using (var first = new PromotionRun(earlier.Root, _folder))
        {
            first.Open();
            first.Settle();
        }

        using var gate = new CancellationTokenSource();
        // The last arm serves "not an object" and also covers "refused", whose server is never
        // asked.
        using var server = new LoopbackHttpServer(path => fault switch
        {
            "500" => LoopbackHttpServer.Status(500, "{}"),
            "slow" => LoopbackHttpServer.Silent(),
            "truncated body" => LoopbackHttpServer.Truncated("{\"GameDetails\":[", 4000),
            "cut JSON" => LoopbackHttpServer.Json("{\"GameDetails\":[{\"packagename_imagename_gamename\":[\"a\",\"b\""),
            _ => LoopbackHttpServer.Json("[1, 2, 3]"),
        });
        // RefusingUrl gives a full address ending in /config.json, but PromotionRun needs the
        // root, so the ending is cut off.
        string root = fault == "refused" ? LoopbackHttpServer.RefusingUrl().Replace("/config.json", "", StringComparison.Ordinal) : server.Root;
        using var log = new LogCapture();
        // Only the silent server has to run into its timeout, so it gets a short one; the others
        // fail by their answer and can have a generous limit.
        using var run = new PromotionRun(root, _folder, timeoutSeconds: fault == "slow" ? 0.3f : 10f);

        run.Open();
        // Two failures show that the retry has failed as well, so the checks below hold after a
        // repeated fault and not just after the first.
        Wait.Until(run.Host, () => run.Ads.CatalogueFailures >= 2 && run.Shown().Count == 2, "the download failed twice and the cached list showed");

        Assert.Equal(["Goal Rush", "Tiny Farm"], run.ShownTitles());
        // The bad answer must not replace the good catalogue on disk. A list shown from the cache
        // also doesn't count as downloaded, and the faults are logged as warnings, not errors.
        Assert.Equal(catalogue, File.ReadAllText(run.Cache.JsonPath));
        Assert.False(run.Ads.isJSONDownloaded);
        Assert.Equal(0, log.Errors);
        Assert.True(log.Contains(LogLevel.Warning, "other games: catalogue: "));
        // The game goes on: frames run and the screen answers.
        run.Host.StepFrames(30);
        run.Shown()[0].Button.Click();
        Assert.Single(run.Links.Opened);
    }

    [Fact]
    public void AFailedCatalogueIsTriedAgainSpacedOutAndAtOnceWhenTheScreenOpensAgain()
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Status(500, "{}"), maxRequests: 32);
        using var run = new PromotionRun(server.Root, _folder);

        run.Open();
        Wait.Until(run.Host, () => run.Ads.CatalogueFailures == 1, "the first download failed");
        // The first wait is about a second, so half a second must bring no request. The next is
        // longer: 1.5 seconds after the second failure the count is still 2.
        run.Host.StepSeconds(0.5);
        Assert.Equal(1, server.Requests);
        Wait.Until(run.Host, () => run.Ads.CatalogueFailures == 2, "it was tried again after a second");
        run.Host.StepSeconds(1.5);
        Assert.Equal(2, server.Requests);

        // With the clock held, no wait can run out: only opening the screen brings the next try.
        run.Host.FrameDelta = 0;
        run.Host.StepFrames(100);
        Assert.Equal(2, server.Requests);
        // Closing and opening again skips the wait that is still running, which the third request
        // shows, as no game time passes here.
        run.Window.SetActive(false);
        run.Host.Step();
        run.Open();
        Wait.Until(run.Host, () => run.Ads.CatalogueFailures == 3, "opening the screen tried again at once");
        Assert.Equal(3, server.Requests);
    }

    [Fact]
    public void WithoutNetworkOrCacheTheListStaysEmptyUnderItsLoadingSign()
    {
        // The server would answer correctly, so its count of 0 shows that it's the reported lack
        // of network that stops the request.
        using var server = new LoopbackHttpServer(PromotionRun.Routes(PromotionRun.Catalogue(ThreeGames)));
        using var run = new PromotionRun(server.Root, _folder, NetworkReachability.NotReachable);

        run.Open();
        run.Settle();
        run.Host.StepFrames(10);

        Assert.Empty(run.Shown());
        Assert.True(run.Loading.ActiveInHierarchy);
        Assert.Equal(0, server.Requests);
    }

    /// <summary>
    /// Parent and rooted paths, separators of both kinds, a drive prefix, blank names, control
    /// characters, a name too long for a file, and a trailing dot.
    /// </summary>
    public static TheoryData<string> HostileNames =>
    [
        "../../x", "..", ".", "/etc/passwd", "a\\b", "C:x", "", " ", "a/b", "..\\..\\y", "x\0y", "line\nbreak", new string('n', 10_000), "trail.",
    ];

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void ANameThatWouldLeaveTheCacheIsIgnoredAndLogged(string name)
    {
        // The bad entry comes first, so a catalogue abandoned at the first bad name would lose the
        // good game too.
        var games = new[] { ("com.turfhaven.bad", name, "Bad"), ("com.turfhaven.goalrush", "goalrush", "Goal Rush") };
        using var server = new LoopbackHttpServer(PromotionRun.Routes(PromotionRun.Catalogue(games)));
        using var log = new LogCapture();
        using var run = new PromotionRun(server.Root, _folder);

        run.Open();
        run.Settle();

        Assert.Equal(["Goal Rush"], run.ShownTitles());
        Assert.True(log.Contains(LogLevel.Warning, "not a plain file name"));
        // Nothing outside the cache folders, nothing but the one good icon inside them.
        var files = Directory.GetFiles(_folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_folder, f)).Order().ToArray();
        Assert.Equal([Path.Combine("data", "Resources", "Icons", "goalrush.jpg"), Path.Combine("data", "Resources", "gamespromotion.json")], files);
        // A refused name isn't asked of the server either: apart from the catalogue, the one good
        // icon is the only request.
        Assert.Equal([PromotionRun.IconPath("goalrush")], server.Paths.Where(p => p != OutreachSettings.AndroidJsonPath));
    }

    public static TheoryData<string> NotPictures => ["text", "empty", "png header only", "huge header", "404"];

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void APictureThatIsNotOneIsSkippedAndNothingIsKept(string kind)
    {
        // A PNG signature and header claiming 60000 x 60000 pixels: refused before any decoding.
        byte[] huge = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0xEA, 0x60, 0, 0, 0xEA, 0x60, 8, 6, 0, 0, 0, 0x1B, 0x2F, 0x7F, 0x3A];
        // The cut picture has 20 bytes: signature 8, chunk length 4, chunk type 4 and width 4, so
        // it ends before the height.
        LoopbackHttpServer.Answer bad = kind switch
        {
            "text" => LoopbackHttpServer.Bytes(PromotionRun.Utf8("<html>not found</html>"), "text/html"),
            "empty" => LoopbackHttpServer.Bytes([]),
            "png header only" => LoopbackHttpServer.Bytes(PromotionRun.Png(1, 2, 3)[..20], "image/png"),
            "huge header" => LoopbackHttpServer.Bytes(huge, "image/png"),
            _ => LoopbackHttpServer.Status(404, "gone"),
        };
        var games = new[] { ("com.turfhaven.broken", "broken", "Broken"), ("com.turfhaven.goalrush", "goalrush", "Goal Rush") };
        // Returning null keeps the normal picture for that name, so only the broken icon is
        // replaced and the other game must still appear.
        using var server = new LoopbackHttpServer(PromotionRun.Routes(PromotionRun.Catalogue(games), name => name == "broken.jpg" ? bad : null));
        using var log = new LogCapture();
        using var run = new PromotionRun(server.Root, _folder);

        run.Open();
        run.Settle();

        Assert.Equal(["Goal Rush"], run.ShownTitles());
        // Neither the rejected picture nor a partial file may remain, or a later run could find it
        // in the cache.
        Assert.False(File.Exists(Path.Combine(run.Cache.Icons, "broken.jpg")));
        Assert.Empty(Directory.GetFiles(run.Cache.Icons, "*.part"));
        Assert.True(log.Contains(LogLevel.Warning, ", URL:" + server.Root + PromotionRun.IconPath("broken")));
    }

    [Fact]
    public void ACachedIconIsReusedWithoutASecondDownload()
    {
        // One server serves both runs, so its counts add up: each icon stays at 1, while the
        // catalogue is asked for in each run and reaches 2.
        using var server = new LoopbackHttpServer(PromotionRun.Routes(PromotionRun.Catalogue(ThreeGames)));
        using (var first = new PromotionRun(server.Root, _folder))
        {
            first.Open();
            first.Settle();
            Assert.Equal(1, server.RequestsFor(PromotionRun.IconPath("goalrush")));
        }

        using var second = new PromotionRun(server.Root, _folder);
        second.Open();
        second.Settle();

        Assert.Equal(["Goal Rush", "Tiny Farm"], second.ShownTitles());
        Assert.Equal(1, server.RequestsFor(PromotionRun.IconPath("goalrush")));
        Assert.Equal(1, server.RequestsFor(PromotionRun.IconPath("tinyfarm")));
        Assert.Equal(2, server.RequestsFor(OutreachSettings.AndroidJsonPath));
    }

    [Fact]
    public void ACatalogueThatNoLongerNamesAnIconRemovesItFromTheCache()
    {
        using (var old = new LoopbackHttpServer(PromotionRun.Routes(PromotionRun.Catalogue(ThreeGames))))
        using (var first = new PromotionRun(old.Root, _folder))
        {
            first.Open();
            first.Settle();
        }

        // Only Tiny Farm is left in the new catalogue, so the other two icons, the game's own
        // among them, have to go from the folder.
        using var server = new LoopbackHttpServer(PromotionRun.Routes(PromotionRun.Catalogue([ThreeGames[2]])));
        using var run = new PromotionRun(server.Root, _folder);
        run.Open();
        run.Settle();

        Assert.Equal(["tinyfarm.jpg"], Directory.GetFiles(run.Cache.Icons).Select(Path.GetFileName));
        Assert.Equal(["Tiny Farm"], run.ShownTitles());
    }

    [Fact]
    public void ADamagedCachedIconIsFetchedAgainOnTheNextVisit()
    {
        using var server = new LoopbackHttpServer(PromotionRun.Routes(PromotionRun.Catalogue(ThreeGames)));
        using (var first = new PromotionRun(server.Root, _folder))
        {
            first.Open();
            first.Settle();
            // Overwritten after the first run has settled, so the next run finds a file with the
            // right name that isn't a picture.
            File.WriteAllText(Path.Combine(first.Cache.Icons, "goalrush.jpg"), "damaged");
        }

        using var run = new PromotionRun(server.Root, _folder);
        run.Open();
        run.Settle();
        // The damaged file is met on this run's first visit, and the second visit must show the
        // full list. The icon's count of 2 is one request from the first run and one to replace
        // the damaged file.
        run.Window.SetActive(false);
        run.Host.Step();
        run.Open();
        run.Settle();

        Assert.Equal(["Goal Rush", "Tiny Farm"], run.ShownTitles());
        Assert.True(PromotionRun.IsJpeg(Path.Combine(run.Cache.Icons, "goalrush.jpg")));
        Assert.Equal(2, server.RequestsFor(PromotionRun.IconPath("goalrush")));
    }

    [Fact]
    public void TheHouseAdsReadTheLoadedGamesWithTheirIconsAndStoreLinks()
    {
        using var server = new LoopbackHttpServer(PromotionRun.Routes(PromotionRun.Catalogue(ThreeGames)));
        using var run = new PromotionRun(server.Root, _folder);
        Assert.Empty(PromotedGames.Current);
        // PromotedGames is static, so the version is compared with its value before loading
        // instead of with a fixed number.
        int before = PromotedGames.Version;

        // Loads the games without the screen being opened, which is how ads can use them before a
        // player has looked at the list.
        PromotedGames.Load();
        run.Settle();

        var games = PromotedGames.Current;
        Assert.Equal(["Goal Rush", "Tiny Farm"], games.Select(g => g.Title));
        Assert.All(games, g => Assert.NotNull(g.Icon));
        Assert.Equal("market://details?id=com.turfhaven.goalrush", games[0].StoreUrl);
        Assert.True(PromotedGames.Version > before);
        // The game keeps its market link, and StoreLinks turns it into the store's web address
        // when it is opened, as the recorded link shows.
        Assert.True(StoreLinks.Open(games[0].StoreUrl));
        Assert.Equal([OutreachSettings.StoreWebDetailsDefault + "com.turfhaven.goalrush"], run.Links.Opened);
    }

    [Fact]
    public void TheQuitControlClosesTheRun()
    {
        using var run = new PromotionRun(LoopbackHttpServer.RefusingUrl(), _folder, NetworkReachability.NotReachable);
        Assert.False(run.Host.Runtime.QuitRequested);
        // Quitting only raises the runtime's request flag, so the test can read it afterwards and
        // still dispose the run as usual.
        run.List.QuitApplication();
        Assert.True(run.Host.Runtime.QuitRequested);
    }
}
