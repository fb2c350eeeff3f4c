/*
 * Samples clips and curves directly at given times, with no host or animator involved. TurningClip
 * supplies one clip with a rotation track and a position track, whose keys cover different spans
 * so that holding outside the keys can be told from clamping at the clip's ends. The curve tests
 * cover linear and smooth interpolation, and measure slopes by finite differences because they
 * read only values from the curve.
 */
using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Animation;

public sealed class CurveAndClipTests
{
    /// <summary>
    /// The spine turns to 90 degrees at 1 s and back by 2 s. The hips have keys only from 0.5 to
    /// 1.5 s, which leaves half a second at either end without one.
    /// </summary>
    private static AnimationClip TurningClip(bool loop) =>
        new AnimationClip("turn", 2f, loop)
            .SetRotationCurve("Hips/Spine", (0f, TestRig.Yaw(0f)), (1f, TestRig.Yaw(90f)), (2f, TestRig.Yaw(0f)))
            .SetPositionCurve("Hips", (0.5f, new Vector3(0f, 1f, 0f)), (1.5f, new Vector3(0f, 1f, 2f)));

    [Theory]
    [InlineData(0f, 0f)]     // first key
    [InlineData(1f, 90f)]    // middle key
    [InlineData(0.5f, 45f)]  // slerp midpoint
    [InlineData(0.25f, 22.5f)]
    [InlineData(1.5f, 45f)]
    [InlineData(2f, 0f)]     // last key
    [InlineData(-1f, 0f)]    // clamped before the start
    [InlineData(3.5f, 0f)]   // non-looping: holds the end
    public void RotationKeysAreSlerpedAndClamped(float time, float expectedYaw)
    {
        Assert.True(TurningClip(loop: false).TrySampleRotation("Hips/Spine", time, out var q));
        Assert.True(TestRig.AngleBetween(q, TestRig.Yaw(expectedYaw)) < 0.01f, $"at {time}: {TestRig.AngleBetween(q, TestRig.Yaw(expectedYaw))}°");
    }

    [Theory]
    [InlineData(2.5f, 0.5f)]
    [InlineData(5f, 1f)]
    [InlineData(-0.5f, 1.5f)]
    public void LoopingClipsWrapTime(float time, float sameAs)
    {
        // Time wraps modulo the 2 s length, also below zero: 5 becomes 1 and -0.5 becomes 1.5.
        var clip = TurningClip(loop: true);
        clip.TrySampleRotation("Hips/Spine", time, out var wrapped);
        clip.TrySampleRotation("Hips/Spine", sameAs, out var direct);
        Assert.True(TestRig.AngleBetween(wrapped, direct) < 0.01f);
    }

    [Fact]
    public void PositionKeysLerpAndHoldOutsideTheirSpan()
    {
        var clip = TurningClip(loop: false);
        clip.TrySamplePosition("Hips", 0f, out var before);
        clip.TrySamplePosition("Hips", 1f, out var middle);
        clip.TrySamplePosition("Hips", 2f, out var after);
        Assert.Equal(new Vector3(0f, 1f, 0f), before);
        // Time 1 is halfway between the keys at 0.5 and 1.5, so z is halfway from 0 to 2.
        Assert.Equal(1f, middle.Z, 5);
        Assert.Equal(2f, after.Z, 5);
        // A path with no track of the asked kind returns false; the spine has rotation keys but no
        // position keys.
        Assert.False(clip.TrySamplePosition("Hips/Spine", 1f, out _));
        Assert.False(clip.TrySampleRotation("Nowhere", 1f, out _));
    }

    [Fact]
    public void LinearCurveHitsKeysAndInterpolatesStraight()
    {
        // The keys are given out of time order, so the curve has to sort them before it can find
        // neighbours. At 2, halfway from (1, 2) to (3, -2), the value is 0.
        var curve = new AnimationCurve(CurveInterpolation.Linear, new Keyframe(1f, 2f), new Keyframe(0f, 0f), new Keyframe(3f, -2f));
        Assert.Equal(0f, curve.Evaluate(-5f));
        Assert.Equal(0f, curve.Evaluate(0f));
        Assert.Equal(1f, curve.Evaluate(0.5f), 5);
        Assert.Equal(2f, curve.Evaluate(1f));
        Assert.Equal(0f, curve.Evaluate(2f), 5);
        Assert.Equal(-2f, curve.Evaluate(3f));
        Assert.Equal(-2f, curve.Evaluate(10f));
        // A curve without keys evaluates to 0 and does not throw.
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
    }

    [Fact]
    public void SmoothCurveIsContinuousInSlopeThroughItsKeysAndFlatAtTheEnds()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 0.5f), new Keyframe(2f, 2f), new Keyframe(3f, 2.5f));
        foreach (var key in curve.Keys) Assert.Equal(key.Value, curve.Evaluate(key.Time), 5);

        const float h = 1e-3f;
        foreach (float t in new[] { 1f, 2f })
        {
            // One-sided slopes over a step of 0.001 are compared on either side of an inner key; a
            // kink there would leave them apart however small the step.
            float left = (curve.Evaluate(t) - curve.Evaluate(t - h)) / h;
            float right = (curve.Evaluate(t + h) - curve.Evaluate(t)) / h;
            Assert.True(MathF.Abs(left - right) < 0.02f, $"slope jumps at {t}: {left} vs {right}");
            Assert.True(left > 0.5f, "an interior key of a rising curve keeps rising");
        }

        float startSlope = (curve.Evaluate(h) - curve.Evaluate(0f)) / h;
        Assert.True(MathF.Abs(startSlope) < 0.01f);
        Assert.Equal(0.5f, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(0.5f), 5);
    }

    [Fact]
    public void SmoothCurveDoesNotOvershootAtAPeak()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        // The upper bound leaves a little room for float rounding, far less than a real overshoot
        // past the peak of 1 would need.
        for (float t = 0f; t <= 1f; t += 0.01f) Assert.InRange(curve.Evaluate(t), 0f, 1.00001f);
    }
}
