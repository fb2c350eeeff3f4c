namespace Pitchwing.Engine;

/// <summary>Resume after this many seconds of game time (affected by the time scale).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume at the end of this frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume in the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resume in the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Work that completes over several frames, such as a scene load.</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }
    public float Progress { get; protected set; }

    /// <summary>Raised once on completion; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) Notify(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    protected void Complete()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList()) Notify((Action<AsyncOperation>)handler);
    }

    // Completion is raised from inside the frame loop: a failing handler is logged, never thrown into it.
    private void Notify(Action<AsyncOperation>? handler)
    {
        if (handler is null) return;
        try { handler(this); }
        catch (Exception ex) { Log.Error($"{GetType().Name} completion handler failed: {ex}"); }
    }
}
