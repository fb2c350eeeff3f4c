using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Shot;

namespace Pitchwing.AI;

public partial class ShootAI
{
    /// <summary>Heights that clear the wall from one distance: a low middle point needs a high end point, a high one allows a dip.</summary>
    public sealed class DataShootAI(float distance, float yMidMin, float yEndMinWhenMidMin, float yEndMaxWhenMidMin,
        float yMidMax, float yEndMinWhenMidMax, float yEndMaxWhenMidMax)
    {
        public float _distance = distance;
        public float _yMid_Min = yMidMin;
        public float _yEnd_Min_When_Mid_Min = yEndMinWhenMidMin;
        public float _yEnd_Max_When_Mid_Min = yEndMaxWhenMidMin;
        public float _yMid_Max = yMidMax;
        public float _yEnd_Min_When_Mid_Max = yEndMinWhenMidMax;
        public float _yEnd_Max_When_Mid_Max = yEndMaxWhenMidMax;

        /// <summary>Every column a share <paramref name="w"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
        public static DataShootAI Lerp(DataShootAI a, DataShootAI b, float w) => new(
            L(a._distance, b._distance, w),
            L(a._yMid_Min, b._yMid_Min, w),
            L(a._yEnd_Min_When_Mid_Min, b._yEnd_Min_When_Mid_Min, w),
            L(a._yEnd_Max_When_Mid_Min, b._yEnd_Max_When_Mid_Min, w),
            L(a._yMid_Max, b._yMid_Max, w),
            L(a._yEnd_Min_When_Mid_Max, b._yEnd_Min_When_Mid_Max, w),
            L(a._yEnd_Max_When_Mid_Max, b._yEnd_Max_When_Mid_Max, w));

        private static float L(float a, float b, float w) => a + (b - a) * w;
    }

    public static DataShootAI[] DefaultTable() =>
    [
        new(16.5f, 2.6f, 2.1f, 2.4f, 4.3f, 0.145f, 0.76f),
        new(19f, 2.8f, 2.2f, 2.4f, 4.3f, 0.145f, 1.5f),
        new(21f, 2.8f, 2.2f, 2.4f, 4.3f, 0.145f, 1.8f),
        new(23f, 2.8f, 2.3f, 2.55f, 4.3f, 0.145f, 2.2f),
        new(27f, 3.0f, 1.8f, 2.6f, 4.3f, 0.145f, 2.6f),
        new(35f, 3.2f, 1.6f, 2.8f, 4.3f, 0.145f, 2.8f),
    ];

    /// <summary>Where the end point may lie across the mouth, and how far the middle point may swing.</summary>
    public const float EndXLimit = 3.45f, PostSpread = 3.3f, CurveLimit = 3.5f;

    /// <summary>
    /// The height window for a ball at ground distance <paramref name="distance"/> from the goal's
    /// centre: between the first pair of rows that brackets it, or the last row beyond the table.
    /// </summary>
    public static DataShootAI WindowAt(DataShootAI[] table, float distance)
    {
        for (int i = 0; i + 1 < table.Length; i++)
        {
            var a = table[i];
            var b = table[i + 1];
            if (distance > b._distance) continue;
            float span = b._distance - a._distance;
            float w = span != 0f ? Math.Clamp((distance - a._distance) / span, 0f, 1f) : 0f;
            return DataShootAI.Lerp(a, b, w);
        }

        return table[^1];
    }

    /// <summary>The last plan's control points: the end in the mouth, the raised middle, the ball.</summary>
    public IReadOnlyList<Vector3> ControlPoints => _controlPoints;

    /// <summary>The waypoints for a ball at <paramref name="ballPostion"/>: index 0 nearest the goal, then outwards to the ball.</summary>
    public List<Vector3> createPath(Direction direction, float curveLevel, float difficulty, Vector3 ballPostion)
    {
        var b = ballPostion;
        if (direction == Direction.Both) direction = RandomValues.Range(0, 2) == 0 ? Direction.Left : Direction.Right;

        var window = WindowAt(dataShootAI, MathF.Sqrt(b.X * b.X + b.Z * b.Z));
        float yMid = RandomValues.Range(window._yMid_Min, window._yMid_Max);
        float range = MathF.Abs(window._yMid_Max - window._yMid_Min);
        float u = range > 0f ? MathF.Min(MathF.Abs(yMid - window._yMid_Min) / range, 1f) : 0f;
        float yEnd = RandomValues.Range(
            Lerp(window._yEnd_Min_When_Mid_Min, window._yEnd_Min_When_Mid_Max, u),
            Lerp(window._yEnd_Max_When_Mid_Min, window._yEnd_Max_When_Mid_Max, u));

        float spread = PostSpread * Math.Clamp(difficulty, 0f, 1f);
        float xEnd = direction == Direction.Right ? RandomValues.Range(spread, EndXLimit) : RandomValues.Range(-EndXLimit, -spread);

        float depth = MathF.Abs(b.Z);
        if (depth > 32f)
        {
            _maxLeft = -CurveLimit;
            _maxRight = CurveLimit;
        }
        else
        {
            float k = CurveLimit * Math.Clamp(_animationCurve.Evaluate((depth - 16.5f) / 15.5f), 0f, 1f);
            float towardsRight = Math.Clamp(xEnd / 3.4f, 0f, 1f);
            float towardsLeft = Math.Clamp(xEnd / -3.4f, 0f, 1f);
            _maxRight = CurveLimit + towardsRight * (k - CurveLimit);
            _maxLeft = -CurveLimit + towardsLeft * (CurveLimit - k);
        }

        float c = 0.95f * Math.Clamp(curveLevel, 0f, 1f);
        float r1 = RandomValues.Range(_maxLeft, c * _maxLeft);
        float r2 = RandomValues.Range(c * _maxRight, _maxRight);
        float xMid = RandomValues.Range(0, 2) == 0 ? r1 : r2;
        EventChangeCurveRangeHandlers.Raise(xMid);

        float zMid = b.Z < -22f ? b.Z + 11f : b.Z * 0.5f;

        // No wall to clear: the table's heights are set aside.
        if (Wall.share is { IsWall: false })
        {
            yEnd = RandomValues.Range(0.145f, 2.8f);
            yMid = RandomValues.Range(0.145f, 4.3f);
            zMid = b.Z * 0.5f;
        }

        _controlPoints[0] = new Vector3(xEnd, yEnd, 0f);
        _controlPoints[1] = new Vector3((b.X + xEnd) * 0.5f + xMid, yMid, zMid);
        _controlPoints[2] = b;

        var ease = Interpolate.Ease(easeType) ?? Interpolate.EaseInOutCubic;
        var p3 = findPointInPathAtZ(ease, _controlPoints, Slices, LastWaypointZ);

        var result = new List<Vector3>(Slices + 3);
        _debugPath.Clear();
        foreach (var point in Interpolate.NewBezier(ease, _controlPoints, Slices))
        {
            _debugPath.Add(point);
            if (point.Z < -_ballControlLimit) result.Add(point);
        }

        result.Insert(0, p3);
        // The last sample is the ball's own spot.
        if (result.Count > 1) result.RemoveAt(result.Count - 1);
        return result;
    }

    /// <summary>The point of the sampled curve at depth <paramref name="z"/>, between the first sample below it and the one before; the origin when none is below.</summary>
    public Vector3 findPointInPathAtZ(Interpolate.Function ease, Vector3[] points, int slide, float z)
    {
        _samples.Clear();
        foreach (var p in Interpolate.NewBezier(ease, points, slide)) _samples.Add(p);
        for (int i = 0; i < _samples.Count; i++)
        {
            var c = _samples[i];
            if (!(c.Z < z)) continue;
            if (i == 0) return c;
            var a = _samples[i - 1];
            float dz = a.Z - c.Z;
            float t = dz != 0f ? Math.Clamp((z - c.Z) / dz, 0f, 1f) : 0f;
            return c + (a - c) * t;
        }

        return Vector3.Zero;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
