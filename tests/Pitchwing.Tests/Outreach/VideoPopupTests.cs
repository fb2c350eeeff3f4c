/*
 * Drives the popup that offers other games by video, from choosing a game to playing, hiding and
 * following its store link. The offer comes from a parsed catalogue and a stored index that each
 * request moves on, and without a network, a catalogue or a playable video the popup turns to a
 * built-in default game. Most tests use the Popup helper, which fetches nothing; the last two run
 * against a local server with a cache folder on disk. Playback and timing advance as the host is
 * stepped, so each check follows a number of frames, a span of seconds or a wait.
 */
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Platform;
using Pitchwing.Scenes;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Outreach;

public sealed class VideoPopupTests
{
    /// <summary>
    /// Three games in catalogue order, so index 0 is Alpha, 1 is Bravo and 2 is Charlie. The first
    /// field is the package id that ends up in the store link, and the third is the title shown.
    /// </summary>
    private static readonly (string, string, string, string)[] Three =
    [
        ("com.t.a", "a", "Alpha", "http://127.0.0.1:1/a.mp4"),
        ("com.t.b", "b", "Bravo", "http://127.0.0.1:1/b.mp4"),
        ("com.t.c", "c", "Charlie", "http://127.0.0.1:1/c.mp4"),
    ];

    /// <summary>A stream of frames of one colour that counts what it was asked to open.</summary>
    private sealed class SolidDecoder : IVideoDecoder
    {
        /// <summary>
        /// Paths in the order they were opened, which lets a test prove that playback read the
        /// cached file and not the server's address.
        /// </summary>
        public List<string> Opened { get; } = [];

        public IVideoStream? Open(string path)
        {
            Opened.Add(path);
            return new Solid();
        }

        private sealed class Solid : IVideoStream
        {
            public int Width => 4;
            public int Height => 2;
            public float FrameRate => 10f;
            public bool Failed => false;

            /// <summary>
            /// Fills the whole buffer and reports a frame on every call, so this stream never ends
            /// and any pixel can be checked for the colour.
            /// </summary>
            public bool TryTakeFrame(Color32[] pixels)
            {
                Array.Fill(pixels, new Color32(10, 200, 30));
                return true;
            }

            public void Dispose()
            {
            }
        }
    }

    /// <summary>The popup over a catalogue already read (or none), with no data folder so no video is fetched.</summary>
    private static (HeadlessHost Host, StreamVideo Video, CrossPromotionAds Ads, RecordingUrlOpener Links) Popup(
        IEnumerable<(string, string, string, string)>? videos, NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        // The services are put in place before the popup is built, and one step runs so that its
        // components have started when the caller gets them. The caller owns the returned host and
        // must dispose it.
        var host = new HeadlessHost();
        var links = new RecordingUrlOpener();
        PlatformServices.UrlOpener = links;
        PlatformServices.Reachability = new FixedReachability(reachability);
        var ads = new SceneObject("CrossPromotionAds").AddComponent<CrossPromotionAds>();
        // Null leaves jsonData unset, as if no catalogue had been read, while an empty sequence
        // gives a catalogue that lists no videos. Tests rely on the two being different cases.
        if (videos is not null) ads.jsonData = PromotionCatalogue.Parse(PromotionRun.Utf8(PromotionRun.Catalogue([], videos)));
        var video = PromotionScreens.BuildVideoPopup(host.Runtime);
        host.Step();
        return (host, video, ads, links);
    }

    private static string Offered(StreamVideo video) => video.GameTitle!.Content;

    /// <summary>
    /// The index is stored one past the offered game and is not wrapped at that point: 2 offers
    /// Charlie and stores 3. An index outside the list, such as 3, 40 or -1, is taken as 0 on the
    /// next request, so Alpha is offered and 1 is stored.
    /// </summary>
    [Theory]
    [InlineData(0, "Alpha", 1)]
    [InlineData(2, "Charlie", 3)]
    [InlineData(3, "Alpha", 1)]
    [InlineData(40, "Alpha", 1)]
    [InlineData(-1, "Alpha", 1)]
    public void EachRequestOffersTheGameAtTheIndexAndMovesItOn(int index, string title, int after)
    {
        var (host, video, _, _) = Popup(Three);
        using var _ = host;
        PrefKeys.NextGameIndex.Set(index);

        video.RequestCrossPromotionVideo();

        Assert.Equal(title, Offered(video));
        Assert.Equal(after, PrefKeys.NextGameIndex.Get());
    }

    [Fact]
    public void RequestsWrapPastTheEndAndACloseWithoutRewardOffersTheSameGameAgain()
    {
        var (host, video, _, _) = Popup(Three);
        using var _ = host;
        var offered = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            video.RequestCrossPromotionVideo();
            offered.Add(Offered(video));
        }

        // Four requests have offered Alpha, Bravo, Charlie and Alpha, leaving the index at 1.
        // Closing without reward puts it back to 0, so the next request repeats Alpha and the one
        // after it gives Bravo.
        video.VideoAdWatchClosedWithoutReward();
        video.RequestCrossPromotionVideo();
        offered.Add(Offered(video));
        video.RequestCrossPromotionVideo();
        offered.Add(Offered(video));

        Assert.Equal(["Alpha", "Bravo", "Charlie", "Alpha", "Alpha", "Bravo"], offered);
    }

    [Fact]
    public void NoThanksInThePopupStepsBackAndPlayItNowDoesNot()
    {
        var (host, video, _, links) = Popup(Three);
        using var _ = host;

        video.PlayCrossPromotionVideo();
        host.StepFrames(3);
        Assert.Equal("Alpha", Offered(video));
        // Declining hides the canvas and takes the index from 1 back to 0, which is why the second
        // showing below offers Alpha again.
        video.NoThanks!.Click();
        Assert.False(video.WatchVideoCanvas!.ActiveSelf);
        Assert.Equal(0, PrefKeys.NextGameIndex.Get());

        video.PlayCrossPromotionVideo();
        host.StepFrames(3);
        Assert.Equal("Alpha", Offered(video));
        video.WatchNow!.Click();
        // Accepting leaves the index at 1, so the next offer would be Bravo, and opens the store
        // page of the game on show.
        Assert.Equal(1, PrefKeys.NextGameIndex.Get());
        Assert.Equal([OutreachSettings.StoreWebDetailsDefault + "com.t.a"], links.Opened);
    }

    [Theory]
    [InlineData("offline")]
    [InlineData("no catalogue")]
    [InlineData("no videos")]
    public void WithoutNetworkOrVideosThePopupOffersTheDefaultGameWithItsClip(string why)
    {
        using var log = new LogCapture();
        // Each case removes one thing: the network, the catalogue, or the videos in it. The
        // offline case keeps all three games, which shows that a full catalogue is not used
        // without a network.
        var (host, video, _, links) = Popup(why == "no catalogue" ? null : why == "no videos" ? [] : Three,
            why == "offline" ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork);
        using var _ = host;
        // Starts at 1 so that both an advance to 2 and a reset to 0 would be noticed; the default
        // game must not use up a turn.
        PrefKeys.NextGameIndex.Set(1);

        video.PlayCrossPromotionVideo();
        Wait.Until(host, () => video.videoPlayer!.IsPrepared, "the clip was prepared");
        host.StepFrames(30);

        Assert.Equal(StreamVideo.DefaultTitleText, Offered(video));
        Assert.Equal(1, PrefKeys.NextGameIndex.Get());
        Assert.True(video.videoPlayer!.PlaysClip);
        Assert.True(video.videoPlayer.FramesShown > 5);
        // The image must show the very texture the player draws into; a copy would stay on one
        // frame while the clip ran on.
        Assert.Same(video.videoPlayer.Texture, video.rawImage!.Texture);
        Assert.Equal(1f, video.rawImage.Color.A);
        // The spinner is hidden by its alpha, so full alpha on the video and zero here mean the
        // picture has replaced it.
        Assert.Equal(0f, video.LoadingIndicatorImage!.Color.A);
        Assert.True(log.Contains(LogLevel.Information, "Done Preparing Video"));
        video.VideoPromoButton!.Click();
        Assert.Equal([OutreachSettings.StoreWebDetailsDefault + StreamVideo.DefaultPackageId], links.Opened);
    }

    [Fact]
    public void AToastShowsItsTextForFourSecondsAndASecondOneStartsItsTimeAgain()
    {
        var (host, video, _, _) = Popup(null);
        using var _ = host;
        var toast = new SceneObject("Toast");
        var label = UIFactory.CreateText(toast.Node, "Text", "");
        // Hidden at first, so that its being active later can only come from the message call.
        toast.SetActive(false);
        video.iOSToastMsg = toast;

        video.ShowIOSToastMessage("first");
        Assert.True(toast.ActiveSelf);
        host.StepSeconds(3);
        video.ShowIOSToastMessage("second");
        Assert.Equal("second", label.Content);
        // Six seconds have passed since the first message but three since the second, so the toast
        // must still be up. Another 1.2 seconds makes 4.2 for the second message, just past its
        // four.
        host.StepSeconds(3);
        Assert.True(toast.ActiveSelf);
        host.StepSeconds(1.2);
        Assert.False(toast.ActiveSelf);
    }

    [Fact]
    public void TheStoreButtonFollowsTheOfferedGameAndOpensItOnce()
    {
        var (host, video, _, links) = Popup(Three);
        using var _ = host;

        video.RequestCrossPromotionVideo();
        video.RequestCrossPromotionVideo();
        video.VideoPromoButton!.Click();

        // The button now belongs to Bravo, the second offer. A single entry shows that the action
        // for Alpha did not stay attached alongside it.
        Assert.Equal([OutreachSettings.StoreWebDetailsDefault + "com.t.b"], links.Opened);
    }

    [Fact]
    public void HidingThePopupStopsThePlayerAndItsSpinner()
    {
        var (host, video, _, _) = Popup(Three);
        using var _ = host;
        video.PlayCrossPromotionVideo();
        Wait.Until(host, () => video.videoPlayer!.IsPrepared, "prepared");

        video.HideCrossPromotionVideoPopupUI(true);
        // Taken after hiding, so the comparison twenty frames later shows that the player has
        // really stopped and is not just out of sight.
        int frames = video.videoPlayer!.FramesShown;
        host.StepFrames(20);

        Assert.False(video.videoPlayer.IsPlaying);
        Assert.Equal(frames, video.videoPlayer.FramesShown);
        Assert.False(video.rawImage!.SceneObject.ActiveSelf);
        Assert.False(video.WatchVideoPanelImage!.Enabled);
        Assert.Equal(0f, video.LoadingIndicatorImage!.Color.A);
    }

    [Fact]
    public void ADownloadedVideoIsWaitedForAndThenPlayedFromTheCache()
    {
        string folder = PromotionRun.UniqueFolder("video");
        byte[] movie = PromotionRun.Utf8("pretend mp4 bytes");
        using var gate = new ManualResetEventSlim();
        // The reply for the video waits on the gate, so the test decides when the download ends.
        // The wait is limited to 20 seconds, which keeps a failed test from leaving the request
        // blocked for good.
        using var server = new LoopbackHttpServer(path => path == "/v/alpha.mp4"
            ? LoopbackHttpServer.After(Task.Run(() => gate.Wait(TimeSpan.FromSeconds(20))), LoopbackHttpServer.Bytes(movie))
            : LoopbackHttpServer.Status(404));
        try
        {
            using var run = new PromotionRun(server.Root, folder);
            var decoder = new SolidDecoder();
            PlatformServices.VideoDecoder = decoder;
            run.Ads.jsonData = PromotionCatalogue.Parse(PromotionRun.Utf8(PromotionRun.Catalogue([], [("com.t.a", "alpha", "Alpha", server.Root + "/v/alpha.mp4")])));
            var video = PromotionScreens.BuildVideoPopup(run.Host.Runtime);
            run.Host.Step();

            video.PlayCrossPromotionVideo();
            run.Host.StepFrames(10);
            Assert.False(video.videoPlayer!.IsPrepared);
            // While the download is pending the spinner is partly opaque at 0.35 and nothing is
            // prepared, so the popup is waiting and has not fallen back to the default clip.
            Assert.Equal(0.35f, video.LoadingIndicatorImage!.Color.A, 3);
            gate.Set();
            Wait.Until(run.Host, () => video.videoPlayer.IsPrepared, "the downloaded video played");

            string path = Path.Combine(run.Cache.Videos, "alpha.mp4");
            Assert.Equal(movie, File.ReadAllBytes(path));
            // One local path proves that the decoder was given the finished cache file, once, and
            // never the web address.
            Assert.Equal([path], decoder.Opened);
            Assert.Equal("Alpha", Offered(video));
            Assert.False(video.videoPlayer.PlaysClip);
            Assert.Equal(new Color32(10, 200, 30), video.videoPlayer.Texture!.Pixels[0]);
            Assert.Equal(1, server.RequestsFor("/v/alpha.mp4"));

            // Cached now: the next request for it fetches nothing.
            PrefKeys.NextGameIndex.Set(0);
            video.PlayCrossPromotionVideo();
            Wait.Until(run.Host, () => video.videoPlayer.IsPrepared, "played again");
            run.Host.StepFrames(5);
            // The index was set back to 0 to offer Alpha again, and the count still stands at 1
            // because the file came from the cache.
            Assert.Equal(1, server.RequestsFor("/v/alpha.mp4"));
        }
        finally
        {
            // The run is declared inside the try block, so it is disposed before this deletes the
            // folder it was using.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AVideoThatNeverArrivesFallsBackToTheDefaultGame()
    {
        string folder = PromotionRun.UniqueFolder("novideo");
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Status(404));
        try
        {
            using var log = new LogCapture();
            using var run = new PromotionRun(server.Root, folder);
            run.Ads.jsonData = PromotionCatalogue.Parse(PromotionRun.Utf8(PromotionRun.Catalogue([], [("com.t.a", "alpha", "Alpha", server.Root + "/v/alpha.mp4")])));
            var video = PromotionScreens.BuildVideoPopup(run.Host.Runtime);
            run.Host.Step();

            video.PlayCrossPromotionVideo();
            Wait.Until(run.Host, () => video.videoPlayer!.IsPrepared, "something played");

            Assert.Equal(StreamVideo.DefaultTitleText, Offered(video));
            Assert.True(video.videoPlayer!.PlaysClip);
            // A failed download must leave no file under the final name, or a later request could
            // take it for a cached video.
            Assert.False(File.Exists(Path.Combine(run.Cache.Videos, "alpha.mp4")));
            Assert.True(log.Contains(LogLevel.Warning, "other games: video: "));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
