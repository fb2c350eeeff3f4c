namespace Pitchwing.Services.Outreach;

/// <summary>
/// A look at a JPEG's segments before the decoder sees them: the decoder can spin for ever on a
/// segment whose length runs past the end of the bytes, so every length up to the picture data
/// must fit, and a frame header must come before the picture data.
/// </summary>
public static class JpegSegments
{
    public static bool IsJpeg(ReadOnlySpan<byte> bytes) => bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xD8;

    /// <summary>Whether the segments from the start to the picture data are whole and in order.</summary>
    public static bool AreWhole(ReadOnlySpan<byte> bytes)
    {
        if (!IsJpeg(bytes)) return false;
        bool frame = false;
        int i = 2;
        while (true)
        {
            if (i >= bytes.Length || bytes[i] != 0xFF) return false;
            // Any number of fill bytes may stand before a marker.
            while (i < bytes.Length && bytes[i] == 0xFF) i++;
            if (i >= bytes.Length) return false;
            byte marker = bytes[i++];
            if (marker is 0x01 or >= 0xD0 and <= 0xD7) continue;
            if (marker is 0x00 or 0xD8 or 0xD9) return false;
            if (i + 2 > bytes.Length) return false;
            int length = (bytes[i] << 8) | bytes[i + 1];
            if (length < 2 || i + length > bytes.Length) return false;
            // Frame headers: every SOF kind; C4, C8 and CC are other tables.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC) frame = true;
            if (marker == 0xDA) return frame && i + length < bytes.Length;
            i += length;
        }
    }
}
