/*
 * Covers the privacy policy panel: reading and scrolling its text, the quit question, the address
 * opened in the browser, and the copy reached from settings. Most tests build a MenuScene with
 * accepted set to false, so that LoadGame shows the policy, and take its LineScroller through
 * ScrollerIn. Input is queued as pointer samples or sent as presses, then the host is stepped and
 * the first visible line, the stored preference or the open panels are checked.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Platform;
using Pitchwing.Presentation;
using Pitchwing.Scenes;
using Pitchwing.Shop;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Menu;

public sealed class PrivacyPanelTests
{
    private static LineScroller ScrollerIn(SceneObject panel) =>
        panel.Node.Find("PolicyText")!.SceneObject.GetComponent<LineScroller>()!;

    [Fact]
    public void ThePolicyIsReadInTheWindowFromItsFirstLine()
    {
        using var menu = new MenuScene(accepted: false);
        var scroller = ScrollerIn(LoadGame.Instance!.privacyPolicyText!);
        Assert.True(scroller.SceneObject.ActiveInHierarchy);
        Assert.StartsWith(PrivacyPolicyText.Lines[0], scroller.view!.Content, StringComparison.Ordinal);
        Assert.True(scroller.MaxFirstLine > 0, "the policy is longer than its box, so it must scroll");
        Assert.True(scroller.thumb!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The expected line is a function because visibleLines and MaxFirstLine are known only once
    /// the panel exists. Page down moves one line less than the box shows, so the last line read
    /// stays in view: with 10 visible lines it would go from 0 to 9. A start of 10,000 lies past
    /// the end and must finish at MaxFirstLine.
    /// </summary>
    public static TheoryData<string, int, Func<LineScroller, int>> Scrolls => new()
    {
        // name, first line before, expected first line after
        { "wheel down", 0, _ => LineScroller.WheelLines },
        { "wheel up at the top stays", 0, _ => 0 },
        { "down arrow", 4, _ => 5 },
        { "up arrow", 4, _ => 3 },
        { "page down", 0, s => s.visibleLines - 1 },
        { "end", 0, s => s.MaxFirstLine },
        { "home", 9, _ => 0 },
        { "down arrow at the end stays", 10_000, s => s.MaxFirstLine },
    };

    [Theory]
    [MemberData(nameof(Scrolls))]
    public void EveryWayOfScrollingMovesByWholeLinesAndStopsAtTheEnds(string name, int before, Func<LineScroller, int> expected)
    {
        using var menu = new MenuScene(accepted: false);
        var scroller = ScrollerIn(LoadGame.Instance!.privacyPolicyText!);
        scroller.ScrollTo(before);
        // A negative Scroll moves towards later lines. "home" is handled by the last arm, so a new
        // case without an arm of its own would also send Home.
        var sample = name switch
        {
            "wheel down" => new PointerSample(false, default, Scroll: -1f),
            "wheel up at the top stays" => new PointerSample(false, default, Scroll: 1f),
            "down arrow" or "down arrow at the end stays" => new PointerSample(false, default, Key.Down),
            "up arrow" => new PointerSample(false, default, Key.Up),
            "page down" => new PointerSample(false, default, Key.PageDown),
            "end" => new PointerSample(false, default, Key.End),
            _ => new PointerSample(false, default, Key.Home),
        };
        menu.Script.Add(sample);
        menu.Host.Step();

        Assert.Equal(expected(scroller), scroller.FirstLine);
        // The view's content has to follow the index, not just the number change; at the end its
        // last line must be the policy's last.
        Assert.StartsWith(PrivacyPolicyText.Lines[scroller.FirstLine], scroller.view!.Content, StringComparison.Ordinal);
        if (scroller.AtEnd) Assert.EndsWith(PrivacyPolicyText.Lines[^1], scroller.view.Content, StringComparison.Ordinal);
    }

    [Fact]
    public void PushingThePageUpShowsLaterLines()
    {
        using var menu = new MenuScene(accepted: false);
        var scroller = ScrollerIn(LoadGame.Instance!.privacyPolicyText!);
        var rect = scroller.area!.GetScreenRect();
        var start = rect.Center;
        // One text line in screen units: the line height scaled by the root canvas. Each held
        // sample below moves the pointer by one such step, so five of them scroll five lines.
        float step = scroller.lineHeight * UILayout.RootCanvasOf(scroller.SceneObject)!.Scale;
        menu.Script.Add(PointerSample.Hold(start.X, start.Y));
        for (int i = 1; i <= 5; i++) menu.Script.Add(PointerSample.Hold(start.X, start.Y + step * i));
        menu.Script.Add(PointerSample.Release(start.X, start.Y + step * 5));
        // One press, five moves and one release take seven frames.
        menu.Host.StepFrames(7);

        Assert.Equal(5, scroller.FirstLine);
        // Dragging over the text must not count as accepting it.
        Assert.Equal(0, PrefKeys.PrivacyPolicy.Get());
    }

    [Fact]
    public void BackOnThePolicyAsksToQuitAndAcceptStaysInReach()
    {
        using var menu = new MenuScene(accepted: false);
        var controller = LoadGame.Instance!;
        var question = controller.quitQuestion!;

        // Back first opens the quit question and, pressed again, closes it, leaving the policy
        // unanswered.
        menu.PressBack();
        Assert.True(question.ActiveInHierarchy);
        menu.PressBack();
        Assert.False(question.ActiveSelf);

        menu.PressBack();
        menu.Press(MenuScene.ButtonIn(question, "Stay"));
        Assert.False(question.ActiveSelf);
        Assert.False(menu.Runtime.QuitRequested);

        menu.PressBack();
        // Accept is pressed while the question is open: it must still be reachable, and accepting
        // must close the question too. The menu's own exit panel has stayed shut through all the
        // back presses.
        menu.Press(MenuScene.ButtonIn(controller.privacyPolicyText!, "Accept"));
        Assert.Equal(1, PrefKeys.PrivacyPolicy.Get());
        Assert.False(question.ActiveSelf);
        Assert.False(menu.Main.exitWindow!.ActiveSelf);

        // Once accepted, back is the menu's again.
        menu.PressBack();
        Assert.True(menu.Main.exitWindow.ActiveSelf);
    }

    [Fact]
    public void QuitOnTheQuestionQuits()
    {
        using var menu = new MenuScene(accepted: false);
        menu.PressBack();
        menu.Press(MenuScene.ButtonIn(LoadGame.Instance!.quitQuestion!, "Quit"));
        Assert.True(menu.Runtime.QuitRequested);
        // Quitting is not accepting, so the preference stays at 0.
        Assert.Equal(0, PrefKeys.PrivacyPolicy.Get());
    }

    /// <summary>
    /// Null leaves the setting out altogether. A web address is used with the spaces around it
    /// trimmed; a missing or empty setting, or one with a file scheme, falls back to the built-in
    /// address.
    /// </summary>
    [Theory]
    [InlineData(null, MenuPanels.PrivacyPolicyUrl)]
    [InlineData("https://pitchwing.org/privacy", "https://pitchwing.org/privacy")]
    [InlineData("  https://pitchwing.org/p  ", "https://pitchwing.org/p")]
    [InlineData("file:///etc/passwd", MenuPanels.PrivacyPolicyUrl)]
    [InlineData("", MenuPanels.PrivacyPolicyUrl)]
    public void TheAddressSettingChoosesWhatOpensInTheBrowser(string? setting, string opened)
    {
        var settings = new MemorySettings();
        if (setting is not null) settings.Set(LoadGame.PolicyAddressSetting, setting);
        using var menu = new MenuScene(accepted: false, settings: settings);
        menu.Press(MenuScene.ButtonIn(LoadGame.Instance!.privacyPolicyText!, "ReadPolicy"));
        Assert.Equal([opened], menu.Links.Opened);
        // Opening the address does not answer the policy, so the panel stays up.
        Assert.True(LoadGame.Instance.IsPolicyShowing);
    }

    /// <summary>
    /// The reader opens over the settings panel, so one back press must close the reader and leave
    /// settings open.
    /// </summary>
    [Fact]
    public void TheSettingsPolicyButtonOpensTheTextAndBackClosesOnlyIt()
    {
        using var menu = new MenuScene();
        menu.Press("Settings");
        menu.Press(MenuScene.ButtonIn(menu.Main.settingsWindow!, "PrivacyLink"));
        var reader = menu.Main.policyWindow!;
        Assert.True(reader.ActiveInHierarchy);
        Assert.StartsWith(PrivacyPolicyText.Lines[0], ScrollerIn(reader).view!.Content, StringComparison.Ordinal);

        menu.PressBack();
        Assert.False(reader.ActiveSelf);
        Assert.True(menu.Main.settingsWindow!.ActiveSelf);
    }
}
