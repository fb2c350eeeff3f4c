using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Desktop.Rendering;

/// <summary>
/// A texture of coverage only (one byte a texel) that samples as white with that coverage as
/// alpha: the GL swizzle does what a grey-and-alpha texture did at twice the memory. Where GL's
/// entry point cannot be found the bytes are widened to grey-and-alpha, which draws the same.
/// </summary>
internal static unsafe class CoverageTexture
{
    /// <summary>False where GL's texture parameters cannot be reached (then uploads take twice the memory).</summary>
    public static bool Swizzles => GlEntryPoints.TexParameteriv != null;

    /// <summary>Uploads <paramref name="width"/>×<paramref name="height"/> coverage bytes; GL context required.</summary>
    public static Texture2D Upload(byte* coverage, int width, int height)
    {
        var set = GlEntryPoints.TexParameteriv;
        if (set != null)
        {
            uint id = Rlgl.LoadTexture(coverage, width, height, PixelFormat.UncompressedGrayscale, 1);
            if (id != 0)
            {
                int* mask = stackalloc int[] { GlEntryPoints.One, GlEntryPoints.One, GlEntryPoints.One, GlEntryPoints.Red };
                Rlgl.EnableTexture(id);
                set(GlEntryPoints.Texture2D, GlEntryPoints.TextureSwizzleRgba, mask);
                Rlgl.DisableTexture();
                return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            }
        }

        return UploadWidened(coverage, width, height);
    }

    /// <summary>The same texture as grey-and-alpha, two bytes a texel: what drivers without the swizzle get.</summary>
    public static Texture2D UploadWidened(byte* coverage, int width, int height)
    {
        int n = width * height;
        var wide = (byte*)NativeMemory.Alloc((nuint)n * 2);
        try
        {
            for (int i = 0; i < n; i++)
            {
                wide[2 * i] = 255;
                wide[2 * i + 1] = coverage[i];
            }

            uint id = Rlgl.LoadTexture(wide, width, height, PixelFormat.UncompressedGrayAlpha, 1);
            return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        }
        finally
        {
            NativeMemory.Free(wide);
        }
    }
}
