using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>Degree-based rotation helpers in the engine's frame (roll z, then pitch x, then yaw y).</summary>
public static class Angles
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float pitch, float yaw, float roll) =>
        Quaternion.CreateFromYawPitchRoll(yaw * Deg2Rad, pitch * Deg2Rad, roll * Deg2Rad);

    /// <summary>Euler degrees (pitch, yaw, roll), each wrapped into [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Axis images straight from the quaternion, in double: near straight up or down the
        // yaw/roll split is ill-conditioned and float round-off would show as whole degrees.
        double n = Math.Sqrt((double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W);
        if (n < 1e-12) return Vector3.Zero;
        double x = q.X / n, y = q.Y / n, z = q.Z / n, w = q.W / n;
        double fx = 2 * (x * z + w * y), fy = 2 * (y * z - w * x), fz = 1 - 2 * (x * x + y * y);
        double rx = 1 - 2 * (y * y + z * z), ry = 2 * (x * y + w * z), rz = 2 * (x * z - w * y);
        double uy = 1 - 2 * (x * x + z * z);

        double horizontal = Math.Sqrt(fx * fx + fz * fz);
        double pitch = Math.Atan2(-fy, horizontal);
        double yaw, roll;
        if (horizontal < 1e-6)
        {
            // Exactly straight up or down: yaw and roll turn about one axis; all of it goes to yaw.
            roll = 0;
            yaw = Math.Atan2(-rz, rx);
        }
        else
        {
            yaw = Math.Atan2(fx, fz);
            roll = Math.Atan2(ry, uy);
        }

        const double toDegrees = 180.0 / Math.PI;
        return new Vector3(Wrap360((float)(pitch * toDegrees)), Wrap360((float)(yaw * toDegrees)), Wrap360((float)(roll * toDegrees)));
    }

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Forward parallel to up: any perpendicular right will do.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        return d >= 360f ? 0f : d;
    }

    /// <summary>Wraps into (-180, 180].</summary>
    public static float Wrap180(float degrees)
    {
        float d = Wrap360(degrees);
        return d > 180f ? d - 360f : d;
    }

    public static float DeltaAngle(float current, float target) => Wrap180(target - current);
}
