/*
 * Feeds scripted key samples to a match scene and reads what the window navigator makes of them.
 * One test opens the pause window and leaves it by Tab and Enter; the other checks that Enter,
 * Space and Tab in open play find no window and request no quit.
 */
using Pitchwing.Engine;
using Pitchwing.Presentation;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Presentation;

public sealed class MatchKeyboardTests
{
    /// <summary>
    /// Press and release each get their own sample and step, so a following PressKey starts with
    /// the key up.
    /// </summary>
    private static void PressKey(MatchScene match, Key key)
    {
        match.Script.Add(new PointerSample(false, default, key));
        match.Host.Step();
        match.Script.Add(new PointerSample(false, default));
        match.Host.Step();
    }

    [Fact]
    public void ThePauseWindowIsAnsweredFromTheKeyboard()
    {
        using var match = new MatchScene();
        var controller = SoundController.instance!;
        controller.gamePause();
        // The step lets the navigator pick up the window that has just opened.
        match.Host.Step();
        var navigator = SceneObject.FindObjectOfType<KeyboardNavigator>()!;
        Assert.Same(controller.pauseWindow, navigator.Current!.root);

        PressKey(match, Key.Tab);
        Assert.Equal("Resume", navigator.Focused!.SceneObject.Name);
        PressKey(match, Key.Enter);

        Assert.False(controller.pauseWindow!.ActiveSelf);
        Assert.Equal(1f, match.Runtime.Clock.TimeScale);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.Tab)]
    public void InPlayNoWindowTakesTheKeys(Key key)
    {
        using var match = new MatchScene();
        PressKey(match, key);
        var navigator = SceneObject.FindObjectOfType<KeyboardNavigator>()!;
        Assert.Null(navigator.Current);
        Assert.False(SoundController.instance!.pauseWindow!.ActiveSelf);
        Assert.False(match.Runtime.QuitRequested);
    }
}
