/*
 * Paints a ring and star into a bitmap and turns it into a texture; the two public methods differ
 * only in the name and colours they pass to Make.
 */
using Pitchwing.Engine;

namespace Pitchwing.Content;

/// <summary>The goal-success icon: a ring with a star, plain for ordinary goals and gold for high-score areas.</summary>
public static class GoalIconTextures
{
    public const int Size = 128;

    public static Texture2D Normal() => Make("GoalIconNormal", Bitmap.Rgb(255, 255, 255), Bitmap.Rgb(120, 200, 255));

    public static Texture2D Critical() => Make("GoalIconCritical", Bitmap.Rgb(255, 214, 64), Bitmap.Rgb(255, 90, 40));

    private static Texture2D Make(string name, Color32 ring, Color32 star)
    {
        var bmp = new Bitmap(Size, Size);
        float c = Size * 0.5f;
        bmp.FillCircle(c, c, Size * 0.48f, ring);
        // Clears the middle of the disc to leave a ring about 10 pixels wide (61.4 − 51.2), and
        // must come before the star, which it would erase.
        bmp.FillCircle(c, c, Size * 0.40f, new Color32(0, 0, 0, 0));
        // A five-pointed star from triangles around the centre.
        const int points = 5;
        float outer = Size * 0.34f, inner = Size * 0.14f;
        for (int i = 0; i < points * 2; i++)
        {
            float a0 = MathF.PI / 2f + i * MathF.PI / points;
            float a1 = a0 + MathF.PI / points;
            // The radii swap every 36 degrees, so tip and notch alternate: i = 0 runs from 43.5 to
            // 17.9 pixels, i = 1 back out.
            float r0 = i % 2 == 0 ? outer : inner, r1 = i % 2 == 0 ? inner : outer;
            bmp.FillTriangle(c, c, c + MathF.Cos(a0) * r0, c + MathF.Sin(a0) * r0, c + MathF.Cos(a1) * r1, c + MathF.Sin(a1) * r1, star);
        }

        bmp.Outline(2, new Color32(20, 30, 60, 200));
        return bmp.ToTexture(name);
    }
}
