using Pitchwing.Engine;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Pitchwing.Desktop.Rendering;

/// <summary>
/// The picture kept while a nearly opaque card covers the whole screen: the scene, the interface
/// under the card and the card's backdrop, drawn in full, read back into a texture and shown from
/// it, so a covered frame costs one quad and what lies over the backdrop instead of all of it.
/// It is made afresh every <see cref="RefreshEveryFrames"/> frames, for a new cover and at a new
/// size, so what moves behind the card still shows through within two seconds.
/// </summary>
internal sealed unsafe class SceneStill : IDisposable
{
    public const int RefreshEveryFrames = 120;

    private RlTexture _still;
    private object? _cover;
    private Color _coverColor;
    private int _age;
    private bool _valid;

    /// <summary>How many times the scene was drawn for the still.</summary>
    public int Renders { get; private set; }

    /// <summary>
    /// Shows the scene and everything up to the cover from the still, drawing them first (the
    /// interface part through <paramref name="paintUnder"/>) when it is missing or old; between
    /// BeginDrawing and EndDrawing.
    /// </summary>
    public void Draw(SceneRenderer renderer, Runtime runtime, object cover, Action paintUnder)
    {
        int width = RL.GetRenderWidth(), height = RL.GetRenderHeight();
        bool resized = _still.Id == 0 || _still.Width != width || _still.Height != height;
        // A backdrop fading in or out is part of the still: a new shade is a new still.
        var coverColor = cover is Graphic g ? g.DrawColor : default;
        if (!_valid || resized || !ReferenceEquals(cover, _cover) || coverColor != _coverColor || ++_age >= RefreshEveryFrames)
        {
            // This frame shows the picture as drawn; the next ones show what it left on the screen.
            renderer.Render(runtime);
            paintUnder();
            if (!ScreenCopy.Capture(ref _still)) return;
            _valid = true;
            _cover = cover;
            _coverColor = coverColor;
            _age = 0;
            Renders++;
            return;
        }

        ScreenCopy.Show(_still);
    }

    /// <summary>The cover is gone: the next covered frame draws the scene again.</summary>
    public void Drop()
    {
        _valid = false;
        _cover = null;
    }

    public void Dispose()
    {
        ScreenCopy.Release(ref _still);
        Drop();
    }
}
