/*
 * Tests routines, iterator methods that a component starts and that the frame loop resumes when
 * what they yielded is met. The headless host steps frames by hand, and routine bodies write an
 * event with the frame number, so the expected lists state both order and timing. The tests cover
 * each kind of wait, nesting, stopping, errors and what happens when the owning component goes
 * away. The constructor steps one frame, so a test starts in frame 1.
 */
using System.Collections;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Engine;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// The list is static so that Note and the nested Runner can reach it. xUnit runs the tests of
    /// one class one after another, and the constructor empties the list for each.
    /// </summary>
    private static readonly List<string> Events = [];
    private readonly HeadlessHost _host = new();
    private readonly Runner _runner;

    public RoutineTests()
    {
        Events.Clear();
        _runner = new SceneObject("runner").AddComponent<Runner>();
        // This step takes the frame count to 1, the number that the literal event lists below
        // count from.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Lets a test start a routine from inside Update, where game code would, and can note its own
    /// callbacks to show where in the frame a routine resumes.
    /// </summary>
    private sealed class Runner : Component
    {
        public Func<IEnumerator>? StartInUpdate;
        public bool NoteFrames;

        protected internal override void Update()
        {
            if (NoteFrames) Events.Add($"Update {GameTime.FrameCount}");
            if (StartInUpdate is { } make)
            {
                // The field is cleared before the start, so the body is started once and not again
                // in the next Update.
                StartInUpdate = null;
                StartRoutine(make());
            }
        }

        protected internal override void LateUpdate()
        {
            if (NoteFrames) Events.Add($"LateUpdate {GameTime.FrameCount}");
        }
    }

    private static void Note(string what) => Events.Add($"{what} {GameTime.FrameCount}");

    /// <summary>Starts the body in the runner's next Update and steps that frame; returns its number.</summary>
    private int StartInNextUpdate(Func<IEnumerator> body)
    {
        _runner.StartInUpdate = body;
        _host.Step();
        // The count still names the frame just stepped, which is the one the body started in.
        return GameTime.FrameCount;
    }

    /// <summary>
    /// The wait is made anew on each pass, so a timed wait starts from zero every time. The event
    /// is written before waiting, so one appears at the start as well as on each resume.
    /// </summary>
    private IEnumerator Forever(string name, Func<object?> wait)
    {
        while (true)
        {
            Note(name);
            yield return wait();
        }
    }

    [Fact]
    public void RunsToItsFirstWaitAtOnce()
    {
        // No frame is stepped here, so the event can only come from the StartRoutine call itself.
        _runner.StartRoutine(Body());
        Assert.Equal(["first 1"], Events);

        IEnumerator Body()
        {
            Note("first");
            yield return null;
            Note("second");
        }
    }

    [Fact]
    public void YieldNullResumesOnceEachFollowingFrame()
    {
        int f = StartInNextUpdate(() => Forever("tick", () => null));
        // Three steps give four events, because the first was written when the routine started.
        _host.StepFrames(3);
        Assert.Equal([$"tick {f}", $"tick {f + 1}", $"tick {f + 2}", $"tick {f + 3}"], Events);
    }

    [Fact]
    public void WaitForEndOfFrameResumesAfterLateUpdateOfTheSameFrame()
    {
        _runner.NoteFrames = true;
        // The body starts during Update of frame f, so its end-of-frame wait is met in that same
        // frame, after LateUpdate. From then on it resumes once per frame.
        int f = StartInNextUpdate(() => Forever("end", () => WaitForEndOfFrame.Instance));
        _host.Step();
        Assert.Equal(
            [$"Update {f}", $"end {f}", $"LateUpdate {f}", $"end {f}", $"Update {f + 1}", $"LateUpdate {f + 1}", $"end {f + 1}"],
            Events);
    }

    [Theory]
    // scale, real time?, seconds, frames that must not resume, frame it resumes on (0: never within 600)
    [InlineData(1f, false, 1f, 59, 60)]
    [InlineData(0.5f, false, 1f, 119, 120)]  // a 1 s wait at half speed takes 2 s of real time
    [InlineData(0f, false, 1f, 600, 0)]      // frozen game time never gets there
    [InlineData(1f, true, 1f, 59, 60)]
    [InlineData(0.5f, true, 1f, 59, 60)]
    [InlineData(0f, true, 1f, 59, 60)]
    [InlineData(2f, false, 1f, 29, 30)]
    [InlineData(1f, false, 0.1f, 5, 6)]     // 0.1 s is six 1/60 s frames, not seven
    [InlineData(1f, true, 0.1f, 5, 6)]
    public void TimedWaitsFollowTheirClock(float scale, bool realtime, float seconds, int waitingFrames, int resumeFrame)
    {
        GameTime.RequestTimeScale("test", scale);
        // A step is 1/60 s, so one second is 60 frames at normal speed, 120 at half speed and 30
        // at double speed. The real-time waits ignore the scale and stay at 60.
        int start = GameTime.FrameCount;
        int resumedAt = -1;
        _runner.StartRoutine(Body());
        // Stopping one frame short shows that the wait does not end early; the steps after it show
        // that it does not end late. A row with 0 as its resume frame has nothing further to
        // check.
        for (int i = 0; i < waitingFrames; i++) _host.Step();
        Assert.Equal(-1, resumedAt);
        if (resumeFrame == 0) return;
        _host.StepFrames(resumeFrame - waitingFrames);
        Assert.Equal(start + resumeFrame, resumedAt);

        IEnumerator Body()
        {
            yield return realtime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
            resumedAt = GameTime.FrameCount;
        }
    }

    [Fact]
    public void ScaledWaitResumesWhenTimeRunsAgain()
    {
        GameTime.RequestTimeScale("test", 0f);
        bool done = false;
        _runner.StartRoutine(Body());
        _host.StepFrames(120);
        Assert.False(done);
        // The same name is used again, so this request replaces the one that froze time. The 120
        // frozen frames count for nothing, and 30 frames at full speed make up the 0.5 s.
        GameTime.RequestTimeScale("test", 1f);
        _host.StepFrames(30);
        Assert.True(done);

        IEnumerator Body()
        {
            yield return new WaitForSeconds(0.5f);
            done = true;
        }
    }

    /// <summary>
    /// A wait gives up at least one frame even if it has nothing to wait for. Otherwise a loop over
    /// waits that are already met could spin within one frame and never return.
    /// </summary>
    [Theory]
    [InlineData("zero seconds")]
    [InlineData("true condition")]
    [InlineData("false while")]
    [InlineData("finished task")]
    public void WaitsThatAreAlreadyMetStillResumeNextFrame(string wait)
    {
        int f = StartInNextUpdate(() => Body());
        Assert.Equal([$"before {f}"], Events);
        _host.Step();
        Assert.Equal([$"before {f}", $"after {f + 1}"], Events);

        IEnumerator Body()
        {
            Note("before");
            yield return wait switch
            {
                "zero seconds" => new WaitForSeconds(0f),
                "true condition" => new WaitUntil(() => true),
                "false while" => new WaitWhile(() => false),
                _ => Task.CompletedTask,
            };
            Note("after");
        }
    }

    [Fact]
    public void WaitUntilResumesInTheFrameTheConditionHolds()
    {
        bool flag = false;
        _runner.StartRoutine(Body());
        _host.StepFrames(5);
        Assert.Empty(Events);
        // The flag changes between frames, so the next step is the first that can see it, and the
        // routine must resume in that very frame.
        flag = true;
        _host.Step();
        Assert.Equal([$"resumed {GameTime.FrameCount}"], Events);

        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag);
            Note("resumed");
        }
    }

    [Fact]
    public void WaitWhileResumesWhenTheConditionStops()
    {
        bool busy = true;
        bool done = false;
        _runner.StartRoutine(Body());
        _host.StepFrames(5);
        Assert.False(done);
        busy = false;
        _host.Step();
        Assert.True(done);

        IEnumerator Body()
        {
            yield return new WaitWhile(() => busy);
            done = true;
        }
    }

    [Fact]
    public void ThrowingConditionIsLoggedAndEndsTheRoutine()
    {
        using var log = new LogCapture();
        bool after = false;
        var r = _runner.StartRoutine(Body());
        _host.StepFrames(3);
        Assert.True(log.HasError("bad condition"));
        // Three frames have passed, so a single error means the condition is not tried again after
        // it throws.
        Assert.Equal(1, log.Errors);
        Assert.False(after);
        Assert.True(r.IsFinished);

        IEnumerator Body()
        {
            yield return new WaitUntil(() => throw new InvalidOperationException("bad condition"));
            after = true;
        }
    }

    [Fact]
    public void NestedEnumeratorsRunInsideTheirParent()
    {
        var r = _runner.StartRoutine(Outer());
        _host.StepFrames(5);
        // Entering or leaving a nested enumerator costs no frame of its own. In frame 2 the inner
        // body goes straight into Deepest and stops at its first wait. In frame 4 Deepest ends,
        // and the inner and outer bodies both carry on at once.
        Assert.Equal(["outer 1", "inner 1", "inner 2", "deepest 3", "inner 4", "outer 4"], Events);
        Assert.True(r.IsFinished);

        IEnumerator Outer()
        {
            Note("outer");
            yield return Inner();
            Note("outer");
        }

        IEnumerator Inner()
        {
            Note("inner");
            yield return null;
            Note("inner");
            yield return Deepest();
            Note("inner");
        }

        IEnumerator Deepest()
        {
            yield return null;
            Note("deepest");
            yield return null;
        }
    }

    [Fact]
    public void WaitingOnAnotherRoutineResumesWhenItEnds()
    {
        // The inner routine waits three times from frame 1 and so ends in frame 4. After two steps
        // it is still running; after four, the waiter must have resumed too.
        var inner = _runner.StartRoutine(Frames(3));
        bool done = false;
        _runner.StartRoutine(Waiter());
        _host.StepFrames(2);
        Assert.False(done);
        _host.StepFrames(2);
        Assert.True(inner.IsFinished);
        Assert.True(done);

        IEnumerator Waiter()
        {
            yield return inner;
            done = true;
        }
    }

    private static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    [Fact]
    public void WaitingOnATaskResumesTheFrameAfterItCompletes()
    {
        var source = new TaskCompletionSource();
        int resumed = -1;
        _runner.StartRoutine(Body());
        _host.StepFrames(3);
        Assert.Equal(-1, resumed);
        // The task is completed between frames, yet the body does not run here: it waits for the
        // next step.
        source.SetResult();
        _host.Step();
        Assert.Equal(GameTime.FrameCount, resumed);

        IEnumerator Body()
        {
            yield return source.Task;
            resumed = GameTime.FrameCount;
        }
    }

    [Fact]
    public void WaitingOnAFailedTaskStillResumes()
    {
        var source = new TaskCompletionSource();
        bool resumed = false;
        _runner.StartRoutine(Body());
        // The failure is not thrown into the routine. Resuming only means the task has ended, so a
        // body that needs to know whether it succeeded must look at the task itself.
        source.SetException(new InvalidOperationException("network down"));
        _host.Step();
        Assert.True(resumed);

        IEnumerator Body()
        {
            yield return source.Task;
            resumed = true;
        }
    }

    /// <summary>
    /// Lets a test choose the moment at which the operation is done.
    /// </summary>
    private sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    [Fact]
    public void WaitingOnAnAsyncOperationResumesWhenItIsDone()
    {
        var op = new ManualOperation();
        bool resumed = false;
        _runner.StartRoutine(Body());
        _host.StepFrames(3);
        Assert.False(resumed);
        op.Finish();
        _host.Step();
        Assert.True(resumed);

        IEnumerator Body()
        {
            yield return op;
            resumed = true;
        }
    }

    [Fact]
    public void StopRoutineStopsOnlyThatRoutine()
    {
        var a = _runner.StartRoutine(Forever("a", () => null));
        var b = _runner.StartRoutine(Forever("b", () => null));
        _host.Step();
        _runner.StopRoutine(a);
        // Events from frames 1 and 2 are dropped, so the list shows only what ran after the stop.
        Events.Clear();
        _host.StepFrames(2);
        Assert.Equal(["b 3", "b 4"], Events);
        Assert.True(a.IsFinished);
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
    }

    [Fact]
    public void RoutineCanStopItself()
    {
        Routine? self = null;
        self = _runner.StartRoutine(Body());
        _host.StepFrames(3);
        Assert.Equal(["before 2"], Events);
        Assert.True(self.IsFinished);

        IEnumerator Body()
        {
            // StartRoutine runs the body up to its first wait before it returns, so self is still
            // null until then. This wait puts off the use of self until it has been assigned.
            yield return null;
            Note("before");
            _runner.StopRoutine(self);
            // Stopping does not cut the body off in the middle: it runs on to this yield and is
            // not resumed after it.
            yield return null;
            Note("after");
        }
    }

    [Fact]
    public void StopAllRoutinesStopsEveryRoutineOfTheComponent()
    {
        var other = new SceneObject("other").AddComponent<Runner>();
        _runner.StartRoutine(Forever("a", () => null));
        _runner.StartRoutine(Forever("b", () => new WaitForSeconds(0.01f)));
        other.StartRoutine(Forever("c", () => null));
        // The call ends both routines of this runner, whichever wait they are in, and leaves the
        // one owned by the other component alone.
        _runner.StopAllRoutines();
        Events.Clear();
        _host.Step();
        Assert.Equal(["c 2"], Events);
    }

    [Theory]
    [InlineData("destroy the object")]
    [InlineData("destroy the component")]
    [InlineData("deactivate the object")]
    [InlineData("deactivate the parent")]
    public void RoutinesEndWithTheirComponent(string how)
    {
        var parent = new SceneObject("parent");
        // The runner is put under a parent so that the last case can switch it off through an
        // ancestor.
        _runner.Node.SetParent(parent.Node);
        // One routine for each kind of wait, so that none of them can outlive the component.
        _runner.StartRoutine(Forever("null", () => null));
        _runner.StartRoutine(Forever("timed", () => new WaitForSeconds(0.01f)));
        _runner.StartRoutine(Forever("end", () => WaitForEndOfFrame.Instance));
        _runner.StartRoutine(Forever("realtime", () => new WaitForSecondsRealtime(0.01f)));
        _host.Step();
        switch (how)
        {
            case "destroy the object": SceneObject.Destroy(_runner.SceneObject); break;
            case "destroy the component": SceneObject.Destroy(_runner); break;
            case "deactivate the object": _runner.SceneObject.SetActive(false); break;
            default: parent.SetActive(false); break;
        }

        // One more frame is allowed for the destruction to take effect before the events are
        // cleared and watched.
        _host.Step();
        Events.Clear();
        _host.StepFrames(3);
        Assert.Empty(Events);
        // Silence could also mean that the routines were merely paused. A count of zero shows that
        // they were let go.
        Assert.Equal(0, _host.Runtime.Routines.Count);
    }

    [Fact]
    public void RoutineOnAnInactiveObjectDoesNotStart()
    {
        using var log = new LogCapture();
        _runner.SceneObject.SetActive(false);
        var r = _runner.StartRoutine(Forever("x", () => null));
        _host.StepFrames(2);
        Assert.Empty(Events);
        // The caller still gets a routine object, one that is already finished, and the log says
        // something about it as a warning or an error.
        Assert.True(r.IsFinished);
        Assert.True(log.Warnings + log.Errors > 0);
    }

    [Fact]
    public void ExceptionInARoutineIsLoggedAndOthersRunOn()
    {
        using var log = new LogCapture();
        var bad = _runner.StartRoutine(Bad());
        _runner.StartRoutine(Forever("good", () => null));
        _host.StepFrames(2);
        Assert.True(log.HasError("routine blew up"));
        Assert.True(bad.IsFinished);
        // The good routine wrote in frames 1, 2 and 3, so the exception in frame 2 did not cost it
        // a turn.
        Assert.Equal(3, Events.Count);

        static IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine blew up");
        }
    }

    [Fact]
    public void RoutineStartedByARoutineRunsToItsFirstWaitAtOnce()
    {
        _runner.StartRoutine(Outer());
        _host.StepFrames(2);
        // The child starts in frame 2 while the outer routine is being resumed. It must not get a
        // second turn in that frame, so its next event belongs to frame 3.
        Assert.Equal(["outer 2", "child 2", "child 3"], Events);

        IEnumerator Outer()
        {
            yield return null;
            Note("outer");
            _runner.StartRoutine(Forever("child", () => null));
        }
    }

    [Fact]
    public void DisablingTheComponentKeepsItsRoutinesRunning()
    {
        _runner.StartRoutine(Forever("x", () => null));
        // Enabled does not govern routines, unlike the active state of the object, which ends
        // them.
        _runner.Enabled = false;
        _host.StepFrames(2);
        Assert.Equal(["x 1", "x 2", "x 3"], Events);
    }
}
