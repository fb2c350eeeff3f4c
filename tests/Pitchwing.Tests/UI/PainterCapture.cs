using Pitchwing.Desktop.UI;
using Pitchwing.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Tests.UI;

/// <summary>A frame of the interface alone over a plain background, read back from the screen.</summary>
internal static class PainterCapture
{
    public static readonly Raylib_cs.Color Background = new(30, 90, 50, 255);

    public static Raylib_cs.Image Capture(UiPainter painter, Runtime runtime)
    {
        RL.BeginDrawing();
        RL.ClearBackground(Background);
        painter.Paint(runtime);
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        RL.EndDrawing();
        return image;
    }
}
