using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Pitchwing.Engine;

/// <summary>Local axis a capsule runs along.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// A cylinder with half-sphere ends. <see cref="Height"/> is the full length, ends included;
/// when it is less than twice the radius the capsule is a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set
        {
            value = Positive(value, _radius);
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            value = float.IsFinite(value) ? Math.Max(0f, value) : _height;
            if (_height == value) return;
            _height = value;
            ShapeChanged();
        }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            if (_direction == value) return;
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in Matrix4x4 frame, List<RigidBodyShape> into)
    {
        var linear = LinearPart(frame);
        var center = CenterInBody(frame);
        float length = MathF.Max(0f, _height - 2f * _radius);

        // The physics capsule runs along local y; turn it onto the chosen axis first.
        var axis = _direction switch
        {
            CapsuleDirection.X => Matrix4x4.CreateRotationZ(-MathF.PI / 2f),
            CapsuleDirection.Z => Matrix4x4.CreateRotationX(MathF.PI / 2f),
            _ => Matrix4x4.Identity,
        };

        if (IsUniform(linear, out float s))
        {
            MinExtent = _radius * s;
            var turn = axis * (linear * (1f / s));
            var shape = new CapsuleShape(_radius * s, length * s);
            into.Add(Place(shape, center, turn, IsIdentity(turn, 1e-5f)));
            return;
        }

        MinExtent = _radius * SmallestRow(linear);
        into.Add(Place(new CapsuleShape(_radius, length), center, axis * linear, false));
    }
}
