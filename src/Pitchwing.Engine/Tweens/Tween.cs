/*
 * Gives game code static calls that start, cancel and query tweens, and holds no state of its own.
 * Each call picks a TweenRunner and forwards its arguments, returning what the runner returns.
 * Calls that take a node find the runner through the node's scene object, so they work on that
 * runtime even when another one is current. Cancel and IsTweening choose by the target's run-time
 * type and fall back to the current runtime for anything they cannot place.
 */
using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>
/// Tweens for game code. Node tweens go to the runtime that owns the node; value tweens and
/// plain owners to <see cref="Runtime.Current"/>.
/// </summary>
public static class Tween
{
    /// <summary>
    /// The owner does not affect which runner is used here: Runtime.Current is read at the moment
    /// of the call, even if the owner is a node.
    /// </summary>
    public static TweenHandle<float> Value(float from, float to, float duration, Action<float> onUpdate, object? owner = null) =>
        Runtime.Current.Tweens.Value(from, to, duration, onUpdate, owner);

    /// <summary>
    /// The caller supplies the blend, so any type can be tweened without the engine knowing how to
    /// interpolate it.
    /// </summary>
    public static TweenHandle<T> Value<T>(T from, T to, float duration, Func<T, T, float, T> lerp, Action<T> onUpdate, object? owner = null) =>
        Runtime.Current.Tweens.Value(from, to, duration, lerp, onUpdate, owner);

    public static TweenHandle<Vector4> Color(Vector4 from, Vector4 to, float duration, Action<Vector4> onUpdate, object? owner = null) =>
        Runtime.Current.Tweens.Color(from, to, duration, onUpdate, owner);

    public static TweenHandle<Vector3> Move(Node node, Vector3 to, float duration) => For(node).Move(node, to, duration);

    public static TweenHandle<Vector3> MoveLocal(Node node, Vector3 to, float duration) => For(node).MoveLocal(node, to, duration);

    public static TweenHandle<Quaternion> Rotate(Node node, Quaternion to, float duration) => For(node).Rotate(node, to, duration);

    public static TweenHandle<Quaternion> Rotate(Node node, Vector3 eulerDegrees, float duration) => For(node).Rotate(node, eulerDegrees, duration);

    public static TweenHandle<Quaternion> RotateLocal(Node node, Quaternion to, float duration) => For(node).RotateLocal(node, to, duration);

    public static TweenHandle<Quaternion> RotateLocal(Node node, Vector3 eulerDegrees, float duration) =>
        For(node).RotateLocal(node, eulerDegrees, duration);

    public static TweenHandle<Quaternion> RotateBy(Node node, Vector3 eulerDegrees, float duration) => For(node).RotateBy(node, eulerDegrees, duration);

    public static TweenHandle<Vector3> Scale(Node node, Vector3 to, float duration) => For(node).Scale(node, to, duration);

    public static TweenHandle<Vector3> Scale(Node node, float uniform, float duration) => For(node).Scale(node, uniform, duration);

    public static TweenHandle<Vector3> MovePath(Node node, IReadOnlyList<Vector3> points, float duration, bool smooth = false) =>
        For(node).MovePath(node, points, duration, smooth);

    public static TweenHandle<Vector3> MovePathLocal(Node node, IReadOnlyList<Vector3> points, float duration, bool smooth = false) =>
        For(node).MovePathLocal(node, points, duration, smooth);

    /// <summary>Cancels every tween on a node, scene object or owner; completion callbacks do not run.</summary>
    public static int Cancel(object? target) => target is null ? 0 : For(target).Cancel(target);

    /// <summary>
    /// Null answers false before a runner is looked up, so the query needs no current runtime in
    /// that case.
    /// </summary>
    public static bool IsTweening(object? target) => target is not null && For(target).IsTweening(target);

    /// <summary>
    /// Checks for null before following the node to its runtime, so a null node fails with an
    /// ArgumentNullException and nothing is started.
    /// </summary>
    private static TweenRunner For(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.SceneObject.Runtime.Tweens;
    }

    /// <summary>
    /// Cancel and IsTweening hold their target as object, so they bind to this overload even for a
    /// node, which is why Node needs its own case. A component whose SceneObject is null fails the
    /// property pattern and drops to the current runtime, as a plain owner does.
    /// </summary>
    private static TweenRunner For(object target) => target switch
    {
        Node n => n.SceneObject.Runtime.Tweens,
        SceneObject o => o.Runtime.Tweens,
        Component { SceneObject: { } o } => o.Runtime.Tweens,
        _ => Runtime.Current.Tweens,
    };
}
