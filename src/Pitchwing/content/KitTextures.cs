using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Content;

/// <summary>
/// Team kits as one 128 × 128 texture each: shirt body, sleeve, shorts and socks regions plus a
/// white swatch that vertex-coloured body parts (skin, boots, hair) sample, so a whole player
/// needs only the kit material.
/// </summary>
public static class KitTextures
{
    public const string PathPrefix = "Uniform/UniformFootball_";
    public const int Size = 128;

    // Regions in top-down pixels (x, y, width, height).
    private static readonly (int X, int Y, int W, int H) ShirtArea = (0, 0, 96, 64);
    private static readonly (int X, int Y, int W, int H) SleeveArea = (96, 0, 32, 64);
    private static readonly (int X, int Y, int W, int H) ShortsArea = (0, 64, 64, 48);
    private static readonly (int X, int Y, int W, int H) SocksArea = (64, 64, 64, 48);
    private static readonly (int X, int Y, int W, int H) SwatchArea = (0, 112, 128, 16);

    /// <summary>UV rectangles (offset, size; v up) of the regions, for body part meshes.</summary>
    public static Vector4 ShirtUv => Uv(ShirtArea);
    public static Vector4 SleeveUv => Uv(SleeveArea);

    /// <summary>Top of the shirt with the collar, for the chest.</summary>
    internal static Vector4 ShirtUpperUv => Part(ShirtUv, 0.4f, 1f);

    /// <summary>Bottom of the shirt with the hem, for the waist.</summary>
    internal static Vector4 ShirtLowerUv => Part(ShirtUv, 0f, 0.5f);
    public static Vector4 ShortsUv => Uv(ShortsArea);
    public static Vector4 SocksUv => Uv(SocksArea);
    public static Vector4 SwatchUv => Uv(SwatchArea);

    internal enum Pattern { Solid, VerticalStripes, Hoops, Checkers, Sash, Band }

    internal readonly record struct Kit(uint Shirt, uint Shorts, uint Socks, uint Trim, Pattern Pattern = Pattern.Solid, uint Second = 0xFFFFFF);

    internal static Kit KitOf(Country country) => country switch
    {
        Country.Brazil => new(0xFFDC00, 0x1A3FA0, 0xFFFFFF, 0x009C3B),
        Country.Croatia => new(0xE0202A, 0xFFFFFF, 0x1A3FA0, 0x1A3FA0, Pattern.Checkers, 0xFFFFFF),
        Country.Mexico => new(0x006847, 0xFFFFFF, 0xCE1126, 0xCE1126),
        Country.Cameroon => new(0x007A3D, 0xCE1126, 0xFCD116, 0xFCD116),
        Country.Spain => new(0xC60B1E, 0x1D2A5C, 0x1D2A5C, 0xFFC400),
        Country.Netherlands => new(0xFF6F00, 0xFFFFFF, 0xFF6F00, 0x111111),
        Country.Chile => new(0xD52B1E, 0x0039A6, 0xFFFFFF, 0xFFFFFF),
        Country.Australia => new(0xFFCD00, 0x00843D, 0xFFCD00, 0x00843D),
        Country.Colombia => new(0xFCD116, 0x003893, 0xCE1126, 0x003893),
        Country.Greece => new(0x0D5EAF, 0x0D5EAF, 0xFFFFFF, 0xFFFFFF, Pattern.Hoops, 0xFFFFFF),
        Country.CoteDivoire => new(0xF77F00, 0xFFFFFF, 0x009E60, 0x009E60),
        Country.Japan => new(0x1B2A6B, 0xFFFFFF, 0x1B2A6B, 0xD21034),
        Country.Uruguay => new(0x5CBFEB, 0x111111, 0x111111, 0xFFFFFF),
        Country.CostaRica => new(0xCE1126, 0x002B7F, 0xCE1126, 0xFFFFFF),
        Country.England => new(0xFFFFFF, 0x1D2557, 0xFFFFFF, 0xCE1124),
        Country.Italy => new(0x0066CC, 0xFFFFFF, 0x0066CC, 0xD4AF37),
        Country.Switzerland => new(0xD52B1E, 0xFFFFFF, 0xD52B1E, 0xFFFFFF),
        Country.Ecuador => new(0xFFDD00, 0x1B2A6B, 0xFFDD00, 0xD21034),
        Country.France => new(0x1B2A5E, 0xFFFFFF, 0xD21034, 0xD21034),
        Country.Honduras => new(0xFFFFFF, 0xFFFFFF, 0xFFFFFF, 0x0073CF, Pattern.Band, 0x0073CF),
        Country.Argentina => new(0x75AADB, 0x111111, 0xFFFFFF, 0x111111, Pattern.VerticalStripes, 0xFFFFFF),
        Country.BosniaAndHerzegovina => new(0x002F6C, 0x002F6C, 0x002F6C, 0xFECB00, Pattern.Sash, 0xFECB00),
        Country.Iran => new(0xFFFFFF, 0xFFFFFF, 0xDA0000, 0x239F40),
        Country.Nigeria => new(0x008751, 0x008751, 0x008751, 0xFFFFFF, Pattern.Band, 0xFFFFFF),
        Country.Germany => new(0xFFFFFF, 0x111111, 0xFFFFFF, 0x111111, Pattern.Band, 0x111111),
        Country.Portugal => new(0xA6192E, 0x006600, 0xA6192E, 0xD4AF37),
        Country.Ghana => new(0xFFFFFF, 0xFFFFFF, 0xFFFFFF, 0xFCD116, Pattern.Sash, 0xCE1126),
        Country.USA => new(0xFFFFFF, 0x3C3B6E, 0xFFFFFF, 0x3C3B6E, Pattern.Hoops, 0xB22234),
        Country.Belgium => new(0xE30613, 0xE30613, 0xE30613, 0xFDDA24),
        Country.Algeria => new(0xFFFFFF, 0x006233, 0xFFFFFF, 0x006233),
        Country.Russia => new(0xFFFFFF, 0x0039A6, 0xD52B1E, 0x0039A6),
        Country.Korea => new(0xC60C30, 0x111111, 0xC60C30, 0x111111),
        _ => new(0x8A8A8A, 0x3A3A3A, 0x8A8A8A, 0xFFFFFF),
    };

    public static string PathOf(Country country) => PathPrefix + country;

    /// <summary>The main colour of a team's shirt (for crowds and flags).</summary>
    public static Color32 ShirtColor(Country country) => Bitmap.Hex(KitOf(country).Shirt);

    public static Color32 SecondColor(Country country)
    {
        var kit = KitOf(country);
        return Bitmap.Hex(kit.Pattern == Pattern.Solid ? (kit.Shorts != kit.Shirt ? kit.Shorts : kit.Trim) : kit.Second);
    }

    /// <summary>Serves "Uniform/UniformFootball_&lt;Country&gt;"; any other name gives null.</summary>
    internal static Texture2D? Generate(string path)
    {
        if (!path.StartsWith(PathPrefix, StringComparison.Ordinal)) return null;
        string name = path[PathPrefix.Length..];
        // Enum.TryParse would also take "5" or "brazil"; paths use the exact member names.
        foreach (var country in Enum.GetValues<Country>())
        {
            if (string.Equals(country.ToString(), name, StringComparison.Ordinal)) return Create(country);
        }

        return null;
    }

    public static Texture2D Create(Country country)
    {
        var kit = KitOf(country);
        var bmp = new Bitmap(Size, Size, Bitmap.Rgb(255, 255, 255));
        var shirt = Bitmap.Hex(kit.Shirt);
        var second = Bitmap.Hex(kit.Second);
        var trim = Bitmap.Hex(kit.Trim);

        // Shirt body with its pattern, a collar band on top and a hem.
        var (sx, sy, sw, sh) = ShirtArea;
        for (int y = 0; y < sh; y++)
        {
            for (int x = 0; x < sw; x++)
            {
                bool alt = kit.Pattern switch
                {
                    Pattern.VerticalStripes => x / 12 % 2 == 1,
                    Pattern.Hoops => y / 8 % 2 == 1,
                    Pattern.Checkers => (x / 12 + y / 12) % 2 == 1,
                    Pattern.Sash => Math.Abs(x - y * sw / (float)sh) < 12f,
                    Pattern.Band => y >= 22 && y < 36,
                    _ => false,
                };
                var c = alt ? second : shirt;
                // A faint weave keeps large flat areas from looking like plastic.
                float weave = 1f - 0.03f * ((x + y) % 3 == 0 ? 1 : 0);
                bmp[sx + x, sy + y] = Bitmap.Scale(c, weave);
            }
        }

        bmp.FillRect(sx, sy, sw, 5, trim);
        bmp.FillRect(sx, sy + sh - 3, sw, 3, Bitmap.Scale(trim, 0.9f));

        // Sleeve: shirt colour (stripes carry on) with a cuff at the bottom.
        var (lx, ly, lw, lh) = SleeveArea;
        var sleeve = kit.Pattern is Pattern.VerticalStripes or Pattern.Checkers ? second : shirt;
        bmp.FillRect(lx, ly, lw, lh, sleeve);
        bmp.FillRect(lx, ly, lw, 3, trim);
        bmp.FillRect(lx, ly + lh - 6, lw, 6, trim);

        var (hx, hy, hw, hh) = ShortsArea;
        bmp.FillRect(hx, hy, hw, hh, Bitmap.Hex(kit.Shorts));
        bmp.FillRect(hx, hy, hw, 4, Bitmap.Scale(Bitmap.Hex(kit.Shorts), 0.85f));
        bmp.FillRect(hx, hy + hh - 4, hw, 4, trim);

        var (kx, ky, kw, kh) = SocksArea;
        bmp.FillRect(kx, ky, kw, kh, Bitmap.Hex(kit.Socks));
        bmp.FillRect(kx, ky + 3, kw, 4, trim);
        bmp.FillRect(kx, ky + 10, kw, 3, trim);

        var (wx, wy, ww, wh) = SwatchArea;
        bmp.FillRect(wx, wy, ww, wh, Bitmap.Rgb(255, 255, 255));

        // No mipmaps: they would bleed neighbouring regions into each other at a distance.
        return bmp.ToTexture(PathOf(country), TextureWrap.Clamp, TextureFilter.Bilinear);
    }

    private static Vector4 Part(Vector4 uv, float from, float to) => new(uv.X, uv.Y + uv.W * from, uv.Z, uv.W * (to - from));

    private static Vector4 Uv((int X, int Y, int W, int H) area)
    {
        // One texel inset so bilinear filtering never samples the next region.
        float x = area.X + 1, y = area.Y + 1, w = area.W - 2, h = area.H - 2;
        return new Vector4(x / Size, (Size - y - h) / Size, w / Size, h / Size);
    }
}
