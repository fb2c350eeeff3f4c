using Pitchwing.Engine;

namespace Pitchwing.Match;

/// <summary>Score, lives, game modes and the game over.</summary>
public class GameManager : Component
{
    public static GameManager? instance;

    protected internal override void Awake() => instance = this;

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Greys out the turn-refresh control while a shot is live.</summary>
    public virtual void disablingRefreshingButton() { }

    public virtual void enablingRefreshingButton() { }
}
