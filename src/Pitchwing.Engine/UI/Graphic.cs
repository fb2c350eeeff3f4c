using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>A visible UI element: drawn by the painter in the UI system's order and hit by the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this element (and so is "over UI" above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Pixels of the last layout pass: origin bottom-left, y up.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Pixels per reference unit for this element in the last layout pass.</summary>
    public Vector2 PixelScale { get; internal set; } = Vector2.One;

    /// <summary>The root canvas that drew this element in the last layout pass.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The selectable whose state colours tint this graphic.</summary>
    internal Selectable? TintedBy { get; set; }

    /// <summary>The element's rectangle; one is added when the object has none.</summary>
    public UIRect Rect => GetComponent<UIRect>() ?? AddComponent<UIRect>();

    /// <summary>The colour to draw with: <see cref="Color"/> times the state colour of a button or toggle.</summary>
    public Color DrawColor
    {
        get
        {
            var s = TintedBy;
            if (s is null || !s.IsActiveAndEnabled || !ReferenceEquals(s.TargetGraphic, this)) return Color;
            return Color * s.CurrentTint;
        }
    }

    /// <summary>Whether a point (pixels) hits the element; the rectangle unless a subclass knows better.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    protected internal override void Awake()
    {
        if (GetComponent<UIRect>() is null) AddComponent<UIRect>();
    }
}
