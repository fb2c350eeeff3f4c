using System.Diagnostics;
using Pitchwing.Desktop.Hosting;
using Pitchwing.Desktop.Rendering;
using Pitchwing.Engine;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Bench;

/// <summary>
/// What the draw benchmarks measure, in a minute: frames back to back, each side's time being a
/// whole block of frames divided by their number (so llvmpipe's work after a frame returns is
/// paid by the next), in alternated rounds; medians of the rounds.
/// </summary>
internal static class Throughput
{
    private const int Rounds = 11;

    // A block spans one refresh of the still under a card, as a long benchmark run does.
    private const int FramesPerBlock = SceneStill.RefreshEveryFrames;

    public static int Run(string view, int width, int height)
    {
        if (Environment.GetEnvironmentVariable("PW_PRIO") is not null)
        {
            Process.GetCurrentProcess().PriorityClass = ProcessPriorityClass.High;
            Thread.CurrentThread.Priority = ThreadPriority.Highest;
        }

        using var host = new RaylibHost(new WindowOptions(width, height, Unthrottled: true));
        BenchViews.Prepare(host, new ScriptedInput(), view);
        var draws = BareDraws.Record(host);
        var bare = RL.LoadMaterialDefault();
        for (int i = 0; i < 60; i++) Frame(host, paint: true);
        if (Environment.GetEnvironmentVariable("PW_PASSES") is not null)
        {
            var names = new[] { "whole frame", "no sky", "no blob shadows", "no trails, particles, see-through", "no UI", "bare" };
            var times = names.Select(_ => new List<double>()).ToArray();
            for (int round = 0; round < Rounds; round++)
            {
                Block(times[0], () => Frame(host, paint: true));
                host.Renderer.LeaveOut = ScenePasses.Sky;
                Block(times[1], () => Frame(host, paint: true));
                host.Renderer.LeaveOut = ScenePasses.Shadows;
                Block(times[2], () => Frame(host, paint: true));
                host.Renderer.LeaveOut = ScenePasses.Transparent;
                Block(times[3], () => Frame(host, paint: true));
                host.Renderer.LeaveOut = ScenePasses.None;
                Block(times[4], () => Frame(host, paint: false));
                Block(times[5], () => BareDraws.Frame(draws, bare));
            }

            double whole = Median(times[0]);
            Console.WriteLine($"{view} {width}x{height}: " + string.Join(", ", names.Select((n, i) => $"{n} {Median(times[i]):0.00} ms ({Median(times[i]) - whole:+0.00;-0.00})")));
            return 0;
        }

        if (Environment.GetEnvironmentVariable("PW_SPLIT") is not null)
        {
            Console.WriteLine(string.Join(" ", draws.Select(d => $"{d.Mesh.TriangleCount}/{d.Mesh.VertexCount}")));
            var noSmall = draws.Where(d => d.Mesh.TriangleCount > 2).ToList();
            var noHumans = draws.Where(d => d.Mesh.TriangleCount < 2000 || d.Mesh.TriangleCount > 3000).ToList();
            var noWall = draws.Where(d => d.Mesh.TriangleCount > 2 && (d.Mesh.TriangleCount < 2000 || d.Mesh.TriangleCount > 3000)).ToList();
            List<double> all = [], a = [], h = [], w = [];
            for (int round = 0; round < Rounds; round++)
            {
                Block(all, () => BareDraws.Frame(draws, bare));
                Block(a, () => BareDraws.Frame(noSmall, bare));
                Block(h, () => BareDraws.Frame(noHumans, bare));
                Block(w, () => BareDraws.Frame(noWall, bare));
            }

            Console.WriteLine($"bare all {Median(all):0.00} ({draws.Count}), without 2-triangle draws {Median(a):0.00} ({noSmall.Count}), without humanoids {Median(h):0.00} ({noHumans.Count}), without both {Median(w):0.00} ({noWall.Count})");
            return 0;
        }
        var counts = host.Renderer.LastFrame;
        List<double> frame = [], scene = [], baseline = [];
        for (int round = 0; round < Rounds; round++)
        {
            if (Environment.GetEnvironmentVariable("PW_EMPTY") is not null)
            {
                Block(frame, static () =>
                {
                    RL.BeginDrawing();
                    RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                    RL.EndDrawing();
                });
                continue;
            }

            Block(frame, () => Frame(host, paint: true));
            if (Environment.GetEnvironmentVariable("PW_ONLYFRAME") is not null) continue;
            Block(scene, () => Frame(host, paint: false));
            Block(baseline, () => BareDraws.Frame(draws, bare));
        }

        if (scene.Count == 0) { Console.WriteLine($"frames only: {Median(frame):0.00} ms; {string.Join(" ", frame.Select(x => x.ToString("0.00")))}"); return 0; }
        double f = Median(frame), s = Median(scene), b = Median(baseline);
        Console.WriteLine($"{view} {width}x{height}: frame {f:0.00} ms ({f / b:0.00}), scene {s:0.00} ms ({s / b:0.00}), bare {b:0.00} ms, "
            + $"medians of {Rounds} blocks of {FramesPerBlock}; {counts.DrawCalls} draw calls, {counts.Triangles} triangles, {draws.Count} replayed"
            + (host.StillRenders > 0 ? $"; still drawn {host.StillRenders} times" : ""));
        return 0;
    }

    private static void Frame(RaylibHost host, bool paint)
    {
        RL.BeginDrawing();
        if (paint) host.DrawFrame();
        else host.Renderer.Render(host.Runtime);
        RL.EndDrawing();
    }

    private static void Block(List<double> into, Action frame)
    {
        for (int i = 0; i < 5; i++) frame();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < FramesPerBlock; i++) frame();
        into.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds / FramesPerBlock);
    }

    private static double Median(List<double> ms)
    {
        ms.Sort();
        return ms[ms.Count / 2];
    }
}
