using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>
/// A call of a parameterless method by name on the components of the animator's object when
/// playback passes <see cref="Time"/> (seconds into the clip): once per pass, from the current
/// state's clips that have weight. Only times played through count: a state started past the
/// event does not fire it (a state started exactly on it does). A name no component has logs one error.
/// </summary>
public readonly record struct AnimationEvent(float Time, string FunctionName);

/// <summary>
/// Keyframed bone motion: per bone path (relative to the animator's node, "Hips/Spine/Chest"),
/// local rotation keys (slerped) and optionally local position keys (lerped). Made in code.
/// Sampling before the first key holds the first key, after the last key the last one.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<BoneCurve> _curves = [];
    private readonly Dictionary<string, int> _byPath = new(StringComparer.Ordinal);
    private AnimationEvent[] _events = [];

    public AnimationClip(string name, float length, bool loop = false) : base(name)
    {
        if (!(length > 0f) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip needs a positive length.");
        Length = length;
        Loop = loop;
    }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>Looping clips wrap their time; others hold the last pose once past the end.</summary>
    public bool Loop { get; set; }

    /// <summary>Frames per second the keys were thought in; informational only.</summary>
    public float FrameRate { get; set; } = 30f;

    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Bone paths that have curves, in the order they were first given.</summary>
    public IEnumerable<string> Paths
    {
        get { foreach (var c in _curves) yield return c.Path; }
    }

    internal int CurveCount => _curves.Count;

    internal BoneCurve CurveAt(int index) => _curves[index];

    /// <summary>Bumped when curves change, so animators can bind again.</summary>
    internal int Version { get; private set; }

    public AnimationClip SetRotationCurve(string path, params (float Time, Quaternion Rotation)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        var curve = Curve(path);
        var sorted = SortedByTime(keys, static k => k.Time);
        curve.RotationTimes = new float[sorted.Length];
        curve.Rotations = new Quaternion[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            curve.RotationTimes[i] = sorted[i].Time;
            curve.Rotations[i] = Quaternion.Normalize(sorted[i].Rotation);
        }

        Version++;
        return this;
    }

    /// <summary>Rotation keys as Euler degrees (pitch x, yaw y, roll z), the engine's order.</summary>
    public AnimationClip SetEulerCurve(string path, params (float Time, Vector3 Degrees)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var rotations = new (float, Quaternion)[keys.Length];
        for (int i = 0; i < keys.Length; i++) rotations[i] = (keys[i].Time, Angles.FromEuler(keys[i].Degrees));
        return SetRotationCurve(path, rotations);
    }

    public AnimationClip SetPositionCurve(string path, params (float Time, Vector3 Position)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        var curve = Curve(path);
        var sorted = SortedByTime(keys, static k => k.Time);
        curve.PositionTimes = new float[sorted.Length];
        curve.Positions = new Vector3[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            curve.PositionTimes[i] = sorted[i].Time;
            curve.Positions[i] = sorted[i].Position;
        }

        Version++;
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        if (!float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(time));
        var events = new AnimationEvent[_events.Length + 1];
        _events.CopyTo(events, 0);
        events[^1] = new AnimationEvent(Math.Clamp(time, 0f, Length), functionName);
        _events = SortedByTime(events, static e => e.Time);
        return this;
    }

    internal AnimationEvent EventAt(int index) => _events[index];

    internal int EventCount => _events.Length;

    /// <summary>Clip time for <paramref name="time"/> seconds of play: wrapped when looping, else clamped.</summary>
    public float WrapTime(float time)
    {
        if (Loop)
        {
            float t = time % Length;
            return t < 0f ? t + Length : t;
        }

        return Math.Clamp(time, 0f, Length);
    }

    public bool HasCurve(string path) => _byPath.ContainsKey(path);

    /// <summary>The bone's rotation at <paramref name="time"/> seconds (wrapped or clamped); false when the clip has none for it.</summary>
    public bool TrySampleRotation(string path, float time, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        if (!_byPath.TryGetValue(path, out int i) || _curves[i].Rotations.Length == 0) return false;
        rotation = SampleRotation(_curves[i], WrapTime(time));
        return true;
    }

    public bool TrySamplePosition(string path, float time, out Vector3 position)
    {
        position = Vector3.Zero;
        if (!_byPath.TryGetValue(path, out int i) || _curves[i].Positions.Length == 0) return false;
        position = SamplePosition(_curves[i], WrapTime(time));
        return true;
    }

    internal static Quaternion SampleRotation(BoneCurve curve, float clipTime)
    {
        var values = curve.Rotations;
        int i = Segment(curve.RotationTimes, clipTime, out float s);
        return s <= 0f ? values[i] : Quaternion.Slerp(values[i], values[i + 1], s);
    }

    internal static Vector3 SamplePosition(BoneCurve curve, float clipTime)
    {
        var values = curve.Positions;
        int i = Segment(curve.PositionTimes, clipTime, out float s);
        return s <= 0f ? values[i] : Vector3.Lerp(values[i], values[i + 1], s);
    }

    // Index of the key at or before t and the fraction toward the next one (0 at and beyond the ends).
    private static int Segment(float[] times, float t, out float fraction)
    {
        fraction = 0f;
        int n = times.Length;
        if (n == 1 || !(t > times[0])) return 0;
        if (t >= times[n - 1]) return n - 1;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid;
            else hi = mid;
        }

        float span = times[hi] - times[lo];
        fraction = span > 0f ? (t - times[lo]) / span : 1f;
        return lo;
    }

    private BoneCurve Curve(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (_byPath.TryGetValue(path, out int i)) return _curves[i];
        var curve = new BoneCurve(path);
        _byPath[path] = _curves.Count;
        _curves.Add(curve);
        return curve;
    }

    private T[] SortedByTime<T>(T[] items, Func<T, float> time)
    {
        var sorted = (T[])items.Clone();
        for (int i = 0; i < sorted.Length; i++)
        {
            float t = time(sorted[i]);
            if (!float.IsFinite(t) || t < 0f) throw new ArgumentException($"Key times of '{Name}' must be finite and not negative.", nameof(items));
        }

        for (int i = 1; i < sorted.Length; i++)
        {
            var k = sorted[i];
            int j = i - 1;
            while (j >= 0 && time(sorted[j]) > time(k)) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = k;
        }

        return sorted;
    }

    internal override int LeafCount => 1;

    internal override int AccumulateLeafWeights(Animator animator, float[] leafWeights, int offset, float weight)
    {
        leafWeights[offset] += weight;
        return offset + 1;
    }

    internal override void CollectLeaves(List<AnimationClip> leaves) => leaves.Add(this);

    internal override float WeightedLength(Animator animator) => Length;

    internal override bool Contains(Motion motion) => ReferenceEquals(this, motion);

    internal override bool Loops => Loop;
}

/// <summary>The keys of one bone in one clip.</summary>
internal sealed class BoneCurve(string path)
{
    public string Path { get; } = path;
    public float[] RotationTimes = [];
    public Quaternion[] Rotations = [];
    public float[] PositionTimes = [];
    public Vector3[] Positions = [];
}
