using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Desktop.Hosting;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;
using Pitchwing.Tests.UI;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Tests.Rendering;

/// <summary>
/// Players are drawn by a program that carries no fog while they stand short of it; one that
/// reaches into the fog must still fade into it like any other mesh.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class FoggedPlayerWindowTests
{
    private const int Width = 160, Height = 240;

    [SkippableTheory]
    // The player stands 6 m away: wholly inside fog that starts at 1 m, short of fog at 50 m.
    [InlineData(1f, true)]
    [InlineData(50f, false)]
    public void APlayerInTheFogFadesIntoIt(float fogStart, bool fogged)
    {
        using var display = DisplayServer.Require();
        using var host = new RaylibHost(new WindowOptions(Width, Height, Unthrottled: true));
        HumanoidRig.Build(new HumanoidOptions { Number = null });
        var settings = RenderSystem.Of(host.Runtime).Settings;
        settings.Fog = true;
        settings.FogStart = fogStart;
        settings.FogEnd = fogStart + 1f;
        settings.FogColor = new Color(1f, 0f, 1f);
        var o = new SceneObject("cam");
        o.Node.Position = new Vector3(0f, 1f, -6f);
        o.Node.LookAt(new Vector3(0f, 1f, 0f));
        var camera = o.AddComponent<Camera>();
        camera.Clear = CameraClear.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.FieldOfView = 40f;

        host.Step(1.0 / 60.0);
        RL.BeginDrawing();
        host.Renderer.Render(host.Runtime);
        var shot = RL.LoadImageFromScreen();
        RL.EndDrawing();
        try
        {
            Assert.Equal(1, host.Renderer.LastFrame.Meshes);
            // The shirt, in the middle of the picture.
            var c = RL.GetImageColor(shot, Width / 2, (int)(Height * 0.42f));
            Assert.True(c.R + c.G + c.B > 60, $"the player is drawn: {c.R},{c.G},{c.B}");
            bool magenta = c.R > 240 && c.G < 15 && c.B > 240;
            Assert.True(magenta == fogged, $"{c.R},{c.G},{c.B}");
        }
        finally
        {
            RL.UnloadImage(shot);
        }
    }
}
