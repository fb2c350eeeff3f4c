namespace Pitchwing.Engine;

/// <summary>
/// Owns a runtime and runs its frames: poll input → logic (fixed steps, Update, routines,
/// LateUpdate) → draw → end of frame (end-of-frame routines, destroys, scene changes).
/// </summary>
public abstract class GameHost : IDisposable
{
    protected GameHost()
    {
        Runtime = new Runtime();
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
        if (Runtime.IsShutDown) return;
        Runtime.Current = Runtime;
        Runtime.Shutdown();
        Runtime.Preferences.SaveAndFlush();
        GC.SuppressFinalize(this);
    }
}
