namespace Pitchwing.Engine;

/// <summary>
/// Owns a runtime and runs its frames: poll input → logic (fixed steps, Update, routines,
/// LateUpdate) → draw → end of frame (end-of-frame routines, destroys, scene changes).
/// </summary>
public abstract class GameHost : IDisposable
{
    protected GameHost()
        : this(new Runtime())
    {
    }

    /// <summary>A host for a runtime made elsewhere (on a worker while the window opened); it is this host's from now on.</summary>
    protected GameHost(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Runtime = runtime;
        Runtime.Current = Runtime;
    }

    public Runtime Runtime { get; }

    /// <summary>Stopwatch ticks of the last frame's end (end-of-frame routines, destroys, scene changes).</summary>
    public long LastEndOfFrameTicks { get; private set; }

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds.</summary>
    public void Step(double realDelta)
    {
        Runtime.Current = Runtime;
        BeforeFrame();
        Runtime.Input.Poll();
        Runtime.RunLogic(realDelta);
        Draw();
        long end = System.Diagnostics.Stopwatch.GetTimestamp();
        Runtime.EndFrame();
        LastEndOfFrameTicks = System.Diagnostics.Stopwatch.GetTimestamp() - end;
    }

    /// <summary>Window events, screen size and focus, read before input.</summary>
    protected virtual void BeforeFrame() { }

    protected virtual void Draw() { }

    public virtual void Dispose()
    {
        ShutDown(Runtime);
        GC.SuppressFinalize(this);
    }

    /// <summary>Ends a runtime as a host's end does: quit calls, destroys, the preferences written.</summary>
    public static void ShutDown(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.IsShutDown) return;
        Runtime.Current = runtime;
        runtime.Shutdown();
        runtime.Preferences.SaveAndFlush();
    }
}
