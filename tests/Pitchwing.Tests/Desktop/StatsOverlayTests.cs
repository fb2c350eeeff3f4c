/*
 * Covers the frame statistics and the text formatting that can show them. FrameTimeline keeps the
 * latest frames in a ring, from which it derives averages and a maximum, and separately remembers
 * the worst frame with its breakdown until Clear. Utf8Line writes text and numbers into a caller's
 * byte buffer and ends them with a zero byte. Both are tested without a window, on hand-made
 * samples.
 */
using System.Diagnostics;
using Pitchwing.Desktop.Hosting;

namespace Pitchwing.Tests.Desktop;

public sealed class FrameTimelineTests
{
    /// <summary>
    /// FrameSample takes physics before draw, unlike this helper. The default draw of 1 ms makes a
    /// frame's total its logic time plus 1.
    /// </summary>
    private static FrameSample Frame(float logic, float draw = 1f, float physics = 0f, long bytes = 0, int calls = 20) =>
        new(logic, physics, draw, bytes, calls);

    [Fact]
    public void RecentFramesComeNewestFirstAcrossTheWrapOfTheRing()
    {
        var timeline = new FrameTimeline(capacity: 4, settleFrames: 0);
        // Six frames into four slots overwrite frames 1 and 2, so Recent(0) is 6, Recent(3) is 3
        // and Recent(4) is out of range.
        for (int i = 1; i <= 6; i++) timeline.Add(Frame(i), default);

        Assert.Equal(4, timeline.Count);
        Assert.Equal([6f, 5f, 4f, 3f], Enumerable.Range(0, 4).Select(a => timeline.Recent(a).LogicMs));
        Assert.Throws<ArgumentOutOfRangeException>(() => timeline.Recent(4));
    }

    [Fact]
    public void TheAverageCoversOnlyTheFramesKept()
    {
        var timeline = new FrameTimeline(capacity: 3, settleFrames: 0);
        timeline.Add(Frame(100f, bytes: 1000), default);
        // Three more frames fill the ring and push out the 100 ms one, leaving a logic average of
        // (1 + 2 + 3) / 3 = 2.
        foreach (float logic in new[] { 1f, 2f, 3f }) timeline.Add(Frame(logic, draw: 2f, physics: 0.5f, bytes: 30, calls: 25), default);

        var avg = timeline.Average();
        Assert.Equal(2f, avg.LogicMs, 3);
        Assert.Equal(2f, avg.DrawMs, 3);
        Assert.Equal(0.5f, avg.PhysicsMs, 3);
        Assert.Equal(30, avg.Bytes);
        Assert.Equal(25, avg.DrawCalls);
        // The slowest kept frame is 3 ms logic plus 2 ms draw. Its 0.5 ms of physics is not added
        // to the total.
        Assert.Equal(5f, timeline.MaxTotalMs(), 3);
        Assert.Equal(default, new FrameTimeline().Average());
    }

    [Fact]
    public void TheWorstFrameSkipsTheSettlingFramesAndKeepsItsBreakdownUntilCleared()
    {
        var timeline = new FrameTimeline(capacity: 8, settleFrames: 2);
        // A hundredth of a second in Stopwatch ticks, which the cause text below must show as 10.0
        // ms.
        var slowPhysics = new FrameBreakdown { PhysicsTicks = Stopwatch.Frequency / 100 };
        timeline.Add(Frame(90f), default); // the frame the panel opened in
        timeline.Add(Frame(80f), default);
        Assert.False(timeline.HasWorst);

        timeline.Add(Frame(5f), default);
        timeline.Add(Frame(12f), slowPhysics);
        timeline.Add(Frame(7f), default);
        int version = timeline.WorstVersion;
        timeline.Add(Frame(12f), default); // as slow, not slower: the first stays

        Assert.True(timeline.HasWorst);
        Assert.Equal(13f, timeline.Worst.TotalMs, 3);
        Assert.Equal(slowPhysics.PhysicsTicks, timeline.WorstBreakdown.PhysicsTicks);
        Assert.Equal(version, timeline.WorstVersion);
        Assert.StartsWith("physics steps 10.0 ms", FrameStats.Cause(timeline.Worst.LogicMs, timeline.Worst.DrawMs, timeline.WorstBreakdown));

        timeline.Clear();
        Assert.False(timeline.HasWorst);
        Assert.Equal(0, timeline.Count);
        // Clear starts the settling count again, so this frame is the first of two that are
        // skipped, however slow.
        timeline.Add(Frame(50f), default);
        Assert.False(timeline.HasWorst);
    }

    [Fact]
    public void AddingFramesAllocatesNothing()
    {
        var timeline = new FrameTimeline(capacity: 16, settleFrames: 0);
        var breakdown = new FrameBreakdown { Content = "Sound/kick" };
        // One Add runs before the first reading, which keeps its one-time costs out of the count.
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        timeline.Add(Frame(1f), breakdown);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            timeline.Add(Frame(i % 17), breakdown);
            _ = timeline.Average();
            _ = timeline.MaxTotalMs();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public sealed class Utf8LineTests
{
    /// <summary>
    /// Halves round away from zero, so -2.5 gives -3, where .NET's default rounding would give -2.
    /// A negative value that rounds to zero loses its sign: -0.001 gives 0.0.
    /// </summary>
    [Theory]
    [InlineData(16.666f, 1, "16.7")]
    [InlineData(0.0051f, 2, "0.01")]
    [InlineData(0.004f, 2, "0.00")]
    [InlineData(-2.5f, 0, "-3")]
    [InlineData(-0.001f, 1, "0.0")]
    [InlineData(59.96f, 0, "60")]
    [InlineData(1234.5678f, 3, "1234.568")]
    [InlineData(float.NaN, 1, "NaN")]
    [InlineData(float.PositiveInfinity, 1, "inf")]
    [InlineData(3e30f, 2, "huge")]
    public void FixedDecimalsRoundAsPeopleReadThem(float value, int decimals, string expected)
    {
        Span<byte> buffer = stackalloc byte[64];
        var line = new Pitchwing.Desktop.UI.Utf8Line(buffer).Append(value, decimals);
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(buffer[..line.Length]));
        Assert.Equal(0, buffer[line.Length]);
    }

    [Fact]
    public void ALineLongerThanTheBufferIsCutAndStillTerminated()
    {
        // Eight bytes hold seven of text and the closing zero. The first Append is already cut, at
        // "draw ca", so the number adds nothing.
        Span<byte> buffer = stackalloc byte[8];
        var line = new Pitchwing.Desktop.UI.Utf8Line(buffer).Append("draw calls "u8).Append(123456L);
        Assert.Equal(7, line.Length);
        Assert.Equal("draw ca", System.Text.Encoding.UTF8.GetString(buffer[..7]));
        Assert.Equal(0, buffer[7]);
    }
}
