/*
 * Presses through the real menu scene while a loopback HTTP server plays the promotion server.
 * Menu points the settings at that server and sets fixed platform services, so the catalogue
 * travels over HTTP into the windows while the host steps frames. The tests therefore wait for
 * titles or a prepared video before they assert. They cover the list of games, the quit screen,
 * the trailer popup, the social buttons and the order in which Back closes things.
 */
using Pitchwing.Desktop.Services;
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Outreach;

public sealed class MenuPromotionTests : IDisposable
{
    /// <summary>
    /// Takes the place of the real quit, so that pressing Quit leaves a number to check.
    /// </summary>
    private sealed class CountingQuit : IQuitClass
    {
        public int Exits;

        public void Exit() => Exits++;
    }

    private readonly string _folder = PromotionRun.UniqueFolder("menu");
    private readonly HttpClient _http = new();

    /// <summary>
    /// The tests hold menu and server in using variables, so both are gone before the client they
    /// used and the folder are removed.
    /// </summary>
    public void Dispose()
    {
        _http.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The promotion data goes to this test's own folder, so nothing kept by another test can fill
    /// the list. Without a quit argument, the quit class the scene already has stays in place.
    /// </summary>
    private MenuScene Menu(LoopbackHttpServer server, IQuitClass? quit = null)
    {
        var settings = new MemorySettings();
        settings.Set(OutreachSettings.PromotionServerKey, server.Root);
        // No launch ad: its loading screen would stand over the menu these tests press through.
        return new MenuScene(settings: settings, setUp: store => store.SetInt(Pitchwing.Match.PrefKeys.LaunchAdStatusInRemoteConfig.Key, 0), services: _ =>
        {
            PlatformServices.AppInfo = new FixedAppInfo(PersistentDataPath: _folder);
            // A fixed answer makes the menu believe it is online, whatever network the test
            // machine has.
            PlatformServices.Reachability = new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
            PlatformServices.WebClient = new HttpWebClient(_http, TimeSpan.FromSeconds(10));
            if (quit is not null) PlatformServices.QuitClass = quit;
        });
    }

    /// <summary>
    /// Reads what a player would see: destroyed and inactive entries are passed over, and the title
    /// is the second child of an entry. The list follows the order of the children, so comparing it
    /// also checks the order on screen.
    /// </summary>
    private static List<string> Titles(SceneObject window)
    {
        var titles = new List<string>();
        foreach (var child in window.Node.Find("Card")!.Find("Games")!.Children)
        {
            var o = child.SceneObject;
            if (!o.IsDestroyed && o.ActiveSelf) titles.Add(o.Node.GetChild(1).SceneObject.GetComponent<Text>()!.Content);
        }

        return titles;
    }

    /// <summary>
    /// The middle entry is this game itself. Three entries go in, and the tests expect two titles,
    /// Goal Rush and Sky Hop, because a game does not advertise itself.
    /// </summary>
    private static readonly (string, string, string)[] Games =
    [
        ("com.turfhaven.goalrush", "goalrush", "Goal Rush"),
        ("com.turfhaven.pitchwing", "pitchwing", "Pitchwing"),
        ("com.turfhaven.skyhop", "skyhop", "Sky Hop"),
    ];

    [Fact]
    public void MoreGamesShowsTheCatalogueAndBackClosesIt()
    {
        using var server = new LoopbackHttpServer(PromotionRun.Routes(PromotionRun.Catalogue(Games)));
        using var menu = Menu(server);
        // Index 1 is the window with more games and index 0 the trailer popup; the tests depend on
        // that order.
        var window = menu.Main.overWindows[1];

        menu.Press("MoreGames");
        Assert.True(window.ActiveSelf);
        // The entries appear some frames after the window opens, since they depend on the server's
        // answer.
        Wait.Until(menu.Host, () => Titles(window).Count == 2, "the games showed");

        Assert.Equal(["Goal Rush", "Sky Hop"], Titles(window));
        Assert.False(window.Node.Find("Card")!.Find("Loading")!.SceneObject.ActiveSelf);
        menu.PressBack();
        Assert.False(window.ActiveSelf);
        // Back was used up by closing the window; the same press must not go on to open the quit
        // screen.
        Assert.False(menu.Main.exitWindow!.ActiveSelf);
    }

    [Fact]
    public void TheQuitScreenListsTheGamesAndQuitsThroughTheQuitClass()
    {
        using var server = new LoopbackHttpServer(PromotionRun.Routes(PromotionRun.Catalogue(Games)));
        var quit = new CountingQuit();
        using var menu = Menu(server, quit);

        // With no window open, Back brings up the quit screen.
        menu.PressBack();
        var exit = menu.Main.exitWindow!;
        Assert.True(exit.ActiveSelf);
        Wait.Until(menu.Host, () => Titles(exit).Count == 2, "the games showed on the quit screen");
        Assert.Equal(["Goal Rush", "Sky Hop"], Titles(exit));

        menu.Press(MenuScene.ButtonIn(exit, "Quit"));
        Assert.Equal(1, quit.Exits);
    }

    [Fact]
    public void TheTrailerPlaysInThePopupAndBackClosesThePopupFirst()
    {
        using var server = new LoopbackHttpServer(PromotionRun.Routes(PromotionRun.Catalogue(Games)));
        using var menu = Menu(server);
        menu.Press("MoreGames");
        var popup = menu.Main.overWindows[0];
        Assert.False(popup.ActiveSelf);

        // The trailer is started from the open games window, which stays open beneath the popup.
        menu.Press("Trailer");
        Assert.True(popup.ActiveSelf);
        var video = StreamVideo.instance!;
        Wait.Until(menu.Host, () => video.videoPlayer!.IsPrepared, "the popup's video played");

        menu.PressBack();
        Assert.False(popup.ActiveSelf);
        // One press closes just the topmost layer, so the window below is still there.
        Assert.True(menu.Main.overWindows[1].ActiveSelf);
    }

    [Fact]
    public void TheSocialButtonsOpenTheMakersWebPagesOnTheDesktop()
    {
        using var server = new LoopbackHttpServer(PromotionRun.Routes(PromotionRun.Catalogue(Games)));
        using var menu = Menu(server);
        menu.Press("MoreGames");
        var window = menu.Main.overWindows[1];

        menu.Press(MenuScene.ButtonIn(window, "Twitter"));
        menu.Press(MenuScene.ButtonIn(window, "Facebook"));

        Assert.Equal([OutreachSettings.TwitterWebDefault, OutreachSettings.FacebookWebDefault], menu.Links.Opened);
    }
}
