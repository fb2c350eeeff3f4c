/*
 * Keeps a box as centre and half size, from which Size, Min and Max are worked out on each read.
 * Growing and transforming therefore go through corners or extents and convert back.
 */
using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>An axis-aligned box.</summary>
public struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 Center = center;
    public Vector3 Extents = size * 0.5f;

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>
    /// Grows the box just enough to hold the point. A default box is a point at the origin, so
    /// growing one keeps the origin inside.
    /// </summary>
    public void Encapsulate(Vector3 point)
    {
        // Both corners are taken before Center changes, because Min and Max depend on it.
        var min = Vector3.Min(Min, point);
        var max = Vector3.Max(Max, point);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public void Encapsulate(Bounds other)
    {
        Encapsulate(other.Min);
        Encapsulate(other.Max);
    }

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Boxes that only touch count as intersecting.
    /// </summary>
    public readonly bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>The box around this one after a transform (for world bounds of a mesh).</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        // Absolute values add up each axis's reach, so a 45° turn about z takes extents (1, 1, 1)
        // to about (1.41, 1.41, 1).
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds(c, e * 2f);
    }
}
