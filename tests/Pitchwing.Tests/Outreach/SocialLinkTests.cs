/*
 * Checks where the social buttons and store links lead, with the platform's services replaced by
 * recording ones. Each test makes a host first, then puts its own URL opener, app list or settings
 * into the static PlatformServices, and reads back what was opened or started. Twitter and
 * Facebook links depend on which packages are installed, while market links are either turned into
 * a web address or refused.
 */
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Outreach;

public sealed class SocialLinkTests
{
    /// <summary>
    /// Reports exactly the package names it was given and records each start request, so a test can
    /// control what counts as installed and see what was launched.
    /// </summary>
    private sealed class Apps(params string[] installed) : IInstalledApps
    {
        public List<string> Started { get; } = [];

        public IReadOnlyList<string> GetInstalledPackages() => installed;

        /// <summary>
        /// Reports success for any name, even one missing from the installed list, so the record
        /// shows what was asked for and not what could run.
        /// </summary>
        public bool StartPackage(string packageId)
        {
            Started.Add(packageId);
            return true;
        }
    }

    /// <summary>
    /// Installs the services a test needs and returns the recording opener. A null argument leaves
    /// the current service in place. The services are static, so this has to run before the code
    /// under test looks them up.
    /// </summary>
    private static RecordingUrlOpener Links(HeadlessHost host, IInstalledApps? apps, MemorySettings? settings = null)
    {
        var links = new RecordingUrlOpener();
        PlatformServices.UrlOpener = links;
        if (apps is not null) PlatformServices.InstalledApps = apps;
        if (settings is not null) PlatformServices.Settings = settings;
        return links;
    }

    /// <summary>
    /// Rows for both buttons: the installed packages, the button pressed and the address expected.
    /// A name that differs in case, or that merely begins with the right one such as
    /// com.twitter.android.lite, counts as not installed and gives the web address.
    /// </summary>
    public static TheoryData<string[], string, string> Twitter => new()
    {
        { [], "twitter", OutreachSettings.TwitterWebDefault },
        { ["com.facebook.katana"], "twitter", OutreachSettings.TwitterWebDefault },
        { ["com.example.other", "com.twitter.android"], "twitter", "twitter://user?user_id=" + OutreachSettings.TwitterIdDefault },
        { ["COM.TWITTER.ANDROID"], "twitter", OutreachSettings.TwitterWebDefault },
        { ["com.twitter.android.lite"], "twitter", OutreachSettings.TwitterWebDefault },
        { [], "facebook", OutreachSettings.FacebookWebDefault },
        { ["com.facebook.katana"], "facebook", "fb://page/" + OutreachSettings.FacebookIdDefault },
        { ["com.Facebook.katana"], "facebook", OutreachSettings.FacebookWebDefault },
    };

    [Theory]
    [MemberData(nameof(Twitter))]
    public void EachButtonOpensTheAppLinkOnlyWhenItsAppIsInstalledExactly(string[] installed, string button, string opened)
    {
        using var host = new HeadlessHost();
        var links = Links(host, new Apps(installed));
        var social = new SceneObject("Social").AddComponent<FacebookAndTwitter>();

        if (button == "twitter") social.Twitter();
        else social.FacebookLike();

        // Comparing the whole list also proves that one press opens one address, not the app link
        // and the web page together.
        Assert.Equal([opened], links.Opened);
    }

    [Fact]
    public void OnTheDesktopTheWebAddressesFromTheSettingsAreOpened()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var settings = new MemorySettings();
        settings.Set(OutreachSettings.TwitterWebKey, "https://x.example/maker");
        settings.Set(OutreachSettings.FacebookWebKey, "https://fb.example/maker");
        var links = Links(host, new NoInstalledApps(), settings);
        var social = new SceneObject("Social").AddComponent<FacebookAndTwitter>();

        social.Twitter();
        social.FacebookLike();
        // With no installed apps this start request adds no entry to the opened links, which is
        // why two addresses are expected below and not three.
        FacebookAndTwitter.StartPackage("com.twitter.android");

        Assert.Equal(["https://x.example/maker", "https://fb.example/maker"], links.Opened);
        Assert.True(log.Contains(LogLevel.Information, "Face Book like"));
        Assert.False(FacebookAndTwitter.checkPackageAppIsPresent("com.twitter.android"));
    }

    [Fact]
    public void StartingAnAppGoesThroughThePackageLayer()
    {
        using var host = new HeadlessHost();
        var apps = new Apps("com.turfhaven.goalrush");
        Links(host, apps);

        FacebookAndTwitter.StartPackage("com.turfhaven.goalrush");

        Assert.Equal(["com.turfhaven.goalrush"], apps.Started);
    }

    /// <summary>
    /// The id is what follows "id=" and is appended to the store's web prefix; digits alone are
    /// accepted. An empty id, a further parameter, path characters, a space, a search link or an
    /// ordinary web address gives null.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.turfhaven.goalrush", OutreachSettings.StoreWebDetailsDefault + "com.turfhaven.goalrush")]
    [InlineData("market://details?id=5550123400", OutreachSettings.StoreWebDetailsDefault + "5550123400")]
    [InlineData("market://details?id=", null)]
    [InlineData("market://details?id=com.x&referrer=evil", null)]
    [InlineData("market://details?id=../../x", null)]
    [InlineData("market://details?id=a b", null)]
    [InlineData("market://search?q=goal", null)]
    [InlineData("https://example.org/", null)]
    public void AStoreLinkBecomesTheStoresWebPageOrNothing(string market, string? web)
    {
        using var host = new HeadlessHost();
        Assert.Equal(web, StoreLinks.ToWebAddress(market));
    }

    /// <summary>
    /// An ordinary web address passes through, whereas a market link must name a plain app id. The
    /// scheme in capitals is refused too, not treated as some other kind of address.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.turfhaven.goalrush", true)]
    [InlineData("market://details?id=com.x&referrer=evil", false)]
    [InlineData("MARKET://details?id=com.x", false)]
    [InlineData("https://example.org/page", true)]
    public void OnlyAStoreLinkNamingAnAppReachesTheOpener(string url, bool reached)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var links = Links(host, null);

        StoreLinks.Open(url);

        Assert.Equal(reached ? 1 : 0, links.Opened.Count);
        // The case is ignored here so that a link in the form MARKET: could not slip past the
        // check. Even an accepted link must reach the opener in its web form.
        Assert.DoesNotContain(links.Opened, l => l.StartsWith("market:", StringComparison.OrdinalIgnoreCase));
        if (!reached) Assert.True(log.Contains(LogLevel.Warning, "refused a store link"));
    }

    [Fact]
    public void TheStoresWebPageIsASetting()
    {
        using var host = new HeadlessHost();
        var settings = new MemorySettings();
        settings.Set(OutreachSettings.StoreWebDetailsKey, "https://store.example/app/");
        PlatformServices.Settings = settings;

        // The configured prefix is used as it stands with the id added at its end, so it has to
        // carry its own trailing slash.
        Assert.Equal("https://store.example/app/com.a.b", StoreLinks.ToWebAddress("market://details?id=com.a.b"));
    }
}
