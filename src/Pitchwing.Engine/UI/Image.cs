namespace Pitchwing.Engine;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A filled rectangle (rounded when <see cref="CornerRadius"/> is set) or a texture. Filled
/// images show <see cref="FillAmount"/> of themselves: a bar, or a pie or ring for timers.
/// A panel is an image.
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Texture2D? Texture { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Bars fill from the right (or top) instead of the left (or bottom).</summary>
    public bool FillFromEnd { get; set; }

    /// <summary>Radial fills run clockwise from twelve o'clock.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Radial fills: width of the ring in reference units; 0 draws a pie.</summary>
    public float RingThickness { get; set; }

    /// <summary>Corner radius in reference units, for plain colour images.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline drawn around a plain colour image, in reference units.</summary>
    public Color? BorderColor { get; set; }
    public float BorderWidth { get; set; } = 2f;

    /// <summary>A texture keeps its aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}
