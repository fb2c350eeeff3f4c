namespace Pitchwing.Engine;

/// <summary>Time of the running game, read by components.</summary>
public static class GameTime
{
    private static GameClock Clock => Runtime.Current.Clock;

    /// <summary>The scaled frame delta, or the fixed step while fixed steps run.</summary>
    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.Policy.FixedStep = value; }
    public static float MaximumDeltaTime { get => Clock.MaximumDeltaTime; set => Clock.Policy.MaximumDelta = value; }

    /// <summary>The resolved scale; ask for one with <see cref="RequestTimeScale"/>.</summary>
    public static float TimeScale => Clock.TimeScale;

    public static int TargetFrameRate { get => Clock.TargetFrameRate; set => Clock.Policy.TargetFrameRate = value; }

    /// <summary>Files <paramref name="owner"/>'s wish for a time scale; see <see cref="ClockPolicy"/> for how wishes combine.</summary>
    public static void RequestTimeScale(string owner, float scale) => Clock.Policy.RequestTimeScale(owner, scale);

    public static void ReleaseTimeScale(string owner) => Clock.Policy.ReleaseTimeScale(owner);

    /// <summary>Normal time again, every request dropped.</summary>
    public static void ReleaseAllTimeScales() => Clock.Policy.ReleaseAllTimeScales();
    public static float Time => Clock.InFixedStep ? Clock.FixedTime : Clock.Time;
    public static float UnscaledTime => Clock.UnscaledTime;
    public static float RealtimeSinceStartup => Clock.RealtimeSinceStartup;
    public static int FrameCount => Clock.FrameCount;
}
