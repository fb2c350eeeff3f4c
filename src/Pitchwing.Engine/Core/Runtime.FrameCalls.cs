/*
 * Works out which frame and contact callbacks a component type overrides, and files each component
 * into the lists that the frame loop walks. TrackFrameCalls runs as a component joins _components
 * and UntrackFrameCalls as it leaves. Both read the same cached flags for the type, so a component
 * leaves exactly the lists it entered. Reflection runs for the first component of a type; later
 * ones cost a dictionary lookup.
 */
using System.Reflection;

namespace Pitchwing.Engine;

public sealed partial class Runtime
{
    [Flags]
    private enum FrameCalls { None = 0, Fixed = 1, Update = 2, Late = 4 }

    // Most components (renderers, colliders, markers) override none of the frame calls; walking
    // only the ones that do keeps a frame's cost independent of the size of the stadium.
    // Each list keeps the order of _components, so calls come in the same order as before.
    private readonly List<Component> _fixedUpdaters = [];
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _lateUpdaters = [];
    private readonly Dictionary<Type, FrameCalls> _frameCallsOfType = [];
    private readonly Dictionary<Type, ContactCalls> _contactCallsOfType = [];

    private void TrackFrameCalls(Component c)
    {
        c.ContactCalls = ContactCallsOf(c.GetType());
        var calls = FrameCallsOf(c.GetType());
        if ((calls & FrameCalls.Fixed) != 0) _fixedUpdaters.Add(c);
        if ((calls & FrameCalls.Update) != 0) _updaters.Add(c);
        if ((calls & FrameCalls.Late) != 0) _lateUpdaters.Add(c);
    }

    private void UntrackFrameCalls(Component c)
    {
        var calls = FrameCallsOf(c.GetType());
        if ((calls & FrameCalls.Fixed) != 0) _fixedUpdaters.Remove(c);
        if ((calls & FrameCalls.Update) != 0) _updaters.Remove(c);
        if ((calls & FrameCalls.Late) != 0) _lateUpdaters.Remove(c);
    }

    /// <summary>
    /// CallAll passes the three frame phases; another phase would get the full component list, with
    /// nothing filtered out.
    /// </summary>
    private List<Component> FrameCallList(Phase phase) => phase switch
    {
        Phase.FixedUpdate => _fixedUpdaters,
        Phase.Update => _updaters,
        Phase.LateUpdate => _lateUpdaters,
        _ => _components,
    };

    /// <summary>
    /// Flags add up by OR: a type overriding Update and LateUpdate gets 2 | 4 = 6, so its
    /// components enter _updaters and _lateUpdaters but not _fixedUpdaters.
    /// </summary>
    private FrameCalls FrameCallsOf(Type type)
    {
        if (_frameCallsOfType.TryGetValue(type, out var calls)) return calls;
        calls = FrameCalls.None;
        if (Overrides(type, nameof(Component.FixedUpdate))) calls |= FrameCalls.Fixed;
        if (Overrides(type, nameof(Component.Update))) calls |= FrameCalls.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) calls |= FrameCalls.Late;
        _frameCallsOfType[type] = calls;
        return calls;
    }

    private ContactCalls ContactCallsOf(Type type)
    {
        if (_contactCallsOfType.TryGetValue(type, out var calls)) return calls;
        calls = ContactCalls.None;
        // The parameter types must match the callbacks, since Overrides otherwise looks for a
        // parameterless method and would take the failed lookup for an override.
        Type[] collision = [typeof(Collision)], collider = [typeof(Collider)];
        if (Overrides(type, nameof(Component.OnCollisionEnter), collision)) calls |= ContactCalls.CollisionEnter;
        if (Overrides(type, nameof(Component.OnCollisionStay), collision)) calls |= ContactCalls.CollisionStay;
        if (Overrides(type, nameof(Component.OnCollisionExit), collision)) calls |= ContactCalls.CollisionExit;
        if (Overrides(type, nameof(Component.OnTriggerEnter), collider)) calls |= ContactCalls.TriggerEnter;
        if (Overrides(type, nameof(Component.OnTriggerStay), collider)) calls |= ContactCalls.TriggerStay;
        if (Overrides(type, nameof(Component.OnTriggerExit), collider)) calls |= ContactCalls.TriggerExit;
        _contactCallsOfType[type] = calls;
        return calls;
    }

    private static bool Overrides(Type type, string method, Type[]? parameters = null)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var found = type.GetMethod(method, flags, binder: null, parameters ?? Type.EmptyTypes, modifiers: null);
        // An override inherited from a class between this type and Component counts too, because
        // its declaring type is not Component. A failed lookup also counts, so the component is
        // listed and called rather than silently skipped.
        return found is null || found.DeclaringType != typeof(Component);
    }
}
