using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Presentation;

namespace Pitchwing.Match;

/// <summary>On a goal post: tells the goal decision that the ball touched it, and clangs.</summary>
public class Pole : Component
{
    public Area _myPole = Area.CornerLeft;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.OtherObject.CompareTag("Ball")) return;
        var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : collision.OtherObject.Node.Position;
        GoalDetermine.share?.hitPole(_myPole, point);
        SoundManager.share?.playSoundSFX(SOUND_NAME.Ball_Hit_Bar);
        if (GoalKeeper.share is { } keeper) keeper._isTouchedTheBall = 0;
    }
}
