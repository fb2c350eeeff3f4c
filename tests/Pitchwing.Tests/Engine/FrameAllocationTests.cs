/*
 * Checks that running frames allocates no managed memory once a scene has settled. Each test
 * builds a scene, lets 60 frames pass so that first-time costs are over, then has
 * SteadyAllocation.Least measure a batch of frames and expects 0. The nested components put load
 * on different parts of the frame: empty calls, routines, and timers. They must not allocate
 * themselves, or the engine would be blamed for it.
 */
using System.Collections;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Engine;

public sealed class FrameAllocationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public FrameAllocationTests()
    {
        // With frames of 1/60 s this gives two or three fixed steps a frame, so the fixed loop is
        // measured too.
        GameTime.FixedDeltaTime = 0.008f;
        GameTime.MaximumDeltaTime = 0.2f;
    }

    public void Dispose() => _host.Dispose();

    private sealed class Empty : Component
    {
        /// <summary>
        /// The bodies are empty but the overrides matter: they make the component a taker of all
        /// three calls.
        /// </summary>
        protected internal override void FixedUpdate() { }
        protected internal override void Update() { }
        protected internal override void LateUpdate() { }
    }

    private sealed class Waiting : Component
    {
        protected internal override void Start()
        {
            // Two endless routines cover two resume points, the next frame and the end of the
            // frame. Yielding null or the shared instance creates no object.
            StartRoutine(EveryFrame());
            StartRoutine(EndOfEveryFrame());
        }

        private static IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }

        private static IEnumerator EndOfEveryFrame()
        {
            while (true) yield return WaitForEndOfFrame.Instance;
        }
    }

    private sealed class Timers : Component
    {
        /// <summary>
        /// Kept in static fields and yielded again and again; a new wait on each pass would be
        /// counted as an allocation.
        /// </summary>
        private static readonly WaitForSeconds Tenth = new(0.1f);
        private static readonly WaitForSecondsRealtime RealTenth = new(0.1f);
        public int Rings;

        protected internal override void Start()
        {
            InvokeRepeating(nameof(Ring), 0.05f, 0.05f);
            StartRoutine(Waits());
        }

        private void Ring() => Rings++;

        private static IEnumerator Waits()
        {
            while (true)
            {
                yield return Tenth;
                yield return RealTenth;
            }
        }
    }

    private long AllocatedOver(int frames)
    {
        _host.StepFrames(60);
        // The delegate is created before Least is entered, and the result is for the whole batch,
        // not per frame.
        return SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < frames; i++) _host.Step();
        });
    }

    [Fact]
    public void EmptySceneAllocatesNothingPerFrame()
    {
        Assert.Equal(0, AllocatedOver(300));
    }

    [Fact]
    public void ComponentsWithEmptyFrameCallsAllocateNothingPerFrame()
    {
        for (int i = 0; i < 5; i++)
        {
            var obj = new SceneObject("obj" + i);
            obj.AddComponent<Empty>();
            // Objects 1 to 4 hang under the first, so the frame runs over a hierarchy as well as a
            // flat list.
            if (i > 0) obj.Node.SetParent(_host.Runtime.Objects[0].Node);
        }

        Assert.Equal(0, AllocatedOver(300));
    }

    [Fact]
    public void RoutinesWaitingFrameByFrameAllocateNothingPerFrame()
    {
        new SceneObject("waiting").AddComponent<Waiting>();
        Assert.Equal(0, AllocatedOver(300));
    }

    [Fact]
    public void RepeatingCallsAndTimedWaitsAllocateNothingPerFrame()
    {
        var timers = new SceneObject("timers").AddComponent<Timers>();
        Assert.Equal(0, AllocatedOver(300));
        // Guards against an empty success. 360 frames are 6 s, or about 120 rings at 0.05 s, so a
        // count this high shows the timers ran.
        Assert.True(timers.Rings > 100);
    }

    [Fact]
    public void HitchesAndTimeScaleChangesAllocateNothing()
    {
        new SceneObject("obj").AddComponent<Empty>();
        _host.StepFrames(60);
        long allocated = SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // The two cycles of 3 and 10 mix every case: frame 0 is a frozen hitch, while
                // frame 10 is a hitch at half speed, 0.1 s of game time after the cap and so about
                // 12 fixed steps in one frame.
                GameTime.RequestTimeScale("test", i % 3 == 0 ? 0f : 0.5f);
                _host.Step(i % 10 == 0 ? 0.5 : 1.0 / 60.0);
            }
        });

        Assert.Equal(0, allocated);
    }
}
