/*
 * Writes shadows, trails and particles as coloured vertices, with each drawing method returning
 * early when there is nothing to show and otherwise filling one Begin/End pair of its own. Trails
 * and particles send their corners through Vertex, which sets colour and texture coordinate before
 * the position because rlgl attaches the current values to each vertex as it is submitted. No
 * blend mode, texture or matrix is set here, so whatever is in force at the call applies; BlendFor
 * only names the mode for a material.
 */
using System.Numerics;
using Pitchwing.Engine;
using RlBlend = Raylib_cs.BlendMode;
using RlDrawMode = Raylib_cs.DrawMode;
using Rlgl = Raylib_cs.Rlgl;

namespace Pitchwing.Desktop.Rendering;

/// <summary>
/// Geometry rebuilt every frame — blob shadows, trail ribbons, particle billboards — streamed
/// through rlgl's vertex batch, which draws with the current (mirrored) matrices and raylib's
/// unlit default shader. Culling is off while batching, so winding does not matter here.
/// </summary>
internal static class BatchDrawer
{
    private const int ShadowSegments = 20;
    private static readonly Vector2[] Circle = MakeCircle(ShadowSegments);

    public static void BlobShadow(Vector3 center, float radius, float alpha)
    {
        // Truncates, so an alpha below 1/255 becomes 0 and the shadow is skipped.
        byte a = (byte)Math.Clamp((int)(alpha * 255f), 0, 255);
        if (a == 0 || radius <= 0f) return;
        Rlgl.Begin(RlDrawMode.Triangles);
        for (int i = 0; i < ShadowSegments; i++)
        {
            var p = Circle[i] * radius;
            // The modulo closes the fan: the last segment joins points 19 and 0.
            var q = Circle[(i + 1) % ShadowSegments] * radius;
            Rlgl.Color4ub(0, 0, 0, a);
            Rlgl.Vertex3f(center.X, center.Y, center.Z);
            // The rim is fully transparent, so interpolation fades the blob out from its centre.
            Rlgl.Color4ub(0, 0, 0, 0);
            Rlgl.Vertex3f(center.X + p.X, center.Y, center.Z + p.Y);
            Rlgl.Vertex3f(center.X + q.X, center.Y, center.Z + q.Y);
        }

        Rlgl.End();
    }

    /// <summary>A camera-facing strip through the trail's points, newest at the head.</summary>
    public static void Trail(TrailRenderer trail, Vector3 cameraPosition, float now, Color tint)
    {
        int n = trail.PointCount;
        if (n < 2) return;
        // The floor keeps the age division below finite when the trail's time is zero.
        float life = MathF.Max(trail.Time, 1e-4f);
        Rlgl.Begin(RlDrawMode.Quads);
        Vector3 prevLeft = default, prevRight = default;
        Color prevColor = default;
        float prevU = 0f;
        for (int i = 0; i < n; i++)
        {
            var p = trail.GetPoint(i);
            // Neighbours are clamped at the ends, so the first and last points take their
            // direction from a single segment.
            var before = trail.GetPoint(Math.Max(i - 1, 0));
            var after = trail.GetPoint(Math.Min(i + 1, n - 1));
            var along = after - before;
            var side = Vector3.Cross(along, cameraPosition - p);
            // Coinciding neighbours or a trail pointing straight at the camera give a cross
            // product near zero, which would normalize to NaN; the X axis stands in.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            float t = Math.Clamp(trail.GetAge(i, now) / life, 0f, 1f);
            // Half the width at this age: widths 0.4 to 0 at t = 0.5 give 0.1 to each side.
            float half = 0.5f * (trail.StartWidth + (trail.EndWidth - trail.StartWidth) * t);
            var color = Color.Lerp(trail.StartColor, trail.EndColor, t) * tint;
            var left = p - side * half;
            var right = p + side * half;
            float u = i / (float)(n - 1);
            // The first point only seeds the previous edge, so n points make n - 1 quads; the
            // corners run round the outline, as a quad needs.
            if (i > 0)
            {
                Vertex(prevLeft, prevColor, prevU, 0f);
                Vertex(prevRight, prevColor, prevU, 1f);
                Vertex(right, color, u, 1f);
                Vertex(left, color, u, 0f);
            }

            prevU = u;

            prevLeft = left;
            prevRight = right;
            prevColor = color;
        }

        Rlgl.End();
    }

    /// <summary>One camera-facing quad per live particle.</summary>
    public static void Particles(ParticleSystem system, Vector3 cameraRight, Vector3 cameraUp, Color tint)
    {
        var particles = system.Particles;
        if (particles.Length == 0) return;
        Rlgl.Begin(RlDrawMode.Quads);
        for (int i = 0; i < particles.Length; i++)
        {
            var (color, size) = system.Appearance(particles[i]);
            color *= tint;
            var r = cameraRight * (size * 0.5f);
            var u = cameraUp * (size * 0.5f);
            var c = particles[i].Position;
            Vertex(c - r - u, color, 0f, 0f);
            Vertex(c + r - u, color, 1f, 0f);
            Vertex(c + r + u, color, 1f, 1f);
            Vertex(c - r + u, color, 0f, 1f);
        }

        Rlgl.End();
    }

    public static RlBlend BlendFor(Material material) =>
        material.IsAdditive ? RlBlend.Additive : RlBlend.Alpha;

    private static void Vertex(Vector3 p, Color c, float u, float v)
    {
        Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Rounds to nearest and clamps, so 0.5 gives 128 and tinted values above 1 stay at 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static Vector2[] MakeCircle(int segments)
    {
        var points = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }

        return points;
    }
}
