using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Scenes;
using Pitchwing.Shot;

namespace Pitchwing.Bench;

/// <summary>The real match scene in a headless host with a fixed seed, and kicks by script.</summary>
internal sealed class BenchMatch : IDisposable
{
    public BenchMatch(int seed = 7, bool keeper = true)
    {
        Host = new HeadlessHost(540, 960);
        Host.Runtime.Random = new GameRandom(seed);
        GameSetup.Install(Host.Runtime);
        Host.Runtime.Scenes.LoadImmediately(GameSetup.MatchScene);
        Script = Host.UseScript();
        if (!keeper) Host.Runtime.FindByName("GoalKeeper")?.SetActive(false);
        Host.StepFrames(2);
    }

    public HeadlessHost Host { get; }
    public ScriptedInput Script { get; }
    public Runtime Runtime => Host.Runtime;
    public Shoot Shoot => Shoot.share ?? throw new InvalidOperationException("no shot controller");

    /// <summary>Steps until the ball waits for a kick.</summary>
    public bool WaitForBall(int maxFrames = 600) => Host.StepUntil(() => !Shoot._isShoot && Shoot._isShooting, maxFrames);

    /// <summary>Queues a press on the ball and a drag of (dx, dy) pixels over four frames, then a release.</summary>
    public void QueueKick(float dx, float dy)
    {
        var p = Shoot._mainCam!.WorldToScreenPoint(Shoot.Node.Position);
        var start = new Vector2(p.X, p.Y);
        Script.Drag(start, start + new Vector2(dx, dy), 4);
    }

    public void Dispose() => Host.Dispose();
}
