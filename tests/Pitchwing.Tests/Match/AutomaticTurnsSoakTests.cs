using Pitchwing.Engine;
using Pitchwing.Headless;
using Pitchwing.Keeper;
using Pitchwing.Match;
using Pitchwing.Presentation;
using Pitchwing.Shot;
using Pitchwing.Tests.Support;
using Xunit.Abstractions;

namespace Pitchwing.Tests.Match;

/// <summary>Runs alone, so the process's managed heap is this test's.</summary>
[CollectionDefinition(nameof(AloneInTheProcess), DisableParallelization = true)]
public sealed class AloneInTheProcess;

[Collection(nameof(AloneInTheProcess))]
public sealed class AutomaticTurnsSoakTests(ITestOutputHelper output)
{
    private const int Turns = 500;
    private const int WarmTurns = 50;

    /// <summary>Counts errors (a failing component logs one) without keeping every line.</summary>
    private sealed class CountingSink : ILogSink
    {
        public int Errors;
        public string? FirstError;

        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Error) return;
            Errors++;
            FirstError ??= message;
        }
    }

    [Fact]
    public void FiveHundredAutomaticTurnsWithTheWallEachResetAndLeaveTheHeapFlat()
    {
        var sink = new CountingSink();
        using var listening = Log.Listen(sink);
        var store = new PreferenceStore();
        store.SetInt(PrefKeys.NoOfLives.Key, Turns * 2);
        using var scene = new MatchScene(seed: 21, preferences: store);
        // Coarser frames than a window's: the soak is about many turns, not smooth ones.
        scene.Host.FrameDelta = 1.0 / 15.0;
        DemoShoot.share!.IsWallKick = true;
        var shooter = new AimedShooter(scene.Host, scene.Script, seed: 21);

        int newTurns = 0, decisions = 0, goals = 0, kicks = 0;
        Action onNewTurn = () => newTurns++;
        GoalEvent onDecision = (isGoal, _) => { decisions++; if (isGoal) goals++; };
        Shoot.EventDidPrepareNewTurn += onNewTurn;
        GoalDetermine.EventFinishShoot += onDecision;

        long warmHeap = 0;
        int warmObjects = 0, warmComponents = 0;
        var wall = Wall.share!;
        for (int turn = 0; turn < Turns; turn++)
        {
            if (turn == WarmTurns)
            {
                warmHeap = SettledHeap();
                warmObjects = scene.Runtime.Objects.Count;
                warmComponents = scene.Runtime.ComponentCount;
            }

            var aim = shooter.NextAim();
            Assert.True(shooter.Kick(aim.X, aim.Y), $"turn {turn}: the swipe did not kick");
            kicks++;
            int before = newTurns;
            // Decision (at most three seconds), the reset's wait, and slow motion at its slowest.
            Assert.True(scene.Host.StepUntil(() => newTurns > before, 15 * 14), $"turn {turn}: no automatic reset");
            Assert.Equal(before + 1, newTurns);
            Assert.Equal(kicks, decisions);

            // Put back for the next kick: a live turn, normal time, nothing pending, a wall for the new spot.
            var shoot = scene.Shoot;
            Assert.True(shoot._isShooting && !shoot._isShoot, $"turn {turn}: the ball is not ready");
            Assert.Equal(1f, GameTime.TimeScale);
            Assert.False(RunAfter.Hash.ContainsKey(SceneObject.FindObjectOfType<AutoResetAfterShootFinish>()!.SceneObject));
            Assert.Equal(Wall.PlayerCount(Wall.ShootingAngle(shoot._ball.Node.Position)), wall._bodies.Count);
            Assert.All(wall._bodies, b => Assert.True(b.ActiveSelf));
            scene.Host.Step();
        }

        long endHeap = SettledHeap();
        output.WriteLine($"{Turns} turns: {goals} goals; heap {warmHeap / 1024} KiB after {WarmTurns} turns, {endHeap / 1024} KiB after {Turns}; {scene.Runtime.Objects.Count} objects");
        Assert.True(sink.Errors == 0, $"{sink.Errors} errors, the first: {sink.FirstError}");
        Assert.InRange(goals, 1, Turns - 1);
        Assert.Equal(warmObjects, scene.Runtime.Objects.Count);
        Assert.Equal(warmComponents, scene.Runtime.ComponentCount);
        // Loose: a leak of a few kilobytes per turn would pass 1 MiB over 450 turns.
        Assert.True(endHeap - warmHeap < 1024 * 1024, $"managed heap grew by {(endHeap - warmHeap) / 1024} KiB over {Turns - WarmTurns} turns");
    }

    private static long SettledHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
