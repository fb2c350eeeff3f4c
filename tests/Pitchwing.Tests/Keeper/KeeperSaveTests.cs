using Pitchwing.Keeper;
using Pitchwing.Match;
using Pitchwing.Presentation;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Keeper;

/// <summary>The keeper against real shots: through physics, the animator and its colliders.</summary>
public sealed class KeeperSaveTests
{
    // A softer shot (a 120 px swipe) rattles about his legs six to ten times, and how it ends
    // depends on the order the physics library meets its contacts in, which changes from process
    // to process: in about one process in seven it trickles in.
    [Theory]
    [InlineData(0f, 140f)]
    [InlineData(0f, 200f)]
    public void AShotStraightAtTheKeeperIsStopped(float dx, float dy)
    {
        using var scene = new MatchScene();
        scene.Shoot.reset(0f, -20f);
        CameraManager.share!.reset();
        GoalKeeper.share!.reset();
        scene.Host.Step();

        int touches = 0;
        var decisions = new List<(bool, Area)>();
        Action onTouch = () => touches++;
        GoalEvent onDecision = (goal, area) => decisions.Add((goal, area));
        GoalKeeper.EventBallHitGK += onTouch;
        GoalDetermine.EventFinishShoot += onDecision;
        Assert.True(scene.Kick(dx, dy) >= 0);
        Assert.True(scene.Host.StepUntil(() => decisions.Count > 0, 600));

        Assert.True(touches >= 1, "the ball should meet the keeper");
        Assert.Equal((false, Area.None), decisions[0]);
        Assert.True(GoalKeeper.share._isJumped);
    }
}
