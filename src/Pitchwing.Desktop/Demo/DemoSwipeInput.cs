using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Content;

namespace Pitchwing.Desktop.Demo;

/// <summary>
/// A scripted shot for looking at the game: after a short wait it presses on the ball, drags up
/// and to the right to kick, then sweeps left while the button stays down so the ball curls back.
/// Until then, and afterwards, the real mouse drives the pointer.
/// </summary>
/// With <paramref name="wide"/> the sweep goes on to the right and the shot misses.
public sealed class DemoSwipeInput(IInputSource fallback, bool wide = false) : IInputSource
{
    public const int PressFrame = 40;
    private const int KickFrames = 4;
    private const int CurlFrames = 26;

    private int _frame;
    private Vector2 _start;
    private SceneObject? _ball;

    /// <summary>Frame (counted from the start) in which the kick sample is played.</summary>
    public int KickFrame => PressFrame + KickFrames;
    public int LastFrame => KickFrame + CurlFrames;

    public void Poll(InputFrame frame)
    {
        int f = _frame++;
        if (f < PressFrame || f > LastFrame + 1 || Camera.Main is not { } camera || Ball() is not { } ball)
        {
            fallback.Poll(frame);
            return;
        }

        if (f == PressFrame)
        {
            var p = camera.WorldToScreenPoint(ball.Node.Position);
            _start = new Vector2(p.X, p.Y);
        }

        float height = frame.PointerPosition.Y >= 0 ? Runtime.Current.Screen.Height : 960f;
        float unit = height / 960f;
        Vector2 position;
        if (f <= KickFrame)
        {
            float t = (f - PressFrame) / (float)KickFrames;
            position = _start + new Vector2(70f, 190f) * t * unit;
        }
        else
        {
            float t = (f - KickFrame) / (float)CurlFrames;
            float sweep = wide ? 260f : -230f;
            position = _start + new Vector2(70f + sweep * MathF.Min(t, 1f), 190f + 40f * MathF.Min(t, 1f)) * unit;
        }

        frame.PointerDown = f <= LastFrame;
        frame.PointerPosition = position;
    }

    // The scene's ball, looked up by its tag the first time the demo needs it.
    private SceneObject? Ball()
    {
        if (_ball is { IsDestroyed: false }) return _ball;
        _ball = Runtime.Current.FindWithTag(ContentTags.Ball);
        return _ball;
    }
}
