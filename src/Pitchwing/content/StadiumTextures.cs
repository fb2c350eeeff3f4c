using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Content;

/// <summary>Grass, net and advertising-board textures.</summary>
public static class StadiumTextures
{
    public const int BoardDesigns = 7;
    private const int BoardAtlasSize = 512;
    private const int BoardRow = 64;

    /// <summary>Metres of pitch one grass tile covers.</summary>
    public const float GrassTileMetres = 6f;

    /// <summary>Metres of net one net tile (one mesh cell) covers.</summary>
    public const float NetCellMetres = 0.16f;

    /// <summary>A tileable grass tile: mottled greens with short blade marks.</summary>
    public static Texture2D Grass()
    {
        const int size = 128;
        var bmp = new Bitmap(size, size);
        var rng = new SeededRandom(0x6A55UL);
        var noise = new TileNoise(rng, 8);
        var fine = new TileNoise(rng, 32);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                float n = 0.6f * noise.Sample(u, v) + 0.4f * fine.Sample(u, v);
                int g = (int)(128 + 34 * (n - 0.5f));
                bmp[x, y] = Bitmap.Rgb((int)(g * 0.52f), g, (int)(g * 0.36f));
            }
        }

        // Blade marks: short lighter and darker dashes.
        for (int i = 0; i < 900; i++)
        {
            int x = rng.Range(0, size), y = rng.Range(0, size);
            bool light = rng.Chance(0.5f);
            int len = rng.Range(2, 4);
            for (int k = 0; k < len; k++)
            {
                int px = (x + (light ? 0 : k / 2)) % size, py = (y + k) % size;
                var c = bmp[px, py];
                bmp[px, py] = Bitmap.Scale(c, light ? 1.12f : 0.86f);
            }
        }

        return bmp.ToTexture(ContentLibrary.GrassTexturePath, TextureWrap.Repeat, TextureFilter.Trilinear);
    }

    /// <summary>One net cell: white cord along two edges on a clear background, so tiles join into a grid.</summary>
    public static Texture2D Net()
    {
        const int size = 32;
        const int cord = 3;
        var bmp = new Bitmap(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool onX = x < cord, onY = y < cord;
                if (!onX && !onY) continue;
                // Knots where cords cross are a little brighter and thicker.
                int a = onX && onY ? 255 : 225;
                int shade = onX && onY ? 255 : 240;
                bmp[x, y] = Bitmap.Rgb(shade, shade, shade, a);
            }
        }

        return bmp.ToTexture(ContentLibrary.NetTexturePath, TextureWrap.Repeat, TextureFilter.Trilinear);
    }

    /// <summary>Share of a marking quad's width that is solid paint; the rest fades out on both sides.</summary>
    public const float LineCore = 1f / 3f;

    /// <summary>
    /// Cross-section of a painted line along v: solid in the middle third, clear at the sides.
    /// Drawn three times as wide as the paint, a line far away fades evenly instead of breaking
    /// into dashes.
    /// </summary>
    public static Texture2D Lines()
    {
        const int h = 48;
        var bmp = new Bitmap(4, h);
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h;
            float edge = MathF.Abs(v - 0.5f) - LineCore * 0.5f;
            float a = Math.Clamp(1f - edge * h / 1.5f, 0f, 1f);
            for (int x = 0; x < 4; x++) bmp[x, y] = Bitmap.Rgb(255, 255, 255, (int)(a * 255f));
        }

        return bmp.ToTexture(ContentLibrary.LinesTexturePath, TextureWrap.Clamp, TextureFilter.Trilinear);
    }

    /// <summary>UV rectangle of a board design in the board atlas.</summary>
    public static Vector4 BoardUv(int design)
    {
        design = ((design % BoardDesigns) + BoardDesigns) % BoardDesigns;
        float top = design * BoardRow + 1, h = BoardRow - 2;
        return new Vector4(1f / BoardAtlasSize, (BoardAtlasSize - top - h) / BoardAtlasSize, (BoardAtlasSize - 2f) / BoardAtlasSize, h / BoardAtlasSize);
    }

    /// <summary>A plain white patch of the board atlas, for vertex-coloured frames.</summary>
    public static Vector4 BoardSwatchUv => new(0.25f, 2f / BoardAtlasSize, 0.5f, 30f / BoardAtlasSize);

    private readonly record struct Design(string Text, uint Back, uint Ink, uint Accent, int Logo);

    private static readonly Design[] Designs =
    [
        new("PITCHWING", 0x0B3D91, 0xFFFFFF, 0xFFD200, 0),
        new("KICKR", 0xFFD200, 0x111111, 0xE1261C, 1),
        new("GOALTIDE", 0x00897B, 0xFFFFFF, 0x80DEEA, 2),
        new("SKYBANK", 0xD7141A, 0xFFFFFF, 0xFFFFFF, 3),
        new("VOLTA", 0x111111, 0x76FF03, 0x76FF03, 4),
        new("FRESHO", 0xFF7A00, 0xFFFFFF, 0x2E7D32, 5),
        new("NORTHWAY", 0x1A237E, 0xFFFFFF, 0xE53935, 6),
    ];

    /// <summary>Seven board designs stacked in one atlas (one material for every board), white at the bottom.</summary>
    public static Texture2D Boards()
    {
        var bmp = new Bitmap(BoardAtlasSize, BoardAtlasSize, Bitmap.Rgb(255, 255, 255));
        for (int i = 0; i < Designs.Length; i++) PaintBoard(bmp, i * BoardRow, Designs[i]);
        return bmp.ToTexture(ContentLibrary.BoardsTexturePath, TextureWrap.Clamp, TextureFilter.Bilinear);
    }

    private static void PaintBoard(Bitmap bmp, int top, Design d)
    {
        var back = Bitmap.Hex(d.Back);
        var ink = Bitmap.Hex(d.Ink);
        var accent = Bitmap.Hex(d.Accent);
        bmp.FillRect(0, top, BoardAtlasSize, BoardRow, back);
        // Lighter band on top and bottom, as LED boards have.
        bmp.FillRect(0, top, BoardAtlasSize, 3, Bitmap.Scale(back, 1.25f));
        bmp.FillRect(0, top + BoardRow - 3, BoardAtlasSize, 3, Bitmap.Scale(back, 0.7f));

        const int cell = 6;
        int textW = PixelFont.Measure(d.Text, cell);
        const int logoW = 56;
        int total = logoW + 16 + textW;
        int x0 = (BoardAtlasSize - total) / 2;
        int textY = top + (BoardRow - PixelFont.GlyphHeight * cell) / 2;
        PaintLogo(bmp, d.Logo, x0, top + 6, logoW, BoardRow - 12, accent, back);
        PixelFont.Draw(bmp, d.Text, x0 + logoW + 16, textY, cell, cell, ink);
    }

    private static void PaintLogo(Bitmap bmp, int kind, int x, int y, int w, int h, Color32 accent, Color32 back)
    {
        float cx = x + w * 0.5f, cy = y + h * 0.5f, r = h * 0.5f;
        switch (kind)
        {
            case 0:
                // A wing: three stacked chevrons.
                for (int i = 0; i < 3; i++)
                {
                    float oy = y + 6 + i * 12;
                    bmp.FillTriangle(x, oy, x + w, oy + 6, x + 8, oy + 12, accent);
                }

                break;
            case 1:
                bmp.FillCircle(cx, cy, r, accent);
                bmp.FillCircle(cx, cy, r * 0.55f, back);
                break;
            case 2:
                for (int i = 0; i < 4; i++) bmp.FillRect(x, y + i * (h / 4), w, h / 8, accent);
                break;
            case 3:
                bmp.FillRect((int)(cx - r), y, (int)(2 * r), h, accent);
                bmp.FillRect((int)(cx - r * 0.5f), (int)(cy - r * 0.5f), (int)r, (int)r, back);
                break;
            case 4:
                // A lightning bolt.
                bmp.FillTriangle(cx + 8, y, cx - 14, cy + 4, cx + 2, cy + 2, accent);
                bmp.FillTriangle(cx - 8, y + h, cx + 14, cy - 4, cx - 2, cy - 2, accent);
                break;
            case 5:
                bmp.FillCircle(cx, cy, r, accent);
                bmp.FillTriangle(cx - r * 0.5f, cy + r * 0.5f, cx + r * 0.6f, cy - r * 0.6f, cx + r * 0.1f, cy + r * 0.2f, Bitmap.Rgb(255, 255, 255));
                break;
            default:
                // A four-pointed star.
                bmp.FillTriangle(cx, y, cx - 6, cy, cx + 6, cy, accent);
                bmp.FillTriangle(cx, y + h, cx - 6, cy, cx + 6, cy, accent);
                bmp.FillTriangle(cx - r, cy, cx, cy - 6, cx, cy + 6, accent);
                bmp.FillTriangle(cx + r, cy, cx, cy - 6, cx, cy + 6, accent);
                break;
        }
    }

    /// <summary>Value noise on a periodic lattice, so the tile repeats without seams.</summary>
    private sealed class TileNoise
    {
        private readonly float[] _lattice;
        private readonly int _period;

        public TileNoise(SeededRandom rng, int period)
        {
            _period = period;
            _lattice = new float[period * period];
            for (int i = 0; i < _lattice.Length; i++) _lattice[i] = rng.NextFloat();
        }

        public float Sample(float u, float v)
        {
            float x = u * _period, y = v * _period;
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3 - 2 * fx);
            fy = fy * fy * (3 - 2 * fy);
            float a = At(x0, y0), b = At(x0 + 1, y0), c = At(x0, y0 + 1), d = At(x0 + 1, y0 + 1);
            return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
        }

        private float At(int x, int y) => _lattice[(((y % _period) + _period) % _period) * _period + ((x % _period) + _period) % _period];
    }
}
