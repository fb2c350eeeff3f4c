/*
 * Checks that the engine's static-looking state, held in RuntimeLocal pointers and RuntimeEvent
 * handlers, belongs to one runtime and not to the process. Each HeadlessHost or MatchScene brings
 * its own runtime, which becomes current on the thread that builds it and again when its host runs
 * a frame. The tests put two runtimes side by side, on two threads or on one, and check that
 * reads, raises and handler counts follow the current one. The static Live and Ping are shared by
 * the tests, yet need no clean-up because their contents go with each runtime.
 */
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Shot;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Engine;

public sealed class RuntimeScopeTests
{
    private sealed class Probe : Component { }

    private static readonly RuntimeLocal<Probe> Live = new();
    /// <summary>
    /// The delegate passed here is a do-nothing handler that counts as one, so a runtime to which
    /// nothing was added reports Count 1, not 0.
    /// </summary>
    private static readonly RuntimeEvent<Action<int>> Ping = new(delegate { });

    [Fact]
    public void TwoMatchesOnTwoThreadsEachSeeOnlyTheirOwnShotControllerAndEvents()
    {
        using var bothBuilt = new Barrier(2);
        // Thread 1 waits here before its kick and thread 0 arrives only after its own decision, so
        // thread 0 goes first.
        using var bothKicked = new Barrier(2);
        var results = new (int Kicks, int Decisions, bool OwnController, bool OtherSeen)[2];
        var shooters = new Shoot?[2];
        var errors = new Exception?[2];

        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            try
            {
                using var scene = new MatchScene(seed: 11 + i);
                int kicks = 0, decisions = 0;
                Shoot.EventShoot += () => kicks++;
                GoalDetermine.EventFinishShoot += (_, _) => decisions++;
                shooters[i] = Shoot.share;
                bothBuilt.SignalAndWait();

                // One side kicks at a time, so a leak would show as a second kick or decision.
                if (i == 1) bothKicked.SignalAndWait();
                Assert.True(scene.Kick(40f, 420f) >= 0, "the swipe must kick");
                scene.Host.StepUntil(() => decisions > 0, 600);
                if (i == 0) bothKicked.SignalAndWait();
                // The extra frames give a stray second kick or decision time to arrive before the
                // counters are copied.
                scene.Host.StepFrames(30);

                results[i] = (kicks, decisions, ReferenceEquals(Shoot.share, scene.Shoot) && scene.Shoot.SceneObject.Runtime == scene.Runtime,
                    ReferenceEquals(Shoot.share, shooters[1 - i]));
            }
            catch (Exception ex)
            {
                errors[i] = ex;
                // Leaving both barriers lowers the number of arrivals they wait for, so the other
                // thread can go on and the real error is reported instead of a hang.
                bothBuilt.RemoveParticipant();
                bothKicked.RemoveParticipant();
            }
        })).ToArray();

        foreach (var t in threads) t.Start();
        // Joining before the arrays are read makes each thread's writes visible here; the time
        // limit turns a deadlock into a failed test.
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(2)), "a match thread hung");
        foreach (var e in errors) if (e is not null) throw new Xunit.Sdk.XunitException("a match thread failed: " + e);

        Assert.NotSame(shooters[0], shooters[1]);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(1, results[i].Kicks);
            Assert.Equal(1, results[i].Decisions);
            Assert.True(results[i].OwnController);
            Assert.False(results[i].OtherSeen);
        }
    }

    [Fact]
    public void PointersAndHandlersStayWithTheRuntimeTheyWereSetIn()
    {
        using var first = new HeadlessHost();
        var probe = new SceneObject("probe").AddComponent<Probe>();
        Live.Value = probe;
        var heard = new List<string>();
        Ping.Add(n => heard.Add("first " + n));

        using var second = new HeadlessHost(); // now current on this thread
        Assert.Null(Live.Value);
        Ping.Raise(2);
        Assert.Empty(heard);
        Assert.Equal(1, Ping.Count); // only the do-nothing handler

        first.Step(); // a host makes its runtime current when it runs a frame
        Assert.Same(probe, Live.Value);
        Ping.Raise(1);
        Assert.Equal(["first 1"], heard);
        // ValueIn names its runtime, so the answer does not depend on which one is current.
        Assert.Same(probe, Live.ValueIn(first.Runtime));
        Assert.Null(Live.ValueIn(second.Runtime));
    }

    [Fact]
    public void RaisingWithNoRuntimeCallsOnlyTheDoNothingHandlerAndAddingNeedsOne()
    {
        var done = new ManualResetEventSlim();
        Exception? addError = null;
        int raised = 0;
        // A fresh thread with no execution context of this test: no runtime there.
        var thread = new Thread(() =>
        {
            Ping.Raise(5);
            // Reached only if Raise returned without throwing, which is what the later check on
            // this counter proves.
            raised++;
            try { Ping.Add(_ => { }); }
            catch (InvalidOperationException ex) { addError = ex; }
            done.Set();
        });
        // Thread.Start normally captures the caller's execution context, which would carry
        // async-local values into the new thread; suppressing the flow prevents that.
        using (ExecutionContext.SuppressFlow()) thread.Start();
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, raised);
        Assert.NotNull(addError);
    }

    [Fact]
    public void ARemovedHandlerIsNotCalledAndRemovingAnUnknownOneIsHarmless()
    {
        using var host = new HeadlessHost();
        int calls = 0;
        Action<int> handler = _ => calls++;
        Ping.Add(handler);
        // This lambda is a different delegate from the one added, so nothing matches and the first
        // raise still reaches the real handler.
        Ping.Remove(_ => { });
        Ping.Raise(1);
        Ping.Remove(handler);
        Ping.Raise(2);
        Assert.Equal(1, calls);
        Assert.Equal(1, Ping.Count);
    }

    [Fact]
    public void HandlersDieWithTheirRuntime()
    {
        int stale = 0, fresh = 0;
        // The handler is added while this host's runtime is current, and the host is disposed
        // before the next one exists.
        using (new HeadlessHost())
        {
            Shoot.EventDidPrepareNewTurn += () => stale++;
        }

        using var scene = new MatchScene();
        Shoot.EventDidPrepareNewTurn += () => fresh++;
        // The reset raises the event in the new runtime: one call for the fresh handler, none for
        // the stale one.
        scene.Shoot.reset();
        Assert.Equal(1, fresh);
        Assert.Equal(0, stale);
    }
}
