/*
 * Checks which house ad comes next, with and without a downloaded catalogue. PromotionRun supplies
 * the running game and a loopback server the catalogue; CatalogueHouseAds reads the loaded games
 * from the static PromotedGames and falls back to the built-in cards. The first call to Next also
 * starts the download, so the catalogue's ads can only follow later.
 */
using Pitchwing.Services.Ads;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Outreach;

/// <summary>House ads promote the catalogue's games once it is there, and our own cards before.</summary>
public sealed class CatalogueHouseAdsTests : IDisposable
{
    private readonly string _folder = PromotionRun.UniqueFolder("house-ads");

    private static readonly (string, string, string)[] Games =
    [
        ("com.turfhaven.goalrush", "goalrush", "Goal Rush"),
        ("com.turfhaven.pitchwing", "pitchwing", "Pitchwing"),
        ("com.turfhaven.tinyfarm", "tinyfarm", "Tiny Farm"),
    ];

    public void Dispose()
    {
        // A folder that can't be deleted just then must not fail a test that has passed.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void TheFirstAdIsOursAndStartsTheCatalogueTheNextOnesGoRoundItsGames()
    {
        using var server = new LoopbackHttpServer(PromotionRun.Routes(PromotionRun.Catalogue(Games)));
        using var run = new PromotionRun(server.Root, _folder);
        var ads = new CatalogueHouseAds(new BuiltInHouseAds());

        Assert.Equal("Keeper Rush", ads.Next().Title);
        // Three games are served but two are expected, as the game's own entry is left out.
        Wait.Until(run.Host, () => PromotedGames.Current.Count == 2 && PromotedGames.Current.All(g => g.Icon is not null), "the catalogue and its icons arrived");

        // Three calls for two games, so that the third shows the round starting over.
        var shown = new[] { ads.Next(), ads.Next(), ads.Next() };
        Assert.Equal(["Goal Rush", "Tiny Farm", "Goal Rush"], shown.Select(a => a.Title));
        Assert.All(shown, a => Assert.NotNull(a.Icon));
        Assert.Equal(OutreachSettings.StoreWebDetailsDefault + "com.turfhaven.tinyfarm", shown[1].StoreUrl);
        Assert.Equal(CatalogueHouseAds.Blurb, shown[0].Blurb);
    }

    [Fact]
    public void WithoutACatalogueEveryAdIsOneOfOurOwn()
    {
        using var run = new PromotionRun(LoopbackHttpServer.RefusingUrl(), _folder, timeoutSeconds: 1f);
        var ads = new CatalogueHouseAds(new BuiltInHouseAds());

        var titles = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            titles.Add(ads.Next().Title);
            // Frames between the ads give the failing download time to report back, which must not
            // disturb the order. There are three cards, so the fourth ad is the first again.
            run.Host.StepFrames(5);
        }

        Assert.Equal(["Keeper Rush", "Skyline Hoops", "Harbour Golf", "Keeper Rush"], titles);
    }
}
