using System.Runtime.InteropServices;
using Pitchwing.Engine;

namespace Pitchwing.Desktop.Hosting;

/// <summary>
/// The C heap under the window. glibc gives every thread that allocates a heap arena of its own,
/// up to eight a core; with the GL driver's and the runtime's threads (about sixty under llvmpipe)
/// that kept 5–8 MiB resident in arenas that are barely used after start-up. Two arenas hold the
/// same allocations; frames drew no slower with them.
/// </summary>
internal static partial class NativeHeap
{
    private const int MArenaMax = -8;
    public const int Arenas = 2;

    /// <summary>Caps the arenas, unless the user set MALLOC_ARENA_MAX (glibc has read it already); elsewhere nothing.</summary>
    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is not null) return;
        try
        {
            if (mallopt(MArenaMax, Arenas) == 0) Log.Warning("memory: the C heap refused a cap on its arenas");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no arenas to cap).
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);
}
