/*
 * Queues timed calls and runs those that are due on each Tick, measured against the runtime's game
 * clock. Schedule resolves a method name to a delegate, while ScheduleAction takes a delegate
 * directly; both store an entry through Add. Cancelling only flags entries, and Tick removes the
 * flagged ones after its loop, so actions may schedule or cancel calls while the list is being
 * walked.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Pitchwing.Engine;

/// <summary>Delayed calls of a component's parameterless method by name, on game time.</summary>
public sealed class InvokeScheduler
{
    private const BindingFlags MethodFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// Failed lookups are cached as null too, so a wrong name is searched for once per type.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly Runtime _runtime;
    private readonly List<Entry> _entries = [];

    internal InvokeScheduler(Runtime runtime) => _runtime = runtime;

    private sealed class Entry
    {
        public object Owner = null!;
        public string? Name;
        public Action Action = null!;
        public double Due;
        public double Repeat;
        public bool Cancelled;
    }

    internal void Schedule(Component owner, string methodName, float seconds, float repeat)
    {
        var method = string.IsNullOrEmpty(methodName) ? null : FindMethod(owner.GetType(), methodName);
        if (method is null)
        {
            Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }

        // A destroyed component would only hold the entry until the next tick drops it.
        if (owner.IsDestroyed) return;

        var action = method.CreateDelegate<Action>(owner);
        Add(owner, methodName, action, seconds, repeat);
    }

    /// <summary>An engine-internal timed action owned by any object.</summary>
    internal void ScheduleAction(object owner, Action action, float seconds) => Add(owner, null, action, seconds, -1f);

    private void Add(object owner, string? name, Action action, float seconds, float repeat)
    {
        // A negative delay becomes zero, and a repeat of zero or less is stored as -1, which marks
        // a single call.
        _entries.Add(new Entry
        {
            Owner = owner,
            Name = name,
            Action = action,
            Due = _runtime.Clock.TimeAsDouble + GameClock.AsWritten(Math.Max(0f, seconds)),
            Repeat = repeat > 0f ? GameClock.AsWritten(repeat) : -1,
        });
    }

    internal void Cancel(Component owner, string? methodName)
    {
        foreach (var e in _entries)
        {
            if (ReferenceEquals(e.Owner, owner) && (methodName is null || e.Name == methodName)) e.Cancelled = true;
        }
    }

    /// <summary>
    /// Matches entries whose owner is the scene object itself; those owned by its components are
    /// left alone.
    /// </summary>
    internal void CancelFor(SceneObject obj)
    {
        foreach (var e in _entries)
        {
            if (ReferenceEquals(e.Owner, obj)) e.Cancelled = true;
        }
    }

    internal bool IsInvoking(Component owner, string? methodName)
    {
        foreach (var e in _entries)
        {
            // A single call is flagged before its action runs, so it no longer counts as pending
            // from inside that action.
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (methodName is null || e.Name == methodName)) return true;
        }

        return false;
    }

    internal void Tick()
    {
        double now = _runtime.Clock.TimeAsDouble;
        // Entries added by actions during this pass lie beyond the count and wait for the next
        // Tick, even with a zero delay.
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            // The small tolerance keeps rounding in the summed times from delaying a call by a
            // frame.
            if (e.Cancelled || now + 1e-9 < e.Due) continue;
            if (e.Owner is Component c && c.IsDestroyed) { e.Cancelled = true; continue; }
            // Updated before the action runs, so the action can cancel its own repeat and an
            // exception does not upset the schedule. The next time builds on Due, not on now,
            // which prevents drift. With Due 1.0, Repeat 0.5 and now 2.2 the action runs once and
            // Due becomes 1.5; later ticks catch up one call at a time.
            if (e.Repeat > 0) e.Due += e.Repeat;
            else e.Cancelled = true;
            try { e.Action(); }
            catch (Exception ex)
            {
                if (e.Owner is Component owner) Runtime.ReportFailure(owner, e.Name ?? "delayed call", ex);
                else Log.Error($"delayed call: {ex}");
            }
        }

        _entries.RemoveAll(static e => e.Cancelled);
    }

    private static MethodInfo? FindMethod(Type type, string name) =>
        MethodCache.GetOrAdd((type, name), static key =>
        {
            // Searches one class at a time from the most derived upwards, since reflection does
            // not return a base class's private methods from a derived type. The first
            // parameterless void match wins.
            for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, MethodFlags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null && m.ReturnType == typeof(void)) return m;
            }

            return null;
        });
}
