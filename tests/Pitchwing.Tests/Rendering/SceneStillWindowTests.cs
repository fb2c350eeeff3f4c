/*
 * Compares two ways of drawing the same screen: the renderer and UI painter called directly, and
 * host.DrawFrame, which may use the still. Each test sets up its scene with Build and steps the
 * host before drawing, and steps it again after changing the card or panel. Shot draws a frame and
 * returns it as an image, Frame draws one without reading it, and StillRenders tells how many
 * stills have been made. Images from Shot are native memory, so the tests unload them in finally
 * blocks even when an assert fails.
 */
using System.Numerics;
using Pitchwing.Desktop.Hosting;
using Pitchwing.Desktop.Rendering;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;
using Pitchwing.Tests.UI;
using Raylib_cs;
using EngineColor = Pitchwing.Engine.Color;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Tests.Rendering;

/// <summary>
/// A card over the whole screen in a real window: the 3D picture under it comes from a still,
/// which must look like the picture drawn in full, cost no scene draws between refreshes, and
/// give way to the live scene once the card is gone.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class SceneStillWindowTests
{
    private const int Width = 320, Height = 480;

    [SkippableFact]
    public void ACoveredFrameLooksLikeTheFullDrawAndRedrawsTheSceneOnlyToRefreshIt()
    {
        using var display = DisplayServer.Require();
        using var host = new RaylibHost(new WindowOptions(Width, Height, Unthrottled: true));
        // At 0.97 opacity a full channel of the scene still adds about 8 levels (255 × 0.03), so a
        // wrong picture under the card can show in the comparison.
        var (_, cover) = Build(host.Runtime, new EngineColor(0.05f, 0.05f, 0.1f, 0.97f));
        host.Step(1.0 / 60.0);

        var full = Shot(() =>
        {
            host.Renderer.Render(host.Runtime);
            host.UiPainter!.Paint(host.Runtime);
        });
        var first = Shot(host.DrawFrame);
        // Counts the second covered frame, when the still already exists. The delegate made from
        // host.DrawFrame falls inside the count, so the result cannot be expected to be zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var second = Shot(host.DrawFrame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        try
        {
            Assert.Equal(1, host.StillRenders);
            Assert.Equal(0, MaxChannelDifference(full, first));
            Assert.Equal(0, MaxChannelDifference(full, second));
            // Reading the screen back allocates in raylib, not in the frame.
            Assert.True(allocated < 1024, $"{allocated} bytes in a covered frame");

            // A run of this many frames crosses one refresh wherever in the cycle it starts, so
            // the count goes from 1 to 2.
            for (int i = 0; i < SceneStill.RefreshEveryFrames; i++) Frame(host);
            Assert.Equal(2, host.StillRenders);
            Assert.True(cover.SceneObject.ActiveSelf);
        }
        finally
        {
            RL.UnloadImage(full);
            RL.UnloadImage(first);
            RL.UnloadImage(second);
        }
    }

    [SkippableFact]
    public void ABackdropFadingInMakesANewStillAndThePanelOverItStaysLive()
    {
        using var display = DisplayServer.Require();
        using var host = new RaylibHost(new WindowOptions(Width, Height, Unthrottled: true));
        var (_, cover) = Build(host.Runtime, new EngineColor(0.05f, 0.05f, 0.1f, 0.96f));
        host.Step(1.0 / 60.0);
        for (int i = 0; i < 3; i++) Frame(host);
        Assert.Equal(1, host.StillRenders);

        // The backdrop is part of the still, so its new opacity makes the old still wrong and a
        // second one must be made.
        cover.Color = new EngineColor(0.05f, 0.05f, 0.1f, 0.99f);
        var panel = cover.Node.Find("Panel")!.SceneObject.GetComponent<Pitchwing.Engine.Image>()!;
        // The panel lies over the backdrop and is not in the still; its new colour has to appear
        // by being drawn live.
        panel.Color = new EngineColor(0.1f, 0.2f, 1f, 1f);
        host.Step(1.0 / 60.0);
        var full = Shot(() =>
        {
            host.Renderer.Render(host.Runtime);
            host.UiPainter!.Paint(host.Runtime);
        });
        // One covered frame goes before the one that is read, so a count of 2 below also shows
        // that the change cost one still and not one per frame.
        Frame(host);
        var covered = Shot(host.DrawFrame);
        try
        {
            Assert.Equal(2, host.StillRenders);
            Assert.Equal(0, MaxChannelDifference(full, covered));
            // The screen's centre lies inside the panel. The new colour gives red near 26 and blue
            // 255, while the white it had before would fail on red.
            var centre = RL.GetImageColor(covered, Width / 2, Height / 2);
            Assert.True(centre.B > 200 && centre.R < 60, $"the panel is {centre.R},{centre.G},{centre.B}, not its new colour");
        }
        finally
        {
            RL.UnloadImage(full);
            RL.UnloadImage(covered);
        }
    }

    [SkippableFact]
    public void TheLiveSceneReturnsTheFrameTheCardIsGone()
    {
        using var display = DisplayServer.Require();
        using var host = new RaylibHost(new WindowOptions(Width, Height, Unthrottled: true));
        var (camera, cover) = Build(host.Runtime, new EngineColor(0f, 0f, 0f, 1f));
        host.Step(1.0 / 60.0);
        for (int i = 0; i < 3; i++) Frame(host);
        Assert.Equal(1, host.StillRenders);

        // Behind a fully opaque card the colour change is not seen until the card goes.
        camera.BackgroundColor = new EngineColor(0.1f, 0.2f, 0.9f);
        // Taken while the card is still up and kept as an image, so it can be examined after the
        // card has gone.
        var covered = Shot(host.DrawFrame);
        cover.SceneObject.SetActive(false);
        host.Step(1.0 / 60.0);
        var uncovered = Shot(host.DrawFrame);
        try
        {
            // This pixel is clear of the box, the bar and the panel. The new background gives blue
            // near 230 and red near 26; the old one had red at 204 and would fail.
            var corner = RL.GetImageColor(uncovered, 4, 4);
            Assert.True(corner.B > 200 && corner.R < 60, $"the corner is {corner.R},{corner.G},{corner.B}, not the new background");
            // The card is black, so any blue here would mean the background showed through it.
            Assert.Equal((byte)0, RL.GetImageColor(covered, 4, 4).B);
            // Neither the colour change under the opaque card nor the return to the live scene may
            // make another still.
            Assert.Equal(1, host.StillRenders);
        }
        finally
        {
            RL.UnloadImage(covered);
            RL.UnloadImage(uncovered);
        }
    }

    /// <summary>A camera over a lit box on a solid background, and a full-screen card of the given colour.</summary>
    private static (Camera Camera, Pitchwing.Engine.Image Cover) Build(Runtime runtime, EngineColor coverColor)
    {
        var cameraObject = new SceneObject("cam");
        cameraObject.Node.Position = new Vector3(0f, 1.5f, -5f);
        cameraObject.Node.LookAt(Vector3.Zero);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Clear = CameraClear.SolidColor;
        camera.BackgroundColor = new EngineColor(0.8f, 0.3f, 0.1f);
        var box = new SceneObject("box");
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One);
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.Mesh = b.Build("box");
        renderer.SharedMaterial = new Pitchwing.Engine.Material("Diffuse", "box") { Color = new EngineColor(0.2f, 0.9f, 0.3f) };

        // A HUD under the card: it goes into the still with the scene and the backdrop.
        var hud = UIFactory.CreateCanvas(runtime, "Hud", 10);
        var bar = UIFactory.CreateImage(hud.Node, "Bar", new EngineColor(1f, 0.9f, 0.1f, 1f), 6f);
        bar.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(200f, 40f));

        // The card's 100 against the HUD's 10 puts it on top, so the HUD is covered along with the
        // scene.
        var canvas = UIFactory.CreateCanvas(runtime, "Card", 100);
        var cover = UIFactory.CreateImage(canvas.Node, "Backdrop", coverColor);
        cover.Rect.Stretch();
        // A child of the backdrop, which is how the fading test finds it by the name Panel.
        var label = UIFactory.CreateImage(cover.Node, "Panel", new EngineColor(1f, 1f, 1f, 1f), 12f);
        label.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 60f));
        return (camera, cover);
    }

    private static void Frame(RaylibHost host)
    {
        RL.BeginDrawing();
        host.DrawFrame();
        RL.EndDrawing();
    }

    /// <summary>
    /// Draws one frame and returns the screen as an image that the caller owns and must unload.
    /// </summary>
    private static Raylib_cs.Image Shot(Action draw)
    {
        RL.BeginDrawing();
        draw();
        // raylib queues its draws in a batch; without this flush the last of them could be missing
        // from the image. The read also has to come before EndDrawing, which swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        var shot = RL.LoadImageFromScreen();
        RL.EndDrawing();
        return shot;
    }

    /// <summary>
    /// Gives the largest difference in red, green or blue over every third pixel both ways,
    /// ignoring alpha. Both images must be the same size, as the loops take their limits from the
    /// first. For (10, 20, 30) against (12, 20, 25) the result is 5.
    /// </summary>
    private static int MaxChannelDifference(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        int worst = 0;
        for (int y = 0; y < a.Height; y += 3)
        {
            for (int x = 0; x < a.Width; x += 3)
            {
                var p = RL.GetImageColor(a, x, y);
                var q = RL.GetImageColor(b, x, y);
                worst = Math.Max(worst, Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))));
            }
        }

        return worst;
    }
}
