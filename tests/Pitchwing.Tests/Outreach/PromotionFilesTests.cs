/*
 * Tests how promotion data from the network is checked before it becomes file names, catalogue
 * entries or pictures. PromotionCache turns plain names into paths, PromotionCatalogue reads the
 * JSON, JpegSegments checks the structure of a JPEG, and JpegPictures decodes, converts and makes
 * textures. Bad input is expected to end in null, false or a left-out entry and not in an
 * exception or an endless loop. The tests share no state and build their input in memory.
 */
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Outreach;

public sealed class PromotionFilesTests
{
    /// <summary>
    /// Separators of both kinds and drive letters are refused whatever system runs the test, so a
    /// name means the same everywhere. A space inside a name is fine, but one in front is not, nor
    /// is a dot at the end.
    /// </summary>
    [Theory]
    [InlineData("goalrush", true)]
    [InlineData("Goal Rush 2", true)]
    [InlineData("icon_300x300-v2", true)]
    [InlineData("", false)]
    [InlineData(" ", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("../../x", false)]
    [InlineData("..\\x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("C:x", false)]
    [InlineData("C:", false)]
    [InlineData("x\0", false)]
    [InlineData("tab\tname", false)]
    [InlineData(" padded", false)]
    [InlineData("dot.", false)]
    [InlineData("a|b", false)]
    public void OnlyPlainFileNamesAreTaken(string name, bool plain)
    {
        Assert.Equal(plain, PromotionCache.IsPlainName(name));
    }

    [Fact]
    public void ANameOfTenThousandCharactersIsRefused()
    {
        Assert.False(PromotionCache.IsPlainName(new string('a', 10_000)));
        // The limit is inclusive: a name of exactly MaxNameLength characters still passes.
        Assert.True(PromotionCache.IsPlainName(new string('a', PromotionCache.MaxNameLength)));
    }

    [Fact]
    public void CachePathsStayInTheirFolders()
    {
        var cache = new PromotionCache(Path.Combine(Path.GetTempPath(), "pitchwing-paths"));
        // The cache adds the folder and the extension itself, so names are given without either.
        Assert.Equal(Path.Combine(cache.Icons, "goalrush.jpg"), cache.IconPath("goalrush"));
        Assert.Equal(Path.Combine(cache.Videos, "goalrush.mp4"), cache.VideoPath("goalrush"));
        // A refused name yields no path at all, so callers must handle null and not only a missing
        // file.
        Assert.Null(cache.IconPath("../gamespromotion"));
        Assert.Null(cache.VideoPath("/tmp/x"));
    }

    /// <summary>
    /// The columns are the JSON, the games and videos kept, and whether each list was present.
    /// Presence is separate from content: the third row has a games list but no usable entry, so it
    /// gives 0 and true. In the second row the array with two elements is too short, and one game
    /// remains. A fifth element on a video does no harm. An object where a list belongs counts as
    /// absent.
    /// </summary>
    public static TheoryData<string, int, int, bool, bool> Catalogues => new()
    {
        { """{"GameDetails":[{"packagename_imagename_gamename":["a","b","C"]}],"VideoPromotionDetails":[]}""", 1, 0, true, true },
        { """{"GameDetails":[{"packagename_imagename_gamename":["a","b"]},{"packagename_imagename_gamename":["a",7,"C"]}]}""", 1, 0, true, false },
        { """{"GameDetails":[{"packagename_imagename_gamename":["a",null,"C"]},{"other":[]},5]}""", 0, 0, true, false },
        { """{"VideoPromotionDetails":[{"packagename_videoname_gamename_url":["a","v","T","http://x/v.mp4","extra"]}]}""", 0, 1, false, true },
        { """{"GameDetails":{"not":"a list"}}""", 0, 0, false, false },
        { """{}""", 0, 0, false, false },
    };

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void TheCatalogueKeepsTheEntriesWithTheirFullArrays(string json, int games, int videos, bool hasGames, bool hasVideos)
    {
        // A JSON object is always a catalogue here, even an empty one, so null would be a failure.
        var catalogue = PromotionCatalogue.Parse(PromotionRun.Utf8(json))!;
        Assert.Equal((games, videos, hasGames, hasVideos), (catalogue.Games.Count, catalogue.Videos.Count, catalogue.HasGameDetails, catalogue.HasVideoDetails));
    }

    /// <summary>
    /// Valid JSON with an array or a string at its root is refused just like text cut short: the
    /// result is null and no parse error gets out.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"GameDetails\":[")]
    [InlineData("\"text\"")]
    [InlineData("not json")]
    public void ADocumentThatIsNotAJsonObjectIsNoCatalogue(string json)
    {
        Assert.Null(PromotionCatalogue.Parse(PromotionRun.Utf8(json)));
    }

    /// <summary>
    /// Built from raw bytes, because text encoded from a C# string could not carry these faults.
    /// They are a byte UTF-8 never uses, an encoded surrogate, an overlong form, and a lead byte
    /// without its continuation.
    /// </summary>
    public static TheoryData<byte[]> BrokenUtf8Catalogues() => new()
    {
        // In an icon name, a title, a video's address, a key.
        (byte[])[.. "{\"GameDetails\":[{\"packagename_imagename_gamename\":[\"com.a\",\"ic"u8, 0xFF, .. "on\",\"A\"]}]}"u8],
        (byte[])[.. "{\"GameDetails\":[{\"packagename_imagename_gamename\":[\"com.a\",\"icon\",\""u8, 0xED, 0xA0, 0x80, .. "\"]}]}"u8],
        (byte[])[.. "{\"VideoPromotionDetails\":[{\"packagename_videoname_gamename_url\":[\"com.a\",\"v\",\"A\",\"http://x/"u8, 0xC0, 0xAF, .. "\"]}]}"u8],
        (byte[])[.. "{\"GameDetails\":[{\"packagename_"u8, 0xC3, .. "imagename_gamename\":[\"com.a\",\"icon\",\"A\"]}]}"u8],
    };

    [Theory]
    [MemberData(nameof(BrokenUtf8Catalogues))]
    public void BrokenUtf8NeverEscapesTheCatalogueCheck(byte[] json)
    {
        var catalogue = PromotionCatalogue.Parse(json);
        // Parse and IsCatalogue have to agree on the same bytes, whichever way the decision goes.
        Assert.Equal(catalogue is not null, PromotionCatalogue.IsCatalogue(json, out string problem));
        // Two outcomes are accepted: no catalogue together with a stated problem, or a catalogue
        // from which the damaged entry was dropped, leaving nothing.
        Assert.True(catalogue is null ? problem.Length > 0 : catalogue.Games.Count + catalogue.Videos.Count == 0);
    }

    [Fact]
    public void AFarTooDeepDocumentIsNoCatalogue()
    {
        // The brackets balance, so the depth of 201 levels, the object and 200 arrays, is the sole
        // reason to refuse it.
        string deep = "{\"GameDetails\":" + new string('[', 200) + new string(']', 200) + "}";
        Assert.Null(PromotionCatalogue.Parse(PromotionRun.Utf8(deep)));
    }

    /// <summary>
    /// In the first row the length 0xF27D claims 62,077 bytes where six follow. A segment length
    /// includes its own two bytes, so the value 1 in the sixth row is impossible and must be
    /// refused.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenJpegs() => new()
    {
        // An APP0 segment claiming far more bytes than follow: the decoder used to spin on it for ever.
        { "segment past the end", [0xFF, 0xD8, 0xFF, 0xE0, 0xF2, 0x7D, 0xFA, 0x28, 0xC9, 0xAF, 0xE4, 0xEA] },
        { "cut inside a length", [0xFF, 0xD8, 0xFF, 0xC0, 0x00] },
        { "no marker after the start", [0xFF, 0xD8, 0x12, 0x34, 0x56] },
        { "picture data before a frame", [0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x08, 1, 1, 0, 0, 63, 0, 0x55, 0xFF, 0xD9] },
        { "end before picture data", [0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x0B, 8, 0, 1, 0, 1, 1, 1, 0x11, 0, 0xFF, 0xD9] },
        { "a length below its own size", [0xFF, 0xD8, 0xFF, 0xE1, 0x00, 0x01, 0xFF, 0xD9] },
        { "only the start", [0xFF, 0xD8] },
    };

    [Theory]
    [MemberData(nameof(BrokenJpegs))]
    public void AJpegWithBrokenSegmentsIsNoPicture(string what, byte[] bytes)
    {
        // The check and the decoder are tested on the same bytes: Decode must come back with null,
        // which also means it has to come back at all.
        Assert.False(JpegSegments.AreWhole(bytes), what);
        Assert.Null(JpegPictures.Decode(bytes));
    }

    [Theory]
    [InlineData(1, 1, 90)]
    [InlineData(17, 5, 10)]
    [InlineData(64, 48, 75)]
    public void AWholeJpegPassesTheSegmentCheck(int width, int height, int quality)
    {
        using var output = new MemoryStream();
        // The buffer has four bytes for a pixel. The sizes 1 by 1 and 17 by 5 do not fill whole
        // blocks of 8 by 8, so padded edges are covered too.
        new StbImageWriteSharp.ImageWriter().WriteJpg(new byte[width * height * 4], width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output, quality);
        byte[] jpeg = output.ToArray();
        Assert.True(JpegSegments.AreWhole(jpeg));
        // A failed decode is turned into (0, 0), which matches no row and so gives a readable
        // failure.
        Assert.Equal((width, height), JpegPictures.Decode(jpeg) is { } image ? (image.Width, image.Height) : (0, 0));
    }

    [Fact]
    public void APictureIsKeptAsJpegAndReadBackUpright()
    {
        // Top half red, bottom half blue, as a PNG.
        const int size = 16;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Four bytes for a pixel, top row first: x = 3, y = 2 starts at (2 * 16 + 3) * 4 =
                // 140.
                int i = (y * size + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = y < size / 2 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255);
            }
        }

        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, size, size, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);

        var jpeg = JpegPictures.ToJpeg(png.ToArray())!;
        // The input was a PNG, so these opening bytes of a JPEG prove that the picture was really
        // converted and not passed through.
        Assert.Equal([0xFF, 0xD8, 0xFF], jpeg[..3]);
        var texture = JpegPictures.ToTexture(jpeg, "t")!;
        Assert.Equal((size, size), (texture.Width, texture.Height));
        // Textures keep the bottom row first: blue at the bottom, red at the top.
        Assert.True(texture.GetPixel(8, 1).B > 200 && texture.GetPixel(8, 1).R < 60);
        // Row 14 of 16 lies near the top and row 1 near the bottom. The limits of 200 and 60 leave
        // room for the loss in JPEG coding.
        Assert.True(texture.GetPixel(8, size - 2).R > 200 && texture.GetPixel(8, size - 2).B < 60);
    }

    [Theory]
    [InlineData("text")]
    [InlineData("empty")]
    [InlineData("cut")]
    public void BytesThatAreNoPictureDecodeToNothing(string kind)
    {
        // The cut case ends inside the PNG's header: the signature takes 8 bytes and the header
        // chunk 25, so 30 bytes stop three short of its end.
        byte[] bytes = kind switch
        {
            "text" => PromotionRun.Utf8("<html></html>"),
            "empty" => [],
            _ => PromotionRun.Png(9, 9, 9, 32)[..30],
        };
        // Both ways into the decoder must answer null for such bytes, without throwing.
        Assert.Null(JpegPictures.ToJpeg(bytes));
        Assert.Null(JpegPictures.ToTexture(bytes, "x"));
    }
}
