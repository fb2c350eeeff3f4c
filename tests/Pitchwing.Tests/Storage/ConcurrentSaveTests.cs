/*
 * Puts several writers on one preference file, first as two stores on threads, then as two game
 * processes on one data folder. A Watcher reads the file on its own thread during the writing and
 * collects each content that is not a whole preferences document. Writers are joined or killed
 * first and the watcher is disposed next, since its results may be read only after its thread has
 * ended. The thread test expects both writers to succeed, the process test expects the second copy
 * to be refused.
 */
using System.Globalization;
using Pitchwing.Desktop;
using Pitchwing.Engine;
using Pitchwing.Tests.Desktop;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Storage;

/// <summary>Many saves at once on one data folder, with a reader looking at the file all the while.</summary>
[Collection(GameProcesses.Name)]
public sealed class ConcurrentSaveTests : StorageFixture
{
    /// <summary>
    /// Also the number of refused saves expected from the second process, and of further saves
    /// awaited from the first.
    /// </summary>
    public const int SavesPerWriter = 300;

    /// <summary>
    /// A limit for one wait on a process, so a hang becomes a failed test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    /// <summary>Reads the file over and over until stopped; counts reads that found it empty, cut off or unparsable.</summary>
    private sealed class Watcher : IDisposable
    {
        private readonly Thread _thread;
        /// <summary>
        /// Volatile, because one thread sets it while the other polls it in a loop.
        /// </summary>
        private volatile bool _stop;

        public Watcher(string path)
        {
            _thread = new Thread(() =>
            {
                while (!_stop)
                {
                    byte[] bytes;
                    try
                    {
                        // Sharing read, write and delete keeps the watcher from blocking a writer
                        // that replaces the file while it is being read.
                        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                        bytes = new byte[s.Length];
                        s.ReadExactly(bytes);
                    }
                    catch (FileNotFoundException) { continue; }
                    catch (IOException) { continue; }

                    // Only reads that got all their bytes count. A missing file or a failed read
                    // goes back to the loop without being called broken.
                    Reads++;
                    // The bytes are kept as Base64 so the failure message can show even content
                    // that is not text.
                    if (!OddEntries.IsWholePrefsFile(bytes, out var doc)) Bad.Add(Convert.ToBase64String(bytes));
                    doc?.Dispose();
                }
            }) { IsBackground = true };
            _thread.Start();
        }

        public int Reads { get; private set; }

        /// <summary>
        /// Filled by the watcher's thread without a lock, so read it only after Dispose.
        /// </summary>
        public List<string> Bad { get; } = [];

        public void Dispose()
        {
            _stop = true;
            // After the join nothing changes Reads or Bad any more.
            _thread.Join();
        }
    }

    [Fact]
    public void TwoStoresSavingOneFileAtOnceNeverLeaveItEmptyOrCutOff()
    {
        File.WriteAllText(PrefsPath, """{"version":1,"ints":{"W":0},"floats":{},"strings":{}}""");
        var watcher = new Watcher(PrefsPath);
        // One slot for each writer, so the threads count failures without sharing a number.
        var failed = new int[2];
        var writers = Enumerable.Range(0, 2).Select(w => new Thread(() =>
        {
            // Each thread opens its own store, so nothing inside a single store puts the two
            // writers in turn.
            var store = PreferenceStore.Open(PrefsPath);
            for (int i = 1; i <= SavesPerWriter; i++)
            {
                store.SetInt("W", w);
                store.SetInt("I", i);
                // Enough text that a write takes more than one step.
                store.SetString("Mark", $"{w}-{i}-" + new string('x', 4096));
                if (!store.Save()) failed[w]++;
            }
        })).ToList();
        writers.ForEach(t => t.Start());
        writers.ForEach(t => t.Join());
        watcher.Dispose();

        Assert.Equal([0, 0], failed);
        Assert.True(watcher.Bad.Count == 0, $"{watcher.Bad.Count} of {watcher.Reads} reads found a broken file, first: {watcher.Bad.FirstOrDefault()}");
        var last = PreferenceStore.Open(PrefsPath);
        Assert.Equal(SavesPerWriter, last.GetInt("I"));
        // W and Mark must come from the same save: if W is 1, Mark starts with "1-300-".
        Assert.StartsWith($"{last.GetInt("W")}-{SavesPerWriter}-", last.GetString("Mark"), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(Folder, "*.tmp"));
        Assert.Empty(DamagedCopies());
    }

    [Fact]
    public void TwoCopiesOfTheGameOnOneFolderOneSavesTheOtherSaysOnceThatItDoesNot()
    {
        string data = Path.Combine(Folder, "data");
        string prefs = Path.Combine(data, "prefs.json");
        // The count is far more than the test needs; this process ends by Kill.
        using var first = new GameProcess("--headless", "--data-dir", data, "--save-loop", "1000000");
        using var started = new ManualResetEventSlim();
        first.OutputLine += line => { if (line.StartsWith("save-loop from", StringComparison.Ordinal)) started.Set(); };
        // The second copy may start only when the first reports its loop, or it could get the
        // folder itself.
        Assert.True(started.Wait(Patience), first.ToString());
        var watcher = new Watcher(prefs);

        using var second = new GameProcess("--headless", "--data-dir", data, "--save-loop", SavesPerWriter.ToString(CultureInfo.InvariantCulture));
        Assert.True(second.WaitForExit(Patience), second.ToString());
        int firstSavesBefore = first.Output.Count(l => l.StartsWith("saved ", StringComparison.Ordinal));
        // The first copy keeps saving while the second runs and beyond, at least as many times.
        SpinWait.SpinUntil(() => first.Output.Count(l => l.StartsWith("saved ", StringComparison.Ordinal)) >= firstSavesBefore + SavesPerWriter, Patience);
        first.Kill();
        Assert.True(first.WaitForExit(Patience));
        watcher.Dispose();

        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Equal(SavesPerWriter, second.Output.Count(l => l.StartsWith("not saved ", StringComparison.Ordinal)));
        var notice = Assert.Single(second.Errors, e => e.Length > 0);
        Assert.Contains($"another copy of the game is using the data folder '{data}'; this one runs without saving", notice, StringComparison.Ordinal);
        Assert.DoesNotContain(first.Output, l => l.StartsWith("not saved", StringComparison.Ordinal));
        Assert.True(watcher.Bad.Count == 0, $"{watcher.Bad.Count} of {watcher.Reads} reads found a broken file, first: {watcher.Bad.FirstOrDefault()}");
        Assert.True(watcher.Reads > 0);

        // "saved " is six characters long, so "saved 412" gives 412. Lines starting "not saved" do
        // not match the filter.
        int lastSaved = first.Output.Where(l => l.StartsWith("saved ", StringComparison.Ordinal)).Select(l => int.Parse(l[6..], CultureInfo.InvariantCulture)).Last();
        Assert.True(lastSaved >= SavesPerWriter);
        var onDisk = PreferenceStore.NotKept("reading", prefs);
        // The kill can fall after a write and before its line is printed, so the file may be one
        // save ahead of the output.
        Assert.InRange(onDisk.GetInt(SaveLoop.CountKey), lastSaved, lastSaved + 1);
        // The mark is computed again from the count on disk, which shows that both values belong
        // to one save.
        Assert.Equal(SaveLoop.Mark(onDisk.GetInt(SaveLoop.CountKey)), onDisk.GetString(SaveLoop.MarkKey));
    }
}
