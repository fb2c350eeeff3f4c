namespace Pitchwing.Engine;

/// <summary>
/// Frame and physics time for one runtime. The host feeds it the real time of each frame;
/// game time is that delta capped at <see cref="MaximumDeltaTime"/> and scaled by <see cref="TimeScale"/>.
/// Sums are kept in double so long sessions and exact test steps do not drift.
/// Its settings are written only through <see cref="Policy"/>.
/// </summary>
public sealed class GameClock
{
    public GameClock() => Policy = new ClockPolicy(this);

    public ClockPolicy Policy { get; }

    private const double StepTolerance = 1e-9;
    private double _time, _unscaledTime, _realtime, _fixedTime, _accumulator;
    private float _timeScale = 1f, _fixedDeltaTime = 0.02f, _maximumDeltaTime = 1f / 3f;
    // The decimal values the floats were written as (0.008, not 0.00800000038): 125 steps make one second.
    private double _scale = 1, _fixedStep = 0.02, _maximumDelta = 1.0 / 3.0;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        internal set
        {
            _fixedDeltaTime = value;
            _fixedStep = AsWritten(value);
        }
    }

    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        internal set
        {
            _maximumDeltaTime = value;
            _maximumDelta = AsWritten(value);
        }
    }
    public int TargetFrameRate { get; internal set; } = -1;
    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        internal set
        {
            _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
            _scale = AsWritten(_timeScale);
        }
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
        double capped = Math.Min(realDelta, _maximumDelta);
        UnscaledDeltaTime = (float)capped;
        _unscaledTime += capped;
        double scaled = capped * _scale;
        DeltaTime = (float)scaled;
        _time += scaled;
        _accumulator += scaled;
    }

    /// <summary>Takes one fixed step from the accumulated game time, if a whole one is there.</summary>
    public bool TryTakeFixedStep()
    {
        double step = _fixedStep;
        if (!(step > 0) || _accumulator + StepTolerance < step) return false;
        _accumulator -= step;
        if (_accumulator < 0) _accumulator = 0;
        _fixedTime += step;
        return true;
    }

    /// <summary>The decimal a float was written as, so that 0.1 s waits and 0.008 s steps line up with 1/60 s frames.</summary>
    internal static double AsWritten(float value)
    {
        if (!float.IsFinite(value) || MathF.Abs(value) > 1e20f || MathF.Abs(value) < 1e-20f) return value;
        return (double)(decimal)value;
    }
}
