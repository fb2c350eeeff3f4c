/*
 * Checks the easing functions and the Bezier curves built on them, using plain numbers and no
 * scene. An easing takes a start, a distance, the elapsed time and the duration; Bezier uses an
 * easing to turn elapsed time into the curve parameter, and NewBezier samples such a curve at even
 * steps. Expected values are worked out by hand from the formulas.
 */
using System.Numerics;
using Pitchwing.AI;
using static Pitchwing.AI.Interpolate;

namespace Pitchwing.Tests.AI;

public sealed class InterpolateTests
{
    // Start 2, distance 10, over a duration of 1: the value at the middle is 2 + 10 × f(½).
    [Theory]
    [InlineData(EaseType.Linear, 7f)]
    [InlineData(EaseType.EaseInQuad, 4.5f)]
    [InlineData(EaseType.EaseOutQuad, 9.5f)]
    [InlineData(EaseType.EaseInOutQuad, 7f)]
    [InlineData(EaseType.EaseInCubic, 3.25f)]
    [InlineData(EaseType.EaseOutCubic, 10.75f)]
    [InlineData(EaseType.EaseInOutCubic, 7f)]
    [InlineData(EaseType.EaseInQuart, 2.625f)]
    [InlineData(EaseType.EaseOutQuart, 11.375f)]
    [InlineData(EaseType.EaseInOutQuart, 7f)]
    [InlineData(EaseType.EaseInQuint, 2.3125f)]
    [InlineData(EaseType.EaseOutQuint, 11.6875f)]
    [InlineData(EaseType.EaseInOutQuint, 7f)]
    [InlineData(EaseType.EaseInSine, 4.928932f)]
    [InlineData(EaseType.EaseOutSine, 9.071068f)]
    [InlineData(EaseType.EaseInOutSine, 7f)]
    [InlineData(EaseType.EaseInExpo, 2.3125f)]
    [InlineData(EaseType.EaseOutExpo, 11.6875f)]
    [InlineData(EaseType.EaseInOutExpo, 7f)]
    [InlineData(EaseType.EaseInCirc, 3.339746f)]
    [InlineData(EaseType.EaseOutCirc, 10.660254f)]
    [InlineData(EaseType.EaseInOutCirc, 7f)]
    public void EveryEasingStartsAtTheStartEndsAtTheEndAndPassesItsMiddleValue(EaseType type, float middle)
    {
        // The lookup returns null for an unknown type, but each type listed here has a function.
        var ease = Ease(type)!;

        Assert.Equal(2f, ease(2f, 10f, 0f, 1f), 4);
        Assert.Equal(middle, ease(2f, 10f, 0.5f, 1f), 4);
        Assert.Equal(12f, ease(2f, 10f, 1f, 1f), 4);
        // Past the duration counts as the end.
        Assert.Equal(12f, ease(2f, 10f, 3f, 1f), 4);
        // Only the fraction of the duration matters.
        Assert.Equal(middle, ease(2f, 10f, 2f, 4f), 4);
    }

    /// <summary>
    /// At a quarter the first half gives 4 × 0.25³ = 0.0625, so 2 + 0.625. At three quarters the
    /// second half mirrors it with 1 − 0.0625 = 0.9375, so 2 + 9.375.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2.625f)]
    [InlineData(0.75f, 11.375f)]
    public void InOutCubicFollowsItsTwoHalves(float elapsed, float expected) =>
        Assert.Equal(expected, EaseInOutCubic(2f, 10f, elapsed, 1f), 4);

    /// <summary>
    /// 22 is the number of named easings and so the first value past the last; unknown values give
    /// null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(22)]
    [InlineData(-1)]
    [InlineData(100)]
    public void AnUnknownEasingHasNoFunction(int type) => Assert.Null(Ease((EaseType)type));

    [Fact]
    public void EveryNamedEasingHasItsFunction()
    {
        foreach (var type in Enum.GetValues<EaseType>()) Assert.NotNull(Ease(type));
        Assert.Equal(22, Enum.GetValues<EaseType>().Length);
        // Pins the numeric value as well as the name, so reordering the enum fails here.
        Assert.Equal(6, (int)EaseType.EaseInOutCubic);
    }

    /// <summary>
    /// At the linear half the weights are ¼, ½ and ¼, which gives x = 1 + 1, y = 2 and z = −2.
    /// </summary>
    private static readonly Vector3[] Quadratic = [new(0f, 0f, 0f), new(2f, 4f, 0f), new(4f, 0f, -8f)];

    // (1 − t)² P0 + 2t(1 − t) P1 + t² P2, with the parameter already eased.
    [Theory]
    [InlineData(EaseType.Linear, 0f, 0f, 0f, 0f)]
    [InlineData(EaseType.Linear, 0.5f, 2f, 2f, -2f)]
    [InlineData(EaseType.Linear, 0.25f, 1f, 1.5f, -0.5f)]
    [InlineData(EaseType.Linear, 1f, 4f, 0f, -8f)]
    [InlineData(EaseType.EaseInOutCubic, 0.5f, 2f, 2f, -2f)]
    // In-out cubic at a quarter is the parameter 0.0625.
    [InlineData(EaseType.EaseInOutCubic, 0.25f, 0.25f, 0.46875f, -0.03125f)]
    [InlineData(EaseType.EaseInOutCubic, 1f, 4f, 0f, -8f)]
    public void BezierPointsAreTheCurveAtTheEasedParameter(EaseType type, float t, float x, float y, float z)
    {
        // With in-out cubic at a quarter the parameter is 0.0625, so y is 2 × 0.0625 × 0.9375 × 4
        // = 0.46875.
        var p = Bezier(Ease(type)!, Quadratic, t, 1f);

        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
    }

    [Fact]
    public void ACubicCurveMatchesItsBernsteinForm()
    {
        Vector3[] points = [new(0f, 0f, 0f), new(1f, 3f, 0f), new(3f, 3f, 1f), new(4f, 0f, 2f)];
        // At ½: (P0 + 3 P1 + 3 P2 + P3) / 8.
        var p = Bezier(Linear, points, 0.5f, 1f);

        // For x that is (0 + 3 + 9 + 4) / 8 = 2. The coordinates are exact binary fractions, so
        // the vectors are compared without a tolerance.
        Assert.Equal(new Vector3(2f, 2.25f, 0.625f), p);
    }

    /// <summary>
    /// Slices count the points between the two ends: 10 slices give 11 steps and 12 points, and 0
    /// slices still give both ends.
    /// </summary>
    [Theory]
    [InlineData(10, 12)]
    [InlineData(0, 2)]
    [InlineData(3, 5)]
    public void NewBezierGivesSlicesPlusTwoPointsFromTheFirstControlPointToTheLast(int slices, int count)
    {
        var points = NewBezier(Linear, Quadratic, slices).ToList();

        Assert.Equal(count, points.Count);
        Assert.Equal(Quadratic[0], points[0]);
        Assert.Equal(Quadratic[2], points[^1]);
        // Evenly spaced parameters: the step is 1 / (slices + 1).
        var second = Bezier(Linear, Quadratic, 1f, slices + 1);
        // Sample 1 must equal the curve at elapsed 1 of a duration of slices + 1; with 3 slices
        // that is a parameter of ¼.
        Assert.Equal(second, points[1]);
    }

    [Fact]
    public void NewBezierNeedsTwoControlPoints()
    {
        // One control point or none yields an empty sequence rather than an exception; two are
        // enough for a straight line.
        Assert.Empty(NewBezier(Linear, [new Vector3(1f, 2f, 3f)], 10));
        Assert.Empty(NewBezier(Linear, [], 10));
        Assert.Equal(12, NewBezier(Linear, [Vector3.Zero, Vector3.One], 10).Count());
    }
}
