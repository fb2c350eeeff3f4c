/*
 * Turns RIFF/WAVE bytes into an AudioClip and a clip back into bytes. Reading walks the chunks
 * once, noting the format and where the sample data lies, and decodes only after the walk, so the
 * two chunks may come in either order. Writing puts out a fixed 44-byte header and then the
 * samples through a small stack buffer. Both directions scale 16-bit samples by 32767, so that
 * factor has to change in both places together. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Pitchwing.Engine;

public enum WavEncoding
{
    /// <summary>16-bit signed integer PCM.</summary>
    Pcm16,

    /// <summary>32-bit IEEE float.</summary>
    Float32,
}

/// <summary>
/// Reads and writes RIFF/WAVE files: 16-bit PCM or 32-bit float, mono or stereo. A damaged file
/// gives an <see cref="InvalidDataException"/> that says what is wrong, never a crash.
/// </summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>
    /// The name only labels the clip and the error messages; nothing is looked up by it.
    /// </summary>
    public static AudioClip Read(ReadOnlySpan<byte> file, string name = "wav")
    {
        if (file.Length < 12) throw Bad(name, $"too short for a RIFF header (12 bytes needed, {file.Length} found)");
        if (!file[..4].SequenceEqual("RIFF"u8)) throw Bad(name, "not a RIFF file");
        if (!file[8..12].SequenceEqual("WAVE"u8)) throw Bad(name, "a RIFF file but not WAVE");
        // The size field does not count the 8 bytes before it, so a file of 144 bytes stores 136.
        // The sum is a long because a size near the uint limit would overflow an int.
        long riffEnd = 8L + BinaryPrimitives.ReadUInt32LittleEndian(file[4..]);
        if (riffEnd < 12) throw Bad(name, $"RIFF size {riffEnd - 8} is smaller than its own header");
        if (riffEnd > file.Length) throw Bad(name, $"truncated: the RIFF header promises {riffEnd} bytes, the file has {file.Length}");

        // Bytes after the RIFF end are ignored. The cast cannot overflow, as riffEnd was just
        // checked against the span's length.
        var body = file[..(int)riffEnd];
        Format? format = null;
        int dataStart = -1, dataLength = 0;
        int at = 12;
        // Fewer than 8 bytes left cannot hold a chunk: treat as trailing padding.
        while (body.Length - at >= 8)
        {
            var id = body.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(body[(at + 4)..]);
            int contentStart = at + 8;
            // Compared as uint before any cast, so a huge size cannot turn negative. Past this
            // check the size fits an int and the slice below stays in range.
            if (size > (uint)(body.Length - contentStart))
                throw Bad(name, $"chunk '{ChunkName(id)}' at byte {at} says {size} bytes but only {body.Length - contentStart} remain");
            var content = body.Slice(contentStart, (int)size);

            // The first chunk of each kind wins; a later 'fmt ' is not even parsed, because ??=
            // skips the call. Chunks with other ids are stepped over.
            if (id.SequenceEqual("fmt "u8)) format ??= ReadFormat(content, name);
            else if (id.SequenceEqual("data"u8) && dataStart < 0)
            {
                dataStart = contentStart;
                dataLength = (int)size;
            }

            // Chunks are padded to an even length.
            at = contentStart + (int)size + (int)(size & 1);
        }

        if (format is not { } f) throw Bad(name, "no 'fmt ' chunk");
        if (dataStart < 0) throw Bad(name, "no 'data' chunk");
        // BlockAlign cannot be zero here, since ReadFormat has tied it to the channels and bits.
        // For 16-bit stereo it is 4: 12 bytes pass as 3 frames, 10 are refused.
        if (dataLength % f.BlockAlign != 0)
            throw Bad(name, $"data chunk of {dataLength} bytes is not a whole number of {f.BlockAlign}-byte frames");

        var data = body.Slice(dataStart, dataLength);
        // Counts samples, not frames: 12 bytes of 16-bit stereo give 6.
        var samples = new float[dataLength / (f.BitsPerSample / 8)];
        if (f.IsFloat)
        {
            for (int i = 0; i < samples.Length; i++)
            {
                float v = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
                // NaN and infinities become silence; finite values beyond -1..1 are kept as they
                // are.
                samples[i] = float.IsFinite(v) ? v : 0f;
            }
        }
        else
        {
            // The same scale as the writer, so a round trip costs at most half a step.
            for (int i = 0; i < samples.Length; i++) samples[i] = Math.Max(BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32767f, -1f);
        }

        return AudioClip.Adopt(name, samples, f.Channels, f.SampleRate);
    }

    public static byte[] Write(AudioClip clip, WavEncoding encoding = WavEncoding.Pcm16)
    {
        using var stream = new MemoryStream();
        Write(stream, clip, encoding);
        return stream.ToArray();
    }

    /// <summary>
    /// Writes from the stream's current position without seeking, and leaves the stream open. The
    /// arguments and the length are checked before the first byte goes out.
    /// </summary>
    public static void Write(Stream stream, AudioClip clip, WavEncoding encoding = WavEncoding.Pcm16)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Samples;
        int bytesPerSample = encoding == WavEncoding.Float32 ? 4 : 2;
        long dataLength = (long)samples.Length * bytesPerSample;
        // The RIFF size field holds 36 plus the data length, and that sum must fit in 32 bits.
        if (dataLength > uint.MaxValue - 36) throw new ArgumentException($"Clip '{clip.Name}' is too long for a WAV file.", nameof(clip));

        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)(36 + dataLength));
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], encoding == WavEncoding.Float32 ? FormatFloat : FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)clip.Frequency);
        // Bytes per second. At the clip limits this is 384000 * 2 * 4 = 3072000, well within an
        // int.
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(clip.Frequency * clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], (ushort)(bytesPerSample * 8));
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], (uint)dataLength);
        stream.Write(header);

        Span<byte> buffer = stackalloc byte[4096];
        int filled = 0;
        foreach (float s in samples)
        {
            // Room is tested for the larger sample size, whatever the encoding. Floats flush at
            // 4096 bytes, 16-bit samples at 4094.
            if (filled + 4 > buffer.Length)
            {
                stream.Write(buffer[..filled]);
                filled = 0;
            }

            if (encoding == WavEncoding.Float32)
            {
                BinaryPrimitives.WriteSingleLittleEndian(buffer[filled..], s);
            }
            else
            {
                // Math.Clamp lets NaN through, hence the separate test. The result spans
                // -32767..32767, so 0.5 becomes 16384 and -32768 is never written.
                float clamped = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
                BinaryPrimitives.WriteInt16LittleEndian(buffer[filled..], (short)MathF.Round(clamped * 32767f));
            }

            filled += bytesPerSample;
        }

        // Sends the last partial buffer; for an empty clip it is empty and the header stands
        // alone.
        stream.Write(buffer[..filled]);
    }

    private readonly record struct Format(int Channels, int SampleRate, int BlockAlign, int BitsPerSample, bool IsFloat);

    private static Format ReadFormat(ReadOnlySpan<byte> fmt, string name)
    {
        if (fmt.Length < 16) throw Bad(name, $"'fmt ' chunk of {fmt.Length} bytes is too short (16 needed)");
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (tag == FormatExtensible)
        {
            // The real format is the first two bytes of the sub-format GUID.
            if (fmt.Length < 26) throw Bad(name, "extensible 'fmt ' chunk is too short for its sub-format");
            // Replaces the tag so that the checks below treat both header styles alike.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }

        if (channels == 0) throw Bad(name, "zero channels");
        if (channels > 2) throw Bad(name, $"{channels} channels; only mono and stereo are read");
        if (rate == 0) throw Bad(name, "sample rate of 0 Hz");
        if (rate > AudioClip.MaxFrequency) throw Bad(name, $"sample rate of {rate} Hz is above {AudioClip.MaxFrequency}");
        bool isFloat = tag == FormatFloat;
        if (!((tag == FormatPcm && bits == 16) || (isFloat && bits == 32)))
            throw Bad(name, $"format {tag} with {bits} bits per sample is not supported (16-bit PCM or 32-bit float only)");
        // Read relies on this match to split the data into frames and samples.
        if (blockAlign != channels * bits / 8)
            throw Bad(name, $"block align {blockAlign} does not match {channels} channels of {bits} bits");
        return new Format(channels, (int)rate, blockAlign, bits, isFloat);
    }

    /// <summary>
    /// Shows unprintable bytes as '?', so a damaged id cannot garble the message.
    /// </summary>
    private static string ChunkName(ReadOnlySpan<byte> id)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++) chars[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        return new string(chars);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so the compiler sees each 'throw Bad(...)' as
    /// the end of that path.
    /// </summary>
    private static InvalidDataException Bad(string name, string problem) => new($"WAV '{name}': {problem}.");
}
