using Pitchwing.Content;
using Pitchwing.Desktop.Audio;
using Pitchwing.Desktop.Demo;
using Pitchwing.Desktop.Hosting;
using Pitchwing.Engine;
using Pitchwing.Scenes;

namespace Pitchwing.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("pitchwing: " + error);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        if (options.SaveRates)
        {
            Console.Write(Pitchwing.Headless.SaveRates.Format(Pitchwing.Headless.SaveRates.PlayAll(Pitchwing.Headless.SaveRates.Levels, 200, options.Seed ?? 5)));
            return 0;
        }

        if (options.Simulate is int simulated) return Simulate(options, simulated);
        if (options.Soak is int soak) return Soak(options, soak);

        DesktopSettings.Muted = options.Mute;
        if (options.Headless) return RunHeadless(options);

        if (!DisplayAvailable(out string why))
        {
            if (options.Frames is null)
            {
                Console.Error.WriteLine($"pitchwing: no display to open a window on ({why}). Start it from a desktop session, or pass --headless (with --frames N) to run without one.");
                return 1;
            }

            Console.Error.WriteLine($"pitchwing: no display ({why}); running the {options.Frames} frames headless instead");
            return RunHeadless(options);
        }

        return RunWindow(options);
    }

    /// <summary>The long run: many automatic turns in one process; any fault fails it.</summary>
    private static int Soak(LaunchOptions options, int turns)
    {
        var settings = new Pitchwing.Headless.SoakSettings(turns, options.Seed ?? 1, Services.Ads.SoakAds.Install);
        var summary = Pitchwing.Headless.SoakRun.Run(settings);
        Console.Write(summary.Format(turns));
        if (summary.Exception is { } ex) Console.Error.WriteLine(ex);
        return summary.Faults(turns).Count == 0 ? 0 : 1;
    }

    /// <summary>The designers' balancing run: computer shots headless, a table on the console and a heat map file.</summary>
    private static int Simulate(LaunchOptions options, int shots)
    {
        int[] levels = options.SimulateLevel is int one ? [one] : [0, 1, 2, 3];
        var settings = new Pitchwing.Headless.SimulationSettings(shots, levels, options.SimulateWall, options.Seed ?? 5, options.SimulateKeeper);
        var results = Pitchwing.Headless.ShotSimulator.Run(settings, out var elapsed);
        Console.Write(Pitchwing.Headless.SimulationReport.Format(results, settings, elapsed));
        string map = Path.GetFullPath(options.HeatMap ?? LaunchOptions.DefaultHeatMap);
        try
        {
            Pitchwing.Headless.SimulationReport.WriteHeatMap(map, results);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"pitchwing: the heat map could not be written to {map}: {ex.Message}");
            return 1;
        }

        Console.WriteLine("heat map: " + map);
        return 0;
    }

    /// <summary>Opening a window without a display crashes inside the native library, so look first.</summary>
    internal static bool DisplayAvailable(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        why = "neither DISPLAY nor WAYLAND_DISPLAY is set";
        return false;
    }

    /// <returns>The data folder, or null when there is none.</returns>
    private static string? Prepare(Runtime runtime, LaunchOptions options, SoundBank? sounds = null)
    {
        var preferences = DesktopStorage.OpenPreferences(options, out string? folder, out bool held);
        Prepare(runtime, options, sounds, preferences, folder, held);
        return folder;
    }

    /// <param name="preferences">Opened from <paramref name="folder"/>, which this copy of the game holds when <paramref name="held"/>.</param>
    private static void Prepare(Runtime runtime, LaunchOptions options, SoundBank? sounds, PreferenceStore preferences, string? folder, bool held)
    {
        runtime.Preferences = preferences;
        Pitchwing.Platform.PlatformServices.UrlOpener = new DesktopUrlOpener();
        Pitchwing.Platform.PlatformServices.Settings = DesktopStorage.OpenSettings(runtime, folder, held);
        // Files of their own (inbox, analytics, log) only for the copy that holds the folder.
        Services.DesktopOutreach.Install(runtime, held ? folder : null, options.RemoteConfig);
        Services.DesktopLog.Install(runtime, held ? folder : null, options.Log);
        // The house ads need a player in front of the window; headless runs keep the stand-ins.
        if (sounds is not null) Services.Ads.DesktopAds.Install(runtime);
        if (options.Seed is int seed) runtime.Random = new GameRandom(seed);
        GameSetup.Install(runtime, sounds, prefetch: sounds is not null);
        DemoScene.Register(runtime);
    }

    private static bool LoadStartScene(Runtime runtime, LaunchOptions options)
    {
        if (!runtime.Scenes.IsRegistered(options.Scene))
        {
            Console.Error.WriteLine($"pitchwing: there is no scene {options.Scene} (0 menu, 1 match, 2 duel, 3 computer shots, 4 keeper practice)");
            return false;
        }

        runtime.Scenes.LoadImmediately(options.Scene);
        return true;
    }

    private static int RunHeadless(LaunchOptions options)
    {
        using var host = new HeadlessHost(options.Width, options.Height);
        Prepare(host.Runtime, options);
        if (!LoadStartScene(host.Runtime, options)) return 2;
        if (options.Screenshot is not null) Console.Error.WriteLine("pitchwing: --screenshot needs a window; no picture is saved when headless");
        if (options.SaveLoop is int saves) return SaveLoop.Run(host, saves);

        DemoShotResult? demo = null;
        if (options.DemoSwipe)
        {
            host.Runtime.Input.Source = new DemoSwipeInput(host.Runtime.Input.Source ?? new ScriptedInput(), options.DemoMiss);
            demo = new DemoShotResult();
        }

        var stats = options.Stats ? new FrameStats() : null;
        int frames = options.Frames ?? 600;
        int ran = 0;
        try
        {
            for (; ran < frames && !host.Runtime.QuitRequested; ran++)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                host.Step();
                stats?.Record(System.Diagnostics.Stopwatch.GetTimestamp() - start, 0, GC.GetAllocatedBytesForCurrentThread() - bytes, 0);
                // Without --frames a headless demo ends with its shot.
                if (demo?.Outcome is not null && options.Frames is null) { ran++; break; }
            }

            Console.WriteLine($"ran {ran} frames headless");
            if (stats is not null) Console.Write(stats.Report("headless"));
            if (demo is null) return 0;
            Console.WriteLine(demo.Outcome ?? $"demo shot: no result after {ran} frames");
            return demo.Outcome is null ? 1 : 0;
        }
        finally
        {
            demo?.Dispose();
        }
    }

    private static int RunWindow(LaunchOptions options)
    {
        NativeHeap.LimitArenas();
        StartWarmUp.Begin();
        WindowStart start;
        try
        {
            start = OpenWindow(options);
        }
        catch (Exception ex) when (ex is WindowUnavailableException or DllNotFoundException)
        {
            if (options.Frames is null)
            {
                Console.Error.WriteLine($"pitchwing: {ex.Message}");
                return 1;
            }

            Console.Error.WriteLine($"pitchwing: {ex.Message}; running the {options.Frames} frames headless instead");
            return RunHeadless(options);
        }

        var host = start.Host;
        using (host)
        {
            using var videos = Video.ReplayVideoSetup.Install(host, start.Folder, options);
            void FollowMute(bool muted) => start.Audio.Muted = muted;
            DesktopSettings.MutedChanged += FollowMute;
            try
            {
                if (options.ExportReplay is not null) return Video.ReplayExportRun.Run(host, options, videos.Video);
                return start.SceneLoaded ? RunFrames(host, options) : 2;
            }
            finally
            {
                DesktopSettings.MutedChanged -= FollowMute;
            }
        }
    }

    /// <summary>A window with the game set up in it and, unless a replay is to be exported, its start scene built.</summary>
    internal sealed record WindowStart(RaylibHost Host, SoundBank Sounds, string? Folder, RaylibAudioBackend Audio, bool SceneLoaded);

    /// <summary>
    /// Opens the window while, on a worker, the runtime is made and the game set up in it (the
    /// sounds and the stadium's big pieces started on other workers, the data folder, settings,
    /// services, the audio device), its start scene is built and the start's garbage collected:
    /// none of it needs the window, and opening one is the longest single step of the start, so
    /// the main thread does nothing else first.
    /// </summary>
    internal static WindowStart OpenWindow(LaunchOptions options)
    {
        SoundBank? sounds = null;
        string? folder = null;
        RaylibAudioBackend? audio = null;
        bool loaded = false;
        var window = new WindowOptions(options.Width, options.Height, options.Fullscreen, Unthrottled: options.Stats);
        var host = RaylibHost.OpenWhileSettingUp(window, runtime =>
        {
            // Three things that need nothing of each other: the sound device, the sounds and the
            // stadium's big pieces (started on their own workers), and the preferences from disk.
            var device = Task.Run(() => new RaylibAudioBackend(DesktopSettings.Muted));
            var content = Task.Run(() =>
            {
                // Made on worker threads, or read from the cache.
                var bank = new SoundBank(SoundCache.UserFolder() is { } cacheFolder ? new SoundCache(cacheFolder) : null);
                GameSetup.StartContent(runtime, bank);
                return bank;
            });
            var preferences = DesktopStorage.OpenPreferences(options, out folder, out bool held);
            sounds = content.GetAwaiter().GetResult();
            Prepare(runtime, options, sounds, preferences, folder, held);
            audio = DesktopAudio.Install(runtime, device.GetAwaiter().GetResult());
            SettleHeapAfterContent();
            // The export loads its own scene.
            loaded = options.ExportReplay is null && LoadStartScene(runtime, options);
            if (loaded) SettleHeapAfterScene();
        });
        return new WindowStart(host, sounds!, folder, audio!, loaded);
    }

    /// <summary>Plays the scripted shot; with a screenshot file, every 6th frame of the flight is saved beside it.</summary>
    private static void StartDemoSwipe(RaylibHost host, LaunchOptions options)
    {
        var demo = new DemoSwipeInput(host.Runtime.Input.Source ?? new ScriptedInput(), options.DemoMiss);
        host.Runtime.Input.Source = demo;
        if (options.Screenshot is null) return;
        string full = Path.GetFullPath(options.Screenshot);
        string stem = Path.Combine(Path.GetDirectoryName(full) ?? ".", Path.GetFileNameWithoutExtension(full));
        host.CapturePlan = frame =>
        {
            int since = frame - demo.KickFrame;
            return since >= 0 && since <= 90 && since % 6 == 0 ? $"{stem}-{since / 6:00}.png" : null;
        };
    }

    /// <summary>
    /// Gives back the garbage of the start (the content made on several threads at once, some
    /// 30 MB of it) before the first frame, whose driver allocations would come on top: the peak
    /// is about 20 MB lower. Done before the scene is built, while the window is still opening: the
    /// main thread is in the driver then, which a collection does not stop, and there is less
    /// alive to look through (14–26 ms sooner to the first frame than after the scene, for a peak
    /// 1–5 MB higher).
    /// </summary>
    internal static void SettleHeapAfterContent()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>
    /// The young garbage of the scene build, collected on the worker, so that the first frame's
    /// own allocations do not set a collection off on the main thread.
    /// </summary>
    internal static void SettleHeapAfterScene() => GC.Collect(1, GCCollectionMode.Forced, blocking: true);

    /// <summary>How long the start took to the first frame, and the memory peak so far (at the first frame when only one ran).</summary>
    private static string StartReport(DateTime shown, int ran)
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        double ms = (shown - self.StartTime.ToUniversalTime()).TotalMilliseconds;
        string peak = $"peak memory {self.PeakWorkingSet64 / 1048576.0:0} MiB " + (ran == 1 ? "at the first frame" : $"after {ran} frames");
        return $"start: first frame shown {ms:0} ms after the process started; {peak}";
    }

    private static int RunFrames(RaylibHost host, LaunchOptions options)
    {
        if (!host.Renderer.Lit) Console.Error.WriteLine("pitchwing: the lighting shader is not available; drawing unlit");
        if (options.Stats) host.Stats = new FrameStats();
        using var demo = options.DemoSwipe ? new DemoShotResult() : null;
        if (options.DemoSwipe) StartDemoSwipe(host, options);
        int ran = host.Run(options.Frames, options.Screenshot);
        if (demo?.Outcome is string outcome) Console.WriteLine(outcome);
        if (options.Stats)
        {
            if (host.FirstFrameShownAt is DateTime shown) Console.WriteLine(StartReport(shown, ran));
            var counts = host.Renderer.LastFrame;
            Console.Write(host.Stats!.Report($"window {host.Runtime.Screen.Width}x{host.Runtime.Screen.Height}, {ran} frames"));
            if (counts.FromPicture) Console.WriteLine("  last frame: the scene had not changed and was shown from its picture (1 draw call)");
            else Console.WriteLine($"  last frame: {counts.DrawCalls} draw calls, {counts.Meshes} meshes ({counts.Triangles} triangles), {counts.Culled} culled, {counts.Transparent} transparent, {counts.Shadows} shadows, {counts.MeshUploads} mesh and {counts.TextureUploads} texture uploads");
        }

        if (options.Screenshot is not null)
        {
            if (host.ScreenshotError is not null || ran != options.Frames)
            {
                Console.Error.WriteLine("pitchwing: " + LogText.Escape(host.ScreenshotError ?? "the window closed before the last frame; no screenshot"));
                return 1;
            }

            Console.WriteLine($"screenshot: {LogText.Escape(Path.GetFullPath(options.Screenshot))}");
        }

        return 0;
    }
}
