/*
 * Runs the built game as a child process and reads back the screenshots it saves. RunUnderXvfb and
 * RunDirect each put the path from Locate into an argument list and pass it to Run, which collects
 * both output streams and the exit code in a Result. LoadPicture decodes a saved file into a
 * Picture, whose lookups and counts let a test judge what was drawn. Tests that call RunUnderXvfb
 * must be skippable, because a missing X server is reported through Skip.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Pitchwing.Tests.Desktop;

/// <summary>The built game executable, run as a player would start it.</summary>
internal static class DesktopExecutable
{
    public const string XvfbScreen = "-screen 0 1280x1024x24";

    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Error}";
    }

    /// <summary>Pitchwing.Desktop.dll of the same configuration as these tests.</summary>
    public static string Locate()
    {
        string baseDir = AppContext.BaseDirectory;
        // …/tests/Pitchwing.Tests/bin/<config>/net10.0/
        var tfm = new DirectoryInfo(baseDir.TrimEnd(Path.DirectorySeparatorChar));
        // The test's own folder gives both names: bin/Debug/net10.0 yields the framework from the
        // last part and the configuration from its parent.
        string config = tfm.Parent?.Name ?? "Debug";
        // Climbs to the folder that holds the solution. The search ends there even if the game is
        // not built, and the copy beside the tests is tried next.
        for (var dir = tfm; dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Pitchwing.slnx"))) continue;
            string built = Path.Combine(dir.FullName, "src", "Pitchwing.Desktop", "bin", config, tfm.Name, "Pitchwing.Desktop.dll");
            if (File.Exists(built)) return built;
            break;
        }

        string beside = Path.Combine(baseDir, "Pitchwing.Desktop.dll");
        // The dll alone is not enough: dotnet reads the runtimeconfig.json beside it to choose the
        // runtime.
        if (File.Exists(beside) && File.Exists(Path.Combine(baseDir, "Pitchwing.Desktop.runtimeconfig.json"))) return beside;
        throw new FileNotFoundException("Pitchwing.Desktop.dll is not built; run dotnet build first", beside);
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when there is none or PATH is unset. The name
    /// is used as given, with no extension added.
    /// </summary>
    public static string? FindOnPath(string program)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry would combine to the bare program name and so look in the current
            // directory.
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }

        return null;
    }

    /// <summary>Runs the game under a fresh virtual X server; skips the test when none can be started.</summary>
    public static Result RunUnderXvfb(params string[] gameArgs)
    {
        string? xvfbRun = FindOnPath("xvfb-run");
        Skip.If(xvfbRun is null, "xvfb-run is not installed, so no X server can be started for the window test (apt-get install xvfb xauth)");
        // An auth file of our own: without one xvfb-run makes a temporary folder whose clean-up
        // now and then fails after the game has exited, and then it replaces the game's exit code with 5.
        string auth = Path.Combine(Path.GetTempPath(), "pitchwing-xauth-" + Guid.NewGuid().ToString("N"));
        // The -a option lets xvfb-run pick a free display number, so runs do not clash over one;
        // what follows the screen settings is the command it starts.
        var args = new List<string> { "-a", "-f", auth, "-s", XvfbScreen, "dotnet", Locate() };
        args.AddRange(gameArgs);
        Result result;
        try
        {
            result = Run(xvfbRun!, args, removeDisplay: false);
        }
        finally
        {
            // Runs after a time-out too, and File.Delete does not mind if the file was never made.
            File.Delete(auth);
        }

        // Only a failed start of the X server skips the test. Any other non-zero exit code is
        // returned, so the game's own failures still reach the assertions.
        Skip.If(result.ExitCode != 0 && result.Error.Contains("Xvfb failed to start", StringComparison.Ordinal), "Xvfb could not start an X server here:\n" + result.Error);
        return result;
    }

    /// <summary>Runs the game directly, optionally as if no display were present.</summary>
    public static Result RunDirect(bool removeDisplay, params string[] gameArgs)
    {
        var args = new List<string> { Locate() };
        args.AddRange(gameArgs);
        return Run("dotnet", args, removeDisplay);
    }

    private static Result Run(string program, List<string> args, bool removeDisplay)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Each argument is added on its own, so a path with spaces arrives whole without quoting.
        foreach (string a in args) start.ArgumentList.Add(a);
        if (removeDisplay)
        {
            // Both variables go, since a window can be opened through X11 or Wayland and either
            // one would leave a display to find.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var process = Process.Start(start)!;
        // Both reads start before the wait. A child that fills a pipe nobody reads would block and
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // The whole tree is killed because under xvfb-run the game is a descendant, not the
            // process started here.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish within 3 minutes");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    public static Picture LoadPicture(string path)
    {
        using var stream = File.OpenRead(path);
        // Asking for three channels drops any alpha, which gives the three bytes per pixel that
        // Picture counts on.
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
        return new Picture(image.Width, image.Height, image.Data);
    }
}

/// <summary>A decoded screenshot: rows from the top, RGB.</summary>
internal sealed class Picture(int width, int height, byte[] rgb)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    public (byte R, byte G, byte B) At(int x, int yFromTop)
    {
        // Rows follow each other without padding: in a picture 4 wide, At(1, 2) starts at byte (2
        // × 4 + 1) × 3 = 27.
        int i = (yFromTop * Width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>The pixel under an engine screen point (origin bottom-left, y up).</summary>
    public (byte R, byte G, byte B) AtScreenPoint(float x, float y) =>
        At(Math.Clamp((int)x, 0, Width - 1), Math.Clamp(Height - 1 - (int)y, 0, Height - 1));

    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        // Packing the channels into one integer lets the set compare whole colours.
        for (int i = 0; i < rgb.Length; i += 3) seen.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        return seen.Count;
    }

    public int Count(Func<byte, byte, byte, bool> predicate)
    {
        int n = 0;
        for (int i = 0; i < rgb.Length; i += 3)
        {
            if (predicate(rgb[i], rgb[i + 1], rgb[i + 2])) n++;
        }

        return n;
    }

    /// <summary>
    /// Green must lead both other channels by more than 15: (40, 90, 50) passes, while (80, 90, 50)
    /// fails because 90 is not above 95. The sums are done as int, so they do not wrap at 255.
    /// </summary>
    public static bool IsPitchGreen(byte r, byte g, byte b) => g > 60 && g > r + 15 && g > b + 15;

    /// <summary>
    /// Bright and nearly grey: (250, 250, 215) is bright enough but its spread of 35 rules it out.
    /// </summary>
    public static bool IsWhite(byte r, byte g, byte b) => Math.Min(r, Math.Min(g, b)) > 200 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 30;
}
