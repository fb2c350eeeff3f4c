using System.Diagnostics;
using Pitchwing.Desktop.Hosting;
using Pitchwing.Engine;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Bench;

/// <summary>
/// The path to the first presented frame, step by step, as the game takes it: what each step
/// costs on this machine. Also a bare window (open, present one frame, close) to compare with.
/// </summary>
internal static class StartupProfile
{
    /// <param name="dataDir">The game's data folder; null for a fresh one (a first start's preferences).</param>
    public static int Run(int scene, string? dataDir = null)
    {
        double sinceProcessStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var clock = Stopwatch.StartNew();
        double last = 0;
        void Step(string what)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            Console.WriteLine($"  {what,-34} {now - last,8:0.0} ms   peak {PeakMiB():0} MiB, managed {GC.GetTotalMemory(false) / 1048576.0:0} MiB, committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0} MiB; resident {Resident()}");
            last = now;
        }

        Console.WriteLine($"  {"runtime start to Main",-34} {sinceProcessStart,8:0.0} ms");
        string? fresh = dataDir is null ? Path.Combine(Path.GetTempPath(), "pitchwing-startup-" + Guid.NewGuid().ToString("N")) : null;
        var options = Pitchwing.Desktop.LaunchOptions.Parse(["--scene", scene.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir ?? fresh!, "--frames", "1"], out string? error)
            ?? throw new ArgumentException(error);
        // The game's own path: set-up, scene and the collection on a worker while the window opens, content on others.
        var start = Pitchwing.Desktop.Program.OpenWindow(options);
        var host = start.Host;
        var sounds = start.Sounds;
        Step($"window; set-up, scene {scene} beside it");
        Console.WriteLine($"    (the window opened in {host.WindowOpening.TotalMilliseconds:0.0} ms, then {host.WaitedBesideWindow.TotalMilliseconds:0.0} ms waiting for the work beside it)");
        (host.UiPainter as Pitchwing.Desktop.UI.UiPainter)?.Initialize();
        Step("font atlases uploaded");
        host.Run(1);
        Step("first frame (starts, uploads, draw)");
        if (Environment.GetEnvironmentVariable("SMAPS") is string dump) File.Copy("/proc/self/smaps", dump, true);
        Console.WriteLine($"  {"total to first frame",-34} {sinceProcessStart + clock.Elapsed.TotalMilliseconds,8:0.0} ms   ({sounds.CacheHits} sounds from the cache; peak {PeakMiB():0} MiB)");
        Console.WriteLine($"  allocated in all {GC.GetTotalAllocatedBytes() / 1048576.0:0} MiB, gen0/1/2 {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, live after full GC {GC.GetTotalMemory(true) / 1048576.0:0} MiB");
        host.Dispose();
        if (fresh is not null)
        {
            try { Directory.Delete(fresh, recursive: true); }
            catch (IOException) { }
        }

        return start.SceneLoaded ? 0 : 2;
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
        if (Environment.GetEnvironmentVariable("SMAPS") is string dump) File.Copy("/proc/self/smaps", dump, true);
        Console.WriteLine($"  bare window, one frame: {sinceProcessStart + clock.Elapsed.TotalMilliseconds:0.0} ms (peak {PeakMiB():0} MiB; resident {Resident()})");
        RL.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Resident memory now by kind, from /proc/self/status (cheap enough for every step):
    /// anonymous (malloc heaps, the managed heap, stacks, the driver's buffers) and mapped files
    /// (code and data of libraries and assemblies). SMAPS=FILE saves the full map at the first frame.
    /// </summary>
    public static string Resident()
    {
        try
        {
            string anonymous = "?", files = "?";
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anonymous = (long.Parse(line[8..].Trim().Split(' ')[0]) / 1024.0).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
                else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) files = (long.Parse(line[8..].Trim().Split(' ')[0]) / 1024.0).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
            }

            return $"anonymous {anonymous}, files {files} MiB";
        }
        catch (IOException)
        {
            return "unknown";
        }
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
