using System.Diagnostics;
using System.Numerics;
using Pitchwing.AI;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Match;
using Pitchwing.Presentation;
using Pitchwing.Scenes;
using Pitchwing.Shot;

namespace Pitchwing.Headless;

/// <summary>How a simulated computer shot ended.</summary>
public enum SimulatedOutcome { Goal, Saved, Post, Wall, Wide }

/// <summary>One computer shot: its shooter level, the goal area it was aimed at, how it ended, and where it met the goal plane.</summary>
public readonly record struct SimulatedShot(int Level, Area AimedArea, SimulatedOutcome Outcome, Vector2 GoalPlanePoint, bool CrossedGoalPlane);

/// <summary>What to simulate: shots per level, the shooter levels, the wall, the seed and the keeper's level.</summary>
public sealed record SimulationSettings(int Shots, IReadOnlyList<int> Levels, bool Wall, int Seed, int KeeperLevel = 0);

/// <summary>
/// Plays computer shots against the computer keeper in headless duel stadiums, for designers
/// balancing the shooter's levels: every shot runs through the real physics, keeper and goal
/// decision, from a new random spot.
/// </summary>
public static class ShotSimulator
{
    public const int ShooterLevels = 4;

    // Nobody hears a simulation, so its sounds are silence shared by every level.
    private static readonly Lazy<SoundBank> Sounds = new(SoundBank.Silent);

    // Only what a shot can touch: no stands, crowd or floodlights, and no goal at the far end.
    private static readonly StadiumOptions PlayedStadium = new() { FarGoal = false, Stands = false, Floodlights = false };


    /// <summary>A shot not decided in this much game time counts as wide (the goal decision always ends sooner).</summary>
    public const float ShotTimeLimit = 20f;

    public static IReadOnlyList<SimulatedShot> Run(SimulationSettings settings, out TimeSpan elapsed)
    {
        var shots = new List<SimulatedShot>(settings.Shots * settings.Levels.Count);
        var clock = Stopwatch.StartNew();
        foreach (int level in settings.Levels) PlayLevel(settings, level, shots);
        elapsed = clock.Elapsed;

        return shots;
    }

    private static void PlayLevel(SimulationSettings settings, int level, List<SimulatedShot> shots)
    {
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        runtime.Random = new GameRandom(settings.Seed);
        runtime.Preferences = new PreferenceStore();
        runtime.LogEnabled = false;
        GameLayers.Register();
        ContentLibrary.Register(runtime.Resources, Sounds.Value);
        runtime.Scenes.Register(0, "Computer shots", () => ComputerShooterScene.BuildRig("Simulation", PlayedStadium));
        runtime.Scenes.LoadImmediately(0);
        host.UseScript();
        host.StepFrames(2);


        var shooter = ShootAI.shareAI ?? throw new InvalidOperationException("the simulation scene has no computer shooter");
        var fly = GoalKeeperHorizontalFly.share;
        if (fly is not null) fly.IsAIControl = true;
        GoalKeeperLevel.share?.setLevel(settings.KeeperLevel);
        shooter.willBeShootByUser = false;
        // Slowed shots end the same way, only later.
        if (SlowMotion.share is { } slow) slow._mode = "Never";

        bool keeper = false, post = false, wall = false;
        bool? goal = null;
        GoalKeeper.EventBallHitGK += () => keeper = true;
        Shoot.EventOnCollisionEnter += c =>
        {
            if (c.OtherTag == ContentTags.Post) post = true;
            else if (c.OtherTag == ContentTags.Wall) wall = true;
            else if (c.OtherTag == ContentTags.Player) keeper = true;
        };
        GoalDetermine.EventFinishShoot += (isGoal, _) => goal = isGoal;

        float strength = SimpleMatchLogic.StandardLevels[Math.Clamp(level, 0, ShooterLevels - 1)];
        int frameLimit = (int)(ShotTimeLimit / host.FrameDelta);

        for (int i = 0; i < settings.Shots; i++)
        {
            shooter.reset();
            if (Wall.share is { } w)
            {
                w.IsWall = settings.Wall;
                if (settings.Wall) w.setWall(shooter._cachedTrans.Position);
            }

            fly?.reset();
            GoalKeeper.share?.reset();
            GoalDetermine.share?.reset();
            SlowMotion.share?.reset();
            host.Step();

            keeper = post = wall = false;
            goal = null;
            shooter.shoot(Direction.Both, strength, strength);
            var aim = shooter.ControlPoints[0];
            var previous = shooter._cachedTrans.Position;
            Vector2? crossing = null;
            for (int frame = 0; frame < frameLimit && goal is null; frame++)
            {
                host.Step();

                var p = shooter._cachedTrans.Position;
                if (crossing is null && previous.Z < 0f && p.Z >= 0f)
                {
                    float t = -previous.Z / (p.Z - previous.Z);
                    crossing = new Vector2(previous.X + (p.X - previous.X) * t, previous.Y + (p.Y - previous.Y) * t);
                }

                previous = p;
            }

            var outcome = goal == true ? SimulatedOutcome.Goal
                : keeper ? SimulatedOutcome.Saved
                : post ? SimulatedOutcome.Post
                : wall ? SimulatedOutcome.Wall
                : SimulatedOutcome.Wide;
            // A ball stopped before the line is drawn where it was aimed.
            var point = crossing ?? new Vector2(aim.X, aim.Y);
            shots.Add(new SimulatedShot(level, AreaOf(aim.X, aim.Y), outcome, point, crossing is not null));
        }
    }

    /// <summary>The goal area around a point of the goal plane, as the goal decision's areas divide the mouth; None outside the frame.</summary>
    public static Area AreaOf(float x, float y)
    {
        float half = PitchDimensions.GoalWidth * 0.5f;
        if (y < 0f || y > PitchDimensions.GoalHeight || MathF.Abs(x) > half) return Area.None;
        const float band = 1.7f, inner = 2f, side = 2.6f;
        if (y >= band) return x < -inner ? Area.CornerLeft : x > inner ? Area.CornerRight : Area.Top;
        return x < -side ? Area.Left : x > side ? Area.Right : Area.Normal;
    }
}
