using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>One frame of scripted pointer input.</summary>
public readonly record struct PointerSample(bool Down, Vector2 Position, Key? Key = null, float Scroll = 0f)
{
    public static PointerSample Up(Vector2 position) => new(false, position);
    public static PointerSample Hold(float x, float y) => new(true, new Vector2(x, y));
    public static PointerSample Release(float x, float y) => new(false, new Vector2(x, y));
}

/// <summary>Plays a list of pointer samples, one per frame; afterwards the pointer stays up where it was.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<PointerSample> _samples = [];
    private int _next;
    private Vector2 _lastPosition;

    public ScriptedInput() { }

    public ScriptedInput(IEnumerable<PointerSample> samples) => _samples.AddRange(samples);

    /// <summary>Whether a touch is reported alongside the pointer (finger 0).</summary>
    public bool AsTouch { get; set; }

    public int Remaining => _samples.Count - _next;
    public bool Finished => _next >= _samples.Count;

    public ScriptedInput Add(PointerSample sample)
    {
        _samples.Add(sample);
        return this;
    }

    public ScriptedInput AddRange(IEnumerable<PointerSample> samples)
    {
        _samples.AddRange(samples);
        return this;
    }

    /// <summary>Frames with the pointer up, to let the game run on.</summary>
    public ScriptedInput Idle(int frames)
    {
        for (int i = 0; i < frames; i++) _samples.Add(PointerSample.Up(_samples.Count > 0 ? _samples[^1].Position : _lastPosition));
        return this;
    }

    /// <summary>Pointer down at <paramref name="from"/>, moved in straight steps to <paramref name="to"/>, then released.</summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, int moveFrames, bool release = true)
    {
        _samples.Add(new PointerSample(true, from));
        for (int i = 1; i <= moveFrames; i++) _samples.Add(new PointerSample(true, Vector2.Lerp(from, to, i / (float)moveFrames)));
        if (release) _samples.Add(new PointerSample(false, to));
        return this;
    }

    private bool _wasDown;

    public void Poll(InputFrame frame)
    {
        if (_next >= _samples.Count)
        {
            // Played out: let the samples go, so a script fed for hours stays as small as its longest swipe.
            _samples.Clear();
            _next = 0;
            frame.PointerDown = false;
            frame.PointerPosition = _lastPosition;
            // A finger still down when the script runs out lifts where it was.
            if (AsTouch && _wasDown) frame.AddTouch(new Touch(0, _lastPosition, Vector2.Zero, TouchPhase.Ended));
            _wasDown = false;
            return;
        }

        var s = _samples[_next++];
        frame.PointerDown = s.Down;
        frame.PointerPosition = s.Position;
        if (s.Key is { } key) frame.SetKey(key, true);
        frame.Scroll = s.Scroll;
        if (AsTouch && (s.Down || _wasDown))
        {
            var phase = s.Down ? (_wasDown ? (s.Position == _lastPosition ? TouchPhase.Stationary : TouchPhase.Moved) : TouchPhase.Began) : TouchPhase.Ended;
            frame.AddTouch(new Touch(0, s.Position, _wasDown ? s.Position - _lastPosition : Vector2.Zero, phase));
        }

        _wasDown = s.Down;
        _lastPosition = s.Position;
    }
}
