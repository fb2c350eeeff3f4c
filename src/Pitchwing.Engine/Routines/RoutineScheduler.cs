/*
 * Starts routines and resumes them when their wait is over. Start runs a body to its first wait
 * and keeps the routine only if it has not ended; Tick then asks Ready about each kept routine and
 * advances those that may go on. It is meant to be called once per phase in a frame, as
 * end-of-frame waits resume only in their own phase. Stopping sets a flag on the routine, and
 * finished ones leave the list at the end of a Tick.
 */
using System.Collections;

namespace Pitchwing.Engine;

public enum RoutinePhase { Frame, EndOfFrame }

/// <summary>Drives every routine once per frame after Update, and the end-of-frame waits after drawing.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = [];

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner.SceneObject.Name}' is inactive.");
            // The caller still gets a Routine, already finished, so code that waits on it
            // continues and does not hang.
            routine.Finish();
            return routine;
        }

        // Runs to its first wait right away.
        if (routine.Advance(_runtime.Clock)) _routines.Add(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            // Flags without removing, so it can be called from a routine body while Tick is
            // walking the list.
            if (ReferenceEquals(r.Owner, owner)) r.Finish();
        }
    }

    internal void Tick(RoutinePhase phase)
    {
        var clock = _runtime.Clock;
        // Routines added while ticking already ran to their first wait; they are looked at next frame.
        int count = _routines.Count;
        // Walks by index because a resumed body may start routines, and growing the list would
        // break a foreach.
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            // Also skips routines that an earlier one stopped during this same pass.
            if (r.IsFinished || !Ready(r, phase, clock)) continue;
            r.Advance(clock);
        }

        _routines.RemoveAll(static r => r.IsFinished);
    }

    private static bool Ready(Routine r, RoutinePhase phase, GameClock clock)
    {
        // The frame check below does not apply in this phase, so a routine that yields
        // WaitForEndOfFrame during the frame resumes before that frame is over.
        if (phase == RoutinePhase.EndOfFrame) return r.Kind == Routine.WaitKind.EndOfFrame;
        // Whatever it waits for, a routine that yielded in this frame resumes in a later one.
        if (clock.FrameCount <= r.YieldFrame) return false;
        switch (r.Kind)
        {
            case Routine.WaitKind.NextFrame: return true;
            case Routine.WaitKind.GameTime: return clock.TimeAsDouble + 1e-9 >= r.Until;
            case Routine.WaitKind.RealTime: return clock.RealtimeAsDouble + 1e-9 >= r.Until;
            case Routine.WaitKind.EndOfFrame: return false;
            case Routine.WaitKind.Until: return SafeCondition(r, true);
            case Routine.WaitKind.While: return !SafeCondition(r, false);
            case Routine.WaitKind.Operation: return r.Operation!.IsDone;
            // Also true for a failed or cancelled task, so the routine resumes in those cases too.
            case Routine.WaitKind.Task: return r.Task!.IsCompleted;
            case Routine.WaitKind.Routine: return r.Inner!.IsFinished;
            default: return true;
        }
    }

    /// <summary>
    /// Each caller passes the onFailure value that makes Ready return true: true for Until, and
    /// false for While, which negates it. Advance then finds the routine finished and returns
    /// without running its body.
    /// </summary>
    private static bool SafeCondition(Routine r, bool onFailure)
    {
        try { return r.Condition!(); }
        catch (Exception ex)
        {
            Runtime.ReportFailure(r.Owner, "routine condition", ex);
            r.Finish();
            return onFailure;
        }
    }
}
