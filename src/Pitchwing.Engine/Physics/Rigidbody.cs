using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pitchwing.Engine;

/// <summary>
/// Makes an object move under physics. Its colliders (on the object and its children) form one
/// body. Dynamic bodies are moved by the solver and write their pose to the node after each step;
/// kinematic bodies follow their node (or <see cref="MovePosition"/>) and push dynamic ones.
/// Setting a dynamic body's node moves (teleports) the body.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _maxAngularVelocity = 100f;
    private float _sleepThreshold = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private CollisionDetectionMode _detection;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _inertiaTensor;

    // Collected between steps and used by the next one.
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;
    internal Vector3 PendingAngularAcceleration;
    internal Vector3 PendingAngularImpulse;
    internal bool HasMovePosition;
    internal bool HasMoveRotation;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation = Quaternion.Identity;

    /// <summary>0: none, 1: sleep, 2: wake.</summary>
    internal int SleepRequest;

    internal PhysicsWorld? World;
    internal bool Tracked;
    internal BodyLink? Link;

    private RigidBody? Body => Link?.Body;

    /// <summary>The body, for a change to its motion: a kinematic body left idle by the world is looked at again.</summary>
    private RigidBody? StirredBody
    {
        get
        {
            var link = Link;
            if (link is null) return null;
            World!.Stir(link);
            return link.Body;
        }
    }

    /// <summary>Kilograms; the inertia follows the colliders' shape.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            _mass = value;
            if (Link is not null) World!.UpdateMass(Link);
        }
    }

    /// <summary>Linear damping per second: each step multiplies the velocity by 1 / (1 + Drag·dt).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Spin is clamped to this many radians per second.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = float.IsNaN(value) ? _maxAngularVelocity : Math.Max(0f, value);
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is { } b) b.AffectedByGravity = value;
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (StirredBody is { } b)
            {
                var v = b.Velocity;
                var w = b.AngularVelocity;
                b.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value)
                {
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                }
                else
                {
                    b.Velocity = v;
                    b.AngularVelocity = w;
                    b.SetActivationState(true);
                }

                World!.UpdateMass(Link!);
            }
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body is { } b) b.AllowedMotion = AllowedMotion(value);
        }
    }

    /// <summary>Shortcut for the three rotation constraints.</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public CollisionDetectionMode CollisionDetection
    {
        get => _detection;
        set
        {
            _detection = value;
            if (Body is { } b) b.EnableCcd = value == CollisionDetectionMode.ContinuousSpeculative;
        }
    }

    /// <summary>
    /// Fast-object mode for small, quick bodies: no passing through thin colliders at any speed up
    /// to <see cref="PhysicsWorld.MaxSubsteps"/> times half its radius per step.
    /// </summary>
    public bool ContinuousDetection
    {
        get => _detection == CollisionDetectionMode.Continuous;
        set => CollisionDetection = value ? CollisionDetectionMode.Continuous : CollisionDetectionMode.Discrete;
    }

    /// <summary>Below this speed (m/s, and rad/s for spin) for a second, the body may fall asleep.</summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set
        {
            _sleepThreshold = float.IsFinite(value) ? Math.Max(0f, value) : _sleepThreshold;
            if (Body is { } b) b.DeactivationThreshold = (_sleepThreshold, _sleepThreshold);
        }
    }

    /// <summary>
    /// Diagonal of the inertia tensor in the body's frame (kg·m²). Zero (the default) means it
    /// follows the colliders' shapes at the body's mass.
    /// </summary>
    public Vector3 InertiaTensor
    {
        get => _inertiaTensor;
        set
        {
            _inertiaTensor = value.X > 0f && value.Y > 0f && value.Z > 0f ? value : Vector3.Zero;
            if (Link is not null) World!.UpdateMass(Link);
        }
    }

    /// <summary>World velocity, m/s. For a kinematic body moved by code, the velocity of its last move.</summary>
    public Vector3 Velocity
    {
        get
        {
            if (Link is null) return _velocity;
            return Link.Driven ? Link.DriveVelocity : Link.Body.Velocity;
        }
        set
        {
            if (!IsFinite(value)) return;
            _velocity = value;
            if (StirredBody is { } b) b.Velocity = value;
        }
    }

    /// <summary>World angular velocity, rad/s (axis times rate).</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            if (Link is null) return _angularVelocity;
            return Link.Driven ? Link.DriveAngularVelocity : Link.Body.AngularVelocity;
        }
        set
        {
            if (!IsFinite(value)) return;
            _angularVelocity = value;
            if (StirredBody is { } b) b.AngularVelocity = value;
        }
    }

    /// <summary>The body's position as the solver has it (the node's before the first step).</summary>
    public Vector3 Position
    {
        get => Body is { } b ? b.Position : Node.Position;
        set => Node.Position = value;
    }

    public Quaternion Rotation
    {
        get => Body is { } b ? b.Orientation : Node.Rotation;
        set => Node.Rotation = value;
    }

    public bool IsSleeping
    {
        get
        {
            if (SleepRequest != 0) return SleepRequest == 1;
            return Body is { } b && !_isKinematic && !b.IsActive;
        }
    }

    public void WakeUp()
    {
        SleepRequest = 2;
        StirredBody?.SetActivationState(true);
    }

    public void Sleep()
    {
        SleepRequest = 1;
        StirredBody?.SetActivationState(false);
    }

    /// <summary>Moves a kinematic body to the point over the next step, pushing what is in the way; teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        HasMovePosition = true;
        MoveTargetPosition = position;
        _ = StirredBody;
    }

    public void MoveRotation(Quaternion rotation)
    {
        HasMoveRotation = true;
        MoveTargetRotation = Quaternion.Normalize(rotation);
        _ = StirredBody;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; break;
            case ForceMode.Impulse: ChangeVelocity(force / _mass); break;
            case ForceMode.VelocityChange: ChangeVelocity(force); break;
        }
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, Rotation), mode);

    /// <summary>A force at a world point: pushes and turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force) || !IsFinite(position)) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Position, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse:
                // The inertia is known once the body is in the world.
                if (Link is null) PendingAngularImpulse += torque;
                else ChangeAngularVelocity(ApplyInverseInertia(torque));
                break;
            case ForceMode.VelocityChange: ChangeAngularVelocity(torque); break;
        }
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(localTorque, Rotation), mode);

    /// <summary>Velocity of a world point carried by the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    protected internal override void Awake() => PhysicsWorld.Of(SceneObject.Runtime);

    protected internal override void OnEnable() => World?.MarkDirty();

    protected internal override void OnDisable() => World?.MarkDirty();

    protected internal override void OnCloned(Component original)
    {
        World = null;
        Tracked = false;
        Link = null;
        if (original is Rigidbody o)
        {
            _velocity = o.Velocity;
            _angularVelocity = o.AngularVelocity;
        }

        PendingForce = PendingTorque = PendingAngularAcceleration = PendingAngularImpulse = Vector3.Zero;
        HasMovePosition = HasMoveRotation = false;
        SleepRequest = 0;
    }

    // ---- used by the world ----------------------------------------------------------------------

    /// <summary>Puts every setting onto a freshly made body.</summary>
    internal void ApplyTo(RigidBody body)
    {
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.AllowedMotion = AllowedMotion(_constraints);
        body.EnableCcd = _detection == CollisionDetectionMode.ContinuousSpeculative;
        body.DeactivationThreshold = (_sleepThreshold, _sleepThreshold);

        // Drag is applied per second by the world, independent of sub-steps.
        body.Damping = (0f, 0f);
        body.Velocity = _velocity;
        body.AngularVelocity = _angularVelocity;
    }

    /// <summary>Keeps the motion when the body leaves the world, so it goes on where it left off.</summary>
    internal void KeepMotion(RigidBody body)
    {
        _velocity = body.Velocity;
        _angularVelocity = body.AngularVelocity;
    }

    private void ChangeVelocity(Vector3 delta)
    {
        if (StirredBody is { } b) b.Velocity = b.Velocity + (JVector)delta;
        else
        {
            _velocity += delta;
        }
    }

    private void ChangeAngularVelocity(Vector3 delta)
    {
        if (StirredBody is { } b) b.AngularVelocity = b.AngularVelocity + (JVector)delta;
        else
        {
            _angularVelocity += delta;
        }
    }

    internal Vector3 ApplyInverseInertia(Vector3 worldVector)
    {
        if (Body is not { } b) return worldVector / _mass;
        JQuaternion q = b.Orientation;
        JVector v = worldVector;
        var local = JVector.ConjugatedTransform(v, q);
        var inverse = b.InverseInertia;
        var scaled = JVector.Transform(local, inverse);
        return JVector.Transform(scaled, q);
    }

    internal static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
