using System.Numerics;
using Pitchwing.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Desktop.Hosting;

/// <summary>
/// Reads the window's mouse, touches and keys. Positions are turned into framebuffer pixels with
/// the origin at the bottom-left and y up, the frame the game's screen maths uses.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Window, Key Game)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.R, Key.R), (KeyboardKey.M, Key.M),
        (KeyboardKey.F11, Key.F11), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down), (KeyboardKey.P, Key.P), (KeyboardKey.S, Key.S), (KeyboardKey.V, Key.V),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D),
    ];

    private readonly TouchTracker _touches = new();
    private readonly int[] _touchIds = new int[InputFrame.MaxTouches];
    private readonly Vector2[] _touchPositions = new Vector2[InputFrame.MaxTouches];

    public void Poll(InputFrame frame)
    {
        // Raylib reports positions in window (logical) units; the game works in framebuffer pixels.
        int renderWidth = RL.GetRenderWidth(), renderHeight = RL.GetRenderHeight();
        var scale = new Vector2(renderWidth / (float)Math.Max(1, RL.GetScreenWidth()), renderHeight / (float)Math.Max(1, RL.GetScreenHeight()));

        int touchCount = Math.Min(RL.GetTouchPointCount(), InputFrame.MaxTouches);
        for (int i = 0; i < touchCount; i++)
        {
            _touchIds[i] = RL.GetTouchPointId(i);
            _touchPositions[i] = ToPixels(RL.GetTouchPosition(i), scale, renderHeight);
        }

        _touches.Update(_touchIds.AsSpan(0, touchCount), _touchPositions.AsSpan(0, touchCount), frame);

        if (RL.IsMouseButtonDown(MouseButton.Left))
        {
            frame.PointerDown = true;
            frame.PointerPosition = ToPixels(RL.GetMousePosition(), scale, renderHeight);
        }
        else if (touchCount > 0)
        {
            frame.PointerDown = true;
            frame.PointerPosition = _touchPositions[0];
        }
        else
        {
            // Hover still moves the pointer so UI can highlight under it.
            frame.PointerPosition = ToPixels(RL.GetMousePosition(), scale, renderHeight);
        }

        foreach (var (window, game) in KeyMap)
        {
            // Two window keys may share a game key (both Enters): either holds it down.
            if (RL.IsKeyDown(window)) frame.SetKey(game, true);
        }

        frame.Scroll = RL.GetMouseWheelMove();
    }

    /// <summary>Window point (origin top-left, y down) → pixel with origin bottom-left, y up.</summary>
    internal static Vector2 ToPixels(Vector2 window, Vector2 scale, int renderHeight) =>
        new(window.X * scale.X, renderHeight - window.Y * scale.Y);
}
