using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;

    /// <summary>Surface normal at the point, facing the ray's origin side.</summary>
    public Vector3 Normal;

    public float Distance;
    public Collider Collider;

    public readonly SceneObject SceneObject => Collider.SceneObject;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public readonly Node Node => Collider.Node;
}
