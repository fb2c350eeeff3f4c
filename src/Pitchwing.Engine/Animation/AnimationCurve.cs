namespace Pitchwing.Engine;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>. Tangents are slopes (value per second); NaN means
/// "work it out from the neighbours" in a smooth curve.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = float.NaN, float OutTangent = float.NaN);

public enum CurveInterpolation
{
    /// <summary>Straight lines between keys; tangents are ignored.</summary>
    Linear,

    /// <summary>Cubic Hermite segments; keys without tangents get automatic ones.</summary>
    Smooth,
}

/// <summary>
/// A float over time made of keys. Before the first key it holds the first value, after the last
/// key the last value. Used for weight curves by game code as well as by the engine.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys = [];
    private float[] _in = [];
    private float[] _out = [];

    public AnimationCurve(params Keyframe[] keys) : this(CurveInterpolation.Smooth, keys) { }

    public AnimationCurve(CurveInterpolation interpolation, params Keyframe[] keys)
    {
        Interpolation = interpolation;
        SetKeys(keys);
    }

    public CurveInterpolation Interpolation { get; }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public int Length => _keys.Length;

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(CurveInterpolation.Linear, new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>Smooth from one value to another with flat ends (a smoothstep).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(CurveInterpolation.Smooth, new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(CurveInterpolation.Linear, new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Replaces every key; keys are sorted by time (equal times keep their order).</summary>
    public void SetKeys(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var sorted = (Keyframe[])keys.Clone();
        for (int i = 0; i < sorted.Length; i++)
        {
            if (!float.IsFinite(sorted[i].Time) || !float.IsFinite(sorted[i].Value))
                throw new ArgumentException("Curve keys need finite times and values.", nameof(keys));
        }

        // Insertion sort: stable, and key counts are small.
        for (int i = 1; i < sorted.Length; i++)
        {
            var k = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].Time > k.Time) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = k;
        }

        _keys = sorted;
        _in = new float[sorted.Length];
        _out = new float[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            float auto = AutoTangent(i);
            _in[i] = float.IsNaN(sorted[i].InTangent) ? auto : sorted[i].InTangent;
            _out[i] = float.IsNaN(sorted[i].OutTangent) ? auto : sorted[i].OutTangent;
        }
    }

    public void AddKey(float time, float value)
    {
        var keys = new Keyframe[_keys.Length + 1];
        _keys.CopyTo(keys, 0);
        keys[^1] = new Keyframe(time, value);
        SetKeys(keys);
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (!(time > keys[0].Time)) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }

        var a = keys[lo];
        var b = keys[hi];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float s = (time - a.Time) / span;
        if (Interpolation == CurveInterpolation.Linear) return a.Value + (b.Value - a.Value) * s;

        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * span * _out[lo] + h01 * b.Value + h11 * span * _in[hi];
    }

    // Catmull-Rom slope inside, flat at the ends and at local peaks so a curve never swings past its keys there.
    private float AutoTangent(int i)
    {
        if (i == 0 || i == _keys.Length - 1) return 0f;
        var prev = _keys[i - 1];
        var key = _keys[i];
        var next = _keys[i + 1];
        if ((key.Value >= prev.Value && key.Value >= next.Value) || (key.Value <= prev.Value && key.Value <= next.Value)) return 0f;
        float span = next.Time - prev.Time;
        return span > 0f ? (next.Value - prev.Value) / span : 0f;
    }
}
