using System.Numerics;
using System.Diagnostics;
using Pitchwing.Desktop.Hosting;
using Pitchwing.Desktop.Rendering;
using Pitchwing.Desktop.UI;
using Pitchwing.Engine;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Bench;

/// <summary>
/// What the draw benchmarks measure, in a couple of minutes: frames back to back, each side's time
/// being a whole block of frames divided by their number (so llvmpipe's work after a frame
/// returns, and the X server's copy of the last one, are paid by the next). By default each side
/// runs on a window of its own, made for it, as in the game and the benchmarks, in alternated
/// rounds; medians of the rounds. Sides sharing one window mislead: a frame right after a block
/// of bare frames came out up to a millisecond cheaper than the same frame drawn on its own
/// (same-host keeps that way, to show it). Other modes: the frame with each scene pass left out;
/// covered frames alone against empty ones; the frame with each graphic left out; the wall.
/// </summary>
internal static class Throughput
{
    private const int Rounds = 11;

    // A block spans one refresh of the still under a card, as a long benchmark run does.
    private const int FramesPerBlock = SceneStill.RefreshEveryFrames;

    public static int Run(string mode, string view, int width, int height)
    {
        if (mode == "") return OwnWindows(view, width, height);
        using var host = BenchViews.OpenWindow(view, width, height);
        var draws = BareDraws.Record(host);
        var bare = RL.LoadMaterialDefault();
        for (int i = 0; i < 60; i++) Frame(host, paint: true);
        var counts = host.Renderer.LastFrame;
        switch (mode)
        {
            case "passes":
                Passes(host, draws, bare, $"{view} {width}x{height}");
                return 0;
            case "frames":
                Frames(host, $"{view} {width}x{height}");
                return 0;
            case "ui":
                Graphics(host, $"{view} {width}x{height}");
                return 0;
            case "wall":
                Wall(host, $"{view} {width}x{height}");
                return 0;
            case "wall-moving":
                WallMoving(host, seconds: 10);
                return 0;
            case "wakeups":
                Wakeups(host, $"{view} {width}x{height}");
                return 0;
        }

        // same-host: the three sides alternated on this one window.

        List<double> frame = [], scene = [], bareFrame = [], baseline = [];
        for (int round = 0; round < Rounds; round++)
        {
            Block(frame, () => Frame(host, paint: true));
            Block(scene, () => Frame(host, paint: false));
            Block(bareFrame, () => BareDraws.Frame(draws, bare, withInterface: true));
            Block(baseline, () => BareDraws.Frame(draws, bare));
        }

        double f = Median(frame), s = Median(scene), bf = Median(bareFrame), b = Median(baseline);
        Console.WriteLine($"{view} {width}x{height}: frame {f:0.00} ms ({f / bf:0.00} of bare with the UI's calls, {bf:0.00} ms), scene {s:0.00} ms ({s / b:0.00} of bare, {b:0.00} ms), "
            + $"medians of {Rounds} blocks of {FramesPerBlock}; {counts.DrawCalls} draw calls, {counts.Triangles} triangles, {draws.Draws.Count} replayed, {draws.Interface.Count} UI calls"
            + (host.StillRenders > 0 ? $"; still drawn {host.StillRenders} times" : ""));
        return 0;
    }

    // llvmpipe wakes its threads for every pass it makes over the frame, so the process's context
    // switches a frame count the passes: with the UI, without it, and with each graphic alone.
    private static void Wakeups(RaylibHost host, string what)
    {
        var painter = (UiPainter)host.UiPainter!;
        var list = host.Runtime.GetSystem<UISystem>()!.DrawList.ToList();
        double Count(bool paint)
        {
            for (int i = 0; i < 30; i++) Frame(host, paint);
            long before = Switches();
            for (int i = 0; i < 300; i++) Frame(host, paint);
            return (Switches() - before) / 300.0;
        }

        double scene = Count(paint: false);
        Console.WriteLine($"{what}: context switches of all threads a frame: whole frame {Count(paint: true):0.0}, scene only {scene:0.0}; graphics alone that add over 2:");
        foreach (var g in list)
        {
            painter.Skip = x => !ReferenceEquals(x, g);
            double alone = Count(paint: true);
            if (alone > scene + 2) Console.WriteLine($"  {alone - scene,6:+0.0}  {g.SceneObject.Name}  {(g is Text t ? $"text \"{t.Content}\"" : "image")}");
        }

        painter.Skip = null;
    }

    private static long Switches()
    {
        long n = 0;
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                foreach (var line in File.ReadLines(Path.Combine(dir, "status")))
                {
                    if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal) || line.StartsWith("nonvoluntary_ctxt_switches:", StringComparison.Ordinal))
                    {
                        n += long.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim(), System.Globalization.CultureInfo.InvariantCulture);
                    }
                }
            }
            catch (IOException)
            {
                // A thread that ended while being read.
            }
        }

        return n;
    }

    private const int OwnWindowRounds = 4;

    // Each side on a window of its own, closed after its blocks; rounds alternate the order.
    private static int OwnWindows(string view, int width, int height)
    {
        string[] names = ["frame", "scene", "bare with UI", "bare"];
        var wall = names.Select(_ => new List<double>()).ToArray();
        var cpu = names.Select(_ => new List<double>()).ToArray();
        string counts = "";
        for (int round = 0; round < OwnWindowRounds; round++)
        {
            for (int k = 0; k < names.Length; k++)
            {
                int side = round % 2 == 0 ? k : names.Length - 1 - k;
                using var host = BenchViews.OpenWindow(view, width, height);
                var draws = BareDraws.Record(host);
                var bare = RL.LoadMaterialDefault();
                Action frame = side switch
                {
                    0 => () => Frame(host, paint: true),
                    1 => () => Frame(host, paint: false),
                    2 => () => BareDraws.Frame(draws, bare, withInterface: true),
                    _ => () => BareDraws.Frame(draws, bare),
                };
                for (int i = 0; i < 60; i++) frame();
                if (side == 0) counts = $"{host.Renderer.LastFrame.DrawCalls} draw calls, {host.Renderer.LastFrame.Triangles} triangles, {draws.Draws.Count} replayed, {draws.Interface.Count} UI calls";
                var blocks = new List<double>();
                var blockCpu = new List<double>();
                for (int b = 0; b < 5; b++) Block(blocks, frame, blockCpu);
                wall[side].Add(Median(blocks));
                cpu[side].Add(Median(blockCpu));
            }
        }

        double f = Median(wall[0]), s = Median(wall[1]), bf = Median(wall[2]), bw = Median(wall[3]);
        Console.WriteLine($"{view} {width}x{height}, each side on its own window: frame {f:0.00} ms ({f / bf:0.00} of bare with the UI's calls, {bf:0.00} ms), scene {s:0.00} ms ({s / bw:0.00} of bare, {bw:0.00} ms); "
            + $"processor time of all threads a frame {Median(cpu[0]):0.0} / {Median(cpu[1]):0.0} / {Median(cpu[2]):0.0} / {Median(cpu[3]):0.0} ms; medians of {OwnWindowRounds} rounds; {counts}");
        return 0;
    }

    private static void Passes(RaylibHost host, BareFrame draws, Raylib_cs.Material bare, string what)
    {
        (string Name, ScenePasses Leave, bool Paint, bool Bare)[] sides =
        [
            ("whole frame", ScenePasses.None, true, false),
            ("no sky", ScenePasses.Sky, true, false),
            ("no blob shadows", ScenePasses.Shadows, true, false),
            ("no trails, particles, see-through", ScenePasses.Transparent, true, false),
            ("no UI", ScenePasses.None, false, false),
            ("bare", ScenePasses.None, false, true),
        ];
        var times = sides.Select(_ => new List<double>()).ToArray();
        for (int round = 0; round < Rounds; round++)
        {
            for (int i = 0; i < sides.Length; i++)
            {
                var side = sides[i];
                host.Renderer.LeaveOut = side.Leave;
                if (side.Bare) Block(times[i], () => BareDraws.Frame(draws, bare));
                else Block(times[i], () => Frame(host, side.Paint));
            }
        }

        host.Renderer.LeaveOut = ScenePasses.None;
        double whole = Median(times[0]);
        Console.WriteLine($"{what}: " + string.Join(", ", sides.Select((side, i) => $"{side.Name} {Median(times[i]):0.00} ms ({Median(times[i]) - whole:+0.00;-0.00})")));
    }

    // Covered frames (or any view's frames) alone, as one benchmark process sees them, against empty ones.
    private static void Frames(RaylibHost host, string what)
    {
        List<double> frames = [], empty = [];
        for (int round = 0; round < Rounds; round++) Block(frames, () => Frame(host, paint: true));
        for (int round = 0; round < Rounds; round++)
        {
            Block(empty, static () =>
            {
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                RL.EndDrawing();
            });
        }

        Console.WriteLine($"{what}: {Median(frames):0.00} ms a frame in blocks of frames alone ({string.Join(" ", frames.Select(x => x.ToString("0.00")))}); "
            + $"an empty frame (clear and show) {Median(empty):0.00} ms" + (host.StillRenders > 0 ? $"; still drawn {host.StillRenders} times" : ""));
    }

    // The wall's cost in one process: its players hidden, drawn in full as before the savings, and drawn now.
    private static void Wall(RaylibHost host, string what)
    {
        var players = new List<SceneObject>();
        foreach (var r in RenderSystem.Of(host.Runtime).Renderers)
        {
            for (var n = r.Node; n is not null; n = n.Parent)
            {
                if (n.SceneObject.Name.StartsWith("WallPlayer", StringComparison.Ordinal) && n.SceneObject.ActiveSelf)
                {
                    if (!players.Contains(n.SceneObject)) players.Add(n.SceneObject);
                    break;
                }
            }
        }

        List<double> off = [], full = [], now = [], offMain = [], fullMain = [], nowMain = [];
        for (int round = 0; round < Rounds; round++)
        {
            foreach (var p in players) p.SetActive(false);
            Block(off, () => Frame(host, paint: true), mainThreadTime: offMain);
            foreach (var p in players) p.SetActive(true);
            host.Renderer.Economies = false;
            Block(full, () => Frame(host, paint: true), mainThreadTime: fullMain);
            host.Renderer.Economies = true;
            Block(now, () => Frame(host, paint: true), mainThreadTime: nowMain);
        }

        // While the camera moves (the ball in flight) no picture of them is kept: each frame draws them.
        var eye = RenderSystem.Of(host.Runtime).Cameras[0].Node;
        var home = eye.Position;
        int nudge = 0;
        // Against the frame without them under the same motion: the keeper's picture goes too.
        List<double> moving = [], movingMain = [], movingOff = [], movingOffMain = [];
        void Moving()
        {
            eye.Position = home + new Vector3((++nudge & 1) * 1e-3f, 0f, 0f);
            Frame(host, paint: true);
        }

        for (int round = 0; round < Rounds; round++)
        {
            foreach (var p in players) p.SetActive(false);
            Block(movingOff, Moving, mainThreadTime: movingOffMain);
            foreach (var p in players) p.SetActive(true);
            Block(moving, Moving, mainThreadTime: movingMain);
        }

        eye.Position = home;

        // The frame that takes their picture: drawn as usual, then read back.
        List<double> taking = [], drawing = [];
        for (int round = 0; round < 3 * Rounds; round++)
        {
            host.Renderer.KeepsStills = false;
            Frame(host, paint: true);
            host.Renderer.KeepsStills = true;
            int before = host.Renderer.StillCaptures;
            for (int i = 0; i < 8 && host.Renderer.StillCaptures == before; i++)
            {
                long start = Stopwatch.GetTimestamp();
                Frame(host, paint: true);
                (host.Renderer.StillCaptures == before ? drawing : taking).Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }

        double o = Median(off), f = Median(full), n2 = Median(now), mv = Median(moving), mo = Median(movingOff);
        double om = Median(offMain), fm = Median(fullMain), nm = Median(nowMain), mvm = Median(movingMain), mom = Median(movingOffMain);
        Console.WriteLine($"{what}: {players.Count} wall players; frame without them {o:0.00} ms, with them in full {f:0.00} ms ({f - o:+0.00;-0.00}), as drawn now {n2:0.00} ms ({n2 - o:+0.00;-0.00}); "
            + $"while the camera moves, without them {mo:0.00} ms, with them {mv:0.00} ms ({mv - mo:+0.00;-0.00}); the main thread's processor time {om:0.00}, {fm:0.00} ({fm - om:+0.00;-0.00}), {nm:0.00} ({nm - om:+0.00;-0.00}); moving {mom:0.00}, {mvm:0.00} ({mvm - mom:+0.00;-0.00}) ms");
        if (taking.Count > 0) Console.WriteLine($"  the frame that takes their picture {Median(taking):0.00} ms (slowest {taking.Max():0.00}) against {Median(drawing):0.00} ms for a frame that draws them ({taking.Count} pictures)");
    }

    // The wall in flight for a profiler: frames with the camera moving, nothing else.
    private static void WallMoving(RaylibHost host, int seconds)
    {
        var eye = RenderSystem.Of(host.Runtime).Cameras[0].Node;
        var home = eye.Position;
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            eye.Position = home + new Vector3((++frames & 1) * 1e-3f, 0f, 0f);
            Frame(host, paint: true);
        }

        Console.WriteLine($"{frames} frames with the camera moving, {clock.Elapsed.TotalMilliseconds / frames:0.00} ms each");
    }

    private static void Graphics(RaylibHost host, string what)
    {
        var painter = (UiPainter)host.UiPainter!;
        var list = host.Runtime.GetSystem<UISystem>()!.DrawList.ToList();
        var saved = new List<(double Ms, Graphic G)>();
        foreach (var g in list)
        {
            List<double> with = [], without = [];
            for (int round = 0; round < 3; round++)
            {
                painter.Skip = null;
                Block(with, () => Frame(host, paint: true));
                painter.Skip = x => ReferenceEquals(x, g);
                Block(without, () => Frame(host, paint: true));
            }

            saved.Add((Median(with) - Median(without), g));
        }

        painter.Skip = null;
        Console.WriteLine($"{what}: {list.Count} graphics; what leaving each out saves (alternated blocks, so the sum is not the UI's cost)");
        foreach (var (ms, g) in saved.OrderByDescending(x => x.Ms).Take(14))
        {
            string shown = g is Text t ? $"text \"{t.Content}\" {t.FontSize}px" : $"image {g.ScreenRect.Width:0}x{g.ScreenRect.Height:0}";
            Console.WriteLine($"  {ms,6:0.00} ms  {g.SceneObject.Name}  {shown}");
        }
    }

    private static void Frame(RaylibHost host, bool paint)
    {
        RL.BeginDrawing();
        if (paint) host.DrawFrame();
        else host.Renderer.Render(host.Runtime);
        RL.EndDrawing();
    }

    private static void Block(List<double> into, Action frame, List<double>? processorTime = null, List<double>? mainThreadTime = null)
    {
        for (int i = 0; i < 5; i++) frame();
        var before = processorTime is null ? TimeSpan.Zero : Process.GetCurrentProcess().TotalProcessorTime;
        double mainBefore = mainThreadTime is null ? 0 : ThreadProcessorMs();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < FramesPerBlock; i++) frame();
        into.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds / FramesPerBlock);
        processorTime?.Add((Process.GetCurrentProcess().TotalProcessorTime - before).TotalMilliseconds / FramesPerBlock);
        mainThreadTime?.Add((ThreadProcessorMs() - mainBefore) / FramesPerBlock);
    }

    // The calling thread's own processor time: llvmpipe runs vertices and triangle set-up there, and
    // another load on the machine stretches it far less than it stretches the wall-clock time.
    private static double ThreadProcessorMs()
    {
        const int threadClock = 3;
        return ClockGetTime(threadClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static double Median(List<double> ms)
    {
        var sorted = ms.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
