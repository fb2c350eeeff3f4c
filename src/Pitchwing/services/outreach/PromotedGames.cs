using Pitchwing.Engine;

namespace Pitchwing.Services.Outreach;

/// <summary>One of the maker's other games as an ad card shows it; open <see cref="StoreUrl"/> with <see cref="StoreLinks.Open"/>.</summary>
public sealed record PromotedGame(string Title, Texture2D? Icon, string StoreUrl);

/// <summary>The catalogue's games, read-only, for whoever promotes them (the house ads).</summary>
public static class PromotedGames
{
    /// <summary>The games loaded so far in this run, in catalogue order; empty before any arrived.</summary>
    public static IReadOnlyList<PromotedGame> Current => CrossPromotionAds.instance?.PromotedGames() ?? [];

    /// <summary>Grows whenever <see cref="Current"/> may have changed, so a card can tell when to look again.</summary>
    public static int Version => CrossPromotionAds.instance?.Version ?? 0;

    /// <summary>Starts bringing the catalogue and its icons in, if nothing has yet.</summary>
    public static void Load() => CrossPromotionAds.instance?.LoadCatalogue();
}
