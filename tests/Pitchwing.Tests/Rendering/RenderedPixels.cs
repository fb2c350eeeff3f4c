using Pitchwing.Desktop.Hosting;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Tests.Rendering;

/// <summary>One frame drawn by the host's renderer alone (a host step draws one of its own), read back row by row.</summary>
internal static class RenderedPixels
{
    public static Raylib_cs.Color[] Frame(RaylibHost host)
    {
        RL.BeginDrawing();
        host.Renderer.Render(host.Runtime);
        var image = RL.LoadImageFromScreen();
        RL.EndDrawing();
        try
        {
            var pixels = new Raylib_cs.Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++) pixels[y * image.Width + x] = RL.GetImageColor(image, x, y);
            }

            return pixels;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
