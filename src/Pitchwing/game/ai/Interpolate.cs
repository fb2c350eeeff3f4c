/*
 * Turns elapsed time into eased values and samples Bézier curves with the same functions. Ease
 * looks a function up by its enum value; the caller can pass it to NewBezier, which calls Bezier
 * once for each evenly spaced time. The easing functions share one signature and take their
 * progress from Fraction, which clamps it, so time beyond the duration holds the end value. No
 * state is kept between calls.
 */
using System.Numerics;

namespace Pitchwing.AI;

/// <summary>
/// Easing equations of the classic names and Bézier sampling through them, for the computer
/// shooter's planned paths.
/// </summary>
public static class Interpolate
{
    public enum EaseType
    {
        Linear = 0,
        EaseInQuad = 1,
        EaseOutQuad = 2,
        EaseInOutQuad = 3,
        EaseInCubic = 4,
        EaseOutCubic = 5,
        EaseInOutCubic = 6,
        EaseInQuart = 7,
        EaseOutQuart = 8,
        EaseInOutQuart = 9,
        EaseInQuint = 10,
        EaseOutQuint = 11,
        EaseInOutQuint = 12,
        EaseInSine = 13,
        EaseOutSine = 14,
        EaseInOutSine = 15,
        EaseInExpo = 16,
        EaseOutExpo = 17,
        EaseInOutExpo = 18,
        EaseInCirc = 19,
        EaseOutCirc = 20,
        EaseInOutCirc = 21,
    }

    /// <summary>start + distance × f(elapsed ÷ duration); an elapsed time past the duration counts as the end.</summary>
    public delegate float Function(float start, float distance, float elapsed, float duration);

    /// <summary>
    /// Indexed by the numeric value of EaseType, so the order here must match the enum; a new
    /// easing needs an entry at the same place in both.
    /// </summary>
    private static readonly Function[] Functions =
    [
        Linear, EaseInQuad, EaseOutQuad, EaseInOutQuad, EaseInCubic, EaseOutCubic, EaseInOutCubic,
        EaseInQuart, EaseOutQuart, EaseInOutQuart, EaseInQuint, EaseOutQuint, EaseInOutQuint,
        EaseInSine, EaseOutSine, EaseInOutSine, EaseInExpo, EaseOutExpo, EaseInOutExpo,
        EaseInCirc, EaseOutCirc, EaseInOutCirc,
    ];

    /// <summary>The easing function of that name; none for a value outside the list.</summary>
    public static Function? Ease(EaseType type)
    {
        int i = (int)type;
        return i >= 0 && i < Functions.Length ? Functions[i] : null;
    }

    // Elapsed over duration, in [0, 1]; a zero duration is already at the end.
    private static float Fraction(float elapsed, float duration)
    {
        // Written as a negated test so that a NaN duration also counts as finished, along with
        // zero and negative ones.
        if (!(duration > 0f)) return 1f;
        return Math.Clamp(elapsed / duration, 0f, 1f);
    }

    public static float Linear(float start, float distance, float elapsed, float duration) =>
        distance * Fraction(elapsed, duration) + start;

    public static float EaseInQuad(float start, float distance, float elapsed, float duration)
    {
        float t = Fraction(elapsed, duration);
        return distance * t * t + start;
    }

    public static float EaseOutQuad(float start, float distance, float elapsed, float duration)
    {
        float t = Fraction(elapsed, duration);
        // Fast at first, then slowing: at half time this gives 0.5 × 1.5 = 0.75 of the distance.
        return -distance * t * (t - 2f) + start;
    }

    public static float EaseInOutQuad(float start, float distance, float elapsed, float duration)
    {
        // Doubling the fraction gives each half of the time its own curve. Both meet at half the
        // distance: a quarter of the time gives 0.125 of it, three quarters gives 0.875.
        float u = 2f * Fraction(elapsed, duration);
        if (u < 1f) return distance / 2f * u * u + start;
        u -= 1f;
        return -distance / 2f * (u * (u - 2f) - 1f) + start;
    }

    public static float EaseInCubic(float start, float distance, float elapsed, float duration)
    {
        float t = Fraction(elapsed, duration);
        return distance * t * t * t + start;
    }

    public static float EaseOutCubic(float start, float distance, float elapsed, float duration)
    {
        // Shifted to run from −1 to 0, so the cube plus one climbs from 0 to 1; half time gives 1
        // − 0.125 = 0.875.
        float t = Fraction(elapsed, duration) - 1f;
        return distance * (t * t * t + 1f) + start;
    }

    public static float EaseInOutCubic(float start, float distance, float elapsed, float duration)
    {
        float u = 2f * Fraction(elapsed, duration);
        if (u < 1f) return distance / 2f * u * u * u + start;
        // The second half runs from −1 to 0, where the cube plus two goes from 1 to 2, so it
        // starts at the half distance the first branch ended on.
        u -= 2f;
        return distance / 2f * (u * u * u + 2f) + start;
    }

    public static float EaseInQuart(float start, float distance, float elapsed, float duration)
    {
        float t = Fraction(elapsed, duration);
        return distance * t * t * t * t + start;
    }

    public static float EaseOutQuart(float start, float distance, float elapsed, float duration)
    {
        float t = Fraction(elapsed, duration) - 1f;
        // An even power loses the sign of t and falls from 1 to 0, hence the negated distance,
        // unlike the cubic and quintic forms.
        return -distance * (t * t * t * t - 1f) + start;
    }

    public static float EaseInOutQuart(float start, float distance, float elapsed, float duration)
    {
        float u = 2f * Fraction(elapsed, duration);
        if (u < 1f) return distance / 2f * u * u * u * u + start;
        u -= 2f;
        return -distance / 2f * (u * u * u * u - 2f) + start;
    }

    public static float EaseInQuint(float start, float distance, float elapsed, float duration)
    {
        float t = Fraction(elapsed, duration);
        return distance * t * t * t * t * t + start;
    }

    public static float EaseOutQuint(float start, float distance, float elapsed, float duration)
    {
        float t = Fraction(elapsed, duration) - 1f;
        return distance * (t * t * t * t * t + 1f) + start;
    }

    public static float EaseInOutQuint(float start, float distance, float elapsed, float duration)
    {
        float u = 2f * Fraction(elapsed, duration);
        if (u < 1f) return distance / 2f * u * u * u * u * u + start;
        u -= 2f;
        return distance / 2f * (u * u * u * u * u + 2f) + start;
    }

    /// <summary>
    /// The cosine falls from 1 to 0 over a quarter turn, so the added distance cancels it at the
    /// start; half time gives about 0.29 of the distance.
    /// </summary>
    public static float EaseInSine(float start, float distance, float elapsed, float duration) =>
        -distance * MathF.Cos(Fraction(elapsed, duration) * (MathF.PI / 2f)) + distance + start;

    public static float EaseOutSine(float start, float distance, float elapsed, float duration) =>
        distance * MathF.Sin(Fraction(elapsed, duration) * (MathF.PI / 2f)) + start;

    public static float EaseInOutSine(float start, float distance, float elapsed, float duration) =>
        -distance / 2f * (MathF.Cos(MathF.PI * Fraction(elapsed, duration)) - 1f) + start;

    // The exponential forms never quite reach their ends, so the ends are exact.
    public static float EaseInExpo(float start, float distance, float elapsed, float duration)
    {
        float t = Fraction(elapsed, duration);
        // At zero the power would still be 2^−10, about 0.001 of the distance, so the start is
        // returned directly. The end needs no such case because 2^0 is 1.
        return t <= 0f ? start : distance * MathF.Pow(2f, 10f * (t - 1f)) + start;
    }

    public static float EaseOutExpo(float start, float distance, float elapsed, float duration)
    {
        float t = Fraction(elapsed, duration);
        return t >= 1f ? start + distance : distance * (1f - MathF.Pow(2f, -10f * t)) + start;
    }

    public static float EaseInOutExpo(float start, float distance, float elapsed, float duration)
    {
        float t = Fraction(elapsed, duration);
        if (t <= 0f) return start;
        if (t >= 1f) return start + distance;
        // Both branches give half the distance at the middle: 2^0 = 1 in the first, 2 − 2^0 = 1 in
        // the second.
        float u = 2f * t;
        if (u < 1f) return distance / 2f * MathF.Pow(2f, 10f * (u - 1f)) + start;
        u -= 1f;
        return distance / 2f * (2f - MathF.Pow(2f, -10f * u)) + start;
    }

    public static float EaseInCirc(float start, float distance, float elapsed, float duration)
    {
        float t = Fraction(elapsed, duration);
        // The root relies on Fraction keeping t within 0 to 1; a larger t would make it NaN. Half
        // time gives about 0.13 of the distance.
        return -distance * (MathF.Sqrt(1f - t * t) - 1f) + start;
    }

    public static float EaseOutCirc(float start, float distance, float elapsed, float duration)
    {
        float t = Fraction(elapsed, duration) - 1f;
        return distance * MathF.Sqrt(1f - t * t) + start;
    }

    public static float EaseInOutCirc(float start, float distance, float elapsed, float duration)
    {
        float u = 2f * Fraction(elapsed, duration);
        if (u < 1f) return -distance / 2f * (MathF.Sqrt(1f - u * u) - 1f) + start;
        u -= 2f;
        return distance / 2f * (MathF.Sqrt(1f - u * u) + 1f) + start;
    }

    /// <summary>
    /// The point of the curve over <paramref name="points"/> at elapsed ÷ duration: de Casteljau's
    /// construction with every linear step done by <paramref name="ease"/>.
    /// </summary>
    public static Vector3 Bezier(Function ease, IReadOnlyList<Vector3> points, float elapsed, float duration)
    {
        if (points.Count == 0) return Vector3.Zero;
        // Works on a copy, so the caller's points stay unchanged; up to 16 points avoid a heap
        // allocation.
        Span<Vector3> work = points.Count <= 16 ? stackalloc Vector3[points.Count] : new Vector3[points.Count];
        for (int i = 0; i < work.Length; i++) work[i] = points[i];
        // Each pass leaves one point fewer. For x values 0, 10, 0 at half time, Linear gives 5, 5
        // and then 5, while EaseInQuad gives 2.5, 7.5 and then 3.75. A single point skips the loop
        // and is returned as it is.
        for (int j = work.Length - 1; j > 0; j--)
        {
            for (int i = 0; i < j; i++)
            {
                var a = work[i];
                var d = work[i + 1] - a;
                // Overwriting in place works because i rises: the next step reads only work[i + 1]
                // and work[i + 2], which still hold the previous pass.
                work[i] = new Vector3(
                    ease(a.X, d.X, elapsed, duration),
                    ease(a.Y, d.Y, elapsed, duration),
                    ease(a.Z, d.Z, elapsed, duration));
            }
        }

        return work[0];
    }

    /// <summary>slices + 2 points along the curve, from the first control point to the last; none with fewer than two control points.</summary>
    public static IEnumerable<Vector3> NewBezier(Function ease, Vector3[] points, int slices)
    {
        // As an iterator, this runs only when enumerated, and each sample reads the array as it is
        // at that moment.
        if (points.Length < 2) yield break;
        // With 3 slices the duration is 4 and s runs from 0 to 4, giving fractions 0, 0.25, 0.5,
        // 0.75 and 1. Zero slices gives just the two ends.
        float duration = slices + 1;
        for (int s = 0; s <= slices + 1; s++) yield return Bezier(ease, points, s, duration);
    }
}
