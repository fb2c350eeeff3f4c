/*
 * Checks how the menu's help, settings, shop and exit panels open and close, how the sound
 * controls agree, and how the loading circle and an idle menu behave over time. Tests reach the
 * panels through MainUI, either setting them active directly or pressing buttons and the back key
 * on a MenuScene, and then compare ActiveSelf, preferences or labels.
 */
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Presentation;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Menu;

public sealed class MenuPanelTests
{
    /// <summary>
    /// An unknown name throws, so a misspelt case fails instead of passing unnoticed.
    /// </summary>
    private static SceneObject Panel(MainUI main, string name) => name switch
    {
        "help" => main.helpWindow!,
        "settings" => main.settingsWindow!,
        "shop" => main.shopWindow!,
        "exit" => main.exitWindow!,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Back closes help before settings, and help before exit. With nothing open it opens the exit
    /// panel, and a second press closes that again, so ("", 2) ends with no panel.
    /// </summary>
    [Theory]
    [InlineData("help,settings", 1, "settings")]
    [InlineData("help,settings", 2, "")]
    [InlineData("settings", 1, "")]
    [InlineData("shop", 1, "")]
    [InlineData("", 1, "exit")]
    [InlineData("", 2, "")]
    [InlineData("help,exit", 1, "exit")]
    [InlineData("help,exit", 2, "")]
    public void EachBackPressClosesOnePanelOrTogglesTheExitPanel(string open, int presses, string openAfter)
    {
        using var menu = new MenuScene();
        foreach (var name in open.Split(',', StringSplitOptions.RemoveEmptyEntries)) Panel(menu.Main, name).SetActive(true);
        for (int i = 0; i < presses; i++) menu.PressBack();

        // An empty string splits into an empty array, so all four panels are then expected to be
        // closed.
        var expected = openAfter.Split(',', StringSplitOptions.RemoveEmptyEntries);
        foreach (var name in new[] { "help", "settings", "shop", "exit" })
        {
            Assert.Equal(expected.Contains(name), Panel(menu.Main, name).ActiveSelf);
        }
    }

    [Theory]
    [InlineData("Help", "help", "Close")]
    [InlineData("Settings", "settings", "Close")]
    [InlineData("Shop", "shop", "Close")]
    public void AMenuButtonOpensItsPanelAndThePanelClosesItself(string button, string panel, string close)
    {
        using var menu = new MenuScene();
        var window = Panel(menu.Main, panel);
        Assert.False(window.ActiveSelf);
        menu.Press(button);
        Assert.True(window.ActiveSelf);
        menu.Press(MenuScene.ButtonIn(window, close));
        Assert.False(window.ActiveSelf);
    }

    [Fact]
    public void TheExitPanelStaysOrQuits()
    {
        using var menu = new MenuScene();
        menu.PressBack();
        menu.Press(MenuScene.ButtonIn(menu.Main.exitWindow!, "Stay"));
        Assert.False(menu.Main.exitWindow!.ActiveSelf);
        Assert.False(menu.Runtime.QuitRequested);

        // Stay closed the panel, so back has to open it again before Quit can be pressed.
        menu.PressBack();
        menu.Press(MenuScene.ButtonIn(menu.Main.exitWindow, "Quit"));
        Assert.True(menu.Runtime.QuitRequested);
    }

    [Fact]
    public void TheSettingsSoundButtonAndTheCornerToggleFlipOnePreferenceAndAgree()
    {
        using var menu = new MenuScene();
        var music = menu.Main.sound!.bgAudioSource!;
        var corner = MenuScene.ButtonNamed("SoundToggle");
        var cornerLabel = corner.SceneObject.Node.Find("Label")!.SceneObject.GetComponent<Text>()!;

        menu.Press("Settings");
        menu.Press(MenuScene.ButtonIn(menu.Main.settingsWindow!, "SettingsSound"));
        Assert.Equal(0, PrefKeys.Sound.Get());
        Assert.Equal(0f, music.Volume);
        Assert.Equal("SOUND OFF", menu.Main.settingsSoundText!.Content);
        Assert.Equal("SOUND OFF", cornerLabel.Content);

        // Settings must be closed first, because an open panel keeps the pointer from the corner
        // toggle behind it.
        menu.Press(MenuScene.ButtonIn(menu.Main.settingsWindow!, "Close"));
        menu.Press(corner);
        Assert.Equal(1, PrefKeys.Sound.Get());
        Assert.Equal(1f, music.Volume);
        Assert.Equal("SOUND ON", menu.Main.settingsSoundText.Content);
    }

    [Fact]
    public void TheLoadingCircleTurnsWithFrameTimeAndStopsWhileTheClockIsStopped()
    {
        using var menu = new MenuScene();
        var circle = menu.Main.fadeCanvas!.Node.Find("Spinner")!.SceneObject.GetComponent<LoadingCircle>()!;
        // The circle sits under the canvas's second child, which is switched on here by hand; the
        // step that follows lets it run once before its starting angle is read.
        menu.Main.fadeCanvas.Node.GetChild(1).SceneObject.SetActive(true);
        menu.Host.Step();
        float start = circle.Angle;
        menu.Host.StepFrames(30);
        // Thirty frames turn it by 100 degrees, within 2. The fill is the angle as a share of a
        // full turn, so 90 degrees would fill 0.25.
        Assert.Equal(start + 100f, circle.Angle, 2f);
        Assert.Equal(circle.Angle / 360f, circle.rectComponent!.FillAmount, 0.01f);

        // With the time scale at 0 the angle must stay exactly equal, so no tolerance is given.
        GameTime.RequestTimeScale("test", 0f);
        float stopped = circle.Angle;
        menu.Host.StepFrames(30);
        Assert.Equal(stopped, circle.Angle);
    }

    [Fact]
    public void SteadyMenuFramesAllocateNothing()
    {
        using var menu = new MenuScene();
        menu.Press("Shop");
        // Let the card effects and the menu's fade finish.
        menu.Host.StepSeconds(1.0);
        // Opening the shop and its effects happen before the measured delegate, so what they
        // allocate is not counted; 120 settled frames must come to zero.
        Assert.Equal(0, SteadyAllocation.Least(() => menu.Host.StepFrames(120)));
    }
}
