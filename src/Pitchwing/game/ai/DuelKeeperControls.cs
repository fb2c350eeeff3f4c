using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Presentation;

namespace Pitchwing.AI;

/// <summary>
/// The player's keeper: A/D or the arrow keys and the on-screen step buttons move it the way they
/// point on screen, Space or the dive button dives at once. The buttons show only while the
/// player keeps goal; the shooting hint shows while the computer does.
/// </summary>
public class DuelKeeperControls : Component
{
    /// <summary>Buttons named by where they point on screen.</summary>
    public Button? stepScreenLeft, stepScreenRight, dive;

    /// <summary>Shown under human control.</summary>
    public SceneObject? keeperButtons;

    /// <summary>Shown under computer control.</summary>
    public SceneObject? shooterHint;

    private bool _subscribed;
    private bool _diveClicked;
    private Action? _onDive;

    protected override void Start()
    {
        GoalKeeperHorizontalFly.EventChangeIsAIControl += OnChangeIsAIControl;
        _subscribed = true;
        if (dive is not null) dive.OnClick += _onDive ??= OnDiveClicked;
        OnChangeIsAIControl(GoalKeeperHorizontalFly.share?.IsAIControl ?? true);
    }

    protected override void OnDestroy()
    {
        if (_subscribed) GoalKeeperHorizontalFly.EventChangeIsAIControl -= OnChangeIsAIControl;
        _subscribed = false;
        if (dive is not null && _onDive is not null) dive.OnClick -= _onDive;
    }

    public void OnChangeIsAIControl(bool isAIControl)
    {
        keeperButtons?.SetActive(!isAIControl);
        shooterHint?.SetActive(isAIControl);
    }

    private void OnDiveClicked() => _diveClicked = true;

    protected override void Update()
    {
        bool diveNow = _diveClicked || Input.GetKeyDown(Key.Space);
        _diveClicked = false;
        var fly = GoalKeeperHorizontalFly.share;
        if (fly is null || fly.IsAIControl || GameTime.TimeScale <= 0f) return;

        bool left = Input.GetKey(Key.A) || Input.GetKey(Key.Left) || (stepScreenLeft?.IsPointerDown ?? false);
        bool right = Input.GetKey(Key.D) || Input.GetKey(Key.Right) || (stepScreenRight?.IsPointerDown ?? false);
        if (left != right) Step(fly, left ? -1 : 1);
        else if (!Input.GetMouseButton(0) && Input.TouchCount == 0) StopStepping(fly);

        if (diveNow) Dive();
    }

    /// <summary>
    /// One step towards screen-left (−1) or screen-right (+1). The keeper faces the shooter, so
    /// its own left (+x) is screen-right in the front view and screen-left from behind the goal.
    /// </summary>
    public static void Step(GoalKeeperHorizontalFly fly, int screenSide)
    {
        bool front = SwitchCamera.share?.IsFront ?? true;
        bool towardsPlusX = front ? screenSide > 0 : screenSide < 0;
        if (towardsPlusX) fly.MoveGKToLeft();
        else fly.MoveGKToRight();
    }

    private static void StopStepping(GoalKeeperHorizontalFly fly)
    {
        if (fly._animator is { HasController: true } animator && animator.HasParameter(GoalKeeperHorizontalFly.ParamMove))
        {
            animator.SetInteger(GoalKeeperHorizontalFly.ParamMove, 0);
        }
    }

    /// <summary>Dives now at the ball's predicted point, if a shot is on its way and the keeper has not gone yet.</summary>
    public static bool Dive()
    {
        var keeper = GoalKeeper.share;
        if (keeper is null || keeper._isShootEnd || keeper._isJumped || keeper._ballTarget is null) return false;
        keeper.evaluateTarget();
        keeper._isJumped = true;
        keeper.doJump(0f);
        return true;
    }
}
