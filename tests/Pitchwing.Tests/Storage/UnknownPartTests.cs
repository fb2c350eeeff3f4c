/*
 * Two theories write a preferences file by hand, open it with PreferenceStore, change a value,
 * save, and look at what is left in the folder. They mark the line between two outcomes. A file
 * with unknown, misspelt or repeated parts that its version cannot explain is moved aside byte for
 * byte, and a new file takes its place. A file with a higher version number may carry extra
 * members, and these must come back from a save unchanged.
 */
using System.Text;
using System.Text.Json;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Storage;

/// <summary>A mangled section name must not pass as an empty section; a later version's own parts survive an older game.</summary>
public sealed class UnknownPartTests : StorageFixture
{
    /// <summary>
    /// The first text names the case in failure messages, the second is the file. A higher version
    /// alone does not excuse a file: the version 2 case is still refused because its extra member
    /// appears twice.
    /// </summary>
    public static TheoryData<string, string> MangledFiles() => new()
    {
        { "ints mangled to inta", """{"version":1,"inta":{"Coins":2147483000,"Ball1":1,"High":77},"floats":{},"strings":{}}""" },
        { "a section in capitals", """{"version":1,"Ints":{"Coins":900}}""" },
        { "a section with a trailing space", """{"version":1,"ints ":{"Coins":900}}""" },
        { "strings misspelt", """{"version":1,"ints":{"Coins":900},"stings":{"Name":"Ann"}}""" },
        { "an extra scalar member", """{"version":1,"ints":{"Coins":900},"saved":true}""" },
        { "version given twice", """{"version":1,"version":2,"ints":{"Coins":900}}""" },
        { "a later part given twice", """{"version":2,"ints":{"Coins":900},"extra":1,"extra":2}""" },
        { "a negative version", """{"version":-3,"ints":{"Coins":900},"extra":1}""" },
    };

    [Theory]
    [MemberData(nameof(MangledFiles))]
    public void AFileWithAPartThisVersionDoesNotKnowIsKeptAsideAndNeverOverwritten(string name, string json)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        File.WriteAllBytes(PrefsPath, bytes);

        var store = PreferenceStore.Open(PrefsPath);
        // The change and the save matter: they write a new file at the same path, which is the
        // moment the old content could be lost.
        store.SetInt("Coins", 10);
        Assert.True(store.Save());

        // The first case holds Ball1 as 1 under the mangled name, so reading 0 shows that nothing
        // of that section slipped into the new file.
        Assert.Equal(0, PreferenceStore.Open(PrefsPath).GetInt("Ball1"));
        string aside = Assert.Single(DamagedCopies());
        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(aside)), name);
        Assert.Contains(Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(PrefsPath, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each file has a version above 1 and members outside the three known sections; the array
    /// lists those members in file order.
    /// </summary>
    public static TheoryData<string, string, string[]> LaterVersionFiles() => new()
    {
        // name, file, top-level members the later version added
        { "an added section", """{"version":2,"ints":{"Coins":5},"floats":{},"strings":{},"achievements":{"first goal":[1,2,{"at":null}]}}""", ["achievements"] },
        { "added members before and after the sections", """{"trophies":[true,false],"version":7,"ints":{"Coins":5},"inta":7,"note":"x\ny"}""", ["trophies", "inta", "note"] },
        { "sections left out", """{"version":3,"ints":{"Coins":5},"longs":{"Big":9007199254740993}}""", ["longs"] },
    };

    [Theory]
    [MemberData(nameof(LaterVersionFiles))]
    public void ALaterVersionsPartsAreKeptAndSavedBackUntouched(string name, string json, string[] added)
    {
        File.WriteAllText(PrefsPath, json);
        using var original = JsonDocument.Parse(json);

        var store = PreferenceStore.Open(PrefsPath);
        // Written as a truth check because that form takes a message, here the case name.
        Assert.True(5 == store.GetInt("Coins"), name);
        store.SetInt("Coins", 6);
        store.SetString("Name", "Ann");
        Assert.True(store.Save());

        Assert.Empty(DamagedCopies());
        using var saved = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        var root = saved.RootElement;
        // The later number must stay, 7 as 7, although an older game did the saving.
        Assert.Equal(original.RootElement.GetProperty("version").GetInt32(), root.GetProperty("version").GetInt32());
        Assert.Equal(6, root.GetProperty("ints").GetProperty("Coins").GetInt32());
        Assert.Equal("Ann", root.GetProperty("strings").GetProperty("Name").GetString());
        var kept = root.EnumerateObject().Select(p => p.Name).Where(n => n is not ("version" or "ints" or "floats" or "strings")).ToArray();
        // Compares the order as well as the names.
        Assert.Equal(added, kept);
        foreach (string part in added)
        {
            // Raw text shows changes that parsed values could hide: 9007199254740993 is one more
            // than 2 to the power 53, so a trip through a double would round it, and the escape in
            // "x\ny" must stay an escape.
            Assert.Equal(original.RootElement.GetProperty(part).GetRawText(), root.GetProperty(part).GetRawText());
        }

        // And the older game reads its own save again.
        Assert.Equal(6, PreferenceStore.Open(PrefsPath).GetInt("Coins"));
    }
}
