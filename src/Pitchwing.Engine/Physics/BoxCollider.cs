/*
 * Holds a box's size and builds its one solver shape, with the node's scale baked in when the axes
 * line up with the body's, else carried by a transform.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Pitchwing.Engine;

/// <summary>A box of full <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            // A zero, negative or non-finite part becomes 1e-4, each axis on its own.
            value = new Vector3(Positive(value.X, 1e-4f), Positive(value.Y, 1e-4f), Positive(value.Z, 1e-4f));
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in Matrix4x4 frame, List<RigidBodyShape> into)
    {
        var linear = LinearPart(frame);
        var center = CenterInBody(frame);
        IsAlignedBox = false;
        if (IsAxisAligned(linear, out var scale))
        {
            IsAlignedBox = true;
            // Size (2, 1, 4) under scale (1, 3, 0.5) gives a 2×3×2 box and MinExtent 1.
            var size = _size * scale;
            MinExtent = 0.5f * MathF.Min(size.X, MathF.Min(size.Y, size.Z));
            into.Add(Place(new BoxShape(size.X, size.Y, size.Z), center, Matrix4x4.Identity, true));
            return;
        }

        // Each row is one full box edge in the body's frame, so the shortest row gives MinExtent.
        var sized = Matrix4x4.CreateScale(_size) * linear;
        MinExtent = 0.5f * SmallestRow(sized);
        into.Add(Place(new BoxShape(_size.X, _size.Y, _size.Z), center, linear, false));
    }
}
