/*
 * Covers PreferenceStore when nothing is broken: typed reads and writes, the round trip through
 * the file, the JSON layout, change tracking and deletion. A key holds one value of one type;
 * writing another type replaces both, while reading as another type gives the caller's default and
 * leaves the value alone. Tests of the file save through one store and read through a second one
 * opened on the same path, so the value cannot come from memory. Written, Write and Read supply
 * and access one sample value per type.
 */
using System.Text.Json;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Storage;

public sealed class PreferenceStoreTests : StorageFixture
{
    [Fact]
    public void AbsentKeysReadAsTheCallersDefault()
    {
        var store = new PreferenceStore();

        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal(7, store.GetInt("k", 7));
        Assert.Equal(0f, store.GetFloat("k"));
        Assert.Equal(2.5f, store.GetFloat("k", 2.5f));
        Assert.Equal("", store.GetString("k"));
        Assert.False(store.HasKey("k"));
        // A missing key is normal and logs nothing, unlike a key read as the wrong type.
        Assert.Empty(Sink.Lines);
    }

    /// <summary>
    /// Yields ordered pairs, so Int read as Float and Float read as Int are separate cases: 3 x 3 -
    /// 3 = 6 for Int, Float and String. A new kind would join by itself, but would fall into the
    /// string arms of the switches below.
    /// </summary>
    public static TheoryData<PreferenceKind, PreferenceKind> WrongTypePairs()
    {
        var data = new TheoryData<PreferenceKind, PreferenceKind>();
        foreach (var written in Enum.GetValues<PreferenceKind>())
        foreach (var read in Enum.GetValues<PreferenceKind>())
        {
            if (written != read) data.Add(written, read);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(WrongTypePairs))]
    public void ReadingWithAnotherTypeGivesTheDefaultAndAWarningAndKeepsTheValue(PreferenceKind written, PreferenceKind read)
    {
        var store = new PreferenceStore();
        Write(store, "Coins", written);

        // Int, float and string have no common type, so each arm is boxed as it is. The comparison
        // below therefore checks the type as well as the number.
        object got = read switch
        {
            PreferenceKind.Int => store.GetInt("Coins", -4),
            PreferenceKind.Float => store.GetFloat("Coins", -4.5f),
            _ => store.GetString("Coins", "fallback"),
        };

        // These defaults differ from the stored samples and from each type's zero value, so a
        // converted value or an ignored default cannot pass.
        object expected = read switch
        {
            PreferenceKind.Int => -4,
            PreferenceKind.Float => -4.5f,
            _ => "fallback",
        };
        Assert.Equal(expected, got);
        Assert.True(Sink.Contains(LogLevel.Warning, "'Coins'"));
        Assert.Equal(written, store.KindOf("Coins"));
        // The failed read must neither convert nor remove the entry; its own type still finds the
        // sample.
        Assert.Equal(Written(written), Read(store, "Coins", written));
    }

    [Fact]
    public void AWrongTypeReadEveryFrameWarnsOnceUntilTheKeyIsWrittenAgain()
    {
        var store = new PreferenceStore();
        store.SetFloat("AdsCache", 0.5f);

        for (int i = 0; i < 100; i++) store.GetInt("AdsCache");
        Assert.Equal(1, CountLines(LogLevel.Warning));

        store.SetFloat("AdsCache", 0.75f);
        store.GetInt("AdsCache");
        // The count runs over the whole test: one warning for the hundred reads, and one more
        // because writing the key armed the warning again.
        Assert.Equal(2, CountLines(LogLevel.Warning));
    }

    [Theory]
    [InlineData(PreferenceKind.Int, PreferenceKind.Float)]
    [InlineData(PreferenceKind.Float, PreferenceKind.String)]
    [InlineData(PreferenceKind.String, PreferenceKind.Int)]
    public void WritingWithAnotherTypeReplacesValueAndTypeThroughASave(PreferenceKind first, PreferenceKind second)
    {
        var store = PreferenceStore.Open(PrefsPath);
        Write(store, "k", first);
        Write(store, "k", second);
        Assert.True(store.Save());

        var reopened = PreferenceStore.Open(PrefsPath);
        // The old entry must leave its section. If it stayed, the key would stand in two sections,
        // and the loader would refuse the file as damaged.
        Assert.Equal(1, reopened.Count);
        Assert.Equal(second, reopened.KindOf("k"));
        Assert.Equal(Written(second), Read(reopened, "k", second));
        Assert.Empty(DamagedCopies());
    }

    /// <summary>
    /// Values that a careless text form would change: 0.1 and 1/3 have no exact binary form,
    /// float.Epsilon is the smallest value above zero, 1.17549435E-38 is the smallest normal float,
    /// and 16777216 is 2^24, beyond which floats skip integers. NaN and the infinities have no JSON
    /// number form at all.
    /// </summary>
    public static TheoryData<float> TrickyFloats() =>
    [
        0.1f, 1f / 3f, -0f, 0f, float.Epsilon, float.MaxValue, float.MinValue, 1.17549435E-38f,
        16777216f, 123456.79f, 1e-10f, 0.0042f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    ];

    [Theory]
    [MemberData(nameof(TrickyFloats))]
    public void FloatsRoundTripThroughTheFileBitForBit(float value)
    {
        var store = PreferenceStore.Open(PrefsPath);
        store.SetFloat("AdsCache", value);
        Assert.True(store.Save());

        // The default 99 is not among the tested values, so a key that failed to load cannot pass
        // for a stored one.
        float back = PreferenceStore.Open(PrefsPath).GetFloat("AdsCache", 99f);

        // Bits are compared because == treats 0 and -0 as equal and NaN as unequal to itself.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
        Assert.Empty(DamagedCopies());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void IntsRoundTripThroughTheFile(int value)
    {
        var store = PreferenceStore.Open(PrefsPath);
        store.SetInt("Coins", value);
        Assert.True(store.Save());

        // The odd default separates a stored 0 from a key that was lost.
        Assert.Equal(value, PreferenceStore.Open(PrefsPath).GetInt("Coins", 12345));
    }

    /// <summary>
    /// Keys and values that need escaping or could be mistaken for structure: quotes, backslashes,
    /// control characters, a surrogate pair, and a value that itself looks like a preferences file.
    /// </summary>
    public static TheoryData<string, string> TrickyStrings() => new()
    {
        { "plain", "value" },
        { "", "empty key" },
        { "empty value", "" },
        { "quote\"key", "say \"hi\" \\ back\\slash" },
        { "κλειδί", "日本語 ü é 😀 \u2028 \u2029" },
        { "control", "tab\t nl\n cr\r nul\0 bell\u0007" },
        { "json", "{\"version\":2,\"ints\":[]}" },
        { "html", "<script>&amp;</script>" },
        { "long", new string('x', 100_000) },
    };

    [Theory]
    [MemberData(nameof(TrickyStrings))]
    public void StringsAndKeysRoundTripThroughTheFile(string key, string value)
    {
        var store = PreferenceStore.Open(PrefsPath);
        store.SetString(key, value);
        Assert.True(store.Save());

        var back = PreferenceStore.Open(PrefsPath);
        Assert.Equal(value, back.GetString(key, "missing"));
        Assert.Equal(PreferenceKind.String, back.KindOf(key));
    }

    [Fact]
    public void TheFileIsJsonWithAVersionAndOneSectionPerType()
    {
        var store = PreferenceStore.Open(PrefsPath);
        store.SetInt("Coins", 10);
        // JSON has no number for NaN, so it must be written as the text "NaN", while 0.25 stays a
        // number.
        store.SetFloat("AdsCache", float.NaN);
        store.SetFloat("Scale", 0.25f);
        store.SetString("Name", "Ann");
        Assert.True(store.Save());

        // Parsed without the store, so a mistake shared by its writer and reader cannot hide.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        Assert.Equal(10, root.GetProperty("ints").GetProperty("Coins").GetInt32());
        Assert.Equal("NaN", root.GetProperty("floats").GetProperty("AdsCache").GetString());
        Assert.Equal(0.25f, root.GetProperty("floats").GetProperty("Scale").GetSingle());
        Assert.Equal("Ann", root.GetProperty("strings").GetProperty("Name").GetString());
    }

    [Fact]
    public void SavingTheSameValuesTwiceGivesTheSameBytes()
    {
        var a = PreferenceStore.Open(PrefsPath);
        a.SetInt("b", 2);
        a.SetInt("a", 1);
        a.SetString("c", "x");
        a.Save();
        byte[] first = File.ReadAllBytes(PrefsPath);

        var b = PreferenceStore.Open(PrefsPath);
        // The keys went in as b, a, c. The second store gets them in file order instead, so equal
        // bytes show that the output does not depend on how the store was filled.
        b.Save();

        Assert.Equal(first, File.ReadAllBytes(PrefsPath));
    }

    /// <summary>
    /// The columns after the JSON are the expected "Coins", "AdsCache" and "S". Sections may be
    /// left out and then read as defaults, a higher version number is accepted, and 2.5E-3 must
    /// load as 0.0025.
    /// </summary>
    public static TheoryData<string, string, int, float, string> AcceptedFiles() => new()
    {
        { "all sections", """{"version":1,"ints":{"Coins":5},"floats":{"AdsCache":0.5},"strings":{"S":"x"}}""", 5, 0.5f, "x" },
        { "sections left out", """{"version":1,"ints":{"Coins":5}}""", 5, 0f, "" },
        { "a later version's file", """{"version":2,"ints":{"Coins":5}}""", 5, 0f, "" },
        { "byte-order mark", "\uFEFF{\"version\":1,\"ints\":{\"Coins\":5}}", 5, 0f, "" },
        { "named float", """{"version":1,"floats":{"AdsCache":"-Infinity"}}""", 0, float.NegativeInfinity, "" },
        { "exponent float", """{"version":1,"floats":{"AdsCache":2.5E-3}}""", 0, 0.0025f, "" },
    };

    [Theory]
    [MemberData(nameof(AcceptedFiles))]
    public void FilesWrittenByHandInTheFormatLoad(string name, string json, int coins, float cache, string s)
    {
        File.WriteAllText(PrefsPath, json);

        var store = PreferenceStore.Open(PrefsPath);

        Assert.True(coins == store.GetInt("Coins"), name);
        Assert.Equal(cache, store.GetFloat("AdsCache"));
        Assert.Equal(s, store.GetString("S"));
        Assert.Empty(DamagedCopies());
        Assert.Empty(Sink.Lines);
    }

    [Fact]
    public void SaveIfDirtyWritesOnlyWhenSomethingChanged()
    {
        var store = PreferenceStore.Open(PrefsPath);
        // True means that nothing is left unsaved, not that a file was written; the missing file
        // shows that no write took place.
        Assert.True(store.SaveIfDirty());
        Assert.False(File.Exists(PrefsPath));

        store.SetInt("Coins", 1);
        Assert.True(store.SaveIfDirty());
        Assert.True(File.Exists(PrefsPath));

        File.Delete(PrefsPath);
        // Setting the value it already holds must not mark the store dirty. The file was deleted
        // first so that a needless write would bring it back.
        store.SetInt("Coins", 1);
        Assert.True(store.SaveIfDirty());
        Assert.False(File.Exists(PrefsPath));

        // Negative zero is a different value on disk and must not be skipped as "unchanged".
        store.SetFloat("f", 0f);
        // Saving clears the dirty flag, so the final check depends on the change to -0 alone.
        store.Save();
        store.SetFloat("f", -0f);
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void AnInMemoryStoreSavesWithoutTouchingAnyFile()
    {
        var store = new PreferenceStore();
        store.SetInt("Coins", 3);

        // Without a path, Save still succeeds and clears the dirty flag, so callers need no
        // special case for a store in memory.
        Assert.True(store.Save());
        Assert.False(store.IsDirty);
        Assert.Null(store.FilePath);
        Assert.Equal(3, store.GetInt("Coins"));
    }

    [Fact]
    public void DeleteKeyRemovesTheKeyFromTheNextSave()
    {
        var store = PreferenceStore.Open(PrefsPath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();

        Assert.True(store.DeleteKey("a"));
        // The result tells whether the key was there, so the second call gives false.
        Assert.False(store.DeleteKey("a"));
        // The file changes only if the deletion marked the store dirty, since no value was set
        // after the last save.
        Assert.True(store.SaveIfDirty());

        var back = PreferenceStore.Open(PrefsPath);
        Assert.False(back.HasKey("a"));
        Assert.Equal(2, back.GetInt("b"));
    }

    /// <summary>
    /// One sample per type, used both for writing and for the expected result. None equals its
    /// type's default, so a lost value cannot match.
    /// </summary>
    private static object Written(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => 42,
        PreferenceKind.Float => 4.25f,
        _ => "forty-two",
    };

    /// <summary>
    /// Each cast unboxes what Written returned and needs that exact type: an int arm changed to
    /// return a float would throw here.
    /// </summary>
    private static void Write(PreferenceStore store, string key, PreferenceKind kind)
    {
        switch (kind)
        {
            case PreferenceKind.Int: store.SetInt(key, (int)Written(kind)); break;
            case PreferenceKind.Float: store.SetFloat(key, (float)Written(kind)); break;
            default: store.SetString(key, (string)Written(kind)); break;
        }
    }

    /// <summary>
    /// No default is passed, so a missing key gives the type's own default, which differs from each
    /// sample in Written.
    /// </summary>
    private static object Read(PreferenceStore store, string key, PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => store.GetInt(key),
        PreferenceKind.Float => store.GetFloat(key),
        _ => store.GetString(key),
    };
}
