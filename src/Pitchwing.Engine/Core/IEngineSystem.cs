namespace Pitchwing.Engine;

/// <summary>
/// A subsystem the runtime drives at fixed points of the frame (physics, animation, audio).
/// Every hook is optional.
/// </summary>
public interface IEngineSystem
{
    /// <summary>One physics step, after the components' FixedUpdate.</summary>
    void FixedStep(float deltaTime) { }

    /// <summary>After input and the physics steps, before the components' Update (UI pointer events).</summary>
    void BeforeUpdate(float deltaTime) { }

    /// <summary>After routines, delayed calls and tweens, before LateUpdate (animators).</summary>
    void AfterUpdate(float deltaTime) { }

    /// <summary>After all frame logic, before drawing.</summary>
    void EndOfLogic() { }

    /// <summary>A component came alive or went away; systems track the ones they care about.</summary>
    void ComponentAdded(Component component) { }

    void ComponentRemoved(Component component) { }
}
