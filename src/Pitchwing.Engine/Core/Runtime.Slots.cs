namespace Pitchwing.Engine;

public sealed partial class Runtime
{
    private static int _slotCount;
    private object?[] _slots = new object?[64];

    /// <summary>A new slot index, the same in every runtime; see <see cref="RuntimeLocal{T}"/>.</summary>
    internal static int AllocateSlot() => Interlocked.Increment(ref _slotCount) - 1;

    internal object? GetSlot(int slot) => slot < _slots.Length ? _slots[slot] : null;

    internal void SetSlot(int slot, object? value)
    {
        if (slot >= _slots.Length) Array.Resize(ref _slots, Math.Max(slot + 1, _slots.Length * 2));
        _slots[slot] = value;
    }
}
