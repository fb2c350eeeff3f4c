/*
 * Checks the step from raw window input to the engine's own: points become bottom-left pixels, and
 * finger lists become touch phases. The touch test feeds a single TouchTracker frame after frame,
 * so what a row expects depends on the rows before it, and reordering them changes the answers.
 */
using System.Numerics;
using Pitchwing.Desktop.Hosting;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Desktop;

public sealed class InputMappingTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 960, 0f, 960f)]          // top-left corner of the window is the top of the game's screen
    [InlineData(100f, 900f, 1f, 960, 100f, 60f)]
    [InlineData(10f, 20f, 2f, 200, 20f, 160f)]       // a 2× display: window units become framebuffer pixels
    public void WindowPointsBecomeBottomLeftPixels(float x, float y, float scale, int renderHeight, float px, float py)
    {
        // The point is scaled first and then flipped against the height in pixels: on the 2× row,
        // 20 becomes 40 and 200 - 40 gives 160.
        Assert.Equal(new Vector2(px, py), RaylibInput.ToPixels(new Vector2(x, y), new Vector2(scale), renderHeight));
    }

    [Fact]
    public void TouchPhasesFollowTheFingers()
    {
        var tracker = new TouchTracker();
        // Fingers are matched by id, not by slot: the third frame swaps the two and both still
        // count as moved. A lifted finger is reported once, after those still down.
        var frames = new (int[] Ids, Vector2[] Positions, (int Id, TouchPhase Phase)[] Expected)[]
        {
            ([3], [new(10, 10)], [(3, TouchPhase.Began)]),
            ([3, 5], [new(10, 10), new(50, 50)], [(3, TouchPhase.Stationary), (5, TouchPhase.Began)]),
            ([5, 3], [new(55, 50), new(12, 10)], [(5, TouchPhase.Moved), (3, TouchPhase.Moved)]),
            ([5], [new(55, 50)], [(5, TouchPhase.Stationary), (3, TouchPhase.Ended)]),
            ([], [], [(5, TouchPhase.Ended)]),
            ([], [], []),
            ([3], [new(1, 1)], [(3, TouchPhase.Began)]),
        };

        for (int f = 0; f < frames.Length; f++)
        {
            var input = new InputFrame();
            tracker.Update(frames[f].Ids, frames[f].Positions, input);
            var got = new List<(int, TouchPhase)>();
            for (int i = 0; i < input.TouchCount; i++) got.Add((input.Touches[i].FingerId, input.Touches[i].Phase));
            Assert.True(frames[f].Expected.SequenceEqual(got), $"frame {f}: expected {string.Join(", ", frames[f].Expected)} got {string.Join(", ", got)}");
        }

        // Finger 3 was last seen at (1, 1), so moving to (4, 5) gives a delta of (3, 4).
        var moved = new InputFrame();
        tracker.Update([3], [new Vector2(4, 5)], moved);
        Assert.Equal(new Vector2(3, 4), moved.Touches[0].DeltaPosition);
    }
}
