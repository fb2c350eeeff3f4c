using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>
/// Analytic two-bone IK (shoulder, elbow, hand): turns the upper and lower bone so the end lands
/// on the target, bending toward a pole point. Only rotations change, so bone lengths stay.
/// </summary>
public static class TwoBoneIK
{
    /// <summary>
    /// Moves the end toward <paramref name="target"/> (world) by <paramref name="weight"/>: 0 leaves the
    /// pose untouched, 1 reaches the target, or stretches the arm straight at it when out of reach.
    /// The elbow goes to the side of <paramref name="pole"/> (world); <paramref name="fallbackBend"/>
    /// (world direction) is used when the pole lies on the line to the target.
    /// </summary>
    public static void Solve(Node upper, Node lower, Node end, Vector3 target, Vector3 pole, float weight, Vector3 fallbackBend)
    {
        if (!(weight > 0f)) return;
        weight = MathF.Min(weight, 1f);

        var a = upper.Position;
        var b = lower.Position;
        var c = end.Position;
        float l1 = Vector3.Distance(a, b);
        float l2 = Vector3.Distance(b, c);
        if (l1 < 1e-6f || l2 < 1e-6f) return;

        var goal = Vector3.Lerp(c, target, weight);
        var toGoal = goal - a;
        float d = toGoal.Length();
        if (d < 1e-6f) return;
        var dir = toGoal / d;
        float reach = Math.Clamp(d, MathF.Abs(l1 - l2), l1 + l2);

        var bend = Perpendicular(pole - a, dir);
        if (bend.LengthSquared() < 1e-10f) bend = Perpendicular(fallbackBend, dir);
        if (bend.LengthSquared() < 1e-10f) bend = Perpendicular(MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, dir);
        bend = Vector3.Normalize(bend);

        float cosA = Math.Clamp((l1 * l1 + reach * reach - l2 * l2) / (2f * l1 * reach), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        var elbow = a + dir * (l1 * cosA) + bend * (l1 * sinA);
        var hand = a + dir * reach;

        upper.Rotation = FromTo(b - a, elbow - a) * upper.Rotation;
        var e = lower.Position;
        lower.Rotation = FromTo(end.Position - e, hand - e) * lower.Rotation;
    }

    /// <summary>The shortest rotation turning direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-9f || lt < 1e-9f) return Quaternion.Identity;
        var f = from / lf;
        var t = to / lt;
        float dot = Vector3.Dot(f, t);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Perpendicular(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, f);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        var cross = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }

    private static Vector3 Perpendicular(Vector3 v, Vector3 unitAxis) => v - unitAxis * Vector3.Dot(v, unitAxis);
}
