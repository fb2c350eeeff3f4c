/*
 * Plays scripted pointer samples through a headless host and records the name of each EventTouch
 * event in the order it is raised. The constructor attaches the handlers before it calls share,
 * and Play then feeds one sample per frame. xUnit builds a new instance for each test case, so the
 * list starts empty every time, and Dispose releases the host.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Shot;

namespace Pitchwing.Tests.Shot;

public sealed class EventTouchTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so speeds right at the threshold are not blurred by
    /// rounding.
    /// </summary>
    private readonly HeadlessHost _host = new() { FrameDelta = 0.25 };
    private readonly List<string> _events = [];
    private readonly EventTouchDelegate _began, _moved, _stationary, _ended, _tap, _left, _right, _up, _down;

    public EventTouchTests()
    {
        _began = _ => _events.Add("began");
        _moved = _ => _events.Add("moved");
        _stationary = _ => _events.Add("stationary");
        _ended = _ => _events.Add("ended");
        _tap = _ => _events.Add("tap");
        _left = _ => _events.Add("left");
        _right = _ => _events.Add("right");
        _up = _ => _events.Add("up");
        _down = _ => _events.Add("down");
        EventTouch.eventTouchBegan += _began;
        EventTouch.eventTouchMoved += _moved;
        EventTouch.eventTouchStationary += _stationary;
        EventTouch.eventTouchEnded += _ended;
        EventTouch.eventTap += _tap;
        EventTouch.eventSwipeLeft += _left;
        EventTouch.eventSwipeRight += _right;
        EventTouch.eventSwipeUp += _up;
        EventTouch.eventSwipeDown += _down;
        EventTouch.share();
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    private void Play(params (bool Down, float X, float Y)[] frames)
    {
        var script = _host.UseScript();
        foreach (var (down, x, y) in frames) script.Add(new PointerSample(down, new Vector2(x, y)));
        // One frame more than there are samples, which leaves room for reactions to the last one.
        _host.StepFrames(frames.Length + 1);
    }

    [Fact]
    public void PressAndReleaseWithoutMovingIsATap()
    {
        Play((true, 100, 100), (true, 100, 100), (false, 100, 100));
        // The tap is filtered out because its place relative to the other events is not part of
        // the check.
        Assert.Equal(["began", "stationary", "ended"], _events.Where(e => e != "tap").ToArray());
        Assert.Contains("tap", _events);
        Assert.DoesNotContain(_events, e => e is "left" or "right" or "up" or "down");
    }

    // Frames are 0.25 s apart, so 12.5 px in the last move is exactly 50 px/s.
    [Theory]
    [InlineData(12.5f, 0f, "right")]
    [InlineData(-12.5f, 0f, "left")]
    [InlineData(0f, 12.5f, null)]
    [InlineData(0f, -12.5f, null)]
    [InlineData(0f, 12.6f, "up")]
    [InlineData(0f, -12.6f, "down")]
    [InlineData(12.4f, 0f, null)]
    [InlineData(10f, 10f, null)]
    public void SwipeAtTheThresholdSpeed(float dx, float dy, string? expected)
    {
        // Sideways, 50 px/s is enough; vertically it must be exceeded, so 12.5 gives nothing and
        // 12.6 (50.4 px/s) swipes. The axes are judged apart: (10, 10) is 40 px/s on each and
        // gives nothing, though the diagonal speed is above 50.
        Play((true, 200, 200), (true, 200 + dx, 200 + dy), (false, 200 + dx, 200 + dy));
        var swipes = _events.Where(e => e is "left" or "right" or "up" or "down").ToArray();
        Assert.Equal(expected is null ? [] : [expected], swipes);
        Assert.DoesNotContain("tap", _events);
    }

    [Fact]
    public void OnlyTheLastMoveDecidesTheSwipe()
    {
        // The whole drag goes down, from 600 to 160, but its last move climbs from 100 to 160.
        Play((true, 300, 600), (true, 300, 300), (true, 300, 100), (true, 300, 160), (false, 300, 160));
        Assert.Equal(["up"], _events.Where(e => e is "left" or "right" or "up" or "down").ToArray());
    }
}
