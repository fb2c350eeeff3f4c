using System.Numerics;

namespace Pitchwing.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A label drawn in the system font, sized in reference units.</summary>
public sealed class Text : Graphic
{
    public Text()
    {
        // Labels should not swallow drags meant for the game; buttons have their own image.
        RaycastTarget = false;
    }

    public string Content { get; set; } = "";

    /// <summary>Height of a line's em box in reference units.</summary>
    public float FontSize { get; set; } = 28f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }

    /// <summary>Line advance as a multiple of the font's own line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Breaks lines at spaces to stay inside the rectangle's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Scales the text down (never up) so it fits inside the rectangle.</summary>
    public bool ShrinkToFit { get; set; }

    public Color? OutlineColor { get; set; }

    /// <summary>Outline thickness in reference units.</summary>
    public float OutlineWidth { get; set; } = 2f;

    public Color? ShadowColor { get; set; }

    /// <summary>Shadow offset in reference units, y up (the default falls to the lower right).</summary>
    public Vector2 ShadowOffset { get; set; } = new(2f, -2f);
}
