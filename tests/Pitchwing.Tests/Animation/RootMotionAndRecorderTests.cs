/*
 * Covers two ways in which an animator's result leaves the pose: as root motion and as recorded
 * frames. Walk sets up a looping clip whose hips travel forward, and the tests check that this
 * travel goes either to a move handler or to the node, while the hips stay above the body. The
 * recorder is tried first by hand, with poses set directly on the nodes, and then attached to an
 * animator, which adds a frame per evaluation.
 */
using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Animation;

public sealed class RootMotionAndRecorderTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameDelta = 0.02 };
    private readonly TestRig _rig = new();

    public void Dispose() => _host.Dispose();

    private sealed class MoveTaker : Component, IAnimatorMoveHandler
    {
        public Vector3 Total;

        /// <summary>
        /// Adds up the per-frame movement, so that a jump back at the loop's wrap would show in the
        /// total.
        /// </summary>
        public void OnAnimatorMove() => Total += GetComponent<Animator>()!.DeltaPosition;
    }

    /// <summary>Hips walk 2 m along z per 1 s loop, bobbing in y.</summary>
    private void Walk()
    {
        var controller = new AnimatorController();
        controller.AddState("walk", new AnimationClip("walk", 1f, loop: true)
            .SetPositionCurve("Hips", (0f, new Vector3(0f, 1f, 0f)), (0.5f, new Vector3(0f, 1.1f, 1f)), (1f, new Vector3(0f, 1f, 2f))));
        _rig.Animator.Controller = controller;
        _rig.Animator.RootMotionBone = "Hips";
    }

    [Theory]
    [InlineData(0f, 0.5f, 0f, 1f)]
    [InlineData(0f, 1.5f, 0f, 3f)]   // across a loop wrap
    [InlineData(90f, 0.5f, 1f, 0f)]  // a turned body walks along its own forward
    public void RootMotionIsReportedAndTakenOutOfThePose(float yaw, float seconds, float worldX, float worldZ)
    {
        _rig.Root.Node.LocalRotation = TestRig.Yaw(yaw);
        Walk();
        var taker = _rig.Add<MoveTaker>();

        // Rounding matters because 0.02 has no exact float form, and a plain cast could drop a
        // frame. The cases come to 25 and 75 frames.
        _host.StepFrames((int)MathF.Round(seconds / 0.02f));

        Assert.Equal(worldX, taker.Total.X, 3);
        Assert.Equal(worldZ, taker.Total.Z, 3);
        Assert.Equal(0f, taker.Total.Y);
        // The hips stay over the body; only the bob is left in the pose.
        Assert.Equal(0f, _rig.Hips.LocalPosition.Z, 5);
        // Both run times end half a loop in, where the bob is at its height of 1.1.
        Assert.True(_rig.Hips.LocalPosition.Y > 1f);
        // A handler takes the motion, so the node itself stays.
        Assert.Equal(Vector3.Zero, _rig.Root.Node.Position);
    }

    [Fact]
    public void WithoutAHandlerApplyRootMotionMovesTheNode()
    {
        Walk();
        _rig.Animator.ApplyRootMotion = true;

        _host.StepFrames(25);

        // Half a loop is 1 m. The hips' world z is also 1 and not 2, because the travel was moved
        // to the node and not added on top of the pose.
        Assert.Equal(1f, _rig.Root.Node.Position.Z, 3);
        Assert.Equal(1f, _rig.Hips.Position.Z, 3);
    }

    [Fact]
    public void RecorderPlaysBackFramesByIndexAndTime()
    {
        var nodes = new[] { _rig.Spine, _rig.Hips };
        var recorder = new AnimationRecorder(nodes, capacity: 3);
        // Records yaw 0, 10, 20 and 30 degrees at 0, 0.5, 1 and 1.5 s into room for three, so the
        // frame at 0 s is pushed out.
        for (int i = 0; i < 4; i++)
        {
            _rig.Spine.LocalRotation = TestRig.Yaw(10f * i);
            _rig.Hips.LocalPosition = new Vector3(i, 1f, 0f);
            recorder.Record(i * 0.5f);
        }

        // Full: the oldest frame went.
        Assert.Equal(3, recorder.FrameCount);
        Assert.Equal(0.5f, recorder.StartTime);
        Assert.Equal(1.5f, recorder.EndTime);

        // Index 0 means the oldest frame still held, here the one recorded with i = 1.
        recorder.ApplyFrame(0);
        Assert.True(TestRig.AngleBetween(_rig.Spine.LocalRotation, TestRig.Yaw(10f)) < 0.01f);
        Assert.Equal(new Vector3(1f, 1f, 0f), _rig.Hips.LocalPosition);

        // 1.25 s is midway between the last two frames, so yaw is 25 degrees and x is 2.5. A time
        // past the end holds the last frame, whereas an index past the end throws.
        recorder.ApplyAtTime(1.25f);
        Assert.True(TestRig.AngleBetween(_rig.Spine.LocalRotation, TestRig.Yaw(25f)) < 0.01f);
        Assert.Equal(2.5f, _rig.Hips.LocalPosition.X, 5);

        recorder.ApplyAtTime(99f);
        Assert.Equal(new Vector3(3f, 1f, 0f), _rig.Hips.LocalPosition);
        Assert.Throws<ArgumentOutOfRangeException>(() => recorder.ApplyFrame(3));
    }

    [Fact]
    public void AnAnimatorRecordsEveryEvaluationAndTheRecordingReplaysIt()
    {
        var controller = new AnimatorController();
        controller.AddState("turn", new AnimationClip("turn", 1f).SetRotationCurve(TestRig.SpinePath, (0f, TestRig.Yaw(0f)), (1f, TestRig.Yaw(90f))));
        _rig.Animator.Controller = controller;
        var recorder = new AnimationRecorder([_rig.Spine], capacity: 100);
        _rig.Animator.Recorder = recorder;

        _host.StepFrames(25);
        var seen = _rig.Spine.LocalRotation;
        _host.StepFrames(25);
        Assert.Equal(50, recorder.FrameCount);

        // The animator has to be off before the replay, or the next step would write its own pose
        // over the recorded one.
        _rig.Animator.Enabled = false;
        // Indices start at 0, so frame 24 is the 25th evaluation, the one whose rotation was kept
        // in seen. Fifty frames fit the capacity of 100, so none has been dropped and the index
        // still holds.
        recorder.ApplyFrame(24);
        Assert.Equal(seen, _rig.Spine.LocalRotation);
        _host.Step();
        Assert.Equal(seen, _rig.Spine.LocalRotation);
    }
}
