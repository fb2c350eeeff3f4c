using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>Degree-based rotation helpers in the game's frame (roll z, then pitch x, then yaw y).</summary>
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
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        float sinPitch = Math.Clamp(-forward.Y, -1f, 1f);
        float pitch = MathF.Asin(sinPitch);
        float yaw, roll;
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            // Looking straight up or down: fold roll into yaw.
            roll = 0f;
            yaw = MathF.Atan2(-right.Z, right.X);
        }
        else
        {
            yaw = MathF.Atan2(forward.X, forward.Z);
            roll = MathF.Atan2(right.Y, up.Y);
        }

        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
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
