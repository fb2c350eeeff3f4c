using System.Numerics;

namespace Pitchwing.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Keys the game listens to besides the pointer.</summary>
public enum Key { Escape, R, M, F11, Space, Enter, Left, Right, Up, Down, P, S, V, Tab, PageUp, PageDown, Home, End, A, D }

/// <summary>Where a frame's input comes from: the window, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Fills this frame's raw state: pointer, touches and keys.</summary>
    void Poll(InputFrame frame);
}

/// <summary>The raw state a source reports for one frame.</summary>
public sealed class InputFrame
{
    public const int MaxTouches = 10;

    public bool PointerDown { get; set; }
    public Vector2 PointerPosition { get; set; }
    public Touch[] Touches { get; } = new Touch[MaxTouches];
    public int TouchCount { get; set; }

    /// <summary>Wheel notches this frame; positive scrolls toward the top (away from the user).</summary>
    public float Scroll { get; set; }

    internal bool[] KeysDown { get; } = new bool[Enum.GetValues<Key>().Length];

    public void SetKey(Key key, bool down) => KeysDown[(int)key] = down;

    public void AddTouch(Touch touch)
    {
        if (TouchCount < MaxTouches) Touches[TouchCount++] = touch;
    }

    internal void Clear()
    {
        TouchCount = 0;
        Scroll = 0f;
        Array.Clear(KeysDown);
    }
}

/// <summary>
/// Pointer (mouse or first touch), touches and keys for the current frame. Pixels have their
/// origin at the bottom-left with y up.
/// </summary>
public sealed class InputState
{
    private readonly InputFrame _frame = new();
    private readonly bool[] _keysHeld = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _keysPrevious = new bool[Enum.GetValues<Key>().Length];
    private bool _pointerPrevious;

    public IInputSource? Source { get; set; }

    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public int TouchCount => _frame.TouchCount;

    /// <summary>Wheel notches this frame; positive toward the top.</summary>
    public float ScrollDelta => _frame.Scroll;
    /// <summary>Touch <paramref name="index"/> of this frame; past <see cref="TouchCount"/> is refused, never last frame's.</summary>
    public Touch GetTouch(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _frame.TouchCount);
        return _frame.Touches[index];
    }

    public bool GetKey(Key key) => _keysHeld[(int)key];
    public bool GetKeyDown(Key key) => _keysHeld[(int)key] && !_keysPrevious[(int)key];
    public bool GetKeyUp(Key key) => !_keysHeld[(int)key] && _keysPrevious[(int)key];

    /// <summary>The back key (Esc on the desktop) went down this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    /// <summary>Reads the source; the host calls it first thing in a frame.</summary>
    public void Poll()
    {
        Array.Copy(_keysHeld, _keysPrevious, _keysHeld.Length);
        _pointerPrevious = PointerHeld;
        var previousPosition = PointerPosition;
        _frame.Clear();
        _frame.PointerPosition = previousPosition;
        _frame.PointerDown = false;
        Source?.Poll(_frame);

        PointerHeld = _frame.PointerDown;
        PointerPosition = _frame.PointerPosition;
        PointerDelta = PointerPosition - previousPosition;
        PointerPressed = PointerHeld && !_pointerPrevious;
        PointerReleased = !PointerHeld && _pointerPrevious;
        Array.Copy(_frame.KeysDown, _keysHeld, _keysHeld.Length);
    }
}

/// <summary>The input of the running game, named as game code expects it.</summary>
public static class Input
{
    private static InputState State => Runtime.Current.Input;

    public static Vector2 MousePosition => State.PointerPosition;
    public static Vector2 PointerDelta => State.PointerDelta;
    public static float MouseScrollDelta => State.ScrollDelta;

    /// <summary>Button 0 is the primary pointer; other buttons are never down.</summary>
    public static bool GetMouseButton(int button) => button == 0 && State.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && State.PointerPressed;
    public static bool GetMouseButtonUp(int button) => button == 0 && State.PointerReleased;
    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    public static bool BackPressed => State.BackPressed;
}
