/*
 * Turns three static match events into requests to SoundManager.share, and does nothing when no
 * library is live. Start subscribes and OnDestroy unsubscribes, because a static event would
 * otherwise keep calling this component after its destruction.
 */
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Match;

namespace Pitchwing.Presentation;

/// <summary>Routes the shot, the keeper's touch and the goal decision to the sound library.</summary>
public class SimpleSoundLogic : Component
{
    private bool _listening;

    protected override void Start()
    {
        Shot.Shoot.EventShoot += OnShoot;
        GoalKeeper.EventBallHitGK += OnBallHitGK;
        GoalDetermine.EventFinishShoot += OnGoal;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        // Set only at the end of Start, so a component destroyed before starting has no handlers
        // to remove.
        if (!_listening) return;
        Shot.Shoot.EventShoot -= OnShoot;
        GoalKeeper.EventBallHitGK -= OnBallHitGK;
        GoalDetermine.EventFinishShoot -= OnGoal;
        _listening = false;
    }

    public void OnShoot() => SoundManager.share?.playSoundSFX(SOUND_NAME.Shoot);

    public void OnBallHitGK() => SoundManager.share?.playSoundSFX(SOUND_NAME.GoalKeeper_Catch);

    public void OnGoal(bool isGoal, Area area)
    {
        if (SoundManager.share is not { } library) return;
        if (!isGoal)
        {
            library.playSoundSFX(SOUND_NAME.Crowd_Out);
            return;
        }

        // Both sounds are heard together, since each name has its own audio object: Area.Top gives
        // Ball_Hit_Goal_Extra plus Crowd_Goal.
        library.playSoundSFX(IsHighScoreArea(area) ? SOUND_NAME.Ball_Hit_Goal_Extra : SOUND_NAME.Ball_Hit_Goal);
        library.playSoundSFX(SOUND_NAME.Crowd_Goal);
    }

    /// <summary>The areas that score more get the extra goal signal.</summary>
    public static bool IsHighScoreArea(Area area) => area is Area.Top or Area.Left or Area.Right or Area.CornerLeft or Area.CornerRight;
}
