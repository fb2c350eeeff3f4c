using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Content;

/// <summary>
/// The humanoid rig's bones without a scene, for building keeper poses in code. Coordinates are
/// the rig root's: the body faces +z, its right is +x.
/// </summary>
internal static class KeeperSkeleton
{
    public const int Hips = 0, Spine = 1, Chest = 2, Neck = 3, Head = 4;
    public const int LeftUpperArm = 5, LeftLowerArm = 6, LeftHand = 7, RightUpperArm = 8, RightLowerArm = 9, RightHand = 10;
    public const int LeftUpperLeg = 11, LeftLowerLeg = 12, LeftFoot = 13, RightUpperLeg = 14, RightLowerLeg = 15, RightFoot = 16;
    public const int Count = 17;

    // Same order, parents and rest offsets as HumanoidRig builds them (a test holds them equal).
    public static readonly string[] Names = HumanoidBones.All;

    public static readonly int[] Parents = [-1, 0, 1, 2, 3, 2, 5, 6, 2, 8, 9, 0, 11, 12, 0, 14, 15];

    public static readonly Vector3[] Offsets =
    [
        new(0, 0.98f, 0), new(0, 0.10f, 0), new(0, 0.20f, 0), new(0, 0.24f, 0), new(0, 0.08f, 0),
        new(-0.21f, 0.19f, 0), new(0, -0.29f, 0), new(0, -0.26f, 0),
        new(0.21f, 0.19f, 0), new(0, -0.29f, 0), new(0, -0.26f, 0),
        new(-0.095f, -0.06f, 0), new(0, -0.44f, 0), new(0, -0.41f, 0),
        new(0.095f, -0.06f, 0), new(0, -0.44f, 0), new(0, -0.41f, 0),
    ];

    /// <summary>Paths from the rig root, as clips address bones ("Hips/Spine/Chest").</summary>
    public static readonly string[] Paths = BuildPaths();

    /// <summary>The same bone on the other side of the body (itself for the middle ones).</summary>
    public static int Mirror(int bone) => bone switch
    {
        >= LeftUpperArm and <= LeftHand => bone + 3,
        >= RightUpperArm and <= RightHand => bone - 3,
        >= LeftUpperLeg and <= LeftFoot => bone + 3,
        >= RightUpperLeg and <= RightFoot => bone - 3,
        _ => bone,
    };

    private static string[] BuildPaths()
    {
        var paths = new string[Count];
        for (int i = 0; i < Count; i++) paths[i] = Parents[i] < 0 ? Names[i] : paths[Parents[i]] + "/" + Names[i];
        return paths;
    }
}

/// <summary>
/// One body pose: the hips' local position and every bone's local rotation. Limbs can be aimed
/// at points (analytic two-bone solve), so a keyframe can say where a hand or an ankle goes.
/// </summary>
internal sealed class KeeperPose
{
    public Vector3 HipsPosition = KeeperSkeleton.Offsets[KeeperSkeleton.Hips];
    public readonly Quaternion[] Local = Identity();

    private readonly Quaternion[] _global = new Quaternion[KeeperSkeleton.Count];
    private readonly Vector3[] _position = new Vector3[KeeperSkeleton.Count];

    private static Quaternion[] Identity()
    {
        var q = new Quaternion[KeeperSkeleton.Count];
        Array.Fill(q, Quaternion.Identity);
        return q;
    }

    public KeeperPose Clone()
    {
        var p = new KeeperPose { HipsPosition = HipsPosition };
        Local.CopyTo(p.Local, 0);
        return p;
    }

    /// <summary>Euler degrees (pitch, yaw, roll) in the bone's parent frame.</summary>
    public KeeperPose Euler(int bone, float pitch, float yaw, float roll)
    {
        Local[bone] = Angles.FromEuler(pitch, yaw, roll);
        return this;
    }

    /// <summary>The left-right mirror image: sides swapped, x negated, yaw and roll reversed.</summary>
    public KeeperPose Mirrored()
    {
        var p = new KeeperPose { HipsPosition = HipsPosition with { X = -HipsPosition.X } };
        for (int i = 0; i < KeeperSkeleton.Count; i++) p.Local[KeeperSkeleton.Mirror(i)] = MirrorRotation(Local[i]);
        return p;
    }

    public static Quaternion MirrorRotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    public Vector3 PositionOf(int bone)
    {
        Forward();
        return _position[bone];
    }

    public Quaternion RotationOf(int bone)
    {
        Forward();
        return _global[bone];
    }

    /// <summary>
    /// Turns a limb (upper bone, then its two children) so its end lands on <paramref name="target"/>,
    /// bending toward <paramref name="bend"/>; out of reach it points straight at it. The limb's
    /// +z turns toward <paramref name="front"/>; the end bone keeps the lower bone's line unless
    /// <paramref name="endRotation"/> (root frame) is given.
    /// </summary>
    public KeeperPose Aim(int upper, Vector3 target, Vector3 bend, Vector3 front, Quaternion? endRotation = null, float endWeight = 1f)
    {
        int lower = upper + 1, end = upper + 2;
        Forward();
        var a = _position[upper];
        float l1 = KeeperSkeleton.Offsets[lower].Length(), l2 = KeeperSkeleton.Offsets[end].Length();
        var toTarget = target - a;
        float d = Math.Clamp(toTarget.Length(), MathF.Abs(l1 - l2) + 0.01f, (l1 + l2) * 0.9995f);
        var dir = Vector3.Normalize(toTarget);
        var side = bend - dir * Vector3.Dot(bend, dir);
        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : Perpendicular(dir);
        float cos = Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        var elbow = a + dir * (l1 * cos) + side * (l1 * MathF.Sqrt(1f - cos * cos));
        var tip = a + dir * d;

        var upperRot = Basis(elbow - a, front);
        var lowerRot = Basis(tip - elbow, front);
        var endRot = endRotation is { } r ? Quaternion.Slerp(lowerRot, r, endWeight) : lowerRot;
        var parent = _global[KeeperSkeleton.Parents[upper]];
        Local[upper] = Quaternion.Normalize(Quaternion.Inverse(parent) * upperRot);
        Local[lower] = Quaternion.Normalize(Quaternion.Inverse(upperRot) * lowerRot);
        Local[end] = Quaternion.Normalize(Quaternion.Inverse(lowerRot) * endRot);
        return this;
    }

    /// <summary>Moves the whole body so the midpoint of both wrists can reach the midpoint of their targets.</summary>
    public void ShiftToReach(Vector3 leftTarget, Vector3 rightTarget)
    {
        Forward();
        var shift = Vector3.Zero;
        foreach (var (shoulder, target) in new[] { (KeeperSkeleton.LeftUpperArm, leftTarget), (KeeperSkeleton.RightUpperArm, rightTarget) })
        {
            var to = target - _position[shoulder];
            float excess = to.Length() - ArmReach * 0.995f;
            if (excess > 0f) shift += Vector3.Normalize(to) * excess * 0.5f;
        }

        HipsPosition += shift;
    }

    public static readonly float ArmReach = KeeperSkeleton.Offsets[KeeperSkeleton.LeftLowerArm].Length() + KeeperSkeleton.Offsets[KeeperSkeleton.LeftHand].Length();

    /// <summary>Rotation whose −y runs along <paramref name="down"/> with +z as near <paramref name="front"/> as it can be.</summary>
    public static Quaternion Basis(Vector3 down, Vector3 front)
    {
        var y = -Vector3.Normalize(down);
        var z = front - y * Vector3.Dot(front, y);
        if (z.LengthSquared() < 1e-8f) z = Perpendicular(y);
        z = Vector3.Normalize(z);
        var x = Vector3.Cross(y, z);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static Vector3 Perpendicular(Vector3 v) =>
        Vector3.Normalize(Vector3.Cross(v, MathF.Abs(v.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX));

    private void Forward()
    {
        for (int i = 0; i < KeeperSkeleton.Count; i++)
        {
            int p = KeeperSkeleton.Parents[i];
            if (p < 0)
            {
                _global[i] = Local[i];
                _position[i] = HipsPosition;
                continue;
            }

            _global[i] = Quaternion.Normalize(_global[p] * Local[i]);
            _position[i] = _position[p] + Vector3.Transform(KeeperSkeleton.Offsets[i], _global[p]);
        }
    }
}
