/*
 * Follows the game from the menu into a match and back, and checks the privacy panel's hold on the
 * menu and the opening of links. The scene tests act through MenuScene and step its host frame by
 * frame, reading the runtime's clock and active scene. The link tests look at the addresses
 * recorded by the menu's link opener, or give DesktopUrlOpener a delegate in place of a real
 * process start. FindAll gathers objects by name across the canvases.
 */
using System.Diagnostics;
using Pitchwing.Desktop;
using Pitchwing.Engine;
using Pitchwing.Shop;
using Pitchwing.Match;
using Pitchwing.Scenes;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Menu;

public sealed class SceneFlowTests
{
    /// <summary>
    /// A time scale of 0 or 0.25 would stop or stretch a hold counted in game time, so these cases
    /// show that it runs on real time. The longer frame shows that it does not count frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0 / 60.0)]
    [InlineData(0f, 1.0 / 60.0)]
    [InlineData(0.25f, 1.0 / 30.0)]
    public void PlayHoldsTheLoadingPictureForTheHoldTimeInRealTimeThenEntersTheMatch(float timeScale, double frame)
    {
        using var menu = new MenuScene();
        menu.Host.FrameDelta = frame;
        var loader = menu.Main.GetComponent<LoadScene>()!;
        var loading = menu.Main.fadeCanvas!.Node.GetChild(1).SceneObject;
        int loads = 0;
        menu.Runtime.Scenes.SceneLoaded += _ => loads++;

        // The click lands in the release frame; the hold counts from there.
        menu.Press("Play");
        double pressed = menu.Runtime.Clock.RealtimeAsDouble;
        GameTime.RequestTimeScale("test", timeScale);
        // A second press while loading must not queue another load.
        menu.Press("Play");

        // Absorbs the small error of adding up frame times, so that a switch right at the hold
        // time is not judged early.
        const double rounding = 1e-6;
        // Stays at -1 if the match is never reached within 600 frames, which then fails the range
        // check below.
        double switched = -1;
        for (int i = 0; i < 600; i++)
        {
            double elapsed = menu.Runtime.Clock.RealtimeAsDouble - pressed;
            if (menu.Runtime.Scenes.ActiveSceneIndex == GameSetup.MatchScene)
            {
                switched = elapsed;
                break;
            }

            Assert.True(loading.ActiveInHierarchy);
            Assert.False(menu.Main.fadeCanvas.Node.GetChild(0).SceneObject.ActiveSelf);
            // Until the hold is over, the load may run but must not switch the scene.
            if (elapsed < LoadScene.HoldSeconds - rounding) Assert.False(loader.Operation!.AllowSceneActivation);
            menu.Host.Step();
        }

        // Up to three frames late is allowed: 0.05 seconds at 60 frames a second, 0.1 at 30.
        Assert.InRange(switched, LoadScene.HoldSeconds - rounding, LoadScene.HoldSeconds + 3 * frame);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void ThePrivacyPanelHoldsTheMenuUntilAcceptedOnce()
    {
        using var menu = new MenuScene(accepted: false);
        var controller = LoadGame.Instance!;
        var panel = controller.privacyPolicyText!;
        int accepted = 0;
        controller.Accepted += () => accepted++;
        Assert.True(panel.ActiveInHierarchy);

        // Neither the menu's buttons under the panel nor the back key get through.
        menu.Press("Play");
        menu.PressBack();
        Assert.False(menu.Main.GetComponent<LoadScene>()!.IsLoading);
        Assert.False(menu.Main.exitWindow!.ActiveSelf);
        Assert.Equal(0, PrefKeys.PrivacyPolicy.Get());

        menu.Press(MenuScene.ButtonIn(panel, "Accept"));
        Assert.Equal(1, PrefKeys.PrivacyPolicy.Get());
        // The store has nothing left to write, so the acceptance was saved at once and not left
        // for later.
        Assert.False(menu.Store.IsDirty);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1, accepted);

        // Back from a match: the one controller stays, the menu's new copy removes itself.
        menu.Runtime.Scenes.LoadImmediately(GameSetup.MatchScene);
        menu.Host.StepFrames(2);
        menu.Runtime.Scenes.LoadImmediately(GameSetup.MenuScene);
        menu.Host.StepFrames(2);
        var all = new List<LoadGame>();
        SceneObject.FindObjectsOfType(all);
        // The search may still return destroyed controllers, so these are filtered out before
        // exactly one is required.
        Assert.Same(controller, Assert.Single(all, c => !c.IsDestroyed));
        Assert.Same(controller, LoadGame.Instance);
        Assert.False(panel.ActiveSelf);
        Assert.DoesNotContain(FindAll("PrivacyPolicy"), o => o.ActiveInHierarchy);
        // Coming back to the menu must not raise Accepted a second time.
        Assert.Equal(1, accepted);
    }

    [Fact]
    public void ALaterRunNeverShowsThePrivacyPanel()
    {
        using var menu = new MenuScene(accepted: true);
        Assert.False(LoadGame.Instance!.IsPolicyShowing);
        Assert.DoesNotContain(FindAll("PrivacyPolicy"), o => o.ActiveInHierarchy);
        menu.PressBack();
        Assert.True(menu.Main.exitWindow!.ActiveSelf);
    }

    /// <summary>
    /// Only the http and https addresses are opened; other schemes, a command-line option and an
    /// empty string leave the list of opened links empty.
    /// </summary>
    [Theory]
    [InlineData("https://pitchwing.example.com/privacy", true)]
    [InlineData("http://example.org/a?b=c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void LinksOpenOnlyWebAddresses(string link, bool opened)
    {
        using var menu = new MenuScene();
        LoadGame.Instance!.Links(link);
        Assert.Equal(opened ? [link] : [], menu.Links.Opened);
    }

    [Fact]
    public void ThePrivacyLinkButtonsOpenThePolicy()
    {
        using var menu = new MenuScene(accepted: false);
        menu.Press(MenuScene.ButtonIn(LoadGame.Instance!.privacyPolicyText!, "ReadPolicy"));
        Assert.Equal([MenuPanels.PrivacyPolicyUrl], menu.Links.Opened);
        Assert.True(LoadGame.Instance.IsPolicyShowing);

        // The policy is still up after its link was opened and blocks the menu, so it must be
        // accepted before Settings can be pressed.
        menu.Press(MenuScene.ButtonIn(LoadGame.Instance.privacyPolicyText!, "Accept"));
        menu.Press("Settings");
        menu.Press(MenuScene.ButtonIn(menu.Main.settingsWindow!, "PrivacyLink"));
        Assert.Equal([MenuPanels.PrivacyPolicyUrl, MenuPanels.PrivacyPolicyUrl], menu.Links.Opened);
    }

    /// <summary>
    /// Spaces become %20 and the quote %22, so the whole address stays one argument. For refused
    /// addresses the third value is not used.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/x y\"; rm -rf ~", true, "https://example.org/x%20y%22;%20rm%20-rf%20~")]
    [InlineData("https://example.org/", true, "https://example.org/")]
    [InlineData("ftp://example.org/", false, "")]
    [InlineData("/etc/passwd", false, "")]
    public void TheDesktopOpenerStartsTheSystemOpenerWithoutAShellForWebAddresses(string url, bool started, string argument)
    {
        var seen = new List<ProcessStartInfo>();
        // The delegate records the start info and reports success, so the test launches no
        // program.
        var opener = new DesktopUrlOpener(info => { seen.Add(info); return true; });
        Assert.Equal(started, opener.Open(url));
        if (!started)
        {
            // A refused address must be turned away before the start delegate is called.
            Assert.Empty(seen);
            return;
        }

        var only = Assert.Single(seen);
        Assert.False(only.UseShellExecute);
        Assert.Equal(DesktopUrlOpener.OpenerProgram(), only.FileName);
        // The address goes through ArgumentList, which needs no quoting by hand. Arguments must
        // stay empty, as .NET does not accept both on one start.
        Assert.Equal([argument], only.ArgumentList);
        Assert.Equal("", only.Arguments);
    }

    /// <summary>
    /// Process.Start throws Win32Exception when a program cannot be started; Open must turn that
    /// into false and not let it reach the game.
    /// </summary>
    [Fact]
    public void ADesktopOpenerThatCannotStartReportsFailure()
    {
        var opener = new DesktopUrlOpener(_ => throw new System.ComponentModel.Win32Exception("no such program"));
        Assert.False(opener.Open("https://example.org/"));
    }

    /// <summary>
    /// Takes at most one match from each canvas and may return an empty list. Being found says
    /// nothing about being shown, so callers test ActiveInHierarchy themselves.
    /// </summary>
    private static List<SceneObject> FindAll(string name)
    {
        var found = new List<SceneObject>();
        var controllers = new List<Pitchwing.Engine.Canvas>();
        SceneObject.FindObjectsOfType(controllers);
        foreach (var c in controllers)
        {
            if (c.Node.Find(name) is { } n) found.Add(n.SceneObject);
        }

        return found;
    }
}
