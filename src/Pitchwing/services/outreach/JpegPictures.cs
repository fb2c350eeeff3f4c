using Pitchwing.Engine;
using StbImageSharp;
using StbImageWriteSharp;

namespace Pitchwing.Services.Outreach;

/// <summary>
/// Downloaded pictures: decoded whatever their format, kept as JPEG. Safe to call off the main thread.
/// </summary>
public static class JpegPictures
{
    /// <summary>JPEG quality of the cached copies.</summary>
    public const int Quality = 75;

    /// <summary>Larger pictures are refused before they are decoded.</summary>
    public const int MaxSide = 2048;

    /// <summary>RGBA pixels, top row first, or null when the bytes are no picture this game takes.</summary>
    public static StbImageSharp.ImageResult? Decode(byte[] bytes)
    {
        // The decoder only ever sees a JPEG whose segments are whole.
        if (JpegSegments.IsJpeg(bytes) && !JpegSegments.AreWhole(bytes)) return null;
        try
        {
            using (var head = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(head);
                if (info is not { } size || size.Width <= 0 || size.Height <= 0 || size.Width > MaxSide || size.Height > MaxSide) return null;
            }

            var image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return image.Data is { } data && data.Length == image.Width * image.Height * 4 ? image : null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            return null;
        }
    }

    public static byte[] EncodeJpeg(StbImageSharp.ImageResult image)
    {
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(image.Data, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output, Quality);
        return output.ToArray();
    }

    /// <summary>The picture in <paramref name="bytes"/> re-encoded as JPEG, or null when it is none.</summary>
    public static byte[]? ToJpeg(byte[] bytes) => Decode(bytes) is { } image ? EncodeJpeg(image) : null;

    /// <summary>A texture of the picture (bottom row first, as textures keep them), or null.</summary>
    public static Texture2D? ToTexture(byte[] bytes, string name)
    {
        if (Decode(bytes) is not { } image) return null;
        var texture = new Texture2D(image.Width, image.Height, name) { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
        var data = image.Data;
        for (int y = 0; y < image.Height; y++)
        {
            int row = (image.Height - 1 - y) * image.Width * 4;
            for (int x = 0; x < image.Width; x++)
            {
                int i = row + x * 4;
                texture.Pixels[y * image.Width + x] = new Color32(data[i], data[i + 1], data[i + 2], data[i + 3]);
            }
        }

        texture.Apply();
        return texture;
    }
}
