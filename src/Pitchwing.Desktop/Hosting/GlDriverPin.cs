using System.Runtime.InteropServices;
using Pitchwing.Engine;

namespace Pitchwing.Desktop.Hosting;

/// <summary>
/// Keeps the OpenGL driver loaded once a window has opened. Closing the window unloads it, and the
/// next window in the same process (tests and bench tools open many) may find it mapped elsewhere
/// while the GL dispatch still points at the old place: the first GL call then jumps into nothing.
/// An extra reference of ours holds every GL library where it first loaded.
/// </summary>
internal static class GlDriverPin
{
    private static readonly string[] Names = ["_dri.so", "libgallium", "libGLX_mesa", "libglapi", "libGLX.so", "libGLdispatch", "libGL.so", "libEGL", "libLLVM"];
    private static readonly HashSet<string> Held = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    /// <summary>The libraries held so far (full paths).</summary>
    public static IReadOnlyCollection<string> Libraries
    {
        get
        {
            lock (Gate) return [.. Held];
        }
    }

    /// <summary>Takes a reference on each GL library now mapped into the process; call with a window open. Later windows load the same ones, so once is enough.</summary>
    public static void HoldLoaded()
    {
        if (!OperatingSystem.IsLinux()) return;
        lock (Gate)
        {
            if (Held.Count > 0) return;
        }

        IEnumerable<string> lines;
        try
        {
            lines = File.ReadLines("/proc/self/maps");
        }
        catch (IOException e)
        {
            Log.Warning($"window: the GL driver's libraries could not be listed ({e.Message}); a second window may fail");
            return;
        }

        lock (Gate)
        {
            foreach (var line in lines)
            {
                int slash = line.IndexOf('/');
                if (slash < 0) continue;
                string path = line[slash..];
                if (Held.Contains(path) || !IsGl(path)) continue;
                // Loading what is loaded only counts a reference; it is never given back.
                if (NativeLibrary.TryLoad(path, out _)) Held.Add(path);
            }
        }
    }

    private static bool IsGl(string path)
    {
        string file = Path.GetFileName(path);
        foreach (var name in Names)
        {
            if (file.Contains(name, StringComparison.Ordinal)) return true;
        }

        return false;
    }
}
