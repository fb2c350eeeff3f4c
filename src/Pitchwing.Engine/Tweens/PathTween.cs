using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>
/// Moves a node through a list of points at constant speed, along straight segments or a
/// Catmull-Rom curve that passes through every point.
/// </summary>
internal sealed class PathTween : TweenHandle<Vector3>
{
    // Curve length is measured on this many chords per segment; enough for even speed at our scales.
    private const int CurveSamples = 16;

    private readonly Node _node;
    private readonly Vector3[] _points;
    private readonly bool _smooth;
    private readonly bool _local;
    private readonly int _piecesPerSegment;

    // Distance along the path at the start of each piece; the last entry is the whole length.
    private readonly double[] _distance;

    public PathTween(Node node, IReadOnlyList<Vector3> points, float duration, bool smooth, bool local) : base(node, duration, null)
    {
        _node = node;
        _points = new Vector3[points.Count];
        for (int i = 0; i < _points.Length; i++) _points[i] = points[i];
        _smooth = smooth;
        _local = local;
        _piecesPerSegment = smooth ? CurveSamples : 1;

        int segments = _points.Length - 1;
        _distance = new double[segments * _piecesPerSegment + 1];
        int k = 0;
        double sum = 0;
        for (int s = 0; s < segments; s++)
        {
            var previous = _points[s];
            for (int j = 1; j <= _piecesPerSegment; j++)
            {
                var next = PointOn(s, (float)j / _piecesPerSegment);
                sum += Vector3.Distance(previous, next);
                _distance[++k] = sum;
                previous = next;
            }
        }
    }

    private protected override void ApplyAt(float eased) => Set(Evaluate(eased));

    private protected override void ApplyEndpoint(bool atEnd) => Set(atEnd ? _points[^1] : _points[0]);

    private void Set(Vector3 value)
    {
        if (_local) _node.LocalPosition = value;
        else _node.Position = value;
        Report(value);
    }

    /// <summary>The point a fraction <paramref name="progress"/> of the way along; overshooting eases stop at the ends.</summary>
    private Vector3 Evaluate(float progress)
    {
        double total = _distance[^1];
        if (progress <= 0f || total <= 0) return _points[0];
        if (progress >= 1f) return _points[^1];

        double d = progress * total;
        int lo = 0, hi = _distance.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_distance[mid] <= d) lo = mid;
            else hi = mid;
        }

        double span = _distance[lo + 1] - _distance[lo];
        double within = span > 0 ? (d - _distance[lo]) / span : 0;
        int segment = lo / _piecesPerSegment;
        float t = (float)((lo % _piecesPerSegment + within) / _piecesPerSegment);
        return PointOn(segment, t);
    }

    private Vector3 PointOn(int segment, float t)
    {
        var p1 = _points[segment];
        var p2 = _points[segment + 1];
        if (!_smooth) return Vector3.Lerp(p1, p2, t);

        // Past the ends, mirror the neighbour so the curve leaves and arrives along the end segments.
        var p0 = segment > 0 ? _points[segment - 1] : 2f * p1 - p2;
        var p3 = segment + 2 < _points.Length ? _points[segment + 2] : 2f * p2 - p1;
        float t2 = t * t;
        float t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
