/*
 * Tracks cameras, lights and renderers as their components are added to and removed from the
 * runtime, so drawing code can read ready-made lists. Of returns the runtime's registered
 * instance, creating and registering it on first request; the private constructor makes that the
 * way to get one. EndOfLogic then uses the clock's time and delta to step trails and particle
 * systems, which are also held in typed lists so that no search through the renderers is needed.
 */
namespace Pitchwing.Engine;

/// <summary>
/// Keeps the lists a renderer draws from (cameras, lights, renderers) and advances trails and
/// particles once per frame after the frame's logic.
/// </summary>
public sealed class RenderSystem : IEngineSystem
{
    private readonly Runtime _runtime;
    private readonly List<Camera> _cameras = [];
    private readonly List<Light> _lights = [];
    private readonly List<Renderer> _renderers = [];
    private readonly List<TrailRenderer> _trails = [];
    private readonly List<ParticleSystem> _particles = [];

    private RenderSystem(Runtime runtime) => _runtime = runtime;

    public static RenderSystem Of(Runtime runtime)
    {
        var existing = runtime.GetSystem<RenderSystem>();
        if (existing is not null) return existing;
        var system = new RenderSystem(runtime);
        runtime.AddSystem(system);
        return system;
    }

    public RenderSettings Settings { get; } = new();
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>The first active light, the scene's sun.</summary>
    public Light? Sun
    {
        // Lights are tested in the order they were added, so disabling the first one hands the
        // role to the next active one; null means none is active.
        get
        {
            foreach (var l in _lights)
            {
                if (l.IsActiveAndEnabled) return l;
            }

            return null;
        }
    }

    void IEngineSystem.ComponentAdded(Component component)
    {
        switch (component)
        {
            case Camera c: _cameras.Add(c); break;
            case Light l: _lights.Add(l); break;
            case Renderer r:
                _renderers.Add(r);
                // Trails and particle systems stay in the general list as well, so removal has to
                // mirror both additions.
                if (r is TrailRenderer t) _trails.Add(t);
                if (r is ParticleSystem p) _particles.Add(p);
                break;
        }
    }

    void IEngineSystem.ComponentRemoved(Component component)
    {
        switch (component)
        {
            case Camera c: _cameras.Remove(c); break;
            case Light l: _lights.Remove(l); break;
            case Renderer r:
                _renderers.Remove(r);
                if (r is TrailRenderer t) _trails.Remove(t);
                if (r is ParticleSystem p) _particles.Remove(p);
                break;
        }
    }

    void IEngineSystem.EndOfLogic()
    {
        float now = _runtime.Clock.Time;
        float dt = _runtime.Clock.DeltaTime;
        // Record is called for inactive trails too, because it expires old points before it checks
        // whether new ones may be added. Inactive particle systems are skipped below and stay
        // frozen.
        foreach (var t in _trails) t.Record(now);
        foreach (var p in _particles)
        {
            if (p.IsActiveAndEnabled) p.Simulate(dt);
        }
    }
}
