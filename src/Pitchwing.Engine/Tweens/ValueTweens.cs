/*
 * Blends between two endpoints fixed at creation; TweenHandle.Step picks the eased or the endpoint
 * call, and both only report to the callback.
 */
using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>Blends two values of any type; the callback receives every value.</summary>
internal sealed class LerpTween<T> : TweenHandle<T>
{
    private readonly T _from;
    private readonly T _to;
    private readonly Func<T, T, float, T> _lerp;

    public LerpTween(T from, T to, float duration, Func<T, T, float, T> lerp, Action<T> onUpdate, object? owner)
        : base(owner, duration, onUpdate)
    {
        _from = from;
        _to = to;
        _lerp = lerp;
    }

    private protected override void ApplyAt(float eased) => Report(_lerp(_from, _to, eased));

    /// <summary>
    /// Skips the blend so rounding cannot shift the last value; a ping-pong of 2 loops ends on
    /// _from.
    /// </summary>
    private protected override void ApplyEndpoint(bool atEnd) => Report(atEnd ? _to : _from);
}

internal static class Lerps
{
    /// <summary>
    /// Progress is not clamped: 0 to 10 at 1.1 gives 11.
    /// </summary>
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector4, Vector4, float, Vector4> Float4 = static (a, b, t) => Vector4.Lerp(a, b, t);
}
