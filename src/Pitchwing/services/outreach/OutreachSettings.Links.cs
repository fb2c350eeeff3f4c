using Pitchwing.Platform;

namespace Pitchwing.Services.Outreach;

/// <summary>The maker's addresses, ids and mailbox, and where the list of other games is fetched from.</summary>
public static partial class OutreachSettings
{
    public const string FeedbackMailKey = "feedback.email";
    public const string FeedbackMailDefault = "feedback@turfhaven.example";

    public const string TwitterIdKey = "social.twitterId";
    public const string TwitterIdDefault = "1200000000";
    public const string TwitterWebKey = "social.twitterWeb";
    public const string TwitterWebDefault = "https://twitter.com/turfhaven";

    public const string FacebookIdKey = "social.facebookId";
    public const string FacebookIdDefault = "100000000000001";
    public const string FacebookWebKey = "social.facebookWeb";
    public const string FacebookWebDefault = "https://www.facebook.com/turfhaven";

    /// <summary>The store's web page for one app; the package id is added at the end.</summary>
    public const string StoreWebDetailsKey = "store.webDetails";
    public const string StoreWebDetailsDefault = "https://play.google.com/store/apps/details?id=";

    /// <summary>The catalogue server; the catalogue and the icons are paths below it.</summary>
    public const string PromotionServerKey = "promotion.server";
    public const string PromotionServerDefault = "https://promo.turfhaven.example";
    public const string PromotionCatalogueKey = "promotion.catalogue";
    public const string PromotionIconsKey = "promotion.icons";
    public const string AndroidJsonPath = "/games/android/newcrosspromotion/gamespromotion.JSON";
    public const string IosJsonPath = "/games/android/newcrosspromotion/gamespromotionios.JSON";
    public const string AndroidImagePath = "/games/android/newcrosspromotion/300x300/";
    public const string IosImagePath = "/games/android/newcrosspromotion/300x300ios/";

    /// <summary>Seconds one catalogue, icon or video download may take, body included.</summary>
    public const string PromotionTimeoutKey = "promotion.timeoutSeconds";
    public const float PromotionTimeoutDefault = 20f;

    public static string FeedbackMail => Text(FeedbackMailKey, FeedbackMailDefault);
    public static string TwitterId => Text(TwitterIdKey, TwitterIdDefault);
    public static string TwitterWeb => Text(TwitterWebKey, TwitterWebDefault);
    public static string FacebookId => Text(FacebookIdKey, FacebookIdDefault);
    public static string FacebookWeb => Text(FacebookWebKey, FacebookWebDefault);
    public static string StoreWebDetails => Text(StoreWebDetailsKey, StoreWebDetailsDefault);

    /// <summary>The catalogue's address: its own setting, else the server's catalogue path.</summary>
    public static string PromotionCatalogue =>
        PlatformServices.Settings.Get(PromotionCatalogueKey) ?? Text(PromotionServerKey, PromotionServerDefault).TrimEnd('/') + AndroidJsonPath;

    /// <summary>The icons' folder address, ending in "/".</summary>
    public static string PromotionIcons
    {
        get
        {
            string? own = PlatformServices.Settings.Get(PromotionIconsKey);
            if (own is not null) return own.EndsWith('/') ? own : own + "/";
            return Text(PromotionServerKey, PromotionServerDefault).TrimEnd('/') + AndroidImagePath;
        }
    }

    public static TimeSpan PromotionTimeout =>
        TimeSpan.FromSeconds(Math.Clamp(PlatformServices.Settings.GetFloat(PromotionTimeoutKey, PromotionTimeoutDefault), 0.05f, 120f));

    private static string Text(string key, string fallback) => PlatformServices.Settings.Get(key) ?? fallback;
}
