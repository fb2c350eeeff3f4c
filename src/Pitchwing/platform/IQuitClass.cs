namespace Pitchwing.Platform;

/// <summary>The way out of the game that the other-games screens use.</summary>
public interface IQuitClass
{
    void Exit();
}

/// <summary>Asks the current run to end; the window closes when its host sees it.</summary>
public sealed class RuntimeQuit : IQuitClass
{
    public void Exit() => Engine.Runtime.Current.RequestQuit();
}
