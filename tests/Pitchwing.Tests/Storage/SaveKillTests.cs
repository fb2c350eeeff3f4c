/*
 * Several lanes run side by side, each with its own data folder. A lane starts the game in its
 * save loop again and again, kills it at a random moment and compares the preferences file with
 * what the process printed. The value found on disk after one kill is the value the next process
 * must start from, so the runs of a lane form one chain. A lane stops at its first failing run and
 * hands back a LaneReport, which the test method checks and sums. A lane without failures ends
 * with one undisturbed run, which must go on counting and leave no leftovers.
 */
using System.Globalization;
using System.Text.Json;
using Pitchwing.Desktop;
using Pitchwing.Tests.Desktop;
using Xunit.Abstractions;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Storage;

/// <summary>
/// The real executable, saving once a frame, killed with SIGKILL at random moments: afterwards
/// the file always parses and holds the values of the last save it reported, or of the one after.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class SaveKillTests(ITestOutputHelper output) : StorageFixture
{
    /// <summary>
    /// A lower bound for all lanes together; rounding up per lane can give a few more.
    /// </summary>
    public const int Kills = 200;

    /// <summary>
    /// Limits each single wait for a process, not the whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Kills is the number the lane was given, not a running count, so it equals the kills done
    /// only when Failures is empty. The test therefore checks the failures first.
    /// </summary>
    private sealed record LaneReport(int Kills, int DuringSaves, List<string> Failures);

    [SkippableFact]
    public void TwoHundredKillsDuringSavesNeverLeaveABrokenFileOrLoseAReportedSave()
    {
        Skip.If(OperatingSystem.IsWindows(), "SIGKILL is a Unix signal");
        int lanes = Math.Clamp(Environment.ProcessorCount, 4, 10);
        // Rounds up so the lanes never fall short of the total: with 6 lanes, (200 + 5) / 6 gives
        // 34 each, 204 in all.
        int perLane = (Kills + lanes - 1) / lanes;
        // Random is not thread-safe, so each lane gets its own, seeded with this number plus the
        // lane's. The seed repeats the drawn delays, but not how the system schedules the
        // processes.
        int seed = Environment.TickCount;
        var reports = Enumerable.Range(0, lanes)
            .Select(lane => Task.Factory.StartNew(() => RunLane(lane, perLane, new Random(seed + lane)), TaskCreationOptions.LongRunning))
            .ToArray();
        Task.WaitAll(reports);

        var failures = reports.SelectMany(r => r.Result.Failures).ToList();
        Assert.True(failures.Count == 0, $"random seed {seed}:\n" + string.Join("\n", failures.Take(10)));
        Assert.True(reports.Sum(r => r.Result.Kills) >= Kills);
        // Most kills must land among the saves, or the test would prove little.
        int during = reports.Sum(r => r.Result.DuringSaves);
        output.WriteLine($"{reports.Sum(r => r.Result.Kills)} kills in {lanes} lanes, {during} of them after at least one save of that run (seed {seed})");
        Assert.True(during >= Kills / 4, $"only {during} kills landed during saves");
    }

    private LaneReport RunLane(int lane, int kills, Random random)
    {
        string data = Path.Combine(Folder, $"lane-{lane}");
        string prefs = Path.Combine(data, "prefs.json");
        var failures = new List<string>();
        int during = 0;
        // The count the file is known to hold; 0 also stands for no file yet.
        int onDisk = 0;
        for (int k = 0; k < kills && failures.Count == 0; k++)
        {
            string label = $"lane {lane} kill {k}";
            using var game = new GameProcess("--headless", "--data-dir", data, "--save-loop", "1000000");
            using var started = new ManualResetEventSlim();
            game.OutputLine += line => { if (line.StartsWith("save-loop from", StringComparison.Ordinal)) started.Set(); };
            // One kill in eight lands anywhere in start-up and loading; the rest among the saves.
            if (random.Next(8) == 0) Thread.Sleep(random.Next(0, 600));
            else
            {
                if (!started.Wait(Patience)) { failures.Add($"{label}: the save loop never started\n{game}"); break; }
                Thread.Sleep(random.Next(0, 120));
            }

            game.Kill();
            if (!game.WaitForExit(Patience)) { failures.Add($"{label}: did not end after SIGKILL"); break; }

            var output = game.Output;
            int? from = null;
            // Starts from the old value, so a run killed before its first reported save is
            // expected to leave the file as it was.
            int lastSaved = onDisk;
            foreach (string line in output)
            {
                if (line.StartsWith("save-loop from ", StringComparison.Ordinal)) from = int.Parse(line["save-loop from ".Length..], CultureInfo.InvariantCulture);
                else if (line.StartsWith("saved ", StringComparison.Ordinal)) lastSaved = int.Parse(line["saved ".Length..], CultureInfo.InvariantCulture);
                else if (line.StartsWith("not saved", StringComparison.Ordinal)) failures.Add($"{label}: {line}");
            }

            // Without the start line, because the kill came first, there is nothing to compare.
            if (from is int f && f != onDisk) failures.Add($"{label}: started from {f}, but the file held {onDisk}");
            if (game.Errors.Any(e => e.Contains("another copy", StringComparison.Ordinal))) failures.Add($"{label}: the killed copy's lock was not let go\n{game}");
            // With 40 on disk before the run, a last line of "saved 57" counts as a kill among the
            // saves; no "saved" line does not.
            if (lastSaved > onDisk) during++;

            if (!File.Exists(prefs))
            {
                // A missing file is right only while no save has ever been reported in this lane.
                if (lastSaved != 0) failures.Add($"{label}: no file after save {lastSaved} was reported");
                continue;
            }

            byte[] bytes = File.ReadAllBytes(prefs);
            if (!OddEntries.IsWholePrefsFile(bytes, out var doc))
            {
                failures.Add($"{label}: the file does not parse: {Convert.ToBase64String(bytes)}");
                continue;
            }

            using (doc)
            {
                int value = doc!.RootElement.GetProperty("ints").GetProperty(SaveLoop.CountKey).GetInt32();
                string? mark = doc.RootElement.GetProperty("strings").GetProperty(SaveLoop.MarkKey).GetString();
                // The kill can fall between the finished write and its printed line, so the file
                // may be one ahead: after "saved 57" both 57 and 58 pass, while 56 would be a lost
                // save.
                if (value != lastSaved && value != lastSaved + 1) failures.Add($"{label}: the file holds {value}, the last reported save was {lastSaved}");
                // The mark is computed from the count, so a pair that does not match cannot come
                // from one save.
                if (mark != SaveLoop.Mark(value)) failures.Add($"{label}: the file mixes two saves: {value} and '{mark}'");
                // Taken from the file and not from the output: if 57 was reported but 58 is on
                // disk, the next run must start from 58.
                onDisk = value;
            }

            // A kill in the middle of a write may leave one temporary file. A second one means
            // that a later run wrote without clearing the first.
            int temps = Directory.GetFiles(data, "prefs.json.*.tmp").Length;
            if (temps > 1) failures.Add($"{label}: {temps} temporary files left; earlier ones were not cleaned up");
        }

        if (failures.Count == 0)
        {
            // A last run to its end: it starts from what the kills left and clears their leftovers.
            using var last = new GameProcess("--headless", "--data-dir", data, "--save-loop", "1");
            // The wait comes first because the exit code exists only once the process has ended.
            if (!last.WaitForExit(Patience) || last.ExitCode != 0) failures.Add($"lane {lane}: the run after the kills failed\n{last}");
            else if (!last.Output.Contains($"save-loop from {onDisk}") || !last.Output.Contains($"saved {onDisk + 1}")) failures.Add($"lane {lane}: the run after the kills did not go on from {onDisk}\n{last}");
            if (Directory.GetFiles(data, "prefs.json.*.tmp").Length != 0) failures.Add($"lane {lane}: temporary files outlived a clean run");
            if (Directory.GetFileSystemEntries(data, "prefs.json.damaged-*").Length != 0) failures.Add($"lane {lane}: a file was set aside as damaged");
        }

        return new LaneReport(kills, during, failures);
    }
}
