using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent and in the world.
/// Frame: x right, y up, z forward; a positive yaw turns +z toward +x.
/// World values are cached and recomputed when this node or an ancestor moves.
/// </summary>
public sealed class Node
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Node? _parent;
    private readonly List<Node> _children = [];
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Matrix4x4 _worldToLocal;
    private bool _inverseKnown;

    internal Node(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];
    public Node Root => _parent is null ? this : _parent.Root;

    /// <summary>Bumped whenever the world transform may have changed; renderers cache on it.</summary>
    public int Version { get; private set; }

    /// <summary>Told whenever <see cref="Version"/> is bumped (the physics world, on nodes with colliders), so it need not poll.</summary>
    internal INodeWatcher? Watcher { get; set; }

    /// <summary>The watcher's own mark: lets it ignore the node's further moves until it has looked.</summary>
    internal int WatcherMark { get; set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>Euler angles in degrees, each in [0, 360), applied roll (z), pitch (x), yaw (y).</summary>
    public Vector3 EulerAngles
    {
        get => Angles.ToEuler(Rotation);
        set => Rotation = Angles.FromEuler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => Angles.ToEuler(_localRotation);
        set => LocalRotation = Angles.FromEuler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _localToWorld; }
    }

    public Vector3 Forward => TransformDirection(Vector3.UnitZ);
    public Vector3 Right => TransformDirection(Vector3.UnitX);
    public Vector3 Up => TransformDirection(Vector3.UnitY);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // The inverse is kept until the node moves: a parent that holds still is inverted once.
        Refresh();
        if (!_inverseKnown)
        {
            if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal)) return Vector3.Zero;
            _inverseKnown = true;
        }

        return Vector3.Transform(world, _worldToLocal);
    }

    /// <summary>Sets the world position and rotation at once, as the two setters would one after the other.</summary>
    internal void SetWorldPose(Vector3 position, Quaternion rotation)
    {
        if (_parent is null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }

        MarkDirty();
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns the node so its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = Angles.LookRotation(forward, worldUp);
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Rotates about the node's own axes by Euler degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Angles.FromEuler(eulerDegrees);

    /// <summary>Moves this node to <paramref name="index"/> among its parent's children (clamped), which is the order UI draws and hit-tests them in.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        var siblings = _parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    /// <summary>Re-parents this node; by default its world placement is kept.</summary>
    public void SetParent(Node? parent, bool keepWorldPlacement = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A node cannot become a child of itself or of its descendants.");
        }

        Vector3 worldPosition = default;
        Quaternion worldRotation = default;
        Vector3 worldScale = default;
        if (keepWorldPlacement)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        bool wasActive = SceneObject.ActiveInHierarchy;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        SceneObject.OnParentChanged(wasActive);

        if (keepWorldPlacement)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Ratio(worldScale.X, parentScale.X), Ratio(worldScale.Y, parentScale.Y), Ratio(worldScale.Z, parentScale.Z));
        }
        else
        {
            MarkDirty();
        }
    }

    public Node? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.SceneObject.Name == name) return child;
        }

        foreach (var child in _children)
        {
            var found = child.Find(name);
            if (found is not null) return found;
        }

        return null;
    }

    public bool IsChildOf(Node other)
    {
        for (var p = this; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, other)) return true;
        }

        return false;
    }

    internal void SetParentSilently(Node parent)
    {
        _parent = parent;
        parent._children.Add(this);
        MarkDirty();
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private static float Ratio(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        Version++;
        _inverseKnown = false;
        Watcher?.NodeMoved(this);
        if (_worldDirty) { MarkChildrenDirty(); return; }
        _worldDirty = true;
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        foreach (var child in _children) child.MarkDirty();
    }

    private void Refresh()
    {
        // Marking a node dirty marks its whole subtree, so a clean node has clean ancestors.
        if (!_worldDirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }

        _worldDirty = false;
    }

}
