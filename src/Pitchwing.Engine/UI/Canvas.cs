using System.Numerics;

namespace Pitchwing.Engine;

public enum CanvasScaleMode
{
    /// <summary>One reference unit is <see cref="Canvas.ScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>Reference units grow and shrink with the screen, from <see cref="Canvas.ReferenceResolution"/>.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blends between matching the width (0) and the height (1) in log space.</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference area always fits on the screen; extra room appears on one axis.</summary>
    Expand,

    /// <summary>The reference area always covers the screen; one axis is cropped.</summary>
    Shrink,
}

/// <summary>
/// The root of a UI tree. Its rectangle is the whole screen; elements below it are laid out in
/// reference units that the canvas scales to pixels. Higher <see cref="SortOrder"/> draws on top.
/// A canvas below another canvas is only a grouping object: the outer one lays out and sorts.
/// </summary>
public sealed class Canvas : Component
{
    private float _match = 0.5f;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The screen size, in pixels, the layout was designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(540, 960);

    /// <summary>
    /// Expand by default: a portrait layout stays whole in a landscape window (it is scaled to
    /// the height) and on narrow portrait screens (scaled to the width).
    /// </summary>
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.Expand;

    /// <summary>0 matches the width, 1 the height; used with <see cref="ScreenMatchMode.MatchWidthOrHeight"/>.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pixels per unit with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public int SortOrder { get; set; }

    /// <summary>Pixels per reference unit on a screen of the given size.</summary>
    public float GetScale(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0f ? ScaleFactor : 1f;
        var reference = ReferenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f) return 1f;
        float sx = Math.Max(1, screenWidth) / reference.X;
        float sy = Math.Max(1, screenHeight) / reference.Y;
        return MatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(sx, sy),
            ScreenMatchMode.Shrink => Math.Max(sx, sy),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), _match)),
        };
    }

    /// <summary>Pixels per reference unit on the current screen.</summary>
    public float Scale => GetScale(SceneObject.Runtime.Screen.Width, SceneObject.Runtime.Screen.Height);

    /// <summary>The screen measured in reference units.</summary>
    public Vector2 Size
    {
        get
        {
            var screen = SceneObject.Runtime.Screen;
            return new Vector2(screen.Width, screen.Height) / Scale;
        }
    }

    public Rect ScreenRect => new(0, 0, SceneObject.Runtime.Screen.Width, SceneObject.Runtime.Screen.Height);

    /// <summary>A canvas with no canvas above it; only these lay out and sort.</summary>
    public bool IsRoot
    {
        get
        {
            for (var n = Node.Parent; n is not null; n = n.Parent)
            {
                if (n.SceneObject.GetComponent<Canvas>() is not null) return false;
            }

            return true;
        }
    }

    protected internal override void Awake() => UISystem.Of(SceneObject.Runtime);
}
