using System.Numerics;
using Pitchwing.Desktop.Hosting;
using Pitchwing.Desktop.UI;
using Pitchwing.Engine;
using Raylib_cs;
using Pitchwing.Tests.Support;
using EngineColor = Pitchwing.Engine.Color;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Tests.UI;

/// <summary>
/// The draw benchmarks compare our interface with its own raylib calls replayed bare; a call the
/// recording misses or mangles would make that comparison flatter or punish us. In a real window.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class RecordedInterfaceWindowTests
{
    [SkippableFact]
    public void ReplayingAFramesRecordedCallsDrawsTheSamePicture()
    {
        using var display = DisplayServer.Require();
        using var host = new HeadlessHost(540, 960);
        var canvas = UIFactory.CreateCanvas(host.Runtime, "Demo");
        UiDemo.Build(canvas);
        // Beside the demo's panels, rings and texts: a turned plain image and a pie without a hole.
        var turned = UIFactory.CreateImage(canvas.Node, "Turned", EngineColor.FromHex("#E0A030"));
        turned.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 120), new Vector2(90, 40));
        turned.Node.LocalRotation = Angles.FromEuler(0f, 0f, 30f);
        var pie = UIFactory.CreateImage(canvas.Node, "Pie", EngineColor.FromHex("#3060E0"));
        pie.Type = ImageType.Filled;
        pie.FillMethod = FillMethod.Radial360;
        pie.FillAmount = 0.4f;
        pie.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(120, 160), new Vector2(80, 80));
        host.Step();

        PainterCapture.WithPainter(540, 960, painter =>
        {
            for (int i = 0; i < 3; i++) RL.UnloadImage(PainterCapture.Capture(painter, host.Runtime));

            var calls = new List<UiDrawCall>();
            UiDrawCalls.Recorder = calls;
            Raylib_cs.Image painted;
            try
            {
                painted = PainterCapture.Capture(painter, host.Runtime);
            }
            finally
            {
                UiDrawCalls.Recorder = null;
            }

            RL.BeginDrawing();
            RL.ClearBackground(PainterCapture.Background);
            UiDrawCalls.Replay(calls);
            Rlgl.DrawRenderBatchActive();
            var replayed = RL.LoadImageFromScreen();
            RL.EndDrawing();
            try
            {
                foreach (var kind in new[] { UiDrawKind.TexturePro, UiDrawKind.RectangleRec, UiDrawKind.RectanglePro, UiDrawKind.Ring, UiDrawKind.CircleSector, UiDrawKind.ShapesTexture })
                {
                    Assert.Contains(calls, c => c.Kind == kind);
                }

                int differing = 0, background = 0;
                for (int y = 0; y < painted.Height; y++)
                {
                    for (int x = 0; x < painted.Width; x++)
                    {
                        var a = RL.GetImageColor(painted, x, y);
                        if (!a.Equals(RL.GetImageColor(replayed, x, y))) differing++;
                        if (a.Equals(PainterCapture.Background)) background++;
                    }
                }

                Assert.Equal(0, differing);
                // Something was drawn at all (the demo covers a good part of the window).
                Assert.True(background < painted.Width * painted.Height * 0.8, $"{background} pixels of background");

                // Nothing is kept once the recorder is taken away.
                RL.UnloadImage(PainterCapture.Capture(painter, host.Runtime));
                int count = calls.Count;
                RL.UnloadImage(PainterCapture.Capture(painter, host.Runtime));
                Assert.Equal(count, calls.Count);
            }
            finally
            {
                RL.UnloadImage(painted);
                RL.UnloadImage(replayed);
            }
        });
    }
}
