/*
 * Copies a subtree in two passes, because a field may refer to an object that has no copy yet.
 * CopyTree creates the objects and shallow-copies their components, recording each original with
 * its copy in one map; Remap then rewrites the copies' reference fields through that map.
 * Placement, the OnCloned calls and waking follow, so callbacks see a complete tree. The map lives
 * for one call, while the reflected field lists are cached per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Pitchwing.Engine;

/// <summary>
/// Deep copies of scene objects: children and components with their settings. References that
/// point inside the copied tree are pointed at the copies; references outside stay as they are.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static SceneObject Clone(SceneObject original, Node? parent)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot copy destroyed '{original.Name}'.");
        var runtime = original.Runtime;
        // Keyed by identity: Remap looks up arbitrary field values, and one that merely equals a
        // tree object must not be swapped.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component Original, Component Copy)>();
        var root = CopyTree(original, runtime, map, copies, isRoot: true);

        foreach (var (_, copy) in copies) Remap(copy, map);

        if (parent is null)
        {
            // Without a parent, local values are world values, so the original's world placement
            // is written. A source at local x 2 under an unrotated, unscaled parent at x 10 gives
            // a copy at x 12.
            root.Node.LocalPosition = original.Node.Position;
            root.Node.LocalRotation = original.Node.Rotation;
            root.Node.LocalScale = original.Node.LossyScale;
        }
        else
        {
            root.Node.SetParent(parent, keepWorldPlacement: false);
        }

        foreach (var (orig, copy) in copies)
        {
            try { copy.OnCloned(orig); }
            catch (Exception ex) { Runtime.ReportFailure(copy, "OnCloned", ex); }
        }

        root.RecomputeActiveSilently();
        // Stays after the OnCloned loop, since OnCloned must run before the copy's Awake.
        runtime.WakeTree(root);
        return root;
    }

    private static SceneObject CopyTree(SceneObject source, Runtime runtime, Dictionary<object, object> map, List<(Component, Component)> copies, bool isRoot)
    {
        var copy = new SceneObject(isRoot ? source.Name + "(Clone)" : source.Name, runtime)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActiveSilently(source.ActiveSelf);
        map[source] = copy;
        map[source.Node] = copy.Node;
        copy.Node.LocalPosition = source.Node.LocalPosition;
        copy.Node.LocalRotation = source.Node.LocalRotation;
        copy.Node.LocalScale = source.Node.LocalScale;

        foreach (var c in source.Components)
        {
            // A skipped component gets no map entry, so copied fields that refer to it keep that
            // reference.
            if (c.IsDestroyed) continue;
            // Runs no constructor and copies every field as it is, so lists and callbacks are
            // shared with the original until Remap, and lifecycle flags carry over until the reset
            // below.
            var cc = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
            cc.ResetForCopy();
            map[c] = cc;
            copies.Add((c, cc));
            copy.AttachSilently(cc);
        }

        foreach (var child in source.Node.Children)
        {
            var childCopy = CopyTree(child.SceneObject, runtime, map, copies, isRoot: false);
            childCopy.Node.SetParentSilently(copy.Node);
        }

        return copy;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var field in Fields(copy.GetType()))
        {
            var value = field.GetValue(copy);
            if (value is null) continue;
            // Values that match no branch, such as a Dictionary or an outside object, stay shared
            // with the original.
            if (map.TryGetValue(value, out var mapped)) field.SetValue(copy, mapped);
            else if (value is Delegate callback) { if (Rebind(callback, map) is { } bound) field.SetValue(copy, bound); }
            else if (CopyList(value, map) is { } fresh) field.SetValue(copy, fresh);
        }
    }

    /// <summary>A callback bound to an object of the tree, bound to its copy instead (one target only).</summary>
    private static Delegate? Rebind(Delegate callback, Dictionary<object, object> map)
    {
        if (callback.Target is null || !map.TryGetValue(callback.Target, out var target)) return null;
        // Target reports only the last entry of a combined callback; rebinding that one would drop
        // the others.
        if (callback.GetInvocationList().Length != 1) return null;
        return Delegate.CreateDelegate(callback.GetType(), target, callback.Method, throwOnBindFailure: false);
    }

    /// <summary>
    /// A fresh array or List with the same items, those inside the tree swapped for their copies;
    /// null for anything else. Judged by the value, so IReadOnlyList fields holding a List count.
    /// </summary>
    private static object? CopyList(object value, Dictionary<object, object> map)
    {
        if (value is Array array)
        {
            var fresh = (Array)array.Clone();
            // Value-type items cannot be tree objects, and GetValue with one index throws on a
            // multidimensional array, so both are cloned without a scan.
            if (fresh.Rank == 1 && !array.GetType().GetElementType()!.IsValueType)
            {
                for (int i = 0; i < fresh.Length; i++)
                {
                    var item = fresh.GetValue(i);
                    if (item is not null && map.TryGetValue(item, out var m)) fresh.SetValue(m, i);
                }
            }

            return fresh;
        }

        var type = value.GetType();
        if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(List<>)) return null;
        var list = (IList)value;
        var copy = (IList)Activator.CreateInstance(type, list.Count)!;
        foreach (var item in list) copy.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
        return copy;
    }

    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Reflection omits a base class's private fields, so each level is read separately.
        // Stopping at Component leaves its own fields, such as SceneObject, out of Remap.
        for (var x = t; x is not null && x != typeof(Component); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields too: a "readonly List<T>" or a get-only list property must not be shared.
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) fields.Add(f);
            }
        }

        return [.. fields];
    });
}
