/*
 * Checks how the keeper's hands are pulled toward the ball and how the dive parameters reach the
 * animators, all inside a full MatchScene. Keeper() builds the scene and swaps the weight curves
 * for constants, so an expected hand weight is a plain product. Most tests then play an animator
 * state, set _direction, call OnAnimatorIK by hand and read the weights back. The state has to be
 * played first, because the weight depends on the state the animator is in. The _isTouchedTheBall
 * flag ties the post tests together: 1 leaves the hands free to reach, 0 switches them off.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Match;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Keeper;

/// <summary>The keeper's hands and dive parameters in the real scene, with fixed weight curves.</summary>
public sealed class GoalKeeperHandsTests
{
    /// <summary>
    /// The two factors differ, so a result that misses one of them shows. Their product, 0.8 × 0.5
    /// = 0.4, is the weight of each hand when the target is central.
    /// </summary>
    private const float Curve = 0.8f, Weight = 0.5f;

    /// <summary>
    /// The scene must be built before GoalKeeper.share is read. The caller owns the returned scene
    /// and has to dispose of it.
    /// </summary>
    private static (MatchScene Scene, GoalKeeper Keeper, Animator Animator) Keeper()
    {
        var scene = new MatchScene();
        var keeper = GoalKeeper.share!;
        keeper.vantorFreeHitWeight = AnimationCurve.Constant(0f, 1f, Curve);
        keeper.distanceWeight = AnimationCurve.Constant(0f, 100f, 1f);
        keeper._weight = Weight;
        var k = keeper.Node.Position;
        // A height of 1.2 stays under the 2.5 at which the hit weight drops to zero, so the reach
        // is on by default.
        keeper._ballTarget!.Position = new Vector3(k.X + 1f, 1.2f, 0f);
        return (scene, keeper, keeper._animator!);
    }

    /// <summary>
    /// The two weights add up to twice 0.4. For direction 0.875 the left hand gets 2 × 0.875 × 0.4
    /// = 0.7 and the right hand 2 × 0.125 × 0.4 = 0.1. At 0 or 1 one hand takes the full 0.8 and
    /// the other nothing.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.875f)]
    [InlineData(1f)]
    public void TheDiveSplitsTheHandWeightsByTheSideOfTheTarget(float direction)
    {
        var (scene, keeper, animator) = Keeper();
        using (scene)
        {
            animator.Play(GoalKeeper.StateSave, 0, 0.4f);
            keeper._direction = direction;
            keeper.OnAnimatorIK(0);

            float w = Curve * Weight;
            Assert.Equal(Curve, keeper.hitWeight, 4);
            Assert.Equal(2f * direction * w, animator.GetIKPositionWeight(AvatarIKGoal.LeftHand), 4);
            Assert.Equal(2f * (1f - direction) * w, animator.GetIKPositionWeight(AvatarIKGoal.RightHand), 4);
            var target = keeper._ballTarget!.Position;
            Assert.Equal(target, animator.GetIKPosition(AvatarIKGoal.LeftHand));
            Assert.Equal(target, animator.GetIKPosition(AvatarIKGoal.RightHand));
            // Only the position of the hands is driven; their rotation stays with the animation.
            Assert.Equal(0f, animator.GetIKRotationWeight(AvatarIKGoal.LeftHand));
            Assert.Equal(0f, animator.GetIKRotationWeight(AvatarIKGoal.RightHand));
        }
    }

    [Theory]
    [InlineData(GoalKeeper.StateIdle)]
    [InlineData(GoalKeeper.StateMoveLeft)]
    [InlineData(GoalKeeper.StateMoveRight)]
    [InlineData(KeeperAnimations.SaveLand)]
    public void OutsideTheDiveBothHandsAreOff(string state)
    {
        var (scene, keeper, animator) = Keeper();
        using (scene)
        {
            // A dive first makes the weights non-zero. The zeros further down then prove that
            // leaving the dive clears them, not that they were never set.
            animator.Play(GoalKeeper.StateSave, 0, 0.4f);
            keeper._direction = 0.5f;
            keeper.OnAnimatorIK(0);
            Assert.True(animator.GetIKPositionWeight(AvatarIKGoal.LeftHand) > 0f);

            animator.Play(state, 0, 0.4f);
            keeper.OnAnimatorIK(0);
            Assert.Equal(0f, keeper.hitWeight);
            Assert.Equal(0f, animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
            Assert.Equal(0f, animator.GetIKPositionWeight(AvatarIKGoal.RightHand));
        }
    }

    [Fact]
    public void ACentreSaveReachesWithBothHandsToo()
    {
        var (scene, keeper, animator) = Keeper();
        using (scene)
        {
            animator.Play(GoalKeeper.StateSaveCenter, 0, 0.4f);
            // A direction of 0.5 gives each hand 2 × 0.5 × 0.4 = 0.4, the same split as in a side
            // dive.
            keeper._direction = 0.5f;
            keeper.OnAnimatorIK(0);
            Assert.Equal(Curve * Weight, animator.GetIKPositionWeight(AvatarIKGoal.LeftHand), 4);
            Assert.Equal(Curve * Weight, animator.GetIKPositionWeight(AvatarIKGoal.RightHand), 4);
        }
    }

    [Fact]
    public void TheParametersFreezeOnceTheBallReachesTheGoalLine()
    {
        var (scene, keeper, animator) = Keeper();
        using (scene)
        {
            var clone = keeper._animatorSave!;
            // Kinematic, so the physics step does not move the ball away from the positions set by
            // hand below.
            scene.Ball.IsKinematic = true;
            keeper.eventShootBegin();
            // Diving is not what is looked at here.
            keeper._isJumped = true;
            var k = keeper.Node.Position;
            scene.Shoot.Node.Position = new Vector3(0f, 1f, -1f);
            // An offset of 1.4 and a height of 1.05 both evaluate to 0.5, a middle value that
            // differs clearly from the 1 used later.
            keeper._ballTarget!.Position = new Vector3(k.X + 1.4f, 1.05f, 0f);
            scene.Host.Step();
            Assert.Equal(0.5f, animator.GetFloat(GoalKeeper.ParamDistance), 3);
            Assert.Equal(0.5f, clone.GetFloat(GoalKeeper.ParamHeight), 3);

            // Depth 0 is the goal line itself and 0.3 lies behind it. Both must freeze the
            // parameters, so reaching the line exactly already counts.
            foreach (float z in new[] { 0f, 0.3f })
            {
                scene.Shoot.Node.Position = new Vector3(0f, 1f, z);
                keeper._ballTarget.Position = new Vector3(k.X + 2.4f, 1.8f, 0f);
                scene.Host.Step();
                // Still evaluated, no longer pushed.
                Assert.Equal(1f, keeper._distance, 3);
                Assert.Equal(1f, keeper._height, 3);
                Assert.Equal(0.5f, animator.GetFloat(GoalKeeper.ParamDistance), 3);
                Assert.Equal(0.5f, clone.GetFloat(GoalKeeper.ParamDistance), 3);
                Assert.Equal(0.5f, animator.GetFloat(GoalKeeper.ParamHeight), 3);
            }
        }
    }

    [Fact]
    public void APostHitDropsBothHandsForTheRestOfTheTurn()
    {
        var (scene, keeper, animator) = Keeper();
        using (scene)
        {
            animator.Play(GoalKeeper.StateSave, 0, 0.4f);
            keeper._direction = 0.5f;
            var post = scene.Runtime.FindByName(GoalParts.LeftPost)!.GetComponent<Pole>()!;
            // The contact is handed straight to the post's handler with the ball as the other
            // object, which avoids depending on a simulated shot.
            post.OnCollisionEnter(new Collision { OtherObject = scene.Shoot.SceneObject });

            Assert.Equal(0, keeper._isTouchedTheBall);
            keeper.OnAnimatorIK(0);
            Assert.Equal(0f, animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
            Assert.Equal(0f, animator.GetIKPositionWeight(AvatarIKGoal.RightHand));
            // Later in the same dive the weight is still zero, so the flag holds and is not just a
            // matter of one frame.
            animator.Play(GoalKeeper.StateSave, 0, 0.7f);
            Assert.Equal(0f, keeper.GetHitWeight(keeper.vantorFreeHitWeight));

            // The reset sets the flag back to 1 but also returns the keeper to idle, so the dive
            // must be played again before the weight can be read. GetHitWeight gives the curve
            // value 0.8 alone; _weight is applied later, in OnAnimatorIK.
            keeper.reset();
            animator.Play(GoalKeeper.StateSave, 0, 0.4f);
            Assert.Equal(Curve, keeper.GetHitWeight(keeper.vantorFreeHitWeight), 4);
        }
    }

    [Fact]
    public void ABallStruckAgainstThePostThroughPhysicsZeroesTheHands()
    {
        using var scene = new MatchScene();
        var keeper = GoalKeeper.share!;
        // With the keeper switched off his body cannot meet the ball, so only the post can set the
        // flag to 0.
        scene.Runtime.FindByName("GoalKeeper")?.SetActive(false);
        var scenario = new GoalScenario(scene);
        var post = scene.Runtime.FindByName(GoalParts.LeftPost)!.Node.Position;
        // The ball starts 2 m in front of the line, level with the post, and covers that in about
        // 0.17 s. The limit of 120 frames leaves ample room.
        scenario.Launch(new Vector3(post.X, 1f, -2f), new Vector3(0f, 0f, 12f));
        Assert.True(scene.Host.StepUntil(() => keeper._isTouchedTheBall == 0, 120), "the ball should meet the post");
    }
}
