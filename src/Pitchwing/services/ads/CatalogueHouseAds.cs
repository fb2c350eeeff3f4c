using Pitchwing.Services.Outreach;

namespace Pitchwing.Services.Ads;

/// <summary>
/// House ads for the catalogue's games, in catalogue order and round again, once the catalogue
/// has arrived; until then (or when it names no other game) the cards we draw ourselves. Asking
/// starts the catalogue on its way, so the next ad can promote it.
/// </summary>
public sealed class CatalogueHouseAds(IHouseAdProvider fallback) : IHouseAdProvider
{
    public const string Blurb = "Another game from the makers of Pitchwing. Free to play.";

    private int _next;

    public HouseAdContent Next()
    {
        var games = PromotedGames.Current;
        if (games.Count == 0)
        {
            PromotedGames.Load();
            return fallback.Next();
        }

        _next %= games.Count;
        var game = games[_next++];
        // The desktop opens web pages, not a phone's store links.
        return new HouseAdContent(game.Title, Blurb, game.Icon, StoreLinks.ToWebAddress(game.StoreUrl) ?? game.StoreUrl);
    }
}
