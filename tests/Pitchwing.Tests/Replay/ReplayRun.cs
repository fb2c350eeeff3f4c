using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Match;
using Pitchwing.Replay;
using Pitchwing.Shot;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Replay;

/// <summary>What the scene showed in one frame: the ball, the keeper's place and a few of its bones.</summary>
internal readonly record struct SeenFrame(Vector3 Ball, Vector3 Keeper, Quaternion LeftUpperArm, Quaternion RightLowerArm, Quaternion Spine, Quaternion LeftUpperLeg);

/// <summary>
/// The match with a kick played through the pointer, watched frame by frame from the kick to the
/// next turn, and then its replay watched the same way.
/// </summary>
internal sealed class ReplayRun : IDisposable
{
    private readonly Node _leftUpperArm, _rightLowerArm, _spine, _leftUpperLeg;

    public ReplayRun(int seed = 7)
    {
        Scene = new MatchScene(seed: seed);
        var keeper = GoalKeeper.share!;
        Keeper = keeper.Node;
        _leftUpperArm = keeper.armLeft!.bone1;
        _rightLowerArm = keeper.armRight!.bone2;
        _spine = Keeper.Find(HumanoidBones.Spine)!;
        _leftUpperLeg = Keeper.Find(HumanoidBones.LeftUpperLeg)!;
        Shoot.EventDidPrepareNewTurn += () => NewTurns++;
        GoalDetermine.EventFinishShoot += (goal, _) => Decisions++;
    }

    public MatchScene Scene { get; }
    public Node Keeper { get; }
    public int NewTurns { get; private set; }
    public int Decisions { get; private set; }
    public RecordDebug Replays => RecordDebug.share!;
    public ShootRecord BallRecord => ShootRecord.share!;
    public GoalKeeperRecord KeeperRecord => GoalKeeperRecord.share!;

    public SeenFrame See() => new(Scene.Shoot.Node.Position, Keeper.Position, _leftUpperArm.LocalRotation, _rightLowerArm.LocalRotation, _spine.LocalRotation, _leftUpperLeg.LocalRotation);

    /// <summary>
    /// Presses on the ball, drags by (dx, dy) over a few frames and then by (curl, 0) more while
    /// held; returns every frame from the kick until the next turn is prepared.
    /// </summary>
    public List<SeenFrame> KickAndWatch(float dx, float dy, float curl = 0f, int maxFrames = 60 * 12)
    {
        var seen = new List<SeenFrame>();
        var start = Scene.BallPixel;
        int turns = NewTurns;
        bool kicked = false;
        var samples = new List<(bool Down, Vector2 At)> { (true, start) };
        for (int i = 1; i <= 4; i++) samples.Add((true, start + new Vector2(dx, dy) * (i / 4f)));
        for (int i = 1; i <= 10; i++) samples.Add((true, start + new Vector2(dx + curl * i / 10f, dy)));
        samples.Add((false, start + new Vector2(dx + curl, dy)));
        foreach (var (down, at) in samples)
        {
            Scene.Script.Add(new PointerSample(down, at));
            Scene.Host.Step();
            kicked |= Scene.Shoot._isShoot;
            if (kicked) seen.Add(See());
        }

        if (!kicked) throw new InvalidOperationException("the swipe did not kick");
        for (int f = 0; f < maxFrames && NewTurns == turns; f++)
        {
            Scene.Host.Step();
            if (NewTurns == turns) seen.Add(See());
        }

        if (NewTurns == turns) throw new InvalidOperationException("no new turn after the shot");
        return seen;
    }

    /// <summary>Starts the replay and watches from its first played frame for <paramref name="frames"/> frames (fewer if it ends).</summary>
    public List<SeenFrame> ReplayAndWatch(int frames = 60 * 12)
    {
        Replays.Replay();
        if (!Scene.Host.StepUntil(() => Replays.IsPlaying, 200)) throw new InvalidOperationException("the replay never played");
        var seen = new List<SeenFrame> { See() };
        for (int f = 1; f < frames && Replays.IsPlaying; f++)
        {
            Scene.Host.Step();
            if (Replays.IsPlaying) seen.Add(See());
        }

        return seen;
    }

    public void Dispose() => Scene.Dispose();
}
