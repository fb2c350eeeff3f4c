/*
 * Culls boxes by building planes from sums and differences of the matrix columns, then testing
 * each box against them with Inside.
 */
using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Desktop.Rendering;

/// <summary>The six planes of a view-projection (row-vector form), for skipping boxes out of view.</summary>
internal struct Frustum
{
    private Plane _left, _right, _bottom, _top, _near, _far;

    public static Frustum From(Matrix4x4 m)
    {
        // With row vectors, each clip coordinate is the point's dot product with a column, so -w
        // <= x becomes c3 + c0 >= 0.
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _left = Make(c3 + c0),
            _right = Make(c3 - c0),
            _bottom = Make(c3 + c1),
            _top = Make(c3 - c1),
            _near = Make(c3 + c2),
            _far = Make(c3 - c2),
        };
    }

    /// <summary>
    /// Conservative: a box outside near a corner can still pass.
    /// </summary>
    public readonly bool Intersects(in Bounds b) =>
        Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b) && Inside(_near, b) && Inside(_far, b);

    private static Plane Make(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static bool Inside(in Plane p, in Bounds b)
    {
        // The box's extent along the normal; planes stay unnormalized because only the sign
        // matters.
        float reach = MathF.Abs(p.Normal.X) * b.Extents.X + MathF.Abs(p.Normal.Y) * b.Extents.Y + MathF.Abs(p.Normal.Z) * b.Extents.Z;
        return Vector3.Dot(p.Normal, b.Center) + p.D + reach >= 0f;
    }
}
