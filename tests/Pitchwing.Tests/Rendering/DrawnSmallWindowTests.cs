using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Desktop.Hosting;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;
using Pitchwing.Tests.UI;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Tests.Rendering;

/// <summary>
/// What the renderer leaves out in a real window: a player far off is drawn from a lighter cut, the
/// further the lighter, one close up in full; a player short of the fog is drawn without it; a
/// flat mesh seen from behind costs no draw at all.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class DrawnSmallWindowTests
{
    private const int Width = 320, Height = 480;

    [SkippableTheory]
    // 1.85 m seen from 2.5 m is about 300 pixels tall in 480, from 3.3 m about 235, from 12 m about 64.
    [InlineData(2.5f, 0)]
    [InlineData(3.3f, 1)]
    [InlineData(12f, 2)]
    public void APlayerFarOffIsDrawnFromALighterCut(float distance, int depth)
    {
        using var display = DisplayServer.Require();
        using var host = new RaylibHost(new WindowOptions(Width, Height, Unthrottled: true));
        var rig = HumanoidRig.Build(new HumanoidOptions { Number = null });
        TestCamera.LookingAt(new Vector3(0f, 1f, -distance), new Vector3(0f, 1f, 0f));
        var parts = rig.Root.GetComponent<MergedDraw>()!.Parts;
        int expected = parts.Sum(p =>
        {
            var mesh = p.Mesh!;
            for (int i = 0; i < depth; i++) mesh = mesh.Lighter!;
            return mesh.TriangleCount;
        });

        Frame(host);
        var counts = host.Renderer.LastFrame;
        Assert.Equal(1, counts.Meshes);
        Assert.Equal(expected, counts.Triangles);
    }

    [SkippableTheory]
    // The quad faces −z; the camera looks at it from −z (its front) or from +z (its back).
    [InlineData(-4f, false, true)]
    [InlineData(4f, false, false)]
    [InlineData(4f, true, true)]
    public void AFlatMeshSeenFromBehindIsNotDrawnUnlessTwoSided(float cameraZ, bool twoSided, bool drawn)
    {
        using var display = DisplayServer.Require();
        using var host = new RaylibHost(new WindowOptions(Width, Height, Unthrottled: true));
        var b = new MeshBuilder();
        b.AddQuad(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector2(1f, 1f));
        var quad = new SceneObject("quad");
        // Turned and moved, so the test reads the placed plane, not the mesh's own.
        quad.Node.Position = new Vector3(0.3f, 0.2f, 0f);
        quad.Node.Rotation = Angles.FromEuler(0f, 30f, 0f);
        var renderer = quad.AddComponent<MeshRenderer>();
        renderer.Mesh = b.Build("quad");
        var material = new Material("Transparent/Diffuse", "number");
        if (twoSided) material.SetFloat(Material.CullProperty, 0f);
        renderer.SharedMaterial = material;
        TestCamera.LookingAt(new Vector3(0f, 0.5f, cameraZ), Vector3.Zero);

        Frame(host);
        var counts = host.Renderer.LastFrame;
        Assert.Equal(drawn ? 1 : 0, counts.DrawCalls);
        Assert.Equal(drawn ? 0 : 1, counts.Culled);
    }

    [SkippableTheory]
    // The player stands 6 m away: wholly inside fog that starts at 1 m, short of fog at 50 m.
    [InlineData(1f, true)]
    [InlineData(50f, false)]
    public void APlayerShortOfTheFogIsDrawnWithoutItAndOneInItFadesIntoIt(float fogStart, bool fogged)
    {
        using var display = DisplayServer.Require();
        using var host = new RaylibHost(new WindowOptions(Width, Height, Unthrottled: true));
        HumanoidRig.Build(new HumanoidOptions { Number = null });
        var settings = RenderSystem.Of(host.Runtime).Settings;
        settings.Fog = true;
        settings.FogStart = fogStart;
        settings.FogEnd = fogStart + 1f;
        settings.FogColor = new Color(1f, 0f, 1f);
        TestCamera.LookingAt(new Vector3(0f, 1f, -6f), new Vector3(0f, 1f, 0f));

        host.Step(1.0 / 60.0);
        RL.BeginDrawing();
        host.Renderer.Render(host.Runtime);
        var shot = RL.LoadImageFromScreen();
        RL.EndDrawing();
        try
        {
            Assert.Equal(1, host.Renderer.LastFrame.Meshes);
            int magenta = 0;
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    var c = RL.GetImageColor(shot, x, y);
                    if (c.R > 240 && c.G < 15 && c.B > 240) magenta++;
                }
            }

            // The player covers some 1,500 pixels here; the background is not magenta.
            Assert.True(fogged ? magenta > 500 : magenta == 0, $"{magenta} pixels of the fog's colour");
        }
        finally
        {
            RL.UnloadImage(shot);
        }
    }


    private static void Frame(RaylibHost host)
    {
        host.Step(1.0 / 60.0);
        RL.BeginDrawing();
        host.Renderer.Render(host.Runtime);
        RL.EndDrawing();
    }
}
