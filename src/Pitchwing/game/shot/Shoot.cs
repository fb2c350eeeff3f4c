/*
 * A turn runs from reset(x, z), which places the ball, turns its parent toward the world origin
 * and picks the forward speed, to a tagged collision or goalEvent, which ends it. In between,
 * OnFrame feeds pointer strokes to mouseMove: it tries TryKick until one kick succeeds, then uses
 * later movement to bend the flight. Velocities are edited in the parent's frame, where Z is
 * forward, through ToShotFrame and FromShotFrame. Three flags carry the state: _isShooting keeps
 * OnFrame working, _isShoot marks that the kick has happened, and _canControlBall allows bending.
 * setBall has to run before a reset for its speed to count in that turn.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Match;
using Pitchwing.Presentation;

namespace Pitchwing.Shot;

/// <summary>
/// The swipe shot on the ball: the kick fires during the drag, the forward speed is held every
/// frame while the shot is live, and further finger movement bends the flight until the ball
/// nears the goal. Places the ball for each turn and raises the shot events.
/// </summary>
public class Shoot : Component
{
    /// <summary>Aims wider than this either side of straight ahead are held at it; see <see cref="LaunchRatio"/>.</summary>
    public const float MaxAimAngleDegrees = 45f;

    private static readonly RuntimeLocal<Shoot> ShareSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static Shoot? share { get => ShareSlot.Value; set => ShareSlot.Value = value; }

    private static readonly RuntimeEvent<Action> EventShootHandlers = new(delegate { });
    public static event Action EventShoot { add => EventShootHandlers.Add(value); remove => EventShootHandlers.Remove(value); }

    /// <summary>For shooters that start the shot another way than the finger's kick.</summary>
    protected static void RaiseEventShoot() => EventShootHandlers.Raise();

    private static readonly RuntimeEvent<Action<float>> EventChangeSpeedZHandlers = new(delegate { });
    public static event Action<float> EventChangeSpeedZ { add => EventChangeSpeedZHandlers.Add(value); remove => EventChangeSpeedZHandlers.Remove(value); }

    private static readonly RuntimeEvent<Action<float>> EventChangeBallZHandlers = new(delegate { });
    public static event Action<float> EventChangeBallZ { add => EventChangeBallZHandlers.Add(value); remove => EventChangeBallZHandlers.Remove(value); }

    private static readonly RuntimeEvent<Action<float>> EventChangeBallXHandlers = new(delegate { });
    public static event Action<float> EventChangeBallX { add => EventChangeBallXHandlers.Add(value); remove => EventChangeBallXHandlers.Remove(value); }

    private static readonly RuntimeEvent<Action<float>> EventChangeBallLimitHandlers = new(delegate { });
    public static event Action<float> EventChangeBallLimit { add => EventChangeBallLimitHandlers.Add(value); remove => EventChangeBallLimitHandlers.Remove(value); }

    private static readonly RuntimeEvent<Action<Collision>> EventOnCollisionEnterHandlers = new(delegate { });
    public static event Action<Collision> EventOnCollisionEnter { add => EventOnCollisionEnterHandlers.Add(value); remove => EventOnCollisionEnterHandlers.Remove(value); }

    private static readonly RuntimeEvent<Action> EventDidPrepareNewTurnHandlers = new(delegate { });
    public static event Action EventDidPrepareNewTurn { add => EventDidPrepareNewTurnHandlers.Add(value); remove => EventDidPrepareNewTurnHandlers.Remove(value); }

    // Scene values
    public float _ballControlLimit = 5f;
    public Node? _ballTarget;
    public Rigidbody _ball = null!;
    public Node? _ballShadow;
    public TrailRenderer? _effect;
    public bool _enableTouch = true;
    public bool _isInTutorial;
    public List<Material> ballMaterials = [];
    public MeshRenderer? _ballRenderer;

    public Vector3 beginPos;
    /// <summary>
    /// Set by Kick and cleared by reset(x, z). It stays true after the turn ends, so it must be
    /// read together with _isShooting to tell a live shot from a finished one.
    /// </summary>
    public bool _isShoot;
    /// <summary>
    /// calculateFactors overwrites this and the three swipe factors below it from the screen size,
    /// so to retune the factors change the matching ...Constant fields.
    /// </summary>
    public float minDistance = 100f;
    public float factorUp = 0.012f;
    public float factorDown = 0.003f;
    public float factorLeftRight = 0.025f;
    public float factorLeftRightMultiply = 0.8f;
    public float _zVelocity = 24f;
    public Camera? _mainCam;
    public float factorUpConstant = 16.320002f;
    public float factorDownConstant = 5.76f;
    public float factorLeftRightConstant = 15.039999f;
    public float _speedMin = 18f;
    public float _speedMax = 30f;
    public float _distanceMinZ = 16.5f;
    /// <summary>
    /// OnCreate replaces this and both X limits with 30, -15 and 15, so values given here or in a
    /// scene before Awake do not last.
    /// </summary>
    public float _distanceMaxZ = 35f;
    public float _distanceMinX = -25f;
    public float _distanceMaxX = 25f;
    public bool _isShooting;
    public bool _canControlBall;
    public Node _cachedTrans = null!;
    public float screenWidth;
    public float screenHeight;
    public Vector3 _prePos;
    public Vector3 _curPos;
    public ScreenOrientation orientation;
    public Node? _ballParent;
    public RaycastHit _hit;
    public Vector3 ballVelocity;
    public float _ballPostitionZ = -22f;
    public float _ballPostitionX;
    public int activeball;

    // A stroke that began on a button belongs to the UI, not to the ball.
    private bool _strokeOnUi;

    public float BallPositionZ { get => _ballPostitionZ; set => _ballPostitionZ = value; }
    public float BallPositionX { get => _ballPostitionX; set => _ballPostitionX = value; }

    /// <summary>
    /// Sealed together with Start and Update, so subclasses extend OnCreate, OnFirstFrame and
    /// OnFrame instead, and need the base call to keep this setup.
    /// </summary>
    protected sealed override void Awake() => OnCreate();

    protected sealed override void Start() => OnFirstFrame();

    protected sealed override void Update() => OnFrame();

    protected virtual void OnCreate()
    {
        share = this;
        _cachedTrans = Node;
        _isShooting = true;
        _ballParent = Node.Parent;
        _distanceMaxZ = 30f;
        _distanceMinX = -15f;
        _distanceMaxX = 15f;
        _ball ??= GetComponent<Rigidbody>()!;
        _ballRenderer ??= GetComponent<MeshRenderer>();
    }

    protected virtual void OnFirstFrame()
    {
        _mainCam = CameraManager.share?._cameraMainComponent ?? Camera.Main;
        GameTime.MaximumDeltaTime = 0.2f;
        GameTime.FixedDeltaTime = 0.008f;
        orientation = Screen.Orientation;
        calculateFactors();
        activeball = PrefKeys.BallInPlay();
        // Comes before reset(), which works out _zVelocity from the _speedMin and _speedMax set
        // here.
        setBall(activeball);
        EventChangeBallLimitHandlers.Raise(_ballControlLimit);
        // The ball is placed first, so the camera and keeper resets that follow run with the new
        // spot already in force.
        reset();
        CameraManager.share?.reset();
        GoalKeeper.share?.reset();
        GoalDetermine.EventFinishShoot += goalEvent;
    }

    protected override void OnDestroy()
    {
        GoalDetermine.EventFinishShoot -= goalEvent;
        // Clears the slot only while it still points here, so a newer instance that has taken it
        // over is kept.
        if (ReferenceEquals(share, this)) share = null;
    }

    /// <summary>
    /// Clearing _isShooting makes OnFrame return early, so the forward speed is no longer held and
    /// the ball moves by physics alone until the next reset.
    /// </summary>
    public virtual void goalEvent(bool isGoal, Area area)
    {
        _isShooting = false;
        _canControlBall = false;
    }

    /// <summary>
    /// Dividing by the screen size makes a swipe over the same fraction of the screen count the
    /// same at any resolution. At height 960, factorUp is about 0.017 and 100 pixels give 1.7 of
    /// lift; at 1920 it is half that, and 200 pixels give the same 1.7.
    /// </summary>
    public void calculateFactors()
    {
        screenHeight = Screen.Height;
        screenWidth = Screen.Width;
        factorUp = factorUpConstant / screenHeight;
        factorDown = factorDownConstant / screenHeight;
        minDistance = screenHeight * 100f / 960f;
        factorLeftRight = factorLeftRightConstant / screenWidth;
        Log.Info("Orientation : " + orientation + "\t Screen height = " + screenHeight + "\t Screen width = " + screenWidth
            + "\t factorUp = " + factorUp + "\t factorDown = " + factorDown + "\t factorLeftRight = " + factorLeftRight
            + "\t minDistance = " + minDistance);
    }

    protected override void LateUpdate()
    {
        if (screenHeight != Screen.Height)
        {
            orientation = Screen.Orientation;
            calculateFactors();
            CameraManager.share?.reset();
        }
    }

    protected override void FixedUpdate()
    {
        ballVelocity = _ball.Velocity;
        if (_ballShadow is not null)
        {
            var p = _cachedTrans.Position;
            _ballShadow.Position = new Vector3(p.X, 0.015f, p.Z);
        }
    }

    protected virtual void OnFrame()
    {
        if (!_isShooting) return;

        if (_enableTouch && !_isInTutorial)
        {
            var pointer = new Vector3(Input.MousePosition, 0f);
            if (Input.GetMouseButtonDown(0))
            {
                // Decided once at the press and kept for the whole stroke, so a drag that starts
                // on a button and slides off it still cannot kick.
                _strokeOnUi = UI.IsPointerOverUI();
                if (!_strokeOnUi) mouseBegin(pointer);
            }
            else if (Input.GetMouseButton(0))
            {
                if (!_strokeOnUi) mouseMove(pointer);
            }
            else if (Input.GetMouseButtonUp(0))
            {
                if (!_strokeOnUi) mouseEnd();
                _strokeOnUi = false;
            }
        }

        // Outside the touch check, so a ball already kicked keeps its speed when touch is disabled
        // or the tutorial is on.
        if (_isShoot)
        {
            GameManager.instance?.disablingRefreshingButton();
            HoldForwardSpeed();
        }
    }

    /// <summary>Sets the forward component of the ball's velocity, in the shot frame, back to the turn's speed.</summary>
    protected void HoldForwardSpeed()
    {
        // Only Z is replaced, so the sideways speed and lift from the swipe, and the pull of
        // gravity, carry on unchanged.
        var local = ToShotFrame(_ball.Velocity);
        local.Z = _zVelocity;
        _ball.Velocity = FromShotFrame(local);
    }

    public void mouseBegin(Vector3 pos)
    {
        beginPos = pos;
        _prePos = pos;
        _curPos = pos;
    }

    public void mouseMove(Vector3 pos)
    {
        // A finger held still is ignored, which keeps _prePos and _curPos at the last real
        // movement.
        if (Vector3.DistanceSquared(pos, _curPos) < 1e-10f) return;
        _prePos = _curPos;
        _curPos = pos;

        // The move that kicks does not also bend the ball; bending begins with the next one.
        if (!_isShoot)
        {
            TryKick(pos);
            return;
        }

        if (!_canControlBall) return;
        // The ball approaches from negative z. With a limit of 5, control lasts while z is below
        // -5; once lost it stays off until reset, so a rebound back past the limit does not
        // restore it.
        if (!(_cachedTrans.Position.Z < -_ballControlLimit))
        {
            _canControlBall = false;
            return;
        }

        float dx = _curPos.X - _prePos.X;
        float dy = _curPos.Y - _prePos.Y;
        var local = ToShotFrame(_ball.Velocity);
        local.X += dx * factorLeftRight * factorLeftRightMultiply;
        // Upward movement uses the larger factor: with the default constants, a downward drag
        // changes the height speed by only about a third as much as an equal upward one.
        local.Y += dy * (dy > 0f ? factorUp : factorDown);
        _ball.Velocity = FromShotFrame(local);
        var spin = _ball.AngularVelocity;
        spin.Y += dx * factorLeftRight;
        _ball.AngularVelocity = spin;
    }

    private void TryKick(Vector3 pos)
    {
        // Lift and length are measured from the start of the stroke, not from the last move. A
        // failed try changes no shot state, so a later move of the same stroke can still kick.
        float dy = pos.Y - beginPos.Y;
        if (dy <= 0f) return;
        if (Vector3.Distance(beginPos, pos) < minDistance) return;
        if (_mainCam is null) return;

        var ray = _mainCam.ScreenPointToRay(new Vector2(pos.X, pos.Y));
        if (!Physics.Raycast(ray.Origin, ray.Direction, 100f, Layers.DefaultRaycastMask, out _hit)) return;
        // A ray that hits the ball itself gives no direction to aim in, so the kick waits for the
        // finger to move beyond it.
        if (ReferenceEquals(_hit.SceneObject, SceneObject)) return;

        // The hit is dropped to ground height because only its direction on the ground matters;
        // LaunchRatio reads just X and Z.
        var ground = _hit.Point with { Y = 0f };
        var aim = Math3d.Normalized(_cachedTrans.InverseTransformPoint(ground));
        float c = LaunchRatio(aim);
        // At a forward speed of 21, an aim 45 degrees to the right gives a ratio of 1 and so 21
        // sideways, while straight ahead gives 0. The spin about Y takes the same value as the
        // sideways speed.
        Kick(new Vector3(_zVelocity * c, dy * factorUp, _zVelocity), new Vector3(0f, _zVelocity * c, 0f));
    }

    /// <summary>The kick: the launch velocity in the shot frame and the spin in world space, then the shot event.</summary>
    protected void Kick(Vector3 localVelocity, Vector3 spin)
    {
        // Set before the event is raised, so handlers already see the ball as kicked.
        _isShoot = true;
        _ball.Velocity = FromShotFrame(localVelocity);
        _ball.AngularVelocity = spin;
        EventShootHandlers.Raise();
    }

    /// <summary>
    /// Sideways-to-forward ratio of the kick for an aim direction in the ball's frame:
    /// tan of the aim's angle off straight ahead. The angle is held within
    /// ±<see cref="MaxAimAngleDegrees"/> so aims near 90° or behind the ball cannot
    /// produce huge or reversed sideways speeds; a zero aim counts as straight ahead.
    /// </summary>
    public static float LaunchRatio(Vector3 aim)
    {
        if (aim.X == 0f && aim.Z == 0f) return 0f;
        float theta = MathF.Atan2(aim.Z, aim.X);
        // Atan2 measures from +X, while the kick needs the angle from +Z, positive to the right:
        // aim (1, 0, 1) is 45 degrees in both, and (0, 0, 1) turns from 90 into 0.
        float offAxisDegrees = theta * -57.29578f + 90f;
        // atan2 gives (-180, 180]; aims behind-left arrive as angles past 180.
        if (offAxisDegrees > 180f) offAxisDegrees -= 360f;
        // Aim (-1, 0, -1) comes out as 225, wraps to -135 and is held at -45, so it still goes
        // left, with ratio -1.
        offAxisDegrees = Math.Clamp(offAxisDegrees, -MaxAimAngleDegrees, MaxAimAngleDegrees);
        return MathF.Tan(offAxisDegrees * 0.017453292f);
    }

    public void mouseEnd()
    {
        if (_isShoot) GameManager.instance?.disablingRefreshingButton();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        string tag = collision.OtherTag;
        if (tag is "Player" or "Obstacle" or "Net" or "Wall")
        {
            // Ends the forward hold, so the ball can rebound or drop. Other tags leave the shot
            // live, and the event below is raised for them as well.
            _isShooting = false;
            if (tag == "Net") _ball.Velocity /= 3f;
        }

        EventOnCollisionEnterHandlers.Raise(collision);
    }

    /// <summary>
    /// Ball numbers do not match material indexes: ball 0 uses entry 4 and ball 1 uses entry 0. An
    /// unknown number changes nothing, while a missing material still lets the speed change. Equal
    /// minimum and maximum make the speed independent of distance.
    /// </summary>
    public void setBall(int ballNumber)
    {
        int entry;
        float speed;
        switch (ballNumber)
        {
            case 0: entry = 4; speed = 21f; break;
            case 1: entry = 0; speed = 21f; break;
            case 2: entry = 1; speed = 21f; break;
            case 3: entry = 2; speed = 22f; break;
            case 4: entry = 3; speed = 24f; break;
            default:
                Log.Warning("Invalid texture to set for ball");
                return;
        }

        if (entry < ballMaterials.Count && _ballRenderer is not null) _ballRenderer.SharedMaterial = ballMaterials[entry];
        _speedMin = speed;
        _speedMax = speed;
    }

    public void enableTouch() => _enableTouch = true;

    /// <summary>
    /// Takes effect at the end of the frame, so input handled earlier in the same frame still
    /// reaches the ball.
    /// </summary>
    public void disableTouch() => StartRoutine(DisableTouchAtEndOfFrame());

    private System.Collections.IEnumerator DisableTouchAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        _enableTouch = false;
    }

    public void enableEffect()
    {
        if (_effect is not null) _effect.Time = 1f;
    }

    /// <summary>True when the first touch is over a UI element.</summary>
    public bool uiButton() => Input.TouchCount > 0 ? UI.IsPointerOverUI(Input.GetTouch(0).Position) : UI.IsPointerOverUI();

    public virtual void reset()
    {
        float x = RandomValues.Range(_distanceMinX, _distanceMaxX);
        float z = RandomValues.Range(_distanceMinZ, _distanceMaxZ);
        // Both ranges are drawn as positive distances in z and negated, which puts the ball
        // between z = -16.5 and z = -30 with the limits from OnCreate.
        reset(-x, -z);
    }

    public virtual void reset(float x, float z)
    {
        // The trail is emptied and given no lifetime while the ball jumps to its new spot, so no
        // streak joins the two places; enableEffect restores it 0.1 seconds later.
        if (_effect is not null)
        {
            _effect.Time = 0f;
            _effect.Clear();
        }

        Invoke(nameof(enableEffect), 0.1f);

        _ballPostitionX = x;
        // Raised before the ball is moved, so handlers should use the value passed and not the
        // ball's position.
        EventChangeBallXHandlers.Raise(x);
        _ballPostitionZ = z;
        EventChangeBallZHandlers.Raise(z);

        _isShoot = false;
        _isShooting = true;
        _canControlBall = true;

        _ball.Velocity = Vector3.Zero;
        _ball.AngularVelocity = Vector3.Zero;
        _cachedTrans.LocalRotation = Quaternion.Identity;

        if (_ballParent is not null)
        {
            var toGoal = Math3d.Normalized(new Vector3(-x, 0f, -z));
            // Converts the direction to the origin into a turn about Y. From (10, -20) the angle
            // is about 116.6 degrees, so the yaw is about -26.6, a turn to the left.
            float yaw = 90f - MathF.Atan2(toGoal.Z, toGoal.X) * 57.29578f;
            _ballParent.LocalRotation = Angles.FromEuler(0f, yaw, 0f);
        }

        // Set after the parent is turned, because turning a parent moves its children; the other
        // order would shift the ball off its spot.
        _cachedTrans.Position = new Vector3(x, 0.16f, z);

        if (_ballTarget is not null)
        {
            var p = _ballTarget.Position;
            _ballTarget.Position = p with { X = 0f };
        }

        float localZ = _ballParent is not null ? _ballParent.InverseTransformPoint(_cachedTrans.Position).Z : _cachedTrans.Position.Z;
        // Maps 16.5 to 30 onto 0 to 1 and holds spots outside that range at the ends. With speeds
        // 18 and 30, a distance of 23.25 gives 0.5 and a speed of 24.
        float t = Math.Clamp((MathF.Abs(localZ) - _distanceMinZ) / (_distanceMaxZ - _distanceMinZ), 0f, 1f);
        _zVelocity = _speedMin + (_speedMax - _speedMin) * t;
        EventChangeSpeedZHandlers.Raise(_zVelocity);
        // Raised last, when position, flags and speed are all ready for the new turn.
        EventDidPrepareNewTurnHandlers.Raise();
    }

    /// <summary>
    /// Without a parent, the world axes serve as the shot frame, here and in the reverse conversion
    /// below.
    /// </summary>
    protected Vector3 ToShotFrame(Vector3 world) => _ballParent?.InverseTransformDirection(world) ?? world;

    protected Vector3 FromShotFrame(Vector3 local) => _ballParent?.TransformDirection(local) ?? local;
}
