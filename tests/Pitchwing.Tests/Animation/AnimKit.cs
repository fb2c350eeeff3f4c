/*
 * Gives the animation tests a chain of nodes from body to hand, with an Animator on the root, and
 * clips that turn the spine by a known angle. A test puts such clips in a controller, steps a host
 * and measures the spine with AngleBetween. SpinePath spells out bone names and their nesting, so
 * it must change along with the constructor.
 */
using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Animation;

/// <summary>A small rig made of plain scene objects, and helpers to build clips for it.</summary>
internal sealed class TestRig
{
    public const float UpperLength = 0.3f;
    public const float LowerLength = 0.25f;

    public TestRig()
    {
        Root = new SceneObject("Body");
        Hips = Bone("Hips", Root.Node, new Vector3(0f, 1f, 0f));
        Spine = Bone("Spine", Hips, new Vector3(0f, 0.2f, 0f));
        UpperArm = Bone("UpperArm", Spine, new Vector3(0.2f, 0.3f, 0f));
        LowerArm = Bone("LowerArm", UpperArm, new Vector3(0f, -UpperLength, 0f));
        Hand = Bone("Hand", LowerArm, new Vector3(0f, -LowerLength, 0f));
        Animator = Root.AddComponent<Animator>();
    }

    public SceneObject Root { get; }
    public Node Hips { get; }
    public Node Spine { get; }
    public Node UpperArm { get; }
    public Node LowerArm { get; }
    public Node Hand { get; }
    public Animator Animator { get; }

    public const string SpinePath = "Hips/Spine";

    public T Add<T>() where T : Component, new() => Root.AddComponent<T>();

    /// <summary>
    /// Offsets are local to the parent: the spine sits 1.2 above the root and the upper arm 1.5.
    /// </summary>
    private static Node Bone(string name, Node parent, Vector3 offset)
    {
        var bone = new SceneObject(name);
        bone.Node.SetParent(parent, false);
        bone.Node.LocalPosition = offset;
        return bone.Node;
    }

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>A clip holding the spine at one yaw for its whole length.</summary>
    public static AnimationClip Hold(string name, float yawDegrees, float length = 1f, bool loop = false) =>
        new AnimationClip(name, length, loop).SetRotationCurve(SpinePath, (0f, Yaw(yawDegrees)), (length, Yaw(yawDegrees)));

    /// <summary>
    /// Opposite quaternions are the same rotation, so the sign of the dot product is dropped. The
    /// clamp keeps rounding above 1 from turning Acos into NaN. For yaws of 0° and 90° the dot is
    /// about 0.707, an angle of 45°, doubled to 90°.
    /// </summary>
    public static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;
}
