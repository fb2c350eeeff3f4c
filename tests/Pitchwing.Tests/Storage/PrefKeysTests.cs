/*
 * Pins the preference keys declared in PrefKeys: their spelling, value type, created value, and
 * the lookups by ball number and mode name. Table is the hand-written expectation; one theory
 * checks each row against PrefKeys.All, and a reflection test checks that All, the public static
 * fields and the table agree. The other tests read and write through the static keys, which reach
 * the preference store of the headless host held by the test instance. Log checks read the Sink
 * inherited from the fixture.
 */
using System.Collections;
using System.Reflection;
using Pitchwing.Engine;
using Pitchwing.Match;

namespace Pitchwing.Tests.Storage;

public sealed class PrefKeysTests : StorageFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share a host. Being a field
    /// initialiser, this runs before the base class constructor and cannot rely on anything set up
    /// there.
    /// </summary>
    private readonly HeadlessHost _host = new();

    private PreferenceStore Store => _host.Runtime.Preferences;

    // The keys are what older saves on players' machines hold: a changed spelling loses their data.
    public static TheoryData<string, PreferenceKind, int?> Table() => new()
    {
        { "ActiveBall", PreferenceKind.Int, 0 },
        { "Ball1", PreferenceKind.Int, null },
        { "Ball2", PreferenceKind.Int, null },
        { "Ball3", PreferenceKind.Int, null },
        { "Ball4", PreferenceKind.Int, null },
        { "Coins", PreferenceKind.Int, 0 },
        { "Easy", PreferenceKind.Int, 0 },
        { "Medium", PreferenceKind.Int, 0 },
        { "High", PreferenceKind.Int, 0 },
        { "NoOfLives", PreferenceKind.Int, 3 },
        { "RateLogic", PreferenceKind.Int, 0 },
        { "RateUsRingsSet", PreferenceKind.Int, null },
        { "rateus_panel_mode", PreferenceKind.Int, null },
        { "Sound", PreferenceKind.Int, 1 },
        { "PrivacyPolicy", PreferenceKind.Int, null },
        { "LaunchAdStatusInRemoteConfig", PreferenceKind.Int, 1 },
        { "LaunchAdTimeoutInRemoteConfig", PreferenceKind.Int, 15 },
        { "AppOpenAd", PreferenceKind.Int, 1 },
        { "AdsCache", PreferenceKind.Float, null },
        { "NextGameIndex", PreferenceKind.Int, null },
        { "POST_NOTIFICATIONS_PermissionDenied", PreferenceKind.Int, null },
    };

    /// <summary>
    /// A null in the last column means the key has no created value, which differs from a created
    /// value of 0: "Coins" must report HasCreatedValue, "Ball1" must not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void EachKeyHasItsTypeAndCreatedValue(string key, PreferenceKind kind, int? created)
    {
        // Single fails on no match as well as on two, so a changed spelling and a duplicated key
        // both show up here. The comparison is case-sensitive.
        var pref = Assert.Single(PrefKeys.All, p => p.Key == key);

        Assert.Equal(kind, pref.Kind);
        Assert.Equal(created.HasValue, pref.HasCreatedValue);
        // Only int keys have their created value compared; the one float row, "AdsCache", expects
        // none.
        if (pref is IntPref i) Assert.Equal(created, i.Created);
    }

    [Fact]
    public void TheTableHoldsEveryKeyOnceAndNothingElse()
    {
        var declared = new List<Pref>();
        foreach (var field in typeof(PrefKeys).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            // Adding All itself would put its entries into the declared list and hide a key that
            // is in All but has no field.
            if (field.Name == nameof(PrefKeys.All)) continue;
            switch (field.GetValue(null))
            {
                case Pref p: declared.Add(p); break;
                // Fields holding a list of keys are flattened. A string is also enumerable, but
                // its characters would make the cast to Pref throw.
                case IEnumerable list and not string: declared.AddRange(list.Cast<Pref>()); break;
            }
        }

        // A key can be reached through its own field and again through a list, so repeats are
        // dropped before comparing.
        var distinct = declared.Distinct().ToList();
        Assert.DoesNotContain(null, PrefKeys.All);
        Assert.Equal(PrefKeys.All.Count, PrefKeys.All.Select(p => p.Key).Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(distinct.Select(p => p.Key).Order(StringComparer.Ordinal), PrefKeys.All.Select(p => p.Key).Order(StringComparer.Ordinal));
        // Each table row matches exactly one entry of All, so equal counts prove that no key is
        // missing from the table.
        Assert.Equal(Table().Count(), PrefKeys.All.Count);
    }

    [Fact]
    public void AFreshInstallAfterTheCreatorsRunHasThreeLivesNoCoinsAndSoundOn()
    {
        foreach (var pref in PrefKeys.All)
        {
            // Create returns true when it wrote the value, as it must in a fresh store. Keys
            // without a created value are skipped because Create logs an error for them, which
            // would break the empty-log check below.
            if (pref.HasCreatedValue) Assert.True(pref.Create());
        }

        Assert.Equal(3, PrefKeys.NoOfLives.Get());
        Assert.Equal(0, PrefKeys.Coins.Get());
        Assert.Equal(1, PrefKeys.Sound.Get());
        Assert.Equal(0, PrefKeys.ActiveBall.Get());
        Assert.Equal(0, PrefKeys.RateLogic.Get());
        Assert.All(PrefKeys.HighScores, p => Assert.Equal(0, p.Get()));
        Assert.All(PrefKeys.Balls, p => Assert.False(p.Has));
        Assert.False(PrefKeys.PrivacyPolicy.Has);
        Assert.Empty(Sink.Lines);
    }

    [Fact]
    public void CreateLeavesAnExistingValueAlone()
    {
        // As if the remote configuration had run first.
        PrefKeys.NoOfLives.Set(2);
        // Zero counts as an existing value. A test for "not zero" instead of "present" would
        // overwrite it with the created 15.
        PrefKeys.LaunchAdTimeoutInRemoteConfig.Set(0);
        Store.Save();

        Assert.False(PrefKeys.NoOfLives.Create());
        Assert.False(PrefKeys.LaunchAdTimeoutInRemoteConfig.Create());
        Assert.True(PrefKeys.AppOpenAd.Create());

        Assert.Equal(2, PrefKeys.NoOfLives.Get());
        Assert.Equal(0, PrefKeys.LaunchAdTimeoutInRemoteConfig.Get());
        Assert.Equal(1, PrefKeys.AppOpenAd.Get());
    }

    [Fact]
    public void CreateOnAKeyWithoutACreatedValueWritesNothingAndLogs()
    {
        // Create also returns false for a key that already has a value; the logged error is what
        // sets this case apart.
        Assert.False(PrefKeys.Ball(2).Create());

        Assert.False(Store.HasKey("Ball2"));
        Assert.True(Sink.Contains(LogLevel.Error, "Ball2"));
    }

    [Theory]
    [InlineData(1, "Ball1")]
    [InlineData(4, "Ball4")]
    public void BallNumbersMapToTheirKeys(int number, string key)
    {
        Assert.Equal(key, PrefKeys.Ball(number).Key);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void BallNumbersOutsideOneToFourAreRefused(int number)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => PrefKeys.Ball(number));
    }

    [Theory]
    [InlineData("Easy", true)]
    [InlineData("Medium", true)]
    [InlineData("High", true)]
    [InlineData("easy", false)]
    [InlineData("Hard", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void AModeNameFindsItsHighScoreKey(string? mode, bool known)
    {
        Assert.Equal(known, PrefKeys.TryGetHighScore(mode, out var pref));
        if (known)
        {
            Assert.Equal(mode, pref!.Key);
            Assert.Same(pref, PrefKeys.HighScore(mode!));
        }
        else if (mode is not null)
        {
            // Throws accepts exactly this exception type, not a derived one. Null is tried only
            // against TryGetHighScore.
            Assert.Throws<ArgumentException>(() => PrefKeys.HighScore(mode));
        }
    }

    [Fact]
    public void TheFloatKeyIsReadAndWrittenAsAFloat()
    {
        PrefKeys.AdsCache.Set(0.0042f);

        Assert.Equal(0.0042f, PrefKeys.AdsCache.Get());
        Assert.Equal(PreferenceKind.Float, Store.KindOf("AdsCache"));
    }

    protected override void Cleanup() => _host.Dispose();
}
