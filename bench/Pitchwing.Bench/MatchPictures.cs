using Pitchwing.Desktop.Hosting;
using Pitchwing.Engine;
using Pitchwing.Scenes;

namespace Pitchwing.Bench;

/// <summary>Pictures of the match for comparing how it looks before and after a change.</summary>
internal static class MatchPictures
{
    /// <summary>A press and release on the WALL button, over the next frames.</summary>
    public static void ClickWall(Runtime runtime, ScriptedInput script)
    {
        var button = runtime.FindByName("WallToggle")?.GetComponent<UIRect>() ?? throw new InvalidOperationException("no WALL button");
        var centre = button.GetScreenRect().Center;
        script.Add(new PointerSample(true, centre)).Add(new PointerSample(false, centre));
    }

    /// <summary>Opens the match at a size, switches the wall on and saves a frame.</summary>
    public static int Save(string file, int width, int height, bool wall)
    {
        using var host = new RaylibHost(new WindowOptions(width, height));
        host.Runtime.Random = new GameRandom(7);
        GameSetup.Install(host.Runtime);
        host.Runtime.Scenes.LoadImmediately(GameSetup.MatchScene);
        var script = new ScriptedInput();
        host.Runtime.Input.Source = script;
        // Fixed steps, so two builds show the very same moment of the keeper's idle movement.
        for (int i = 0; i < 30; i++) host.Step(1.0 / 60.0);
        if (wall) ClickWall(host.Runtime, script);
        for (int i = 0; i < 89; i++) host.Step(1.0 / 60.0);
        int ran = 119 + host.Run(1, file);
        Console.WriteLine(host.ScreenshotError ?? $"saved {Path.GetFullPath(file)} after {ran} frames");
        return host.ScreenshotError is null ? 0 : 1;
    }

    /// <summary>Saves one frame of a benchmark's view (match, match wall, duel, replay, ad card).</summary>
    /// <summary>A picture of what the draw benchmarks' bare loop draws for a view: its scene's draws and its interface's calls.</summary>
    public static int SaveBareView(string view, string file, int width, int height)
    {
        using var host = BenchViews.OpenWindow(view, width, height);
        var frame = BareDraws.Record(host);
        var bare = Raylib_cs.Raylib.LoadMaterialDefault();
        Raylib_cs.Raylib.BeginDrawing();
        BareDraws.Draw(frame, bare, withInterface: true);
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        Raylib_cs.Raylib.EndDrawing();
        bool ok = Raylib_cs.Raylib.ExportImage(image, file);
        Raylib_cs.Raylib.UnloadImage(image);
        Console.WriteLine(ok ? $"saved {Path.GetFullPath(file)}: {frame.Draws.Count} mesh draws, {frame.Interface.Count} interface calls" : $"could not write {file}");
        return ok ? 0 : 1;
    }

    public static int SaveView(string view, string file, int width, int height, int frames = 1)
    {
        using var host = new RaylibHost(new WindowOptions(width, height));
        BenchViews.Prepare(host, new ScriptedInput(), view);
        host.Run(frames, file);
        Console.WriteLine(host.ScreenshotError ?? $"saved {Path.GetFullPath(file)}");
        return host.ScreenshotError is null ? 0 : 1;
    }

    /// <summary>Prints how many pixels differ visibly between two pictures of the same size, and where.</summary>
    public static unsafe int Diff(string a, string b)
    {
        var first = Raylib_cs.Raylib.LoadImage(a);
        var second = Raylib_cs.Raylib.LoadImage(b);
        try
        {
            if (first.Width != second.Width || first.Height != second.Height)
            {
                Console.WriteLine($"sizes differ: {first.Width}x{first.Height} and {second.Width}x{second.Height}");
                return 1;
            }

            var p = Raylib_cs.Raylib.LoadImageColors(first);
            var q = Raylib_cs.Raylib.LoadImageColors(second);
            int differing = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1, worst = 0;
            for (int y = 0; y < first.Height; y++)
            {
                for (int x = 0; x < first.Width; x++)
                {
                    var c = p[y * first.Width + x];
                    var d = q[y * first.Width + x];
                    int delta = Math.Abs(c.R - d.R) + Math.Abs(c.G - d.G) + Math.Abs(c.B - d.B);
                    worst = Math.Max(worst, delta);
                    if (delta <= 24) continue;
                    differing++;
                    minX = Math.Min(minX, x);
                    minY = Math.Min(minY, y);
                    maxX = Math.Max(maxX, x);
                    maxY = Math.Max(maxY, y);
                }
            }

            Raylib_cs.Raylib.UnloadImageColors(p);
            Raylib_cs.Raylib.UnloadImageColors(q);
            Console.WriteLine(differing == 0
                ? $"no visible difference (largest channel sum {worst})"
                : $"{differing} pixels differ by more than 24 (largest {worst}), within x {minX}..{maxX}, y {minY}..{maxY}");
            return 0;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(first);
            Raylib_cs.Raylib.UnloadImage(second);
        }
    }
}
