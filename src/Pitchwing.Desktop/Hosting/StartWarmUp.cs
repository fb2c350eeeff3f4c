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

    // Reads a small document the way the game's files are read.
    private static void ReadJson()
    {
        try
        {
            using var doc = JsonDocument.Parse(Sample, new JsonDocumentOptions { MaxDepth = 8 });
            foreach (var part in doc.RootElement.EnumerateObject())
            {
                if (part.Value.ValueKind != JsonValueKind.Object)
                {
                    _ = part.NameEquals("version") && part.Value.TryGetInt32(out _);
                    continue;
                }

                foreach (var item in part.Value.EnumerateObject())
                {
                    _ = item.Value.ValueKind == JsonValueKind.Number ? item.Value.TryGetSingle(out _) : item.Value.GetString() is null;
                }
            }
        }
        catch (JsonException)
        {
            // Only time is lost: the first real file pays it instead.
        }
    }
}
