/*
 * Checks that a warmed-up Animator allocates nothing while nested blend trees, cross-fades, IK,
 * root motion, events and a recorder run together. The test builds the rig and controller, Driver
 * then changes parameters and states on each update, and SteadyAllocation measures the stepped
 * frames. The tick count at the end shows that events really fired during the run.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Animation;

public sealed class AnimationAllocationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Driver : Component, IAnimatorIKHandler
    {
        public int Steps;

        protected internal override void Update()
        {
            var animator = GetComponent<Animator>()!;
            float t = Steps++ * 0.01f;
            // Stays between 0 and 1, the range over which the children of the blend trees are
            // placed.
            animator.SetFloat("direction", 0.5f + 0.5f * MathF.Sin(t));
            animator.SetFloat("distance", 0.5f + 0.5f * MathF.Cos(t));
            animator.SetFloat("height", 0.5f);
            // Steps has already been raised above, so step 100 fades to "idle", step 200 back to
            // "save", and so on. Any 300 frames in a row therefore contain three fades.
            if (Steps % 100 == 0) animator.CrossFade(Steps % 200 == 0 ? "save" : "idle", 0.1f);
            _ = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        }

        public void OnAnimatorIK(int layerIndex)
        {
            var animator = GetComponent<Animator>()!;
            animator.SetIKPosition(AvatarIKGoal.RightHand, Node.Position + new Vector3(0.4f, 1.6f, 0.3f));
            animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 0.8f);
        }

        public int Ticks;

        /// <summary>
        /// Reached by name through the clips' "Tick" events, so renaming it must go with the
        /// strings passed to AddEvent.
        /// </summary>
        private void Tick() => Ticks++;
    }

    [Fact]
    public void PlayingANestedBlendTreeWithIKAndEventsAllocatesNothingPerFrame()
    {
        var rig = new TestRig();
        var idle = TestRig.Hold("idle", 0f, 0.5f, loop: true).AddEvent(0.25f, "Tick");
        var save = new BlendTree("save", "direction");
        for (int side = 0; side < 2; side++)
        {
            var plane = new BlendTree("plane", "distance", "height");
            for (int corner = 0; corner < 4; corner++)
            {
                var clip = new AnimationClip($"c{side}{corner}", 0.8f, loop: true)
                    .SetEulerCurve(TestRig.SpinePath, (0f, Vector3.Zero), (0.8f, new Vector3(0f, 30f * corner, 0f)))
                    .SetEulerCurve("UpperArm", (0f, new Vector3(-10f * side, 0f, 0f)), (0.4f, new Vector3(-40f, 0f, 0f)))
                    .SetPositionCurve("Hips", (0f, new Vector3(0f, 1f, 0f)), (0.8f, new Vector3(0f, 1f, 0.5f)))
                    .AddEvent(0.4f, "Tick");
                // The two bits of the corner number are its coordinates: 0 to 3 give (0,0), (1,0),
                // (0,1) and (1,1).
                plane.Add(clip, corner & 1, corner >> 1);
            }

            save.Add(plane, side);
        }

        var controller = new AnimatorController();
        controller.AddState("idle", idle);
        controller.AddState("save", save);
        rig.Animator.Controller = controller;
        rig.Animator.RootMotionBone = "Hips";
        rig.Animator.ApplyRootMotion = true;
        rig.Animator.SetIKChain(AvatarIKGoal.RightHand, rig.UpperArm, rig.LowerArm, rig.Hand);
        rig.Animator.Recorder = new AnimationRecorder([rig.Hips, rig.Spine, rig.UpperArm, rig.LowerArm], 64);
        var driver = rig.Add<Driver>();
        rig.Animator.Play("save");

        // The warm-up runs past steps 100 and 200, so both kinds of fade have happened once before
        // anything is measured.
        _host.StepFrames(250);
        long allocated = SteadyAllocation.Least(() => _host.StepFrames(300));

        Assert.Equal(0, allocated);
        Assert.True(driver.Ticks > 20);
    }
}
