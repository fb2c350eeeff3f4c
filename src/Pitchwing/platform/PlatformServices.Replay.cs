namespace Pitchwing.Platform;

public static partial class PlatformServices
{
    private static readonly ServiceSlot<IReplayVideo> ReplayVideoSlot = new(static () => new NoReplayVideo());

    /// <summary>Makes a video of the replay; the stand-in makes none.</summary>
    public static IReplayVideo ReplayVideo { get => ReplayVideoSlot.Get(); set => ReplayVideoSlot.Set(value); }
}
