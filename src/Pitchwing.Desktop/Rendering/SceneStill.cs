using System.Numerics;
using Pitchwing.Engine;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RenderTexture = Raylib_cs.RenderTexture2D;
using Rlgl = Raylib_cs.Rlgl;

namespace Pitchwing.Desktop.Rendering;

/// <summary>
/// The 3D picture kept while a nearly opaque card covers the whole screen: drawn once into a
/// texture and shown from it, so a covered frame costs one quad instead of the scene. It is
/// drawn afresh every <see cref="RefreshEveryFrames"/> frames, for a new cover and at a new
/// size, so what moves behind the card still shows through within two seconds. (On llvmpipe
/// the covered frames after a fresh still cost about a scene each until the window is drawn
/// in full again, for a reason not yet found; a longer period keeps that rarer.)
/// </summary>
internal sealed class SceneStill : IDisposable
{
    public const int RefreshEveryFrames = 120;

    private RenderTexture _target;
    private object? _cover;
    private int _age;
    private bool _valid;

    /// <summary>How many times the scene was drawn into the still.</summary>
    public int Renders { get; private set; }

    /// <summary>Shows the scene from the still, drawing it first when it is missing or old; between BeginDrawing and EndDrawing.</summary>
    public void Draw(SceneRenderer renderer, Runtime runtime, object cover)
    {
        int width = RL.GetRenderWidth(), height = RL.GetRenderHeight();
        if (width <= 0 || height <= 0) return;
        bool resized = _target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height;
        if (!_valid || resized || !ReferenceEquals(cover, _cover) || ++_age >= RefreshEveryFrames)
        {
            if (resized) Resize(width, height);
            RL.BeginTextureMode(_target);
            renderer.Render(runtime);
            RL.EndTextureMode();
            _valid = true;
            _cover = cover;
            _age = 0;
            Renders++;
        }

        // Copied as it is: see-through meshes left the still's alpha below one, and blending it
        // would let the old window contents through.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawTexturePro(_target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight()), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The cover is gone: the next covered frame draws the scene again.</summary>
    public void Drop()
    {
        _valid = false;
        _cover = null;
    }

    private void Resize(int width, int height)
    {
        if (_target.Id != 0) RL.UnloadRenderTexture(_target);
        _target = RL.LoadRenderTexture(width, height);
    }

    public void Dispose()
    {
        if (_target.Id != 0) RL.UnloadRenderTexture(_target);
        _target = default;
        Drop();
    }
}
