using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>Faces of a box in the order per-face colours are given.</summary>
public enum BoxFace { PositiveX, NegativeX, PositiveY, NegativeY, PositiveZ, NegativeZ }

public sealed partial class MeshBuilder
{
    private static readonly (Vector3 Normal, Vector3 Up)[] BoxFaceFrames =
    [
        (Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitX, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ),
        (-Vector3.UnitY, -Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitZ, Vector3.UnitY),
    ];

    /// <summary>
    /// An axis-aligned box (in the builder's frame). Each face maps the whole UV rectangle.
    /// <paramref name="faceColors"/> is indexed by <see cref="BoxFace"/>; <paramref name="skip"/> leaves faces out.
    /// </summary>
    public void AddBox(Vector3 center, Vector3 size, ReadOnlySpan<Color32> faceColors = default, BoxFaces skip = BoxFaces.None)
    {
        var half = size * 0.5f;
        for (int f = 0; f < 6; f++)
        {
            if (((int)skip & (1 << f)) != 0) continue;
            var (n, u) = BoxFaceFrames[f];
            var r = Vector3.Cross(n, u);
            float hn = MathF.Abs(Vector3.Dot(half, n));
            float hr = MathF.Abs(Vector3.Dot(half, r));
            float hu = MathF.Abs(Vector3.Dot(half, u));
            var fc = center + n * hn;
            var color = faceColors.Length > f ? faceColors[f] : Color;
            AddQuad(fc - r * hr - u * hu, fc - r * hr + u * hu, fc + r * hr + u * hu, fc + r * hr - u * hu, n, color);
        }
    }

    /// <summary>A UV sphere; u runs around from +x toward +z, v from 0 at the bottom to 1 at the top.</summary>
    public void AddSphere(Vector3 center, float radius, int rings = 12, int segments = 16)
    {
        rings = Math.Max(2, rings);
        Span<LathePoint> profile = rings + 1 <= 128 ? stackalloc LathePoint[rings + 1] : new LathePoint[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            float s = i == 0 || i == rings ? 0f : MathF.Sin(theta);
            float c = MathF.Cos(theta);
            profile[i] = new LathePoint(s * radius, c * radius, s, c, 1f - i / (float)rings);
        }

        AddLathe(center, Vector3.UnitY, profile, segments);
    }

    /// <summary>A cylinder centred on <paramref name="center"/> along <paramref name="axis"/>.</summary>
    public void AddCylinder(Vector3 center, Vector3 axis, float radius, float height, int segments = 16, bool caps = true) =>
        AddCylinder(center, axis, radius, radius, height, segments, caps);

    /// <summary>A cylinder, or a truncated cone when the two radii differ.</summary>
    public void AddCylinder(Vector3 center, Vector3 axis, float bottomRadius, float topRadius, float height, int segments = 16, bool caps = true)
    {
        float h = height * 0.5f;
        // Slanted side normal of a truncated cone.
        float dr = bottomRadius - topRadius;
        float len = MathF.Sqrt(dr * dr + height * height);
        float nr = height / len, na = dr / len;
        Span<LathePoint> profile =
        [
            new(topRadius, h, nr, na, 1f),
            new(bottomRadius, -h, nr, na, 0f),
        ];
        AddLathe(center, axis, profile, segments);
        if (!caps) return;
        var a = Vector3.Normalize(axis);
        if (topRadius > 0f) AddCap(center + a * h, a, topRadius, segments);
        if (bottomRadius > 0f) AddCap(center - a * h, -a, bottomRadius, segments);
    }

    /// <summary>A cone standing on its base centre, apex along <paramref name="axis"/>.</summary>
    public void AddCone(Vector3 baseCenter, Vector3 axis, float radius, float height, int segments = 16, bool cap = true)
    {
        var a = Vector3.Normalize(axis);
        AddCylinder(baseCenter + a * (height * 0.5f), a, radius, 0f, height, segments, cap);
    }

    /// <summary>A capsule: <paramref name="height"/> is the full length including both round ends.</summary>
    public void AddCapsule(Vector3 center, Vector3 axis, float radius, float height, int segments = 16, int capRings = 4)
    {
        capRings = Math.Max(1, capRings);
        float half = MathF.Max(0f, height * 0.5f - radius);
        int rows = 2 * (capRings + 1);
        Span<LathePoint> profile = rows <= 128 ? stackalloc LathePoint[rows] : new LathePoint[rows];
        float total = MathF.Max(1e-6f, height);
        int k = 0;
        for (int side = 0; side < 2; side++)
        {
            for (int i = 0; i <= capRings; i++)
            {
                float theta = MathF.PI * 0.5f * (side + i / (float)capRings);
                float s = side == 0 && i == 0 || side == 1 && i == capRings ? 0f : MathF.Sin(theta);
                float c = MathF.Cos(theta);
                float y = c * radius + (side == 0 ? half : -half);
                profile[k++] = new LathePoint(s * radius, y, s, c, 0.5f + y / total);
            }
        }

        AddLathe(center, axis, profile, segments);
    }

    /// <summary>
    /// A flat grid in the builder's x–z plane facing +y, <paramref name="size"/> along x and z,
    /// with UVs 0..1 across it (v along +z).
    /// </summary>
    public void AddPlane(Vector3 center, Vector2 size, int segmentsX = 1, int segmentsZ = 1)
    {
        segmentsX = Math.Max(1, segmentsX);
        segmentsZ = Math.Max(1, segmentsZ);
        int start = VertexCount;
        for (int iz = 0; iz <= segmentsZ; iz++)
        {
            for (int ix = 0; ix <= segmentsX; ix++)
            {
                float u = ix / (float)segmentsX, v = iz / (float)segmentsZ;
                var p = center + new Vector3((u - 0.5f) * size.X, 0f, (v - 0.5f) * size.Y);
                AddVertex(p, Vector3.UnitY, new Vector2(u, v));
            }
        }

        int row = segmentsX + 1;
        for (int iz = 0; iz < segmentsZ; iz++)
        {
            for (int ix = 0; ix < segmentsX; ix++)
            {
                int bl = start + iz * row + ix;
                int tl = bl + row;
                AddTriangle(bl, tl, tl + 1);
                AddTriangle(bl, tl + 1, bl + 1);
            }
        }
    }

    /// <summary>
    /// A flat ring sector in the x–z plane facing +y; angles in degrees from +x toward +z.
    /// </summary>
    public void AddRing(Vector3 center, float innerRadius, float outerRadius, float startDegrees = 0f, float endDegrees = 360f, int segments = 32)
    {
        segments = Math.Max(1, segments);
        int start = VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float t = (startDegrees + (endDegrees - startDegrees) * i / segments) * Angles.Deg2Rad;
            var d = new Vector3(MathF.Cos(t), 0f, MathF.Sin(t));
            float u = i / (float)segments;
            AddVertex(center + d * innerRadius, Vector3.UnitY, new Vector2(u, 0f));
            AddVertex(center + d * outerRadius, Vector3.UnitY, new Vector2(u, 1f));
        }

        for (int i = 0; i < segments; i++)
        {
            int a = start + i * 2, b = a + 1, c = a + 3, d = a + 2;
            if (endDegrees >= startDegrees)
            {
                AddTriangle(a, d, c);
                AddTriangle(a, c, b);
            }
            else
            {
                AddTriangle(a, b, c);
                AddTriangle(a, c, d);
            }
        }
    }

    /// <summary>A filled circle in the x–z plane facing +y.</summary>
    public void AddDisc(Vector3 center, float radius, int segments = 24) => AddCap(center, Vector3.UnitY, radius, segments);

    /// <summary>A filled circle facing <paramref name="normal"/>.</summary>
    public void AddCap(Vector3 center, Vector3 normal, float radius, int segments)
    {
        segments = Math.Max(3, segments);
        var n = Vector3.Normalize(normal);
        var (e1, e2) = Basis(n);
        int c = AddVertex(center, n, new Vector2(0.5f, 0.5f));
        int start = VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float phi = MathF.Tau * j / segments;
            var d = e1 * MathF.Cos(phi) + e2 * MathF.Sin(phi);
            AddVertex(center + d * radius, n, new Vector2(0.5f + 0.5f * MathF.Cos(phi), 0.5f + 0.5f * MathF.Sin(phi)));
        }

        // Seen from +n, e1 → e2 runs counter-clockwise, so (centre, next, this) is the front.
        for (int j = 0; j < segments; j++) AddTriangle(c, start + j + 1, start + j);
    }

    /// <summary>A point of a profile swept around an axis: radius, height, outward normal parts and v.</summary>
    private readonly record struct LathePoint(float Radius, float Height, float NormalRadial, float NormalAxial, float V);

    // Sweeps a profile (listed from the top of the axis down) around the axis.
    private void AddLathe(Vector3 center, Vector3 axis, ReadOnlySpan<LathePoint> profile, int segments)
    {
        segments = Math.Max(3, segments);
        var a = Vector3.Normalize(axis);
        var (e1, e2) = Basis(a);
        int start = VertexCount;
        int row = segments + 1;
        foreach (var p in profile)
        {
            for (int j = 0; j <= segments; j++)
            {
                float phi = MathF.Tau * j / segments;
                var d = e1 * MathF.Cos(phi) + e2 * MathF.Sin(phi);
                AddVertex(center + a * p.Height + d * p.Radius, d * p.NormalRadial + a * p.NormalAxial, new Vector2(j / (float)segments, p.V));
            }
        }

        for (int k = 0; k + 1 < profile.Length; k++)
        {
            bool topPoint = profile[k].Radius <= 0f;
            bool bottomPoint = profile[k + 1].Radius <= 0f;
            if (topPoint && bottomPoint) continue;
            // Rows in the same place (a capsule with no straight part) would give empty triangles.
            if (profile[k].Radius == profile[k + 1].Radius && profile[k].Height == profile[k + 1].Height) continue;
            for (int j = 0; j < segments; j++)
            {
                int tl = start + k * row + j, tr = tl + 1;
                int bl = tl + row, br = bl + 1;
                if (!topPoint) AddTriangle(bl, tl, tr);
                if (!bottomPoint) AddTriangle(bl, tr, br);
            }
        }
    }

    // Two unit vectors across the axis; e1 → e2 runs counter-clockwise seen from the +axis end.
    private static (Vector3 E1, Vector3 E2) Basis(Vector3 axis)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var e2 = Vector3.Normalize(Vector3.Cross(helper, axis));
        var e1 = Vector3.Normalize(Vector3.Cross(axis, e2));
        return (e1, e2);
    }
}

/// <summary>Faces to leave out of a box.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    PositiveX = 1 << (int)BoxFace.PositiveX,
    NegativeX = 1 << (int)BoxFace.NegativeX,
    PositiveY = 1 << (int)BoxFace.PositiveY,
    NegativeY = 1 << (int)BoxFace.NegativeY,
    PositiveZ = 1 << (int)BoxFace.PositiveZ,
    NegativeZ = 1 << (int)BoxFace.NegativeZ,
}
