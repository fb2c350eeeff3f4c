/*
 * Checks how FrameStats picks the slowest frame and names what took its time. Cause takes logic
 * and draw in milliseconds but the breakdown in stopwatch ticks, so Ticks converts the readable
 * numbers of the tests. The other tests feed frames through Record and read the text of Report.
 */
using System.Diagnostics;
using Pitchwing.Desktop.Hosting;

namespace Pitchwing.Tests.Desktop;

public sealed class FrameStatsTests
{
    /// <summary>
    /// The tick length depends on the machine: at 10,000,000 ticks a second, 25 ms become 250,000.
    /// The cast drops any fraction.
    /// </summary>
    private static long Ticks(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);

    /// <summary>
    /// Physics, content and end of frame are parts of the logic time, and what is left counts as
    /// components: in the last row 30 - 2 - 1 - 1 = 26. In the first row only 30 - 2 - 25 = 3 is
    /// left, so the content is named.
    /// </summary>
    public static TheoryData<double, double, double, double, double, int, string> Causes() => new()
    {
        // logic, draw, physics, content, end of frame, collections → the named cause
        { 30, 5, 2, 25, 0, 0, "making content 'Sound/crowd_goal' 25.0 ms" },
        { 30, 5, 24, 0, 0, 0, "physics steps 24.0 ms" },
        { 30, 5, 1, 0, 26, 1, "end of frame (scene change, destroys) 26.0 ms, 1 garbage collection" },
        { 3, 40, 1, 0, 0, 2, "drawing 40.0 ms, 2 garbage collections" },
        { 30, 5, 2, 1, 1, 0, "components (Update, routines, animators) 26.0 ms" },
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public void TheCauseIsTheSystemThatTookMostOfTheFrame(double logic, double draw, double physics, double content, double end, int gcs, string expected)
    {
        var breakdown = new FrameBreakdown
        {
            PhysicsTicks = Ticks(physics),
            ContentTicks = Ticks(content),
            Content = content > 0 ? "Sound/crowd_goal" : null,
            EndOfFrameTicks = Ticks(end),
            Collections = gcs,
        };
        Assert.Equal(expected, FrameStats.Cause(logic, draw, breakdown));
    }

    [Fact]
    public void TheWorstFrameIsTheSlowestAfterTheWarmUpWithItsCause()
    {
        // Frames are numbered from 0 and the warm-up covers 0 to 2. The slow frame recorded fifth
        // is therefore #4, and its 26 ms are 20 of logic plus 6 of drawing.
        var stats = new FrameStats(capacity: 100, warmupFrames: 3);
        var quiet = new FrameBreakdown();
        // A slow warm-up frame (building the scene) does not count.
        stats.Record(Ticks(500), Ticks(5), 0, 0, new FrameBreakdown { ContentTicks = Ticks(490), Content = "Meshes/Stands" });
        stats.Record(Ticks(1), Ticks(5), 0, 0, quiet);
        stats.Record(Ticks(1), Ticks(5), 0, 0, quiet);
        stats.Record(Ticks(1), Ticks(6), 0, 0, quiet);
        stats.Record(Ticks(20), Ticks(6), 70_000, 0, new FrameBreakdown { ContentTicks = Ticks(18), Content = "Sound/crowd_goal" });
        stats.Record(Ticks(1), Ticks(7), 0, 0, quiet);

        string report = stats.Report("test");
        Assert.Contains("worst frame after start-up: #4 26.00 ms (logic 20.00, draw 6.00, 70000 B allocated): making content 'Sound/crowd_goal' 18.0 ms", report);
        Assert.DoesNotContain("Meshes/Stands", report);
    }

    [Fact]
    public void WithoutSteadyFramesThereIsNoWorstFrame()
    {
        // The one frame recorded falls within the warm-up of five, so however slow it is, there is
        // nothing to report as worst.
        var stats = new FrameStats(capacity: 10, warmupFrames: 5);
        stats.Record(Ticks(100), Ticks(5), 0, 0, new FrameBreakdown());
        Assert.DoesNotContain("worst frame", stats.Report("test"));
    }
}
