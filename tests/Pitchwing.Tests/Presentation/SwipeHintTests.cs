/*
 * Checks the swipe hint of a new player's first match: it shows until the first kick, stays on the
 * ball and lets pointer input through. Whether it has been seen is kept in the settings, so the
 * tests control that by sharing or renewing a MemorySettings. Positions are compared in window
 * pixels, which is why the follower's canvas position is scaled first.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Presentation;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Presentation;

public sealed class SwipeHintTests
{
    /// <summary>
    /// Searches again on each use, so it finds the hint of the match now running. It throws only
    /// when no hint object is found; a hint that has stopped showing is still returned.
    /// </summary>
    private static SwipeHint Hint => SceneObject.FindObjectOfType<SwipeHint>() ?? throw new InvalidOperationException("No hint.");

    /// <summary>
    /// The anchored position is in canvas units; multiplying by the root canvas scale gives pixels
    /// that can be compared with BallPixel.
    /// </summary>
    private static Vector2 FollowerPixel(SwipeHint hint) =>
        hint.follower!.AnchoredPosition * UILayout.RootCanvasOf(hint.follower.SceneObject)!.Scale;

    [Fact]
    public void AFirstGameShowsTheHintUntilTheFirstKickAndNeverAgain()
    {
        // One settings object serves both matches, as stored settings would across two runs of the
        // game. The first match is disposed before the second is built.
        var settings = new MemorySettings();
        using (var first = new MatchScene(settings: settings))
        {
            Assert.True(Hint.IsShowing);
            // One and a half cycles go past the end of the first, showing that the hint repeats
            // instead of stopping by itself.
            first.Host.StepSeconds(SwipeHint.CycleSeconds * 1.5);
            Assert.True(Hint.IsShowing);

            // The hint never holds the ball back: the very first drag kicks.
            Assert.True(first.Kick(20f, 220f) >= 0);
            Assert.False(Hint.IsShowing);
            Assert.True(settings.GetBool(SwipeHint.SeenKey, false));
        }

        using var second = new MatchScene(settings: settings);
        Assert.False(Hint.IsShowing);
    }

    [Fact]
    public void TheHintNeverTakesThePointer()
    {
        using var match = new MatchScene();
        for (int frame = 0; frame < 60; frame++)
        {
            match.Host.Step();
            var ui = UISystem.Of(match.Runtime);
            // The probe follows the finger's path around the ball, from 0 to 59/60 of a cycle,
            // because that is where a player copying the hint would press.
            var over = ui.RaycastTopmost(match.BallPixel + SwipeHint.FingerAt(frame / 60f * SwipeHint.CycleSeconds));
            Assert.True(over is null || !IsUnder(over.SceneObject, Hint.SceneObject), "the hint took the pointer");
        }
    }

    [Theory]
    [InlineData(540, 960, 7)]
    [InlineData(1280, 720, 3)]
    [InlineData(800, 800, 11)]
    public void TheHintStaysOnTheBallFromSpotToSpot(int width, int height, int seed)
    {
        using var match = new MatchScene(width, height, seed);
        for (int turn = 0; turn < 3; turn++)
        {
            // The turn reset the R key runs: a new spot, the camera behind it.
            DemoShoot.share!.Reset(true);
            // Gives the camera and the follower time to settle on the new spot before their
            // positions are compared.
            match.Host.StepFrames(2);
            var ball = match.BallPixel;
            Assert.True(ball.X > 0f && ball.X < width && ball.Y > 0f && ball.Y < height, $"turn {turn}: the ball is off screen at {ball}");
            Assert.True(Vector2.Distance(match.BallPixel, FollowerPixel(Hint)) < 1.5f, $"turn {turn}: {FollowerPixel(Hint)} vs {match.BallPixel}");
            var caption = Hint.captionBand!.GetScreenRect();
            // Clear of the window's edges, so none of it is cut off.
            Assert.True(caption.YMin >= 4f && caption.YMax <= height - 4f, $"turn {turn}: the caption meets the screen's edge ({caption})");
        }
    }

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        // The walk starts at the object itself, so a hit on the hint's own root counts as well as
        // one on a descendant.
        for (var n = obj.Node; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n.SceneObject, root)) return true;
        }

        return false;
    }
}
