using Pitchwing.Engine;

namespace Pitchwing.Content;

/// <summary>
/// The built-in promotional clip, drawn frame by frame: a harbour at dawn, a boat on the swell
/// and the title board. Shown when no video file can be played. No allocation per frame.
/// </summary>
public sealed class PromoClip
{
    public const int Width = 320, Height = 180;
    public const float FrameRate = 24f;
    public const float Length = 6f;

    private static readonly Color32 Sea = Bitmap.Rgb(24, 92, 140), Foam = Bitmap.Rgb(200, 230, 245), Hull = Bitmap.Rgb(150, 60, 40),
        Sail = Bitmap.Rgb(245, 240, 225), Bread = Bitmap.Rgb(214, 150, 72), Crust = Bitmap.Rgb(150, 92, 40);

    private readonly Color32[] _background;

    public PromoClip(string title)
    {
        var bmp = new Bitmap(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            // Dawn sky, top row first as bitmaps keep it.
            float t = Math.Clamp(y / (Height * 0.55f), 0f, 1f);
            bmp.FillRect(0, y, Width, 1, Bitmap.Lerp(Bitmap.Rgb(60, 80, 160), Bitmap.Rgb(250, 170, 110), t));
        }

        bmp.FillCircle(250f, 80f, 22f, Bitmap.Rgb(255, 220, 140));
        // The quay with its bakery on the left.
        bmp.FillRect(0, 70, 90, 40, Bitmap.Rgb(120, 72, 52));
        bmp.FillTriangle(-6, 70, 45, 44, 96, 70, Bitmap.Rgb(70, 40, 36));
        bmp.FillRect(30, 84, 22, 26, Bitmap.Rgb(250, 200, 90));
        string board = title.ToUpperInvariant();
        const int cell = 3;
        int w = PixelFont.Measure(board, cell);
        int boardW = Math.Min(Width - 8, w + 16);
        bmp.FillRect((Width - boardW) / 2, 8, boardW, PixelFont.GlyphHeight * cell + 12, Bitmap.Rgb(28, 44, 82));
        PixelFont.Draw(bmp, board, (Width - w) / 2, 14, cell, cell, Bitmap.Rgb(255, 200, 40));
        _background = bmp.ToTexture("PromoClipBackground").Pixels;
    }

    /// <summary>Draws the frame at <paramref name="seconds"/> (looping) into <paramref name="pixels"/>, row 0 at the bottom.</summary>
    public void Render(Color32[] pixels, double seconds)
    {
        if (pixels.Length < Width * Height) return;
        float t = (float)(seconds % Length);
        Array.Copy(_background, pixels, Width * Height);
        // The sea: the bottom 40 % with a moving swell line.
        int seaTop = (int)(Height * 0.4f);
        for (int x = 0; x < Width; x++)
        {
            int swell = seaTop + (int)(3f * MathF.Sin(x * 0.06f + t * 2.5f));
            for (int y = 0; y < swell; y++) pixels[y * Width + x] = y >= swell - 2 ? Foam : Sea;
        }

        // A boat crossing the harbour, rocking on the swell.
        float bx = Width + 40f - (t / Length) * (Width + 100f);
        float by = seaTop + 2f * MathF.Sin(bx * 0.06f + t * 2.5f);
        Box(pixels, (int)bx - 22, (int)by - 6, 44, 8, Hull);
        for (int row = 0; row < 30; row++) Box(pixels, (int)bx - 1, (int)by + 2 + row, 1 + row * 2 / 3, 1, Sail);
        // A loaf hopping on the quay.
        float hop = MathF.Abs(MathF.Sin(t * MathF.PI * 1.5f)) * 16f;
        int lx = 110, ly = Height - 110 + (int)hop;
        Box(pixels, lx - 14, ly, 28, 10, Bread);
        Box(pixels, lx - 10, ly + 10, 20, 3, Crust);
    }

    private static void Box(Color32[] pixels, int x, int y, int w, int h, Color32 c)
    {
        int x0 = Math.Max(0, x), x1 = Math.Min(Width, x + w), y0 = Math.Max(0, y), y1 = Math.Min(Height, y + h);
        for (int yy = y0; yy < y1; yy++)
        {
            for (int xx = x0; xx < x1; xx++) pixels[yy * Width + xx] = c;
        }
    }
}
