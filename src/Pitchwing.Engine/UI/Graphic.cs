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

    /// <summary>
    /// Turns of this element and its parents from the last layout pass, in pixels: applied to
    /// <see cref="ScreenRect"/> it gives where the element is drawn. Identity when nothing turns.
    /// </summary>
    public Matrix3x2 LayoutTransform { get; internal set; } = Matrix3x2.Identity;

    public bool IsTurned => !LayoutTransform.IsIdentity;

    /// <summary>The drawn turn in degrees, counter-clockwise.</summary>
    public float TurnDegrees => MathF.Atan2(LayoutTransform.M12, LayoutTransform.M11) * (180f / MathF.PI);

    /// <summary>Where the rectangle's centre is drawn, in pixels.</summary>
    public Vector2 DrawnCenter => Vector2.Transform(ScreenRect.Center, LayoutTransform);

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
    public virtual bool Raycast(Vector2 screenPoint)
    {
        if (IsTurned && Matrix3x2.Invert(LayoutTransform, out var back)) screenPoint = Vector2.Transform(screenPoint, back);
        return ScreenRect.Contains(screenPoint);
    }

    protected internal override void Awake()
    {
        if (GetComponent<UIRect>() is null) AddComponent<UIRect>();
    }
}
