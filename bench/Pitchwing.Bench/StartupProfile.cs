using System.Diagnostics;
using Pitchwing.Content;
using Pitchwing.Desktop.Hosting;
using Pitchwing.Engine;
using Pitchwing.Scenes;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Bench;

/// <summary>
/// The path to the first presented frame, step by step, as the game takes it: what each step
/// costs on this machine. Also a bare window (open, present one frame, close) to compare with.
/// </summary>
internal static class StartupProfile
{
    public static int Run(int scene)
    {
        double sinceProcessStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var clock = Stopwatch.StartNew();
        double last = 0;
        void Step(string what)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            Console.WriteLine($"  {what,-34} {now - last,8:0.0} ms   peak {PeakMiB():0} MiB, managed {GC.GetTotalMemory(false) / 1048576.0:0} MiB, committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0} MiB");
            last = now;
        }

        Console.WriteLine($"  {"runtime start to Main",-34} {sinceProcessStart,8:0.0} ms");
        var cache = SoundCache.UserFolder() is { } folder ? new SoundCache(folder) : null;
        var sounds = new SoundBank(cache);
        Step("sound bank started");
        bool prefetch = Environment.GetEnvironmentVariable("NO_PREFETCH") is null;
        var host = new RaylibHost(new WindowOptions(), prefetch ? runtime => GameSetup.StartContent(runtime, sounds) : null);
        Step("window and renderer (content started)");
        GameSetup.Install(host.Runtime, sounds, prefetch);
        Step("content generators registered");
        host.Runtime.Scenes.LoadImmediately(scene);
        Step($"scene {scene} built");
        Pitchwing.Desktop.Program.SettleHeapAfterStart();
        Step("heap settled");
        (host.UiPainter as Pitchwing.Desktop.UI.UiPainter)?.Initialize();
        Step("font atlases uploaded");
        host.Run(1);
        Step("first frame (starts, uploads, draw)");
        Console.WriteLine($"  {"total to first frame",-34} {sinceProcessStart + clock.Elapsed.TotalMilliseconds,8:0.0} ms   ({sounds.CacheHits} sounds from the cache; peak {PeakMiB():0} MiB)");
        Console.WriteLine($"  allocated in all {GC.GetTotalAllocatedBytes() / 1048576.0:0} MiB, gen0/1/2 {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, live after full GC {GC.GetTotalMemory(true) / 1048576.0:0} MiB");
        host.Dispose();
        return 0;
    }

    public static int BareWindow()
    {
        double sinceProcessStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var clock = Stopwatch.StartNew();
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(540, 960, "bare");
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(20, 24, 28, 255));
        RL.EndDrawing();
        Console.WriteLine($"  bare window, one frame: {sinceProcessStart + clock.Elapsed.TotalMilliseconds:0.0} ms (peak {PeakMiB():0} MiB)");
        RL.CloseWindow();
        return 0;
    }

    /// <summary>Peak resident memory of this process so far (VmHWM), in MiB; NaN off Linux.</summary>
    public static double PeakMiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) return long.Parse(line[6..].Trim().Split(' ')[0]) / 1024.0;
            }
        }
        catch (IOException)
        {
        }

        return double.NaN;
    }
}
