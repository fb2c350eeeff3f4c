/*
 * Loads scene 1, feeds it demo swipes, and runs the host with a driver component whose outcome
 * becomes the exit code: 0 with the path on standard output, 1 with a reason on standard error.
 */
using Pitchwing.Desktop.Demo;
using Pitchwing.Desktop.Hosting;
using Pitchwing.Engine;

namespace Pitchwing.Desktop.Video;

/// <summary>--export-replay: the demo shot, its replay saved as a video, and the path printed.</summary>
internal static class ReplayExportRun
{
    public static int Run(RaylibHost host, LaunchOptions options, DesktopReplayVideo video)
    {
        host.Runtime.Scenes.LoadImmediately(1);
        host.Runtime.Input.Source = new DemoSwipeInput(host.Runtime.Input.Source ?? new ScriptedInput(), options.DemoMiss);
        video.NextOutput = options.ExportReplay;
        var driver = new SceneObject("ExportReplay", host.Runtime).AddComponent<ExportReplayDriver>();
        host.Run(options.Frames);
        // Read only after Run returns; a null Result means failure, and a null Error as well means
        // the driver reached no outcome.
        if (driver.Result is string result)
        {
            Console.WriteLine("replay video: " + LogText.Escape(result));
            return 0;
        }

        Console.Error.WriteLine("pitchwing: " + LogText.Escape(driver.Error ?? "the window closed before the replay was saved"));
        return 1;
    }
}
