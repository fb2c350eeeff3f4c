/*
 * Tests how a SceneManager swaps scenes: at once, at the end of a frame, or over several frames
 * with an async operation. The constructor registers two small scenes, and the Recorder components
 * in them write each lifecycle call to the shared static Events list, so most checks are about
 * which entries appear and in what order. A test loads a scene, steps the host to run frames, then
 * reads Events, the active scene index and the number of live objects. Events and Manager.Instance
 * are static and outlive a test, so they are reset around each one.
 */
using System.Collections;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Engine;

public sealed class SceneTests : IDisposable
{
    /// <summary>
    /// Static so that the nested components can write to it without a reference to the test.
    /// </summary>
    private static readonly List<string> Events = [];
    private readonly HeadlessHost _host = new();
    private SceneManager Scenes => _host.Runtime.Scenes;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this runs before each one. It
    /// only registers the builders; nothing is built until a test loads a scene.
    /// </summary>
    public SceneTests()
    {
        Events.Clear();
        Manager.Instance = null;
        Scenes.Register(0, "Menu", () =>
        {
            new SceneObject("menu").AddComponent<Recorder>();
            new SceneObject("manager").AddComponent<Manager>();
        });
        Scenes.Register(1, "Match", () =>
        {
            var pitch = new SceneObject("pitch");
            pitch.AddComponent<Recorder>();
            var goal = new SceneObject("goal");
            goal.Node.SetParent(pitch.Node);
            goal.AddComponent<Recorder>();
        });
    }

    /// <summary>
    /// The host goes first, then the static pointer is cleared whatever the teardown did, so the
    /// next test's first manager is not taken for a copy.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Manager.Instance = null;
    }

    private class Recorder : Component
    {
        /// <summary>
        /// Entries read as object name, dot, call, for example "pitch.Awake"; two objects of the
        /// same name cannot be told apart in the list.
        /// </summary>
        private void Note(string call) => Events.Add($"{Name}.{call}");
        protected internal override void Awake() => Note("Awake");
        protected internal override void Start() => Note("Start");
        protected internal override void Update() => Note("Update");
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    /// <summary>The usual kept manager: one instance, the later copies remove themselves.</summary>
    private sealed class Manager : Recorder
    {
        public static Manager? Instance;

        /// <summary>
        /// The first manager to wake takes the static slot and marks its object as kept. A later
        /// copy finds the slot filled, asks for its own object to be destroyed and returns before
        /// touching the slot, so the pointer stays on the first one. Both record their Awake.
        /// </summary>
        protected internal override void Awake()
        {
            base.Awake();
            if (Instance is not null)
            {
                Destroy(SceneObject);
                return;
            }

            Instance = this;
            SceneObject.KeepAcrossScenes = true;
        }

        protected internal override void OnDestroy()
        {
            base.OnDestroy();
            // A copy's OnDestroy also comes through here, and without the comparison it would
            // clear the pointer to the manager that is still alive.
            if (Instance == this) Instance = null;
        }
    }

    private sealed class Loader : Component
    {
        /// <summary>
        /// The build index to ask for in the next Update; a negative value means no request. It is
        /// set back to -1 after use so that one setting gives one load.
        /// </summary>
        public int LoadInUpdate = -1;

        protected internal override void Update()
        {
            if (LoadInUpdate < 0) return;
            Events.Add("load asked");
            SceneObject.Runtime.Scenes.LoadScene(LoadInUpdate);
            LoadInUpdate = -1;
        }
    }

    /// <summary>
    /// Includes destroyed objects that are still in the runtime's list, whereas Live leaves them
    /// out.
    /// </summary>
    private int CountNamed(string name) => _host.Runtime.Objects.Count(o => o.Name == name);

    private int Live(string name) => _host.Runtime.Objects.Count(o => o.Name == name && !o.IsDestroyed);

    [Fact]
    public void LoadImmediatelyBuildsTheSceneAndStartsItNextFrame()
    {
        Scenes.LoadImmediately(1);
        Assert.Equal(1, Scenes.ActiveSceneIndex);
        Assert.Equal("Match", Scenes.ActiveSceneName);
        Assert.Equal(["pitch.Awake", "goal.Awake"], Events);
        _host.Step();
        // Entries 0 and 1 are the two Awakes already checked. The next four show that both Starts
        // run before the first Update, with the parent ahead of the child.
        Assert.Equal(["pitch.Start", "goal.Start", "pitch.Update", "goal.Update"], Events.GetRange(2, 4));
    }

    [Fact]
    public void LoadSceneTakesEffectAtTheEndOfTheFrame()
    {
        Scenes.LoadImmediately(0);
        var loader = new SceneObject("loader");
        // The loader is not part of the menu scene and has to outlive the switch that it asks for.
        loader.KeepAcrossScenes = true;
        loader.AddComponent<Loader>().LoadInUpdate = 1;
        _host.Step();

        int asked = Events.IndexOf("load asked");
        Assert.True(asked >= 0);
        Assert.Contains("menu.LateUpdate", Events.Skip(asked));   // the old scene finishes its frame
        Assert.DoesNotContain("pitch.Update", Events);
        Assert.Equal(1, Scenes.ActiveSceneIndex);
        Assert.Equal(0, Live("menu"));
        Assert.Equal(1, Live("pitch"));
        Assert.True(Events.IndexOf("menu.OnDestroy") < Events.IndexOf("pitch.Awake"), "the old scene goes before the new one is built");

        // Dropping the first frame's entries makes index 0 the first call of the next frame, which
        // has to be the new scene's Start.
        Events.Clear();
        _host.Step();
        Assert.Equal("pitch.Start", Events[0]);
        Assert.DoesNotContain("menu.Update", Events);
    }

    [Fact]
    public void KeptRootsSurviveWithTheirChildrenAndOthersAreDestroyed()
    {
        Scenes.LoadImmediately(1);
        var kept = new SceneObject("kept") { KeepAcrossScenes = true };
        kept.AddComponent<Recorder>();
        // Only the parent carries the keep flag; the child is expected to survive through its
        // place under a kept root.
        var keptChild = new SceneObject("keptChild");
        keptChild.Node.SetParent(kept.Node);
        keptChild.AddComponent<Recorder>();
        _host.Step();

        // Loading the scene that is already active still rebuilds it: the old pitch and goal are
        // destroyed and new ones made, so the live count is 1 and not 2.
        Scenes.LoadScene(1);
        _host.Step();

        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.Same(kept.Node, keptChild.Node.Parent);
        Assert.DoesNotContain("kept.OnDestroy", Events);
        Assert.DoesNotContain("keptChild.OnDestroy", Events);
        Assert.Contains("pitch.OnDestroy", Events);
        Assert.Contains("goal.OnDestroy", Events);
        Assert.Equal(1, Live("pitch"));
        Assert.Equal(1, Live("goal"));
        // Recorded in the frame before the load, so a second entry would mean that the switch had
        // started the kept object again.
        Assert.Single(Events, "kept.Start");

        Events.Clear();
        _host.Step();
        Assert.Contains("kept.Update", Events);
        Assert.Contains("keptChild.Update", Events);
    }

    [Fact]
    public void ObjectMadeInTheSameFrameAsTheLoadGoesWithTheOldScene()
    {
        Scenes.LoadImmediately(1);
        _host.Step();
        // This only records the request. The switch comes at the end of the next Step, so the
        // object made below still joins the old scene and is destroyed with it.
        Scenes.LoadScene(0);
        var late = new SceneObject("late");
        late.AddComponent<Recorder>();
        _host.Step();
        Assert.True(late.IsDestroyed);
    }

    [Fact]
    public void LoadingTheFirstSceneTwiceLeavesOneKeptManager()
    {
        Scenes.LoadImmediately(0);
        var first = Manager.Instance;
        Assert.NotNull(first);
        _host.Step();

        // Each of the two reloads builds another manager object, which removes itself in Awake.
        // That gives two OnDestroy entries in all, both from copies.
        Scenes.LoadScene(0);
        _host.Step();
        Scenes.LoadScene(0);
        _host.StepFrames(2);

        Assert.Same(first, Manager.Instance);
        // CountNamed also sees destroyed objects, so 1 means that the copies have left the
        // runtime's list and are not merely marked as destroyed.
        Assert.Equal(1, CountNamed("manager"));
        Assert.False(first!.SceneObject.IsDestroyed);
        Assert.Single(Events, "manager.Start"); // the copies never start
        Assert.Equal(2, Events.Count(e => e == "manager.OnDestroy"));
        Assert.Equal(1, Live("menu"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void UnknownSceneIsLoggedAndTheSceneStays(int index)
    {
        Scenes.LoadImmediately(1);
        _host.Step();
        using var log = new LogCapture();

        Scenes.LoadScene(index);
        Assert.Null(Scenes.LoadSceneAsync(index));
        Scenes.LoadImmediately(index);
        _host.StepFrames(3);

        // One error for each of the three ways to load; the frames run in between add no more.
        Assert.Equal(3, log.Errors);
        Assert.True(log.HasError(index.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(1, Scenes.ActiveSceneIndex);
        Assert.Equal(1, Live("pitch"));
        Assert.DoesNotContain("pitch.OnDestroy", Events);
    }

    [Fact]
    public void UnknownSceneDoesNotCancelAnEarlierRequest()
    {
        Scenes.LoadImmediately(1);
        using var log = new LogCapture();
        // The valid request is still pending when the unknown index is refused, and it has to be
        // carried out at the end of the frame.
        Scenes.LoadScene(0);
        Scenes.LoadScene(9);
        _host.Step();
        Assert.Equal(0, Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void FailingBuilderIsLogged()
    {
        using var log = new LogCapture();
        Scenes.Register(5, "Broken", () => throw new InvalidOperationException("builder failed"));
        Scenes.LoadImmediately(1);
        Scenes.LoadScene(5);
        // The builder throws inside this Step, which must log the exception and not pass it on.
        // The old scene was already destroyed by then, so no pitch is left.
        _host.Step();
        Assert.True(log.HasError("builder failed"));
        Assert.Equal(0, Live("pitch"));
    }

    [Fact]
    public void SceneLoadedIsRaisedAfterTheBuild()
    {
        var seen = new List<(int Index, int Pitches)>();
        // The handler counts pitches at the moment it is called. It gets 0 for the menu and 1 for
        // the match, which can be true only if the builder has already run.
        Scenes.SceneLoaded += i => seen.Add((i, Live("pitch")));
        Scenes.LoadImmediately(0);
        Scenes.LoadScene(1);
        _host.Step();
        Assert.Equal([(0, 0), (1, 1)], seen);
    }

    [Fact]
    public void AsyncLoadReportsProgressAndCompletes()
    {
        Scenes.LoadImmediately(0);
        _host.Step();
        var op = Scenes.LoadSceneAsync(1)!;
        Assert.NotNull(op);
        Assert.Equal(1, op.BuildIndex);
        int completions = 0;
        int activeAtCompletion = -1;
        op.Completed += o =>
        {
            completions++;
            // Read inside the handler to show that the new scene is already active when completion
            // is announced.
            activeAtCompletion = Scenes.ActiveSceneIndex;
            Assert.Same(op, o);
        };

        float last = op.Progress;
        Assert.InRange(last, 0f, 0.9f);
        int frames = 0;
        // The frame limit lets a load that never finishes fail at the IsDone check instead of
        // looping forever. The scene check at the top of each pass shows that the old scene stays
        // active until the Step in which the operation finishes.
        while (!op.IsDone && frames < 10)
        {
            Assert.Equal(0, Scenes.ActiveSceneIndex);
            _host.Step();
            frames++;
            Assert.True(op.Progress >= last, "progress never goes back");
            last = op.Progress;
        }

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completions);
        Assert.Equal(1, activeAtCompletion);
        Assert.Equal(1, Live("pitch"));
        Assert.Equal(0, Live("menu"));

        _host.StepFrames(3);
        Assert.Equal(1, completions);
        bool late = false;
        op.Completed += _ => late = true; // a handler added afterwards runs at once
        Assert.True(late);
    }

    [Fact]
    public void FailingLoadHandlersAreLoggedAndTheOthersStillRun()
    {
        using var log = new LogCapture();
        Scenes.LoadImmediately(0);
        bool after = false, loadedAfter = false;
        // In both events the throwing handler is added before the good one, so the good one runs
        // only if the exception is caught for each handler separately.
        Scenes.SceneLoaded += _ => throw new InvalidOperationException("loaded handler failed");
        Scenes.SceneLoaded += _ => loadedAfter = true;
        var op = Scenes.LoadSceneAsync(1)!;
        op.Completed += _ => throw new InvalidOperationException("completion handler failed");
        op.Completed += _ => after = true;

        _host.StepFrames(5);
        Assert.True(op.IsDone);
        Assert.True(after);
        Assert.True(loadedAfter);
        Assert.True(log.HasError("completion handler failed"));
        Assert.True(log.HasError("loaded handler failed"));
        Assert.Equal(1, Live("pitch"));
    }

    [Fact]
    public void AsyncLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        Scenes.LoadImmediately(0);
        var op = Scenes.LoadSceneAsync(1)!;
        op.AllowSceneActivation = false;
        // Far more frames than the load needs, so it is the flag that holds it. The old scene
        // stays live and no part of the new one is built.
        _host.StepFrames(30);

        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.Equal(0, Scenes.ActiveSceneIndex);
        Assert.Equal(1, Live("menu"));
        Assert.Equal(0, Live("pitch"));

        op.AllowSceneActivation = true;
        _host.StepUntil(() => op.IsDone, 5);
        Assert.True(op.IsDone);
        Assert.Equal(1, Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void SecondAsyncLoadWaitsForTheFirst()
    {
        Scenes.LoadImmediately(0);
        var first = Scenes.LoadSceneAsync(1)!;
        // Both are requested before a frame runs. Ending in scene 0 with one live menu means that
        // scene 1 was loaded first and then replaced; the other order would end in scene 1.
        var second = Scenes.LoadSceneAsync(0)!;
        Assert.True(_host.StepUntil(() => first.IsDone && second.IsDone, 20));
        Assert.Equal(0, Scenes.ActiveSceneIndex);
        Assert.Equal(1, Live("menu"));
        Assert.Equal(0, Live("pitch"));
    }

    private sealed class Waiter : Component
    {
        public int SceneAfterLoad = -1;

        public IEnumerator LoadAndWait(int index)
        {
            // Yielding the operation suspends the routine until the load is done, so the next line
            // reads the index of the scene that is active afterwards.
            yield return SceneObject.Runtime.Scenes.LoadSceneAsync(index);
            SceneAfterLoad = SceneObject.Runtime.Scenes.ActiveSceneIndex;
        }
    }

    [Fact]
    public void KeptRoutineWaitingOnAnAsyncLoadResumesInTheNewScene()
    {
        Scenes.LoadImmediately(0);
        // The routine runs on this component, so its object must be kept or the switch would
        // destroy it in the middle of the wait.
        var waiter = new SceneObject("waiter") { KeepAcrossScenes = true }.AddComponent<Waiter>();
        waiter.StartRoutine(waiter.LoadAndWait(1));
        Assert.True(_host.StepUntil(() => waiter.SceneAfterLoad >= 0, 20));
        Assert.Equal(1, waiter.SceneAfterLoad);
        Assert.Equal(1, Live("pitch"));
    }

    [Fact]
    public void RegisteringAgainReplacesTheBuilder()
    {
        Scenes.Register(1, "Match2", () => new SceneObject("other"));
        Assert.True(Scenes.IsRegistered(1));
        // Still 2, because index 1 is overwritten and not added a second time.
        Assert.Equal(2, Scenes.SceneCount);
        Scenes.LoadImmediately(1);
        Assert.Equal("Match2", Scenes.ActiveSceneName);
        Assert.Equal(1, Live("other"));
        Assert.Equal(0, Live("pitch"));
    }
}
