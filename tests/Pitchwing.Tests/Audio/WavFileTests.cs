/*
 * Checks that WavFile writes and reads clips without loss beyond rounding, and that bad input ends
 * in an InvalidDataException with a useful message. Good files are built from a small computed
 * signal, then written and read back. Damaged ones come from patching known byte offsets of a
 * freshly written file, whose header takes 44 bytes: 12 for RIFF, 24 for fmt and 8 for the data
 * chunk's header. A last test tries every cut and many random changes.
 */
using System.Buffers.Binary;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Audio;

public class WavFileTests
{
    /// <summary>A short deterministic signal touching both full-scale ends.</summary>
    private static AudioClip Signal(int channels, int frames = 101, int frequency = 22050)
    {
        var samples = new float[frames * channels];
        // Values stay within -1 to 1. Every seventh sample gets the full sine and the others 0.8
        // of it.
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.37f) * (i % 7 == 0 ? 1f : 0.8f);
        samples[0] = -1f;
        samples[1] = 0f;
        samples[^1] = 1f;
        return AudioClip.Create("signal", samples, channels, frequency);
    }

    [Theory]
    [InlineData(WavEncoding.Pcm16, 1, 2, 1.6e-5)]
    [InlineData(WavEncoding.Pcm16, 2, 2, 1.6e-5)]
    [InlineData(WavEncoding.Float32, 1, 4, 0.0)]
    [InlineData(WavEncoding.Float32, 2, 4, 0.0)]
    public void RoundTripKeepsTheSound(WavEncoding encoding, int channels, int bytesPerSample, double tolerance)
    {
        // The 16-bit tolerance of 1.6e-5 is just over half a step (0.5 / 32768 is about 1.53e-5),
        // so samples must be rounded, not cut off. Reading full scale back as 32767 / 32768 would
        // miss by 3.1e-5 and fail. Floats must match exactly.
        var clip = Signal(channels);
        var bytes = WavFile.Write(clip, encoding);
        // For example, 101 mono frames at 2 bytes give 44 + 202 = 246 bytes.
        Assert.Equal(44 + clip.Samples.Length * bytesPerSample, bytes.Length);

        var read = WavFile.Read(bytes, "copy");

        Assert.Equal((channels, 22050, clip.Frames), (read.Channels, read.Frequency, read.Frames));
        Assert.NotEqual(clip.Id, read.Id);
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            Assert.True(Math.Abs(clip.Samples[i] - read.Samples[i]) <= tolerance, $"sample {i}: {clip.Samples[i]} became {read.Samples[i]}");
        }
    }

    [Fact]
    public void ReadsPastUnknownAndOddSizedChunksAndExtensibleHeaders()
    {
        var clip = Signal(2, frames: 10);
        var plain = WavFile.Write(clip, WavEncoding.Float32);
        // Byte 36 is where the data chunk starts, so this takes its 8-byte header along with the
        // samples.
        var data = plain.AsSpan(36).ToArray();

        // LIST chunk of odd size (padded), an extensible fmt naming float, then data.
        var fmt = new byte[8 + 40];
        "fmt "u8.CopyTo(fmt);
        // 40 bytes are the 16 basic ones, a 2-byte extension length and the 22-byte extension.
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), 40);
        plain.AsSpan(20, 16).CopyTo(fmt.AsSpan(8));
        // 0xFFFE marks the extensible form, where the real format sits in the extension at byte 24
        // of the chunk's body. The 3 written there means float.
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(8), 0xFFFE);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(8 + 16), 22);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(8 + 24), 3);
        // The size says 3 and leaves out the padding byte. A reader that skipped only 3 bytes
        // would look for the next chunk one byte too early.
        byte[] list = [.. "LIST"u8, 3, 0, 0, 0, (byte)'a', (byte)'b', (byte)'c', 0];
        var file = Riff([.. list, .. fmt, .. data]);

        var read = WavFile.Read(file);

        Assert.Equal((2, 10), (read.Channels, read.Frames));
        Assert.Equal(clip.Samples.ToArray(), read.Samples.ToArray());
    }

    private static byte[] Riff(byte[] chunks)
    {
        byte[] file = [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8, .. chunks];
        // The RIFF size leaves out the tag and the size field itself, hence the 8.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), (uint)(file.Length - 8));
        return file;
    }

    /// <summary>
    /// Writes a new file on each call, so a change made in place can't leak into another case.
    /// Eight 16-bit stereo frames make 32 data bytes and 76 in all.
    /// </summary>
    private static byte[] Damage(Func<byte[], byte[]> change) => change(WavFile.Write(Signal(2, frames: 8)));

    /// <summary>
    /// Changes the array in place and returns it, so that it fits in a one-expression lambda.
    /// </summary>
    private static byte[] Put16(byte[] b, int at, int value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), (ushort)value);
        return b;
    }

    private static byte[] Put32(byte[] b, int at, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), value);
        return b;
    }

    /// <summary>
    /// Offsets in the written file: 16 is the fmt size, 20 the format, 22 the channels, 24 the
    /// sample rate, 32 the block align, 34 the bits per sample and 40 the data size. With 32 data
    /// bytes, a size of 33 is one too many, and 30 is seven and a half frames.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedFiles() => new()
    {
        { "empty", [], "too short" },
        { "cut inside the RIFF header", Damage(b => b[..10]), "too short" },
        { "cut inside the fmt chunk", Damage(b => b[..30]), "truncated" },
        { "cut inside the data", Damage(b => b[..^5]), "truncated" },
        { "not RIFF", Damage(b => { b[0] = (byte)'X'; return b; }), "not a RIFF" },
        { "not WAVE", Damage(b => { b[8] = (byte)'A'; return b; }), "not WAVE" },
        { "RIFF size below its header", Damage(b => Put32(b, 4, 2)), "smaller than its own header" },
        { "fmt chunk size too big", Damage(b => Put32(b, 16, 1000)), "chunk 'fmt ' at byte 12 says 1000 bytes" },
        { "fmt chunk size too small", Damage(b => Put32(b, 16, 6)), "too short (16 needed)" },
        { "data chunk size too big", Damage(b => Put32(b, 40, 33)), "chunk 'data' at byte 36 says 33 bytes" },
        { "data chunk size huge", Damage(b => Put32(b, 40, uint.MaxValue)), "chunk 'data'" },
        { "data not whole frames", Damage(b => Put32(b, 40, 30)), "not a whole number of 4-byte frames" },
        { "zero channels", Damage(b => Put16(b, 22, 0)), "zero channels" },
        { "six channels", Damage(b => Put16(b, 22, 6)), "6 channels" },
        { "zero sample rate", Damage(b => Put32(b, 24, 0)), "0 Hz" },
        { "8-bit", Damage(b => Put16(b, 34, 8)), "not supported" },
        { "A-law", Damage(b => Put16(b, 20, 6)), "format 6" },
        { "block align wrong", Damage(b => Put16(b, 32, 3)), "block align 3" },
        { "no data chunk", Damage(b => Put32(b[..36], 4, 28)), "no 'data' chunk" },
        { "no fmt chunk", Damage(b => Riff(b[36..])), "no 'fmt ' chunk" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileSaysWhatIsWrong(string damage, byte[] file, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => WavFile.Read(file, "crowd"));
        // The message must name the clip as well as the fault, so that a bad file can be found
        // among many.
        Assert.True(error.Message.StartsWith("WAV 'crowd': ", StringComparison.Ordinal) && error.Message.Contains(expected, StringComparison.Ordinal),
            $"{damage}: {error.Message}");
    }

    [Fact]
    public void AnyCutOrFlippedByteIsACleanErrorOrAClip()
    {
        var good = WavFile.Write(Signal(2, frames: 6), WavEncoding.Float32);
        // The data chunk comes last, so each shorter length cuts into something that is needed.
        for (int length = 0; length < good.Length; length++) Assert.Throws<InvalidDataException>(() => WavFile.Read(good.AsSpan(0, length)));

        // The fixed seed gives the same trials on each run, so a failure can be repeated.
        var random = new Random(7);
        for (int trial = 0; trial < 3000; trial++)
        {
            var bad = (byte[])good.Clone();
            // Changes one to three bytes. A new value may equal the old one or land in a harmless
            // place, so getting a clip is a valid result.
            for (int k = random.Next(1, 4); k > 0; k--) bad[random.Next(bad.Length)] = (byte)random.Next(256);
            try
            {
                var clip = WavFile.Read(bad);
                // Random bytes can form NaN or infinity, which must not reach a clip. An exception
                // of a type other than InvalidDataException is not caught and fails the test.
                Assert.All(clip.Samples.ToArray(), s => Assert.True(float.IsFinite(s)));
            }
            catch (InvalidDataException)
            {
            }
        }
    }
}
