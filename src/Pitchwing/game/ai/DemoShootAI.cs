/*
 * Plays the game by itself: at the end of the first frame both keeper and shooter go to the
 * computer, then each new turn schedules a shot after a set delay. Awake subscribes to a static
 * event, so OnDestroy has to unsubscribe and drop pending tasks.
 */
using System.Collections;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Presentation;
using Pitchwing.Shot;

namespace Pitchwing.AI;

/// <summary>The computer shoots every turn against the computer keeper: an attract mode.</summary>
public class DemoShootAI : Component
{
    public bool forceShootByAI = true;
    public float shootAfter = 1.5f;
    private bool _autoShoot;
    private Action? _shoot;

    public bool AutoShoot { get => _autoShoot; set => _autoShoot = value; }

    protected override void Awake()
    {
        _autoShoot = forceShootByAI;
        Shoot.EventDidPrepareNewTurn += OnNewTurn;
    }

    protected override void Start() => StartRoutine(FirstFrame());

    private IEnumerator FirstFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        if (GoalKeeperHorizontalFly.share is { } fly) fly.IsAIControl = true;
        if (ShootAI.shareAI is { } shooter) shooter.willBeShootByUser = false;
        if (SwitchCamera.share is { } view) view.IsFront = true;
    }

    protected override void OnDestroy()
    {
        Shoot.EventDidPrepareNewTurn -= OnNewTurn;
        RunAfter.removeTasks(SceneObject);
    }

    public void OnNewTurn()
    {
        // Clearing comes before the check, so a shot left from the last turn is dropped even when
        // AutoShoot has since been turned off.
        RunAfter.removeTasks(SceneObject);
        if (_autoShoot) RunAfter.runAfter(SceneObject, _shoot ??= ShootNow, shootAfter);
    }

    private static void ShootNow() => ShootAI.shareAI?.shoot();
}
