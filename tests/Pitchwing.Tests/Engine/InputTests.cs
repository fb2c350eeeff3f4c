/*
 * Checks how scripted pointer, touch and key samples become per-frame input state. UseScript
 * attaches a script to the host, each Step consumes one sample, and the test then reads
 * InputState, or a component reads Input during its own calls. Press and release edges come from
 * comparing a frame with the one before, so a test has to look after every single Step. Once a
 * script has run out, the pointer stays in place and is let go.
 */
using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Engine;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Fetched from the runtime on each read, so it shows the state after the latest Step.
    /// </summary>
    private InputState State => _host.Runtime.Input;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Packs the three flags into one string, so "PH-" is the frame of a press, "-H-" a hold and
    /// "--R" a release.
    /// </summary>
    private string Edges() =>
        (State.PointerPressed ? "P" : "-") + (State.PointerHeld ? "H" : "-") + (State.PointerReleased ? "R" : "-");

    private List<string> Play(int frames)
    {
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            _host.Step();
            // Read straight after each Step, since an edge lasts for one frame.
            seen.Add(Edges());
        }

        return seen;
    }

    [Fact]
    public void PressHoldReleaseEdgesComeOncePerChange()
    {
        var script = _host.UseScript();
        script.Add(PointerSample.Up(new Vector2(5f, 5f)))
            .Add(PointerSample.Hold(10f, 20f))
            .Add(PointerSample.Hold(12f, 24f))
            .Add(PointerSample.Hold(12f, 24f))
            .Add(PointerSample.Release(15f, 30f))
            .Add(PointerSample.Hold(1f, 1f))
            .Add(PointerSample.Release(1f, 1f));

        // Seven samples over nine frames: the last two run with the script dry and must stay
        // quiet. The press straight after a release counts as new without an idle frame between
        // them.
        Assert.Equal(["---", "PH-", "-H-", "-H-", "--R", "PH-", "--R", "---", "---"], Play(9));
        Assert.True(script.Finished);
    }

    [Fact]
    public void PositionAndDeltaFollowTheScript()
    {
        _host.UseScript().Add(PointerSample.Hold(10f, 20f)).Add(PointerSample.Hold(13f, 16f)).Add(PointerSample.Release(13f, 16f));
        _host.Step();
        Assert.Equal(new Vector2(10f, 20f), State.PointerPosition);
        _host.Step();
        Assert.Equal(new Vector2(13f, 16f), State.PointerPosition);
        // (13, 16) - (10, 20) = (3, -4).
        Assert.Equal(new Vector2(3f, -4f), State.PointerDelta);
        _host.Step();
        Assert.Equal(Vector2.Zero, State.PointerDelta);
        _host.StepFrames(2); // after the script the pointer stays where it was
        Assert.Equal(new Vector2(13f, 16f), State.PointerPosition);
        Assert.Equal(Vector2.Zero, State.PointerDelta);
    }

    [Fact]
    public void ScriptEndingWithThePointerDownReleasesIt()
    {
        var script = _host.UseScript();
        script.AsTouch = true;
        script.Add(PointerSample.Hold(10f, 10f)).Add(PointerSample.Hold(20f, 10f));
        // The script has two samples. The third frame supplies the missing release, and the fourth
        // shows that it comes once.
        Assert.Equal(["PH-", "-H-", "--R", "---"], Play(4));
    }

    [Fact]
    public void TouchEndsWhenTheScriptRunsOutWithTheFingerDown()
    {
        var script = _host.UseScript();
        script.AsTouch = true;
        script.Add(PointerSample.Hold(10f, 10f)).Add(PointerSample.Hold(20f, 10f));
        _host.StepFrames(2);
        Assert.Equal(TouchPhase.Moved, State.GetTouch(0).Phase);

        _host.Step();
        // The ended touch is still listed for one frame at its last position, so that game code
        // can react to it; it is gone in the next.
        Assert.Equal(1, State.TouchCount);
        Assert.Equal(TouchPhase.Ended, State.GetTouch(0).Phase);
        Assert.Equal(new Vector2(20f, 10f), State.GetTouch(0).Position);

        _host.Step();
        Assert.Equal(0, State.TouchCount);
    }

    [Fact]
    public void TouchPhasesFollowTheFinger()
    {
        var script = _host.UseScript();
        script.AsTouch = true;
        script.Add(PointerSample.Up(new Vector2(0f, 0f)))
            .Add(PointerSample.Hold(10f, 10f))
            .Add(PointerSample.Hold(14f, 13f))
            .Add(PointerSample.Hold(14f, 13f))
            .Add(PointerSample.Release(14f, 13f))
            .Idle(1);

        var phases = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            _host.Step();
            // The count is looked at first because GetTouch throws for an index that holds no
            // touch.
            phases.Add(State.TouchCount == 0 ? "none" : $"{State.GetTouch(0).Phase} {State.GetTouch(0).FingerId}");
        }

        // The third hold repeats the position of the second, which makes it Stationary and not
        // Moved.
        Assert.Equal(["none", "Began 0", "Moved 0", "Stationary 0", "Ended 0", "none"], phases);
    }

    [Fact]
    public void TouchDeltaIsTheMoveSinceLastFrame()
    {
        var script = _host.UseScript();
        script.AsTouch = true;
        script.Add(PointerSample.Hold(10f, 10f)).Add(PointerSample.Hold(14f, 13f));
        _host.Step();
        // A new touch has no earlier position, so landing at (10, 10) must not read as a move of
        // (10, 10).
        Assert.Equal(Vector2.Zero, State.GetTouch(0).DeltaPosition);
        _host.Step();
        Assert.Equal(new Vector2(4f, 3f), State.GetTouch(0).DeltaPosition);
    }

    [Fact]
    public void KeysHaveDownHeldAndUpEdges()
    {
        var script = _host.UseScript();
        // Escape is in two samples running and missing from the third, which gives one down edge,
        // one held frame and one up edge.
        script.Add(new PointerSample(false, Vector2.Zero, Key.Escape))
            .Add(new PointerSample(false, Vector2.Zero, Key.Escape))
            .Add(PointerSample.Up(Vector2.Zero));

        _host.Step();
        Assert.True(State.GetKeyDown(Key.Escape));
        Assert.True(State.GetKey(Key.Escape));
        Assert.True(State.BackPressed);
        Assert.False(State.GetKey(Key.Space));
        _host.Step();
        Assert.False(State.GetKeyDown(Key.Escape));
        Assert.True(State.GetKey(Key.Escape));
        // BackPressed follows the down edge, so holding the key does not go back twice.
        Assert.False(State.BackPressed);
        _host.Step();
        Assert.True(State.GetKeyUp(Key.Escape));
        Assert.False(State.GetKey(Key.Escape));
        _host.Step();
        Assert.False(State.GetKeyUp(Key.Escape));
    }

    [Fact]
    public void DragGoesInStraightStepsAndReleases()
    {
        var script = _host.UseScript().Drag(new Vector2(100f, 100f), new Vector2(100f, 400f), moveFrames: 3);
        // One press at the start, three moves and one release at the end point. The 300 units
        // split into moves of 100.
        Assert.Equal(5, script.Remaining);
        var positions = new List<Vector2>();
        var edges = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            _host.Step();
            positions.Add(State.PointerPosition);
            edges.Add(Edges());
        }

        Vector2[] expected = [new(100f, 100f), new(100f, 200f), new(100f, 300f), new(100f, 400f), new(100f, 400f)];
        for (int i = 0; i < expected.Length; i++) Assert.True(Vector2.Distance(expected[i], positions[i]) < 1e-3f, $"{i}: {positions[i]}");
        Assert.Equal(["PH-", "-H-", "-H-", "-H-", "--R"], edges);
    }

    [Fact]
    public void IdleKeepsTheLastPosition()
    {
        var script = _host.UseScript().Add(PointerSample.Release(7f, 8f)).Idle(3);
        // The release is one sample and Idle adds three, each repeating the position last
        // scripted.
        Assert.Equal(4, script.Remaining);
        _host.StepFrames(4);
        Assert.Equal(new Vector2(7f, 8f), State.PointerPosition);
        Assert.False(State.PointerHeld);
    }

    [Fact]
    public void AScriptRunDryAndFedAgainPlaysTheNewSamplesFromWhereThePointerWas()
    {
        var script = _host.UseScript().Drag(new Vector2(10f, 10f), new Vector2(30f, 10f), 2);
        // The drag is four samples long, so two of these six frames run on an empty script.
        _host.StepFrames(6);
        Assert.True(script.Finished);

        // Idle is called when no samples are waiting, so the position has to come from what was
        // played last, (30, 10), and not from the origin.
        script.Idle(1).Add(PointerSample.Hold(50f, 60f)).Add(PointerSample.Release(50f, 60f));
        // Counts what is still to be played; the drag's four samples are no longer in it.
        Assert.Equal(3, script.Remaining);
        _host.Step();
        Assert.Equal(new Vector2(30f, 10f), State.PointerPosition);
        Assert.Equal(["PH-", "--R", "---"], Play(3));
        Assert.Equal(new Vector2(50f, 60f), State.PointerPosition);
        Assert.True(script.Finished);
    }

    [Fact]
    public void AScriptFedForHoursKeepsNoPlayedSamples()
    {
        // A soak feeds a swipe, plays it out, feeds the next: what was played must not pile up.
        var script = new ScriptedInput();
        // The script is polled directly into one reused frame, without a host, so that nothing but
        // the script can allocate.
        var frame = new InputFrame();
        void Swipe(int i)
        {
            script.Drag(new Vector2(i % 100, 5f), new Vector2(i % 100, 200f), 4);
            // A drag with 4 moves is 6 samples, so 8 polls empty the script and go 2 beyond its
            // end.
            for (int f = 0; f < 8; f++) script.Poll(frame);
        }

        // Brings the script's storage to its working size before measuring begins.
        for (int i = 0; i < 100; i++) Swipe(i);
        // Stretches that each more than double what was fed before: samples kept would make a list
        // outgrow its storage in every one of them, while a one-off of a busy machine shows in one.
        long least = long.MaxValue;
        foreach (int swipes in (int[])[20_000, 40_000, 80_000])
        {
            // This counter covers the current thread, so work on other threads does not disturb
            // the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < swipes; i++) Swipe(i);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        Assert.True(script.Finished);
    }

    private sealed class Reader : Component
    {
        public readonly List<string> Seen = [];

        protected internal override void FixedUpdate()
        {
            if (Input.GetMouseButtonDown(0)) Seen.Add($"fixed down {GameTime.FrameCount}");
        }

        protected internal override void Update()
        {
            if (Input.GetMouseButtonDown(0)) Seen.Add($"down {GameTime.FrameCount} at {Input.MousePosition.X}");
            if (Input.GetMouseButton(0)) Seen.Add($"held {GameTime.FrameCount}");
            if (Input.GetMouseButtonUp(0)) Seen.Add($"up {GameTime.FrameCount}");
            // Buttons other than 0 must stay silent; an entry here would break the exact list in
            // the test.
            if (Input.GetMouseButtonDown(1) || Input.GetMouseButton(1)) Seen.Add("other button");
        }
    }

    [Fact]
    public void ComponentsReadThisFramesInputInTheirCalls()
    {
        GameTime.FixedDeltaTime = 0.008f;
        var reader = new SceneObject("reader").AddComponent<Reader>();
        _host.UseScript().Add(PointerSample.Hold(42f, 0f)).Add(PointerSample.Release(42f, 0f));
        _host.StepFrames(3);
        // The first frame of 1/60 s holds two steps of 0.008 s, and both see the same press before
        // Update does. The release frame has no "held" entry.
        Assert.Equal(["fixed down 1", "fixed down 1", "down 1 at 42", "held 1", "up 2"], reader.Seen);
    }

    [Fact]
    public void TouchPastTheCountIsRefusedRatherThanStale()
    {
        var script = _host.UseScript();
        script.AsTouch = true;
        script.Add(PointerSample.Hold(10f, 10f)).Add(PointerSample.Release(10f, 10f)).Idle(1);
        _host.StepFrames(3);
        Assert.Equal(0, State.TouchCount);
        // The finger has come and gone, so this index was valid earlier; it must throw now and not
        // hand back the old touch.
        Assert.Throws<ArgumentOutOfRangeException>(() => State.GetTouch(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => State.GetTouch(-1));
    }

    [Fact]
    public void WithoutASourceNothingIsPressed()
    {
        // UseScript is not called, so the frames run with no input source at all.
        _host.StepFrames(2);
        Assert.Equal("---", Edges());
        Assert.Equal(0, State.TouchCount);
        Assert.False(State.GetKey(Key.Escape));
    }
}
