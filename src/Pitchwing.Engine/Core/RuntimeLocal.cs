namespace Pitchwing.Engine;

/// <summary>
/// A static value that each runtime keeps for itself, such as the live instance of a component
/// that others reach through a static pointer. It dies with its runtime, and a runtime on another
/// thread never sees it.
/// </summary>
public sealed class RuntimeLocal<T> where T : class
{
    private readonly int _slot = Runtime.AllocateSlot();

    /// <summary>The value in the current runtime; null when none runs here or nothing was set.</summary>
    public T? Value
    {
        get => Runtime.CurrentOrNull?.GetSlot(_slot) as T;
        set => Runtime.Current.SetSlot(_slot, value);
    }

    public T? ValueIn(Runtime runtime) => runtime.GetSlot(_slot) as T;

    public void SetIn(Runtime runtime, T? value) => runtime.SetSlot(_slot, value);
}
