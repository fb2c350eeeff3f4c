using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Content;

/// <summary>
/// Passes the contacts of one body part on to the keeper's logic. Each part has its own kinematic
/// Rigidbody, so the contact lands on the part's object, not on the keeper's root.
/// </summary>
public sealed class KeeperBodyPart : Component
{
    /// <summary>The bone this part's collider follows.</summary>
    public string Bone { get; internal set; } = "";

    /// <summary>Called on every OnCollisionEnter of this part; read the collision inside the call only.</summary>
    public Action<Collision>? Contact { get; set; }

    protected override void OnCollisionEnter(Collision collision) => Contact?.Invoke(collision);
}

/// <summary>Colliders on a humanoid rig's bones so a ball can hit the keeper while it animates.</summary>
public static class KeeperBody
{
    private enum Shape { Box, Capsule, Sphere }

    // Shapes in each bone's frame, sized to the body-part meshes (gloves a little generous).
    private static readonly (string Bone, Shape Shape, Vector3 Center, Vector3 Size)[] Parts =
    [
        (HumanoidBones.Hips, Shape.Box, new(0f, -0.05f, 0f), new(0.36f, 0.24f, 0.26f)),
        (HumanoidBones.Spine, Shape.Box, new(0f, 0.07f, 0f), new(0.34f, 0.3f, 0.22f)),
        (HumanoidBones.Chest, Shape.Box, new(0f, 0.11f, 0f), new(0.42f, 0.28f, 0.25f)),
        (HumanoidBones.Head, Shape.Sphere, new(0f, 0.12f, 0f), new(0.12f, 0f, 0f)),
        (HumanoidBones.LeftUpperArm, Shape.Capsule, new(0f, -0.15f, 0f), new(0.06f, 0.34f, 0f)),
        (HumanoidBones.RightUpperArm, Shape.Capsule, new(0f, -0.15f, 0f), new(0.06f, 0.34f, 0f)),
        (HumanoidBones.LeftLowerArm, Shape.Capsule, new(0f, -0.13f, 0f), new(0.05f, 0.29f, 0f)),
        (HumanoidBones.RightLowerArm, Shape.Capsule, new(0f, -0.13f, 0f), new(0.05f, 0.29f, 0f)),
        (HumanoidBones.LeftHand, Shape.Box, new(0f, -0.09f, 0f), new(0.13f, 0.2f, 0.07f)),
        (HumanoidBones.RightHand, Shape.Box, new(0f, -0.09f, 0f), new(0.13f, 0.2f, 0.07f)),
        (HumanoidBones.LeftUpperLeg, Shape.Capsule, new(0f, -0.22f, 0f), new(0.085f, 0.48f, 0f)),
        (HumanoidBones.RightUpperLeg, Shape.Capsule, new(0f, -0.22f, 0f), new(0.085f, 0.48f, 0f)),
        (HumanoidBones.LeftLowerLeg, Shape.Capsule, new(0f, -0.2f, 0f), new(0.06f, 0.44f, 0f)),
        (HumanoidBones.RightLowerLeg, Shape.Capsule, new(0f, -0.2f, 0f), new(0.06f, 0.44f, 0f)),
        (HumanoidBones.LeftFoot, Shape.Box, new(0f, -0.035f, 0.045f), new(0.1f, 0.08f, 0.27f)),
        (HumanoidBones.RightFoot, Shape.Box, new(0f, -0.035f, 0.045f), new(0.1f, 0.08f, 0.27f)),
    ];

    /// <summary>
    /// Adds one collider object ("&lt;Bone&gt;Collider", tagged <see cref="ContentTags.Player"/>, default
    /// layer) under each body bone, with a kinematic Rigidbody so it follows the animated bone and a
    /// <see cref="KeeperBodyPart"/> that hands its contacts to <paramref name="onContact"/>.
    /// Returns the parts in bone order.
    /// </summary>
    public static IReadOnlyList<KeeperBodyPart> AddColliders(HumanoidRig rig, Action<Collision>? onContact = null, PhysicsMaterial? material = null)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var parts = new List<KeeperBodyPart>(Parts.Length);
        foreach (var (bone, shape, center, size) in Parts)
        {
            var o = new SceneObject(bone + "Collider") { Tag = ContentTags.Player };
            o.Node.SetParent(rig.Bone(bone), false);
            Collider collider = shape switch
            {
                Shape.Box => Box(o, size),
                Shape.Sphere => Sphere(o, size.X),
                _ => Capsule(o, size.X, size.Y),
            };
            collider.Center = center;
            collider.Material = material;
            var body = o.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            var part = o.AddComponent<KeeperBodyPart>();
            part.Bone = bone;
            part.Contact = onContact;
            parts.Add(part);
        }

        return parts;
    }

    private static Collider Box(SceneObject o, Vector3 size)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    private static Collider Sphere(SceneObject o, float radius)
    {
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }

    private static Collider Capsule(SceneObject o, float radius, float height)
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Direction = CapsuleDirection.Y;
        return c;
    }
}
