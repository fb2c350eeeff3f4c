using Pitchwing.Engine;

namespace Pitchwing.Match;

/// <summary>Watches each shot and decides once: goal (with its area) or miss.</summary>
public class GoalDetermine : Component
{
    public static GoalDetermine? share;

    /// <summary>Raised exactly once per watched shot.</summary>
    public static event GoalEvent EventFinishShoot = delegate { };

    protected internal override void Awake() => share = this;

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(share, this)) share = null;
    }

    protected static void RaiseFinishShoot(bool isGoal, Area area) => EventFinishShoot(isGoal, area);

    /// <summary>Stops watching; the turn reset calls it before the next turn.</summary>
    public virtual void reset() { }
}
