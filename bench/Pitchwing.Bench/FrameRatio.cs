/*
 * Times one view drawn four ways and prints the medians and ratios to the console. Run opens the
 * window, records one steady frame as bare raylib calls, then loops over the rounds, with each
 * round adding samples to one list per kind of drawing. Time measures a frame including its swap,
 * while Submitted stops the clock before it. The game is not stepped after the recording, so the
 * replayed draws and our own keep showing the same moment.
 */
using System.Diagnostics;
using Pitchwing.Desktop.Hosting;
using Pitchwing.Desktop.Rendering;
using Pitchwing.Engine;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Pitchwing.Bench;

/// <summary>
/// A quick look at the draw benchmarks' figures: our frame against the bare loop of the same draws
/// and interface calls, our scene alone against the bare loop of the same draws, in alternated
/// rounds so a change in the machine's load falls on all four;
/// medians of all the rounds. Also the time each takes to hand its scene to GL before the swap:
/// llvmpipe shades vertices then, on the calling thread, and pixels after, on its own threads.
/// </summary>
internal static class FrameRatio
{
    private const int Rounds = 15;
    private const int FramesPerRound = 20;

    public static int Run(string view, int width, int height)
    {
        using var host = BenchViews.OpenWindow(view, width, height);
        var draws = BareDraws.Record(host);
        // Loaded only after the window is open, since raylib needs its GL context for the default
        // material.
        var bare = RL.LoadMaterialDefault();
        for (int i = 0; i < 30; i++) Frame(host, paint: true);
        // Read before the rounds, while the last frame drawn is still a full one; the rounds also
        // render the scene alone.
        var counts = host.Renderer.LastFrame;
        List<double> frame = [], scene = [], bareFrame = [], baseline = [], ourSubmit = [], bareSubmit = [], empty = [];
        for (int round = 0; round < Rounds; round++)
        {
            Time(frame, () => Frame(host, paint: true));
            Time(scene, () => Frame(host, paint: false));
            Time(bareFrame, () => BareDraws.Frame(draws, bare, withInterface: true));
            Time(baseline, () => BareDraws.Frame(draws, bare));
            // The flush belongs inside the timed part: BareDraws.Submit also ends by flushing
            // raylib's batch, so both sides hand over all their work.
            Submitted(ourSubmit, () =>
            {
                host.Renderer.Render(host.Runtime);
                Rlgl.DrawRenderBatchActive();
            });
            Submitted(bareSubmit, () => BareDraws.Submit(draws.Draws, bare));
            // The floor under the other times: what a clear and a swap cost with nothing drawn.
            Time(empty, static () =>
            {
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                RL.EndDrawing();
            });
        }

        double f = Median(frame), s = Median(scene), bf = Median(bareFrame), b = Median(baseline);
        Console.WriteLine($"{view} {width}x{height}: frame {f:0.00} ms ({f / bf:0.00} of bare with the UI's calls, {bf:0.00} ms), scene {s:0.00} ms ({s / b:0.00} of bare, {b:0.00} ms); "
            + $"means {frame.Average():0.00} / {scene.Average():0.00} / {baseline.Average():0.00} ms; scene handed over in {Median(ourSubmit):0.00} ms, bare in {Median(bareSubmit):0.00} ms; {counts.DrawCalls} draw calls, {counts.Triangles} triangles, {draws.Draws.Count} replayed, {draws.Interface.Count} UI calls");
        // Only the variable's presence is tested. These times stay in drawing order, so a periodic
        // slow frame shows, which the sorted figures hide.
        if (host.StillRenders > 0 && Environment.GetEnvironmentVariable("PW_SEQ") is not null)
        {
            var run = new List<double>();
            for (int i = 0; i < 300; i++)
            {
                long t = Stopwatch.GetTimestamp();
                Frame(host, paint: true);
                run.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);

            }

            Console.WriteLine("  300 covered frames in a row: " + string.Join(" ", run.Select(x => x.ToString("0.0"))));
        }

        Console.WriteLine($"  an empty frame (clear and show): median {Median(empty):0.00} ms, mean {empty.Average():0.00} ms");
        if (host.StillRenders > 0)
        {
            // With 15 rounds of 20 samples there are 300 times, so the indices are 150, 225, 270
            // and 285.
            var sorted = frame.OrderBy(x => x).ToArray();
            Console.WriteLine($"  frames at 50/75/90/95 %: {sorted[sorted.Length / 2]:0.00} / {sorted[sorted.Length * 3 / 4]:0.00} / {sorted[sorted.Length * 9 / 10]:0.00} / {sorted[sorted.Length * 19 / 20]:0.00} ms");
        }

        if (host.StillRenders > 0) Console.WriteLine($"  the scene was drawn into the still {host.StillRenders} times in {Rounds * (FramesPerRound + 1) + 30} covered frames");
        return 0;
    }

    private static void Frame(RaylibHost host, bool paint)
    {
        RL.BeginDrawing();
        if (paint)
        {
            host.DrawFrame();
        }
        else
        {
            host.Renderer.Render(host.Runtime);
        }

        RL.EndDrawing();
    }

    private static void Time(List<double> into, Action frame)
    {
        // One untimed call first, so the switch from the previous kind of drawing stays out of the
        // samples: 21 calls give 20 times.
        frame();
        for (int i = 0; i < FramesPerRound; i++)
        {
            long start = Stopwatch.GetTimestamp();
            frame();
            into.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    private static void Submitted(List<double> into, Action draw)
    {
        for (int i = 0; i < FramesPerRound; i++)
        {
            RL.BeginDrawing();
            long start = Stopwatch.GetTimestamp();
            draw();
            // Taken before EndDrawing, so the swap and any waiting in it are not counted.
            into.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            RL.EndDrawing();
        }
    }

    private static double Median(List<double> ms)
    {
        // Sorts the caller's list in place, losing the order of the samples. The list must not be
        // empty; an even count gives the upper middle value, index 150 of 300.
        ms.Sort();
        return ms[ms.Count / 2];
    }
}
