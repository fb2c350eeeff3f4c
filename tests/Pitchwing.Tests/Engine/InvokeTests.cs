/*
 * Checks delayed and repeating method calls by name on a component, covering timing, cancelling,
 * failure and destruction. Each test gets its own headless host, steps it frame by frame, and
 * reads what the target wrote to its Calls list. Most entries end in the frame number, so one
 * comparison proves both that a call ran and when. The expected numbers rest on a frame of 1/60 s,
 * which makes 0.1 s six frames and 0.5 s thirty.
 */
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Engine;

public sealed class InvokeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Target _target;

    public InvokeTests()
    {
        // The host field is initialised before this body runs, so a runtime exists by the time the
        // object is created.
        _target = new SceneObject("target").AddComponent<Target>();
    }

    public void Dispose() => _host.Dispose();

    private class TargetBase : Component
    {
        public List<string> Calls = [];

        protected void Inherited() => Calls.Add($"Inherited {GameTime.FrameCount}");
    }

    private sealed class Target : TargetBase
    {
        /// <summary>
        /// Read after Tick has recorded itself, so the run that cancels still leaves its entry in
        /// Calls.
        /// </summary>
        public bool CancelSelf;

        public void Ring() => Calls.Add($"Ring {GameTime.FrameCount}");

        private void Secret() => Calls.Add($"Secret {GameTime.FrameCount}");

        public void Tick()
        {
            Calls.Add($"Tick {GameTime.FrameCount}");
            if (CancelSelf) CancelInvoke(nameof(Tick));
        }

        public void Boom()
        {
            // Recorded before the throw, so failed runs can be counted as well.
            Calls.Add("Boom");
            throw new InvalidOperationException("invoked and failed");
        }

        public void WithArgument(int n) => Calls.Add($"WithArgument {n}");

        public int Returns() => 1;
    }

    [Theory]
    [InlineData("Ring")]
    [InlineData("Secret")]     // private methods are found too
    [InlineData("Inherited")]  // and those of base classes
    public void InvokeRunsTheMethodOnceAfterTheDelay(string method)
    {
        _target.Invoke(method, 0.5f);
        Assert.True(_target.IsInvoking(method));
        // 29 frames come to about 0.483 s, just short of the delay; the next step reaches 0.5 s
        // and the call lands in frame 30.
        _host.StepFrames(29);
        Assert.Empty(_target.Calls);
        _host.Step();
        Assert.Equal([$"{method} 30"], _target.Calls);
        Assert.False(_target.IsInvoking(method));
        _host.StepFrames(60);
        Assert.Single(_target.Calls);
    }

    [Fact]
    public void InvokeRunsOnGameTime()
    {
        GameTime.RequestTimeScale("test", 0.5f);
        _target.Invoke(nameof(Target.Ring), 0.5f);
        // At half scale a frame adds 1/120 s of game time, so 0.5 s takes 60 frames instead of 30.
        _host.StepFrames(59);
        Assert.Empty(_target.Calls);
        _host.Step();
        Assert.Equal(["Ring 60"], _target.Calls);

        GameTime.RequestTimeScale("test", 0f);
        _target.Invoke(nameof(Target.Ring), 0.1f);
        // With a scale of zero, game time stands still: 120 frames bring the 0.1 s call no nearer,
        // and it stays pending. The one entry in Calls is the earlier Ring.
        _host.StepFrames(120);
        Assert.Single(_target.Calls);
        Assert.True(_target.IsInvoking());
    }

    [Fact]
    public void CancelInvokeByNameLeavesOthers()
    {
        _target.Invoke(nameof(Target.Ring), 0.1f);
        _target.Invoke(nameof(Target.Tick), 0.1f);
        _target.CancelInvoke(nameof(Target.Ring));
        Assert.False(_target.IsInvoking(nameof(Target.Ring)));
        Assert.True(_target.IsInvoking(nameof(Target.Tick)));
        Assert.True(_target.IsInvoking());
        // Both calls were due in frame 6, so ten frames would also show Ring if its cancellation
        // had not held.
        _host.StepFrames(10);
        Assert.Equal(["Tick 6"], _target.Calls);
    }

    [Fact]
    public void CancelInvokeWithoutANameCancelsEverything()
    {
        _target.Invoke(nameof(Target.Ring), 0.1f);
        _target.InvokeRepeating(nameof(Target.Tick), 0.1f, 0.1f);
        _target.CancelInvoke();
        Assert.False(_target.IsInvoking());
        _host.StepFrames(30);
        Assert.Empty(_target.Calls);
    }

    [Fact]
    public void CancelInvokeOfOneComponentLeavesAnother()
    {
        var other = new SceneObject("other").AddComponent<Target>();
        _target.Invoke(nameof(Target.Ring), 0.1f);
        // The same method name is pending on two components, so cancelling has to match on the
        // component as well as the name.
        other.Invoke(nameof(Target.Ring), 0.1f);
        _target.CancelInvoke(nameof(Target.Ring));
        _host.StepFrames(10);
        Assert.Empty(_target.Calls);
        Assert.Single(other.Calls);
    }

    [Fact]
    public void InvokeRepeatingRunsAtTheFirstDelayThenEveryPeriod()
    {
        _target.InvokeRepeating(nameof(Target.Tick), 0.2f, 0.1f);
        _host.StepFrames(60);
        // 0.2, 0.3, ... 1.0 s: frames 12, 18, ... 60
        Assert.Equal([.. Enumerable.Range(0, 9).Select(i => $"Tick {12 + 6 * i}")], _target.Calls);
        Assert.True(_target.IsInvoking(nameof(Target.Tick)));
    }

    [Fact]
    public void RepeatingCallCanCancelItself()
    {
        _target.CancelSelf = true;
        _target.InvokeRepeating(nameof(Target.Tick), 0.1f, 0.1f);
        _host.StepFrames(60);
        Assert.Single(_target.Calls);
        Assert.False(_target.IsInvoking());
    }

    [Fact]
    public void FailingRepeatingCallIsLoggedAndKeepsRepeating()
    {
        using var log = new LogCapture();
        _target.InvokeRepeating(nameof(Target.Boom), 0.1f, 0.1f);
        // Calls fall due in frames 6, 12 and 18, and the fourth would come in frame 24. Twenty
        // frames therefore give three calls, each with its own logged error.
        _host.StepFrames(20);
        Assert.Equal(3, _target.Calls.Count);
        Assert.Equal(3, log.Errors);
        Assert.True(log.HasError("invoked and failed"));
    }

    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData("WithArgument")] // only parameterless methods can be invoked
    [InlineData("ring")]         // names are case-sensitive
    [InlineData("")]
    public void UnknownMethodLogsAnErrorAndDoesNothing(string method)
    {
        using var log = new LogCapture();
        _target.Invoke(method, 0.1f);
        // Each of the two requests logs its own error when asked, which is why the count below is
        // 2 even though nothing is pending.
        _target.InvokeRepeating(method, 0.1f, 0.1f);
        Assert.False(_target.IsInvoking(method));
        Assert.False(_target.IsInvoking());
        _host.StepFrames(30);
        Assert.Empty(_target.Calls);
        Assert.Equal(2, log.Errors);
        Assert.True(log.HasError(method));
    }

    [Theory]
    [InlineData("object")]
    [InlineData("component")]
    public void InvokeOnADestroyedComponentNeverRuns(string destroy)
    {
        _target.Invoke(nameof(Target.Ring), 0.2f);
        _target.InvokeRepeating(nameof(Target.Tick), 0.1f, 0.1f);
        // One frame passes with both calls still pending, the earliest being due in frame 6, so
        // the destruction has live timers to drop.
        _host.Step();
        if (destroy == "object") SceneObject.Destroy(_target.SceneObject);
        else SceneObject.Destroy(_target);
        _host.StepFrames(60);
        Assert.Empty(_target.Calls);
        Assert.False(_target.IsInvoking());
    }

    [Fact]
    public void InvokeAskedOfAnAlreadyDestroyedComponentNeverRuns()
    {
        SceneObject.Destroy(_target);
        // Destroy is only a request until a frame runs; this step makes the component really
        // destroyed before Invoke is asked of it.
        _host.Step();
        _target.Invoke(nameof(Target.Ring), 0.1f);
        Assert.False(_target.IsInvoking());
        _host.StepFrames(30);
        Assert.Empty(_target.Calls);
    }

    [Fact]
    public void DelayedCallsAreTimersThatIgnoreTheActiveFlag()
    {
        // Unlike routines, a pending delayed call survives deactivation and still fires.
        _target.Invoke(nameof(Target.Ring), 0.1f);
        _target.SceneObject.SetActive(false);
        _host.StepFrames(10);
        Assert.Equal(["Ring 6"], _target.Calls);
    }

    [Fact]
    public void DelayedDestroyLandsAfterItsDelay()
    {
        SceneObject.Destroy(_target.SceneObject, 0.5f);
        // Frame 29 is still short of 0.5 s, so the object must be alive here and gone one step
        // later.
        _host.StepFrames(29);
        Assert.False(_target.SceneObject.IsDestroyed);
        _host.Step();
        Assert.True(_target.SceneObject.IsDestroyed);
    }
}
