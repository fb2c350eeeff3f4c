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

        return RunHeadless(options);
    }

    private static int RunHeadless(LaunchOptions options)
    {
        using var host = new HeadlessHost(options.Width, options.Height);
        host.Runtime.Preferences = DesktopStorage.OpenPreferences(options);
        GameSetup.Install(host.Runtime);
        host.Runtime.Scenes.LoadImmediately(options.Scene);
        int frames = options.Frames ?? 600;
        for (int i = 0; i < frames && !host.Runtime.QuitRequested; i++) host.Step();
        Console.WriteLine($"ran {frames} frames headless");
        return 0;
    }
}
