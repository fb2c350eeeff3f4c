/*
 * Checks preferences as the desktop game uses them: a store from DesktopStorage.OpenPreferences is
 * given to a host's runtime, and PrefKeys and Preferences reach it through the current runtime.
 * Disposing the host saves what is pending, which is how values pass from one run to the next. The
 * store has to be assigned before the first key is read or set, or the value goes to the store
 * that was there before.
 */
using Pitchwing.Desktop;
using Pitchwing.Engine;
using Pitchwing.Match;

namespace Pitchwing.Tests.Storage;

public sealed class DesktopStorageTests : StorageFixture
{
    private LaunchOptions Options(string dataDir) => LaunchOptions.Parse(["--data-dir", dataDir], out _)!;

    [Fact]
    public void AHostRestartedOnTheSameDataFolderSeesWhatWasWrittenBeforeQuit()
    {
        string data = Path.Combine(Folder, "data");

        // The block ends the first run before the file is looked at; its Dispose does the saving.
        using (var first = new HeadlessHost())
        {
            first.Runtime.Preferences = DesktopStorage.OpenPreferences(Options(data));
            PrefKeys.Coins.Set(120);
            PrefKeys.AdsCache.Set(0.0042f);
            Preferences.SetString("Player", "Zoë");
            first.Step();
            // No explicit save: quitting saves what is pending.
        }

        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));

        using var second = new HeadlessHost();
        second.Runtime.Preferences = DesktopStorage.OpenPreferences(Options(data));
        Assert.Equal(120, PrefKeys.Coins.Get());
        // Compared without a tolerance, so the float has to come back from the file exactly.
        Assert.Equal(0.0042f, PrefKeys.AdsCache.Get());
        Assert.Equal("Zoë", Preferences.GetString("Player"));
        // A normal quit and restart logs nothing above or below information level.
        Assert.DoesNotContain(Sink.Lines, l => l.Level != LogLevel.Information);
    }

    [Fact]
    public void TheFacadeFollowsTheRuntimeOfTheCurrentHost()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        Runtime.Current = a.Runtime;
        PrefKeys.Coins.Set(1);
        // The same key now writes to the other store. A value cached in the key or the facade
        // would make one of the counts below wrong.
        Runtime.Current = b.Runtime;
        PrefKeys.Coins.Set(2);

        Assert.Equal(1, a.Runtime.Preferences.GetInt("Coins"));
        Assert.Equal(2, b.Runtime.Preferences.GetInt("Coins"));
    }

    [Fact]
    public void AnUnusableDataFolderLeavesTheRunWithPreferencesInMemory()
    {
        string blocker = Path.Combine(Folder, "file");
        File.WriteAllText(blocker, "not a folder");

        // The path runs through a plain file, so the folder cannot be created, yet opening still
        // returns a store.
        var store = DesktopStorage.OpenPreferences(Options(Path.Combine(blocker, "data")));
        store.SetInt("Coins", 4);

        Assert.Equal(4, store.GetInt("Coins"));
        // Desktop saves go to the disk in the background; waiting for them shows the failure.
        Assert.False(store.SaveAndFlush());
        Assert.True(store.IsDirty);
        Assert.True(Sink.Contains(LogLevel.Error, "data folder"));
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }
}
