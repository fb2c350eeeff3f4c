using System.Numerics;

namespace Pitchwing.Engine;

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>A contact as seen from one of the two objects: everything is about the other one.</summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _contacts = new(4);

    public SceneObject OtherObject { get; internal set; } = null!;
    public Collider? OtherCollider { get; internal set; }
    public Rigidbody? OtherRigidbody { get; internal set; }
    public Vector3 RelativeVelocity { get; internal set; }
    public string OtherTag => OtherObject.Tag;
    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public int ContactCount => _contacts.Count;
    public ContactPoint GetContact(int index) => _contacts[index];

    internal List<ContactPoint> ContactList => _contacts;
}
