/*
 * Drives the sideways part of a dive. Shoot.EventShoot raises _isShoot; from then on Update plans
 * the travel anew on each frame the keeper stands, and once the save state plays it slides the
 * node from beginX to endX along _curve. When that state gives way to another non-standing one,
 * moveAfterSave carries the node on for about _postSaveMoveDuration seconds. The plan needs
 * GoalKeeper._ballTarget and the hand distances measured by GoalKeeperClone. Side-steps are only
 * requested here, through an animator integer that GoalKeeperRootMotion turns into motion.
 */
using System.Collections;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Shot;

namespace Pitchwing.Keeper;

/// <summary>
/// Carries the keeper sideways during the dive so that the reaching hand meets the ball target,
/// lets it slide on briefly afterwards, and side-steps a computer keeper toward far targets.
/// </summary>
public class GoalKeeperHorizontalFly : Component
{
    /// <summary>
    /// GoalKeeperRootMotion moves the node by minus this value, so -1 walks toward +x, 1 toward -x,
    /// and 0 stands still.
    /// </summary>
    public const string ParamMove = "move";

    private static readonly RuntimeLocal<GoalKeeperHorizontalFly> ShareSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static GoalKeeperHorizontalFly? share { get => ShareSlot.Value; set => ShareSlot.Value = value; }

    /// <summary>Raised with a quarter of every new fly distance.</summary>
    private static readonly RuntimeEvent<Action<float>> EventChangeFlyDistanceHandlers = new(delegate { });
    public static event Action<float> EventChangeFlyDistance { add => EventChangeFlyDistanceHandlers.Add(value); remove => EventChangeFlyDistanceHandlers.Remove(value); }

    private static readonly RuntimeEvent<Action<bool>> EventChangeIsAIControlHandlers = new(delegate { });
    public static event Action<bool> EventChangeIsAIControl { add => EventChangeIsAIControlHandlers.Add(value); remove => EventChangeIsAIControlHandlers.Remove(value); }
    public GoalKeeper? _goalKeeper;
    public Animator? _animator;
    public float _deltaDistance = 1f;
    public bool _superGoalKeeper;
    public bool _isShoot;
    public AnimationCurve _curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public Node _cachedTrans = null!;
    public bool _isAIControl;
    public float deltaX;
    public float beginX, endX;
    public float _postSaveMoveSpeed = 1f;
    public float _postSaveMoveDuration = 1f;
    public float _postSaveMoveDurationDeltaTime;
    public float _sign;
    public bool previousIsSaving, isSaving, justFinishSaving;
    public float normalizedTime;
    public float valX;

    /// <summary>
    /// True once FirstFrame has subscribed, so OnDestroy detaches only handlers that were attached.
    /// </summary>
    private bool _subscribed;

    public bool IsAIControl
    {
        get => _isAIControl;
        set
        {
            // The old value tells a real switch from a repeat. With level 5 chosen, false sets
            // level 13 and remembers 5; true then returns to 5.
            bool wasAI = _isAIControl;
            _isAIControl = value;
            var levels = GoalKeeperLevel.share;
            if (levels is not null)
            {
                if (!value) levels.setGKControlByHuman();
                // Back from human control only: re-asserting computer control must not step the level back.
                else if (!wasAI || levels._level == GoalKeeperLevel.HumanLevel) levels.setLevel(levels._previousLevel);
            }

            EventChangeIsAIControlHandlers.Raise(value);
        }
    }

    protected override void Awake()
    {
        share = this;
        _isShoot = false;
        _cachedTrans = Node;
    }

    protected override void Start() => StartRoutine(FirstFrame());

    private IEnumerator FirstFrame()
    {
        _goalKeeper ??= GetComponent<GoalKeeper>();
        _animator ??= GetComponent<Animator>();
        setFlyDistance(0.5f);
        Shoot.EventShoot += eventShoot;
        GoalDetermine.EventFinishShoot += finishShoot;
        _subscribed = true;
        yield return WaitForEndOfFrame.Instance;
        // The flag starts false, so this counts as a switch: with a live GoalKeeperLevel it calls
        // setLevel(_previousLevel), whose fly distance replaces the 0.5 set above.
        IsAIControl = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            Shoot.EventShoot -= eventShoot;
            GoalDetermine.EventFinishShoot -= finishShoot;
            _subscribed = false;
        }

        if (ReferenceEquals(share, this)) share = null;
    }

    public void MoveGKToLeft() => SetMove(-1);

    public void MoveGKToRight() => SetMove(1);

    public void setFlyDistance(float distance)
    {
        _deltaDistance = distance;
        EventChangeFlyDistanceHandlers.Raise(distance * 0.25f);
    }

    public void reset()
    {
        _postSaveMoveDurationDeltaTime = 0f;
        justFinishSaving = false;
        _isShoot = false;
    }

    public void eventShoot() => _isShoot = true;

    public void finishShoot(bool isGoal, Area area) => _isShoot = false;

    /// <summary>Plans the dive travel: only what the hand's own reach lacks, up to the fly distance.</summary>
    public void calculateFlyingDistance()
    {
        var target = _goalKeeper?._ballTarget;
        var clone = GoalKeeperClone.share;
        // Without a target or a clone the previous plan stays in force.
        if (target is null || clone is null) return;

        float x = _cachedTrans.Position.X;
        float toTarget = target.Position.X - x;
        _sign = toTarget >= 0f ? 1f : -1f;
        float hand = _goalKeeper!._direction == 0f ? clone.nearDistanceRight : clone.nearDistanceLeft;
        float reach = hand + _deltaDistance;
        float gap = MathF.Abs(toTarget);
        if (_isAIControl)
        {
            // The threshold works out as hand + 0.3 * _deltaDistance, so stepping starts before
            // the target is out of reach. With hand 1 and fly distance 0.5, a target 1.2 away
            // exceeds 1.15 and gets a step.
            int move = gap > reach + _deltaDistance * -0.7f ? (int)-_sign : 0;
            SetMove(move);
        }

        // At x 0 with hand 1 and fly distance 0.5, a target at 3 gives min(3, 1.5) - 1 = 0.5, so
        // endX is 0.5. A target at 0.6 gives -0.4: the body shifts away from the ball so that the
        // hand meets it, and the later slide keeps that sign.
        deltaX = MathF.Min(gap, reach) - hand;
        beginX = x;
        endX = x + deltaX * _sign;
        _postSaveMoveSpeed = 2f * deltaX;
    }

    protected override void Update()
    {
        var animator = _animator;
        if (animator is null || !animator.HasController) return;
        var state = animator.GetCurrentAnimatorStateInfo(0);
        bool standing = state.IsName(GoalKeeper.StateIdle) || state.IsName(GoalKeeper.StateMoveLeft) || state.IsName(GoalKeeper.StateMoveRight);

        if (_isShoot)
        {
            if (standing)
            {
                // Side-steps still change x while standing, so the dive follows the last plan made
                // before the save state.
                calculateFlyingDistance();
            }
            else if (state.IsName(GoalKeeper.StateSave))
            {
                // Replans from the current x during the first half of the dive, which lets it
                // follow a target that moves.
                if (state.NormalizedTime < 0.5f && _superGoalKeeper) calculateFlyingDistance();
                normalizedTime = state.NormalizedTime;
                // The clamp keeps a curve that overshoots 0 to 1 from carrying the keeper outside
                // beginX and endX.
                valX = beginX + (endX - beginX) * Math.Clamp(_curve.Evaluate(normalizedTime), 0f, 1f);
                var p = _cachedTrans.Position;
                _cachedTrans.Position = new(valX, p.Y, p.Z);
                isSaving = true;
                justFinishSaving = false;
            }
            else
            {
                isSaving = false;
            }

            // Catches the one frame on which saving turns false, for example when the landing
            // state takes over, so the slide is armed once per dive.
            if (previousIsSaving && !isSaving)
            {
                justFinishSaving = true;
                previousIsSaving = false;
            }
            else
            {
                previousIsSaving = isSaving;
            }
        }
        else if (_isAIControl && animator.Enabled)
        {
            // "move" keeps its value until overwritten, so a step requested during the shot would
            // otherwise go on.
            SetMove(0);
        }

        // Stands outside the _isShoot block so that a slide already begun continues after
        // finishShoot clears the flag.
        if (justFinishSaving) moveAfterSave();

        // Under human control a step lasts while a touch or the mouse button is held, and ends on
        // release.
        if (!_isAIControl && standing && Input.TouchCount == 0 && !Input.GetMouseButton(0) && animator.Enabled) SetMove(0);
    }

    /// <summary>The slide after the dive, in the dive's direction.</summary>
    public void moveAfterSave()
    {
        float dt = GameTime.DeltaTime;
        _postSaveMoveDurationDeltaTime += dt;
        if (_postSaveMoveDurationDeltaTime >= _postSaveMoveDuration)
        {
            _postSaveMoveDurationDeltaTime = 0f;
            justFinishSaving = false;
            _isShoot = false;
        }

        var p = _cachedTrans.Position;
        _cachedTrans.Position = new(p.X + dt * _postSaveMoveSpeed * _sign, p.Y, p.Z);
    }

    private void SetMove(int value)
    {
        if (_animator is { HasController: true } animator && animator.HasParameter(ParamMove)) animator.SetInteger(ParamMove, value);
    }
}
