/*
 * Drives the menu, its settings sliders and the privacy policy by key presses, and checks the
 * focus ring and the buttons' response to the pointer. Keys turns a string of key names into
 * single presses on a MenuScene, and the tests then read windows, volumes, preferences or the
 * KeyboardNavigator's focus. Pointer tests instead queue samples in the scene's script and step
 * the host so that the samples are played.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Presentation;
using Pitchwing.Shop;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Menu;

public sealed class KeyboardNavigationTests
{
    /// <summary>
    /// Looked up again on each use, so no navigator is kept from one test's menu to the next.
    /// </summary>
    private static KeyboardNavigator Navigator => SceneObject.FindObjectOfType<KeyboardNavigator>()!;

    /// <summary>
    /// Names are separated by spaces and must match members of Key exactly, as Enum.Parse throws on
    /// an unknown one.
    /// </summary>
    private static void Keys(MenuScene menu, string keys)
    {
        foreach (var name in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) menu.PressKey(Enum.Parse<Key>(name));
    }

    /// <summary>
    /// The first Tab lands on Play, and arrows move on from there. In the last case one Enter opens
    /// help and the next closes it, so focus must have moved into the panel. "menu" and "help
    /// closed" equal none of the four compared words, so there all four states must be false.
    /// </summary>
    [Theory]
    [InlineData("Tab Enter", "loading")]
    [InlineData("Tab Down Enter", "shop")]
    [InlineData("Tab Right Right Enter", "help")]
    [InlineData("Tab Up Up Enter", "settings")]
    [InlineData("Tab Down Enter Escape", "menu")]
    [InlineData("Tab Down Down Enter Enter", "help closed")]
    public void TheMenuIsPlayedFromTheKeyboard(string keys, string expected)
    {
        using var menu = new MenuScene();
        Keys(menu, keys);
        var main = menu.Main;
        Assert.Equal(expected == "loading", main.GetComponent<LoadScene>()!.IsLoading);
        Assert.Equal(expected == "shop", main.shopWindow!.ActiveSelf);
        Assert.Equal(expected == "help", main.helpWindow!.ActiveSelf);
        Assert.Equal(expected == "settings", main.settingsWindow!.ActiveSelf);
    }

    [Fact]
    public void TheFocusRingShowsOnlyAfterAKeyAndLeavesWhenThePointerMoves()
    {
        using var menu = new MenuScene();
        Assert.False(Navigator.ShowsFocus);
        Keys(menu, "Tab");
        Assert.True(Navigator.ShowsFocus);
        Assert.True(Navigator.ring!.SceneObject.ActiveInHierarchy);
        var play = MenuScene.ButtonNamed("Play").GetComponent<UIRect>()!.GetScreenRect();
        var ring = Navigator.ring.GetScreenRect();
        Assert.True(ring.Contains(play.Center) && ring.Width > play.Width, "the ring surrounds the focused button");

        menu.Script.Add(PointerSample.Up(new Vector2(40f, 40f)));
        menu.Host.StepFrames(2);
        Assert.False(Navigator.ShowsFocus);
        Assert.False(Navigator.ring.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Volumes start at 1 and a key press moves one by a tenth: three Lefts give 0.7, while Right
    /// at 1 stays at 1. Two Tabs reach Master, three Effects and four Music.
    /// </summary>
    [Theory]
    [InlineData("Tab Tab Left", SoundVolumes.Channel.Master, 0.9f)]
    [InlineData("Tab Tab Tab Left Left Left", SoundVolumes.Channel.Effects, 0.7f)]
    [InlineData("Tab Tab Tab Tab Right", SoundVolumes.Channel.Music, 1f)]
    public void LeftAndRightMoveTheFocusedSliderOnly(string keys, SoundVolumes.Channel channel, float expected)
    {
        using var menu = new MenuScene();
        menu.Press("Settings");
        Keys(menu, keys);
        for (int c = 0; c < 3; c++)
        {
            // The other two channels must still be at 1, which shows that the keys reached one
            // slider alone.
            Assert.Equal(c == (int)channel ? expected : 1f, SoundVolumes.Get((SoundVolumes.Channel)c), 3);
        }

        Assert.True(menu.Main.settingsWindow!.ActiveSelf);
    }

    [Fact]
    public void OnThePolicyTheArrowsScrollAndTabAndEnterAnswer()
    {
        using var menu = new MenuScene(accepted: false);
        var panel = LoadGame.Instance!.privacyPolicyText!;
        var scroller = panel.Node.Find("PolicyText")!.SceneObject.GetComponent<LineScroller>()!;
        // The arrows scroll two lines and leave the focus on Accept; the next Tab goes to the link
        // button and the one after returns to Accept.
        Keys(menu, "Tab Down Down");
        Assert.Equal(2, scroller.FirstLine);
        Assert.Equal("Accept", Navigator.Focused!.SceneObject.Name);

        Keys(menu, "Tab Enter");
        Assert.Equal([MenuPanelsAddress], menu.Links.Opened);
        Assert.Equal(0, PrefKeys.PrivacyPolicy.Get());

        Keys(menu, "Tab Enter");
        Assert.Equal(1, PrefKeys.PrivacyPolicy.Get());
        Assert.False(panel.ActiveSelf);
    }

    private const string MenuPanelsAddress = Pitchwing.Scenes.MenuPanels.PrivacyPolicyUrl;

    [Fact]
    public void ButtonsGrowUnderThePointerAndSinkWhenPressed()
    {
        using var menu = new MenuScene();
        var play = MenuScene.ButtonNamed("Play");
        var centre = play.GetComponent<UIRect>()!.GetScreenRect().Center;
        // The scale is checked after 20 frames with the pointer held in place, which gives it time
        // to settle.
        for (int i = 0; i < 20; i++) menu.Script.Add(PointerSample.Up(centre));
        menu.Host.StepFrames(20);
        Assert.Equal(PressFeedback.HoverScale, play.Node.LocalScale.X, 3);

        for (int i = 0; i < 20; i++) menu.Script.Add(PointerSample.Hold(centre.X, centre.Y));
        menu.Host.StepFrames(20);
        Assert.Equal(PressFeedback.PressScale, play.Node.LocalScale.X, 3);

        // The release lands away from the button, so it must not count as a click; the last
        // assertion checks that no loading began. One release and 20 resting samples make the 21
        // frames.
        menu.Script.Add(PointerSample.Release(10f, 10f));
        for (int i = 0; i < 20; i++) menu.Script.Add(PointerSample.Up(new Vector2(10f, 10f)));
        menu.Host.StepFrames(21);
        Assert.Equal(1f, play.Node.LocalScale.X, 3);
        Assert.False(menu.Main.GetComponent<LoadScene>()!.IsLoading);
    }
}
