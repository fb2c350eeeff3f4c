/*
 * Checks what the Escape key does in each state of the match: pause or resume in play, leave for
 * the menu from the game-over and mode windows, or close the rating prompt. PressBack feeds
 * scripted input to the host, and the tests then read GameOverUI's windows, the time scale or the
 * active scene.
 */
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Scenes;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Match;

public sealed class BackKeyTests
{
    /// <summary>
    /// Runs two frames, key down and then key up, so callers see the state one frame after the
    /// press was handled.
    /// </summary>
    private static void PressBack(MatchScene scene)
    {
        scene.Script.Add(new PointerSample(false, default, Key.Escape));
        scene.Host.Step();
        // Let the key come up so the next press is a new one.
        scene.Script.Add(new PointerSample(false, default));
        scene.Host.Step();
    }

    [Fact]
    public void BackDuringPlayPausesAndAgainUnpauses()
    {
        using var scene = new MatchScene();
        var back = SceneObject.FindObjectOfType<GameOverUI>()!;
        PressBack(scene);
        Assert.True(back.pauseWindow!.ActiveSelf);
        Assert.Equal(0f, GameTime.TimeScale);
        PressBack(scene);
        Assert.False(back.pauseWindow.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);
        PressBack(scene);
        Assert.True(back.pauseWindow.ActiveSelf);
    }

    [Theory]
    [InlineData("game over")]
    [InlineData("mode")]
    public void BackOnTheGameOverOrModeWindowGoesToTheMenu(string window)
    {
        using var scene = new MatchScene();
        var back = SceneObject.FindObjectOfType<GameOverUI>()!;
        (window == "mode" ? back.levelWindow : back.gameOverWindow)!.SetActive(true);
        PressBack(scene);
        // Gives the scene change another frame before the active index is read.
        scene.Host.Step();
        Assert.Equal(GameSetup.MenuScene, scene.Runtime.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void BackBeforeTheGameOverWindowOnlyClosesTheRatingPrompt()
    {
        var store = new PreferenceStore();
        // With a single life, the one miss below ends the game.
        store.SetInt("NoOfLives", 1);
        using var scene = new MatchScene(preferences: store);
        var run = new GoalScenario(scene);
        run.Miss();
        var back = SceneObject.FindObjectOfType<GameOverUI>()!;
        back.rateus!.SetActive(true);
        PressBack(scene);
        Assert.False(back.pauseWindow!.ActiveSelf);
        Assert.False(back.rateus.ActiveSelf);
        // With the prompt gone, a second press must neither pause nor leave for the menu.
        PressBack(scene);
        Assert.False(back.pauseWindow.ActiveSelf);
        Assert.Equal(GameSetup.MatchScene, scene.Runtime.Scenes.ActiveSceneIndex);
    }
}
