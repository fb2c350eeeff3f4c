/*
 * Schedules a computer shot a set delay after each new turn, and at the end of the first frame
 * sets who controls the keeper and where the camera stands. Awake subscribes to a static event, so
 * OnDestroy has to unsubscribe and drop pending tasks.
 */
using System.Collections;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Presentation;
using Pitchwing.Shot;

namespace Pitchwing.AI;

/// <summary>The computer shoots every turn while the player keeps goal.</summary>
public class DemoGoalKeeper : Component
{
    public float shootAfter = 1.5f;
    public bool forceGKAtInit = true;
    private bool _autoShoot;
    private Action? _shoot;

    public bool AutoShoot { get => _autoShoot; set => _autoShoot = value; }

    protected override void Awake()
    {
        _autoShoot = forceGKAtInit;
        Shoot.EventDidPrepareNewTurn += OnNewTurn;
    }

    protected override void Start() => StartRoutine(FirstFrame());

    private IEnumerator FirstFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        // With the flag true, the player gets the keeper and the view is not the front one; false
        // reverses both.
        if (GoalKeeperHorizontalFly.share is { } fly) fly.IsAIControl = !forceGKAtInit;
        if (SwitchCamera.share is { } view) view.IsFront = !forceGKAtInit;
    }

    protected override void OnDestroy()
    {
        Shoot.EventDidPrepareNewTurn -= OnNewTurn;
        RunAfter.removeTasks(SceneObject);
    }

    // Earlier pending shots are left to run.
    public void OnNewTurn()
    {
        if (_autoShoot) RunAfter.runAfter(SceneObject, _shoot ??= ShootNow, shootAfter);
    }

    private static void ShootNow() => ShootAI.shareAI?.shoot();
}
