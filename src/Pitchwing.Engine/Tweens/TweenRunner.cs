namespace Pitchwing.Engine;

/// <summary>Runs every live tween once per frame, on game or real time.</summary>
public sealed class TweenRunner
{
    internal void Tick(float deltaTime, float unscaledDeltaTime) { }

    internal void CancelOwnedBy(SceneObject obj) { }
}
