/*
 * Makes test input for code that reads JSON from outside: general objects, other-games catalogues
 * and settings files. The three Next methods pick a kind from the case index and build text from
 * small value makers, which are passed as functions into Object or Lists. The text becomes bytes
 * last, and only then is it cut short, while broken UTF-8 is spliced in as bytes. All random
 * choices come from one seeded generator, so the same seed gives the same documents only if the
 * same calls are made in the same order.
 */
using System.Text;

namespace Pitchwing.Tests.Support;

/// <summary>
/// Seeded JSON-ish documents of the kinds a careless or hostile server sends: good ones, cut
/// short, wrong types, numbers too large or not numbers at all, deep nesting, invalid UTF-8,
/// gigantic strings, names with control characters or paths in them, random bytes. The same
/// seed gives the same documents, so a failure can be replayed by its case number.
/// </summary>
public sealed class HostileDocuments(int seed, IReadOnlyList<string> knownKeys)
{
    /// <summary>
    /// KindOf casts a number to this type, so the values must run from 0 without gaps. Adding or
    /// moving one changes which kind a case index stands for.
    /// </summary>
    public enum Kind
    {
        Good, Truncated, WrongTypes, HugeNumbers, NotNumbers, DeepNesting, InvalidUtf8,
        GiganticString, HostileNames, DuplicateKeys, NotAnObject, RandomBytes, Empty,
    }

    /// <summary>
    /// Picked by random index, so a changed length also changes the documents a known seed gives.
    /// </summary>
    private static readonly string[] HostileNameSamples =
    [
        "../../x", "/etc/passwd", "a\\b", "C:x", "", "\u0000", "line\nfeed", "\u202Eevil", "\u001b[31mred", "name\t",
        "..", ".", "con", "\uFFFF", "\uD83D\uDE00",
    ];

    /// <summary>
    /// Shared by all the makers: one draw more or less in any of them shifts every later document.
    /// To replay case 20, make the calls for the cases before it first.
    /// </summary>
    private readonly Random _random = new(seed);

    /// <summary>
    /// There are 13 kinds, so index 2 and index 28 both give WrongTypes. The index must not be
    /// negative, as the remainder would then match no kind.
    /// </summary>
    public static Kind KindOf(int index) => (Kind)(index % Enum.GetValues<Kind>().Length);

    /// <summary>The document for case <paramref name="index"/>; its kind cycles so every kind is met often.</summary>
    public byte[] Next(int index, out Kind kind)
    {
        kind = KindOf(index);
        // The last arm serves Empty: no bytes at all, only blanks, or a lone UTF-8 byte order
        // mark.
        return kind switch
        {
            Kind.Good => Utf8(Object(depth: 0, GoodValue)),
            Kind.Truncated => Cut(Utf8(Object(depth: 0, AnyValue))),
            Kind.WrongTypes => Utf8(Object(depth: 0, WrongValue)),
            Kind.HugeNumbers => Utf8(Object(depth: 0, HugeNumber)),
            Kind.NotNumbers => Utf8(Object(depth: 0, NotANumber)),
            Kind.DeepNesting => Utf8(Nested(_random.Next(9, 3000))),
            Kind.InvalidUtf8 => WithInvalidUtf8(),
            Kind.GiganticString => Utf8(Object(depth: 0, _ => Quote(new string((char)('a' + _random.Next(26)), _random.Next(10_000, 200_000))))),
            Kind.HostileNames => Utf8(HostileObject()),
            Kind.DuplicateKeys => Utf8(Duplicates()),
            Kind.NotAnObject => Utf8(_random.Next(5) switch { 0 => "[1, 2, 3]", 1 => "\"text\"", 2 => "42", 3 => "null", _ => "true" }),
            Kind.RandomBytes => RandomBytes(),
            _ => _random.Next(3) switch { 0 => [], 1 => Utf8("   "), _ => [0xEF, 0xBB, 0xBF] },
        };
    }

    /// <summary>
    /// A document shaped like the other-games catalogue for case <paramref name="index"/>: lists of
    /// games and videos whose fields are good, of the wrong type, huge, gigantic or hostile file names.
    /// </summary>
    public byte[] NextCatalogue(int index, out Kind kind)
    {
        // NotAnObject, RandomBytes and Empty do not depend on the catalogue's shape and go to
        // Next. It works out the same kind from the same index, so its out value can be dropped.
        kind = KindOf(index);
        return kind switch
        {
            Kind.Good => Utf8(Catalogue(GoodField)),
            Kind.Truncated => Cut(Utf8(Catalogue(AnyField))),
            Kind.WrongTypes => Utf8(_random.Next(3) == 0 ? WrongCatalogue() : Catalogue(_ => WrongValue(0))),
            Kind.HugeNumbers => Utf8(Catalogue(f => _random.Next(2) == 0 ? HugeNumber(0) : GoodField(f))),
            Kind.NotNumbers => Utf8(Catalogue(f => _random.Next(2) == 0 ? NotANumber(0) : GoodField(f))),
            Kind.DeepNesting => Utf8($"{{\"GameDetails\": [{{\"packagename_imagename_gamename\": {Nested(_random.Next(14, 3000))}}}]}}"),
            Kind.InvalidUtf8 => CatalogueWithInvalidUtf8(),
            Kind.GiganticString => Utf8(Catalogue(f => _random.Next(3) == 0 ? Quote(new string((char)('a' + _random.Next(26)), _random.Next(10_000, 300_000))) : GoodField(f))),
            Kind.HostileNames => Utf8(Catalogue(f => f is Field.Name or Field.Url && _random.Next(2) == 0 ? Quote(HostileFileName()) : GoodField(f))),
            Kind.DuplicateKeys => Utf8($"{{{Lists(GoodField)}, {Lists(AnyField)}}}"),
            _ => Next(index, out _),
        };
    }

    /// <summary>
    /// A settings file for case <paramref name="index"/>: an object of texts as the settings file
    /// keeps them, whose texts are numbers in and out of range, no numbers, huge, gigantic or hostile;
    /// now and then a value that is no text at all.
    /// </summary>
    public byte[] NextSettings(int index, out Kind kind)
    {
        // Numbers are quoted here because the settings file keeps texts. NotANumber may already
        // return a quoted text, so its quotes are trimmed first to avoid quoting twice. Kinds
        // without an arm of their own fall through to Next.
        kind = KindOf(index);
        return kind switch
        {
            Kind.Good => Utf8(Object(depth: 0, _ => Quote(GoodSetting()))),
            Kind.Truncated => Cut(Utf8(Object(depth: 0, _ => Quote(AnySetting())))),
            Kind.WrongTypes => Utf8(Object(depth: 0, _ => _random.Next(4) == 0 ? WrongValue(0) : Quote(_random.Next(2) == 0 ? "-" + GoodSetting() : "true"))),
            Kind.HugeNumbers => Utf8(Object(depth: 0, _ => Quote(HugeNumber(0)))),
            Kind.NotNumbers => Utf8(Object(depth: 0, _ => Quote(NotANumber(0).Trim('"')))),
            Kind.GiganticString => Utf8(Object(depth: 0, _ => Quote(new string((char)('a' + _random.Next(26)), _random.Next(300, 40_000))))),
            Kind.HostileNames => Utf8(Object(depth: 0, _ => Quote(HostileNameSamples[_random.Next(HostileNameSamples.Length)]))),
            Kind.DuplicateKeys => Utf8($"{{{Quote(Key())}: {Quote(GoodSetting())}, {Quote(Key())}: {Quote(AnySetting())}}}"),
            _ => Next(index, out _),
        };
    }

    /// <summary>
    /// The first arm gives fractions from 0 to 1 in steps of a thousandth, 250 becoming "0.25". The
    /// invariant culture keeps the decimal point on machines that write a comma.
    /// </summary>
    private string GoodSetting() => _random.Next(5) switch
    {
        0 => (_random.Next(0, 1001) / 1000.0).ToString(System.Globalization.CultureInfo.InvariantCulture),
        1 => _random.Next(0, 60).ToString(System.Globalization.CultureInfo.InvariantCulture),
        2 => _random.Next(2) == 0 ? "Estimated" : "precise",
        3 => "EUR",
        _ => "house/unit-" + _random.Next(10),
    };

    /// <summary>
    /// The last arm puts a minus before any good setting, which gives negative numbers such as
    /// "-0.25" but also words such as "-precise".
    /// </summary>
    private string AnySetting() => _random.Next(4) switch
    {
        0 => GoodSetting(),
        1 => HugeNumber(0),
        2 => NotANumber(0).Trim('"'),
        _ => "-" + GoodSetting(),
    };

    /// <summary>What a catalogue field holds: the store package, the icon or video file name, the title, the video's address.</summary>
    public enum Field { Package, Name, Title, Url }

    private static readonly string[] CatalogueNameSamples =
    [
        "../../x", "/etc/passwd", "a\\b", "C:x", "", "\u0000", "x\u0000y", "line\nfeed", "\r\n", "\u202Eexe.gpj", "\u2066x\u2069",
        "..", ".", " x", "x ", "x.", "con", "a/b", "a:b", "a*b", "a?b", "a|b", "<x>", "\"q\"", "%2e%2e%2fx", "~/x", "\\\\server\\share",
        "file:///etc/passwd", "http://evil.test/x", "\u001b[31mred", "\uFFFF", "\uD83D\uDE00",
    ];

    /// <summary>A file name a hostile catalogue might carry: a path, a drive, a control or bidi character, far too long.</summary>
    public string HostileFileName() => _random.Next(8) switch
    {
        0 => new string('n', 10_000),
        1 => new string('x', _random.Next(100, 200)),
        _ => CatalogueNameSamples[_random.Next(CatalogueNameSamples.Length)],
    };

    /// <summary>
    /// The braces are added here and not in Lists, so that the DuplicateKeys case can put two sets
    /// of lists into one object and repeat both names.
    /// </summary>
    private string Catalogue(Func<Field, string> field) => "{" + Lists(field) + "}";

    /// <summary>
    /// Builds 0 to 5 games and 0 to 3 videos. The function is called once per array position and
    /// its result goes in as it stands, so it must return finished JSON text with quotes and
    /// escapes in place.
    /// </summary>
    private string Lists(Func<Field, string> field)
    {
        var sb = new StringBuilder();
        sb.Append("\"GameDetails\": [");
        int games = _random.Next(0, 6);
        for (int i = 0; i < games; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append($"{{\"packagename_imagename_gamename\": [{field(Field.Package)}, {field(Field.Name)}, {field(Field.Title)}]}}");
        }

        sb.Append("], \"VideoPromotionDetails\": [");
        int videos = _random.Next(0, 4);
        for (int i = 0; i < videos; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append($"{{\"packagename_videoname_gamename_url\": [{field(Field.Package)}, {field(Field.Name)}, {field(Field.Title)}, {field(Field.Url)}]}}");
        }

        return sb.Append(']').ToString();
    }

    /// <summary>
    /// Only eight variants of each field, so entries of one catalogue can share a package or file
    /// name.
    /// </summary>
    private string GoodField(Field field) => field switch
    {
        Field.Package => Quote("com.test.game" + _random.Next(8)),
        Field.Name => Quote("game" + _random.Next(8)),
        Field.Title => Quote("Game " + _random.Next(8)),
        _ => Quote("http://promo.test/videos/v" + _random.Next(8) + ".mp4"),
    };

    private string AnyField(Field field) => _random.Next(3) == 0 ? AnyValue(0) : GoodField(field);

    /// <summary>
    /// Each of these parses as JSON but has the wrong shape: an object or text in place of a list,
    /// entries that are no objects, two fields where three belong, an object with numbered names in
    /// place of an array, null lists, or a null address.
    /// </summary>
    private string WrongCatalogue() => _random.Next(6) switch
    {
        0 => "{\"GameDetails\": {\"not\": \"a list\"}, \"VideoPromotionDetails\": \"text\"}",
        1 => "{\"GameDetails\": [1, null, \"x\", [], {}], \"VideoPromotionDetails\": [true]}",
        2 => "{\"GameDetails\": [{\"packagename_imagename_gamename\": [\"a\", \"b\"]}]}",
        3 => "{\"GameDetails\": [{\"packagename_imagename_gamename\": {\"0\": \"a\", \"1\": \"b\", \"2\": \"c\"}}]}",
        4 => "{\"GameDetails\": null, \"VideoPromotionDetails\": null}",
        _ => "{\"VideoPromotionDetails\": [{\"packagename_videoname_gamename_url\": [\"a\", \"v\", \"T\", null]}]}",
    };

    private byte[] CatalogueWithInvalidUtf8()
    {
        byte[][] bad = [[0xFF], [0xC3], [0xED, 0xA0, 0x80], [0xC0, 0xAF], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xE2, 0x82]];
        // The text that follows the broken bytes starts with an ASCII character in every arm, so
        // it cannot complete a character left open. After 0xC3, for example, a reader needs a
        // continuation byte and meets a letter or a quote.
        byte[] broken = bad[_random.Next(bad.Length)];
        // In an icon name, in a key, or in a video's address.
        return _random.Next(3) switch
        {
            0 => [.. Utf8("{\"GameDetails\": [{\"packagename_imagename_gamename\": [\"com.a\", \"ic"), .. broken, .. Utf8("on\", \"A\"]}]}")],
            1 => [.. Utf8("{\"Game"), .. broken, .. Utf8("Details\": []}")],
            _ => [.. Utf8("{\"VideoPromotionDetails\": [{\"packagename_videoname_gamename_url\": [\"com.a\", \"v\", \"A\", \"http://promo.test/"), .. broken, .. Utf8("\"]}]}")],
        };
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private string Key()
    {
        // Three keys in four are known ones, so that most values reach code that looks for them.
        // The count is tested first because an empty list has no element to pick.
        if (knownKeys.Count > 0 && _random.Next(4) != 0) return knownKeys[_random.Next(knownKeys.Count)];
        return "k" + _random.Next(1000);
    }

    /// <summary>
    /// Writes 0 to 8 members. Keys are drawn independently, so one may appear twice even in a good
    /// document. The value function receives this object's depth and must return finished JSON
    /// text.
    /// </summary>
    private string Object(int depth, Func<int, string> value)
    {
        var sb = new StringBuilder("{");
        int members = _random.Next(0, 9);
        for (int i = 0; i < members; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(Quote(Key())).Append(": ").Append(value(depth));
        }

        return sb.Append('}').ToString();
    }

    /// <summary>
    /// The depth is not used; it is there so the method fits the function type that Object takes,
    /// as in HugeNumber and NotANumber.
    /// </summary>
    private string GoodValue(int depth) => _random.Next(6) switch
    {
        0 => _random.Next(-2, 100).ToString(System.Globalization.CultureInfo.InvariantCulture),
        1 => Quote(_random.Next(-2, 100).ToString(System.Globalization.CultureInfo.InvariantCulture)),
        2 => Quote("http://127.0.0.1/" + _random.Next(100)),
        3 => _random.Next(2) == 0 ? "true" : "false",
        4 => _random.Next(0, 4).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => Quote("text " + _random.Next(100)),
    };

    private string AnyValue(int depth) => _random.Next(4) switch
    {
        0 => GoodValue(depth),
        1 => WrongValue(depth),
        2 => HugeNumber(depth),
        _ => NotANumber(depth),
    };

    /// <summary>
    /// Nesting ends here: an object at depth 3 can hold only "{}" from this arm, so the recursion
    /// through Object and AnyValue is bounded. The last three arms are valid JSON numbers, but not
    /// written as plain whole numbers.
    /// </summary>
    private string WrongValue(int depth) => _random.Next(6) switch
    {
        0 => "null",
        1 => "[1, \"two\", {}]",
        2 => depth < 3 ? Object(depth + 1, AnyValue) : "{}",
        3 => "2.5",
        4 => "-0",
        _ => "1e2",
    };

    /// <summary>
    /// The second and third arms lie one step outside the 32-bit range on either side. 1e400 is
    /// beyond what a double can hold, and -1e-400 is too small to be told from zero in one. All are
    /// valid JSON, so the failure comes at conversion, not at parsing.
    /// </summary>
    private string HugeNumber(int depth) => _random.Next(6) switch
    {
        0 => "99999999999999999999999999",
        1 => "-2147483649",
        2 => "2147483648",
        3 => "1e400",
        4 => "-1e-400",
        _ => new string('9', _random.Next(30, 5000)),
    };

    /// <summary>
    /// The bare words and the hex form are not JSON, so they spoil the whole document; the two
    /// quoted arms parse and reach the reader as texts.
    /// </summary>
    private string NotANumber(int depth) => _random.Next(6) switch
    {
        0 => "NaN",
        1 => "Infinity",
        2 => "-Infinity",
        3 => Quote("NaN"),
        4 => Quote("Infinity"),
        _ => "0x10",
    };

    /// <summary>
    /// Alternates objects and arrays: depth 3 gives {"a": [{"a": 1}]}. The closing loop runs
    /// backwards so each bracket meets its own partner. Loops and not recursion, so thousands of
    /// levels cost no stack here.
    /// </summary>
    private static string Nested(int depth)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < depth; i++) sb.Append(i % 2 == 0 ? "{\"a\": " : "[");
        sb.Append('1');
        for (int i = depth - 1; i >= 0; i--) sb.Append(i % 2 == 0 ? '}' : ']');
        return sb.ToString();
    }

    private string HostileObject()
    {
        var sb = new StringBuilder("{");
        // At least one member, so there is always a hostile or overlong name to meet.
        int members = _random.Next(1, 6);
        for (int i = 0; i < members; i++)
        {
            if (i > 0) sb.Append(", ");
            string name = _random.Next(3) == 0 ? new string('n', _random.Next(1000, 20_000)) : HostileNameSamples[_random.Next(HostileNameSamples.Length)];
            string value = _random.Next(2) == 0 ? Quote(HostileNameSamples[_random.Next(HostileNameSamples.Length)]) : GoodValue(0);
            sb.Append(Quote(name)).Append(": ").Append(value);
        }

        return sb.Append('}').ToString();
    }

    /// <summary>
    /// The good value comes first and the arbitrary one second, so a reader that keeps the last of
    /// two equal names gets the doubtful one.
    /// </summary>
    private string Duplicates()
    {
        string key = Key();
        return $"{{{Quote(key)}: {GoodValue(0)}, {Quote(key)}: {AnyValue(0)}}}";
    }

    /// <summary>
    /// Keeps at least one byte and always drops at least one, since the upper bound of Next is
    /// excluded: "{}" becomes "{". Inputs of one byte or none come back unchanged.
    /// </summary>
    private byte[] Cut(byte[] whole) => whole.Length <= 1 ? whole : whole[..Math.Max(1, _random.Next(whole.Length))];

    private byte[] WithInvalidUtf8()
    {
        // Kept as bytes and joined to the encoded text below, because encoding a string could not
        // produce them.
        byte[][] bad = [[0xFF], [0xC3], [0xED, 0xA0, 0x80], [0xC0, 0xAF], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xE2, 0x82]];
        byte[] broken = bad[_random.Next(bad.Length)];
        var head = Utf8("{" + Quote(Key()) + ": \"");
        var tail = Utf8("\"}");
        // In a value, in a name, or outside any string.
        return _random.Next(3) switch
        {
            0 => [.. head, .. broken, .. tail],
            1 => [.. Utf8("{\""), .. broken, .. Utf8("\": 1}")],
            _ => [.. Utf8("{\"a\": "), .. broken, .. Utf8("}")],
        };
    }

    private byte[] RandomBytes()
    {
        var bytes = new byte[_random.Next(1, 512)];
        _random.NextBytes(bytes);
        // Half of the documents open like an object, so a parser gets past the first byte before
        // it meets the noise.
        if (_random.Next(2) == 0) bytes[0] = (byte)'{';
        return bytes;
    }

    /// <summary>
    /// Returns a complete JSON string. Only quotes, backslashes and characters below the blank are
    /// escaped; others, such as the direction override in the sample names, go out as themselves
    /// and reach the reader raw.
    /// </summary>
    private static string Quote(string text)
    {
        var sb = new StringBuilder(text.Length + 2).Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case < ' ': sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)); break;
                default: sb.Append(c); break;
            }
        }

        return sb.Append('"').ToString();
    }
}
