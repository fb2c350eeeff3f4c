/*
 * Plays a clip on a generated humanoid while an IK handler pulls the left hand to a point above
 * the shoulder. The clip names its bones by path or by HumanoidBones constant, and the IK chain is
 * given as the matching nodes, so both ways of addressing the skeleton are tried on one rig.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Animation;

public sealed class HumanoidAnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameDelta = 0.02 };

    public void Dispose() => _host.Dispose();

    private sealed class Reach : Component, IAnimatorIKHandler
    {
        public Vector3 Target;

        public void OnAnimatorIK(int layerIndex)
        {
            var animator = GetComponent<Animator>()!;
            animator.SetIKPosition(AvatarIKGoal.LeftHand, Target);
            animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
        }
    }

    [Fact]
    public void ClipsAddressHumanoidBonesByNameAndTheHandReachesOverTheHead()
    {
        var rig = HumanoidRig.Build(new HumanoidOptions { FacingYaw = 180f, Position = new Vector3(1f, 0f, -0.5f) });
        var animator = rig.Root.AddComponent<Animator>();
        var controller = new AnimatorController();
        controller.AddState("lean", new AnimationClip("lean", 1f)
            .SetEulerCurve("Hips/Spine", (0f, Vector3.Zero), (1f, new Vector3(0f, 0f, 20f)))
            .SetEulerCurve(HumanoidBones.LeftUpperArm, (0f, new Vector3(0f, 0f, -30f))));
        animator.Controller = controller;
        animator.SetIKChain(AvatarIKGoal.LeftHand,
            rig.Bone(HumanoidBones.LeftUpperArm), rig.Bone(HumanoidBones.LeftLowerArm), rig.Bone(HumanoidBones.LeftHand));
        var reach = rig.Root.AddComponent<Reach>();
        // The first step poses the body, so the target below is measured from the shoulder as the
        // clip leaves it.
        _host.Step();
        var shoulder = rig.Bone(HumanoidBones.LeftUpperArm).Position;
        reach.Target = shoulder + new Vector3(0.15f, 0.4f, 0.1f);

        _host.StepFrames(10);

        Assert.True(Vector3.Distance(rig.Bone(HumanoidBones.LeftHand).Position, reach.Target) < 0.001f);
        // After eleven frames, 0.22 s, the lean is about 4.4 of its 20 degrees, which shows that
        // the arm's IK leaves the clip's spine rotation in place.
        Assert.True(TestRig.AngleBetween(rig.Bone(HumanoidBones.Spine).LocalRotation, Quaternion.Identity) > 1f);
    }
}
