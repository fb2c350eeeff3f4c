/*
 * Collects per-frame timings and allocation counts and turns them into a text report. Each Record
 * call skips the warm-up, then fills the next slot of four parallel arrays until they are full.
 * The overload with a breakdown also tracks the slowest stored frame, which Report passes to Cause
 * to name what dominated it. Times arrive as Stopwatch ticks and are kept as milliseconds. Nothing
 * here locks, so calls must not overlap.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Pitchwing.Desktop.Hosting;

/// <summary>Where one frame's time went, as far as the host can tell.</summary>
public struct FrameBreakdown
{
    /// <summary>
    /// This and the other tick fields are Stopwatch ticks spent inside the logic half; Cause
    /// subtracts them from the logic time to find the rest.
    /// </summary>
    public long PhysicsTicks;
    public long ContentTicks;
    public string? Content;
    public long EndOfFrameTicks;
    public int Collections;
}

/// <summary>
/// Frame times and managed allocations of the logic and draw halves of each frame, kept in
/// preallocated arrays so measuring does not disturb what is measured.
/// </summary>
public sealed class FrameStats
{
    /// <summary>
    /// The four arrays share one index per stored frame, and only the first _count entries hold
    /// data.
    /// </summary>
    private readonly double[] _logicMs;
    private readonly double[] _drawMs;
    private readonly long[] _logicBytes;
    private readonly long[] _drawBytes;
    private int _count;
    /// <summary>
    /// Counts all recorded calls, warm-up and overflow included, while _count stops at the
    /// capacity.
    /// </summary>
    private int _seen;
    /// <summary>
    /// Frame number counted from 0 with the warm-up included; -1 means no worst frame yet.
    /// </summary>
    private int _worstFrame = -1;
    private double _worstLogicMs, _worstDrawMs;
    private long _worstBytes;
    private FrameBreakdown _worst;

    /// <param name="capacity">Frames kept; later ones are not recorded.</param>
    /// <param name="warmupFrames">First frames left out: scene building, first uploads, JIT.</param>
    public FrameStats(int capacity = 100_000, int warmupFrames = 30)
    {
        _logicMs = new double[capacity];
        _drawMs = new double[capacity];
        _logicBytes = new long[capacity];
        _drawBytes = new long[capacity];
        WarmupFrames = warmupFrames;
    }

    public int WarmupFrames { get; }
    public int Count => _count;

    public void Record(long logicTicks, long drawTicks, long logicBytes, long drawBytes)
    {
        // With a warm-up of 30, calls 0 to 29 are dropped and call 30 lands in slot 0.
        if (_seen++ < WarmupFrames) return;
        if (_count == _logicMs.Length) return;
        int i = _count++;
        _logicMs[i] = logicTicks * 1000.0 / Stopwatch.Frequency;
        _drawMs[i] = drawTicks * 1000.0 / Stopwatch.Frequency;
        _logicBytes[i] = logicBytes;
        _drawBytes[i] = drawBytes;
    }

    /// <summary>Records a frame with what its time went on; the slowest after the warm-up is kept for the report.</summary>
    public void Record(long logicTicks, long drawTicks, long logicBytes, long drawBytes, in FrameBreakdown breakdown)
    {
        // Must be worked out before the inner Record, which advances both counters. It repeats
        // that method's two conditions, so change them together.
        bool counted = _seen >= WarmupFrames && _count < _logicMs.Length;
        int frame = _seen;
        Record(logicTicks, drawTicks, logicBytes, drawBytes);
        if (!counted) return;
        int i = _count - 1;
        // A tie keeps the earlier frame. Once the arrays are full no later frame gets this far,
        // however slow.
        if (_worstFrame >= 0 && _logicMs[i] + _drawMs[i] <= _worstLogicMs + _worstDrawMs) return;
        _worstFrame = frame;
        _worstLogicMs = _logicMs[i];
        _worstDrawMs = _drawMs[i];
        _worstBytes = logicBytes + drawBytes;
        _worst = breakdown;
    }

    /// <summary>The system that took most of the worst frame, in words.</summary>
    public static string Cause(double logicMs, double drawMs, in FrameBreakdown b)
    {
        double physics = Ms(b.PhysicsTicks), content = Ms(b.ContentTicks), end = Ms(b.EndOfFrameTicks);
        // What the measured parts leave over, held at zero in case they add up to more than the
        // logic time. Logic 20 with physics 4, content 9 and end 1 leaves 6; with drawing at 8,
        // content wins with 9.0 ms.
        double components = Math.Max(0, logicMs - physics - content - end);
        string cause = "components (Update, routines, animators)";
        double most = components;
        // Strict comparisons let the earlier candidate keep a tie.
        if (physics > most) (cause, most) = ("physics steps", physics);
        if (content > most) (cause, most) = ($"making content '{b.Content}'", content);
        if (end > most) (cause, most) = ("end of frame (scene change, destroys)", end);
        if (drawMs > most) (cause, most) = ("drawing", drawMs);
        string gc = b.Collections > 0 ? $", {b.Collections} garbage collection{(b.Collections > 1 ? "s" : "")}" : "";
        return string.Create(CultureInfo.InvariantCulture, $"{cause} {most:0.0} ms{gc}");
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>The value below which <paramref name="percent"/> % of the samples lie (nearest rank).</summary>
    public static double Percentile(double[] sorted, int count, double percent)
    {
        if (count == 0) return double.NaN;
        // For 10 samples, 50 % gives rank 5 and index 4, and 95 % rounds 9.5 up to rank 10 and
        // index 9. The clamp covers 0 %, whose rank is 0. The samples must be in ascending order.
        int rank = (int)Math.Ceiling(percent / 100.0 * count);
        return sorted[Math.Clamp(rank - 1, 0, count - 1)];
    }

    public string Report(string title)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"{title}: {_count} steady frames (first {WarmupFrames} left out)\n");
        // Stops at the heading, which also keeps the averages below from dividing by zero.
        if (_count == 0) return sb.ToString();
        var logic = Sorted(_logicMs);
        var draw = Sorted(_drawMs);
        var total = new double[_count];
        // Adds the halves of the same frame from the unsorted arrays; adding the sorted copies
        // would pair halves of different frames.
        for (int i = 0; i < _count; i++) total[i] = _logicMs[i] + _drawMs[i];
        Array.Sort(total);
        Line(sb, "logic", logic);
        Line(sb, "draw ", draw);
        Line(sb, "frame", total);
        long logicBytes = 0, drawBytes = 0, logicMax = 0, drawMax = 0;
        for (int i = 0; i < _count; i++)
        {
            logicBytes += _logicBytes[i];
            drawBytes += _drawBytes[i];
            logicMax = Math.Max(logicMax, _logicBytes[i]);
            drawMax = Math.Max(drawMax, _drawBytes[i]);
        }

        sb.Append(inv, $"  allocated per frame: logic {logicBytes / (double)_count:0.#} B (max {logicMax} B), draw {drawBytes / (double)_count:0.#} B (max {drawMax} B)\n");
        // Skipped when frames came only through the overload without a breakdown.
        if (_worstFrame >= 0)
        {
            sb.Append(inv, $"  worst frame after start-up: #{_worstFrame} {_worstLogicMs + _worstDrawMs:0.00} ms (logic {_worstLogicMs:0.00}, draw {_worstDrawMs:0.00}, {_worstBytes} B allocated): {Cause(_worstLogicMs, _worstDrawMs, _worst)}\n");
        }
        return sb.ToString();

        double[] Sorted(double[] source)
        {
            // Copies just the filled part, so unused zero slots cannot sort to the front and the
            // stored frame order survives.
            var copy = new double[_count];
            Array.Copy(source, copy, _count);
            Array.Sort(copy);
            return copy;
        }
    }

    private void Line(StringBuilder sb, string name, double[] sorted)
    {
        // The fps columns convert these times, so p99 is the slow end: 20 ms reads as 50 fps. On
        // the logic and draw rows it is the rate that half alone would allow.
        double p50 = Percentile(sorted, _count, 50), p95 = Percentile(sorted, _count, 95), p99 = Percentile(sorted, _count, 99);
        sb.Append(CultureInfo.InvariantCulture,
            $"  {name} ms  p50 {p50,7:0.000}  p95 {p95,7:0.000}  p99 {p99,7:0.000}   ≈ fps {Fps(p50),7:0}  {Fps(p95),7:0}  {Fps(p99),7:0}\n");
    }

    private static double Fps(double ms) => ms > 0 ? 1000.0 / ms : double.PositiveInfinity;
}
