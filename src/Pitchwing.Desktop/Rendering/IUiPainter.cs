using Pitchwing.Engine;

namespace Pitchwing.Desktop.Rendering;

/// <summary>Draws the 2D interface over the finished 3D picture, inside the window's frame.</summary>
public interface IUiPainter
{
    void Paint(Runtime runtime);

    /// <summary>
    /// Lays out this frame's interface and gives the topmost graphic that hides the 3D picture
    /// (plain, nearly opaque, over the whole screen), or null when the picture shows.
    /// </summary>
    object? FindCover(Runtime runtime) => null;

    /// <summary>
    /// Paints part of the interface around a cover <see cref="FindCover"/> gave: the graphics up
    /// to and including it (<paramref name="under"/>, which a still of the picture may keep), or
    /// the ones after it. A painter that cannot split leaves the first part empty.
    /// </summary>
    void Paint(Runtime runtime, object cover, bool under)
    {
        if (!under) Paint(runtime);
    }
}
