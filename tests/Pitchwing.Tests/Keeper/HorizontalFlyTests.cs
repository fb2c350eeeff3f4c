/*
 * Checks how far and when the keeper's body moves sideways: the planned travel of a dive, the
 * slide after it, and the steps he takes under computer or human control. Aim fixes the target and
 * the reach of the hands, calculateFlyingDistance turns them into a plan, and the scene's frames
 * carry it out. Movement also depends on the shot being on, which eventShoot starts and which the
 * end of the slide, a goal or a turn reset ends. Directions are mirrored: the keeper's left is
 * world +x, and a move value of -1 is a step that way.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Match;
using Pitchwing.Presentation;
using Pitchwing.Scenes;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Keeper;

/// <summary>The keeper's sideways travel in the real match scene.</summary>
public sealed class HorizontalFlyTests
{
    /// <summary>
    /// These shortcuts look up the shared instances on each use, so a test has to build its
    /// MatchScene before touching them.
    /// </summary>
    private static GoalKeeperHorizontalFly Fly => GoalKeeperHorizontalFly.share!;
    private static GoalKeeper Keeper => GoalKeeper.share!;
    private static Animator KeeperAnimator => Keeper._animator!;

    /// <summary>Puts the target <paramref name="dx"/> to the side of the keeper and fixes the hands' reach; the other hand reaches absurdly far so a wrong choice shows.</summary>
    private static void Aim(float dx, float hand, float fly)
    {
        var clone = GoalKeeperClone.share!;
        // The right hand is chosen only when the target lies at least _minDistance toward −x.
        // Anything nearer the middle, including 0, goes to the left hand.
        bool rightHand = dx <= -Keeper._minDistance;
        Keeper._direction = rightHand ? 0f : 1f;
        clone.nearDistanceRight = rightHand ? hand : 9f;
        clone.nearDistanceLeft = rightHand ? 9f : hand;
        Fly.setFlyDistance(fly);
        var k = Keeper.Node.Position;
        Keeper._ballTarget!.Position = new Vector3(k.X + dx, 1f, 0f);
    }

    /// <summary>
    /// Travel is |dx| minus the hand's reach, capped at the fly distance: 2.0 − 0.8 = 1.2, while
    /// 3.0 − 0.8 = 2.2 is cut to 1.5. It may be negative: 0.5 − 0.8 = −0.3 with sign −1 puts the
    /// end 0.3 toward +x, away from the target, so that the hand and not the body meets the ball.
    /// </summary>
    [Theory]
    // dx, hand reach, fly distance → sign, travel beyond the hand, computer "move"
    [InlineData(2.0f, 0.8f, 1.5f, 1f, 1.2f, -1)]
    [InlineData(3.0f, 0.8f, 1.5f, 1f, 1.5f, -1)]
    [InlineData(-0.5f, 0.8f, 1.5f, -1f, -0.3f, 0)]
    [InlineData(-2.0f, 0.8f, 1.5f, -1f, 1.2f, 1)]
    [InlineData(1.2f, 0.8f, 1.5f, 1f, 0.4f, 0)]
    [InlineData(0f, 0.4f, 0.5f, 1f, -0.4f, 0)]
    public void PlanAddsOnlyWhatTheHandLacksUpToTheFlyDistance(float dx, float hand, float fly, float sign, float travel, int move)
    {
        using var scene = new MatchScene();
        Assert.True(Fly.IsAIControl);
        Aim(dx, hand, fly);
        float x = Keeper.Node.Position.X;
        Fly.calculateFlyingDistance();
        Assert.Equal(sign, Fly._sign);
        Assert.Equal(travel, Fly.deltaX, 4);
        Assert.Equal(x, Fly.beginX, 4);
        Assert.Equal(x + travel * sign, Fly.endX, 4);
        // The slide speed is twice the travel, so a travel of 1.2 gives 2.4 per second. It carries
        // the sign of the travel, not of the side.
        Assert.Equal(2f * travel, Fly._postSaveMoveSpeed, 4);
        Assert.Equal(move, KeeperAnimator.GetInteger(GoalKeeperHorizontalFly.ParamMove));
    }

    [Fact]
    public void TheDiveCarriesTheBodyAlongTheCurveThenItSlidesOnForTheSlideTime()
    {
        using var scene = new MatchScene();
        Aim(2.0f, 0.8f, 1.5f);
        var start = Keeper.Node.Position;
        // The shot has to be on before the dive plays, or the body would not be carried along.
        Fly.eventShoot();
        Fly.calculateFlyingDistance();
        KeeperAnimator.Play(GoalKeeper.StateSave);

        bool sawTravel = false;
        Assert.True(scene.Host.StepUntil(() =>
        {
            if (Fly.isSaving && !Fly.justFinishSaving)
            {
                // The curve turns the clip's progress into a share of the 1.2 planned, so a share
                // of 0.5 puts the body 0.6 from its start.
                float share = Math.Clamp(Fly._curve.Evaluate(Fly.normalizedTime), 0f, 1f);
                Assert.Equal(start.X + 1.2f * share, Keeper.Node.Position.X, 3);
                // Records that a frame in mid-dive was really seen. Without it the test could pass
                // on a dive that skipped from start to end.
                sawTravel |= share is > 0.1f and < 0.9f;
            }

            return Fly.justFinishSaving;
        }, 300));
        Assert.True(sawTravel);
        Assert.False(Fly.isSaving);

        float slideFrom = Fly.endX;
        // The shot flag drops when the slide time is used up, so it marks the end of the slide.
        Assert.True(scene.Host.StepUntil(() => !Fly._isShoot, 300));
        Assert.False(Fly.justFinishSaving);
        Assert.Equal(0f, Fly._postSaveMoveDurationDeltaTime);
        // One second at 2.4 per second towards +x, give or take the frame that ends it.
        float slid = Keeper.Node.Position.X - slideFrom;
        // The accepted range is 2.35 to 2.53: up to two extra frames of 1/60 s at 2.4 per second,
        // plus 0.05 on either side.
        Assert.InRange(slid, 2.4f - 0.05f, 2.4f + 2.4f * 2f / 60f + 0.05f);
        Assert.Equal(start.Y, Keeper.Node.Position.Y);
        Assert.Equal(start.Z, Keeper.Node.Position.Z);

        // Once the shot is over the body stays put.
        float rest = Keeper.Node.Position.X;
        scene.Host.StepFrames(30);
        Assert.Equal(rest, Keeper.Node.Position.X);
    }

    /// <summary>
    /// Two ways in which a shot misses the slide: the keeper saves in the centre, or the goal falls
    /// while he is still in the air.
    /// </summary>
    public enum Interruption { CentreSave, GoalDuringDive }

    [Theory]
    [InlineData(Interruption.CentreSave)]
    [InlineData(Interruption.GoalDuringDive)]
    public void NoTravelOrSlideWithoutAFullSideDive(Interruption how)
    {
        using var scene = new MatchScene();
        Aim(3.0f, 0.8f, 1.5f);
        Fly.eventShoot();
        Fly.calculateFlyingDistance();
        KeeperAnimator.Play(how == Interruption.CentreSave ? GoalKeeper.StateSaveCenter : GoalKeeper.StateSave);
        float x = Keeper.Node.Position.X;
        if (how == Interruption.GoalDuringDive)
        {
            // Waits until the body has clearly left its start, then takes that place as the one
            // where it must stay.
            Assert.True(scene.Host.StepUntil(() => Fly.normalizedTime > 0.3f, 300));
            x = Keeper.Node.Position.X;
            Assert.True(x > Fly.beginX);
            Fly.finishShoot(true, Area.Normal);
        }

        Assert.True(scene.Host.StepUntil(() => KeeperAnimator.GetCurrentAnimatorStateInfo(0).IsName(KeeperLanding.StateLand), 300));
        // At 60 frames per second this is 1.5 s, longer than the slide of one second, so an
        // unwanted slide would show.
        scene.Host.StepFrames(90);
        Assert.Equal(x, Keeper.Node.Position.X);
        Assert.False(Fly.justFinishSaving);
        // Only the goal event ends a shot that had no side dive.
        Assert.Equal(how == Interruption.CentreSave, Fly._isShoot);
    }

    [Fact]
    public void AComputerKeeperStepsTowardAFarTargetOnlyWhileAShotIsOn()
    {
        using var scene = new MatchScene();
        Aim(3.0f, 0.8f, 0.5f);
        float x = Keeper.Node.Position.X;
        // The plan alone asks for a step of -1 with a target this far away. The next frame must
        // put it back to 0 because no shot is on.
        Fly.calculateFlyingDistance();
        scene.Host.Step();
        // No shot: the computer keeper stands.
        Assert.Equal(0, KeeperAnimator.GetInteger(GoalKeeperHorizontalFly.ParamMove));
        Assert.Equal(x, Keeper.Node.Position.X);

        Fly.eventShoot();
        Aim(3.0f, 0.8f, 0.5f);
        // No plan is made by hand this time; the scene's own frames have to bring about the step.
        scene.Host.StepFrames(20);
        Assert.Equal(-1, KeeperAnimator.GetInteger(GoalKeeperHorizontalFly.ParamMove));
        Assert.True(KeeperAnimator.GetCurrentAnimatorStateInfo(0).IsName(GoalKeeper.StateMoveLeft));
        Assert.True(Keeper.Node.Position.X > x, "the keeper steps to its left, world +x");
    }

    [Fact]
    public void ControlModeSwapsToTheHumanLevelAndBack()
    {
        using var scene = new MatchScene();
        var levels = GoalKeeperLevel.share!;
        // The match starts computer-controlled at the scene's level, its fly distance applied.
        Assert.True(Fly.IsAIControl);
        Assert.Equal(KeeperSetup.StartLevel, levels._level);
        Assert.Equal(levels._levels[KeeperSetup.StartLevel]._flyDistance, Fly._deltaDistance);

        var modes = new List<bool>();
        var quarters = new List<float>();
        Action<bool> onMode = modes.Add;
        Action<float> onFly = quarters.Add;
        GoalKeeperHorizontalFly.EventChangeIsAIControl += onMode;
        GoalKeeperHorizontalFly.EventChangeFlyDistance += onFly;
        // This raises the fly distance event for level 5, which becomes the first recorded value.
        // The switch to human control adds the one for level 13.
        levels.setLevel(5);
        Fly.IsAIControl = false;
        Assert.Equal((13, 5), (levels._level, levels._previousLevel));
        // A repeated assignment raises the mode event again but must not store 13 as the level to
        // return to.
        Fly.IsAIControl = false;
        Assert.Equal((13, 5), (levels._level, levels._previousLevel));
        Fly.IsAIControl = true;
        Assert.Equal(5, levels._level);
        // Saying so again must not step back to the level before.
        Fly.IsAIControl = true;
        Assert.Equal(5, levels._level);

        Assert.Equal([false, false, true, true], modes);
        // The event carries a quarter of the fly distance, while _deltaDistance holds the full
        // value. For level 13 that is 1.1 × 0.25 = 0.275.
        Assert.Equal(levels._levels[5]._flyDistance * 0.25f, quarters[0]);
        Assert.Equal(levels._levels[13]._flyDistance * 0.25f, quarters[1]);
        Assert.Equal(levels._levels[5]._flyDistance, Fly._deltaDistance);
    }

    [Fact]
    public void AHumanKeeperStepsWhileTheFingerIsDownAndStopsWhenItLifts()
    {
        using var scene = new MatchScene();
        Fly.IsAIControl = false;
        scene.Host.Step();
        float x = Keeper.Node.Position.X;
        var corner = new Vector2(30f, 900f);
        for (int i = 0; i < 20; i++)
        {
            // The step request and a finger-down sample are both renewed before each frame, as for
            // a button that is held.
            Fly.MoveGKToRight();
            scene.Script.Add(new PointerSample(true, corner));
            scene.Host.Step();
        }

        Assert.Equal(1, KeeperAnimator.GetInteger(GoalKeeperHorizontalFly.ParamMove));
        float stepped = Keeper.Node.Position.X;
        Assert.True(stepped < x, "a step to the keeper's right goes toward world −x");

        // The lifted finger alone ends the step; no stop method is called.
        scene.Script.Add(new PointerSample(false, corner));
        scene.Host.Step();
        Assert.Equal(0, KeeperAnimator.GetInteger(GoalKeeperHorizontalFly.ParamMove));
        scene.Host.StepFrames(10);
        // Compared to two decimals only, which leaves room for a tiny drift while the step gives
        // way to idle.
        Assert.Equal(stepped, Keeper.Node.Position.X, 2);
        Assert.True(KeeperAnimator.GetCurrentAnimatorStateInfo(0).IsName(GoalKeeper.StateIdle));
        Fly.MoveGKToLeft();
        Assert.Equal(-1, KeeperAnimator.GetInteger(GoalKeeperHorizontalFly.ParamMove));
    }

    [Fact]
    public void TheTurnResetEndsASlideAndTheShot()
    {
        using var scene = new MatchScene();
        Fly.eventShoot();
        // The fields are set by hand to a state in the middle of a slide, 0.4 s in, so the reset
        // has a slide to cut short.
        Fly.justFinishSaving = true;
        Fly._postSaveMoveDurationDeltaTime = 0.4f;
        DemoShoot.share!.Reset(false);
        Assert.False(Fly._isShoot);
        Assert.False(Fly.justFinishSaving);
        Assert.Equal(0f, Fly._postSaveMoveDurationDeltaTime);
        float x = Keeper.Node.Position.X;
        // Further frames prove that no leftover speed moves the body once the flags are cleared.
        scene.Host.StepFrames(10);
        Assert.Equal(x, Keeper.Node.Position.X);
    }
}
