namespace Pitchwing.Platform;

/// <summary>
/// The host around the game: it watches for the player leaving with the Home key and can bring
/// the game's player back. The flag is set by the host's listener and read from the main thread.
/// </summary>
public interface IHostActivity
{
    void StartHomeButtonListner(object? currentActivity);

    bool GetIsHomeButtonPressed();

    void ResetIsHomeButtonPressed();

    void ResumeVantor();
}

/// <summary>A host with no Home key: the flag is never set and resuming has nothing to do.</summary>
public sealed class NoHostActivity : IHostActivity
{
    public void StartHomeButtonListner(object? currentActivity) { }

    public bool GetIsHomeButtonPressed() => false;

    public void ResetIsHomeButtonPressed() { }

    public void ResumeVantor() { }
}
