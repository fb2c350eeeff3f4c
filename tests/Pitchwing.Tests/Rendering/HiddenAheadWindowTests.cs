using System.Numerics;
using Pitchwing.Desktop.Hosting;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;
using Pitchwing.Tests.UI;

namespace Pitchwing.Tests.Rendering;

/// <summary>
/// What a scene holds hidden (a goal's mark) is uploaded and drawn once with nothing to show
/// while the scene loads: the frame it first appears uploads nothing, and the frames before it
/// look as if it were not there.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class HiddenAheadWindowTests
{
    private const int Width = 200, Height = 200;

    [SkippableFact]
    public void AHiddenMarkIsReadiedAheadAndShowsWithoutAnUpload()
    {
        using var display = DisplayServer.Require();
        using var host = new RaylibHost(new WindowOptions(Width, Height, Unthrottled: true));
        TestCamera.LookingAt(new Vector3(0f, 0f, -4f), Vector3.Zero);
        var mark = Quad("mark", new Color32(250, 200, 40));
        mark.SetActive(false);

        var before = RenderedPixels.Frame(host);
        Assert.Equal(0, host.Renderer.LastFrame.DrawCalls);
        // Nothing of the mark was drawn while it was hidden: the frame is the background alone.
        Assert.All(before, c => Assert.Equal(before[0], c));

        mark.SetActive(true);
        var after = RenderedPixels.Frame(host);
        int shown = after.Count(c => !c.Equals(before[0]));
        Assert.True(shown > 1000, $"the mark covers {shown} pixels once shown");
        var counts = host.Renderer.LastFrame;
        Assert.Equal(1, counts.Transparent);
        Assert.Equal(0, counts.MeshUploads);
        Assert.Equal(0, counts.TextureUploads);
    }

    private static SceneObject Quad(string name, Color32 colour)
    {
        var b = new MeshBuilder();
        // Faces −z, where the camera stands.
        b.AddQuad(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector2(2f, 2f));
        var o = new SceneObject(name);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = b.Build(name);
        var texture = new Texture2D(16, 16, name);
        Array.Fill(texture.Pixels, colour);
        renderer.SharedMaterial = new Material("Transparent/Diffuse", name) { MainTexture = texture };
        return o;
    }
}
