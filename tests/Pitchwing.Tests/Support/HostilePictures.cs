/*
 * Builds picture-like byte arrays from one seeded random generator, so the same seed and the same
 * sequence of calls give the same bytes. Next turns an index into a kind, then encodes noise
 * pixels, damages an encoded picture, writes a header by hand or returns plain noise. The helpers
 * share the generator, so a blob depends on the draws made before it and not on its index alone.
 * Adding, removing or reordering a draw changes the blobs that follow.
 */
using System.Buffers.Binary;
using StbImageWriteSharp;

namespace Pitchwing.Tests.Support;

/// <summary>
/// Seeded byte blobs of the kinds a picture download can bring: tiny good pictures of several
/// formats, the same cut short or with bytes flipped, headers claiming huge or zero sizes,
/// random bytes with or without a picture's signature, nothing at all.
/// </summary>
public sealed class HostilePictures(int seed)
{
    /// <summary>
    /// The values must run from zero without gaps, because KindOf casts a remainder to this type. A
    /// new kind without its own arm in Next yields an empty array.
    /// </summary>
    public enum Kind { GoodPng, GoodJpeg, GoodBmp, GoodGif, Truncated, Flipped, HugeClaim, ZeroSize, MagicThenNoise, RandomBytes, Empty }

    /// <summary>A 1×1 GIF, the smallest there is.</summary>
    public static readonly byte[] TinyGif =
    [
        0x47, 0x49, 0x46, 0x38, 0x39, 0x61, 0x01, 0x00, 0x01, 0x00, 0x80, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0x00, 0x00, 0x00,
        0x21, 0xF9, 0x04, 0x01, 0x00, 0x00, 0x00, 0x00, 0x2C, 0x00, 0x00, 0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00, 0x02, 0x02, 0x44, 0x01, 0x00, 0x3B,
    ];

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly Random _random = new(seed);

    /// <summary>
    /// Cycles through the kinds in declaration order: with 11 kinds, index 15 gives 4, which is
    /// Truncated.
    /// </summary>
    public static Kind KindOf(int index) => (Kind)(index % Enum.GetValues<Kind>().Length);

    public static bool IsGood(Kind kind) => kind is Kind.GoodPng or Kind.GoodJpeg or Kind.GoodBmp or Kind.GoodGif;

    /// <summary>
    /// GoodGif hands out the shared TinyGif array itself, so callers must not write to the result.
    /// </summary>
    public byte[] Next(int index, out Kind kind)
    {
        kind = KindOf(index);
        // HugeClaim makes at least one side 2,049 to 69,999, while the other may be as small as 1.
        // ZeroSize zeroes one side or both.
        return kind switch
        {
            Kind.GoodPng => Encoded(0),
            Kind.GoodJpeg => Encoded(1),
            Kind.GoodBmp => Encoded(2),
            Kind.GoodGif => TinyGif,
            Kind.Truncated => Cut(AnyGood()),
            Kind.Flipped => Flip(AnyGood()),
            Kind.HugeClaim => Header(_random.Next(2) == 0 ? (_random.Next(2049, 70_000), _random.Next(1, 70_000)) : (_random.Next(1, 70_000), _random.Next(2049, 70_000))),
            Kind.ZeroSize => Header(_random.Next(3) switch { 0 => (0, 0), 1 => (0, _random.Next(1, 100)), _ => (_random.Next(1, 100), 0) }),
            Kind.MagicThenNoise => [.. Magic(), .. Noise(_random.Next(0, 600))],
            Kind.RandomBytes => Noise(_random.Next(1, 4096)),
            _ => [],
        };
    }

    /// <summary>A picture header (of a format picked at random) claiming <paramref name="size"/>, with a little data or none after it.</summary>
    public byte[] Header((int Width, int Height) size)
    {
        var (w, h) = size;
        byte[] tail = Noise(_random.Next(0, 64));
        switch (_random.Next(4))
        {
            case 0:
                // The last three bytes stay zero: standard compression and filtering, no
                // interlacing. The 8 and 6 below mean 8 bits per channel, RGBA.
                var ihdr = new byte[13];
                BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
                BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
                (ihdr[8], ihdr[9]) = (8, 6);
                return [.. PngSignature, .. Chunk("IHDR", ihdr), .. Chunk("IDAT", tail), .. Chunk("IEND", [])];
            case 1:
                // JPEG holds each side in 16 bits. Without the clamp 69,999 would wrap to 4,463,
                // and 65,536 to zero.
                w = Math.Min(w, 65_535);
                h = Math.Min(h, 65_535);
                // The segment length 0x11 is 17: 8 fixed bytes plus 3 for each of three
                // components. Height comes before width.
                byte[] sof = [0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 0x03, 0x01, 0x22, 0x00, 0x02, 0x11, 0x01, 0x03, 0x11, 0x01];
                return [0xFF, 0xD8, .. sof, .. tail, 0xFF, 0xD9];
            case 2:
                var bmp = new byte[54];
                (bmp[0], bmp[1]) = ((byte)'B', (byte)'M');
                BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(2), 54 + tail.Length);
                // Pixel data starts at 54, after the 14-byte file header and the 40-byte info
                // header.
                BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(10), 54);
                BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(14), 40);
                BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), w);
                // Top-down pictures say so with a negative height.
                BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), _random.Next(2) == 0 ? h : -h);
                BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(26), 1);
                BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(28), 24);
                return [.. bmp, .. tail];
            default:
                // Copied because the size fields are overwritten below, and TinyGif is shared.
                byte[] gif = [.. TinyGif];
                BinaryPrimitives.WriteUInt16LittleEndian(gif.AsSpan(6), (ushort)Math.Min(w, 65_535));
                BinaryPrimitives.WriteUInt16LittleEndian(gif.AsSpan(8), (ushort)Math.Min(h, 65_535));
                // The image itself claims the size too.
                BinaryPrimitives.WriteUInt16LittleEndian(gif.AsSpan(32), (ushort)Math.Min(w, 65_535));
                BinaryPrimitives.WriteUInt16LittleEndian(gif.AsSpan(34), (ushort)Math.Min(h, 65_535));
                return gif;
        }
    }

    /// <summary>
    /// Each of the four formats is equally likely: 3 picks the GIF, the rest draw again among three
    /// encoders.
    /// </summary>
    private byte[] AnyGood() => _random.Next(4) == 3 ? TinyGif : Encoded(_random.Next(3));

    private byte[] Encoded(int format)
    {
        int w = _random.Next(1, 48), h = _random.Next(1, 48);
        // Four bytes per pixel, matching the RGBA layout passed to the writers.
        var pixels = Noise(w * h * 4);
        using var output = new MemoryStream();
        var writer = new ImageWriter();
        switch (format)
        {
            case 0: writer.WritePng(pixels, w, h, ColorComponents.RedGreenBlueAlpha, output); break;
            case 1: writer.WriteJpg(pixels, w, h, ColorComponents.RedGreenBlueAlpha, output, _random.Next(10, 100)); break;
            default: writer.WriteBmp(pixels, w, h, ColorComponents.RedGreenBlueAlpha, output); break;
        }

        return output.ToArray();
    }

    private byte[] Magic() => _random.Next(4) switch
    {
        0 => PngSignature,
        1 => [0xFF, 0xD8, 0xFF, 0xE0],
        2 => "BM"u8.ToArray(),
        _ => "GIF89a"u8.ToArray(),
    };

    /// <summary>
    /// Keeps at least one byte and drops at least one: the 43-byte TinyGif is cut to 1 to 42 bytes.
    /// </summary>
    private byte[] Cut(byte[] whole) => whole[.._random.Next(1, whole.Length)];

    private byte[] Flip(byte[] whole)
    {
        // Works on a copy, since the input may be the shared TinyGif.
        byte[] copy = [.. whole];
        int flips = _random.Next(1, 9);
        for (int i = 0; i < flips; i++) copy[_random.Next(copy.Length)] = (byte)_random.Next(256);
        return copy;
    }

    private byte[] Noise(int length)
    {
        var bytes = new byte[length];
        _random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Frames PNG data as length, type, data and checksum. The length counts the data alone, while
    /// the checksum covers type and data: 13 bytes of IHDR data make a 25-byte chunk with its
    /// checksum at offset 21.
    /// </summary>
    private static byte[] Chunk(string type, byte[] data)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        for (int i = 0; i < 4; i++) chunk[4 + i] = (byte)type[i];
        data.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, computed bit by bit, lowest bit first, from an all-ones start with
    /// a final inversion.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }

        return ~crc;
    }
}
