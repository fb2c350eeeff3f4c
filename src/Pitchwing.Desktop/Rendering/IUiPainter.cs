using Pitchwing.Engine;

namespace Pitchwing.Desktop.Rendering;

/// <summary>Draws the 2D interface over the finished 3D picture, inside the window's frame.</summary>
public interface IUiPainter
{
    void Paint(Runtime runtime);
}
