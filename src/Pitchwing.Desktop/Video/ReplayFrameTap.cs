using Pitchwing.Desktop.Hosting;
using Pitchwing.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Desktop.Video;

/// <summary>
/// Draws each frame a second time into a picture of the video's size, off-screen, while a replay
/// video takes frames, and hands it to the video top row first.
/// </summary>
internal sealed unsafe class ReplayFrameTap(RaylibHost host, DesktopReplayVideo video) : IDisposable
{
    private static readonly Func<Graphic, bool> LeftOut = static g =>
    {
        for (var node = g.Node; node is not null; node = node.Parent)
        {
            if (node.SceneObject.CompareTag(Pitchwing.Platform.ReplayVideoMarks.Tag)) return true;
        }

        return false;
    };

    private RenderTexture2D _target;
    private bool _failureLogged;

    public void Capture()
    {
        if (!video.TryRentFrame(out var buffer)) return;
        int width = video.Width, height = video.Height;
        if (!EnsureTarget(width, height))
        {
            video.ReturnFrame(buffer);
            return;
        }

        var painter = host.UiPainter as UI.UiPainter;
        var screen = host.Runtime.Screen;
        int windowWidth = screen.Width, windowHeight = screen.Height;
        // Cameras and the interface lay themselves out for the video's size while it is drawn.
        screen.SetSize(width, height);
        try
        {
            // Texts are pictures drawn off-screen too, and drawing one ends this picture: draw
            // the interface once to make them at this size, then the frame itself.
            if (painter is not null) painter.Skip = LeftOut;
            RL.BeginTextureMode(_target);
            host.UiPainter?.Paint(host.Runtime);
            Rlgl.DrawRenderBatchActive();
            RL.BeginTextureMode(_target);
            RL.ClearBackground(Raylib_cs.Color.Black);
            host.Renderer.Render(host.Runtime);
            host.UiPainter?.Paint(host.Runtime);
            Rlgl.DrawRenderBatchActive();
            RL.EndTextureMode();
        }
        finally
        {
            if (painter is not null) painter.Skip = null;
            screen.SetSize(windowWidth, windowHeight);
        }

        var image = RL.LoadImageFromTexture(_target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Data == null || image.Width != width || image.Height != height)
            {
                Fail("the picture could not be read back");
                video.ReturnFrame(buffer);
                return;
            }

            FrameRows.CopyFlipped(new ReadOnlySpan<byte>(image.Data, width * height * 4), buffer, width, height);
        }
        finally
        {
            RL.UnloadImage(image);
        }

        video.TakeFrame(buffer);
    }

    private bool EnsureTarget(int width, int height)
    {
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height) return true;
        if (_target.Id != 0) RL.UnloadRenderTexture(_target);
        _target = RL.LoadRenderTexture(width, height);
        if (_target.Id != 0 && RL.IsRenderTextureValid(_target)) return true;
        Fail($"no off-screen picture of {width}x{height} could be made");
        _target = default;
        return false;
    }

    private void Fail(string why)
    {
        if (!_failureLogged) Log.Error("replay video: " + why);
        _failureLogged = true;
    }

    public void Dispose()
    {
        if (_target.Id != 0) RL.UnloadRenderTexture(_target);
        _target = default;
    }
}
