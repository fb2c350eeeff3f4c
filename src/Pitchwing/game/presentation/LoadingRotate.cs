using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Presentation;

/// <summary>Turns its object clockwise, half a turn per second of frame time.</summary>
public sealed class LoadingRotate : Component
{
    public const float DegreesPerSecond = 180f;

    protected override void Start() => Turn();

    protected override void Update() => Turn();

    private void Turn() => Node.Rotate(new Vector3(0f, 0f, -DegreesPerSecond * GameTime.DeltaTime));
}
