using Pitchwing.Engine;

namespace Pitchwing.Content;

/// <summary>The board that swings on the loading picture: "KICK OFF" on a scoreboard-style plate.</summary>
public static class LoadingSignTexture
{
    public const int Width = 256, Height = 96;

    public static Texture2D Create()
    {
        var bmp = new Bitmap(Width, Height);
        bmp.FillRect(0, 0, Width, Height, Bitmap.Rgb(18, 28, 52));
        bmp.FillRect(6, 6, Width - 12, Height - 12, Bitmap.Rgb(28, 44, 82));
        // Bolts in the corners, where the strings would hold it.
        foreach (var (x, y) in new[] { (18f, 18f), (Width - 18f, 18f), (18f, Height - 18f), (Width - 18f, Height - 18f) })
        {
            bmp.FillCircle(x, y, 5f, Bitmap.Rgb(150, 160, 180));
        }

        const string text = "KICK OFF";
        const int cell = 4;
        int w = PixelFont.Measure(text, cell);
        PixelFont.Draw(bmp, text, (Width - w) / 2, (Height - PixelFont.GlyphHeight * cell) / 2, cell, cell, Bitmap.Rgb(255, 200, 40));
        return bmp.ToTexture("LoadingSign");
    }
}
