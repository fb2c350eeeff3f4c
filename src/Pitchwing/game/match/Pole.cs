using Pitchwing.Engine;
using Pitchwing.Keeper;

namespace Pitchwing.Match;

/// <summary>On a goal post: tells the goal decision that the ball touched it.</summary>
public class Pole : Component
{
    public Area _myPole = Area.CornerLeft;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (!collision.OtherObject.CompareTag("Ball")) return;
        var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : collision.OtherObject.Node.Position;
        GoalDetermine.share?.hitPole(_myPole, point);
        PoleHit?.Invoke();
        if (GoalKeeper.share is { } keeper) keeper._isTouchedTheBall = 0;
    }

    /// <summary>Raised on every ball contact with a post; the sound logic plays the bar hit.</summary>
    public static event Action? PoleHit;
}
