namespace Pitchwing.Engine;

/// <summary>
/// Evaluates every active animator once per frame after routines, delayed calls and tweens and
/// before LateUpdate: states advance, the pose goes into the bones, then root motion, IK and events.
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    private readonly Runtime _runtime;
    private readonly List<Animator> _animators = [];
    private Animator[] _buffer = new Animator[8];

    private AnimationSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>The runtime's animation system, made and added the first time (the first Animator does it).</summary>
    public static AnimationSystem Of(Runtime runtime)
    {
        var existing = runtime.GetSystem<AnimationSystem>();
        if (existing is not null) return existing;
        var system = new AnimationSystem(runtime);
        runtime.AddSystem(system);
        return system;
    }

    public IReadOnlyList<Animator> Animators => _animators;

    void IEngineSystem.ComponentAdded(Component component)
    {
        if (component is Animator a && !_animators.Contains(a)) _animators.Add(a);
    }

    void IEngineSystem.ComponentRemoved(Component component)
    {
        if (component is Animator a) _animators.Remove(a);
    }

    void IEngineSystem.AfterUpdate(float deltaTime)
    {
        // Event handlers may add or destroy animators; walk a copy.
        int count = _animators.Count;
        if (_buffer.Length < count) _buffer = new Animator[Math.Max(count, _buffer.Length * 2)];
        _animators.CopyTo(_buffer);
        float unscaled = _runtime.Clock.UnscaledDeltaTime;
        for (int i = 0; i < count; i++)
        {
            var a = _buffer[i];
            _buffer[i] = null!;
            if (!a.IsActiveAndEnabled) continue;
            try { a.Evaluate(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : deltaTime); }
            catch (Exception ex) { Runtime.ReportFailure(a, "Evaluate", ex); }
        }
    }
}
