/*
 * Checks the Animator's playback rules with a fixed frame of 0.02 seconds, so that state times,
 * poses and event counts can be worked out by hand: ten frames are 0.2 seconds. Each test gives
 * the shared rig a controller, starts or fades a state, steps the host and reads the state info,
 * the bones or the log. Play and CrossFade change the current state at once, but the tests step
 * the host before they read a bone.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Animation;

public sealed class AnimatorPlaybackTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the host exists before the rig creates its scene
    /// objects.
    /// </summary>
    private readonly HeadlessHost _host = new() { FrameDelta = 0.02 };
    private readonly TestRig _rig = new();

    public void Dispose() => _host.Dispose();

    private sealed class EventCounter : Component
    {
        public int Halves;

        /// <summary>
        /// Found by the name given to AddEvent, which is why it can be private and has no caller in
        /// the code.
        /// </summary>
        private void OnHalf() => Halves++;
    }

    /// <summary>
    /// State "a" is added first and so becomes the default. The yaws of 0° and 90° let the spine's
    /// angle show the mix of the two: 45° is an even blend.
    /// </summary>
    private AnimatorController TwoStates(float lengthA = 2f, bool loopA = false)
    {
        var controller = new AnimatorController("test");
        controller.AddState("a", TestRig.Hold("a", 0f, lengthA, loopA));
        controller.AddState("b", TestRig.Hold("b", 90f));
        _rig.Animator.Controller = controller;
        return controller;
    }

    [Fact]
    public void StartsInTheDefaultStateAndPlayStartsPartWayIn()
    {
        TwoStates();
        Assert.True(_rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("a"));

        _rig.Animator.Play("a", 0, 0.25f);
        var info = _rig.Animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(0.25f, info.NormalizedTime, 5);
        Assert.Equal(2f, info.Length);

        _host.StepFrames(10);
        // Ten frames are 0.2 seconds, a tenth of the two-second clip, so 0.25 becomes 0.35.
        Assert.Equal(0.25f + 10 * 0.02f / 2f, _rig.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        // A non-looping state's time runs on past 1 while the pose holds the last key.
        _host.StepFrames(100);
        // Another hundred frames are one full length of the clip, which takes 0.35 to 1.35.
        Assert.Equal(1.35f, _rig.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    /// <summary>
    /// The clip lasts one second, so the expected value is 0.2 seconds times the three factors: 0.5
    /// × 2 × 0.5 gives 0.1. UnscaledTime leaves out the time scale, so its row still reaches 0.2
    /// with time stopped.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, AnimatorUpdateMode.Normal, 0.2f)]
    [InlineData(0.5f, 1f, 1f, AnimatorUpdateMode.Normal, 0.1f)]   // slow motion slows the animator
    [InlineData(0f, 1f, 1f, AnimatorUpdateMode.Normal, 0f)]       // time stopped
    [InlineData(0f, 1f, 1f, AnimatorUpdateMode.UnscaledTime, 0.2f)]
    [InlineData(1f, 2f, 1f, AnimatorUpdateMode.Normal, 0.4f)]
    [InlineData(1f, 1f, 0.5f, AnimatorUpdateMode.Normal, 0.1f)]
    [InlineData(0.5f, 2f, 0.5f, AnimatorUpdateMode.Normal, 0.1f)]
    [InlineData(1f, 0f, 1f, AnimatorUpdateMode.Normal, 0f)]
    public void TimeScaleAnimatorSpeedAndStateSpeedMultiply(float timeScale, float animatorSpeed, float stateSpeed, AnimatorUpdateMode mode, float expected)
    {
        var controller = TwoStates(lengthA: 1f);
        controller.Layers[0].FindState("a")!.Speed = stateSpeed;
        _rig.Animator.Speed = animatorSpeed;
        _rig.Animator.UpdateMode = mode;
        GameTime.RequestTimeScale("test", timeScale);
        _rig.Animator.Play("a");

        _host.StepFrames(10);

        var info = _rig.Animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(expected, info.NormalizedTime, 4);
        // The info reports the state's own speed, not the product with the animator's speed or the
        // time scale.
        Assert.Equal(stateSpeed, info.Speed);
    }

    [Fact]
    public void CrossFadeIsHalfwayAtHalfTheFadeAndEndsOnTheNewPose()
    {
        var controller = new AnimatorController();
        controller.AddState("a", TestRig.Hold("a", 0f).SetPositionCurve("Hips", (0f, new Vector3(0f, 1f, 0f))));
        controller.AddState("b", TestRig.Hold("b", 90f).SetPositionCurve("Hips", (0f, new Vector3(0f, 2f, 0f))));
        _rig.Animator.Controller = controller;
        _host.Step();

        _rig.Animator.CrossFade("b", 0.2f);
        // The target counts as the current state from the start of the fade, not from its end.
        Assert.True(_rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("b"));
        Assert.True(_rig.Animator.IsInTransition(0));

        // Five frames are 0.1 seconds, half the fade: the yaw is halfway from 0° to 90° and the
        // height halfway from 1 to 2.
        _host.StepFrames(5);
        Assert.True(TestRig.AngleBetween(_rig.Spine.LocalRotation, TestRig.Yaw(45f)) < 0.05f);
        Assert.Equal(1.5f, _rig.Hips.LocalPosition.Y, 4);
        Assert.True(_rig.Animator.IsInTransition(0));

        // Five frames would end exactly on 0.2 seconds; the sixth makes sure the fade is over
        // whatever the rounding of the summed frame times.
        _host.StepFrames(6);
        Assert.False(_rig.Animator.IsInTransition(0));
        Assert.True(TestRig.AngleBetween(_rig.Spine.LocalRotation, TestRig.Yaw(90f)) < 0.01f);
        Assert.Equal(2f, _rig.Hips.LocalPosition.Y, 5);
    }

    [Fact]
    public void InterruptedCrossFadeStartsFromThePoseOnScreen()
    {
        var controller = TwoStates();
        controller.AddState("c", TestRig.Hold("c", -90f));
        _host.Step();
        _rig.Animator.CrossFade("b", 0.2f);
        _host.StepFrames(5);
        Assert.True(TestRig.AngleBetween(_rig.Spine.LocalRotation, TestRig.Yaw(45f)) < 0.05f);

        // The half-done blend is frozen and faded out: halfway from 45° to −90°.
        _rig.Animator.CrossFade("c", 0.2f);
        _host.StepFrames(5);
        // Halfway from 45° to −90° is −22.5°. A fade that began at the full pose of "b" would be
        // at 0° here, and one from "a" at −45°.
        Assert.True(TestRig.AngleBetween(_rig.Spine.LocalRotation, TestRig.Yaw(-22.5f)) < 0.05f);
        _host.StepFrames(6);
        Assert.True(TestRig.AngleBetween(_rig.Spine.LocalRotation, TestRig.Yaw(-90f)) < 0.01f);
    }

    /// <summary>
    /// The event sits at 0.5 in a one-second clip. A loop run for 2.6 seconds crosses 0.5, 1.5 and
    /// 2.5, so it fires three times. Started at 0.6, it reaches 1.4 after 0.8 seconds and misses
    /// 1.5, but after one second it has crossed it.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0.9f, 1)]
    [InlineData(false, 0f, 3f, 1)]     // once, though the time runs on past the end
    [InlineData(true, 0f, 2.6f, 3)]    // every pass of a loop
    [InlineData(true, 0.6f, 0.8f, 0)]  // started past it: not fired until the next pass
    [InlineData(true, 0.6f, 1f, 1)]
    [InlineData(false, 0.6f, 1f, 0)]
    public void EventsFireOnceWhenPlaybackCrossesThem(bool loop, float start, float seconds, int expected)
    {
        var counter = _rig.Add<EventCounter>();
        var controller = new AnimatorController();
        controller.AddState("s", TestRig.Hold("s", 0f, 1f, loop).AddEvent(0.5f, "OnHalf"));
        _rig.Animator.Controller = controller;
        _rig.Animator.Play("s", 0, start);

        // The division can land just under a whole number, which the cast alone would cut down to
        // one frame too few.
        _host.StepFrames((int)MathF.Round(seconds / 0.02f));

        Assert.Equal(expected, counter.Halves);
    }

    [Fact]
    public void AnEventWithoutAReceiverLogsOnceAndPlaybackGoesOn()
    {
        using var log = new LogCapture();
        var controller = new AnimatorController();
        controller.AddState("s", TestRig.Hold("s", 0f, 0.2f, loop: true).AddEvent(0.1f, "onAnimEnd_Nobody"));
        _rig.Animator.Controller = controller;

        // One second is about five passes of the 0.2-second loop, so the event is met several
        // times but logged once.
        _host.StepFrames(50);

        Assert.Equal(1, log.Errors);
        Assert.True(log.HasError("onAnimEnd_Nobody"));
        Assert.True(_rig.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > 4f);
    }

    [Fact]
    public void UnknownStatesLogAnErrorAndChangeNothing()
    {
        using var log = new LogCapture();
        TwoStates();
        _rig.Animator.Play("a", 0, 0.5f);

        _rig.Animator.Play("missing");
        _rig.Animator.CrossFade("missing", 0.3f);
        // "b" exists, but the controller has no layer 3, so this is refused as well.
        _rig.Animator.Play("b", 3);

        var info = _rig.Animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("a"));
        // No frame has been stepped since Play, so the time can be compared exactly.
        Assert.Equal(0.5f, info.NormalizedTime);
        Assert.False(_rig.Animator.IsInTransition(0));
        // One error for each of the three refused calls: the repeated name "missing" is logged
        // both times.
        Assert.Equal(3, log.Errors);
    }

    [Fact]
    public void ParametersKeepTheirTypesAndUnknownOnesWarnOnce()
    {
        using var log = new LogCapture();
        var controller = TwoStates();
        controller.AddFloat("direction", 0.5f).AddInt("move").AddBool("down", true);

        Assert.Equal(0.5f, _rig.Animator.GetFloat("direction"));
        Assert.True(_rig.Animator.GetBool("down"));
        _rig.Animator.SetFloat("direction", 0.75f);
        _rig.Animator.SetInteger("move", -1);
        _rig.Animator.SetBool("down", false);
        Assert.Equal(0.75f, _rig.Animator.GetFloat("direction"));
        Assert.Equal(-1, _rig.Animator.GetInteger("move"));
        Assert.False(_rig.Animator.GetBool("down"));
        Assert.Equal(0, log.Warnings);

        _rig.Animator.SetFloat("speed", 1f);
        _rig.Animator.SetFloat("speed", 2f);
        Assert.Equal(0f, _rig.Animator.GetFloat("speed"));
        _rig.Animator.SetFloat("move", 3f); // an int parameter is not set through SetFloat
        Assert.Equal(-1, _rig.Animator.GetInteger("move"));
        // One warning covers all uses of "speed", the read included; the other comes from setting
        // "move" as a float.
        Assert.Equal(2, log.Warnings);
    }

    [Fact]
    public void CopiesPlayOnTheirOwnBones()
    {
        TwoStates();
        _rig.Animator.Play("b");
        _host.Step();
        // Copied while the original plays "b". If both animators wrote to the same bones, the two
        // yaws below could not differ.
        var copy = SceneObject.Instantiate(_rig.Root);
        var copyAnimator = copy.GetComponent<Animator>()!;
        copyAnimator.Play("a");
        _host.Step();

        // Looks up the spine by name alone although it lies under the hips, so the search reaches
        // below direct children.
        var copySpine = copy.Node.Find("Spine")!;
        Assert.True(TestRig.AngleBetween(copySpine.LocalRotation, TestRig.Yaw(0f)) < 0.01f);
        Assert.True(TestRig.AngleBetween(_rig.Spine.LocalRotation, TestRig.Yaw(90f)) < 0.01f);
        Assert.True(_rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("b"));
    }
}
