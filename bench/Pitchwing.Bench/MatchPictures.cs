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
        int ran = host.Run(30);
        if (wall) ClickWall(host.Runtime, script);
        ran += host.Run(90, file);
        Console.WriteLine(host.ScreenshotError ?? $"saved {Path.GetFullPath(file)} after {ran} frames");
        return host.ScreenshotError is null ? 0 : 1;
    }
}
