using Pitchwing.Desktop.Hosting;
using Pitchwing.Desktop.UI;
using Pitchwing.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Tests.UI;

/// <summary>The interface alone in a window of its own, over a plain background, read back from the screen.</summary>
internal static class PainterCapture
{
    public static readonly Raylib_cs.Color Background = new(30, 90, 50, 255);

    /// <summary>Runs <paramref name="body"/> with a window of that size and a painter ready in it, both closed after.</summary>
    public static void WithPainter(int width, int height, Action<UiPainter> body)
    {
        Assert.True(WindowOpener.TryOpen(width, height, "Pitchwing painter test", 0), "the window could not be opened");
        var painter = new UiPainter();
        try
        {
            painter.Initialize();
            body(painter);
        }
        finally
        {
            painter.Dispose();
            RL.CloseWindow();
        }
    }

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
