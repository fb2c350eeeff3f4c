/*
 * Maps a tween's linear progress to shaped progress, without keeping any state. Evaluate settles
 * both ends first, then picks one formula by ease, with Square, Cube and OutBounce as shared
 * pieces. The InOut eases switch formula at t = 0.5, where both halves must meet at 0.5 or the
 * motion jumps. A new ease needs its own case in the switch and a place inside the range IsKnown
 * tests.
 */
namespace Pitchwing.Engine;

/// <summary>Easing curves: progress 0..1 in, shaped progress out (Back and Elastic overshoot in between).</summary>
public static class Easing
{
    private const float BackC1 = 1.70158f;
    private const float BackC2 = BackC1 * 1.525f;
    /// <summary>
    /// One more than BackC1, so the cubic term minus the square term in InBack comes to 1 at t = 1.
    /// </summary>
    private const float BackC3 = BackC1 + 1f;
    private const float ElasticC4 = 2f * MathF.PI / 3f;
    private const float ElasticC5 = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// Shapes <paramref name="t"/>; input is clamped to [0, 1] and both ends are exact for every ease,
    /// so a tween that reaches its end lands on its target.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The curve formulas are only close at the ends (Expo and Elastic miss by ~0.001), so pin them.
        if (!(t > 0f)) return 0f;
        // NaN has already returned 0, because the negated comparison catches it; below here t lies
        // strictly between 0 and 1.
        if (t >= 1f) return 1f;

        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Square(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Cube(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            // Dips below zero before rising: t = 0.5 gives about 0.338 - 0.425 = -0.088.
            case Ease.InBack: return BackC3 * t * t * t - BackC1 * t * t;
            case Ease.OutBack: return 1f + BackC3 * Cube(t - 1f) + BackC1 * Square(t - 1f);
            case Ease.InOutBack:
                return t < 0.5f
                    ? Square(2f * t) * ((BackC2 + 1f) * 2f * t - BackC2) / 2f
                    : (Square(2f * t - 2f) * ((BackC2 + 1f) * (t * 2f - 2f) + BackC2) + 2f) / 2f;
            // The 0.75 left at t = 1 is a quarter of the sine's period of 3, so the sine is -1
            // there and the result 1.
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticC4);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticC4) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5) / 2f + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // Reached only for t inside (0, 1); at the ends an unknown ease returns 0 or 1 without
            // throwing.
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        }
    }

    /// <summary>
    /// Relies on Linear staying first and InOutBounce last in the enum.
    /// </summary>
    internal static bool IsKnown(Ease ease) => ease >= Ease.Linear && ease <= Ease.InOutBounce;

    private static float Square(float x) => x * x;

    private static float Cube(float x) => x * x * x;

    private static float OutBounce(float t)
    {
        // Equals span squared, so the first arc reaches 1 exactly where it ends, at t = 1 / span.
        const float bounce = 7.5625f;
        const float span = 2.75f;
        if (t < 1f / span) return bounce * t * t;
        if (t < 2f / span)
        {
            // Centres t on this arc's low point; half a width of 0.5 / span adds 0.25 to 0.75, so
            // neighbouring arcs meet at 1.
            t -= 1.5f / span;
            return bounce * t * t + 0.75f;
        }

        if (t < 2.5f / span)
        {
            t -= 2.25f / span;
            return bounce * t * t + 0.9375f;
        }

        t -= 2.625f / span;
        return bounce * t * t + 0.984375f;
    }
}
