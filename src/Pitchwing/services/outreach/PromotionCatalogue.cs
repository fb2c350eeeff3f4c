using System.Text.Json;
using Pitchwing.Engine;

namespace Pitchwing.Services.Outreach;

/// <summary>One game of the list: its store package, icon file name (no extension) and display name.</summary>
public sealed record PromotedGameEntry(string Package, string IconName, string Title);

/// <summary>One promotional video: package, video file name (no extension), display name and download address.</summary>
public sealed record PromotedVideoEntry(string Package, string VideoName, string Title, string Url);

/// <summary>
/// The maker's catalogue of other games, read from its JSON form. Values are taken as text; an
/// entry without its full array is left out, and a document that is not JSON is no catalogue.
/// </summary>
public sealed class PromotionCatalogue
{
    public const string GameDetailsKey = "GameDetails";
    public const string VideoDetailsKey = "VideoPromotionDetails";
    public const string GameFieldsKey = "packagename_imagename_gamename";
    public const string VideoFieldsKey = "packagename_videoname_gamename_url";

    public bool HasGameDetails { get; private init; }
    public bool HasVideoDetails { get; private init; }
    public IReadOnlyList<PromotedGameEntry> Games { get; private init; } = [];
    public IReadOnlyList<PromotedVideoEntry> Videos { get; private init; } = [];

    /// <summary>The catalogue in <paramref name="json"/>, or null (logged) when it is not a JSON object.</summary>
    public static PromotionCatalogue? Parse(ReadOnlySpan<byte> json)
    {
        var catalogue = Read(json, quiet: false, out string? problem);
        if (catalogue is null) Log.Warning("other games: the catalogue is " + problem);
        return catalogue;
    }

    /// <summary>
    /// Whether <paramref name="json"/> is a catalogue, without a line of its own: the caller logs
    /// <paramref name="problem"/> once, and the entries are logged when the kept copy is read.
    /// </summary>
    public static bool IsCatalogue(ReadOnlySpan<byte> json, out string problem)
    {
        bool good = Read(json, quiet: true, out string? reason) is not null;
        problem = reason ?? "";
        return good;
    }

    private static PromotionCatalogue? Read(ReadOnlySpan<byte> json, bool quiet, out string? problem)
    {
        problem = null;
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip });
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return null;
            }

            var games = new List<PromotedGameEntry>();
            var videos = new List<PromotedVideoEntry>();
            bool hasGames = Entries(root, GameDetailsKey, GameFieldsKey, 3, quiet, f => games.Add(new PromotedGameEntry(f[0], f[1], f[2])));
            bool hasVideos = Entries(root, VideoDetailsKey, VideoFieldsKey, 4, quiet, f => videos.Add(new PromotedVideoEntry(f[0], f[1], f[2], f[3])));
            return new PromotionCatalogue { HasGameDetails = hasGames, HasVideoDetails = hasVideos, Games = games, Videos = videos };
        }
        catch (JsonException ex)
        {
            problem = "not JSON: " + ex.Message;
            return null;
        }
        catch (InvalidOperationException ex) when (ex.InnerException is System.Text.DecoderFallbackException)
        {
            // The reader takes broken UTF-8 inside a text; only reading the text finds it.
            problem = "not UTF-8 text: " + ex.InnerException.Message;
            return null;
        }
    }

    private static bool Entries(JsonElement root, string listKey, string fieldsKey, int count, bool quiet, Action<string[]> add)
    {
        if (!root.TryGetProperty(listKey, out var list) || list.ValueKind != JsonValueKind.Array) return false;
        int index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            if (Fields(entry, fieldsKey, count) is { } fields) add(fields);
            else if (!quiet) Log.Warning($"other games: entry {index} of {listKey} has no {count} texts under {fieldsKey}; left out");
            index++;
        }

        return true;
    }

    private static string[]? Fields(JsonElement entry, string key, int count)
    {
        if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty(key, out var array) || array.ValueKind != JsonValueKind.Array) return null;
        if (array.GetArrayLength() < count) return null;
        var fields = new string[count];
        for (int i = 0; i < count; i++)
        {
            var value = array[i];
            fields[i] = value.ValueKind switch
            {
                JsonValueKind.String => value.GetString()!,
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
                _ => null!,
            };
            if (fields[i] is null) return null;
        }

        return fields;
    }
}
