/*
 * Each theory row seeds its own random sequence and runs 500 cases: pick a seed document, damage
 * it with Mutate, write it to a fresh folder and open a store on it. Whether a "damaged" file
 * appeared decides which rule applies, full refusal or full acceptance, and CountSectionMembers
 * supplies the expected count for the second. Either way the store must then save and reload.
 */
using System.Text;
using System.Text.Json;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Storage;

/// <summary>
/// Randomly broken files through the real store: it never throws, and either reads every value
/// the file holds or keeps the file aside byte for byte. Nothing is dropped in silence.
/// </summary>
public sealed class PreferenceFuzzTests : StorageFixture
{
    /// <summary>
    /// Shared evenly by the four rows below, 2000 / 4 = 500 each. Adding a row means changing the
    /// divisor too.
    /// </summary>
    public const int Cases = 2000;

    /// <summary>
    /// The seeds sit close to the edges, so that small edits cross them: 2147483640 is 7 below the
    /// int maximum, and turning its last digit into 8 overflows.
    /// </summary>
    private static readonly string[] Seeds =
    [
        """{"version":1,"ints":{"Coins":2147483640,"Ball1":1,"High":12},"floats":{"AdsCache":0.0042},"strings":{"Name":"Zoë"}}""",
        """{"version":1,"ints":{},"floats":{"a":"NaN","b":-0.0,"c":1e-3},"strings":{"":"","q":"say \"hi\""}}""",
        """{"version":2,"ints":{"Coins":5},"later":{"x":[1,2,{"y":null}]},"floats":{},"strings":{}}""",
        "\uFEFF{\"version\":1,\"ints\":{\"Sound\":1}}",
    ];

    [Theory]
    [InlineData(1, Cases / 4)]
    [InlineData(2, Cases / 4)]
    [InlineData(3, Cases / 4)]
    [InlineData(4, Cases / 4)]
    public void BrokenFilesAreReadWholeOrKeptAsideWhole(int seed, int cases)
    {
        var random = new Random(seed);
        for (int n = 0; n < cases; n++)
        {
            byte[] bytes = Mutate(Encoding.UTF8.GetBytes(Seeds[random.Next(Seeds.Length)]), random);
            string folder = Path.Combine(Folder, $"{seed}-{n}");
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, "prefs.json");
            File.WriteAllBytes(path, bytes);
            // Carries the exact bytes in Base64, so a failing case can be rebuilt without
            // replaying the sequence.
            string label = $"seed {seed} case {n}: {Convert.ToBase64String(bytes)}";

            var store = PreferenceStore.Open(path);

            var asides = Directory.GetFiles(folder, "prefs.json.damaged-*");
            if (asides.Length == 1)
            {
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(asides[0])), label);
                Assert.True(store.Count == 0, label);
                Assert.False(File.Exists(path), label);
            }
            else
            {
                // Anything but one copy lands here, so two or more copies fail as well.
                Assert.True(asides.Length == 0, label);
                // A count is never -1, so a version 1 file accepted despite an unknown member
                // fails here.
                Assert.True(CountSectionMembers(bytes) == store.Count, label);
            }

            store.SetInt("Fuzz", n);
            Assert.True(store.Save(), label);
            var back = PreferenceStore.Open(path);
            Assert.True(back.Count == store.Count && back.GetInt("Fuzz") == n, label);
        }
    }

    /// <summary>
    /// How many values the three sections of an accepted file hold, counted independently of the
    /// store; -1 when a version 1 file has members outside them, whose values would be lost.
    /// </summary>
    private static int CountSectionMembers(byte[] bytes)
    {
        var data = bytes.AsMemory();
        // JsonDocument does not accept a byte-order mark in a byte buffer, so its three bytes are
        // cut off first.
        if (data.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) data = data[3..];
        using var doc = JsonDocument.Parse(data);
        bool firstVersion = doc.RootElement.GetProperty("version").GetInt32() == 1;
        int count = 0;
        foreach (var part in doc.RootElement.EnumerateObject())
        {
            // Enumerating yields repeated names separately, so a duplicate that the store silently
            // merged would show as a higher count here.
            if (part.Name is "ints" or "floats" or "strings") count += part.Value.EnumerateObject().Count();
            else if (firstVersion && part.Name != "version") return -1;
        }

        return count;
    }

    private const string Punctuation = "{}[]\",:0a-.\\ e";

    private static byte[] Mutate(byte[] seed, Random random)
    {
        var bytes = new List<byte>(seed);
        // One to three edits, as the upper bound is exclusive. The loop also stops once a cut at
        // position 0 has emptied the list, which would leave no valid index.
        int edits = random.Next(1, 4);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0: bytes[at] = (byte)random.Next(256); break;
                case 1: bytes.RemoveAt(at); break;
                case 2: bytes.Insert(at, (byte)Punctuation[random.Next(Punctuation.Length)]); break;
                case 3: bytes.RemoveRange(at, bytes.Count - at); break;
                case 4: bytes[at] = (byte)(bytes[at] ^ (1 << random.Next(8))); break;
                case 5:
                    // A letter of a name changed, as a hand edit might: "ints" to "inta".
                    int letter = bytes.FindIndex(at, b => b is >= (byte)'a' and <= (byte)'z');
                    // FindIndex gives -1 when no lowercase letter follows, and the edit is then
                    // skipped. The new letter may equal the old one.
                    if (letter >= 0) bytes[letter] = (byte)('a' + random.Next(26));
                    break;
                default:
                    // Repeats a slice of 1 to 11 bytes in place, clipped at the end: at position
                    // 98 of 100, a drawn length of 5 becomes 2.
                    int len = Math.Min(random.Next(1, 12), bytes.Count - at);
                    bytes.InsertRange(at, bytes.GetRange(at, len));
                    break;
            }
        }

        return [.. bytes];
    }
}
