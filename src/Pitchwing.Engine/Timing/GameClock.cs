namespace Pitchwing.Engine;

/// <summary>
/// Frame and physics time for one runtime. The host feeds it the real time of each frame;
/// game time is that delta capped at <see cref="MaximumDeltaTime"/> and scaled by <see cref="TimeScale"/>.
/// Sums are kept in double so long sessions and exact test steps do not drift.
/// </summary>
public sealed class GameClock
{
    private const double StepTolerance = 1e-9;
    private double _time, _unscaledTime, _realtime, _fixedTime, _accumulator;
    private float _timeScale = 1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int TargetFrameRate { get; set; } = -1;
    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>True while fixed steps run; <see cref="GameTime.DeltaTime"/> then reads the fixed step.</summary>
    public bool InFixedStep { get; internal set; }

    public float Time => (float)_time;
    public float UnscaledTime => (float)_unscaledTime;
    public float FixedTime => (float)_fixedTime;
    public float RealtimeSinceStartup => (float)_realtime;
    public double TimeAsDouble => _time;
    public double UnscaledTimeAsDouble => _unscaledTime;
    public double RealtimeAsDouble => _realtime;

    /// <summary>Starts a frame that took <paramref name="realDelta"/> seconds of wall time.</summary>
    public void BeginFrame(double realDelta)
    {
        if (double.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        FrameCount++;
        _realtime += realDelta;
        double capped = Math.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = (float)capped;
        _unscaledTime += capped;
        double scaled = capped * _timeScale;
        DeltaTime = (float)scaled;
        _time += scaled;
        _accumulator += scaled;
    }

    /// <summary>Takes one fixed step from the accumulated game time, if a whole one is there.</summary>
    public bool TryTakeFixedStep()
    {
        double step = FixedDeltaTime;
        if (step <= 0 || _accumulator + StepTolerance < step) return false;
        _accumulator -= step;
        if (_accumulator < 0) _accumulator = 0;
        _fixedTime += step;
        return true;
    }
}
