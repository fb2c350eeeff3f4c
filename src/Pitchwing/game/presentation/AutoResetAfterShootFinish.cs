using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Shot;

namespace Pitchwing.Presentation;

/// <summary>Schedules the turn reset a fixed time after each decided shot; a new turn started another way cancels it.</summary>
public class AutoResetAfterShootFinish : Component
{
    public float resetAfter = 1.5f;

    public bool RandomNewPos { get; set; }

    protected override void Start()
    {
        RandomNewPos = true;
        GoalDetermine.EventFinishShoot += OnShootFinished;
        Shoot.EventDidPrepareNewTurn += OnNewTurn;
    }

    protected override void OnDestroy()
    {
        GoalDetermine.EventFinishShoot -= OnShootFinished;
        Shoot.EventDidPrepareNewTurn -= OnNewTurn;
    }

    public void OnShootFinished(bool isGoal, Area area) =>
        RunAfter.runAfter(SceneObject, () => DemoShoot.share?.Reset(RandomNewPos), resetAfter);

    public void OnNewTurn() => RunAfter.removeTasks(SceneObject);
}
