using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Pitchwing.Engine;

public sealed partial class PhysicsWorld
{
    private DynamicTree.RayCastFilterPre? _sheetPre;
    private int _sheetLayers;

    // Shapes of mesh colliders in the world: without any there is no sheet to keep a body off.
    private int _meshShapes;

    /// <summary>
    /// A fast continuous body whose centre passed through a sheet of triangles (a double-sided mesh
    /// collider, such as a net) in the last sub-step is put back on the side it came from, bounced off the
    /// sheet. Where a ball meets several triangles at once the solver can let it squeeze between
    /// them, depending on the order it takes the contacts in, and that order changes from run to run.
    /// </summary>
    private void KeepCentresOnTheirSideOfSheets()
    {
        if (_meshShapes == 0) return;
        _sheetPre ??= SheetPre;
        foreach (var link in _stepLinks)
        {
            if (link.Owner is not { IsKinematic: false, CollisionDetection: CollisionDetectionMode.Continuous } || !float.IsFinite(link.MinExtent)) continue;
            var body = link.Body;
            Vector3 from = link.PrePosition, to = body.Position;
            var travel = to - from;
            float length = travel.Length();
            if (!(length > 1e-5f) || !float.IsFinite(length)) continue;
            var dir = travel / length;
            _sheetLayers = _layerCollides[link.Node.SceneObject.Layer & 31];
            if (!_world.DynamicTree.RayCast(from, dir, length, _sheetPre, _rayPost, out var proxy, out var normal, out float lambda)) continue;
            if (proxy is not Jitter2.Collision.Shapes.RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out var sheet)) continue;

            Vector3 n = normal;
            if (!(n.LengthSquared() > 1e-12f)) n = -dir;
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, dir) > 0f) n = -n; // facing where the body came from
            var hitPoint = from + dir * lambda;
            body.Position = hitPoint + n * link.MinExtent;
            Vector3 v = body.Velocity;
            float into = Vector3.Dot(v, n);
            if (into < 0f)
            {
                float bounce = MathF.Max(sheet.EffectiveMaterial.Bounciness, link.Colliders.Count > 0 ? link.Colliders[0].EffectiveMaterial.Bounciness : 0f);
                body.Velocity = (JVector)(v - (1f + bounce) * into * n);
            }
        }
    }

    private bool SheetPre(IDynamicTreeProxy proxy) =>
        proxy is Jitter2.Collision.Shapes.RigidBodyShape shape && _shapeOwners.TryGetValue(shape.ShapeId, out var c)
        && c is MeshCollider { DoubleSided: true } && !c.IsTrigger && (_sheetLayers & (1 << (c.SceneObject.Layer & 31))) != 0;
}
