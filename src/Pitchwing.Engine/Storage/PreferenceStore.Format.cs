/*
 * Turns the store's values into the bytes of the preferences file and back. Save calls Serialize
 * to get those bytes from _entries, _fileVersion and _laterParts. On load, ReadInto hands the same
 * fields to TryParse, which checks the whole file and passes each section's values through
 * TryReadValue. Writer and reader must change together: a section, number form or special string
 * that only one of them knows makes a saved file unreadable at the next start.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pitchwing.Engine;

/// <remarks>
/// Other top-level members are damage in a version 1 file (a mangled <c>"inta"</c> must not pass
/// as an empty file and be overwritten). A file with a higher version comes from a later game,
/// which keeps the three sections as they are and adds its own: those are kept as written, and
/// saved back untouched with that version, so going back to an older game loses nothing.
/// </remarks>
public sealed partial class PreferenceStore
{
    /// <summary>
    /// Both the version given to new files and the lowest one TryParse accepts, so raising it alone
    /// would make existing version 1 files count as damaged.
    /// </summary>
    private const int FormatVersion = 1;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is never embedded in HTML; keeping non-ASCII text readable helps anyone looking at it.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // Members a later version wrote, as raw JSON in file order.
    private readonly List<(string Name, string Json)> _laterParts = [];
    /// <summary>
    /// Taken from the loaded file and written back by Serialize: a file read as version 3 is saved
    /// as version 3. ReadInto puts it back to FormatVersion when parsing fails.
    /// </summary>
    private int _fileVersion = FormatVersion;

    private byte[] Serialize()
    {
        var keys = new string[_entries.Count];
        _entries.Keys.CopyTo(keys, 0);
        // Sorted so that the same values always give the same file.
        Array.Sort(keys, StringComparer.Ordinal);

        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", _fileVersion);
            // One pass over the sorted keys for each kind. A key has a single entry and so lands
            // in one section; a section without keys is still written, as an empty object.
            foreach (var kind in (ReadOnlySpan<PreferenceKind>)[PreferenceKind.Int, PreferenceKind.Float, PreferenceKind.String])
            {
                w.WriteStartObject(SectionName(kind));
                foreach (var key in keys)
                {
                    var e = _entries[key];
                    if (e.Kind != kind) continue;
                    w.WritePropertyName(key);
                    switch (kind)
                    {
                        case PreferenceKind.Int: w.WriteNumberValue(e.Int); break;
                        case PreferenceKind.Float: WriteFloat(w, e.Float); break;
                        default: w.WriteStringValue(e.Text); break;
                    }
                }

                w.WriteEndObject();
            }

            // These names cannot clash with the version or the three sections, because TryParse
            // collects only members it does not recognise.
            foreach (var (name, json) in _laterParts)
            {
                w.WritePropertyName(name);
                w.WriteRawValue(json);
            }

            w.WriteEndObject();
        }

        // Must come after the writer is disposed, since disposing flushes its last bytes into the
        // buffer.
        buffer.Write("\n"u8);
        // A separate array, so a background write keeps these values while the store goes on
        // changing.
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Finite values use the invariant culture, so the decimal separator is a point on every
    /// system, and "R" gives text that reads back as the same float: 0.1f is written as 0.1.
    /// </summary>
    private static void WriteFloat(Utf8JsonWriter w, float value)
    {
        // JSON has no NaN or infinities; they are written as these strings and read back from them.
        if (float.IsNaN(value)) w.WriteStringValue("NaN");
        else if (float.IsPositiveInfinity(value)) w.WriteStringValue("Infinity");
        else if (float.IsNegativeInfinity(value)) w.WriteStringValue("-Infinity");
        else w.WriteRawValue(value.ToString("R", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// On failure, problem is a phrase that follows the file's path in the log message, and into
    /// may already hold some entries, so the caller has to clear it. It must start empty, or keys
    /// already there would be reported as duplicates.
    /// </summary>
    private static bool TryParse(byte[] bytes, Dictionary<string, Entry> into, List<(string Name, string Json)> later, out int fileVersion, out string problem)
    {
        fileVersion = FormatVersion;
        var data = new ReadOnlyMemory<byte>(bytes);
        // Editors on some systems add a byte-order mark; it is not damage.
        if (data.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) data = data[3..];
        if (data.Span.Trim((ReadOnlySpan<byte>)[(byte)' ', (byte)'\t', (byte)'\r', (byte)'\n']).IsEmpty)
        {
            problem = "is empty";
            return false;
        }

        try
        {
            // Nesting deeper than 8 levels, counted from the root object and including members of
            // later versions, throws and is reported as invalid JSON.
            using var doc = JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"holds a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object";
                return false;
            }

            int? version = null;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var unknown = new List<(string Name, string Json)>();
            foreach (var part in root.EnumerateObject())
            {
                // The JSON reader lets repeated names through; without this check two "ints"
                // sections would be merged silently.
                if (!seen.Add(part.Name))
                {
                    problem = $"has '{part.Name}' twice";
                    return false;
                }

                if (part.NameEquals("version"))
                {
                    // The number must be written as a whole number within int range: 2 passes, 2.0
                    // and "2" do not.
                    if (part.Value.ValueKind != JsonValueKind.Number || !part.Value.TryGetInt32(out int v))
                    {
                        problem = "has a version that is not a whole number";
                        return false;
                    }

                    version = v;
                    continue;
                }

                PreferenceKind kind;
                if (part.NameEquals("ints")) kind = PreferenceKind.Int;
                else if (part.NameEquals("floats")) kind = PreferenceKind.Float;
                else if (part.NameEquals("strings")) kind = PreferenceKind.String;
                else
                {
                    // Only collected here, because the version that decides whether it is allowed
                    // may come later in the file.
                    unknown.Add((part.Name, part.Value.GetRawText()));
                    continue;
                }

                if (part.Value.ValueKind != JsonValueKind.Object)
                {
                    problem = $"has '{part.Name}' that is not an object";
                    return false;
                }

                foreach (var item in part.Value.EnumerateObject())
                {
                    if (!TryReadValue(item.Value, kind, out var entry))
                    {
                        problem = $"has '{item.Name}' in '{part.Name}' that is not a {Name(kind)}";
                        return false;
                    }

                    // The dictionary is shared by the three sections, so a key found in both
                    // "ints" and "floats" is refused too.
                    if (!into.TryAdd(item.Name, entry))
                    {
                        problem = $"has the key '{item.Name}' twice";
                        return false;
                    }
                }
            }

            if (version is not int found || found < FormatVersion)
            {
                problem = version is null ? "has no version" : $"has unknown version {version}";
                return false;
            }

            // With an extra member "extra", a version 1 file is refused here, while a version 2
            // file keeps it.
            if (found == FormatVersion && unknown.Count > 0)
            {
                problem = $"has an unknown part '{unknown[0].Name}'";
                return false;
            }

            later.AddRange(unknown);
            fileVersion = found;
            problem = "";
            return true;
        }
        catch (JsonException ex)
        {
            problem = $"is not valid JSON ({ex.Message})";
            return false;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or FormatException)
        {
            // Invalid UTF-8 inside a string or key surfaces here.
            problem = $"holds unreadable text ({ex.Message})";
            return false;
        }
    }

    /// <summary>
    /// One value that does not fit its section fails the whole file: in "ints", both 3.5 and
    /// 3000000000 are refused.
    /// </summary>
    private static bool TryReadValue(JsonElement value, PreferenceKind kind, out Entry entry)
    {
        entry = default;
        switch (kind)
        {
            case PreferenceKind.Int:
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i)) return false;
                entry = Entry.OfInt(i);
                return true;

            case PreferenceKind.Float:
                if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f))
                {
                    entry = Entry.OfFloat(f);
                    return true;
                }

                // Accepts exactly the three strings WriteFloat produces; the match is
                // case-sensitive, so "nan" is refused.
                if (value.ValueKind == JsonValueKind.String)
                {
                    float? named = value.GetString() switch
                    {
                        "NaN" => float.NaN,
                        "Infinity" => float.PositiveInfinity,
                        "-Infinity" => float.NegativeInfinity,
                        _ => null,
                    };
                    if (named is { } n)
                    {
                        entry = Entry.OfFloat(n);
                        return true;
                    }
                }

                return false;

            default:
                if (value.ValueKind != JsonValueKind.String) return false;
                entry = Entry.OfString(value.GetString()!);
                return true;
        }
    }
}
