using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Desktop.Hosting;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;
using Pitchwing.Tests.UI;

namespace Pitchwing.Tests.Rendering;

/// <summary>
/// Players standing still under a still camera are put back from a kept picture with their depth:
/// the frame must look exactly as when they are drawn, whatever moves around them, and the
/// picture must never outlive a change to them or to the view.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class StillGroupsWindowTests
{
    private const int Width = 320, Height = 400;

    [SkippableFact]
    public void StandingPlayersLookTheSameFromTheirPictureAndItFollowsEveryChange()
    {
        using var display = DisplayServer.Require();
        using var host = new RaylibHost(new WindowOptions(Width, Height, Unthrottled: true));
        var players = new HumanoidRig[3];
        for (int i = 0; i < players.Length; i++)
        {
            players[i] = HumanoidRig.Build(new HumanoidOptions { Number = null });
            players[i].Root.Node.Position = new Vector3((i - 1) * 0.7f, 0f, 0f);
        }

        TestBoxes.Add("ground", new Vector3(0f, -0.05f, 0f), new Vector3(8f, 0.1f, 8f), new Color(0.2f, 0.6f, 0.25f));
        // Something that moves among them: in front of the middle player, then behind him.
        var ball = TestBoxes.Add("ball", new Vector3(2.5f, 1f, -1f), new Vector3(0.4f, 0.4f, 0.4f), new Color(0.9f, 0.2f, 0.2f));
        var camera = TestCamera.LookingAt(new Vector3(0.3f, 1.4f, -5f), new Vector3(0f, 1f, 0f));
        var renderer = host.Renderer;
        // The whole scene holds still here; the players' own pictures are what is tested.
        renderer.KeepsScenePicture = false;

        // Standing long enough: one picture, then frames drawn from it.
        host.Step(1.0 / 60.0);
        RenderedPixels.Frame(host);
        int drawnTriangles = renderer.LastFrame.Triangles;
        for (int i = 0; i < 8 && renderer.StillCaptures == 0; i++) RenderedPixels.Frame(host);
        Assert.Equal(1, renderer.StillCaptures);
        RenderedPixels.Frame(host);
        Assert.Equal(1, renderer.StillCaptures);
        Assert.True(renderer.LastFrame.Triangles <= drawnTriangles - 1000, $"{renderer.LastFrame.Triangles} triangles drawn from the picture, {drawnTriangles} in full");
        SameAsDrawn(host, "standing still");

        ball.Node.Position = new Vector3(0f, 1f, -1f);
        SameAsDrawn(host, "the ball in front of a player");
        ball.Node.Position = new Vector3(0.1f, 1f, 0.6f);
        SameAsDrawn(host, "the ball behind a player");

        // A player lifts an arm: drawn as he is now, never from the old picture.
        players[1].Bone(HumanoidBones.LeftUpperArm).LocalRotation = Angles.FromEuler(0f, 0f, 70f);
        SameAsDrawn(host, "an arm lifted");
        players[1].Root.Node.Position += new Vector3(0f, 0f, 0.4f);
        SameAsDrawn(host, "a player stepping back");

        // The camera moves: every frame drawn, pictures taken again only once it stands.
        int captures = renderer.StillCaptures;
        for (int i = 0; i < 4; i++)
        {
            camera.Node.Position += new Vector3(0.05f, 0f, 0f);
            camera.Node.LookAt(new Vector3(0f, 1f, 0f));
            SameAsDrawn(host, $"camera moving, frame {i}");
        }

        Assert.Equal(captures, renderer.StillCaptures);
    }

    /// <summary>
    /// Two frames of the same scene, with stills and without, must be the same picture. Turning
    /// them off drops the picture, so the frame after takes it afresh where nothing changed.
    /// </summary>
    private static void SameAsDrawn(RaylibHost host, string what)
    {
        // The frame of the change, then one after it, when whatever still stands is shown from its picture.
        var first = RenderedPixels.Frame(host);
        var second = RenderedPixels.Frame(host);
        host.Renderer.KeepsStills = false;
        var drawn = RenderedPixels.Frame(host);
        host.Renderer.KeepsStills = true;
        foreach (var (kept, frame) in new[] { (first, "first"), (second, "second") })
        {
            int differing = 0;
            for (int i = 0; i < kept.Length; i++)
            {
                var a = kept[i];
                var b = drawn[i];
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 3) differing++;
            }

            Assert.True(differing == 0, $"{what}, {frame} frame: {differing} pixels differ from the players drawn in full");
        }
    }
}
