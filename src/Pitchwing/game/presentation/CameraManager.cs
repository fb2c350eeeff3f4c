/*
 * Places two cameras from the ball's position and moves the main one when a shot is taken. Awake
 * publishes the instance through share, and Start subscribes to Shoot.EventShoot, whose handler
 * starts one three-second glide. _isCameraMoving then blocks further glides until reset() clears
 * it, so each turn needs a reset() before its kick can move the camera. introMovement is a
 * separate flight with its own begin and end events.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Shot;

namespace Pitchwing.Presentation;

/// <summary>
/// The camera director: low behind the ball at each turn, a second camera behind the goal, a
/// glide forward and up on the kick while the camera keeps the ball in view, and a field of
/// view suited to portrait or landscape screens.
/// </summary>
public class CameraManager : Component
{
    private static readonly RuntimeLocal<CameraManager> ShareSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static CameraManager? share { get => ShareSlot.Value; set => ShareSlot.Value = value; }

    private static readonly RuntimeEvent<Action> EventResetHandlers = new(delegate { });
    public static event Action EventReset { add => EventResetHandlers.Add(value); remove => EventResetHandlers.Remove(value); }

    private static readonly RuntimeEvent<Action> EventBeginIntroMovementHandlers = new(delegate { });
    public static event Action EventBeginIntroMovement { add => EventBeginIntroMovementHandlers.Add(value); remove => EventBeginIntroMovementHandlers.Remove(value); }

    private static readonly RuntimeEvent<Action> EventEndIntroMovementHandlers = new(delegate { });
    public static event Action EventEndIntroMovement { add => EventEndIntroMovementHandlers.Add(value); remove => EventEndIntroMovementHandlers.Remove(value); }

    public SceneObject? _cameraMain;
    public SceneObject? _cameraBack;
    public Camera[] _camerasMain = [];
    public int _FOVportrait = 40;
    public int _FOVlandscape = 30;
    public bool isPortrait = true;
    public Camera? _cameraMainComponent;
    public float yBackCamera = 1f;
    /// <summary>
    /// Negative, so the camera lands on the far side of the ball from the world origin.
    /// </summary>
    public float cameraMainDistanceToBall = -5f;
    public float cameraMainY = 1.7f;
    public bool _isCameraMoving;
    public TweenHandle? _tweenCamera;
    /// <summary>
    /// Fraction of the ball's X and Z where the glide ends: a ball at Z -20 gives an end point at Z
    /// -16.
    /// </summary>
    public float testXZ = 0.8f;
    public float testY = 5f;

    protected override void Awake()
    {
        share = this;
        _cameraMain ??= SceneObject;
        _cameraMainComponent ??= _cameraMain.GetComponent<Camera>();
    }

    protected override void Start()
    {
        updateCameraFOV();
        Shoot.EventShoot += eventShoot;
    }

    protected override void OnDestroy()
    {
        Shoot.EventShoot -= eventShoot;
        // A later instance may already have taken the slot in its own Awake, so only the current
        // holder clears it.
        if (ReferenceEquals(share, this)) share = null;
    }

    private SmoothLookAt? LookAt => _cameraMain?.GetComponent<SmoothLookAt>();

    /// <summary>Puts both cameras in their turn-start places.</summary>
    public virtual void reset()
    {
        // The glide is cancelled before the cameras are placed, or it would go on moving the main
        // camera away from its start. The event comes last, so handlers find both cameras in
        // position.
        _tweenCamera?.Cancel();
        _tweenCamera = null;
        if (LookAt is { } look) look.target = null;
        _isCameraMoving = false;
        updateCameraFOV();
        resetPosition();
        EventResetHandlers.Raise();
    }

    public void eventShoot() => MoveCameraWhenShoot();

    public void MoveCameraWhenShoot()
    {
        // The flag stays set after the glide ends, since cameraFinishMoving does nothing; a second
        // kick in the same turn is ignored.
        if (_isCameraMoving || _cameraMain is null) return;
        _isCameraMoving = true;
        var ball = Shoot.share?._cachedTrans;
        if (LookAt is { } look && ball is not null) look.target = ball.SceneObject;
        var b = ball?.Position ?? Vector3.Zero;
        _tweenCamera = Tween.Move(_cameraMain.Node, new Vector3(b.X * testXZ, testY, b.Z * testXZ), 3f)
            .SetEase(Ease.Linear)
            .SetOnComplete(cameraFinishMoving);
    }

    public void cameraFinishMoving() { }

    public void updateCameraFOV()
    {
        var screen = SceneObject.Runtime.Screen;
        // A square screen counts as landscape.
        isPortrait = screen.Width < screen.Height;
        float fov = isPortrait ? _FOVportrait : _FOVlandscape;
        foreach (var camera in _camerasMain) camera.FieldOfView = fov;
    }

    private void resetPosition()
    {
        if (_cameraMain is null) return;
        var b = Shoot.share?._cachedTrans.Position ?? Vector3.Zero;
        float length = b.Length();
        // Direction from the ball to the origin. A ball at the origin would divide by zero, so it
        // gets a zero vector, which makes yaw 0.
        var d = length > 0.00001f ? -b / length : Vector3.Zero;
        float yaw = MathF.Atan2(d.X, d.Z) * 57.29578f;
        float s = MathF.Sin(yaw * MathF.PI / 180f), c = MathF.Cos(yaw * MathF.PI / 180f);
        var main = _cameraMain.Node;
        // For a ball at (0, 0, -20), yaw is 0, s is 0 and c is 1, so the main camera goes to (0,
        // 1.7, -25) and the back camera to (0, 1, 10), facing each other across the ball.
        main.Position = new Vector3(b.X + s * cameraMainDistanceToBall, cameraMainY, b.Z + c * cameraMainDistanceToBall);
        main.Rotation = Angles.FromEuler(6f, yaw, 0f);

        if (_cameraBack is not null)
        {
            var back = _cameraBack.Node;
            back.Position = new Vector3(10f * s, yBackCamera, 10f * c);
            var look = b - back.Position;
            // A zero-length direction has no rotation, so the old one is kept.
            if (look.LengthSquared() > 1e-10f) back.Rotation = Angles.LookRotation(look, Vector3.UnitY);
        }
    }

    /// <summary>A six-second flight from far behind the pitch to <paramref name="target"/>'s place.</summary>
    public void introMovement(Action? callback, SceneObject target)
    {
        if (_cameraMain is null) return;
        EventBeginIntroMovementHandlers.Raise();
        var t = target.Node.Position;
        var p0 = new Vector3(0f, 1.5f, -60f);
        // Halfway between start and target in X and Z, raised to height 6 so the path arcs.
        var p1 = new Vector3(t.X * 0.5f, 6f, (t.Z - 60f) * 0.5f);
        var main = _cameraMain.Node;
        main.LocalEulerAngles = Vector3.Zero;
        main.Position = p0;
        Tween.MovePath(main, [p0, p1, t], 6f, smooth: true).SetEase(Ease.InOutQuad).SetOnComplete(() =>
        {
            // The callback runs before the end event; without a main camera, neither happens.
            callback?.Invoke();
            EventEndIntroMovementHandlers.Raise();
        });
        // Same duration and easing as the path, so turning and travel finish together.
        Tween.Rotate(main, target.Node.Rotation, 6f).SetEase(Ease.InOutQuad);
    }

    public void turnOn() => _cameraMain?.SetActive(true);

    public void turnOff() => _cameraMain?.SetActive(false);
}
