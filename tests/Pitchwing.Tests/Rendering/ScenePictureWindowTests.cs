/*
 * Draws small scenes straight through the host's renderer, without host steps, and checks both
 * what appears and how it was made. LastFrame.FromPicture tells whether the latest frame came from
 * the kept picture, and ScenePictures counts the pictures taken. SameAsDrawn is the judge of
 * correctness: it switches the picture off for one frame and compares pixels. The allocation test
 * goes through Draw instead, which reads nothing back.
 */
using System.Numerics;
using Pitchwing.Desktop.Hosting;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;
using Pitchwing.Tests.UI;

namespace Pitchwing.Tests.Rendering;

/// <summary>
/// A scene in which nothing changes is shown from a picture of itself after a few frames; every
/// kind of change shows in the very frame it happens, the same as the scene drawn in full.
/// In a real window.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class ScenePictureWindowTests
{
    private const int Width = 160, Height = 120;

    [SkippableFact]
    public void AnUnchangingSceneIsShownFromItsPictureAndEveryChangeIsDrawn()
    {
        using var display = DisplayServer.Require();
        using var host = new RaylibHost(new WindowOptions(Width, Height, Unthrottled: true));
        var camera = TestCamera.LookingAt(new Vector3(0f, 1f, -5f), new Vector3(0f, 0.5f, 0f));
        TestBoxes.Add("ground", new Vector3(0f, -0.05f, 0f), new Vector3(6f, 0.1f, 6f), new Color(0.2f, 0.6f, 0.25f));
        var box = TestBoxes.Add("box", new Vector3(0f, 0.5f, 0f), Vector3.One, new Color(0.9f, 0.2f, 0.2f));
        var texture = new Texture2D(2, 2, "box");
        Array.Fill(texture.Pixels, new Color32(255, 255, 255));
        texture.Apply();
        box.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = texture;
        var renderer = host.Renderer;

        // Four unchanged frames are enough for one picture to be taken; the fifth, read into kept,
        // must come from it with a single draw call and no new picture.
        for (int i = 0; i < 4; i++) RenderedPixels.Frame(host);
        Assert.Equal(1, renderer.ScenePictures);
        var kept = RenderedPixels.Frame(host);
        Assert.True(renderer.LastFrame.FromPicture);
        Assert.Equal(1, renderer.LastFrame.DrawCalls);
        Assert.Equal(1, renderer.ScenePictures);
        SameAsDrawn(host, kept, "standing");

        var material = box.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The changes build on one another: each runs on the scene the earlier ones left, so the
        // box must be shown again before the camera and sky changes.
        var changes = new (string What, Action Change)[]
        {
            ("the box moved", () => box.Node.Position += new Vector3(0.3f, 0f, 0f)),
            ("the box turned", () => box.Node.LocalRotation = Angles.FromEuler(0f, 25f, 0f)),
            ("its colour", () => material.Color = new Color(0.2f, 0.3f, 0.9f)),
            ("its texture's pixels", () =>
            {
                Array.Fill(texture.Pixels, new Color32(40, 40, 40));
                texture.Apply();
            }),
            ("the box hidden", () => box.SetActive(false)),
            ("the box shown", () => box.SetActive(true)),
            ("the camera moved", () => camera.Node.Position += new Vector3(0.2f, 0f, 0f)),
            ("the sky", () => RenderSystem.Of(host.Runtime).Settings.GroundColor = new Color(0.5f, 0.1f, 0.1f)),
        };
        foreach (var (what, change) in changes)
        {
            // Shown from the picture before the change...
            for (int i = 0; i < 4; i++) RenderedPixels.Frame(host);
            // Without this the check after the change would prove nothing, since a frame that
            // never used the picture also reports false.
            Assert.True(renderer.LastFrame.FromPicture, $"before {what}");
            change();
            var now = RenderedPixels.Frame(host);
            // This shows that the old picture was not used; the comparison after it shows that
            // what was drawn instead is right.
            Assert.False(renderer.LastFrame.FromPicture, what);
            SameAsDrawn(host, now, what);
        }
    }

    [SkippableFact]
    public void FramesAllocateNothingWhetherDrawnOrShownFromThePicture()
    {
        using var display = DisplayServer.Require();
        using var host = new RaylibHost(new WindowOptions(Width, Height, Unthrottled: true));
        TestCamera.LookingAt(new Vector3(0f, 1f, -5f), new Vector3(0f, 0.5f, 0f));
        var box = TestBoxes.Add("box", new Vector3(0f, 0.5f, 0f), Vector3.One, new Color(0.9f, 0.2f, 0.2f));
        // These frames let first-use allocations happen and the picture be taken before counting
        // starts.
        for (int i = 0; i < 6; i++) Draw(host);
        Assert.True(host.Renderer.LastFrame.FromPicture);

        // The counter covers managed memory allocated by this thread, so native memory taken by
        // raylib does not appear in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Draw(host);
        long shown = GC.GetAllocatedBytesForCurrentThread() - before;

        // Moving every frame: fingerprinted and drawn in full each time.
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            // A new place before each draw, 0.01 further along x, keeps any frame from matching
            // the one before it.
            box.Node.Position += new Vector3(0.01f, 0f, 0f);
            Draw(host);
        }

        long drawn = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(host.Renderer.LastFrame.FromPicture);
        // Comparing the pair reports both byte counts when either is not zero.
        Assert.Equal((0L, 0L), (shown, drawn));
    }

    /// <summary>
    /// Leaves out the readback of RenderedPixels.Frame, whose new pixel array would be counted as
    /// an allocation.
    /// </summary>
    private static void Draw(RaylibHost host)
    {
        Raylib_cs.Raylib.BeginDrawing();
        host.Renderer.Render(host.Runtime);
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>The frame equals the scene drawn in full with no picture kept.</summary>
    private static void SameAsDrawn(RaylibHost host, Raylib_cs.Color[] frame, string what)
    {
        // The frame to judge has been read already, so this extra draw cannot alter it. The
        // setting is back on before the assert, and callers draw several frames before they expect
        // a picture again.
        host.Renderer.KeepsScenePicture = false;
        var drawn = RenderedPixels.Frame(host);
        host.Renderer.KeepsScenePicture = true;
        int differing = 0;
        for (int i = 0; i < frame.Length; i++)
        {
            // Exact equality: one level in one channel makes a pixel count as differing.
            if (!frame[i].Equals(drawn[i])) differing++;
        }

        Assert.True(differing == 0, $"{what}: {differing} pixels differ from the scene drawn in full");
    }
}
