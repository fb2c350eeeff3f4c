namespace Pitchwing.Engine;

/// <summary>
/// A running tween. Keep it to cancel it or ask whether it is still going; settings are made
/// through <see cref="TweenHandle{T}"/> right after creation.
/// </summary>
public abstract class TweenHandle
{
    // Frame deltas are floats summed in double; without a little slack a tween of N frames could need N + 1.
    private const double Slack = 1e-6;

    private enum State : byte { Scheduled, Running, Completed, Cancelled }

    private readonly SceneObject? _lifetime;
    private readonly Component? _ownerComponent;
    private State _state;
    private double _time;
    private float _delay;
    private Ease _ease;
    private int _loops = 1;
    private LoopType _loopType;
    private Action? _onComplete;

    private protected TweenHandle(object? target, float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "Duration must be a finite number of seconds, zero or more.");
        Target = target;
        Duration = duration;
        Key = KeyOf(target);
        switch (target)
        {
            case Node n: _lifetime = n.SceneObject; break;
            case SceneObject o: _lifetime = o; break;
            case Component c:
                _ownerComponent = c;
                _lifetime = c.SceneObject;
                break;
        }
    }

    /// <summary>The node the tween moves, or the owner given to a value tween.</summary>
    public object? Target { get; }

    public float Duration { get; }
    public float Delay => _delay;
    public Ease Ease => _ease;
    public bool IsRealtime { get; private set; }

    /// <summary>Cycles to play; -1 plays forever.</summary>
    public int Loops => _loops;

    public LoopType LoopType => _loopType;

    /// <summary>Waiting out its delay or running, on a target that still exists.</summary>
    public bool IsActive => (_state is State.Scheduled or State.Running) && !TargetGone;

    /// <summary>Reached its end value (a cancelled or stopped tween never does).</summary>
    public bool IsCompleted => _state == State.Completed;

    /// <summary>Stops where it is; the completion callback does not run.</summary>
    public void Cancel()
    {
        if (IsActive) _state = State.Cancelled;
    }

    // A node and its scene object are one target.
    internal object? Key { get; }

    internal static object? KeyOf(object? target) => target is Node n ? n.SceneObject : target;

    internal bool IsBoundTo(SceneObject obj) => ReferenceEquals(_lifetime, obj);

    private protected void SetDelayCore(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Delay must be a finite number of seconds, zero or more.");
        _delay = seconds;
    }

    private protected void SetEaseCore(Ease ease)
    {
        if (!Easing.IsKnown(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        _ease = ease;
    }

    private protected void SetLoopsCore(int loops, LoopType type)
    {
        if (loops == 0 || loops < -1)
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops must be 1 or more, or -1 for forever.");
        if (type is not (LoopType.Restart or LoopType.PingPong))
            throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown loop type.");
        _loops = loops;
        _loopType = type;
    }

    private protected void SetRealtimeCore(bool realtime) => IsRealtime = realtime;

    private protected void SetOnCompleteCore(Action? onComplete) => _onComplete = onComplete;

    /// <summary>Reads the start value from the target once the delay is over.</summary>
    private protected virtual void Begin() { }

    /// <summary>Applies the value at eased progress <paramref name="eased"/>.</summary>
    private protected abstract void ApplyAt(float eased);

    /// <summary>Applies the exact end value, or the exact start value when a ping-pong ends backward.</summary>
    private protected abstract void ApplyEndpoint(bool atEnd);

    // A component can be destroyed on its own, which the runner is not told about.
    private bool TargetGone => _lifetime is { IsDestroyed: true } || _ownerComponent is { IsDestroyed: true };

    internal void Step(float deltaTime, float unscaledDeltaTime)
    {
        if (_state is State.Completed or State.Cancelled) return;
        if (TargetGone)
        {
            _state = State.Cancelled;
            return;
        }

        _time += IsRealtime ? unscaledDeltaTime : deltaTime;
        double elapsed = _time - _delay;
        if (elapsed + Slack < 0) return;
        if (elapsed < 0) elapsed = 0;

        try
        {
            if (_state == State.Scheduled)
            {
                _state = State.Running;
                Begin();
            }

            double total = _loops < 0 ? double.PositiveInfinity : (double)Duration * _loops;
            if (Duration <= 0f || elapsed + Slack >= total)
            {
                ApplyEndpoint(_loopType == LoopType.Restart || (_loops & 1) == 1);
                if (_state != State.Running) return;
                _state = State.Completed;
                _onComplete?.Invoke();
                return;
            }

            long cycle = (long)(elapsed / Duration);
            float t = (float)((elapsed - cycle * (double)Duration) / Duration);
            if (_loopType == LoopType.PingPong && (cycle & 1) == 1) t = 1f - t;
            ApplyAt(Easing.Evaluate(_ease, t));
        }
        catch (Exception ex)
        {
            if (IsActive) _state = State.Cancelled;
            Log.Error($"Tween on '{DescribeTarget()}': {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }

    private string DescribeTarget() => Target switch
    {
        null => "(no owner)",
        Node n => n.SceneObject.Name,
        Component c => c.ToString(),
        _ => Target.ToString() ?? Target.GetType().Name,
    };
}

/// <summary>A tween of a value of type <typeparamref name="T"/>, with fluent settings.</summary>
public abstract class TweenHandle<T> : TweenHandle
{
    private Action<T>? _onUpdate;

    private protected TweenHandle(object? target, float duration, Action<T>? onUpdate) : base(target, duration)
    {
        _onUpdate = onUpdate;
    }

    /// <summary>Waits this many seconds (on the tween's own clock) before starting.</summary>
    public TweenHandle<T> SetDelay(float seconds)
    {
        SetDelayCore(seconds);
        return this;
    }

    public TweenHandle<T> SetEase(Ease ease)
    {
        SetEaseCore(ease);
        return this;
    }

    /// <summary>Called every frame with the value just applied, the last time with the exact end value.</summary>
    public TweenHandle<T> SetOnUpdate(Action<T>? onUpdate)
    {
        _onUpdate = onUpdate;
        return this;
    }

    /// <summary>Called once after the end value is applied; never for a cancelled tween.</summary>
    public TweenHandle<T> SetOnComplete(Action? onComplete)
    {
        SetOnCompleteCore(onComplete);
        return this;
    }

    /// <summary>Runs on unscaled time, so it keeps going while the game is paused by a time scale of 0.</summary>
    public TweenHandle<T> SetRealtime(bool realtime = true)
    {
        SetRealtimeCore(realtime);
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> cycles (-1 forever); completion comes after the last.</summary>
    public TweenHandle<T> SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        SetLoopsCore(loops, type);
        return this;
    }

    private protected void Report(T value) => _onUpdate?.Invoke(value);
}
