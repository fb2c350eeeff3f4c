namespace Pitchwing.Engine;

/// <summary>
/// The handler list behind a static event, kept per runtime. Every runtime's list starts with
/// the one do-nothing handler, so <see cref="Raise"/> never meets an empty list; handlers added in
/// one runtime die with it and are never called from another.
/// </summary>
/// <example>
/// <code>
/// private static readonly RuntimeEvent&lt;Action&gt; Kicked = new(delegate { });
/// public static event Action EventKick { add => Kicked.Add(value); remove => Kicked.Remove(value); }
/// // raise: Kicked.Raise();
/// </code>
/// </example>
public sealed class RuntimeEvent<T> where T : Delegate
{
    private readonly int _slot = Runtime.AllocateSlot();
    private readonly T _first;

    public RuntimeEvent(T doNothing) => _first = doNothing;

    /// <summary>The current runtime's handlers, to invoke; just the do-nothing handler when none runs here.</summary>
    public T Raise => Runtime.CurrentOrNull is { } runtime ? HandlersIn(runtime) : _first;

    public T HandlersIn(Runtime runtime) => runtime.GetSlot(_slot) as T ?? _first;

    public void Add(T? handler)
    {
        if (handler is null) return;
        var runtime = Runtime.Current;
        runtime.SetSlot(_slot, Delegate.Combine(HandlersIn(runtime), handler));
    }

    public void Remove(T? handler)
    {
        if (handler is null || Runtime.CurrentOrNull is not { } runtime) return;
        runtime.SetSlot(_slot, Delegate.Remove(HandlersIn(runtime), handler) ?? _first);
    }

    /// <summary>Drops every handler of the current runtime but the do-nothing one.</summary>
    public void Clear()
    {
        if (Runtime.CurrentOrNull is { } runtime) runtime.SetSlot(_slot, _first);
    }

    /// <summary>Handlers in the current runtime, the do-nothing one included.</summary>
    public int Count => Raise.GetInvocationList().Length;
}
