/*
 * Stores an image of fixed size as one flat array of pixels, together with its filter and wrap
 * settings. Writes through SetPixel, Fill or the exposed array do not touch Version, so a batch of
 * edits can be followed by a single Apply.
 */
namespace Pitchwing.Engine;

public enum TextureFilter { Point, Bilinear, Trilinear }

public enum TextureWrap { Repeat, Clamp }

/// <summary>RGBA8 pixels, row 0 at the bottom. Renderers upload once per <see cref="Version"/>.</summary>
public sealed class Texture2D
{
    private static int _nextId;

    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new Color32[width * height];
    }

    /// <summary>
    /// The interlocked increment gives textures created on different threads distinct ids.
    /// </summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }
    public int Version { get; private set; }
    public TextureFilter Filter { get; set; } = TextureFilter.Trilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;

    /// <summary>
    /// Pixels are stored row by row: at width 4, x 1 and y 2 map to index 9. x must lie between 0
    /// and Width - 1.
    /// </summary>
    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];

    public void SetPixel(int x, int y, Color32 c) => Pixels[y * Width + x] = c;

    public void Fill(Color32 c) => Array.Fill(Pixels, c);

    /// <summary>Call after changing pixels so renderers upload again.</summary>
    public void Apply() => Version++;
}
