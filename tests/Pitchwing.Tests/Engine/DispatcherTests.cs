/*
 * Checks the queue that carries work from any thread to the main thread. Tests post actions, then
 * call Step, which drains the queue before the frame count moves on and before components update.
 * The shared event list records the order, with the frame count showing when each entry ran.
 */
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Engine;

public sealed class DispatcherTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = [];

    public void Dispose() => _host.Dispose();

    private sealed class Noter : Component
    {
        /// <summary>
        /// Must be set before the first Step, since Update writes to it.
        /// </summary>
        public List<string> Events = null!;
        protected internal override void Update() => Events.Add($"Update {GameTime.FrameCount}");
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheMainThreadAtTheStartOfTheNextFrame()
    {
        var noter = new SceneObject("noter").AddComponent<Noter>();
        noter.Events = _events;
        _host.Step();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;

        var worker = new Thread(() => MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            _events.Add($"posted {GameTime.FrameCount}");
        }));
        worker.Start();
        worker.Join();
        // Join guarantees that Post has returned, so one pending item and an untouched ranOn show
        // it queued the work instead of running it.
        Assert.Equal(1, _host.Runtime.Dispatcher.Pending);
        Assert.Equal(-1, ranOn);

        _host.Step();
        Assert.Equal(mainThread, ranOn);
        Assert.Equal(["Update 1", "posted 1", "Update 2"], _events); // before the frame's clock moves on
        Assert.Equal(0, _host.Runtime.Dispatcher.Pending);
    }

    [Fact]
    public void EveryPostFromManyThreadsRunsOnce()
    {
        int ran = 0;
        // The posts race with each other, but ran++ needs no lock: the actions run one after
        // another inside Step.
        Parallel.For(0, 1000, _ => _host.Runtime.Dispatcher.Post(() => ran++));
        _host.Step();
        Assert.Equal(1000, ran);
        _host.Step();
        Assert.Equal(1000, ran);
    }

    [Fact]
    public void WorkPostedByWorkWaitsForTheNextFrame()
    {
        var d = _host.Runtime.Dispatcher;
        d.Post(() =>
        {
            _events.Add($"first {GameTime.FrameCount}");
            d.Post(() => _events.Add($"second {GameTime.FrameCount}"));
        });
        _host.Step();
        // Work added during a drain is left for the next one, so an action that reposts itself
        // cannot hold up the frame.
        Assert.Equal(["first 0"], _events);
        _host.Step();
        Assert.Equal(["first 0", "second 1"], _events);
    }

    [Fact]
    public void FailingWorkIsLoggedAndTheRestRuns()
    {
        using var log = new LogCapture();
        var d = _host.Runtime.Dispatcher;
        // The failing action goes first, so "after" shows that the drain went on past the
        // exception.
        d.Post(() => throw new InvalidOperationException("callback broke"));
        d.Post(() => _events.Add("after"));
        _host.Step();
        Assert.Equal(["after"], _events);
        Assert.True(log.HasError("callback broke"));
    }

    [Fact]
    public void NullWorkIsRefused()
    {
        // The refusal comes at the Post call, where the caller is still on the stack, not later in
        // the drain.
        Assert.Throws<ArgumentNullException>(() => _host.Runtime.Dispatcher.Post(null!));
    }
}
