using Pitchwing.Engine;

namespace Pitchwing.Keeper;

/// <summary>The goalkeeper's save behaviour.</summary>
public class GoalKeeper : Component
{
    public static GoalKeeper? share;

    protected internal override void Awake() => share = this;

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(share, this)) share = null;
    }

    /// <summary>Re-arms the keeper for a new turn.</summary>
    public virtual void reset() { }
}
