/*
 * Sets up a headless host, loads the duel scene and steps it until the computer has the keeper, so
 * a test starts from a running duel. The seeded random source goes in before the scene loads, so
 * that draws made during loading follow the seed too.
 */
using Pitchwing.AI;
using Pitchwing.Engine;
using Pitchwing.Scenes;
using Pitchwing.Shot;

namespace Pitchwing.Tests.Support;

/// <summary>The real duel scene in a headless host.</summary>
public sealed class DuelScene : IDisposable
{
    public DuelScene(int seed = 7)
    {
        Host = new HeadlessHost(540, 960);
        Host.Runtime.Random = new GameRandom(seed);
        GameSetup.Install(Host.Runtime);
        Host.Runtime.Scenes.LoadImmediately(GameSetup.DuelScene);
        Script = Host.UseScript();
        Shoot.EventShoot += () => Shots++;
        // The keeper takes computer control at the end of the first frame.
        Host.StepFrames(2);
    }

    public HeadlessHost Host { get; }
    public ScriptedInput Script { get; }
    public Runtime Runtime => Host.Runtime;
    public int Shots { get; private set; }
    /// <summary>
    /// Looked up on each access, and a missing shooter throws here with a clear message.
    /// </summary>
    public ShootAI Shooter => ShootAI.shareAI ?? throw new InvalidOperationException("No computer shooter in the scene.");
    public SimpleMatchLogic Logic => SceneObject.FindObjectOfType<SimpleMatchLogic>() ?? throw new InvalidOperationException("No duel logic.");

    public void Dispose() => Host.Dispose();
}
