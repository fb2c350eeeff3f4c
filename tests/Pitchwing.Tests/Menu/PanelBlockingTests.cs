/*
 * Checks that an open panel keeps pointer presses from the menu behind it, and that its look fits
 * that: an opaque card over a dimmed backdrop that takes raycasts. Panel maps a case's name to a
 * window of MainUI, which the first test opens directly before pressing a button behind it.
 */
using Pitchwing.Engine;
using Pitchwing.Presentation;
using Pitchwing.Shop;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Menu;

public sealed class PanelBlockingTests
{
    private static SceneObject Panel(MainUI main, string name) => name switch
    {
        "help" => main.helpWindow!,
        "settings" => main.settingsWindow!,
        "shop" => main.shopWindow!,
        "exit" => main.exitWindow!,
        "policy" => main.policyWindow!,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("help", "Shop")]
    [InlineData("help", "Play")]
    [InlineData("settings", "SoundToggle")]
    [InlineData("shop", "Play")]
    [InlineData("exit", "Play")]
    [InlineData("policy", "Shop")]
    [InlineData("help", "SoundToggle")]
    public void AnOpenPanelHoldsThePointerFromTheMenuBehindIt(string panel, string behind)
    {
        using var menu = new MenuScene();
        var window = Panel(menu.Main, panel);
        window.SetActive(true);
        // Read before the press, so the check holds whichever value the preference starts with.
        int sound = Pitchwing.Match.PrefKeys.Sound.Get();

        menu.Press(behind);

        Assert.False(menu.Main.GetComponent<LoadScene>()!.IsLoading);
        Assert.Equal(sound, Pitchwing.Match.PrefKeys.Sound.Get());
        // The shop is open only where the test opened it itself; in the other cases a press on
        // Shop must not have got through.
        Assert.Equal(panel == "shop", menu.Main.shopWindow!.ActiveSelf);
        Assert.True(window.ActiveSelf);
    }

    [Theory]
    [InlineData("help")]
    [InlineData("settings")]
    [InlineData("shop")]
    [InlineData("exit")]
    [InlineData("policy")]
    public void EveryPanelsCardIsOpaqueOverADimmedScreen(string panel)
    {
        using var menu = new MenuScene();
        var window = Panel(menu.Main, panel);
        var backdrop = window.GetComponent<Image>()!;
        var card = window.Node.Find("Card")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal(1f, card.Color.A);
        // The backdrop must be dark enough to set the card off, yet still let some of the menu
        // show.
        Assert.InRange(backdrop.Color.A, 0.6f, 0.95f);
        Assert.True(backdrop.RaycastTarget);
    }
}
