namespace Pitchwing.Engine;

/// <summary>Names of the usual time-scale owners.</summary>
public static class TimeScaleOwners
{
    /// <summary>The player's pause; asks for 0.</summary>
    public const string Pause = "pause";

    /// <summary>A slowed stretch of play.</summary>
    public const string SlowMotion = "slow motion";

    /// <summary>The host window (minimised, in the background).</summary>
    public const string Window = "window";
}

/// <summary>
/// The only writer of a runtime's clock settings: the fixed step, the frame-delta cap, the
/// frame-rate target and the time scale. Components never set the scale; they file a request
/// under their own name and release it later, and one rule resolves the requests:
/// any request for 0 (a pause) wins; otherwise the slowest request applies; with none, time runs at 1.
/// So slow motion applies only while nothing pauses, and a pause ends without undoing it.
/// </summary>
public sealed class ClockPolicy
{
    private readonly GameClock _clock;
    // Room for the usual owners, so that requests made in play never allocate.
    private readonly List<(string Owner, float Scale)> _requests = new(4);

    internal ClockPolicy(GameClock clock) => _clock = clock;

    /// <summary>Game seconds per physics step.</summary>
    public float FixedStep
    {
        get => _clock.FixedDeltaTime;
        set => _clock.FixedDeltaTime = value;
    }

    /// <summary>The longest frame delta game time takes in one frame.</summary>
    public float MaximumDelta
    {
        get => _clock.MaximumDeltaTime;
        set => _clock.MaximumDeltaTime = value;
    }

    /// <summary>Frames a second the host aims for; −1 or 0 leaves it to the host.</summary>
    public int TargetFrameRate
    {
        get => _clock.TargetFrameRate;
        set => _clock.TargetFrameRate = value;
    }

    public int RequestCount => _requests.Count;

    /// <summary>Files or replaces <paramref name="owner"/>'s request; negative or NaN scales count as 0.</summary>
    public void RequestTimeScale(string owner, float scale)
    {
        if (scale < 0f || float.IsNaN(scale)) scale = 0f;
        int i = IndexOf(owner);
        if (i >= 0) _requests[i] = (owner, scale);
        else _requests.Add((owner, scale));
        Apply();
    }

    public void ReleaseTimeScale(string owner)
    {
        int i = IndexOf(owner);
        if (i < 0) return;
        _requests.RemoveAt(i);
        Apply();
    }

    /// <summary>Back to normal time, as a scene that starts fresh wants it.</summary>
    public void ReleaseAllTimeScales()
    {
        _requests.Clear();
        Apply();
    }

    public bool IsRequesting(string owner) => IndexOf(owner) >= 0;

    /// <summary>The scale <paramref name="owner"/> asked for, or null.</summary>
    public float? RequestOf(string owner) => IndexOf(owner) is int i and >= 0 ? _requests[i].Scale : null;

    /// <summary>The scale the requests resolve to now.</summary>
    public float Resolve()
    {
        if (_requests.Count == 0) return 1f;
        float slowest = float.PositiveInfinity;
        foreach (var (_, scale) in _requests)
        {
            if (scale == 0f) return 0f;
            if (scale < slowest) slowest = scale;
        }

        return slowest;
    }

    private void Apply() => _clock.TimeScale = Resolve();

    private int IndexOf(string owner)
    {
        for (int i = 0; i < _requests.Count; i++)
        {
            if (string.Equals(_requests[i].Owner, owner, StringComparison.Ordinal)) return i;
        }

        return -1;
    }
}
