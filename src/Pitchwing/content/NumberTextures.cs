using System.Globalization;
using Pitchwing.Engine;

namespace Pitchwing.Content;

/// <summary>Shirt numbers 2 to 21: white block digits with a dark outline on a clear background.</summary>
public static class NumberTextures
{
    public const string PathPrefix = "Numbers/number";
    public const int First = 2;
    public const int Last = 21;
    public const int Size = 64;

    public static string PathOf(int number) => PathPrefix + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>Serves "Numbers/number2" … "Numbers/number21"; anything else gives null.</summary>
    internal static Texture2D? Generate(string path)
    {
        if (!path.StartsWith(PathPrefix, StringComparison.Ordinal)) return null;
        string digits = path[PathPrefix.Length..];
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return null;
        // "number07" or "number+7" are not the canonical names.
        if (n < First || n > Last || PathOf(n) != path) return null;
        return Create(n);
    }

    public static Texture2D Create(int number)
    {
        if (number < First || number > Last) throw new ArgumentOutOfRangeException(nameof(number));
        string text = number.ToString(CultureInfo.InvariantCulture);
        var bmp = new Bitmap(Size, Size);
        // Tall cells, like printed shirt numbers.
        const int cellW = 5, cellH = 7;
        int width = PixelFont.Measure(text, cellW);
        int height = PixelFont.GlyphHeight * cellH;
        PixelFont.Draw(bmp, text, (Size - width) / 2, (Size - height) / 2, cellW, cellH, Bitmap.Rgb(250, 250, 250));
        bmp.Outline(2, Bitmap.Rgb(25, 25, 35));
        return bmp.ToTexture(PathOf(number), TextureWrap.Clamp, TextureFilter.Bilinear);
    }
}
