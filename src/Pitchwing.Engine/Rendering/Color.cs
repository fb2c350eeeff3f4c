/*
 * Holds colours as floats for arithmetic and as bytes in Color32, with conversions both ways. The
 * float operations leave results outside 0..1 as they are; the limit is applied when converting to
 * bytes.
 */
using System.Globalization;
using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>Linear RGBA colour, components 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // The leading # is optional. A wrong length or a non-hex digit throws FormatException, and
        // null fails here.
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"Not a colour: '{hex}'");
        // Six digits get an opaque alpha appended, so FF8000 becomes FF8000FF and both forms
        // unpack alike.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps t within 0..1, so the result never runs past either end colour.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too; follow with WithAlpha to dim a colour but keep its opacity.
    /// </summary>
    public static Color operator *(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);

    public Vector4 ToVector4() => new(R, G, B, A);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Rounds to the nearest step, then clamps: 0.5 gives 127.5 and so 128, while 1.2 gives 306 and
    /// so 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>8-bit RGBA, the pixel format of textures.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public Color ToColor() => Color.FromBytes(R, G, B, A);
}
