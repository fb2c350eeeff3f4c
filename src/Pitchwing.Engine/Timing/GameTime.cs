namespace Pitchwing.Engine;

/// <summary>Time of the running game, read by components.</summary>
public static class GameTime
{
    private static GameClock Clock => Runtime.Current.Clock;

    /// <summary>The scaled frame delta, or the fixed step while fixed steps run.</summary>
    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    public static float MaximumDeltaTime { get => Clock.MaximumDeltaTime; set => Clock.MaximumDeltaTime = value; }
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static int TargetFrameRate { get => Clock.TargetFrameRate; set => Clock.TargetFrameRate = value; }
    public static float Time => Clock.InFixedStep ? Clock.FixedTime : Clock.Time;
    public static float UnscaledTime => Clock.UnscaledTime;
    public static float RealtimeSinceStartup => Clock.RealtimeSinceStartup;
    public static int FrameCount => Clock.FrameCount;
}
