namespace Pitchwing.Desktop.Video;

/// <summary>Pictures read back from the GPU come bottom row first; videos and PNGs want the top row first.</summary>
internal static class FrameRows
{
    public static void CopyFlipped(ReadOnlySpan<byte> bottomUp, Span<byte> topDown, int width, int height)
    {
        int stride = width * 4;
        if (bottomUp.Length < stride * height || topDown.Length < stride * height) throw new ArgumentException("the buffers are smaller than the picture");
        for (int row = 0; row < height; row++)
        {
            bottomUp.Slice((height - 1 - row) * stride, stride).CopyTo(topDown.Slice(row * stride, stride));
        }
    }
}
