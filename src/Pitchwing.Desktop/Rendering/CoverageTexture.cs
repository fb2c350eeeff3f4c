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
    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureSwizzleRgba = 0x8E46;
    private const int GlRed = 0x1903;
    private const int GlOne = 1;

    private static readonly string[] GlLibraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libOpenGL.so.0", "libGL.so"];

    private static readonly Lazy<nint> TexParameteriv = new(FindTexParameteriv);

    /// <summary>False where GL's texture parameters cannot be reached (then uploads take twice the memory).</summary>
    public static bool Swizzles => TexParameteriv.Value != 0;

    /// <summary>Uploads <paramref name="width"/>×<paramref name="height"/> coverage bytes; GL context required.</summary>
    public static Texture2D Upload(byte* coverage, int width, int height)
    {
        nint set = TexParameteriv.Value;
        if (set != 0)
        {
            uint id = Rlgl.LoadTexture(coverage, width, height, PixelFormat.UncompressedGrayscale, 1);
            if (id != 0)
            {
                int* mask = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
                Rlgl.EnableTexture(id);
                ((delegate* unmanaged<int, int, int*, void>)set)(GlTexture2D, GlTextureSwizzleRgba, mask);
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

    private static nint FindTexParameteriv()
    {
        foreach (var name in GlLibraries)
        {
            // Held for the process, as the GL driver is.
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glTexParameteriv", out var entry)) return entry;
        }

        Pitchwing.Engine.Log.Warning("gl: glTexParameteriv not found; text atlases use two bytes a texel");
        return 0;
    }
}
