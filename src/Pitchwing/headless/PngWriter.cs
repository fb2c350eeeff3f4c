/*
 * Encodes raw RGBA pixels as a PNG of one header, one compressed data chunk and an end chunk.
 * Write checks the input and wraps Encode in a temporary file, while Encode can also be called
 * directly on any writable stream. Each chunk goes through Chunk, which adds the length and a
 * checksum taken from the shared CrcTable.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Pitchwing.Headless;

/// <summary>Writes 8-bit RGBA pictures as PNG files, without a window or an image library.</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Rows from the top, four bytes a pixel; written to a temporary file and moved into place.</summary>
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Checked before the file is created, so bad arguments leave nothing on disk.
        Check(width, height, rgba);
        string full = Path.GetFullPath(path);
        string temporary = full + ".tmp";
        // The block closes the file before the move. If encoding throws, the move is skipped and
        // an existing picture at the path stays as it was.
        using (var file = File.Create(temporary))
        {
            Encode(file, width, height, rgba);
        }

        File.Move(temporary, full, overwrite: true);
    }

    private static void Check(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs at least one pixel");
        // Computed as long because large sizes overflow int: 40000 x 40000 x 4 is 6.4 billion.
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException($"expected {(long)width * height * 4} bytes for {width}x{height}, got {rgba.Length}", nameof(rgba));
    }

    public static void Encode(Stream output, int width, int height, ReadOnlySpan<byte> rgba)
    {
        Check(width, height, rgba);
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filters
        header[12] = 0; // no interlace
        Chunk(output, "IHDR", header);

        using var packed = new MemoryStream();
        // Disposing the compressor writes its last bytes, so this block must end before packed is
        // read.
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                zlib.WriteByte(0); // no filter on this row
                zlib.Write(rgba.Slice(y * stride, stride));
            }
        }

        // The buffer can be longer than what was written, hence the cut to Length.
        Chunk(output, "IDAT", packed.GetBuffer().AsSpan(0, (int)packed.Length));
        Chunk(output, "IEND", ReadOnlySpan<byte>.Empty);
    }

    private static void Chunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        Span<byte> name = stackalloc byte[4];
        for (int i = 0; i < 4; i++) name[i] = (byte)type[i];
        output.Write(name);
        output.Write(data);
        // The checksum covers the type and the data but not the length, and runs on from one to
        // the other.
        uint crc = Crc(Crc(0xFFFFFFFFu, name), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shift steps work out a byte's effect once, so Crc needs only one lookup per
            // byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }

        return table;
    }
}
