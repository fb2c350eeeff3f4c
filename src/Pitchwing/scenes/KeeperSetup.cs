using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Keeper;

namespace Pitchwing.Scenes;

/// <summary>Makes the rig in goal a goalkeeper: animator, hands that reach, a body the ball can hit, its clone and its levels.</summary>
public static class KeeperSetup
{
    /// <summary>Keeper level chosen by each game mode, and the level a match starts with.</summary>
    public static readonly IReadOnlyDictionary<string, int> LevelOfMode = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["Easy"] = 2,
        ["Medium"] = 6,
        ["High"] = 10,
    };

    public const int StartLevel = 2;

    public static GoalKeeper Attach(HumanoidRig rig, Node parent, Node ball)
    {
        var keeperObject = rig.Root;
        var animator = keeperObject.AddComponent<Animator>();
        animator.Controller = KeeperAnimations.CreateController(StartLevel);
        animator.SetIKChain(AvatarIKGoal.LeftHand, rig.Bone(HumanoidBones.LeftUpperArm), rig.Bone(HumanoidBones.LeftLowerArm), rig.Bone(HumanoidBones.LeftHand));
        animator.SetIKChain(AvatarIKGoal.RightHand, rig.Bone(HumanoidBones.RightUpperArm), rig.Bone(HumanoidBones.RightLowerArm), rig.Bone(HumanoidBones.RightHand));

        var keeper = keeperObject.AddComponent<GoalKeeper>();
        keeper._ball = ball;
        keeper._matGK = rig.KitMaterial;
        keeper.armLeft = Arm(rig, HumanoidBones.LeftUpperArm, HumanoidBones.LeftLowerArm, HumanoidBones.LeftHand);
        keeper.armRight = Arm(rig, HumanoidBones.RightUpperArm, HumanoidBones.RightLowerArm, HumanoidBones.RightHand);
        // Hands pull hardest in the middle of the dive, and only while the ball is close in depth.
        keeper.vantorFreeHitWeight = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.25f, 1f), new Keyframe(0.8f, 1f), new Keyframe(1f, 0.3f));
        keeper.distanceWeight = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(3f, 1f), new Keyframe(8f, 0f));
        KeeperBody.AddColliders(rig, keeper.OnBodyContact);
        keeperObject.AddComponent<KeeperLanding>();

        // The clone holds the dive blend with the keeper's parameters; nobody sees it.
        var cloneRig = HumanoidRig.Build(new HumanoidOptions
        {
            Name = "GoalKeeperClone",
            Kit = rig.Kit,
            Goalkeeper = true,
            Position = keeperObject.Node.Position,
            Parent = parent,
        });
        var renderers = new List<Renderer>();
        cloneRig.Root.GetComponentsInChildren(renderers);
        foreach (var r in renderers) r.Enabled = false;
        var cloneAnimator = cloneRig.Root.AddComponent<Animator>();
        cloneAnimator.Controller = KeeperAnimations.CreateCloneController(StartLevel);
        var clone = cloneRig.Root.AddComponent<GoalKeeperClone>();
        clone._pointLeft = cloneRig.Bone(HumanoidBones.LeftHand);
        clone._pointRight = cloneRig.Bone(HumanoidBones.RightHand);
        keeper._animatorSave = cloneAnimator;

        var levels = keeperObject.AddComponent<GoalKeeperLevel>();
        levels._animator = animator;
        levels._animatorClone = cloneAnimator;
        var controllers = new AnimatorController[GoalKeeperLevel.HumanLevel + 1];
        var cloneControllers = new AnimatorController[controllers.Length];
        for (int level = 0; level < controllers.Length; level++)
        {
            controllers[level] = KeeperAnimations.CreateController(level);
            cloneControllers[level] = KeeperAnimations.CreateCloneController(level);
        }

        levels._animatorControllers = controllers;
        levels._animatorControllerClones = cloneControllers;

        // The body's travel eases in at the push-off and is done before the ball arrives at the hands.
        var fly = keeperObject.AddComponent<GoalKeeperHorizontalFly>();
        fly._curve = AnimationCurve.EaseInOut(0.05f, 0f, 0.85f, 1f);
        keeperObject.AddComponent<GoalKeeperRootMotion>();
        return keeper;
    }

    private static ArmSystem Arm(HumanoidRig rig, string upper, string lower, string hand) =>
        new(rig.Bone(upper), rig.Bone(lower), rig.Bone(hand));
}
