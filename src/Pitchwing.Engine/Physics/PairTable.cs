using System.Reflection;
using Jitter2.Collision;

namespace Pitchwing.Engine;

/// <summary>
/// Jitter2 keeps the broad phase's candidate pairs in an open-addressing table of at least
/// 16,384 slots and walks every slot on every step. Our worlds hold about a hundred pairs, so that
/// walk was a third of a simulated shot. A fresh tree's table is started smaller here; it still
/// grows by itself when the pairs outnumber half of it (straight back to the library's minimum).
/// </summary>
internal static class PairTable
{
    public const int StartSlots = 1024;

    private static readonly FieldInfo? PairsField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? SlotsField = PairsField?.FieldType.GetField("Slots", BindingFlags.Instance | BindingFlags.Public);

    /// <summary>Swaps an empty tree's pair table for a smaller one; false (and nothing changed) when the tree already has pairs or the library's layout is not the one expected.</summary>
    public static bool StartSmall(DynamicTree tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        if (PairsField?.GetValue(tree) is not { } pairs || SlotsField is null) return false;
        if (SlotsField.GetValue(pairs) is not Array slots || slots.Length <= StartSlots || tree.HashSetInfo.Count != 0) return false;
        SlotsField.SetValue(pairs, Array.CreateInstance(slots.GetType().GetElementType()!, StartSlots));
        return true;
    }
}
