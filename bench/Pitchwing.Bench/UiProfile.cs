/*
 * Estimates what each UI graphic costs by leaving it out. Run opens a view, times the bare scene
 * and the painted frame, then times the painted frame again once per graphic with that graphic
 * skipped. The drop from the whole time is the graphic's saving, and the twelve largest are
 * printed. Every timing goes through Median, which repeats Frame.
 */
using System.Diagnostics;
using Pitchwing.Desktop.Hosting;
using Pitchwing.Desktop.UI;
using Pitchwing.Engine;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Pitchwing.Bench;

/// <summary>
/// Where a frame's UI time goes: the painted frame is timed whole, then with each graphic left
/// out in turn; the graphics whose absence saves the most are printed (medians of many frames).
/// </summary>
internal static class UiProfile
{
    private const int Frames = 40;

    public static int Run(string view, int width, int height)
    {
        using var host = BenchViews.OpenWindow(view, width, height);
        var painter = (UiPainter)host.UiPainter!;
        var ui = host.Runtime.GetSystem<UISystem>()!;
        // Warmed first: the first painted frames make the text pictures.
        for (int i = 0; i < 60; i++) Frame(host, paint: true);
        double scene = Median(() => Frame(host, paint: false));
        double whole = Median(() => Frame(host, paint: true));
        var list = ui.DrawList.ToList();
        var saved = new List<(double Ms, Graphic G)>();
        foreach (var g in list)
        {
            painter.Skip = x => ReferenceEquals(x, g);
            // With 5.00 ms for the whole and 4.60 ms without g, the saving is 0.40 ms; timing
            // noise can make it negative.
            saved.Add((whole - Median(() => Frame(host, paint: true)), g));
        }

        painter.Skip = null;
        // Timed again with nothing skipped: a gap from the first whole time shows drift during the
        // run, which blurs small savings.
        double again = Median(() => Frame(host, paint: true));
        Console.WriteLine($"{view} {width}x{height}: scene {scene:0.00} ms, scene + UI {whole:0.00} ms (at the end {again:0.00} ms), {list.Count} graphics");
        foreach (var (ms, g) in saved.OrderByDescending(s => s.Ms).Take(12))
        {
            string what = g is Text t ? $"text \"{t.Content}\" {t.FontSize}px" : $"image {g.ScreenRect.Width:0}x{g.ScreenRect.Height:0}";
            Console.WriteLine($"  {ms,6:0.00} ms  {Path(g.SceneObject)}  {what}");
        }

        return 0;
    }

    /// <summary>
    /// Climbs at most four nodes from the object, then reverses them, so A/B/C/D/E prints as
    /// B/C/D/E.
    /// </summary>
    private static string Path(SceneObject o)
    {
        var parts = new List<string>();
        for (var n = o.Node; n is not null && parts.Count < 4; n = n.Parent) parts.Add(n.SceneObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static void Frame(RaylibHost host, bool paint)
    {
        RL.BeginDrawing();
        host.Renderer.Render(host.Runtime);
        if (paint) host.UiPainter?.Paint(host.Runtime);
        Rlgl.DrawRenderBatchActive();
        RL.EndDrawing();
    }

    /// <summary>
    /// Three untimed calls settle the new setup first. Of the 40 sorted times it returns index 20,
    /// the upper of the two middle ones, so a few slow frames hardly move it.
    /// </summary>
    private static double Median(Action frame)
    {
        var ms = new double[Frames];
        for (int i = 0; i < 3; i++) frame();
        for (int i = 0; i < Frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            frame();
            ms[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Array.Sort(ms);
        return ms[Frames / 2];
    }
}
