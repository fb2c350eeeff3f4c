using System.Text.Json;

namespace Pitchwing.Desktop.Hosting;

/// <summary>
/// The JSON reader's first document, read on a pool thread as the program starts. On this
/// processor the framework's vectorised searches behind it (and behind listing a folder) are
/// compiled at their first use, and the set-up beside the window met them in a row: reading the
/// preferences took 15–18 ms and looking for leftover files after it another 17–19 (2–3 once warm),
/// on the set-up's path to the first frame.
/// </summary>
internal static class StartWarmUp
{
    private static readonly byte[] Sample = """{"version":1,"ints":{"Coins":0},"floats":{"Volume":0.5},"strings":{"Name":"a \"b\""}}"""u8.ToArray();

    public static void Begin() => Task.Run(ReadJson);

    /// <summary>Reads a small document the way the game's files are read; the number of values seen.</summary>
    internal static int ReadJson()
    {
        try
        {
            using var doc = JsonDocument.Parse(Sample, new JsonDocumentOptions { MaxDepth = 8 });
            int values = 0;
            foreach (var part in doc.RootElement.EnumerateObject())
            {
                if (part.Value.ValueKind != JsonValueKind.Object)
                {
                    if (part.NameEquals("version") && part.Value.TryGetInt32(out _)) values++;
                    continue;
                }

                foreach (var item in part.Value.EnumerateObject())
                {
                    if (item.Value.ValueKind == JsonValueKind.Number && (item.Value.TryGetInt32(out _) || item.Value.TryGetSingle(out _))) values++;
                    else if (item.Value.ValueKind == JsonValueKind.String && item.Value.GetString() is not null) values++;
                }
            }

            return values;
        }
        catch (JsonException)
        {
            // Only time is lost: the first real file pays it instead.
            return 0;
        }
    }
}
