using Pitchwing.Engine;

namespace Pitchwing.Keeper;

/// <summary>Once a dive has played out, lets the keeper come down onto the ground or back onto its feet.</summary>
public class KeeperLanding : Component
{
    public const string StateLand = "save land";
    public float fadeSeconds = 0.15f;

    private Animator? _animator;

    protected override void Start() => _animator = GetComponent<Animator>();

    protected override void Update()
    {
        if (_animator is null || !_animator.HasState(StateLand) || _animator.IsInTransition(0)) return;
        var state = _animator.GetCurrentAnimatorStateInfo(0);
        bool diving = state.IsName(GoalKeeper.StateSave) || state.IsName(GoalKeeper.StateSaveCenter);
        if (diving && state.NormalizedTime >= 1f) _animator.CrossFade(StateLand, fadeSeconds);
    }
}
