using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>
/// The placement of a UI element inside its parent's rectangle, in reference units. The anchors
/// are fractions of the parent (equal anchors pin a point, different ones stretch); the pivot is
/// the element's own point that <see cref="AnchoredPosition"/> moves. The node's local scale
/// (x, y) scales the element and its children about the pivot, so scale tweens pop UI in.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size beyond the distance between the anchors: the full size when they meet.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var shift = value - OffsetMin;
            SizeDelta -= shift;
            AnchoredPosition += shift * (Vector2.One - Pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var shift = value - OffsetMax;
            SizeDelta += shift;
            AnchoredPosition += shift * Pivot;
        }
    }

    /// <summary>
    /// The element's turn about its pivot in degrees, counter-clockwise on screen: the node's
    /// local rotation about z. Children turn with it; hit tests follow the turned shape.
    /// </summary>
    public float Rotation
    {
        get
        {
            var q = Node.LocalRotation;
            if (q.X == 0f && q.Y == 0f && q.Z == 0f) return 0f;
            var x = Vector3.Transform(Vector3.UnitX, q);
            return MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
        }
    }

    /// <summary>The rectangle of the last layout pass, in pixels.</summary>
    public Rect LaidOutRect { get; internal set; }

    /// <summary>Fills the parent, less the given margins (reference units).</summary>
    public UIRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Pins the element's pivot to one point of the parent with a fixed size.</summary>
    public UIRect Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>
    /// This element's pixel rectangle inside <paramref name="parent"/>, where one reference unit
    /// of the parent is <paramref name="parentScale"/> pixels; <paramref name="scale"/> is the
    /// same for this element's children.
    /// </summary>
    public Rect Resolve(Rect parent, Vector2 parentScale, out Vector2 scale)
    {
        var anchorLow = parent.Min + AnchorMin * parent.Size;
        var anchorHigh = parent.Min + AnchorMax * parent.Size;
        var size = anchorHigh - anchorLow + SizeDelta * parentScale;
        var pivot = anchorLow + (anchorHigh - anchorLow) * Pivot + AnchoredPosition * parentScale;
        var own = new Vector2(Node.LocalScale.X, Node.LocalScale.Y);
        scale = parentScale * own;
        size *= own;
        return new Rect(pivot.X - size.X * Pivot.X, pivot.Y - size.Y * Pivot.Y, size.X, size.Y);
    }

    /// <summary>The pixel rectangle now, worked out from the canvas down (not the cached layout).</summary>
    public Rect GetScreenRect() => UILayout.RectOf(SceneObject, out _);
}

/// <summary>The one place that walks a UI hierarchy to turn reference units into pixels.</summary>
public static class UILayout
{
    /// <summary>The canvas that lays out this object: the topmost canvas above it (or on it).</summary>
    public static Canvas? RootCanvasOf(SceneObject obj)
    {
        Canvas? found = null;
        for (var n = obj.Node; n is not null; n = n.Parent)
        {
            var c = n.SceneObject.GetComponent<Canvas>();
            if (c is not null) found = c;
        }

        return found;
    }

    public static Rect RectOf(SceneObject obj, out Vector2 scale)
    {
        var canvas = obj.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRoot)
        {
            scale = new Vector2(canvas.Scale);
            return canvas.ScreenRect;
        }

        Rect parentRect;
        Vector2 parentScale;
        var parent = obj.Node.Parent;
        if (parent is null)
        {
            var screen = obj.Runtime.Screen;
            parentRect = new Rect(0, 0, screen.Width, screen.Height);
            parentScale = Vector2.One;
        }
        else
        {
            parentRect = RectOf(parent.SceneObject, out parentScale);
        }

        var rect = obj.GetComponent<UIRect>();
        if (rect is null)
        {
            scale = parentScale;
            return parentRect;
        }

        return rect.Resolve(parentRect, parentScale, out scale);
    }
}
