/*
 * Builds the ad objects of a run, fills them from AdSettings and connects them to each other.
 * Attach creates each object inactive, sets its component's fields and then activates launch,
 * consent and rewarded in that order. The interstitial and app-open objects stay inactive and are
 * handed to LaunchAds. Two private builders make the canvases that LaunchAds and AppOpenAds
 * receive, both hidden and kept across scenes.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Services.Ads;
using Pitchwing.Shop;
using static Pitchwing.Scenes.ScreenParts;

namespace Pitchwing.Scenes;

/// <summary>
/// The run's ad components, their loading screen and return overlay, brought by the first menu
/// of a run; later menus find them alive and add nothing.
/// </summary>
public static class AdsSetup
{
    public const int LoadingSortOrder = 70;
    public const int OverlaySortOrder = 78;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Attach()
    {
        // LaunchAds.Instance serves as the mark that the whole set exists, so a second call
        // returns before it can create duplicates or subscribe to Accepted again.
        if (LaunchAds.Instance is not null) return;
        var runtime = Runtime.Current;
        // Read once and shared, so the ad components built here all run in the same mode.
        var mode = AdSettings.Mode;
        // The launch ads wake before the other ad components: they switch the run's log off.
        var interstitialObject = new SceneObject("InterstitialAds");
        // Deactivated before the component is added, so that it does not wake until its unit id
        // and mode are set. The objects below follow the same order.
        interstitialObject.SetActive(false);
        var interstitial = interstitialObject.AddComponent<InterstitialAds>();
        interstitial.AndroidInterstitialAdUnitId = AdSettings.Get(AdSettings.InterstitialUnitKey);
        interstitial.AdShowType = mode;

        // Built ahead of AppOpenAds because the component takes both the canvas object and its
        // fade as fields.
        var (overlay, fade) = BuildReturnOverlay(runtime);
        var appOpenObject = new SceneObject("AppOpen");
        appOpenObject.SetActive(false);
        var appOpen = appOpenObject.AddComponent<AppOpenAds>();
        appOpen.AndroidAppOpenAdUnitId = AdSettings.Get(AdSettings.AppOpenUnitKey);
        appOpen.AdShowType = mode;
        appOpen.LoadingCanvas = overlay;
        appOpen.LoadingFade = fade;

        var launchObject = new SceneObject("LaunchAds");
        launchObject.SetActive(false);
        var launch = launchObject.AddComponent<LaunchAds>();
        launch.AndroidInterstitialAdUnitId = AdSettings.Get(AdSettings.LaunchUnitKey);
        launch.AndroidAppOpenAdUnitId = AdSettings.Get(AdSettings.AppOpenUnitKey);
        launch.AdShowType = mode;
        // Only a width strictly above the height counts as landscape: 1920 by 1080 gives
        // Landscape, while a square 1080 by 1080 gives Portrait. The size is read once, here.
        launch.GameOrientation = runtime.Screen.Width > runtime.Screen.Height ? GameOrientation.Landscape : GameOrientation.Portrait;
        launch.LoadingCanvas = BuildLaunchLoading(runtime);
        // This object and the app-open one are passed on still inactive; nothing in this method
        // activates them.
        launch.InterstitialAds = interstitialObject;
        launch.AppOpen = appOpenObject;
        // Activation comes last, once the loading canvas and both ad objects are assigned, so
        // LaunchAds wakes with its references in place.
        launchObject.SetActive(true);

        var consentObject = new SceneObject("GDPR");
        consentObject.SetActive(false);
        var consent = consentObject.AddComponent<GDPRScript>();
        // Testing is the only mode that maps to consent testing; any other value asks for consent
        // as a release does.
        consent.ConsentShowType = mode == AdShowType.Testing ? ConsentShowType.Testing : ConsentShowType.Release;
        consent.NotificationObj = SceneObject.Find("Notifications");
        consentObject.SetActive(true);

        var rewardedObject = new SceneObject("RewardVideoAds");
        rewardedObject.SetActive(false);
        var rewarded = rewardedObject.AddComponent<RewardVideoAds>();
        rewarded.AndroidRewardVideoAdUnitId = AdSettings.Get(AdSettings.RewardedUnitKey);
        rewarded.AdShowType = mode;
        rewardedObject.SetActive(true);

        // The instance is looked up when Accepted fires, not now, so a LaunchAds that is gone by
        // then means no ad and no error. Without a LoadGame instance nothing is subscribed.
        if (LoadGame.Instance is { } startUp) startUp.Accepted += () => LaunchAds.Instance?.ShowLaunchAd();
    }

    /// <summary>The screen the launch ad is awaited behind: the title and a turning ring.</summary>
    private static SceneObject BuildLaunchLoading(Runtime runtime)
    {
        var canvas = UIFactory.CreateCanvas(runtime, "LaunchLoading", LoadingSortOrder);
        // LaunchAds holds this canvas and later menus do not rebuild it, so it has to outlive the
        // scene that created it.
        canvas.SceneObject.KeepAcrossScenes = true;
        var cover = UIFactory.CreateImage(canvas.Node, "Cover", new Color(0.03f, 0.06f, 0.12f, 1f));
        cover.Rect.Stretch();
        var title = Label(cover.Node, "Title", "Pitchwing", 80f, Color.White);
        title.Bold = true;
        title.OutlineColor = new Color(0.04f, 0.1f, 0.24f);
        title.OutlineWidth = 4f;
        title.Rect.Place(Centre, Centre, new Vector2(0f, 220f), new Vector2(500f, 110f));
        Spinner(cover.Node, new Vector2(0f, 0f));
        var label = Label(cover.Node, "Label", "LOADING...", 36f, Color.White);
        label.Bold = true;
        label.Rect.Place(Centre, Centre, new Vector2(0f, -150f), new Vector2(480f, 50f));
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }

    /// <summary>The short cover over the game before the app-open ad on a return; it fades out as the ad opens.</summary>
    private static (SceneObject Overlay, OverlayFade Fade) BuildReturnOverlay(Runtime runtime)
    {
        var canvas = UIFactory.CreateCanvas(runtime, "ReturnOverlay", OverlaySortOrder);
        canvas.SceneObject.KeepAcrossScenes = true;
        // An alpha of 0.96 lets a trace of the game show through, unlike the fully opaque launch
        // cover.
        var cover = UIFactory.CreateImage(canvas.Node, "Cover", new Color(0.03f, 0.06f, 0.12f, 0.96f));
        cover.Rect.Stretch();
        Spinner(cover.Node, new Vector2(0f, 40f));
        var label = Label(cover.Node, "Label", "WELCOME BACK", 36f, Color.White);
        label.Bold = true;
        label.Rect.Place(Centre, Centre, new Vector2(0f, -110f), new Vector2(480f, 50f));
        // The fade sits on the canvas object itself, so both returned values refer to the same
        // scene object.
        var fade = canvas.AddComponent<OverlayFade>();
        canvas.SceneObject.SetActive(false);
        return (canvas.SceneObject, fade);
    }

    private static void Spinner(Node parent, Vector2 position)
    {
        var spinner = UIFactory.CreateImage(parent, "Spinner", HudStyle.Accent);
        spinner.Rect.Place(Centre, Centre, position, new Vector2(160f, 160f));
        spinner.Type = ImageType.Filled;
        spinner.FillMethod = FillMethod.Radial360;
        spinner.RingThickness = 10f;
        // A quarter of the full radial fill draws a 90 degree arc, which makes the turning
        // visible; a complete ring would look still.
        spinner.FillAmount = 0.25f;
        spinner.RaycastTarget = false;
        spinner.AddComponent<Presentation.LoadingCircle>();
    }
}
