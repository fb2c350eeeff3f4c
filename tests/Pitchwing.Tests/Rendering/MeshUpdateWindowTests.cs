using System.Numerics;
using Pitchwing.Desktop.Hosting;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;
using Pitchwing.Tests.UI;

namespace Pitchwing.Tests.Rendering;

/// <summary>
/// An uploaded mesh lets raylib's copy of its arrays go; one that changes later is uploaded again
/// and then updated in place. Each change must show in the very frame after it. In a real window.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class MeshUpdateWindowTests
{
    private const int Width = 200, Height = 200;

    [SkippableFact]
    public void AMeshThatChangesAfterItsUploadIsDrawnAsItIsNow()
    {
        using var display = DisplayServer.Require();
        using var host = new RaylibHost(new WindowOptions(Width, Height, Unthrottled: true));
        TestCamera.LookingAt(new Vector3(0f, 0f, -4f), Vector3.Zero);
        var o = new SceneObject("patch");
        var renderer = o.AddComponent<MeshRenderer>();
        var mesh = Patch(-1.5f);
        renderer.Mesh = mesh;
        var texture = new Texture2D(4, 4, "patch");
        Array.Fill(texture.Pixels, new Color32(250, 200, 40));
        renderer.SharedMaterial = new Material("Unlit/Texture", "patch") { MainTexture = texture };

        var first = RenderedPixels.Frame(host);
        var background = first[0];
        // Left and right as the camera sees them: it looks along +z, so +x is on the screen's left.
        int whole = Covered(first, background, left: true);
        Assert.True(whole > 500);
        Assert.Equal(0, Covered(first, background, left: false));

        // Moved (same sizes) back and forth: uploaded again once, then in place. The patch covers
        // as much in each place as when first uploaded (half of it when drawn without its indices).
        int right = 0;
        foreach (float x in new[] { 0.3f, -1.5f, 0.3f })
        {
            Move(mesh, x);
            var now = RenderedPixels.Frame(host);
            Assert.Equal(1, host.Renderer.LastFrame.MeshUploads);
            bool onLeft = x < 0f;
            int covered = Covered(now, background, left: onLeft);
            if (onLeft) Assert.Equal(whole, covered);
            else if (right == 0) right = covered;
            else Assert.Equal(right, covered);
            Assert.True(covered > 500, $"patch at {x}");
            Assert.Equal(0, Covered(now, background, left: !onLeft));
        }

        // Grown to two patches: new sizes, a fresh upload.
        var both = Patch(-1.5f, 0.3f);
        mesh.Vertices = both.Vertices;
        mesh.Normals = both.Normals;
        mesh.UV = both.UV;
        mesh.Colors = both.Colors;
        mesh.Indices = both.Indices;
        mesh.MarkChanged();
        var grown = RenderedPixels.Frame(host);
        Assert.True(Covered(grown, background, left: true) > 500);
        Assert.True(Covered(grown, background, left: false) > 500);
    }

    // A 1.2 m square facing the camera (−z) from x to x + 1.2, for each x given.
    private static Mesh Patch(params float[] xs)
    {
        var b = new MeshBuilder();
        foreach (float x in xs) b.AddQuad(new Vector3(x + 0.6f, 0f, 0f), Vector3.UnitX, Vector3.UnitY, new Vector2(1.2f, 1.2f));
        return b.Build("patch");
    }

    private static void Move(Mesh mesh, float x)
    {
        var moved = Patch(x);
        Array.Copy(moved.Vertices, mesh.Vertices, mesh.Vertices.Length);
        mesh.MarkChanged();
        mesh.RecalculateBounds();
    }

    private static int Covered(Raylib_cs.Color[] pixels, Raylib_cs.Color background, bool left)
    {
        int n = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = left ? 0 : Width / 2 + 5; x < (left ? Width / 2 - 5 : Width); x++)
            {
                if (!pixels[y * Width + x].Equals(background)) n++;
            }
        }

        return n;
    }
}
