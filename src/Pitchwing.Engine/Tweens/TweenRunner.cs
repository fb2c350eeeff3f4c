using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>
/// Runs every live tween once per frame, on game or real time. Tweens made during a frame's
/// tween pass (from a callback) start on the next frame; the lists are reused, so a steady
/// frame allocates nothing.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<TweenHandle> _running = new(32);
    private readonly List<TweenHandle> _added = new(16);

    /// <summary>Tweens still waiting or running.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++) if (_running[i].IsActive) n++;
            for (int i = 0; i < _added.Count; i++) if (_added[i].IsActive) n++;
            return n;
        }
    }

    // ---- values ----------------------------------------------------------------------------

    /// <summary>Tweens a float; <paramref name="onUpdate"/> gets each value. <paramref name="owner"/> is what cancels it.</summary>
    public TweenHandle<float> Value(float from, float to, float duration, Action<float> onUpdate, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Add(new LerpTween<float>(from, to, duration, Lerps.Float, onUpdate, owner));
    }

    /// <summary>Tweens any value with its own blend; <paramref name="lerp"/> must accept progress outside 0..1 for overshooting eases.</summary>
    public TweenHandle<T> Value<T>(T from, T to, float duration, Func<T, T, float, T> lerp, Action<T> onUpdate, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(lerp);
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Add(new LerpTween<T>(from, to, duration, lerp, onUpdate, owner));
    }

    /// <summary>Tweens an RGBA colour (components 0..1) channel by channel.</summary>
    public TweenHandle<Vector4> Color(Vector4 from, Vector4 to, float duration, Action<Vector4> onUpdate, object? owner = null) =>
        Value(from, to, duration, Lerps.Float4, onUpdate, owner);

    // ---- nodes -----------------------------------------------------------------------------

    /// <summary>Moves the node to a world position.</summary>
    public TweenHandle<Vector3> Move(Node node, Vector3 to, float duration) =>
        Add(new MoveTween(NotNull(node), to, duration, local: false));

    /// <summary>Moves the node to a position in its parent's space.</summary>
    public TweenHandle<Vector3> MoveLocal(Node node, Vector3 to, float duration) =>
        Add(new MoveTween(NotNull(node), to, duration, local: true));

    /// <summary>Turns the node to a world rotation along the shortest arc.</summary>
    public TweenHandle<Quaternion> Rotate(Node node, Quaternion to, float duration) =>
        Add(new RotateTween(NotNull(node), to, duration, local: false));

    /// <summary>Turns the node to world Euler angles in degrees, along the shortest arc.</summary>
    public TweenHandle<Quaternion> Rotate(Node node, Vector3 eulerDegrees, float duration) =>
        Rotate(node, Angles.FromEuler(eulerDegrees), duration);

    public TweenHandle<Quaternion> RotateLocal(Node node, Quaternion to, float duration) =>
        Add(new RotateTween(NotNull(node), to, duration, local: true));

    public TweenHandle<Quaternion> RotateLocal(Node node, Vector3 eulerDegrees, float duration) =>
        RotateLocal(node, Angles.FromEuler(eulerDegrees), duration);

    /// <summary>Turns the node about its own axes by Euler degrees; whole turns (360) are kept.</summary>
    public TweenHandle<Quaternion> RotateBy(Node node, Vector3 eulerDegrees, float duration) =>
        Add(new RotateByTween(NotNull(node), eulerDegrees, duration));

    /// <summary>Scales the node to a local scale.</summary>
    public TweenHandle<Vector3> Scale(Node node, Vector3 to, float duration) =>
        Add(new ScaleTween(NotNull(node), to, duration));

    public TweenHandle<Vector3> Scale(Node node, float uniform, float duration) => Scale(node, new Vector3(uniform), duration);

    /// <summary>
    /// Moves the node through world <paramref name="points"/> (at least two; it starts on the first)
    /// at constant speed; <paramref name="smooth"/> curves through them instead of straight segments.
    /// </summary>
    public TweenHandle<Vector3> MovePath(Node node, IReadOnlyList<Vector3> points, float duration, bool smooth = false) =>
        Add(new PathTween(NotNull(node), CheckPath(points), duration, smooth, local: false));

    /// <summary>As <see cref="MovePath"/>, with points in the parent's space.</summary>
    public TweenHandle<Vector3> MovePathLocal(Node node, IReadOnlyList<Vector3> points, float duration, bool smooth = false) =>
        Add(new PathTween(NotNull(node), CheckPath(points), duration, smooth, local: true));

    // ---- control ---------------------------------------------------------------------------

    /// <summary>
    /// Cancels every tween on <paramref name="target"/> (a node and its scene object count as one,
    /// or the owner given to a value tween) without completion callbacks. Returns how many stopped.
    /// </summary>
    public int Cancel(object? target)
    {
        var key = TweenHandle.KeyOf(target);
        if (key is null) return 0;
        return CancelWhere(_running, key) + CancelWhere(_added, key);
    }

    public bool IsTweening(object? target)
    {
        var key = TweenHandle.KeyOf(target);
        if (key is null) return false;
        return AnyActive(_running, key) || AnyActive(_added, key);
    }

    /// <summary>Cancels every tween, without completion callbacks.</summary>
    public void CancelAll()
    {
        for (int i = 0; i < _running.Count; i++) _running[i].Cancel();
        for (int i = 0; i < _added.Count; i++) _added[i].Cancel();
    }

    internal void Tick(float deltaTime, float unscaledDeltaTime)
    {
        for (int i = 0; i < _added.Count; i++) _running.Add(_added[i]);
        _added.Clear();

        // Callbacks only mark tweens or add to _added, so this list holds still while we walk it.
        int count = _running.Count;
        for (int i = 0; i < count; i++) _running[i].Step(deltaTime, unscaledDeltaTime);

        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var t = _running[i];
            if (!t.IsActive) continue;
            _running[kept++] = t;
        }

        if (kept < count) _running.RemoveRange(kept, count - kept);
    }

    /// <summary>The object is gone: its tweens stop without a word.</summary>
    internal void CancelOwnedBy(SceneObject obj)
    {
        for (int i = 0; i < _running.Count; i++) if (_running[i].IsBoundTo(obj)) _running[i].Cancel();
        for (int i = 0; i < _added.Count; i++) if (_added[i].IsBoundTo(obj)) _added[i].Cancel();
    }

    private TweenHandle<T> Add<T>(TweenHandle<T> tween)
    {
        _added.Add(tween);
        return tween;
    }

    private static Node NotNull(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node;
    }

    private static IReadOnlyList<Vector3> CheckPath(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2) throw new ArgumentException("A path needs at least two points.", nameof(points));
        return points;
    }

    private static int CancelWhere(List<TweenHandle> list, object key)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.IsActive && ReferenceEquals(t.Key, key))
            {
                t.Cancel();
                n++;
            }
        }

        return n;
    }

    private static bool AnyActive(List<TweenHandle> list, object key)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].IsActive && ReferenceEquals(list[i].Key, key)) return true;
        }

        return false;
    }
}
