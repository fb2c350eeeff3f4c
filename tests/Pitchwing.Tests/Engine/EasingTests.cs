/*
 * Checks the easing curves through Easing.Evaluate, which maps a time in 0 to 1 to a progress
 * value. Some tests run over every Ease value; others build enum names from a prefix and a family
 * name to compare the related In, Out and InOut curves. Fixed points pin the shapes, and the
 * comparisons tie the variants to each other.
 */
using Pitchwing.Engine;

namespace Pitchwing.Tests.Engine;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Reads the enum itself, so a newly added ease is put through these tests without editing
        // a list.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    /// <summary>
    /// Each name must exist in Ease with the prefixes In, Out and InOut, or Enum.Parse throws.
    /// Linear has no such variants and stays out.
    /// </summary>
    public static TheoryData<string> Families() => new() { "Quad", "Cubic", "Expo", "Sine", "Back", "Elastic", "Bounce" };

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EndsAreExactAndInputIsClamped(Ease ease)
    {
        // The ends are compared without tolerance, so a finished animation lands exactly on its
        // target. NaN must come out as 0 and not spread.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 3f));
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void HasNoJumps(Ease ease)
    {
        // A wrong constant in a piecewise curve (bounce, in-out halves) shows up as a step.
        const int steps = 2000;
        float previous = Easing.Evaluate(ease, 0f);
        for (int i = 1; i <= steps; i++)
        {
            float v = Easing.Evaluate(ease, i / (float)steps);
            // Neighbouring samples are 0.0005 apart, so the limit of 0.05 lets through slopes up
            // to 100 and still catches a break in the curve.
            Assert.True(MathF.Abs(v - previous) < 0.05f, $"{ease} jumps from {previous} to {v} at t={i / (float)steps}");
            // Wider than 0 to 1 because Back and Elastic overshoot, as in OutBack's 1.0877 at the
            // middle.
            Assert.InRange(v, -0.5f, 1.5f);
            previous = v;
        }
    }

    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644662f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    public void KnownValues(Ease ease, float t, float expected)
    {
        // The rows agree with the relations tested below: OutQuad at 0.5 is 1 - 0.25 = 0.75, and
        // InOutQuad at 0.25 is InQuad(0.5) / 2 = 0.125. OutBounce has three rows because it is
        // built from pieces.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void OutIsInMirrored(string family)
    {
        var ease = Enum.Parse<Ease>("In" + family);
        var outEase = Enum.Parse<Ease>("Out" + family);
        for (int i = 0; i <= 100; i++)
        {
            float t = i / 100f;
            // For Quad at t = 0.25: 1 - 0.75 * 0.75 = 0.4375, which OutQuad must also give.
            Assert.Equal(1f - Easing.Evaluate(ease, 1f - t), Easing.Evaluate(outEase, t), 1e-5f);
        }
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void InOutIsSymmetricAboutItsMiddle(string family)
    {
        var ease = Enum.Parse<Ease>("InOut" + family);
        Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 1e-5f);
        for (int i = 0; i <= 100; i++)
        {
            float t = i / 100f;
            // A half turn about (0.5, 0.5) maps the curve onto itself: InOutQuad gives 0.125 at
            // 0.25, so 0.875 at 0.75.
            Assert.Equal(1f - Easing.Evaluate(ease, t), Easing.Evaluate(ease, 1f - t), 1e-5f);
        }
    }

    [Theory]
    [InlineData("Quad")]
    [InlineData("Cubic")]
    [InlineData("Expo")]
    [InlineData("Sine")]
    [InlineData("Bounce")]
    public void InOutStartsAsTheInCurveAtDoubleSpeed(string family)
    {
        var ease = Enum.Parse<Ease>("In" + family);
        var inOut = Enum.Parse<Ease>("InOut" + family);
        // Stops at 0.49, since 2t has to stay within the In curve's range. Back and Elastic are
        // not held to this relation.
        for (int i = 1; i < 50; i++)
        {
            float t = i / 100f;
            Assert.Equal(Easing.Evaluate(ease, 2f * t) / 2f, Easing.Evaluate(inOut, t), 1e-5f);
        }
    }

    [Theory]
    [InlineData(Ease.InBounce)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutBounce)]
    public void BounceNeverLeavesTheRange(Ease ease)
    {
        // Bounce gets the strict range, unlike the wider one in HasNoJumps.
        for (int i = 0; i <= 1000; i++) Assert.InRange(Easing.Evaluate(ease, i / 1000f), 0f, 1f);
    }

    [Fact]
    public void UnknownEaseThrows()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Easing.Evaluate((Ease)999, 0.5f));
    }
}
