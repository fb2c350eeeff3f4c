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
            Assert.True(store.Save());
        }

        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(50, PreferenceStore.Open(file).GetInt("Coins"));
    }

    [Fact]
    public void AFailedBackgroundWriteKeepsTheValuesAndTriesAgain()
    {
        string file = Path.Combine(_folder, "prefs.json");
        var store = PreferenceStore.Open(file);
        store.WriteInBackground = true;
        store.SetInt("Coins", 7);
        // A folder where the temporary file should go makes the write fail.
        Directory.CreateDirectory(file + ".tmp");
        using (var log = new LogCapture())
        {
            store.Save();
            store.Flush();
            Assert.True(log.Errors > 0);
        }

        Assert.True(store.IsDirty);
        Assert.Equal(7, store.GetInt("Coins"));
        Directory.Delete(file + ".tmp");
        Assert.True(store.SaveAndFlush());
        Assert.Equal(7, PreferenceStore.Open(file).GetInt("Coins"));
    }
}
