using Pitchwing.Engine;

namespace Pitchwing.Desktop.Rendering;

/// <summary>
/// A texture's mipmap levels made on the CPU, packed one after another as raylib uploads them.
/// Asking the GL driver for mipmaps instead costs a software rasteriser a blit shader compiled
/// on first use (about 70 ms in the first frame) and its compiler's memory.
/// </summary>
internal static class MipChain
{
    /// <summary>How many levels GL wants down to 1×1: the same count raylib's own mipmap call gives.</summary>
    public static int LevelCount(int width, int height)
    {
        int levels = 1;
        for (int size = Math.Max(width, height); size > 1; size >>= 1) levels++;
        return levels;
    }

    /// <summary>
    /// Level 0 (the pixels as given) then every smaller level, each half the size of the one
    /// before (at least 1). Each texel is the bilinear sample of the level above at its centre,
    /// as the GL driver's own mipmaps are made: the average of 2×2 texels where a size halves
    /// exactly, and for an odd size (3 to 1, 33 to 16) the blend the driver's blit takes there.
    /// </summary>
    public static Color32[] Build(ReadOnlySpan<Color32> pixels, int width, int height, out int levels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        if (pixels.Length < width * height) throw new ArgumentException("Fewer pixels than the size needs.", nameof(pixels));
        levels = LevelCount(width, height);
        int total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w >> 1), h = Math.Max(1, h >> 1)) total += w * h;

        var chain = new Color32[total];
        pixels[..(width * height)].CopyTo(chain);
        int source = 0, sourceWidth = width, sourceHeight = height;
        int target = width * height;
        for (int level = 1; level < levels; level++)
        {
            int w = Math.Max(1, sourceWidth >> 1), h = Math.Max(1, sourceHeight >> 1);
            for (int y = 0; y < h; y++)
            {
                Tap(y, h, sourceHeight, out int y0, out int y1, out float fy);
                int row0 = source + y0 * sourceWidth, row1 = source + y1 * sourceWidth;
                for (int x = 0; x < w; x++)
                {
                    Tap(x, w, sourceWidth, out int x0, out int x1, out float fx);
                    var a = chain[row0 + x0];
                    var b = chain[row0 + x1];
                    var c = chain[row1 + x0];
                    var d = chain[row1 + x1];
                    chain[target + y * w + x] = new Color32(
                        Blend(a.R, b.R, c.R, d.R, fx, fy),
                        Blend(a.G, b.G, c.G, d.G, fx, fy),
                        Blend(a.B, b.B, c.B, d.B, fx, fy),
                        Blend(a.A, b.A, c.A, d.A, fx, fy));
                }
            }

            source = target;
            target += w * h;
            sourceWidth = w;
            sourceHeight = h;
        }

        return chain;
    }

    // Where the centre of texel i of a row of n lands in the row of n0 above: the two texels
    // either side and how far towards the second, clamped at the edges.
    private static void Tap(int i, int n, int n0, out int first, out int second, out float towards)
    {
        float at = (i + 0.5f) * n0 / n - 0.5f;
        int left = (int)MathF.Floor(at);
        towards = at - left;
        first = Math.Clamp(left, 0, n0 - 1);
        second = Math.Clamp(left + 1, 0, n0 - 1);
    }

    private static byte Blend(byte a, byte b, byte c, byte d, float fx, float fy)
    {
        float top = a + (b - a) * fx, bottom = c + (d - c) * fx;
        return (byte)(top + (bottom - top) * fy + 0.5f);
    }
}
