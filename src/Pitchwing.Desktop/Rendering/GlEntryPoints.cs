using System.Runtime.InteropServices;

namespace Pitchwing.Desktop.Rendering;

/// <summary>
/// The few GL 1.x calls raylib does not wrap, taken from the system's GL library (the same
/// driver raylib's window uses); zero where a call cannot be found, and callers then do without.
/// </summary>
internal static unsafe class GlEntryPoints
{
    public const int Texture2D = 0x0DE1;
    public const int TextureSwizzleRgba = 0x8E46;
    public const int Red = 0x1903;
    public const int One = 1;
    public const int Rgba = 0x1908;
    public const int UnsignedByte = 0x1401;
    public const int DepthComponent = 0x1902;
    public const int Float = 0x1406;

    private static readonly string[] Libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libOpenGL.so.0", "libGL.so"];

    private static readonly Lazy<nint> TexParameterivEntry = new(() => Find("glTexParameteriv"));
    private static readonly Lazy<nint> ReadPixelsEntry = new(() => Find("glReadPixels"));

    /// <summary>glTexParameteriv(target, name, values), or null.</summary>
    public static delegate* unmanaged<int, int, int*, void> TexParameteriv => (delegate* unmanaged<int, int, int*, void>)TexParameterivEntry.Value;

    /// <summary>glReadPixels(x, y, width, height, format, type, into), or null.</summary>
    public static delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels => (delegate* unmanaged<int, int, int, int, int, int, void*, void>)ReadPixelsEntry.Value;

    private static nint Find(string name)
    {
        foreach (var library in Libraries)
        {
            // Held for the process, as the GL driver is.
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var entry)) return entry;
        }

        Pitchwing.Engine.Log.Warning($"gl: {name} not found in the system's GL library");
        return 0;
    }
}
