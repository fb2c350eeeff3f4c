/*
 * Checks preference saves that are written in the background, each test in a temporary folder of
 * its own. Save only hands the values over, so a test must call Flush or SaveAndFlush before it
 * looks at the file or at IsDirty.
 */
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Storage;

public sealed class BackgroundWriteTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitchwing-bg-" + Guid.NewGuid().ToString("N"));

    public BackgroundWriteTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void BackgroundSavesReachTheFileWithTheNewestValues()
    {
        string file = Path.Combine(_folder, "prefs.json");
        var store = PreferenceStore.Open(file);
        store.WriteInBackground = true;
        for (int i = 1; i <= 50; i++)
        {
            store.SetInt("Coins", i);
            // True here does not yet mean that the file holds this value; Flush below waits for
            // that.
            Assert.True(store.Save());
        }

        store.Flush();
        Assert.False(store.IsDirty);
        // A second store reads the file afresh, so 50 comes from the disk and not from memory.
        Assert.Equal(50, PreferenceStore.Open(file).GetInt("Coins"));
    }

    [Fact]
    public void AFailedBackgroundWriteKeepsTheValuesAndTriesAgain()
    {
        string data = Path.Combine(_folder, "data");
        string file = Path.Combine(data, "prefs.json");
        var store = PreferenceStore.Open(file);
        store.WriteInBackground = true;
        store.SetInt("Coins", 7);
        // A file where the data folder should be makes the write fail.
        File.WriteAllText(data, "not a folder");
        using (var log = new LogCapture())
        {
            store.Save();
            store.Flush();
            Assert.True(log.Errors > 0);
        }

        Assert.True(store.IsDirty);
        Assert.Equal(7, store.GetInt("Coins"));
        File.Delete(data);
        // With the blocking file gone the same store can write, and the 7 it kept goes out without
        // being set again.
        Assert.True(store.SaveAndFlush());
        Assert.Equal(7, PreferenceStore.Open(file).GetInt("Coins"));
    }
}
