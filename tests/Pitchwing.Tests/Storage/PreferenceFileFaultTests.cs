/*
 * Puts damaged files, failing saves and leftover temporary files in front of PreferenceStore and
 * checks that no data is lost. A file it cannot accept must be moved aside unchanged, leaving an
 * empty store; a failed save must leave the old file whole, keep the values in memory and stay
 * dirty so that a later SaveIfDirty writes them. Most tests write a file, open a store on it, act,
 * and then open a second store on the same path, because only that shows what reached the disk.
 */
using System.Text;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Storage;

public sealed class PreferenceFileFaultTests : StorageFixture
{
    /// <summary>
    /// The old state in the save tests. Its 10 differs from the values set later (99, 11, 77), so a
    /// read tells which version of the file survived.
    /// </summary>
    private const string Good = """{"version":1,"ints":{"Coins":10},"floats":{},"strings":{}}""";

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var garbage = new byte[512];
        // The fixed seed gives the same garbage on each run, so a failure can be repeated.
        new Random(7).NextBytes(garbage);
        static byte[] T(string s) => Encoding.UTF8.GetBytes(s);

        // The rows go from bytes that are not JSON, through a wrong root or version, to single bad
        // values and duplicates. For example, 3000000000 is valid JSON but exceeds the int maximum
        // of 2147483647. The last row splices in raw 0xFF and 0xFE, which never occur in UTF-8 and
        // so cannot come from encoding a string.
        return new TheoryData<string, byte[]>
        {
            { "empty file", [] },
            { "only whitespace", T(" \n\t ") },
            { "truncated json", T("""{"version":1,"ints":{"Coins":10""") },
            { "cut after a comma", T("""{"version":1,"ints":{"Coins":10,""") },
            { "binary garbage", garbage },
            { "zero bytes", new byte[64] },
            { "an array", T("[1,2,3]") },
            { "a number", T("42") },
            { "a string", T("\"prefs\"") },
            { "null", T("null") },
            { "no version", T("""{"ints":{"Coins":10}}""") },
            { "version as text", T("""{"version":"1","ints":{"Coins":10}}""") },
            { "version zero", T("""{"version":0,"ints":{"Coins":10}}""") },
            { "a member of no known section", T("""{"version":1,"note":"hand edited","ints":{"Coins":5}}""") },
            { "int as text", T("""{"version":1,"ints":{"Coins":"ten"}}""") },
            { "int with a fraction", T("""{"version":1,"ints":{"Coins":1.5}}""") },
            { "int too large", T("""{"version":1,"ints":{"Coins":3000000000}}""") },
            { "float as bool", T("""{"version":1,"floats":{"AdsCache":true}}""") },
            { "float as other text", T("""{"version":1,"floats":{"AdsCache":"nan"}}""") },
            { "string as number", T("""{"version":1,"strings":{"Name":3}}""") },
            { "string as null", T("""{"version":1,"strings":{"Name":null}}""") },
            { "section as array", T("""{"version":1,"ints":[10]}""") },
            { "section twice", T("""{"version":1,"ints":{"Coins":10},"ints":{"Coins":11}}""") },
            { "key in two sections", T("""{"version":1,"ints":{"Coins":10},"floats":{"Coins":1.5}}""") },
            { "key twice", T("""{"version":1,"ints":{"Coins":10,"Coins":11}}""") },
            { "invalid utf-8 in a string", [.. T("{\"version\":1,\"strings\":{\"Name\":\""), 0xFF, 0xFE, .. T("\"}}")] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsKeptAsideUnchangedAndTheStoreStartsFromDefaults(string name, byte[] bytes)
    {
        File.WriteAllBytes(PrefsPath, bytes);

        var store = PreferenceStore.Open(PrefsPath);

        // One bad entry refuses the whole file: the "section twice" row holds readable Coins
        // values, yet nothing of it is loaded.
        Assert.Equal(0, store.Count);
        Assert.Equal(0, store.GetInt("Coins"));
        // Starting from defaults is not a change, so SaveIfDirty would not write a file just
        // because a damaged one was found.
        Assert.False(store.IsDirty);
        Assert.False(File.Exists(PrefsPath), name);
        var copy = Assert.Single(DamagedCopies());
        Assert.Equal(bytes, File.ReadAllBytes(copy));
        Assert.Equal(1, CountLines(LogLevel.Warning));
        Assert.Equal(0, CountLines(LogLevel.Error));

        // The game carries on and its next save gives a good file; the damaged copy stays.
        store.SetInt("Coins", 3);
        Assert.True(store.Save());
        Assert.Equal(3, PreferenceStore.Open(PrefsPath).GetInt("Coins"));
        // Still exactly one copy: neither the save nor reopening the new file touched it or added
        // another.
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(DamagedCopies())));
    }

    /// <summary>
    /// The two opens normally fall within one second, so a copy named only by a time in whole
    /// seconds would collide with the first and one file would be lost.
    /// </summary>
    [Fact]
    public void TwoDamagedFilesInTheSameSecondAreBothKept()
    {
        File.WriteAllText(PrefsPath, "first");
        PreferenceStore.Open(PrefsPath);
        File.WriteAllText(PrefsPath, "second");
        PreferenceStore.Open(PrefsPath);

        // The contents are sorted because the order in which a folder lists its files is not
        // guaranteed.
        var contents = DamagedCopies().Select(File.ReadAllText).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["first", "second"], contents);
    }

    [Fact]
    public void ASaveCutShortBeforeTheRenameLeavesTheOldFileWholeAndIsRetried()
    {
        File.WriteAllText(PrefsPath, Good);
        byte[] before = File.ReadAllBytes(PrefsPath);
        var store = PreferenceStore.Open(PrefsPath);
        store.SetInt("Coins", 99);

        string? tempSeen = null;
        // Stays -1 if the hook never runs, so the check for 99 also proves that it was called.
        int coinsInTemp = -1;
        // The hook receives the path of the temporary file after it is written and before it
        // replaces the real one. Throwing here stops the save at its most delicate point.
        store.BeforeReplace = temp =>
        {
            tempSeen = temp;
            // The temporary file must be complete before the rename is even attempted.
            coinsInTemp = PreferenceStore.Open(temp).GetInt("Coins");
            throw new IOException("power cut");
        };

        Assert.False(store.Save());

        Assert.Equal(99, coinsInTemp);
        // Both files must share a folder, since a rename is a single step only within one volume.
        Assert.Equal(Path.GetDirectoryName(PrefsPath), Path.GetDirectoryName(tempSeen));
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Equal(10, PreferenceStore.Open(PrefsPath).GetInt("Coins"));
        Assert.Equal(99, store.GetInt("Coins"));
        Assert.True(store.IsDirty);
        Assert.True(Sink.Contains(LogLevel.Error, "power cut"));

        store.BeforeReplace = null;
        // SaveIfDirty rather than Save, because it writes only if the failed attempt left the
        // store dirty.
        Assert.True(store.SaveIfDirty());
        Assert.Equal(99, PreferenceStore.Open(PrefsPath).GetInt("Coins"));
        Assert.Empty(DamagedCopies());
    }

    /// <summary>
    /// The second leftover is a complete, valid file with 99. Even that must not win over the real
    /// file's 10, since its save never finished.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("""{"version":1,"ints":{"Coins":99}}""")]
    [InlineData("""{"version":1,"ints":{"Coi""")]
    public void ATemporaryFileLeftByAnInterruptedSaveIsIgnored(string leftover)
    {
        File.WriteAllText(PrefsPath, Good);
        File.WriteAllText(PrefsPath + ".tmp", leftover);

        var store = PreferenceStore.Open(PrefsPath);

        Assert.Equal(10, store.GetInt("Coins"));
        Assert.Empty(DamagedCopies());
        Assert.Empty(Sink.Lines);

        // The leftover is still in place, so this save must also cope with a temporary file that
        // already exists.
        store.SetInt("Coins", 11);
        Assert.True(store.Save());
        Assert.Equal(11, PreferenceStore.Open(PrefsPath).GetInt("Coins"));
    }

    public static TheoryData<string> SaveFaults()
    {
        var data = new TheoryData<string> { "data folder replaced by a file" };
        // An account that ignores folder permissions, such as root, could still save into a
        // read-only folder. The case is added only where the restriction holds.
        if (TempFolders.ReadOnlyFoldersHold.Value) data.Add("read-only folder");
        return data;
    }

    [Theory]
    [MemberData(nameof(SaveFaults))]
    public void AFailedSaveLogsKeepsTheValuesAndTheOldFileAndSucceedsOnceTheFaultIsGone(string fault)
    {
        string folder = Path.Combine(Folder, "data");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "prefs.json");
        File.WriteAllText(path, Good);
        var store = PreferenceStore.Open(path);
        store.SetInt("Coins", 77);
        store.SetString("Name", "Ann");

        string movedFolder = folder + ".moved";
        Action clear = fault switch
        {
            "data folder replaced by a file" => Block(
                () => { Directory.Move(folder, movedFolder); File.WriteAllText(folder, "not a folder"); },
                () => { File.Delete(folder); Directory.Move(movedFolder, folder); }),
            _ => Block(() => TempFolders.SetWritable(folder, false), () => TempFolders.SetWritable(folder, true)),
        };

        Assert.False(store.Save());
        // A second attempt under the same fault must fail too; returning true would mean the first
        // failure had cleared the dirty flag.
        Assert.False(store.SaveIfDirty());

        Assert.True(Sink.Contains(LogLevel.Error, "could not save"));
        Assert.Equal(77, store.GetInt("Coins"));
        Assert.Equal("Ann", store.GetString("Name"));
        Assert.True(store.IsDirty);

        // The fault has to go before the old file is read, because with the folder moved away its
        // path leads nowhere.
        clear();
        Assert.Equal(Good, File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));

        Assert.True(store.SaveIfDirty());
        var back = PreferenceStore.Open(path);
        Assert.Equal(77, back.GetInt("Coins"));
        Assert.Equal("Ann", back.GetString("Name"));
    }

    [Fact]
    public void ADataFolderRemovedWhileRunningIsMadeAgainByTheNextSave()
    {
        string folder = Path.Combine(Folder, "gone", "data");
        string path = Path.Combine(folder, "prefs.json");
        var store = PreferenceStore.Open(path);
        store.SetInt("Coins", 5);

        Assert.True(store.Save());
        // Removes both levels, "gone" and "data", so the next save has to create the whole chain
        // and not just the last folder.
        Directory.Delete(Path.Combine(Folder, "gone"), recursive: true);
        store.SetInt("Coins", 6);
        Assert.True(store.Save());

        Assert.Equal(6, PreferenceStore.Open(path).GetInt("Coins"));
    }

    /// <summary>
    /// Runs make immediately and hands back clear without running it, so a fault and its undo stand
    /// side by side in one switch arm.
    /// </summary>
    private static Action Block(Action make, Action clear)
    {
        make();
        return clear;
    }
}
