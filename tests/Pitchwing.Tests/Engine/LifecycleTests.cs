/*
 * Checks the order and timing of component callbacks, from Awake to OnDestroy, as objects are
 * created, switched on and off, reparented and destroyed. Recorder components write each callback
 * into one static list, and the tests step a headless host and compare that list with the expected
 * sequence. Subclasses of the recorder act from inside a callback, by running an action, throwing,
 * disabling themselves or destroying something. Tests often take the events just before the step
 * they examine, so that setup calls don't mix with the result.
 */
using System.Collections;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Engine;

public sealed class LifecycleTests : IDisposable
{
    // Every recorder writes "<object name>.<call>" here.
    private static readonly List<string> Events = [];

    private readonly HeadlessHost _host = new();

    public LifecycleTests()
    {
        // The list is static and outlives a test, while the constructor runs before each one, so
        // entries from an earlier test are dropped here.
        Events.Clear();
        // A frame of 1/60 s is about 0.0167 s, which holds two steps of 0.008 s with roughly
        // 0.0007 s left over. The exact call lists below count on two fixed updates in a frame.
        _host.Runtime.Clock.Policy.FixedStep = 0.008f;
    }

    public void Dispose() => _host.Dispose();

    private class Recorder : Component
    {
        /// <summary>
        /// Entries carry the object's name, not the component's, so two recorders on one object
        /// write identical lines and tests must count them.
        /// </summary>
        protected void Note(string call) => Events.Add($"{Name}.{call}");
        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        protected internal override void Update() => Note("Update");
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
        protected internal override void OnApplicationFocus(bool hasFocus) => Note("Focus");
    }

    /// <summary>Runs an action in its Update of the frame it is told to.</summary>
    private sealed class Actor : Recorder
    {
        public Action? OnUpdate;
        public Action? OnFixed;

        protected internal override void Update()
        {
            base.Update();
            var a = OnUpdate;
            // Cleared before the call, so the action runs once, and an action that sets a new one
            // doesn't have it wiped afterwards.
            OnUpdate = null;
            a?.Invoke();
        }

        protected internal override void FixedUpdate()
        {
            base.FixedUpdate();
            var a = OnFixed;
            OnFixed = null;
            a?.Invoke();
        }
    }

    private static T Make<T>(string name) where T : Component, new() => new SceneObject(name).AddComponent<T>();

    /// <summary>
    /// The dot is part of the prefix, so asking for "b" doesn't also return the events of an object
    /// called "bad".
    /// </summary>
    private static List<string> Of(string name) => Events.FindAll(e => e.StartsWith(name + ".", StringComparison.Ordinal));

    private static List<string> TakeEvents()
    {
        // A copy is needed because the shared list is emptied next; returning the list itself
        // would hand back nothing.
        var copy = new List<string>(Events);
        Events.Clear();
        return copy;
    }

    [Fact]
    public void AwakeAndOnEnableAtCreationThenStartBeforeTheFirstFrameCalls()
    {
        Make<Recorder>("a");
        Assert.Equal(["a.Awake", "a.OnEnable"], TakeEvents());

        _host.Step(); // 1/60 s holds two whole 0.008 s steps
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate"], TakeEvents());

        _host.Step();
        Assert.DoesNotContain("a.Start", Events);
        Assert.Equal("a.LateUpdate", Events[^1]);
    }

    [Fact]
    public void StartRunsForEveryComponentBeforeAnyUpdate()
    {
        Make<Recorder>("a");
        Make<Recorder>("b");
        TakeEvents();
        _host.Step();
        var events = TakeEvents();
        int lastStart = Math.Max(events.IndexOf("a.Start"), events.IndexOf("b.Start"));
        // Finds the first entry that isn't a Start. With a.Start, b.Start, a.FixedUpdate the last
        // Start is at 1 and this is 2, so the check holds; a Start after any frame call would
        // break it.
        int firstFrameCall = events.FindIndex(e => !e.EndsWith(".Start", StringComparison.Ordinal));
        Assert.True(lastStart < firstFrameCall, string.Join(", ", events));
    }

    [Fact]
    public void ComponentMadeInUpdateWakesAtOnceAndStartsBeforeItsFirstUpdateNextFrame()
    {
        var spawner = Make<Actor>("spawner");
        _host.Step();
        spawner.OnUpdate = () =>
        {
            Make<Recorder>("b");
            // The marker is written as soon as Make returns. Finding b.Awake and b.OnEnable ahead
            // of it proves that they ran inside the creating call, not later in the frame.
            Events.Add("made");
        };
        TakeEvents();

        _host.Step();
        var frame = TakeEvents();
        Assert.Equal(["b.Awake", "b.OnEnable"], frame.FindAll(e => e.StartsWith("b.", StringComparison.Ordinal)));
        int update = frame.IndexOf("spawner.Update");
        Assert.Equal(["spawner.Update", "b.Awake", "b.OnEnable", "made"], frame.GetRange(update, 4));

        _host.Step();
        Assert.Equal(["b.Start", "b.FixedUpdate", "b.FixedUpdate", "b.Update", "b.LateUpdate"], Of("b"));
    }

    [Fact]
    public void ComponentMadeInFixedUpdateStartsBeforeItsFirstFixedUpdate()
    {
        var spawner = Make<Actor>("spawner");
        _host.Step();
        // The action runs in the first fixed update of the next frame, so b is born with part of
        // that frame still to come.
        spawner.OnFixed = () => Make<Recorder>("b");
        TakeEvents();

        _host.Step();
        var b = Of("b");
        Assert.Equal("b.Awake", b[0]);
        Assert.Equal("b.OnEnable", b[1]);
        Assert.Equal("b.Start", b[2]);
        Assert.All(b.Skip(3), e => Assert.NotEqual("b.Start", e));
        // LateUpdate closes the frame, so Update is second from the end. Counting from the end
        // avoids fixing how many fixed updates b gets in its first frame.
        Assert.Equal("b.Update", b[^2]);
    }

    [Fact]
    public void DestroyMidFrameTakesEffectAtTheEndOfTheFrame()
    {
        var killer = Make<Actor>("killer");
        var victim = Make<Recorder>("victim");
        // This frame gets the Start calls out of the way, so the next one shows an ordinary frame
        // with the destruction in it.
        _host.Step();
        killer.OnUpdate = () => SceneObject.Destroy(victim.SceneObject);
        TakeEvents();

        _host.Step();
        var frame = TakeEvents();
        Assert.False(frame.IndexOf("victim.LateUpdate") < 0, "the object lives until the end of the frame");
        Assert.Equal(["victim.OnDisable", "victim.OnDestroy"], frame.GetRange(frame.Count - 2, 2));
        Assert.True(victim.SceneObject.IsDestroyed);
        Assert.True(victim.IsDestroyed);
        Assert.False(victim.SceneObject.ActiveInHierarchy);
        Assert.DoesNotContain(victim.SceneObject, _host.Runtime.Objects);

        // Focus messages are sent outside the frame loop, so this checks that route too, as well
        // as three more frames.
        _host.Runtime.NotifyFocus(false);
        _host.StepFrames(3);
        Assert.Empty(Of("victim"));
    }

    [Fact]
    public void DestroyingAParentDestroysItsChildren()
    {
        var parent = Make<Recorder>("parent");
        var child = Make<Recorder>("child");
        child.Node.SetParent(parent.Node);
        _host.Step();
        TakeEvents();

        SceneObject.Destroy(parent.SceneObject);
        // Destroy has only been asked for at this point; the child goes together with its parent
        // in the step that follows.
        Assert.False(child.SceneObject.IsDestroyed);
        _host.Step();
        Assert.Contains("child.OnDestroy", Events);
        Assert.True(child.SceneObject.IsDestroyed);
        Events.Clear();
        _host.Step();
        Assert.Empty(Events);
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObjectAndItsOtherComponents()
    {
        var obj = new SceneObject("obj");
        var first = obj.AddComponent<Recorder>();
        var actor = obj.AddComponent<Actor>();
        _host.Step();
        actor.OnUpdate = () => SceneObject.Destroy(first);
        TakeEvents();

        _host.Step();
        // Reading both recorders as "obj", the count of 2 is what shows that the destroyed one
        // still got its LateUpdate.
        Assert.Equal(2, Events.FindAll(e => e == "obj.LateUpdate").Count); // both live to the end of the frame
        Assert.Equal(["obj.OnDisable", "obj.OnDestroy"], Events.GetRange(Events.Count - 2, 2));
        // Actor derives from Recorder, so the lookup by base type now finds the remaining
        // component instead of the removed one.
        Assert.IsType<Actor>(obj.GetComponent<Recorder>());
        Assert.DoesNotContain(first, obj.Components);
        Assert.True(first.IsDestroyed);
        TakeEvents();

        _host.Step();
        // Looks for exactly one entry equal to this text; other entries are allowed. Two would
        // mean the removed component still updates.
        Assert.Single(Events, "obj.Update");
        Assert.False(obj.IsDestroyed);
    }

    [Fact]
    public void DestroyAskedForBetweenFramesLandsBeforeTheNextFrame()
    {
        var a = Make<Recorder>("a");
        _host.Step();
        TakeEvents();

        SceneObject.Destroy(a.SceneObject);
        _host.Step();
        // No FixedUpdate or Update appears, so the request is carried out ahead of all the frame's
        // calls.
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], TakeEvents());
    }

    [Fact]
    public void ComponentDestroyedBeforeItsFirstFrameNeverStarts()
    {
        var a = Make<Recorder>("a");
        SceneObject.Destroy(a.SceneObject);
        _host.StepFrames(2);
        // OnDisable and OnDestroy still come, since the component was awake and enabled, but Start
        // is missing because the destruction lands first.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy"], Events);
    }

    private sealed class Ticker : Recorder
    {
        public int Ticks;

        protected internal override void Start()
        {
            base.Start();
            StartRoutine(Count());
        }

        private IEnumerator Count()
        {
            while (true)
            {
                // Counts before yielding, so Ticks rises once each time the routine is resumed.
                // The loop has no exit of its own and ends only when it is stopped from outside.
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void DeactivatingDisablesStopsRoutinesAndSilencesTheObject()
    {
        var t = Make<Ticker>("t");
        _host.StepFrames(3);
        int ticks = t.Ticks;
        Assert.True(ticks > 0);
        TakeEvents();

        t.SceneObject.SetActive(false);
        // SetActive calls OnDisable before it returns, as no frame has run in between.
        Assert.Equal(["t.OnDisable"], TakeEvents());
        _host.StepFrames(3);
        Assert.Empty(Events);
        Assert.Equal(ticks, t.Ticks);

        t.SceneObject.SetActive(true);
        Assert.Equal(["t.OnEnable"], TakeEvents());
        _host.Step();
        Assert.Equal(["t.FixedUpdate", "t.FixedUpdate", "t.Update", "t.LateUpdate"], TakeEvents());
        Assert.Equal(ticks, t.Ticks); // the routine stayed stopped; Start does not run twice
    }

    [Fact]
    public void DeactivatingAParentSilencesItsChildren()
    {
        var parent = Make<Recorder>("parent");
        var child = Make<Recorder>("child");
        child.Node.SetParent(parent.Node);
        _host.Step();
        TakeEvents();

        parent.SceneObject.SetActive(false);
        // The parent is told before the child, and the same order is expected when they come back
        // on.
        Assert.Equal(["parent.OnDisable", "child.OnDisable"], TakeEvents());
        // ActiveSelf is the child's own flag and stays set; ActiveInHierarchy also takes the
        // parents into account, so it turns false.
        Assert.True(child.SceneObject.ActiveSelf);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        _host.StepFrames(2);
        Assert.Empty(Events);

        parent.SceneObject.SetActive(true);
        Assert.Equal(["parent.OnEnable", "child.OnEnable"], TakeEvents());
    }

    [Fact]
    public void ComponentAddedToAnInactiveObjectWakesWhenFirstActivated()
    {
        var obj = new SceneObject("x");
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        _host.StepFrames(2);
        // Even Awake is held back while the object is inactive, so two frames leave no trace.
        Assert.Empty(Events);

        obj.SetActive(true);
        Assert.Equal(["x.Awake", "x.OnEnable"], TakeEvents());
        _host.Step();
        Assert.Equal("x.Start", Events[0]);

        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(["x.OnDisable", "x.OnEnable"], Events.GetRange(Events.Count - 2, 2));
        // The events were last taken after the first activation, so a second Awake from switching
        // off and on would show up here.
        Assert.DoesNotContain("x.Awake", Events);
        Assert.Same(r, obj.GetComponent<Recorder>());
    }

    [Fact]
    public void ComponentUnderAnInactiveParentWakesWhenTheParentActivates()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        // Attached before the component is added, so the component is created under an inactive
        // parent although the child's own flag was never turned off.
        child.Node.SetParent(parent.Node);
        child.AddComponent<Recorder>();
        _host.Step();
        Assert.Empty(Events);

        parent.SetActive(true);
        Assert.Equal(["child.Awake", "child.OnEnable"], TakeEvents());
    }

    [Fact]
    public void DisabledComponentIsAwakeButGetsNoFrameCalls()
    {
        var r = Make<Recorder>("r");
        r.Enabled = false;
        // Make enables the component before the test can switch it off, hence the OnEnable ahead
        // of OnDisable.
        Assert.Equal(["r.Awake", "r.OnEnable", "r.OnDisable"], TakeEvents());
        _host.StepFrames(2);
        Assert.Empty(Events);

        r.Enabled = true;
        _host.Step();
        // Start was still owed from the disabled frames, so it comes in the first frame after
        // enabling, before the other frame calls.
        Assert.Equal(["r.OnEnable", "r.Start", "r.FixedUpdate", "r.FixedUpdate", "r.Update", "r.LateUpdate"], TakeEvents());
    }

    private sealed class Thrower : Recorder
    {
        /// <summary>
        /// Static because Awake and OnEnable run inside AddComponent, before the caller has a
        /// reference on which to set anything.
        /// </summary>
        public static string FailIn = "";

        private void Fail(string call)
        {
            // Noted before the throw, so a call that fails still counts as received.
            Note(call);
            if (call == FailIn) throw new InvalidOperationException("boom in " + call);
        }

        protected internal override void Awake() => Fail("Awake");
        protected internal override void OnEnable() => Fail("OnEnable");
        protected internal override void Start() => Fail("Start");
        protected internal override void FixedUpdate() => Fail("FixedUpdate");
        protected internal override void Update() => Fail("Update");
        protected internal override void LateUpdate() => Fail("LateUpdate");
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void ExceptionInOneComponentIsLoggedAndOthersStillRun(string failIn)
    {
        using var log = new LogCapture();
        Thrower.FailIn = failIn;
        try
        {
            Make<Thrower>("bad");
            Make<Recorder>("good");
            _host.StepFrames(2);
        }
        finally
        {
            // Reset even when a step throws, so the setting can't leak into another test through
            // the static field.
            Thrower.FailIn = "";
        }

        Assert.True(log.HasError("boom in " + failIn), string.Join("\n", log.Lines));
        Assert.True(log.HasError(failIn));
        // Two frames were stepped, so two updates mean that the healthy component missed none
        // because of its failing neighbour.
        Assert.Equal(2, Of("good").FindAll(e => e == "good.Update").Count);
        Assert.Equal(2, Of("good").FindAll(e => e == "good.LateUpdate").Count);
        // The failing component is not dropped: it keeps getting its frame calls.
        Assert.Equal(2, Of("bad").FindAll(e => e == "bad.Update").Count);
    }

    private sealed class Singleton : Recorder
    {
        public static Singleton? Instance;

        protected internal override void Awake()
        {
            base.Awake();
            if (Instance is not null && Instance != this)
            {
                // Returns without touching Instance, so the first object keeps its claim while
                // this one waits to be destroyed.
                Destroy(SceneObject);
                return;
            }

            Instance = this;
        }

        protected internal override void OnDestroy()
        {
            base.OnDestroy();
            // Gives up the claim only if it is this object's own. When the rejected second copy is
            // destroyed, Instance still points to the first and must stay.
            if (Instance == this) Instance = null;
        }
    }

    [Fact]
    public void ObjectDestroyedInItsOwnAwakeNeverStartsOrUpdates()
    {
        // The static reference would otherwise carry over from earlier use and make the first
        // object here destroy itself.
        Singleton.Instance = null;
        var first = Make<Singleton>("first");
        var second = Make<Singleton>("second");
        _host.StepFrames(2);

        Assert.Same(first, Singleton.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
        var s = Of("second");
        Assert.DoesNotContain("second.Start", s);
        Assert.DoesNotContain("second.Update", s);
        Assert.Equal("second.OnDestroy", s[^1]);
        Singleton.Instance = null;
    }

    [Fact]
    public void FocusReachesLiveComponentsOnly()
    {
        Make<Recorder>("live");
        var off = Make<Recorder>("off");
        off.SceneObject.SetActive(false);
        _host.Step();
        TakeEvents();

        _host.Runtime.NotifyFocus(false);
        // NotifyFocus delivers its calls before returning, so no step is needed to see them.
        Assert.Equal(["live.Focus"], TakeEvents());
    }

    [Fact]
    public void DeactivatedMidFrameTheRestOfTheObjectIsSkippedThatFrame()
    {
        var obj = new SceneObject("obj");
        var first = obj.AddComponent<Actor>();
        obj.AddComponent<Recorder>();
        _host.Step();
        // The actor was added first and switches the object off in its own Update. The recorder
        // behind it must then lose both Update and LateUpdate, leaving one obj.Update in place of
        // two.
        first.OnUpdate = () => obj.SetActive(false);
        TakeEvents();

        _host.Step();
        Assert.Equal(1, Events.Count(e => e == "obj.Update"));
        Assert.DoesNotContain("obj.LateUpdate", Events);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisables()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = Make<Recorder>("child");
        _host.Step();
        TakeEvents();

        child.Node.SetParent(parent.Node);
        // The child's own flag is unchanged; the inactive parent alone disables it, at once and
        // without a frame. Detaching it brings OnEnable back in the same way.
        Assert.Equal(["child.OnDisable"], TakeEvents());
        _host.Step();
        Assert.Empty(Events);

        child.Node.SetParent(null);
        Assert.Equal(["child.OnEnable"], TakeEvents());
    }

    [Fact]
    public void DestroyAskedTwiceDestroysOnce()
    {
        var a = Make<Recorder>("a");
        _host.Step();
        SceneObject.Destroy(a.SceneObject);
        SceneObject.Destroy(a.SceneObject);
        // The third request names the component, not its object, so both routes to destruction are
        // pending together and must still give one OnDisable and one OnDestroy.
        SceneObject.Destroy(a);
        _host.StepFrames(2);
        Assert.Single(Events, "a.OnDestroy");
        Assert.Single(Events, "a.OnDisable");
    }

    private sealed class DestroysOtherOnDestroy : Recorder
    {
        public SceneObject? Other;

        protected internal override void OnDestroy()
        {
            base.OnDestroy();
            // Asked for while the host is already carrying out destructions, so the new request
            // must be picked up in that same frame.
            Destroy(Other);
        }
    }

    [Fact]
    public void DestroyAskedDuringOnDestroyLandsInTheSameFrame()
    {
        var first = Make<DestroysOtherOnDestroy>("first");
        var second = Make<Recorder>("second");
        first.Other = second.SceneObject;
        _host.Step();
        SceneObject.Destroy(first.SceneObject);
        // One step has to cover both: the first object's destruction and the one it asks for on
        // its way out.
        _host.Step();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Contains("second.OnDestroy", Events);
    }

    private sealed class DisablesItselfInStart : Recorder
    {
        protected internal override void Start()
        {
            // The base call comes first so that Start is recorded before the OnDisable that the
            // next line sets off.
            base.Start();
            Enabled = false;
        }
    }

    [Fact]
    public void ComponentDisablingItselfInStartGetsNoUpdate()
    {
        Make<DisablesItselfInStart>("d");
        _host.StepFrames(2);
        // Start ran in the first frame, yet no FixedUpdate or Update follows it, so the enabled
        // state is looked at again after Start.
        Assert.Equal(["d.Awake", "d.OnEnable", "d.Start", "d.OnDisable"], Events);
    }

    [Fact]
    public void AddComponentOnADestroyedObjectThrows()
    {
        var obj = new SceneObject("gone");
        SceneObject.Destroy(obj);
        // Until this step the object is only marked for destruction; the exception is expected
        // once it is really gone.
        _host.Step();
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Recorder>());
    }
}
