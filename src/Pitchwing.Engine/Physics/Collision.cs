using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>One contact point: position, normal pushing the receiving object away from the other, and separation (negative when they overlap).</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// A contact as seen from one of the two objects: everything is about the other one. The world
/// reuses these objects; read them in the handler, do not keep them.
/// </summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _contacts = new(4);

    /// <summary>The other collider's Rigidbody object when it has one, else the collider's own object.</summary>
    public SceneObject OtherObject { get; internal set; } = null!;
    public Collider? OtherCollider { get; internal set; }
    public Rigidbody? OtherRigidbody { get; internal set; }

    /// <summary>
    /// This object's velocity relative to the other's at the first contact point: for Enter,
    /// just before the touch (the impact speed); for Stay, now.
    /// </summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public string OtherTag => OtherObject.Tag;
    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public int ContactCount => _contacts.Count;
    public ContactPoint GetContact(int index) => _contacts[index];

    /// <summary>The collider of the receiving object in this contact.</summary>
    public Collider? ThisCollider { get; internal set; }

    /// <summary>Impulse the solver applied to the receiving object in the last step (N·s).</summary>
    public Vector3 Impulse { get; internal set; }

    internal List<ContactPoint> ContactList => _contacts;

    internal void Clear()
    {
        OtherObject = null!;
        OtherCollider = null;
        OtherRigidbody = null;
        ThisCollider = null;
        RelativeVelocity = Vector3.Zero;
        Impulse = Vector3.Zero;
        _contacts.Clear();
    }
}
