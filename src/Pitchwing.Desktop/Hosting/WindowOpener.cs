using Pitchwing.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Desktop.Hosting;

/// <summary>Opens raylib's window, trying again when the X server refuses a connection.</summary>
internal static class WindowOpener
{
    /// <summary>How many times: the X server now and then refuses a connection made right after another one closed.</summary>
    public const int Attempts = 4;

    /// <summary>Whether the window opened; once it has, the GL driver stays loaded for the next one.</summary>
    public static bool TryOpen(int width, int height, string title, ConfigFlags flags)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        for (int attempt = 1; ; attempt++)
        {
            RL.SetConfigFlags(flags);
            RL.InitWindow(width, height, title);
            if (RL.IsWindowReady())
            {
                GlDriverPin.HoldLoaded();
                return true;
            }

            if (attempt == Attempts) return false;
            Log.Warning($"window: could not be opened (attempt {attempt} of {Attempts}); trying again");
            Thread.Sleep(50 * attempt);
        }
    }
}
