/*
 * Plants links, pipes, folders and oversized or leftover files where the preference store reads
 * and writes, then opens and saves. Folder is split into a data folder for the store and an
 * outside folder whose file must keep its text. At the preferences name, whatever is not a usable
 * plain file is moved to a "damaged" name and a new file is written; at the older temporary name a
 * trap is left alone. Calls that could block on a pipe run in a task with a time limit, so a hang
 * ends as a failure.
 */
using Pitchwing.Engine;

namespace Pitchwing.Tests.Storage;

/// <summary>Whatever sits at the file's name or the temporary names, a save stays inside the data folder and goes through.</summary>
public sealed class HostileEntryTests : StorageFixture
{
    /// <summary>
    /// Has Coins at 10, so a store that wrongly read it through a link would not be empty.
    /// </summary>
    private const string Good = """{"version":1,"ints":{"Coins":10},"floats":{},"strings":{}}""";

    private string Outside => Path.Combine(Folder, "outside");

    private string Data => Path.Combine(Folder, "data");

    private string Prefs => Path.Combine(Data, "prefs.json");

    private string OutsideFile => Path.Combine(Outside, "victim.txt");

    /// <summary>
    /// Run before any trap is made, since the links point into these folders.
    /// </summary>
    private void MakeFolders()
    {
        Directory.CreateDirectory(Outside);
        Directory.CreateDirectory(Data);
        File.WriteAllText(OutsideFile, "keep me");
    }

    public static TheoryData<string> TempNameTraps() => new()
    {
        "link to a file outside",
        "link to a missing file outside",
        "folder",
        "named pipe",
    };

    [SkippableTheory]
    [MemberData(nameof(TempNameTraps))]
    public void ATrapAtTheOldTemporaryNameIsNeitherFollowedNorInTheWay(string trap)
    {
        Skip.If(OperatingSystem.IsWindows(), "links and pipes as made here are for Unix");
        MakeFolders();
        // A fixed name that can be known beforehand, so something can wait there before the store
        // saves.
        string oldTemp = Prefs + ".tmp";
        // Never created by the test: if it exists afterwards, a save wrote through the link.
        string missing = Path.Combine(Outside, "created.txt");
        switch (trap)
        {
            case "link to a file outside": File.CreateSymbolicLink(oldTemp, OutsideFile); break;
            case "link to a missing file outside": File.CreateSymbolicLink(oldTemp, missing); break;
            case "folder": Directory.CreateDirectory(oldTemp); break;
            default:
                Skip.IfNot(OddEntries.CanMakeFifos, "mkfifo is not available");
                OddEntries.MakeFifo(oldTemp);
                break;
        }

        var temps = new List<string>();
        var store = PreferenceStore.Open(Prefs);
        // The hook gets the path of the temporary file while it still exists, just before it takes
        // the place of the real one.
        store.BeforeReplace = temp =>
        {
            temps.Add(temp);
            Assert.Equal(EntryKind.File, FileEntry.Inspect(temp));
        };
        // Opening a pipe for writing waits for a reader for ever: the saves run where a hang shows.
        var saves = Task.Run(() =>
        {
            store.SetInt("Coins", 42);
            bool first = store.Save();
            // A second, different value makes the second save a real write, so two temporary names
            // can be compared.
            store.SetInt("Coins", 43);
            return first && store.Save();
        });
        if (!saves.Wait(TimeSpan.FromSeconds(60)))
        {
            // Reading from the pipe lets the stuck writer go on, so its thread is not left blocked
            // after the failure.
            if (trap == "named pipe") OddEntries.DrainFifo(oldTemp);
            Assert.Fail($"saving with a {trap} at the old temporary name did not return");
        }

        Assert.True(saves.Result);

        Assert.Equal("keep me", File.ReadAllText(OutsideFile));
        Assert.False(File.Exists(missing));
        Assert.Equal(EntryKind.File, FileEntry.Inspect(Prefs));
        Assert.Equal(43, PreferenceStore.Open(Prefs).GetInt("Coins"));
        // Two saves used two names, so a name seen once does not tell the next one.
        Assert.Equal(2, temps.Distinct().Count());
        // The temporary file sits beside the real one, which keeps the replacing rename within one
        // folder.
        Assert.All(temps, t => Assert.Equal(Data, Path.GetDirectoryName(t)));
        // After the saves neither temporary name is left.
        Assert.All(temps, t => Assert.Equal(EntryKind.Missing, FileEntry.Inspect(t)));
        // The trap itself is left as it was.
        Assert.NotEqual(EntryKind.Missing, FileEntry.Inspect(oldTemp));
    }

    public static TheoryData<string, EntryKind, string> EntriesAtTheFile() => new()
    {
        // what is at prefs.json, what it is, a word of the warning
        { "named pipe", EntryKind.Other, "pipe" },
        { "link to /dev/zero", EntryKind.Link, "link" },
        { "link to a good file outside", EntryKind.Link, "link" },
        { "link to a good file inside", EntryKind.Link, "link" },
        { "link to nothing", EntryKind.Link, "link" },
        { "folder with a file in it", EntryKind.Folder, "folder" },
        { "file past the size cap", EntryKind.File, "too large" },
    };

    [SkippableTheory]
    [MemberData(nameof(EntriesAtTheFile))]
    public void OnlyAPlainFileIsReadAnythingElseIsSetAsideUntouched(string entry, EntryKind kind, string word)
    {
        Skip.If(OperatingSystem.IsWindows(), "links and pipes as made here are for Unix");
        MakeFolders();
        string goodOutside = Path.Combine(Outside, "prefs.json");
        string goodInside = Path.Combine(Data, "mine.json");
        File.WriteAllText(goodOutside, Good);
        File.WriteAllText(goodInside, Good);
        switch (entry)
        {
            case "named pipe":
                Skip.IfNot(OddEntries.CanMakeFifos, "mkfifo is not available");
                OddEntries.MakeFifo(Prefs);
                break;
            case "link to /dev/zero":
                Skip.IfNot(File.Exists("/dev/zero"), "no /dev/zero");
                File.CreateSymbolicLink(Prefs, "/dev/zero");
                break;
            case "link to a good file outside": File.CreateSymbolicLink(Prefs, goodOutside); break;
            case "link to a good file inside": File.CreateSymbolicLink(Prefs, goodInside); break;
            case "link to nothing": File.CreateSymbolicLink(Prefs, Path.Combine(Outside, "none")); break;
            case "folder with a file in it":
                Directory.CreateDirectory(Prefs);
                File.WriteAllText(Path.Combine(Prefs, "inner.txt"), "inner");
                break;
            default:
                // One byte over the limit. Setting the length gives the size without writing that
                // much data.
                using (var big = new FileStream(Prefs, FileMode.CreateNew)) big.SetLength(PreferenceStore.MaxFileBytes + 1L);
                break;
        }

        // A pipe must not block the start: opening it for reading would wait for a writer for ever.
        var open = Task.Run(() => PreferenceStore.Open(Prefs));
        if (!open.Wait(TimeSpan.FromSeconds(60)))
        {
            // Writing to the pipe lets the blocked reader finish before the test fails.
            OddEntries.FeedFifo(Prefs);
            Assert.Fail($"opening the store with a {entry} at the file's name did not return");
        }

        var store = open.Result;
        // Neither link to a good file was read, or Coins would have been counted here.
        Assert.Equal(0, store.Count);
        Assert.Equal(EntryKind.Missing, FileEntry.Inspect(Prefs));
        string aside = Assert.Single(Directory.GetFileSystemEntries(Data, "prefs.json.damaged-*"));
        // The kind is unchanged by the move: a link is still a link, so the entry was renamed and
        // not copied or followed.
        Assert.Equal(kind, FileEntry.Inspect(aside));
        Assert.Contains(Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(Prefs, StringComparison.Ordinal) && l.Message.Contains(word, StringComparison.Ordinal));
        // A folder moves with its contents, so nothing in it is lost.
        if (kind == EntryKind.Folder) Assert.Equal("inner", File.ReadAllText(Path.Combine(aside, "inner.txt")));
        Assert.Equal(Good, File.ReadAllText(goodOutside));
        Assert.Equal(Good, File.ReadAllText(goodInside));
        Assert.Equal("keep me", File.ReadAllText(OutsideFile));

        store.SetInt("Coins", 5);
        Assert.True(store.Save());
        // The name was freed by the move, so the save makes a plain file there and no link leads
        // it elsewhere.
        Assert.Equal(EntryKind.File, FileEntry.Inspect(Prefs));
        Assert.Equal(5, PreferenceStore.Open(Prefs).GetInt("Coins"));
        Assert.Equal(Good, File.ReadAllText(goodOutside));
    }

    [Fact]
    public void AFolderMadeAtTheFileNameWhileRunningIsSetAsideOnceAndSavesGoOn()
    {
        Directory.CreateDirectory(Data);
        var store = PreferenceStore.Open(Prefs);
        store.SetInt("Coins", 1);
        Assert.True(store.Save());
        // The store is already open and has saved once, so this entry is met during a save and not
        // at opening.
        File.Delete(Prefs);
        Directory.CreateDirectory(Prefs);
        File.WriteAllText(Path.Combine(Prefs, "inner.txt"), "inner");

        store.SetInt("Coins", 2);
        Assert.True(store.Save());
        store.SetInt("Coins", 3);
        Assert.True(store.Save());

        Assert.Equal(3, PreferenceStore.Open(Prefs).GetInt("Coins"));
        // Only the first of the two later saves meets the folder; the second finds a plain file
        // and makes no other copy.
        string aside = Assert.Single(Directory.GetDirectories(Data, "prefs.json.damaged-*"));
        Assert.Equal("inner", File.ReadAllText(Path.Combine(aside, "inner.txt")));
        Assert.Single(Sink.Lines, l => l.Message.Contains(Prefs, StringComparison.Ordinal) && l.Message.Contains("folder", StringComparison.Ordinal));
        // The save went on after the move, so the event is not logged as an error.
        Assert.DoesNotContain(Sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(Prefs, StringComparison.Ordinal));
    }

    [Fact]
    public void ANameForTheDamagedCopyTakenByAFolderIsSkipped()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Prefs, "damaged");
        // The same pattern as the store's own suffix, in UTC and to the second.
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        // Both names the store could pick within this second and the next.
        Directory.CreateDirectory($"{Prefs}.damaged-{stamp}");
        // The clock may tick before Open runs. With a stamp ending in 05, the names ending in 05
        // and 06 are both taken.
        Directory.CreateDirectory($"{Prefs}.damaged-{DateTime.UtcNow.AddSeconds(1):yyyyMMdd-HHmmss}");

        PreferenceStore.Open(Prefs);

        Assert.Equal(EntryKind.Missing, FileEntry.Inspect(Prefs));
        // GetFiles leaves out folders, so the two blockers are not counted and the single file is
        // the moved one.
        var copies = Directory.GetFiles(Data, "prefs.json.damaged-*");
        Assert.Equal("damaged", File.ReadAllText(Assert.Single(copies)));
    }

    [Fact]
    public void LeftoverTemporaryFilesOfTheStoreAreRemovedAndNothingElse()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Prefs, Good);
        // The store's own form: the file name, an id of 32 hex digits and ".tmp".
        string leftover = $"{Prefs}.{Guid.NewGuid():N}.tmp";
        File.WriteAllText(leftover, "half a save");
        // Near misses that must stay: no id at all, another file name, and a word in place of the
        // id.
        string[] others = [Prefs + ".tmp", Path.Combine(Data, "notes.tmp"), $"{Prefs}.backup.tmp"];
        foreach (string o in others) File.WriteAllText(o, "mine");
        // The name fits the pattern but the entry is a folder, so it must stay too.
        string folderLike = $"{Prefs}.{Guid.NewGuid():N}.tmp";
        Directory.CreateDirectory(folderLike);

        var store = PreferenceStore.Open(Prefs);
        // The result is the number removed: one of the five candidates.
        Assert.Equal(1, store.RemoveLeftovers());

        Assert.False(File.Exists(leftover));
        Assert.All(others, o => Assert.Equal("mine", File.ReadAllText(o)));
        Assert.True(Directory.Exists(folderLike));
        // The cleaning left the preferences file and its loaded values alone.
        Assert.Equal(10, store.GetInt("Coins"));
    }
}
