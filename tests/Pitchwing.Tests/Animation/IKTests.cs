/*
 * Drives two-bone arm IK through an animator and checks where the hand and elbow end up. The
 * constructor sets up a fixed bent pose, the IK chain and a Reacher, whose callback hands its
 * Target and Weight to the animator during evaluation. Tests therefore change the Reacher's fields
 * and then step the host; nothing moves before the step. Most begin with PosedArm, which gives the
 * unaltered pose to measure against.
 */
using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Animation;

public sealed class IKTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameDelta = 0.02 };
    private readonly TestRig _rig = new();
    private readonly Reacher _reacher;

    public IKTests()
    {
        var controller = new AnimatorController();
        // The arm is posed bent a little forward so there is a pose to compare with.
        controller.AddState("pose", new AnimationClip("pose", 1f)
            .SetEulerCurve("UpperArm", (0f, new Vector3(-20f, 0f, 0f)))
            .SetEulerCurve("LowerArm", (0f, new Vector3(-30f, 0f, 0f))));
        _rig.Animator.Controller = controller;
        _rig.Animator.SetIKChain(AvatarIKGoal.RightHand, _rig.UpperArm, _rig.LowerArm, _rig.Hand);
        _reacher = _rig.Add<Reacher>();
    }

    public void Dispose() => _host.Dispose();

    private sealed class Reacher : Component, IAnimatorIKHandler
    {
        public Vector3 Target;
        public float Weight;
        public int Calls;
        /// <summary>
        /// Starts at -1 so that a handler that was never called cannot pass for one called with
        /// layer 0.
        /// </summary>
        public int LastLayer = -1;

        public void OnAnimatorIK(int layerIndex)
        {
            Calls++;
            LastLayer = layerIndex;
            var animator = GetComponent<Animator>()!;
            animator.SetIKPosition(AvatarIKGoal.RightHand, Target);
            animator.SetIKPositionWeight(AvatarIKGoal.RightHand, Weight);
        }
    }

    /// <summary>
    /// Runs one frame with zero weight, so the positions returned are the clip's pose alone. The
    /// weight stays 0 afterwards and has to be raised by the caller.
    /// </summary>
    private (Vector3 Shoulder, Vector3 Elbow, Vector3 Hand) PosedArm()
    {
        _reacher.Weight = 0f;
        _host.Step();
        return (_rig.UpperArm.Position, _rig.LowerArm.Position, _rig.Hand.Position);
    }

    [Theory]
    [InlineData(0.2f, 1.2f, 0.35f)]
    [InlineData(0.5f, 1.5f, 0.1f)]
    [InlineData(0.1f, 1.7f, 0.3f)]
    [InlineData(0.4f, 1.1f, -0.2f)]
    public void FullWeightPutsTheHandOnAReachableTargetAndKeepsTheBones(float x, float y, float z)
    {
        var shoulder = PosedArm().Shoulder;
        var target = new Vector3(x, y, z);
        // Guards the data: a target farther off than both bones together could not be touched, and
        // the failure would look like a solver error.
        Assert.True(Vector3.Distance(shoulder, target) < TestRig.UpperLength + TestRig.LowerLength, "the case must be reachable");
        _reacher.Target = target;
        _reacher.Weight = 1f;

        _host.Step();

        Assert.True(Vector3.Distance(_rig.Hand.Position, target) < 0.001f, $"hand misses by {Vector3.Distance(_rig.Hand.Position, target)}");
        // The solver may only rotate the joints. Unchanged bone lengths and a shoulder that stays
        // put show that it did not stretch or shift the arm to reach the target.
        Assert.Equal(TestRig.UpperLength, Vector3.Distance(_rig.UpperArm.Position, _rig.LowerArm.Position), 4);
        Assert.Equal(TestRig.LowerLength, Vector3.Distance(_rig.LowerArm.Position, _rig.Hand.Position), 4);
        Assert.Equal(shoulder, _rig.UpperArm.Position);
        Assert.Equal(0, _reacher.LastLayer);
    }

    [Fact]
    public void AnUnreachableTargetStretchesTheArmStraightAtIt()
    {
        var shoulder = PosedArm().Shoulder;
        var target = shoulder + new Vector3(2f, 1f, 0.5f);
        _reacher.Target = target;
        _reacher.Weight = 1f;

        _host.Step();

        var toward = Vector3.Normalize(target - shoulder);
        // Out of reach, the arm lies on the line to the target: the elbow one upper-arm length
        // along it, the hand at the sum of both lengths.
        var expectedHand = shoulder + toward * (TestRig.UpperLength + TestRig.LowerLength);
        Assert.True(Vector3.Distance(_rig.Hand.Position, expectedHand) < 0.001f);
        var expectedElbow = shoulder + toward * TestRig.UpperLength;
        Assert.True(Vector3.Distance(_rig.LowerArm.Position, expectedElbow) < 0.001f);
    }

    [Fact]
    public void ZeroWeightLeavesThePoseAndHalfWeightGoesHalfway()
    {
        var posed = PosedArm();
        var rotations = (_rig.UpperArm.LocalRotation, _rig.LowerArm.LocalRotation);
        var target = posed.Shoulder + new Vector3(0.25f, 0.1f, 0.2f);
        _reacher.Target = target;

        _reacher.Weight = 0f;
        _host.Step();
        // Compared without tolerance, since zero weight must leave the clip's pose as it was and
        // not solve for it again.
        Assert.Equal(rotations, (_rig.UpperArm.LocalRotation, _rig.LowerArm.LocalRotation));
        Assert.Equal(posed.Hand, _rig.Hand.Position);

        _reacher.Weight = 0.5f;
        _host.Step();
        // Half weight moves the point aimed at halfway from the posed hand to the target, and the
        // hand meets that point exactly. Blending the joint rotations instead would in general put
        // it elsewhere.
        Assert.True(Vector3.Distance(_rig.Hand.Position, Vector3.Lerp(posed.Hand, target, 0.5f)) < 0.001f);
        // Three frames have run, two of them with zero weight, so the handler must be called
        // whatever the weight was.
        Assert.True(_reacher.Calls >= 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void TheElbowBendsTowardTheHint(float side)
    {
        var shoulder = PosedArm().Shoulder;
        // The target hangs straight below the shoulder, so it favours neither side and the hint
        // alone decides which way the elbow goes.
        _reacher.Target = shoulder + new Vector3(0f, -0.35f, 0f);
        _reacher.Weight = 1f;
        _rig.Animator.SetIKHintPosition(AvatarIKGoal.RightHand, shoulder + new Vector3(side, -0.2f, 0f));
        _rig.Animator.SetIKHintPositionWeight(AvatarIKGoal.RightHand, 1f);

        _host.Step();

        // Multiplying by side lets one check serve both cases: with side -1 an elbow at x offset
        // -0.1 gives 0.1.
        Assert.True((_rig.LowerArm.Position.X - shoulder.X) * side > 0.05f);
        Assert.True(Vector3.Distance(_rig.Hand.Position, _reacher.Target) < 0.001f);
    }
}
