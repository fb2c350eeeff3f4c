using Pitchwing.Engine;

namespace Pitchwing.Desktop.Services;

/// <summary>
/// Where the desktop's log goes once the game switches it off after start-up: warnings and
/// errors to a small rotated file in the data folder, and with --log everything on the console too.
/// </summary>
internal static class DesktopLog
{
    public static void Install(Runtime runtime, string? dataFolder, bool console)
    {
        if (console)
        {
            Log.SetSinks();
            Log.AddSink(new ConsoleLogSink(), hearsWhileOff: true);
        }

        if (dataFolder is null) return;
        var file = new RotatingLogFile(Path.Combine(dataFolder, RotatingLogFile.FileName));
        Log.AddSink(file, hearsWhileOff: true);
        var owner = new SceneObject("Desktop Log", runtime) { KeepAcrossScenes = true };
        owner.AddComponent<FlushAtQuit>().File = file;
    }

    private sealed class FlushAtQuit : Component
    {
        public RotatingLogFile? File;

        protected override void OnApplicationQuit() => File?.Flush();
    }
}
