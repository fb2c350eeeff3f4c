/*
 * Checks that the R and V keys act in play and are ignored while the game is paused or a window is
 * open. Open puts the UI into a state, Press sends one key for one frame, and the tests compare
 * the turn's spot and the camera side before and after. The in-play test shows that both keys do
 * have an effect, without which the blocked cases would prove nothing.
 */
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Presentation;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Match;

public sealed class BlockedKeysTests
{
    public enum Window { None, Pause, Level, GameOver, Rating }

    private static void Open(Window window)
    {
        // Pause goes through gamePause, so gameUnpause can undo it; the other windows are simply
        // made active. None opens nothing.
        var ui = GameOverUI.share!;
        switch (window)
        {
            case Window.Pause: ui.gamePause(); break;
            case Window.Level: ui.levelWindow!.SetActive(true); break;
            case Window.GameOver: ui.gameOverWindow!.SetActive(true); break;
            case Window.Rating: ui.rateus!.SetActive(true); break;
        }
    }

    // The turn's spot; the ball itself settles onto the grass meanwhile.
    private static (float X, float Z) Spot(MatchScene scene) => (scene.Shoot._ballPostitionX, scene.Shoot._ballPostitionZ);

    private static void Press(MatchScene scene, Key key)
    {
        scene.Script.Add(new PointerSample(false, new System.Numerics.Vector2(5f, 5f), key));
        scene.Host.Step();
    }

    /// <summary>
    /// Four windows with two keys give eight cases; None is left out because the keys must work
    /// there.
    /// </summary>
    public static TheoryData<Window, Key> Blocked()
    {
        var data = new TheoryData<Window, Key>();
        foreach (var window in new[] { Window.Pause, Window.Level, Window.GameOver, Window.Rating })
        {
            data.Add(window, Key.R);
            data.Add(window, Key.V);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Blocked))]
    public void GameplayKeysDoNothingWhilePausedOrAWindowIsOpen(Window window, Key key)
    {
        using var scene = new MatchScene();
        Open(window);
        scene.Host.Step();
        // Taken after the window has had a frame, so only the key press can account for a
        // difference.
        var spot = Spot(scene);
        bool front = SwitchCamera.share!.IsFront;

        Press(scene, key);

        Assert.Equal(spot, Spot(scene));
        Assert.Equal(front, SwitchCamera.share.IsFront);
    }

    [Fact]
    public void InPlayRPlacesANewSpotAndVSwitchesTheView()
    {
        using var scene = new MatchScene();
        var spot = Spot(scene);
        Press(scene, Key.R);
        Assert.NotEqual(spot, Spot(scene));
        Press(scene, Key.V);
        // The match starts in the front view, so one switch must leave IsFront false.
        Assert.False(SwitchCamera.share!.IsFront);
    }

    [Fact]
    public void AfterResumingTheKeysWorkAgain()
    {
        using var scene = new MatchScene();
        Open(Window.Pause);
        // Lets a frame pass while paused, so the resume is tested from a pause already in force.
        scene.Host.Step();
        GameOverUI.share!.gameUnpause();
        scene.Host.Step();
        Press(scene, Key.V);
        Assert.False(SwitchCamera.share!.IsFront);
    }
}
