/*
 * Generators paint into one row-major pixel array held in memory, then call ToTexture to copy it,
 * flipped, into an engine texture. Set, Blend and the shape fills drop whatever falls outside the
 * picture, so shapes may overhang the edges, while the indexer leaves bounds to its caller. Shapes
 * test pixel centres and replace colours with hard edges; Blend is the one that mixes by alpha.
 * The static helpers build colours with channels held in byte range.
 */
using Pitchwing.Engine;

namespace Pitchwing.Content;

/// <summary>
/// A picture painted top-down (row 0 at the top, as one draws), turned into a texture whose
/// row 0 is at the bottom.
/// </summary>
internal sealed class Bitmap
{
    private readonly Color32[] _pixels;

    public Bitmap(int width, int height, Color32 fill = default)
    {
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
        // A new array is already all default, so only another fill needs writing.
        if (fill != default) Array.Fill(_pixels, fill);
    }

    public int Width { get; }
    public int Height { get; }

    public Color32 this[int x, int y]
    {
        // No check on x: with x = Width this reaches the first pixel of the next row, so callers
        // keep within the row.
        get => _pixels[y * Width + x];
        set => _pixels[y * Width + x] = value;
    }

    /// <summary>
    /// As uint a negative number becomes huge, so one comparison rejects both ends.
    /// </summary>
    public bool Contains(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    public void Set(int x, int y, Color32 c)
    {
        if (Contains(x, y)) _pixels[y * Width + x] = c;
    }

    /// <summary>Paints <paramref name="c"/> over the pixel by its alpha.</summary>
    public void Blend(int x, int y, Color32 c)
    {
        if (!Contains(x, y)) return;
        if (c.A == 255) { _pixels[y * Width + x] = c; return; }
        var d = _pixels[y * Width + x];
        float a = c.A / 255f;
        // Alpha left by painting over: a + d(1 − a). Colours are stored unmultiplied, so Mix
        // divides by it; over an empty pixel outA equals a and the source colour comes through
        // unchanged.
        float outA = a + d.A / 255f * (1f - a);
        // Both pixels are fully transparent; going on would divide by zero.
        if (outA <= 0f) return;
        byte Mix(byte s, byte t) => (byte)Math.Clamp((int)MathF.Round((s * a + t * (d.A / 255f) * (1f - a)) / outA), 0, 255);
        _pixels[y * Width + x] = new Color32(Mix(c.R, d.R), Mix(c.G, d.G), Mix(c.B, d.B), (byte)MathF.Round(outA * 255f));
    }

    public void FillRect(int x, int y, int w, int h, Color32 c)
    {
        // Clipping first lets the loop write without checks. The right and bottom ends are
        // exclusive, and a zero or negative size paints nothing.
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        for (int yy = y0; yy < y1; yy++)
        {
            for (int xx = x0; xx < x1; xx++) _pixels[yy * Width + xx] = c;
        }
    }

    public void FillCircle(float cx, float cy, float r, Color32 c)
    {
        int x0 = (int)MathF.Floor(cx - r), x1 = (int)MathF.Ceiling(cx + r);
        int y0 = (int)MathF.Floor(cy - r), y1 = (int)MathF.Ceiling(cy + r);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                // Measured from the pixel's centre: radius 1 around (1, 1) fills the four pixels
                // from (0, 0) to (1, 1).
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                if (dx * dx + dy * dy <= r * r) Set(x, y, c);
            }
        }
    }

    /// <summary>Fills the triangle given in pixel coordinates.</summary>
    public void FillTriangle(float ax, float ay, float bx, float by, float cx, float cy, Color32 c)
    {
        int x0 = (int)MathF.Floor(MathF.Min(ax, MathF.Min(bx, cx))), x1 = (int)MathF.Ceiling(MathF.Max(ax, MathF.Max(bx, cx)));
        int y0 = (int)MathF.Floor(MathF.Min(ay, MathF.Min(by, cy))), y1 = (int)MathF.Ceiling(MathF.Max(ay, MathF.Max(by, cy)));
        // Twice the signed area. Dividing the weights by it makes them positive inside for either
        // winding; a sliver near zero is skipped because the division would blow up.
        float area = (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);
        if (MathF.Abs(area) < 1e-6f) return;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = ((bx - px) * (cy - py) - (by - py) * (cx - px)) / area;
                float w1 = ((cx - px) * (ay - py) - (cy - py) * (ax - px)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 >= 0 && w1 >= 0 && w2 >= 0) Set(x, y, c);
            }
        }
    }

    /// <summary>Grows every pixel with alpha into its neighbours as an outline of <paramref name="color"/>.</summary>
    public void Outline(int radius, Color32 color)
    {
        // Neighbours are read from a copy, otherwise fresh outline pixels would count as picture
        // and the outline would keep spreading.
        var src = (Color32[])_pixels.Clone();
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (src[y * Width + x].A > 0) continue;
                bool near = false;
                for (int dy = -radius; dy <= radius && !near; dy++)
                {
                    for (int dx = -radius; dx <= radius && !near; dx++)
                    {
                        int sx = x + dx, sy = y + dy;
                        // The extra radius rounds the corners: radius 1 allows 2, so diagonals
                        // count; radius 2 allows 6, taking (2, 1) but not (2, 2).
                        if (dx * dx + dy * dy <= radius * radius + radius && Contains(sx, sy) && src[sy * Width + sx].A > 0) near = true;
                    }
                }

                if (near) _pixels[y * Width + x] = color;
            }
        }
    }

    public Texture2D ToTexture(string name, TextureWrap wrap = TextureWrap.Clamp, TextureFilter filter = TextureFilter.Trilinear)
    {
        var texture = new Texture2D(Width, Height, name) { Wrap = wrap, Filter = filter };
        for (int y = 0; y < Height; y++)
        {
            // Row 0 lands in the texture's last row. Apply comes after all rows are copied.
            Array.Copy(_pixels, y * Width, texture.Pixels, (Height - 1 - y) * Width, Width);
        }

        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Clamps before the cast, which would wrap: 300 becomes 255, not 44.
    /// </summary>
    public static Color32 Rgb(int r, int g, int b, int a = 255) =>
        new((byte)Math.Clamp(r, 0, 255), (byte)Math.Clamp(g, 0, 255), (byte)Math.Clamp(b, 0, 255), (byte)Math.Clamp(a, 0, 255));

    /// <summary>
    /// Packed as 0xRRGGBB: 0xFF8000 gives 255, 128, 0. Bits above the low 24 are dropped.
    /// </summary>
    public static Color32 Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public static Color32 Scale(Color32 c, float f) => Rgb((int)(c.R * f), (int)(c.G * f), (int)(c.B * f), c.A);

    /// <summary>
    /// t is not clamped, so values outside 0 to 1 extrapolate until Rgb stops them. Fractions are
    /// cut off: halfway from 0 to 255 is 127.
    /// </summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t) =>
        Rgb((int)(a.R + (b.R - a.R) * t), (int)(a.G + (b.G - a.G) * t), (int)(a.B + (b.B - a.B) * t), (int)(a.A + (b.A - a.A) * t));
}
