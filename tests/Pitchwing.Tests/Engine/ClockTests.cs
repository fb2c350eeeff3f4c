/*
 * Checks how frame deltas become game time, unscaled time, real time and fixed steps. Each test
 * builds its own host, sets a 0.008 s step and a 0.2 s cap, feeds frames through Step or
 * StepFrames, then reads GameTime and the counts gathered by StepCounter. GameTime is static, so
 * its settings are made after the host exists and before the first frame. StepFrames uses frames
 * of 1/60 s.
 */
using Pitchwing.Engine;

namespace Pitchwing.Tests.Engine;

public sealed class ClockTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ClockTests()
    {
        GameTime.FixedDeltaTime = 0.008f;
        GameTime.MaximumDeltaTime = 0.2f;
    }

    public void Dispose() => _host.Dispose();

    private sealed class StepCounter : Component
    {
        /// <summary>
        /// The count and both lists are filled during the fixed step, because DeltaTime and Time
        /// read differently there than after the frame.
        /// </summary>
        public int Steps;
        public List<float> DeltasSeen = [];
        public List<float> TimesSeen = [];

        protected internal override void FixedUpdate()
        {
            Steps++;
            DeltasSeen.Add(GameTime.DeltaTime);
            TimesSeen.Add(GameTime.Time);
        }
    }

    private static StepCounter Counter() => new SceneObject("counter").AddComponent<StepCounter>();

    [Theory]
    [InlineData(1, 2)]     // 0.01667 s
    [InlineData(3, 6)]     // 0.05 s: exactly 6.25 steps
    [InlineData(12, 25)]   // 0.2 s: exactly 25 steps
    [InlineData(60, 125)]  // 1 s: exactly 125 steps
    [InlineData(120, 250)]
    [InlineData(600, 1250)]
    [InlineData(3600, 7500)] // a minute: no drift
    public void FixedStepsOverSixtyHertzFrames(int frames, int expectedSteps)
    {
        // The rows with a whole number of steps catch rounding: a sum a hair short of 0.2 s would
        // give 24 steps, not 25.
        var counter = Counter();
        _host.StepFrames(frames);
        Assert.Equal(expectedSteps, counter.Steps);
    }

    [Fact]
    public void StepsMatchTheWholeStepsInTheElapsedTimeAfterEveryFrame()
    {
        var counter = Counter();
        for (int n = 1; n <= 300; n++)
        {
            // At n = 7 this is 875 / 60 = 14, and 7/60 s holds 14.58 steps.
            _host.Step();
            // floor(n / 60 / 0.008) = floor(n * 125 / 60), in whole numbers.
            Assert.Equal(n * 125 / 60, counter.Steps);
        }
    }

    [Theory]
    [InlineData(0.5, 25)]  // a hitch is capped at 0.2 s
    [InlineData(0.2, 25)]
    [InlineData(10.0, 25)]
    [InlineData(0.1, 12)]  // 12.5 steps: the half step waits for the next frame
    public void LongFrameIsCappedAtTheMaximumDelta(double delta, int expectedSteps)
    {
        var counter = Counter();
        _host.Step(delta);
        Assert.Equal(expectedSteps, counter.Steps);
        // A delta of 10 s gives a DeltaTime of 0.2 s, while the realtime clock takes the full 10
        // s.
        Assert.Equal((float)Math.Min(delta, 0.2), GameTime.DeltaTime, 1e-6f);
        Assert.Equal(delta, _host.Runtime.Clock.RealtimeAsDouble, 1e-9);
    }

    [Fact]
    public void HitchLeftoverCarriesIntoTheNextFrame()
    {
        var counter = Counter();
        _host.Step(0.1);  // 12 steps, 0.004 s left
        // 0.004 s alone is half a step, so the 13th step proves the leftover was kept.
        _host.Step(0.004);
        Assert.Equal(13, counter.Steps);
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeButNotRealTime()
    {
        var counter = Counter();
        _host.StepFrames(30);
        // Half a second is 62.5 steps, so 62 have run and half a step is waiting when time
        // freezes.
        int steps = counter.Steps;
        float time = GameTime.Time;
        float unscaled = GameTime.UnscaledTime;
        float real = GameTime.RealtimeSinceStartup;

        GameTime.RequestTimeScale("test", 0f);
        _host.StepFrames(60);

        Assert.Equal(steps, counter.Steps);
        Assert.Equal(time, GameTime.Time);
        Assert.Equal(0f, GameTime.DeltaTime);
        Assert.Equal(1f / 60f, GameTime.UnscaledDeltaTime, 1e-6f);
        Assert.Equal(unscaled + 1f, GameTime.UnscaledTime, 1e-4f);
        Assert.Equal(real + 1f, GameTime.RealtimeSinceStartup, 1e-4f);
        Assert.Equal(90, GameTime.FrameCount);

        // Asking again under the same key replaces the freeze. The waiting half step must survive
        // it, or the total would be 62 + 62 = 124.
        GameTime.RequestTimeScale("test", 1f);
        _host.StepFrames(30);
        Assert.Equal(125, counter.Steps); // 30 + 30 frames of game time
    }

    [Fact]
    public void HalfTimeScaleHalvesGameTimeAndSteps()
    {
        var counter = Counter();
        GameTime.RequestTimeScale("test", 0.5f);
        _host.StepFrames(120);
        Assert.Equal(1f, GameTime.Time, 1e-4f);
        Assert.Equal(2f, GameTime.UnscaledTime, 1e-4f);
        // One second of game time still takes 125 steps: scaling changes how often steps come, not
        // their size.
        Assert.Equal(125, counter.Steps);
    }

    [Fact]
    public void UnscaledTimeIsCappedButRealtimeIsNot()
    {
        _host.Step(0.5);
        Assert.Equal(0.2f, GameTime.UnscaledTime, 1e-6f);
        Assert.Equal(0.5f, GameTime.RealtimeSinceStartup, 1e-6f);
    }

    [Fact]
    public void InsideFixedUpdateDeltaTimeIsTheFixedStep()
    {
        var counter = Counter();
        GameTime.RequestTimeScale("test", 0.5f); // the step is game time, whatever the scale
        _host.StepFrames(10);
        // Assert.All passes on an empty list, so this makes sure steps were seen.
        Assert.NotEmpty(counter.DeltasSeen);
        Assert.All(counter.DeltasSeen, d => Assert.Equal(0.008f, d));
        Assert.Equal(1f / 120f, GameTime.DeltaTime, 1e-6f); // outside, the scaled frame delta
    }

    [Fact]
    public void InsideFixedUpdateTimeAdvancesByWholeSteps()
    {
        var counter = Counter();
        _host.StepFrames(5);
        for (int i = 0; i < counter.TimesSeen.Count; i++)
        {
            // The first step reads 0.008, not 0: time already includes the step being run.
            Assert.Equal((i + 1) * 0.008f, counter.TimesSeen[i], 1e-5f);
        }
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(2f, 2f)]
    public void TimeScaleRejectsNonsense(float set, float expected)
    {
        GameTime.RequestTimeScale("test", set);
        // Negative and NaN scales become 0, while 2 passes through, so 1 is not an upper limit.
        Assert.Equal(expected, GameTime.TimeScale);
    }

    [Theory]
    [InlineData(-0.5)]
    [InlineData(double.NaN)]
    public void BadFrameDeltaCountsAsZero(double delta)
    {
        var counter = Counter();
        _host.Step(delta);
        Assert.Equal(0, counter.Steps);
        Assert.Equal(0f, GameTime.Time);
        Assert.Equal(0f, GameTime.RealtimeSinceStartup);
        // The frame is counted even though no clock moves.
        Assert.Equal(1, GameTime.FrameCount);
    }

    [Fact]
    public void ChangingTheStepMidRunUsesTheNewStep()
    {
        var counter = Counter();
        GameTime.FixedDeltaTime = 0.02f;
        _host.StepFrames(60);
        // 1 s at 0.02 s is exactly 50 steps with nothing left over, so the next second adds a
        // clean 125.
        Assert.Equal(50, counter.Steps);
        GameTime.FixedDeltaTime = 0.008f;
        _host.StepFrames(60);
        Assert.Equal(175, counter.Steps);
    }
}
