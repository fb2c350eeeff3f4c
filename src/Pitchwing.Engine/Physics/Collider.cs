using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pitchwing.Engine;

/// <summary>
/// Shape of an object for contacts and ray casts. Colliders on a <see cref="Rigidbody"/>'s object
/// or on its children make up that body; a collider with no Rigidbody above it is static.
/// The node's scale applies to the shape.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;

    private bool _isTrigger;
    private PhysicsMaterial? _material;
    private Vector3 _center;

    internal int Id = Interlocked.Increment(ref _nextId);
    internal PhysicsWorld? World;
    internal bool Tracked;
    internal BodyLink? Link;
    internal List<RigidBodyShape> Shapes = new(1);
    internal Matrix4x4 BuiltFrame;
    internal int ShapeVersion;
    internal int BuiltShapeVersion = -1;
    internal int SeenNodeVersion = int.MinValue;

    /// <summary>In the world's list of colliders whose node moved since the last sync.</summary>
    internal bool Queued;

    /// <summary>Half of the smallest size of the built shape: how far a fast body may move between contact checks.</summary>
    internal float MinExtent = float.PositiveInfinity;

    /// <summary>The built shape is a box lined up with its body's axes, so its bounding box is the shape itself.</summary>
    internal bool IsAlignedBox;

    /// <summary>The even scale of the node when the shape was built on its own body's node, else -1.</summary>
    internal float BuiltOwnScale = -1f;

    /// <summary>Reports OnTriggerEnter/Stay/Exit instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Friction and bounce; null means <see cref="PhysicsMaterial.Default"/>.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set => _material = value;
    }

    internal PhysicsMaterial EffectiveMaterial => _material ?? PhysicsMaterial.Default;

    /// <summary>Offset of the shape in the node's local space (scaled with it).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider is part of, or null when it is static or not in the world.</summary>
    public Rigidbody? AttachedRigidbody => Link?.Owner;

    /// <summary>World-space box around the shape as the physics world has it now.</summary>
    public Bounds Bounds
    {
        get
        {
            World?.SyncForQueries();
            if (Shapes.Count == 0) return new Bounds(Node.Position, Vector3.Zero);
            var box = Shapes[0].WorldBoundingBox;
            Vector3 min = box.Min, max = box.Max;
            for (int i = 1; i < Shapes.Count; i++)
            {
                box = Shapes[i].WorldBoundingBox;
                min = Vector3.Min(min, box.Min);
                max = Vector3.Max(max, box.Max);
            }

            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        World?.SyncForQueries();
        JVector origin = ray.Origin;
        JVector direction = ray.Direction;
        float best = maxDistance;
        bool found = false;
        foreach (var shape in Shapes)
        {
            if (!shape.RayCast(origin, direction, out var normal, out float lambda)) continue;
            if (lambda <= 0f && normal == JVector.Zero) continue;
            if (lambda >= best) continue;
            best = lambda;
            found = true;
            hit = new RaycastHit { Point = ray.GetPoint(lambda), Normal = normal, Distance = lambda, Collider = this };
        }

        return found;
    }

    /// <summary>Call when a size or other shape setting changed.</summary>
    protected void ShapeChanged()
    {
        ShapeVersion++;
        World?.MarkDirty();
    }

    /// <summary>
    /// Builds the physics shapes. <paramref name="frame"/> takes points from this node's local
    /// space (scale included) to the body's frame (position and rotation only).
    /// </summary>
    internal abstract void BuildShapes(in Matrix4x4 frame, List<RigidBodyShape> into);

    protected internal override void Awake() => PhysicsWorld.Of(SceneObject.Runtime);

    protected internal override void OnEnable() => World?.MarkDirty();

    protected internal override void OnDisable() => World?.MarkDirty();

    protected internal override void OnCloned(Component original)
    {
        // A copy shares nothing with the original's physics state.
        Id = Interlocked.Increment(ref _nextId);
        World = null;
        Tracked = false;
        Link = null;
        Shapes = new List<RigidBodyShape>(1);
        BuiltShapeVersion = -1;
        SeenNodeVersion = int.MinValue;
        Queued = false;
        MinExtent = float.PositiveInfinity;
        IsAlignedBox = false;
        BuiltOwnScale = -1f;
    }

    // ---- shape helpers -----------------------------------------------------------------------

    /// <summary>Where this collider's <see cref="Center"/> lands in the body frame.</summary>
    private protected Vector3 CenterInBody(in Matrix4x4 frame) => Vector3.Transform(_center, frame);

    /// <summary>Wraps a primitive with the linear part and translation, leaving out what is identity.</summary>
    private protected static RigidBodyShape Place(RigidBodyShape primitive, Vector3 translation, in Matrix4x4 linear, bool linearIsIdentity)
    {
        bool noMove = translation.LengthSquared() < 1e-14f;
        if (linearIsIdentity && noMove) return primitive;
        if (linearIsIdentity) return new TransformedShape(primitive, (JVector)translation);
        var m = ToJMatrix(linear);
        JVector t = translation;
        return new TransformedShape(primitive, t, m);
    }

    /// <summary>Column-vector matrix of a row-vector System.Numerics matrix's 3×3 part.</summary>
    private protected static JMatrix ToJMatrix(in Matrix4x4 m)
    {
        JVector c1 = new(m.M11, m.M12, m.M13);
        JVector c2 = new(m.M21, m.M22, m.M23);
        JVector c3 = new(m.M31, m.M32, m.M33);
        return JMatrix.FromColumns(c1, c2, c3);
    }

    private protected static Matrix4x4 LinearPart(in Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, 0f,
        m.M21, m.M22, m.M23, 0f,
        m.M31, m.M32, m.M33, 0f,
        0f, 0f, 0f, 1f);

    private protected static Vector3 Row(in Matrix4x4 m, int i) => i switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    /// <summary>True when the linear part is a rotation times one scale factor.</summary>
    private protected static bool IsUniform(in Matrix4x4 m, out float scale)
    {
        var a = Row(m, 0);
        var b = Row(m, 1);
        var c = Row(m, 2);
        float la = a.Length(), lb = b.Length(), lc = c.Length();
        scale = (la + lb + lc) / 3f;
        if (scale < 1e-9f) return false;
        float tol = 1e-4f * scale;
        if (MathF.Abs(la - scale) > tol || MathF.Abs(lb - scale) > tol || MathF.Abs(lc - scale) > tol) return false;
        float tol2 = 1e-4f * scale * scale;
        return MathF.Abs(Vector3.Dot(a, b)) < tol2 && MathF.Abs(Vector3.Dot(a, c)) < tol2 && MathF.Abs(Vector3.Dot(b, c)) < tol2;
    }

    /// <summary>True when each local axis maps onto the same body axis (scale only, no turn).</summary>
    private protected static bool IsAxisAligned(in Matrix4x4 m, out Vector3 scale)
    {
        scale = new Vector3(m.M11, m.M22, m.M33);
        float size = MathF.Abs(scale.X) + MathF.Abs(scale.Y) + MathF.Abs(scale.Z);
        float tol = 1e-5f * MathF.Max(size, 1e-6f);
        return MathF.Abs(m.M12) < tol && MathF.Abs(m.M13) < tol && MathF.Abs(m.M21) < tol
            && MathF.Abs(m.M23) < tol && MathF.Abs(m.M31) < tol && MathF.Abs(m.M32) < tol
            && scale.X > 0f && scale.Y > 0f && scale.Z > 0f;
    }

    private protected static float SmallestRow(in Matrix4x4 m) =>
        MathF.Min(Row(m, 0).Length(), MathF.Min(Row(m, 1).Length(), Row(m, 2).Length()));

    private protected static bool IsIdentity(in Matrix4x4 linear, float tolerance = 1e-6f) =>
        MathF.Abs(linear.M11 - 1f) < tolerance && MathF.Abs(linear.M22 - 1f) < tolerance && MathF.Abs(linear.M33 - 1f) < tolerance
        && MathF.Abs(linear.M12) < tolerance && MathF.Abs(linear.M13) < tolerance && MathF.Abs(linear.M21) < tolerance
        && MathF.Abs(linear.M23) < tolerance && MathF.Abs(linear.M31) < tolerance && MathF.Abs(linear.M32) < tolerance;

    private protected static float Positive(float value, float fallback) =>
        float.IsFinite(value) && value > 0f ? value : fallback;
}
