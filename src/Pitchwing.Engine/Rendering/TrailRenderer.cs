using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>A fading ribbon behind a moving object. Points are recorded each frame after LateUpdate.</summary>
public sealed class TrailRenderer : Renderer
{
    public const int MaxPoints = 128;

    private readonly Vector3[] _points = new Vector3[MaxPoints];
    private readonly float[] _times = new float[MaxPoints];
    private int _start, _count;

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 0.5f;
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Only record a new point after moving this far.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>When false no new points are added; old ones still fade.</summary>
    public bool Emitting { get; set; } = true;

    public int PointCount => _count;

    public Vector3 GetPoint(int i) => _points[(_start + i) % MaxPoints];

    /// <summary>Age of point i in seconds.</summary>
    public float GetAge(int i, float now) => now - _times[(_start + i) % MaxPoints];

    public override Bounds LocalBounds => new(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One);

    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    internal void Record(float now)
    {
        while (_count > 0 && now - _times[_start] > Time)
        {
            _start = (_start + 1) % MaxPoints;
            _count--;
        }

        if (!Emitting || !IsActiveAndEnabled) return;
        var p = Node.Position;
        if (_count > 0)
        {
            var last = GetPoint(_count - 1);
            if (Vector3.DistanceSquared(last, p) < MinVertexDistance * MinVertexDistance)
            {
                return;
            }
        }

        if (_count == MaxPoints)
        {
            _start = (_start + 1) % MaxPoints;
            _count--;
        }

        int index = (_start + _count) % MaxPoints;
        _points[index] = p;
        _times[index] = now;
        _count++;
    }
}
