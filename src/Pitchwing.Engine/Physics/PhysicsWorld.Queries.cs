using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pitchwing.Engine;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _rayMask;
    private bool _rayTriggers;

    /// <summary>
    /// The nearest collider on a layer in <paramref name="layerMask"/> along the ray within
    /// <paramref name="maxDistance"/>. Triggers only when <paramref name="hitTriggers"/>; colliders
    /// the ray starts inside are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        if (_disposed || !(maxDistance > 0f) || !Rigidbody.IsFinite(origin)) return false;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length)) return false;
        var dir = direction / length;
        SyncForQueries();
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin, dir, _rayPre, _rayPost, out proxy, out normal, out lambda)
            : _world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out var collider)) return false;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal, Distance = lambda, Collider = collider };
        return true;
    }

    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = false) =>
        Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, out hit, hitTriggers);

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out var c)) return false;
        if (c.IsTrigger && !_rayTriggers) return false;
        return (_rayMask & (1 << (c.SceneObject.Layer & 31))) != 0;
    }

    // A ray that starts inside a shape reports it at distance zero with no normal: skip it.
    private static bool RayPost(DynamicTree.RayCastResult result) => !(result.Lambda <= 0f && result.Normal == JVector.Zero);
}
