/*
 * Runs a goalkeeper through a turn: reset places him between ball and posts, Shoot.EventShoot
 * opens the shot and GoalDetermine.EventFinishShoot closes it. While a shot is open, FixedUpdate
 * turns the ball target into direction, distance and height, sends them to the animators and lets
 * checkJump decide when to dive. Update reads the animator's state and sets which of those values
 * may still be sent. The flags _isShootEnd, _isJumped and _isTouchedTheBall carry the turn's
 * progress between these callbacks. The ball must be on its new spot before reset, because the
 * placing reads its position.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Shot;

namespace Pitchwing.Keeper;

/// <summary>The three bones of one arm.</summary>
public sealed record ArmSystem(Node bone1, Node bone2, Node bone3);

/// <summary>
/// The goalkeeper's save behaviour: stands on the bisector of the shooting angle, turns the
/// ball target into the dive blend's parameters, starts the dive when the ball's remaining
/// flight time has fallen to the dive's length, and pulls the hands toward the target.
/// </summary>
public class GoalKeeper : Component, IAnimatorIKHandler
{
    /// <summary>
    /// State names must match the animator's own: Update and GetHitWeight compare against them, and
    /// a state outside these five stops the parameter updates.
    /// </summary>
    public const string StateIdle = "idle";
    public const string StateMoveLeft = "move left";
    public const string StateMoveRight = "move right";
    public const string StateSave = "save";
    public const string StateSaveCenter = "save center";
    public const string ParamDirection = "direction";
    public const string ParamDistance = "distance";
    public const string ParamHeight = "height";

    private static readonly RuntimeLocal<GoalKeeper> ShareSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static GoalKeeper? share { get => ShareSlot.Value; set => ShareSlot.Value = value; }

    /// <summary>The ball touched the keeper during a shot.</summary>
    private static readonly RuntimeEvent<Action> EventBallHitGKHandlers = new(delegate { });
    public static event Action EventBallHitGK { add => EventBallHitGKHandlers.Add(value); remove => EventBallHitGKHandlers.Remove(value); }

    public Node? _ball;
    public Node? _ballTarget;
    public float _weight = 1f;
    public Animator? _animator;
    public Animator? _animatorSave;
    public AnimationCurve vantorFreeHitWeight = AnimationCurve.Constant(0f, 1f, 1f);
    public AnimationCurve distanceWeight = AnimationCurve.Constant(0f, 1f, 1f);
    public ArmSystem? armLeft, armRight;
    public bool isEvaluateTarget = true;
    /// <summary>
    /// Rewritten by Update whenever there is an animator, so a value set from outside lasts only
    /// until then.
    /// </summary>
    public bool updateParams = true;
    public float hitWeight;
    public float _height, _distance, _direction;
    /// <summary>
    /// Ranges that evaluateTarget maps to 0..1; each minimum must lie below its maximum and
    /// _minDistance above zero, or the divisions break down.
    /// </summary>
    public float _minDistance = 0.4f, _maxDistance = 2.4f;
    public float _minHeight = 0.3f, _maxHeight = 1.8f;
    public Node _cachedTrans = null!;
    public float _predictFactor = 2f;
    public float _startTime;
    public float _delayFactor = 1f;
    public float _goalKeeperZ = -0.5f;
    public bool updateFrame;
    public float _speedBall;
    public float _jumpDuration = 1f;
    public float _timeLeftForBallToReachEndPoint;
    public bool _isJumped;
    public bool _updateDirection;
    public bool _isShootEnd;

    /// <summary>1 until the ball touches the keeper or a post this turn, then 0.</summary>
    public int _isTouchedTheBall = 1;

    public Material? _matGK;

    private Rigidbody? _ballBody;
    private bool _missingLogged;

    protected override void Awake()
    {
        share = this;
        _cachedTrans = Node;
        _animator ??= GetComponent<Animator>();
    }

    protected override void Start()
    {
        Shoot.EventShoot += eventShootBegin;
        GoalDetermine.EventFinishShoot += eventShootFinish;
        _ballTarget ??= BallTarget.share?._ballTarget ?? BallTarget.share?.Node;
        _animatorSave ??= GoalKeeperClone.share?.GetComponent<Animator>();
        if (Shoot.share is { } shoot)
        {
            _ball = shoot.Node;
            _ballBody = shoot._ball;
        }

        // Keeps FixedUpdate idle until the first EventShoot.
        _isShootEnd = true;
    }

    protected override void OnDestroy()
    {
        Shoot.EventShoot -= eventShootBegin;
        GoalDetermine.EventFinishShoot -= eventShootFinish;
        // A newer keeper may already hold the slot, so it is cleared only when it still points
        // here.
        if (ReferenceEquals(share, this)) share = null;
    }

    /// <summary>
    /// Opens the shot and allows one dive; the touch flag is not restored here but in reset.
    /// </summary>
    public void eventShootBegin()
    {
        _isJumped = false;
        _isShootEnd = false;
    }

    public void eventShootFinish(bool isGoal, Area area) => _isShootEnd = true;

    /// <summary>Re-arms the keeper for a new turn.</summary>
    public virtual void reset()
    {
        _isTouchedTheBall = 1;
        // Counts as already dived, so checkJump stays off until eventShootBegin clears the flag.
        _isJumped = true;
        _animator?.Play(StateIdle);
        placeGK();
    }

    public void onAnimEnd_Idle() => reset();

    /// <summary>Stands the keeper on the bisector of the shooting angle at its depth.</summary>
    public void placeGK()
    {
        var ballBody = Shoot.share?._ball;
        var left = GoalDetermine.share?._poleLeft;
        var right = GoalDetermine.share?._poleRight;
        if (ballBody is null || left is null || right is null)
        {
            ReportMissing("placing the keeper needs the ball and both posts");
            return;
        }

        // Works on the ground plane: Flat puts world Z into Y, so every Y below is a depth.
        var b = Flat(ballBody.Node.Position);
        var l = Flat(left.Position);
        var r = Flat(right.Position);
        float dL = Vector2.Distance(b, l);
        float dR = Vector2.Distance(b, r);
        // A ball exactly on the left post would divide by zero; the tiny distance makes k huge and
        // puts p on that post.
        if (dL <= 0f) dL = 1e-6f;
        float k = dR / dL;
        // The bisector cuts the goal line in the ratio of the distances to the posts. With dL 10
        // and dR 20, k is 2 and p = (r + 2l) / 3, a third of the way from left to right.
        var p = (r + k * l) / (k + 1f);
        // Share of the way from ball to p at which the keeper's depth is reached: ball at -20, p
        // at 0 and keeper at -0.5 give 0.975. The clamp keeps him between the two, and equal
        // depths put him on p.
        float t = MathF.Abs(p.Y - b.Y) < 1e-6f ? 1f : Math.Clamp((_goalKeeperZ - b.Y) / (p.Y - b.Y), 0f, 1f);
        _cachedTrans.Position = new Vector3(b.X + (p.X - b.X) * t, 0f, b.Y + (p.Y - b.Y) * t);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    public void setUniform(Country country)
    {
        if (_matGK is null) return;
        string path = KitTextures.PathOf(country);
        var resources = Runtime.Current.Resources;
        var texture = resources.Load<Texture2D>(path);
        // Missing content leaves the keeper plain; content of another kind is a mistake and changes nothing.
        if (texture is null && resources.Exists(path))
        {
            Log.Error($"'{path}' is not a texture.");
            return;
        }

        _matGK.MainTexture = texture;
    }

    protected override void FixedUpdate()
    {
        if (_isShootEnd) return;
        // Tells LateUpdate that a physics step ran, so it refreshes hitWeight once for the frame
        // however many steps there were.
        updateFrame = true;
        if (_ballTarget is null || _ballBody is null)
        {
            ReportMissing("the keeper needs the ball and the ball target");
            return;
        }

        // Must come before checkJump, because doJump picks the dive by _distance.
        if (isEvaluateTarget) evaluateTarget();
        if (updateParams && _ballBody.Node.Position.Z < 0f) updateParamToAnimator();
        if (!_isJumped) checkJump();
    }

    public void evaluateTarget()
    {
        var target = _ballTarget!.Position;
        float dx = target.X - _cachedTrans.Position.X;
        // Side as 0..1 with 0.5 straight ahead: at _minDistance 0.4, a dx of 0.2 gives 0.6 / 0.8 =
        // 0.75, and 0.4 or more gives 1.
        _direction = (_minDistance + Math.Clamp(dx, -_minDistance, _minDistance)) / (2f * _minDistance);
        // Reach beyond _minDistance, regardless of side: an offset of 1.4 gives (1.4 - 0.4) / 2 =
        // 0.5.
        _distance = (Math.Clamp(MathF.Abs(dx), _minDistance, _maxDistance) - _minDistance) / (_maxDistance - _minDistance);
        _height = (Math.Clamp(target.Y, _minHeight, _maxHeight) - _minHeight) / (_maxHeight - _minHeight);
    }

    public void updateParamToAnimator()
    {
        if (_animator is null || !_animator.Enabled) return;
        // The side is sent only before the dive, so a dive under way does not swap sides; distance
        // goes on following the target, and height does until the ball is touched.
        if (_updateDirection) Push(ParamDirection, _direction);
        Push(ParamDistance, _distance);
        if (_isTouchedTheBall == 1) Push(ParamHeight, _height);
    }

    private void Push(string name, float value)
    {
        _animator!.SetFloat(name, value);
        _animatorSave?.SetFloat(name, value);
    }

    public void checkJump()
    {
        var reference = _animatorSave ?? _animator;
        if (reference is null || _ballBody is null || _ballTarget is null) return;
        // Length of the state this animator is in now, scaled so that a larger _delayFactor starts
        // the dive earlier.
        _jumpDuration = reference.GetCurrentAnimatorStateInfo(0).Length * _delayFactor;
        _speedBall = _ballBody.Velocity.Z;
        // A resting or outgoing ball has no arrival time, and zero would break the division below.
        if (_speedBall <= 0f) return;
        float t = (_ballTarget.Position.Z - _ballBody.Node.Position.Z) / _speedBall;
        _timeLeftForBallToReachEndPoint = t;
        // Negative means the ball is past the target; longer than the dive means it is too early,
        // so the next physics step asks again.
        if (t < 0f || t > _jumpDuration) return;
        _isJumped = true;
        // The later the dive begins, the further into the clip it starts: duration 1, t 0.9 and
        // factor 2 give 0.2.
        _startTime = (_jumpDuration - t) * _predictFactor;
        doJump(_startTime);
    }

    public void doJump(float startTime)
    {
        // With the default ranges, below 0.1 means the target is less than 0.6 to the side.
        _animator?.Play(_distance < 0.1f ? StateSaveCenter : StateSave, 0, startTime);
    }

    protected override void Update()
    {
        if (_animator is null) return;
        var state = _animator.GetCurrentAnimatorStateInfo(0);
        if (state.IsName(StateIdle) || state.IsName(StateMoveLeft) || state.IsName(StateMoveRight))
        {
            updateParams = true;
            _updateDirection = true;
        }
        else if (state.IsName(StateSave) || state.IsName(StateSaveCenter))
        {
            updateParams = true;
            _updateDirection = false;
        }
        else
        {
            updateParams = false;
            _updateDirection = false;
        }
    }

    /// <summary>
    /// Zero outside the two save states or for a target at 2.5 or higher; otherwise the product of
    /// the curve over the clip's progress, the touch flag and the curve over the depth gap between
    /// ball and target. A contact therefore drops the pull to zero at once.
    /// </summary>
    public float GetHitWeight(AnimationCurve curve)
    {
        if (_animator is null || _ballTarget is null || _ball is null) return 0f;
        var state = _animator.GetCurrentAnimatorStateInfo(0);
        if (!state.IsName(StateSave) && !state.IsName(StateSaveCenter)) return 0f;
        var target = _ballTarget.Position;
        if (target.Y >= 2.5f) return 0f;
        return curve.Evaluate(state.NormalizedTime) * _isTouchedTheBall * distanceWeight.Evaluate(MathF.Abs(target.Z - _ball.Position.Z));
    }

    public void UpdateIK() => hitWeight = GetHitWeight(vantorFreeHitWeight);

    public void OnAnimatorIK(int layer)
    {
        if (_animator is null || _ballTarget is null) return;
        hitWeight = GetHitWeight(vantorFreeHitWeight);
        var target = _ballTarget.Position;
        _animator.SetIKPosition(AvatarIKGoal.LeftHand, target);
        _animator.SetIKPosition(AvatarIKGoal.RightHand, target);
        float w = hitWeight * _weight;
        // Splits the pull by side: direction 0.5 gives both hands w, 0.75 gives the left 1.5w and
        // the right 0.5w.
        _animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, 2f * _direction * w);
        _animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 2f * (1f - _direction) * w);
    }

    protected override void LateUpdate()
    {
        if (!updateFrame) return;
        updateFrame = false;
        hitWeight = GetHitWeight(vantorFreeHitWeight);
    }

    /// <summary>Contacts from the body's colliders, which live on the bones.</summary>
    public void OnBodyContact(Collision collision) => OnCollisionEnter(collision);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.OtherObject.CompareTag(ContentTags.Ball)) return;
        // Set for contacts outside a shot too, while the event is raised only during one.
        _isTouchedTheBall = 0;
        if (!_isShootEnd) EventBallHitGKHandlers.Raise();
    }

    private void ReportMissing(string what)
    {
        // FixedUpdate would repeat the message every step, so only the first report is logged,
        // whichever part was missing.
        if (_missingLogged) return;
        _missingLogged = true;
        Log.Error("goalkeeper: " + what + "; the step is skipped");
    }
}
