using Pitchwing.Engine;

namespace Pitchwing.Keeper;

/// <summary>The goalkeeper's save behaviour.</summary>
public class GoalKeeper : Component
{
    public static GoalKeeper? share;

    /// <summary>0 once something other than the keeper touched the ball this shot.</summary>
    public int _isTouchedTheBall;

    /// <summary>The ball the keeper watches.</summary>
    public Node? _ball;

    protected internal override void Awake() => share = this;

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(share, this)) share = null;
    }

    /// <summary>Re-arms the keeper for a new turn.</summary>
    public virtual void reset() { }
}
