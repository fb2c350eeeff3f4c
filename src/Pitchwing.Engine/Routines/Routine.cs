/*
 * Steps an enumerator body and records what it is waiting for. Advance runs the body until it
 * yields something to wait on, and SetWait turns that value into a Kind plus the one field that
 * kind needs. The scheduler reads those fields to decide when to call Advance again. Yielded
 * enumerators are run in place on a stack, so a nested body shares its parent's owner, wait state
 * and end.
 */
using System.Collections;

namespace Pitchwing.Engine;

/// <summary>A running resumable routine. Yield one of the wait objects, null for the next frame, another routine, or a task.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new(2);

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning => !IsFinished;
    public bool IsFinished { get; private set; }

    internal WaitKind Kind;
    internal double Until;
    internal int YieldFrame;
    internal Func<bool>? Condition;
    internal AsyncOperation? Operation;
    internal Task? Task;
    internal Routine? Inner;

    /// <summary>
    /// Only sets the flag: a body that stops its own routine still runs on to its next yield, but
    /// is not resumed after it.
    /// </summary>
    public void Stop() => IsFinished = true;

    internal void Finish() => IsFinished = true;

    /// <summary>Runs the body until its next wait; returns false when it has ended.</summary>
    internal bool Advance(GameClock clock)
    {
        // Loops so that entering or leaving a nested enumerator costs no frame; only a real wait
        // or the end leaves the method.
        while (!IsFinished)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                // A failure in a nested enumerator ends the whole routine; the enclosing bodies do
                // not get to continue.
                Runtime.ReportFailure(Owner, "routine", ex);
                IsFinished = true;
                return false;
            }

            if (!more)
            {
                _stack.Pop();
                // The outermost body has ended. Otherwise the parent resumes at once, right after
                // the yield that started the nested one.
                if (_stack.Count == 0) { IsFinished = true; return false; }
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }

            SetWait(top.Current, clock);
            return true;
        }

        return false;
    }

    private void SetWait(object? current, GameClock clock)
    {
        // Remembered so that the frame phase does not resume the routine in the frame it yielded
        // in. The references below are cleared so that a finished wait does not keep its objects
        // alive.
        YieldFrame = clock.FrameCount;
        Condition = null;
        Operation = null;
        Task = null;
        Inner = null;
        switch (current)
        {
            case WaitForSeconds w:
                Kind = WaitKind.GameTime;
                // Stored as an absolute time: yielding a 2 second wait at time 10 gives 12.
                Until = clock.TimeAsDouble + GameClock.AsWritten(w.Seconds);
                break;
            case WaitForSecondsRealtime w:
                Kind = WaitKind.RealTime;
                Until = clock.RealtimeAsDouble + GameClock.AsWritten(w.Seconds);
                break;
            case WaitForEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                break;
            case WaitUntil w:
                Kind = WaitKind.Until;
                Condition = w.Condition;
                break;
            case WaitWhile w:
                Kind = WaitKind.While;
                Condition = w.Condition;
                break;
            case AsyncOperation op:
                Kind = WaitKind.Operation;
                Operation = op;
                break;
            case Task t:
                Kind = WaitKind.Task;
                Task = t;
                break;
            // This routine was started separately and has its own schedule; here its end is merely
            // watched.
            case Routine r:
                Kind = WaitKind.Routine;
                Inner = r;
                break;
            // Null lands here, and so does any yielded value of an unrecognized type.
            default:
                Kind = WaitKind.NextFrame;
                break;
        }
    }

    internal enum WaitKind { NextFrame, GameTime, RealTime, EndOfFrame, Until, While, Operation, Task, Routine }
}
