using Pitchwing.Engine;

namespace Pitchwing.Keeper;

/// <summary>
/// Turns the animator's "move" parameter into the side-step: takes the animator's root motion
/// (the dive's hips stay in the pose) and moves the keeper's node along x at the level's speed.
/// </summary>
public class GoalKeeperRootMotion : Component, IAnimatorMoveHandler
{
    private static readonly RuntimeLocal<GoalKeeperRootMotion> ShareSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static GoalKeeperRootMotion? share { get => ShareSlot.Value; set => ShareSlot.Value = value; }

    public Animator? _animator;
    public LevelGK? _levelGK;
    public float baseSpeed = 0.4f;
    public bool _shouldMove = true;

    /// <summary>Seconds over which standing and stepping blend into each other.</summary>
    public float stepFadeSeconds = 0.15f;

    protected override void Awake()
    {
        share = this;
        GoalKeeperLevel.EventChangeLevel += OnChangeLevel;
    }

    protected override void Start() => _animator ??= GetComponent<Animator>();

    protected override void OnDestroy()
    {
        GoalKeeperLevel.EventChangeLevel -= OnChangeLevel;
        if (ReferenceEquals(share, this)) share = null;
    }

    public void OnChangeLevel(LevelGK newLevel, int level) => _levelGK = newLevel;

    public void OnAnimatorMove()
    {
        var animator = _animator;
        if (animator is null || _levelGK is null || !_shouldMove) return;
        int move = Move(animator);
        // "move" outlives the steps; a diving or landing keeper must not walk on.
        if (move == 0 || !Standing(animator.GetCurrentAnimatorStateInfo(0))) return;
        var p = Node.Position;
        Node.Position = new(p.X + _levelGK._moveSpeed * baseSpeed * GameTime.DeltaTime * -move, p.Y, p.Z);
    }

    // The controllers have no transitions: standing and the two steps follow "move" here.
    protected override void LateUpdate()
    {
        var animator = _animator;
        if (animator is null || !animator.Enabled || !animator.HasController) return;
        var state = animator.GetCurrentAnimatorStateInfo(0);
        if (!Standing(state)) return;
        int move = Move(animator);
        string wanted = move < 0 ? GoalKeeper.StateMoveLeft : move > 0 ? GoalKeeper.StateMoveRight : GoalKeeper.StateIdle;
        if (!state.IsName(wanted) && animator.HasState(wanted)) animator.CrossFade(wanted, stepFadeSeconds);
    }

    private static bool Standing(AnimatorStateInfo state) =>
        state.IsName(GoalKeeper.StateIdle) || state.IsName(GoalKeeper.StateMoveLeft) || state.IsName(GoalKeeper.StateMoveRight);

    private static int Move(Animator animator) =>
        animator.HasParameter(GoalKeeperHorizontalFly.ParamMove) ? animator.GetInteger(GoalKeeperHorizontalFly.ParamMove) : 0;
}
