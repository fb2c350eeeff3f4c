/*
 * Feeds a sphere to the physics body: a radius change calls ShapeChanged, and BuildShapes adds one
 * placed shape to the list.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Pitchwing.Engine;

/// <summary>A sphere. Under uneven scale it becomes an ellipsoid.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            value = Positive(value, _radius);
            // Setting the radius it already has returns before ShapeChanged is called.
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in Matrix4x4 frame, List<RigidBodyShape> into)
    {
        var linear = LinearPart(frame);
        var center = CenterInBody(frame);
        // Uniform scale goes into the radius, so 0.5 at scale 2 gives a sphere of radius 1;
        // otherwise the radius stays unscaled and the linear part stretches it.
        if (IsUniform(linear, out float s))
        {
            MinExtent = _radius * s;
            into.Add(Place(new SphereShape(_radius * s), center, Matrix4x4.Identity, true));
            return;
        }

        MinExtent = _radius * SmallestRow(linear);
        into.Add(Place(new SphereShape(_radius), center, linear, false));
    }
}
