using System.Numerics;

namespace Pitchwing.Shot;

/// <summary>Geometric routines shared by the ball target and the wall.</summary>
public static class Math3d
{
    /// <summary>
    /// Where the full line through <paramref name="linePoint"/> along <paramref name="lineVec"/> meets the
    /// plane; false when parallel (or the direction is too short to have one). The direction is
    /// normalised first, so its length does not move the answer along the line.
    /// </summary>
    public static bool LinePlaneIntersection(out Vector3 intersection, Vector3 linePoint, Vector3 lineVec, Vector3 planeNormal, Vector3 planePoint)
    {
        intersection = Vector3.Zero;
        var direction = Normalized(lineVec);
        float dotDenominator = Vector3.Dot(direction, planeNormal);
        if (dotDenominator == 0f) return false;
        float length = Vector3.Dot(planePoint - linePoint, planeNormal) / dotDenominator;
        intersection = linePoint + SetVectorLength(direction, length);
        return true;
    }

    /// <summary>The vector's direction with the given length; a negative size points it the other way.</summary>
    public static Vector3 SetVectorLength(Vector3 vector, float size) => Normalized(vector) * size;

    /// <summary>Unit vector, or zero for vectors too short to have a direction.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }
}
