using System.Numerics;
using Pitchwing.Engine;
using static Pitchwing.Content.PitchDimensions;

namespace Pitchwing.Content;

/// <summary>The grass with mowing stripes and the white markings, both as single meshes.</summary>
public static class PitchBuilder
{
    public const float StripeWidth = Length / 20f;
    private const float MarkingHeight = 0.012f;

    internal static readonly Color32 LightStripe = new(255, 255, 255);
    internal static readonly Color32 DarkStripe = new(200, 216, 192);

    /// <summary>Grass x range and z range (the goal line is z = 0, the far one z = −Length).</summary>
    public static (float MinX, float MaxX, float MinZ, float MaxZ) GrassArea =>
        (-HalfWidth - RunOffSides, HalfWidth + RunOffSides, -Length - RunOffEnds, RunOffEnds);

    internal static Mesh GrassMesh()
    {
        var b = new MeshBuilder();
        var (minX, maxX, minZ, maxZ) = GrassArea;
        // Stripes run across the pitch, with boundaries on the goal line.
        int first = (int)MathF.Floor(-maxZ / StripeWidth), last = (int)MathF.Ceiling(-minZ / StripeWidth);
        for (int k = first; k < last; k++)
        {
            float z1 = MathF.Min(maxZ, -k * StripeWidth), z0 = MathF.Max(minZ, -(k + 1) * StripeWidth);
            b.Color = (k & 1) == 0 ? LightStripe : DarkStripe;
            AddGroundStrip(b, minX, maxX, z0, z1, 0f);
        }

        // Dull surround under the stands.
        b.Color = new Color32(120, 118, 108);
        const float apron = 40f;
        AddGroundStrip(b, minX - apron, maxX + apron, maxZ, maxZ + apron, -0.02f);
        AddGroundStrip(b, minX - apron, maxX + apron, minZ - apron, minZ, -0.02f);
        AddGroundStrip(b, minX - apron, minX, minZ, maxZ, -0.02f);
        AddGroundStrip(b, maxX, maxX + apron, minZ, maxZ, -0.02f);
        return b.Build("Grass");
    }

    // A flat strip whose texture is laid in world metres so tiles line up across strips.
    private static void AddGroundStrip(MeshBuilder b, float x0, float x1, float z0, float z1, float y)
    {
        const float t = StadiumTextures.GrassTileMetres;
        int segments = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / 15f));
        b.UvRect = new Vector4(x0 / t, z0 / t, (x1 - x0) / t, (z1 - z0) / t);
        b.AddPlane(new Vector3((x0 + x1) * 0.5f, y, (z0 + z1) * 0.5f), new Vector2(x1 - x0, z1 - z0), segments, 1);
        b.UvRect = new Vector4(0, 0, 1, 1);
    }

    internal static Mesh MarkingsMesh()
    {
        var b = new MeshBuilder { Color = new Color32(250, 250, 250) };
        const float w = LineWidth, y = MarkingHeight;

        // Touchlines and both goal lines; the lines lie inside the field of play.
        Line(b, -HalfWidth, 0, HalfWidth, 0, w, y);
        Line(b, -HalfWidth, -Length, HalfWidth, -Length, w, y);
        Line(b, -HalfWidth + w * 0.5f, 0, -HalfWidth + w * 0.5f, -Length, w, y);
        Line(b, HalfWidth - w * 0.5f, 0, HalfWidth - w * 0.5f, -Length, w, y);
        // Halfway line, centre circle and spot.
        Line(b, -HalfWidth, -Length * 0.5f, HalfWidth, -Length * 0.5f, w, y);
        Ring(b, new Vector3(0, y, -Length * 0.5f), CircleRadius, 0f, 360f, 96);
        Spot(b, new Vector3(0, y, -Length * 0.5f), 0.15f);

        foreach (float end in new[] { 1f, -1f })
        {
            // end = 1 is the near goal (field toward −z), −1 the far one.
            float gz = end > 0 ? 0f : -Length;
            float AwayZ(float d) => gz - end * d;
            float goalArea = GoalWidth * 0.5f + GoalAreaDepth;
            float penaltyArea = GoalWidth * 0.5f + PenaltyAreaDepth;
            Box(b, goalArea, AwayZ(0), AwayZ(GoalAreaDepth), w, y);
            Box(b, penaltyArea, AwayZ(0), AwayZ(PenaltyAreaDepth), w, y);
            var spot = new Vector3(0, y, AwayZ(PenaltySpotDistance));
            Spot(b, spot, 0.11f);
            // The arc is the part of the spot's circle outside the penalty area.
            float outside = MathF.Asin((PenaltyAreaDepth - PenaltySpotDistance) / CircleRadius) * Angles.Rad2Deg;
            float start = end > 0 ? 180f + outside : outside, stop = end > 0 ? 360f - outside : 180f - outside;
            Ring(b, spot, CircleRadius, start, stop, 32);
            // Corner arcs, each a quarter inside the field.
            foreach (float side in new[] { -1f, 1f })
            {
                var corner = new Vector3(side * HalfWidth, y, gz);
                float a0 = side > 0 ? (end > 0 ? 180f : 90f) : (end > 0 ? 270f : 0f);
                Ring(b, corner, CornerArcRadius, a0, a0 + 90f, 8);
            }
        }

        return b.Build("PitchMarkings");
    }

    // A rectangle open on the goal line: two sides going out from it and the far edge.
    private static void Box(MeshBuilder b, float halfWidth, float zLine, float zFar, float w, float y)
    {
        float inward = MathF.Sign(zFar - zLine) * w * 0.5f;
        Line(b, -halfWidth + w * 0.5f, zLine, -halfWidth + w * 0.5f, zFar, w, y);
        Line(b, halfWidth - w * 0.5f, zLine, halfWidth - w * 0.5f, zFar, w, y);
        Line(b, -halfWidth, zFar - inward, halfWidth, zFar - inward, w, y);
    }

    // Quads are this much wider than the paint; the lines texture keeps the middle solid.
    private const float Spread = 1f / StadiumTextures.LineCore;

    private static void Ring(MeshBuilder b, Vector3 centre, float radius, float from, float to, int segments) =>
        b.AddRing(centre, radius - LineWidth * 0.5f * Spread, radius + LineWidth * 0.5f * Spread, from, to, segments);

    // A solid disc: every vertex samples the middle of the line texture.
    private static void Spot(MeshBuilder b, Vector3 centre, float radius)
    {
        b.UvRect = new Vector4(0f, 0.5f, 1f, 0f);
        b.AddDisc(centre, radius, 20);
        b.UvRect = new Vector4(0, 0, 1, 1);
    }

    // A flat strip from one point to another facing up; v runs across it (0 to 1), u along.
    private static void Line(MeshBuilder b, float x0, float z0, float x1, float z1, float width, float y)
    {
        var a = new Vector3(x0, y, z0);
        var c = new Vector3(x1, y, z1);
        var along = c - a;
        float len = along.Length();
        if (len < 1e-4f) return;
        var dir = along / len;
        var side = Vector3.Cross(Vector3.UnitY, dir) * (width * 0.5f * Spread);
        // Extend half the paint's width so lines meet cleanly at corners.
        a -= dir * (width * 0.5f);
        c += dir * (width * 0.5f);
        int i0 = b.AddVertex(a - side, Vector3.UnitY, new Vector2(0, 0));
        int i1 = b.AddVertex(a + side, Vector3.UnitY, new Vector2(0, 1));
        int i2 = b.AddVertex(c + side, Vector3.UnitY, new Vector2(1, 1));
        int i3 = b.AddVertex(c - side, Vector3.UnitY, new Vector2(1, 0));
        if (MeshWinding.FaceNormal(a - side, a + side, c + side).Y > 0)
        {
            b.AddTriangle(i0, i1, i2);
            b.AddTriangle(i0, i2, i3);
        }
        else
        {
            b.AddTriangle(i0, i2, i1);
            b.AddTriangle(i0, i3, i2);
        }
    }
}
