using System.Diagnostics;

namespace Pitchwing.Desktop.Hosting;

/// <summary>One frame as the stats overlay shows it.</summary>
public readonly record struct FrameSample(float LogicMs, float PhysicsMs, float DrawMs, long Bytes, int DrawCalls)
{
    public float TotalMs => LogicMs + DrawMs;

    public static FrameSample FromTicks(long logicTicks, long physicsTicks, long drawTicks, long bytes, int drawCalls) =>
        new(Ms(logicTicks), Ms(physicsTicks), Ms(drawTicks), bytes, drawCalls);

    private static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);
}

/// <summary>
/// The last few seconds of frames in a ring, their averages, and the slowest frame since the
/// timeline was cleared with what took its time. Fixed storage: adding a frame allocates nothing.
/// </summary>
public sealed class FrameTimeline
{
    private readonly FrameSample[] _samples;
    private int _next;
    private int _count;
    private int _skip;

    /// <param name="capacity">Frames kept for the graph and the averages.</param>
    /// <param name="settleFrames">Frames after a clear that do not count as the worst (the toggle itself, a first upload).</param>
    public FrameTimeline(int capacity = 240, int settleFrames = 2)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _samples = new FrameSample[capacity];
        SettleFrames = settleFrames;
        _skip = settleFrames;
    }

    public int Capacity => _samples.Length;
    public int Count => _count;
    public int SettleFrames { get; }

    /// <summary>The slowest frame since the last clear, and what took most of it.</summary>
    public FrameSample Worst { get; private set; }
    public FrameBreakdown WorstBreakdown { get; private set; }
    public bool HasWorst { get; private set; }

    /// <summary>Counts up each time a new worst frame is found, so a reader can tell when to re-describe it.</summary>
    public int WorstVersion { get; private set; }

    public void Clear()
    {
        _next = 0;
        _count = 0;
        _skip = SettleFrames;
        HasWorst = false;
        Worst = default;
        WorstBreakdown = default;
        WorstVersion++;
    }

    public void Add(in FrameSample sample, in FrameBreakdown breakdown)
    {
        _samples[_next] = sample;
        _next = (_next + 1) % _samples.Length;
        if (_count < _samples.Length) _count++;
        if (_skip > 0)
        {
            _skip--;
            return;
        }

        if (HasWorst && sample.TotalMs <= Worst.TotalMs) return;
        Worst = sample;
        WorstBreakdown = breakdown;
        HasWorst = true;
        WorstVersion++;
    }

    /// <summary>The <paramref name="age"/>-th newest frame (0 = the last one added).</summary>
    public FrameSample Recent(int age)
    {
        if ((uint)age >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(age));
        int i = _next - 1 - age;
        if (i < 0) i += _samples.Length;
        return _samples[i];
    }

    /// <summary>Mean of every frame kept; zeros when empty.</summary>
    public FrameSample Average()
    {
        if (_count == 0) return default;
        double logic = 0, physics = 0, draw = 0, bytes = 0, calls = 0;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var s = ref _samples[i];
            logic += s.LogicMs;
            physics += s.PhysicsMs;
            draw += s.DrawMs;
            bytes += s.Bytes;
            calls += s.DrawCalls;
        }

        return new FrameSample((float)(logic / _count), (float)(physics / _count), (float)(draw / _count),
            (long)Math.Round(bytes / _count), (int)Math.Round(calls / _count));
    }

    /// <summary>The longest frame kept (the graph's scale).</summary>
    public float MaxTotalMs()
    {
        float max = 0;
        for (int i = 0; i < _count; i++) max = Math.Max(max, _samples[i].TotalMs);
        return max;
    }
}
