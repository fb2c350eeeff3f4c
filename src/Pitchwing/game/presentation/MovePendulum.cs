using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Presentation;

/// <summary>Swings its object about z between ±<see cref="angle"/> degrees, starting at the −angle side.</summary>
public sealed class MovePendulum : Component
{
    public float speed = 1.5f;
    public float angle = 20f;
    public float startTime;
    public Quaternion qStart, qEnd;

    protected override void Start()
    {
        var e = Node.LocalEulerAngles;
        qStart = Angles.FromEuler(e.X, e.Y, angle);
        qEnd = Angles.FromEuler(e.X, e.Y, -angle);
    }

    protected override void Update()
    {
        startTime += GameTime.DeltaTime;
        float t = (MathF.Sin(startTime * speed + MathF.PI / 2f) + 1f) * 0.5f;
        // Quaternion.Lerp normalises its result: the normalised linear blend.
        Node.LocalRotation = Quaternion.Lerp(qStart, qEnd, t);
    }
}
