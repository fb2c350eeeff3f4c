using Pitchwing.Engine;

namespace Pitchwing.Presentation;

/// <summary>The camera director: owns the main camera and puts it behind the ball each turn.</summary>
public class CameraManager : Component
{
    public static CameraManager? share;

    /// <summary>The camera the shot aims through.</summary>
    public Camera? _cameraMainComponent;

    protected internal override void Awake() => share = this;

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(share, this)) share = null;
    }

    public virtual void reset() { }
}
