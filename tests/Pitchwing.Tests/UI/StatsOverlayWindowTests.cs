using Pitchwing.Desktop.Hosting;
using Pitchwing.Desktop.UI;
using Pitchwing.Tests.Support;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Tests.UI;

/// <summary>The F3 panel in a real window: drawn where it should be, and free of allocations once open.</summary>
[Collection(GameProcesses.Name)]
public sealed class StatsOverlayWindowTests
{
    [SkippableFact]
    public void TheOpenPanelDrawsItsGraphAndAllocatesNothingPerFrame()
    {
        using var display = DisplayServer.Require();

        var overlay = new StatsOverlay();
        overlay.Toggle();
        Assert.True(overlay.Visible);
        // Frames of about 10 ms: 2 of physics, 3 more of logic, 5 of drawing; one slow frame of 40.
        for (int i = 0; i < 300; i++) overlay.Timeline.Add(new FrameSample(5f, 2f, i == 150 ? 35f : 5f, 0, 24), default);

        Assert.True(WindowOpener.TryOpen(540, 960, "Pitchwing stats test", 0), "the window could not be opened");
        Image shot;
        long allocated;
        try
        {
            RL.BeginDrawing();
            RL.ClearBackground(Color.White);
            overlay.Draw(8, 8, 524);
            RL.EndDrawing();

            RL.BeginDrawing();
            RL.ClearBackground(Color.White);
            long before = GC.GetAllocatedBytesForCurrentThread();
            overlay.Draw(8, 8, 524);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Rlgl.DrawRenderBatchActive();
            shot = RL.LoadImageFromScreen();
            RL.EndDrawing();
        }
        finally
        {
            RL.CloseWindow();
        }

        try
        {
            Assert.Equal(0, allocated);
            var backing = RL.GetImageColor(shot, 12, 12);
            Assert.True(backing.R < 80 && backing.G < 80 && backing.B < 80, $"no dark panel at the top-left: {backing.R},{backing.G},{backing.B}");
            var below = RL.GetImageColor(shot, 12, 400);
            Assert.Equal((byte)255, below.R);

            // The newest frame's bar is at the right end of the graph: physics at its foot, drawing on top.
            int graphRight = 8 + 8 + (Math.Min(524, 240 + 16 + 64) - 16) - 1;
            int graphBottom = 8 + 8 + 4 * 20 + 4 + 64 - 1;
            Assert.True(IsOrange(RL.GetImageColor(shot, graphRight, graphBottom)), "no physics part at the foot of the newest bar");
            bool green = false;
            for (int y = graphBottom; y > graphBottom - 64 && !green; y--) green = IsGreen(RL.GetImageColor(shot, graphRight, y));
            Assert.True(green, "no drawing part in the newest bar");
        }
        finally
        {
            RL.UnloadImage(shot);
        }
    }

    private static bool IsOrange(Color c) => c.R > 200 && c.G is > 110 and < 190 && c.B < 90;
    private static bool IsGreen(Color c) => c.G > 160 && c.R < 130 && c.B < 150;
}
