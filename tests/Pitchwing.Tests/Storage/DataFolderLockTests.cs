/*
 * Checks who may write to a data folder, and what a run does when it may not. The lock is tried
 * directly through DataFolderLock.TryAcquire, then through DesktopStorage.OpenPreferences while
 * the test itself holds the lock as the first copy. A store that cannot keep its values still
 * works in memory, refuses each save and logs a single line. The holder has to stay undisposed
 * while the second store is used, because disposing it frees the folder.
 */
using Pitchwing.Desktop;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Storage;

public sealed class DataFolderLockTests : StorageFixture
{
    /// <summary>
    /// Goes through the real command line parser, so the folder arrives just as it would from a
    /// launch.
    /// </summary>
    private static LaunchOptions Options(string dataDir) => LaunchOptions.Parse(["--data-dir", dataDir], out _)!;

    [Fact]
    public void AHeldFolderCannotBeTakenAgainUntilItIsLetGo()
    {
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(Folder, out var first, out _));
        // The lock refuses a second holder even within one process, which lets these tests play
        // both copies themselves.
        Assert.Equal(DataFolderLock.Outcome.InUse, DataFolderLock.TryAcquire(Folder, out var second, out string reason));
        Assert.Null(second);
        Assert.Contains("another copy", reason, StringComparison.Ordinal);

        first!.Dispose();
        // Taking it again right after Dispose shows that nothing left in the folder blocks the
        // next start.
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(Folder, out var third, out _));
        third!.Dispose();
    }

    [SkippableTheory]
    [InlineData("link to a file outside")]
    [InlineData("folder")]
    public void SomethingPlantedAtTheLockNameIsMovedAwayNotFollowed(string planted)
    {
        // Reported as skipped on Windows, not as passed.
        Skip.If(OperatingSystem.IsWindows(), "links as made here are for Unix");
        string outside = Path.Combine(Folder, "outside.txt");
        File.WriteAllText(outside, "keep me");
        string data = Path.Combine(Folder, "data");
        Directory.CreateDirectory(data);
        string lockPath = Path.Combine(data, DataFolderLock.FileName);
        if (planted == "folder") Directory.CreateDirectory(lockPath);
        else File.CreateSymbolicLink(lockPath, outside);

        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(data, out var held, out _));
        using (held)
        {
            // The lock name now holds a plain file, so the planted link or folder was not used as
            // the lock.
            Assert.Equal(EntryKind.File, FileEntry.Inspect(lockPath));
            // Had the link been followed and written through, this text would have changed.
            Assert.Equal("keep me", File.ReadAllText(outside));
        }
    }

    [Fact]
    public void ASecondCopyOnAHeldFolderShowsTheSavedValuesSaysSoOnceAndNeverWrites()
    {
        string data = Path.Combine(Folder, "data");
        Directory.CreateDirectory(data);
        string prefs = Path.Combine(data, "prefs.json");
        File.WriteAllText(prefs, """{"version":1,"ints":{"Coins":120},"floats":{},"strings":{}}""");
        // Compared as bytes at the end, so even a rewrite with equal values but other formatting
        // would show.
        byte[] before = File.ReadAllBytes(prefs);
        // The first copy, as another process would hold it.
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(data, out var firstCopy, out _));
        using (firstCopy)
        {
            var store = DesktopStorage.OpenPreferences(Options(data));

            Assert.Equal(120, store.GetInt("Coins"));
            store.SetInt("Coins", 130);
            // All three ways to save are refused, and the changed value stays pending in memory.
            Assert.False(store.Save());
            Assert.False(store.SaveAndWait());
            Assert.False(store.SaveAndFlush());
            Assert.True(store.IsDirty);
            Assert.NotNull(store.NotKeptReason);
        }

        Assert.Equal(before, File.ReadAllBytes(prefs));
        // No temporary file either: the refused saves did not even begin a write.
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
        var lines = Sink.Lines.Where(l => l.Message.Contains(data, StringComparison.Ordinal)).ToList();
        // Opening and three refused saves together give one line, so the player is not told again
        // at each save.
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("another copy of the game", line.Message, StringComparison.Ordinal);
        Assert.Contains("without saving", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ASecondCopyLeavesEvenADamagedFileWhereItIs()
    {
        string data = Path.Combine(Folder, "data");
        Directory.CreateDirectory(data);
        string prefs = Path.Combine(data, "prefs.json");
        // Cut off in the middle of a key, so it cannot be parsed and the store starts empty.
        File.WriteAllText(prefs, "{\"version\":1,\"ints\":{\"Coi");
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(data, out var firstCopy, out _));
        using (firstCopy)
        {
            var store = DesktopStorage.OpenPreferences(Options(data));
            Assert.Equal(0, store.Count);
        }

        Assert.Equal("{\"version\":1,\"ints\":{\"Coi", File.ReadAllText(prefs));
        // Setting a damaged file aside is a change to the folder, and only the copy that holds the
        // lock may make one.
        Assert.Empty(Directory.GetFiles(data, "prefs.json.damaged-*"));
    }

    public static TheoryData<string> UnusableFolders()
    {
        var data = new TheoryData<string> { "a file where the folder should be", "a folder inside a file" };
        // Added only where the permission really stops writing; a superuser, for one, can write in
        // spite of it.
        if (TempFolders.ReadOnlyFoldersHold.Value) data.Add("a read-only folder");
        return data;
    }

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void AnUnusableDataFolderGivesOneLineSayingPreferencesWillNotBeKept(string how)
    {
        string file = Path.Combine(Folder, "file");
        File.WriteAllText(file, "not a folder");
        // The first path is a file itself and the second runs through a file, so neither can
        // become a folder. Only the third is created below.
        string dir = how switch
        {
            "a file where the folder should be" => file,
            "a folder inside a file" => Path.Combine(file, "data"),
            _ => Path.Combine(Folder, "ro"),
        };
        if (how == "a read-only folder")
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "prefs.json"), """{"version":1,"ints":{"Coins":120}}""");
            // The file goes in first, since nothing can be added once the folder is read-only.
            TempFolders.SetWritable(dir, false);
        }

        var store = DesktopStorage.OpenPreferences(Options(dir));
        // What a read-only folder holds still shows.
        Assert.Equal(how == "a read-only folder" ? 120 : 0, store.GetInt("Coins"));
        store.SetInt("Coins", 4);
        // Both calls wait for the outcome, so the refusal is seen here and not only in the log.
        Assert.False(store.SaveAndWait());
        Assert.False(store.SaveAndFlush());

        Assert.Equal(4, store.GetInt("Coins"));
        // One line after opening and two failed saves, found by the folder's path.
        var line = Assert.Single(Sink.Lines, l => l.Message.Contains(dir, StringComparison.Ordinal));
        Assert.StartsWith("preferences will not be kept: ", line.Message, StringComparison.Ordinal);
        Assert.Equal("not a folder", File.ReadAllText(file));
        // Made writable again so that the folder and its file can be deleted.
        if (how == "a read-only folder") TempFolders.SetWritable(dir, true);
    }
}
