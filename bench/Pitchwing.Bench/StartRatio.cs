using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Pitchwing.Bench;

/// <summary>
/// The first presented frame of the game against a bare window, as separate processes started
/// the way a player starts them: in each round a bare window, then the game's menu and match
/// with <c>--frames 1 --stats</c>, one right after the other, so the machine's drift falls on all
/// three alike. The game keeps one data, settings and cache folder across the rounds (a second
/// start: sounds and mesa's shaders from their caches); a first round fills them and is left out.
/// Prints the medians, the ranges and the ratios of time and of peak memory.
/// </summary>
internal static partial class StartRatio
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static int Run(int rounds)
    {
        string self = Path.Combine(AppContext.BaseDirectory, "Pitchwing.Bench.dll");
        string game = Path.Combine(AppContext.BaseDirectory, "Pitchwing.Desktop.dll");
        string scratch = Directory.CreateTempSubdirectory("pitchwing-start-ratio-").FullName;
        var environment = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = Path.Combine(scratch, "data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(scratch, "config"),
            ["XDG_CACHE_HOME"] = Path.Combine(scratch, "cache"),
        };
        var sides = new (string Name, string Path, string[] Args, Regex Line)[]
        {
            ("bare window", self, ["bare-window"], BareLine()),
            ("menu", game, ["--scene", "0", "--frames", "1", "--stats"], GameLine()),
            ("match", game, ["--scene", "1", "--frames", "1", "--stats"], GameLine()),
        };
        var times = sides.Select(_ => new List<double>()).ToArray();
        var peaks = sides.Select(_ => new List<double>()).ToArray();
        try
        {
            for (int round = 0; round <= rounds; round++)
            {
                for (int i = 0; i < sides.Length; i++)
                {
                    var (name, path, args, line) = sides[i];
                    string output = RunOnce(path, args, environment);
                    var match = line.Match(output);
                    if (!match.Success)
                    {
                        Console.Error.WriteLine($"start-ratio: the {name} printed no start line:\n{output}");
                        return 1;
                    }

                    // The first round fills the caches.
                    if (round == 0) continue;
                    times[i].Add(double.Parse(match.Groups["ms"].Value, CultureInfo.InvariantCulture));
                    peaks[i].Add(double.Parse(match.Groups["mib"].Value, CultureInfo.InvariantCulture));
                }

                if (round > 0) Console.Write(round % 10 == 0 ? $"{round}\n" : ".");
            }
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
        }

        Console.WriteLine();
        double bareTime = Median(times[0]), barePeak = Median(peaks[0]);
        for (int i = 0; i < sides.Length; i++)
        {
            Console.WriteLine(
                $"{sides[i].Name,-12} first frame {Median(times[i]),4:0} ms ({times[i].Min():0}–{times[i].Max():0}), ×{Median(times[i]) / bareTime:0.00};"
                + $" peak {Median(peaks[i]):0} MiB ({peaks[i].Min():0}–{peaks[i].Max():0}), ×{Median(peaks[i]) / barePeak:0.00}");
        }

        Console.WriteLine($"  medians of {rounds} rounds, each side once a round in turn");
        return 0;
    }

    private static string RunOnce(string path, string[] args, Dictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(path);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (key, value) in environment) start.Environment[key] = value;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(Patience))
        {
            process.Kill(entireProcessTree: true);
            return output + "\n(killed after a minute)";
        }

        _ = error.GetAwaiter().GetResult();
        return output;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    [GeneratedRegex(@"one frame: (?<ms>[0-9.]+) ms \(peak (?<mib>[0-9.]+) MiB")]
    private static partial Regex BareLine();

    [GeneratedRegex(@"first frame shown (?<ms>[0-9.]+) ms after the process started; peak memory (?<mib>[0-9.]+) MiB at the first frame")]
    private static partial Regex GameLine();
}
