/*
 * Each test saves through a store whose background write is held up just before the new file
 * replaces the old, then reads the file through a second store. Where the save is meant to wait,
 * the new values must already be there when the call returns. One test drives the store itself,
 * one stalls the disk until the wait runs out, and the others go through the real menu and match
 * scenes.
 */
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Storage;

/// <summary>
/// Saves that carry value are on disk when the game goes on: the disk here is made slow (each
/// write holds before its rename), so a save that only queues its write leaves the old file.
/// </summary>
public sealed class ValueSaveTests : StorageFixture
{
    /// <summary>
    /// The order counts: the set-up values are saved while writes are still direct and quick. They
    /// form the old file that a save which does not wait would leave behind.
    /// </summary>
    private PreferenceStore SlowDiskStore(Action<PreferenceStore>? setUp = null)
    {
        var store = PreferenceStore.Open(PrefsPath);
        setUp?.Invoke(store);
        store.Save();
        store.WriteInBackground = true;
        store.BeforeReplace = _ => Thread.Sleep(150);
        // A busy machine (the suite runs in parallel) may take longer than a player's second to sync.
        store.ValueSaveWait = TimeSpan.FromSeconds(30);
        return store;
    }

    /// <summary>
    /// A new store for each call, so the values come from the file and not from the memory of the
    /// store under test.
    /// </summary>
    private PreferenceStore OnDisk() => PreferenceStore.NotKept("only reading", PrefsPath);

    [Fact]
    public void SaveAndWaitReturnsWithTheValuesOnDisk()
    {
        var store = SlowDiskStore();
        store.SetInt("Coins", 500);

        Assert.True(store.SaveAndWait());

        Assert.Equal(500, OnDisk().GetInt("Coins"));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void SaveAndWaitGivesUpWaitingOnAStalledDiskAndTheWriteStillLands()
    {
        var store = PreferenceStore.Open(PrefsPath);
        store.WriteInBackground = true;
        using var release = new ManualResetEventSlim();
        // Holds the write until the test lets it go, so the 20 ms wait below is sure to run out.
        store.BeforeReplace = _ => release.Wait();
        store.SetInt("Coins", 7);

        Assert.False(store.SaveAndWait(TimeSpan.FromMilliseconds(20)));
        Assert.Contains(Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(PrefsPath, StringComparison.Ordinal) && l.Message.Contains("slow", StringComparison.Ordinal));

        // The release must come before the flush, which waits for the held write.
        release.Set();
        store.Flush();
        Assert.Equal(7, OnDisk().GetInt("Coins"));
    }

    /// <summary>
    /// The second case has no coins, so it can only succeed as a choice of a ball already owned,
    /// without payment.
    /// </summary>
    public static TheoryData<string, int, int[], int> ShopPresses() => new()
    {
        // name, coins before, owned before, card pressed
        { "a purchase", 600, [], 2 },
        { "choosing an owned ball", 0, [3], 3 },
    };

    [Theory]
    [MemberData(nameof(ShopPresses))]
    public void AShopPressIsOnDiskWhenItReturns(string name, int coins, int[] owned, int card)
    {
        var store = SlowDiskStore(s =>
        {
            s.SetInt(PrefKeys.Coins.Key, coins);
            foreach (int n in owned) s.SetInt(PrefKeys.Ball(n).Key, 1);
        });
        using var menu = new MenuScene(preferences: store);

        menu.BuyOrSelect(card);

        var disk = OnDisk();
        Assert.True(card == disk.GetInt(PrefKeys.ActiveBall.Key), name);
        Assert.Equal(1, disk.GetInt(PrefKeys.Ball(card).Key));
        // Compares with the running game's own balance, so the test need not know the card's
        // price.
        Assert.Equal(PrefKeys.Coins.Get(), disk.GetInt(PrefKeys.Coins.Key));
    }

    [Fact]
    public void TheCoinsAndHighScoreOfAGameAreOnDiskWhenTheGameOverShowsThem()
    {
        var store = SlowDiskStore();
        using var scene = new MatchScene(preferences: store);
        var run = new GoalScenario(scene);
        run.Manager.setGameMode("Medium");

        run.Score();
        run.Score();
        while (run.Manager.totalLifeHaving > 0) run.Miss();
        // The file is read as soon as the window is active, with no further frames in which a late
        // write could land.
        Assert.True(scene.Host.StepUntil(() => run.Manager.gameOverWindow!.ActiveSelf, 600));

        var disk = OnDisk();
        Assert.Equal(GameManager.CoinsPerGame, disk.GetInt(PrefKeys.Coins.Key));
        // Two goals were scored in Medium mode, so its high score must be 2.
        Assert.Equal(2, disk.GetInt(PrefKeys.Medium.Key));
    }
}
