using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>
/// Lays out every active canvas, keeps the draw list (canvases by sort order, then each tree in
/// pre-order, so later children draw on top), and turns the primary pointer into hover, press,
/// click and toggle events before the components' Update.
/// </summary>
public sealed class UISystem : IEngineSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _roots = [];
    private readonly List<Selectable> _selectables = [];
    private readonly List<Graphic> _drawList = [];
    private Selectable? _hovered;
    private Selectable? _pressed;

    private UISystem(Runtime runtime) => _runtime = runtime;

    public static UISystem Of(Runtime runtime)
    {
        var existing = runtime.GetSystem<UISystem>();
        if (existing is not null) return existing;
        var system = new UISystem(runtime);
        runtime.AddSystem(system);
        return system;
    }

    /// <summary>Visible graphics of the last layout, back to front.</summary>
    public IReadOnlyList<Graphic> DrawList => _drawList;

    /// <summary>Active root canvases of the last layout, back to front.</summary>
    public IReadOnlyList<Canvas> Canvases => _roots;

    public Selectable? Hovered => _hovered;
    public Selectable? Pressed => _pressed;

    /// <summary>True from the frame a press began over UI until the frame it is released.</summary>
    public bool PressStartedOverUI { get; private set; }

    /// <summary>Works out every rectangle and the draw order from the scene as it is now.</summary>
    public void Layout()
    {
        _drawList.Clear();
        _roots.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || !c.IsRoot) continue;
            // Insertion keeps equal sort orders in creation order.
            int i = _roots.Count;
            while (i > 0 && _roots[i - 1].SortOrder > c.SortOrder) i--;
            _roots.Insert(i, c);
        }

        var screen = _runtime.Screen;
        var full = new Rect(0, 0, screen.Width, screen.Height);
        foreach (var c in _roots)
        {
            float scale = c.GetScale(screen.Width, screen.Height);
            Visit(c.SceneObject, full, new Vector2(scale), c, root: true, Matrix3x2.Identity);
        }
    }

    private void Visit(SceneObject obj, Rect parentRect, Vector2 parentScale, Canvas canvas, bool root, Matrix3x2 transform)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.ComponentList;
        Rect rect = parentRect;
        Vector2 scale = parentScale;
        if (!root)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UIRect r && !r.IsDestroyed)
                {
                    rect = r.Resolve(parentRect, parentScale, out scale);
                    r.LaidOutRect = rect;
                    float turn = r.Rotation;
                    if (turn != 0f)
                    {
                        // Own turn first, about its own pivot, then the parents' turns.
                        var pivot = new Vector2(rect.X + rect.Width * r.Pivot.X, rect.Y + rect.Height * r.Pivot.Y);
                        transform = Matrix3x2.CreateRotation(turn * (MathF.PI / 180f), pivot) * transform;
                    }

                    break;
                }
            }
        }

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.Enabled && !g.IsDestroyed && g.Awoken)
            {
                g.ScreenRect = rect;
                g.LayoutTransform = transform;
                g.PixelScale = scale;
                g.Canvas = canvas;
                _drawList.Add(g);
            }
        }

        var node = obj.Node;
        for (int i = 0; i < node.ChildCount; i++) Visit(node.GetChild(i).SceneObject, rect, scale, canvas, root: false, transform);
    }

    /// <summary>The topmost raycast target at a pixel of the last layout, or null.</summary>
    public Graphic? RaycastTopmost(Vector2 screenPoint)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var g = _drawList[i];
            if (g.RaycastTarget && g.Raycast(screenPoint)) return g;
        }

        return null;
    }

    /// <summary>Lays out afresh and finds the topmost raycast target at a pixel.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Layout();
        return RaycastTopmost(screenPoint);
    }

    /// <summary>Whether a pixel (origin bottom-left) is over a raycast-target element of an active canvas.</summary>
    public bool IsPointerOverUI(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    /// <summary>Whether the primary pointer is over UI.</summary>
    public bool IsPointerOverUI() => IsPointerOverUI(_runtime.Input.PointerPosition);

    /// <summary>The selectable that receives the pointer when it hits <paramref name="hit"/>: on it or above it.</summary>
    public static Selectable? HandlerOf(Graphic? hit)
    {
        for (var n = hit?.Node; n is not null; n = n.Parent)
        {
            var list = n.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Selectable s && s.IsActiveAndEnabled) return s;
            }
        }

        return null;
    }

    void IEngineSystem.BeforeUpdate(float deltaTime)
    {
        Layout();
        HandlePointer();
        float unscaled = _runtime.Clock.UnscaledDeltaTime;
        for (int i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            if (s.IsActiveAndEnabled) s.Tick(unscaled);
        }
    }

    private void HandlePointer()
    {
        var input = _runtime.Input;
        var hit = RaycastTopmost(input.PointerPosition);
        var handler = HandlerOf(hit);

        if (_pressed is not null && (!_pressed.IsActiveAndEnabled || !_pressed.Interactable)) SetPressed(null);

        if (input.PointerPressed)
        {
            PressStartedOverUI = hit is not null;
            SetPressed(handler is { Interactable: true } ? handler : null);
        }
        else if (!input.PointerHeld && !input.PointerReleased)
        {
            PressStartedOverUI = false;
        }

        SetHovered(handler);

        if (input.PointerReleased)
        {
            var pressed = _pressed;
            SetPressed(null);
            // Only a release over the same selectable that took the press counts as a click.
            if (pressed is not null && ReferenceEquals(pressed, handler)) pressed.Activate();
        }
    }

    private void SetHovered(Selectable? s)
    {
        if (ReferenceEquals(_hovered, s)) return;
        if (_hovered is not null) _hovered.IsPointerInside = false;
        _hovered = s;
        if (s is not null) s.IsPointerInside = true;
    }

    private void SetPressed(Selectable? s)
    {
        if (ReferenceEquals(_pressed, s)) return;
        if (_pressed is not null) _pressed.IsPointerDown = false;
        _pressed = s;
        if (s is not null) s.IsPointerDown = true;
    }

    void IEngineSystem.ComponentAdded(Component component)
    {
        switch (component)
        {
            case Canvas c: _canvases.Add(c); break;
            case Selectable s: _selectables.Add(s); break;
        }
    }

    void IEngineSystem.ComponentRemoved(Component component)
    {
        switch (component)
        {
            case Canvas c: _canvases.Remove(c); break;
            case Selectable s:
                _selectables.Remove(s);
                if (ReferenceEquals(_hovered, s)) _hovered = null;
                if (ReferenceEquals(_pressed, s)) _pressed = null;
                break;
        }
    }
}

/// <summary>The UI of the running game, named as game code expects it.</summary>
public static class UI
{
    private static UISystem System => UISystem.Of(Runtime.Current);

    /// <summary>The primary pointer is over a raycast-target element of an active canvas.</summary>
    public static bool IsPointerOverUI() => System.IsPointerOverUI();

    /// <summary>A pixel (origin bottom-left, y up) is over a raycast-target element of an active canvas.</summary>
    public static bool IsPointerOverUI(Vector2 screenPosition) => System.IsPointerOverUI(screenPosition);

    /// <summary>The current press began over UI: drags that start there are not the game's.</summary>
    public static bool PressStartedOverUI => System.PressStartedOverUI;
}
