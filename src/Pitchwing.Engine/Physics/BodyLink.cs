using System.Numerics;
using Jitter2.Dynamics;

namespace Pitchwing.Engine;

/// <summary>One solver body: a Rigidbody with its colliders, or a single static collider.</summary>
internal sealed class BodyLink(RigidBody body, Rigidbody? owner, Collider? staticCollider)
{
    public readonly RigidBody Body = body;
    public readonly Rigidbody? Owner = owner;
    public readonly Collider? StaticCollider = staticCollider;
    public readonly List<Collider> Colliders = new(2);

    /// <summary>Node version after the world last wrote or read the pose.</summary>
    public int SyncedVersion = int.MinValue;

    /// <summary>Kinematic body following its node this step: the node, not the solver, has the pose.</summary>
    public bool Driven;

    /// <summary>Driven from the node (not MovePosition): the node keeps the code's pose.</summary>
    public bool DrivenByNode;

    /// <summary>
    /// The node holds the pose last written from the body (<see cref="WrittenPosition"/>,
    /// <see cref="WrittenRotation"/>); cleared when the node's own pose is read into the body.
    /// </summary>
    public bool PoseOnNode;

    /// <summary>
    /// A kinematic body at rest that nothing has asked to move: steps pass it by until its node
    /// moves or its Rigidbody is told to move, sleep or wake.
    /// </summary>
    public bool Idle;

    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation;

    public Vector3 DriveVelocity;
    public Vector3 DriveAngularVelocity;

    // Motion before the current sub-step, for the speed at which contacts begin.
    public Vector3 PreVelocity;
    public Vector3 PreAngularVelocity;
    public Vector3 PrePosition;

    /// <summary>Half the smallest size of its solid shapes (sub-step length for fast bodies).</summary>
    public float MinExtent = float.PositiveInfinity;

    public bool IsStatic => Owner is null;
    public Node Node => Owner is not null ? Owner.Node : StaticCollider!.Node;

    /// <summary>Awake and moving under the solver (static bodies never are).</summary>
    public bool IsAwake => Owner is not null && Body.IsActive;
}
