using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Shot;

namespace Pitchwing.Presentation;

/// <summary>The camera director: owns the main camera and puts it behind the ball each turn.</summary>
public class CameraManager : Component
{
    public static CameraManager? share;

    /// <summary>The camera the shot aims through.</summary>
    public Camera? _cameraMainComponent;

    /// <summary>How far behind and above the ball the camera stands.</summary>
    public float distanceBehind = 6.5f;
    public float height = 1.6f;

    /// <summary>Where the camera looks: the middle of the goal.</summary>
    public Vector3 lookAt = new(0f, 1.25f, 0f);

    protected internal override void Awake() => share = this;

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(share, this)) share = null;
    }

    /// <summary>Stands the camera behind the ball on the line from the ball to the goal.</summary>
    public virtual void reset()
    {
        var camera = _cameraMainComponent;
        var ball = Shoot.share?.Node;
        if (camera is null || ball is null) return;
        var ballPosition = ball.Position;
        var toGoal = Math3d.Normalized(new Vector3(-ballPosition.X, 0f, -ballPosition.Z));
        if (toGoal == Vector3.Zero) toGoal = Vector3.UnitZ;
        var node = camera.Node;
        node.Position = new Vector3(ballPosition.X, 0f, ballPosition.Z) - toGoal * distanceBehind + new Vector3(0f, height, 0f);
        node.LookAt(lookAt);
    }
}
