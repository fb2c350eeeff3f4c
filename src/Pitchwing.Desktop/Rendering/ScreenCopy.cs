using System.Numerics;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Rectangle = Raylib_cs.Rectangle;
using Rlgl = Raylib_cs.Rlgl;

namespace Pitchwing.Desktop.Rendering;

/// <summary>
/// What the window holds so far this frame, read back into a texture, and that texture shown
/// again as it is. Read back rather than drawn into a render texture: on llvmpipe every frame
/// after one drawn into a render texture cost about a scene until the window was drawn in full
/// again.
/// </summary>
internal static unsafe class ScreenCopy
{
    /// <summary>Reads the window into <paramref name="texture"/> (made anew at a new size); false when it could not.</summary>
    public static bool Capture(ref RlTexture texture)
    {
        int width = RL.GetRenderWidth(), height = RL.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Width != width || image.Height != height || image.Data == null) return false;
            if (texture.Id == 0 || texture.Width != width || texture.Height != height)
            {
                if (texture.Id != 0) RL.UnloadTexture(texture);
                texture = RL.LoadTextureFromImage(image);
            }
            else
            {
                RL.UpdateTexture(texture, image.Data);
            }

            return texture.Id != 0;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Covers the window with the texture, copied without blending over what it held.</summary>
    public static void Show(RlTexture texture)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight()), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public static void Release(ref RlTexture texture)
    {
        if (texture.Id != 0) RL.UnloadTexture(texture);
        texture = default;
    }
}
