/*
 * Paints each icon from overlapping filled shapes in a fresh bitmap, where later shapes cover
 * earlier ones, and returns it as a texture.
 */
using Pitchwing.Engine;

namespace Pitchwing.Content;

/// <summary>Small HUD icons drawn in code: the life heart and the coin.</summary>
public static class HudIconTextures
{
    public const int Size = 64;

    public static Texture2D Heart()
    {
        var bmp = new Bitmap(Size, Size);
        var fill = Bitmap.Rgb(236, 52, 72);
        // Two lobes on top and a point below (bitmaps are painted top-down).
        bmp.FillCircle(Size * 0.32f, Size * 0.38f, Size * 0.2f, fill);
        bmp.FillCircle(Size * 0.68f, Size * 0.38f, Size * 0.2f, fill);
        // The top edge lies just below the lobe centres and is nearly as wide as both lobes (8.3
        // to 55.7 against 7.7 to 56.3), so the sides run on almost without a step.
        bmp.FillTriangle(Size * 0.13f, Size * 0.42f, Size * 0.87f, Size * 0.42f, Size * 0.5f, Size * 0.88f, fill);
        bmp.FillCircle(Size * 0.3f, Size * 0.32f, Size * 0.06f, Bitmap.Rgb(255, 170, 180));
        bmp.Outline(3, Bitmap.Rgb(255, 255, 255, 230));
        return bmp.ToTexture("HudHeart");
    }

    public static Texture2D Coin()
    {
        var bmp = new Bitmap(Size, Size);
        float c = Size * 0.5f;
        bmp.FillCircle(c, c, Size * 0.46f, Bitmap.Rgb(176, 116, 10));
        // Each smaller disc leaves a rim of the one before: about 3.8 pixels dark, then 7.7 of
        // gold.
        bmp.FillCircle(c, c, Size * 0.40f, Bitmap.Rgb(255, 204, 40));
        bmp.FillCircle(c, c, Size * 0.28f, Bitmap.Rgb(240, 176, 20));
        bmp.FillRect((int)(c - Size * 0.05f), (int)(c - Size * 0.18f), (int)(Size * 0.1f), (int)(Size * 0.36f), Bitmap.Rgb(255, 236, 140));
        return bmp.ToTexture("HudCoin");
    }
}
