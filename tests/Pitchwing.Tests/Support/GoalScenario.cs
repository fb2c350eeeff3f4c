using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Presentation;

namespace Pitchwing.Tests.Support;

/// <summary>
/// Drives the goal decision in the real match scene with the ball placed and launched by hand:
/// no keeper, no automatic turn reset, and a log of every decision.
/// </summary>
public sealed class GoalScenario
{

    public GoalScenario(MatchScene scene)
    {
        Scene = scene;
        scene.Runtime.FindByName("GoalKeeper")?.SetActive(false);
        var autoReset = SceneObject.FindObjectOfType<AutoResetAfterShootFinish>();
        if (autoReset is not null) SceneObject.Destroy(autoReset);
        // Slow motion owns the time scale in every physics step; these runs set it themselves.
        var slowMotion = SceneObject.FindObjectOfType<SlowMotion>();
        if (slowMotion is not null) SceneObject.Destroy(slowMotion);
        // Handlers die with the scene's runtime: nothing to unsubscribe.
        GoalDetermine.EventFinishShoot += (goal, area) => Decisions.Add((goal, area, scene.Runtime.Clock.FrameCount, scene.Runtime.Clock.RealtimeSinceStartup));
        scene.Host.Step();
    }

    public MatchScene Scene { get; }
    public GoalDetermine Goal => GoalDetermine.share!;
    public GameManager Manager => GameManager.instance!;
    public List<(bool IsGoal, Area Area, int Frame, float Time)> Decisions { get; } = [];

    /// <summary>Puts the ball somewhere with a velocity and starts watching, as a kick would.</summary>
    public void Launch(Vector3 position, Vector3 velocity, bool gravity = false, bool frozen = false)
    {
        var ball = Scene.Ball;
        ball.IsKinematic = frozen;
        ball.UseGravity = gravity;
        // An unturned shot frame keeps placed coordinates exact.
        Scene.Shoot._ballParent!.LocalRotation = Quaternion.Identity;
        Scene.Shoot.Node.Position = position;
        ball.Velocity = velocity;
        ball.AngularVelocity = Vector3.Zero;
        // The shot controller would hold the forward speed; here the ball moves on its own.
        Scene.Shoot._isShooting = false;
        Goal.eventShoot();
    }

    /// <summary>Steps until a decision or the frame limit; true when one came.</summary>
    public bool StepUntilDecided(int maxFrames = 600)
    {
        int before = Decisions.Count;
        return Scene.Host.StepUntil(() => Decisions.Count > before, maxFrames);
    }

    /// <summary>A clean goal through the middle of the mouth.</summary>
    public void Score()
    {
        Launch(new Vector3(0f, 1f, -0.6f), new Vector3(0f, 0f, 6f));
        if (!StepUntilDecided()) throw new InvalidOperationException("no decision");
        Goal.reset();
    }

    /// <summary>A ball that stops in front of the goal: a miss a second later.</summary>
    public void Miss()
    {
        Launch(new Vector3(0f, 1f, -3f), Vector3.Zero, frozen: true);
        if (!StepUntilDecided()) throw new InvalidOperationException("no decision");
        Goal.reset();
        Scene.Ball.IsKinematic = false;
    }
}
