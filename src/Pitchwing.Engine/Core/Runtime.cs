namespace Pitchwing.Engine;

/// <summary>
/// The running game world: every scene object and component, the clock, input, routines,
/// delayed calls, tweens, scenes, resources and engine systems. A host owns one and steps it.
/// </summary>
public sealed partial class Runtime
{
    // Per async flow, so that hosts can run side by side on their own threads.
    private static readonly AsyncLocal<Runtime?> CurrentInFlow = new();

    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _startQueue = [];
    private readonly List<SceneObject> _pendingObjectDestroys = [];
    private readonly List<Component> _pendingComponentDestroys = [];
    private readonly List<IEngineSystem> _systems = [];
    private Component[] _frameBuffer = new Component[64];
    private Component[] _startBuffer = new Component[16];
    private SceneObject[] _destroyBuffer = new SceneObject[16];

    public Runtime()
    {
        Clock = new GameClock();
        Input = new InputState();
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Tweens = new TweenRunner();
        Scenes = new SceneManager(this);
        Resources = new ResourceLibrary();
        Dispatcher = new MainThreadDispatcher();
        Screen = new ScreenInfo();
    }

    /// <summary>
    /// The runtime that game code talks to on this thread (or async flow). Set by the host that
    /// owns it before each frame, so two hosts never see each other's objects, pointers or events.
    /// </summary>
    public static Runtime Current
    {
        get => CurrentInFlow.Value ?? throw new InvalidOperationException("No game runtime is running; create a host first.");
        set => CurrentInFlow.Value = value;
    }

    public static bool HasCurrent => CurrentInFlow.Value is not null;

    /// <summary>The current runtime, or null when none runs here.</summary>
    public static Runtime? CurrentOrNull => CurrentInFlow.Value;

    public GameClock Clock { get; }
    public InputState Input { get; }
    public RoutineScheduler Routines { get; }
    public InvokeScheduler Invokes { get; }
    public TweenRunner Tweens { get; }
    public SceneManager Scenes { get; }
    public ResourceLibrary Resources { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public ScreenInfo Screen { get; }

    /// <summary>The persistent preferences; in memory until a host gives it a file.</summary>
    public PreferenceStore Preferences { get; set; } = new();
    /// <summary>Whether this run's log lines reach the sinks; see <see cref="Log.Enabled"/>.</summary>
    public bool LogEnabled { get; set; } = true;

    public bool HasFocus { get; private set; } = true;
    public bool IsPaused { get; private set; }

    /// <summary>Set by a component that wants the program to end (the host watches it).</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    public IReadOnlyList<SceneObject> Objects => _objects;
    public int ComponentCount => _components.Count;

    public void AddSystem(IEngineSystem system)
    {
        _systems.Add(system);
        foreach (var c in _components)
        {
            if (c.Awoken) system.ComponentAdded(c);
        }
    }

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in _systems)
        {
            if (s is T t) return t;
        }

        return null;
    }

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Runs one frame of game logic: fixed steps, Update, routines, LateUpdate.</summary>
    public void RunLogic(double realDelta)
    {
        Dispatcher.Drain();
        // Destroys asked for between frames (a scene built at start-up, posted work) land before anything starts.
        ProcessDestroys();
        Clock.BeginFrame(realDelta);
        FlushStarts();

        while (Clock.TryTakeFixedStep())
        {
            Clock.InFixedStep = true;
            try
            {
                CallAll(Phase.FixedUpdate);
                float dt = Clock.FixedDeltaTime;
                foreach (var s in _systems) Guard(s, dt, static (sys, d) => sys.FixedStep(d));
            }
            finally
            {
                Clock.InFixedStep = false;
            }

            FlushStarts();
        }

        foreach (var s in _systems) Guard(s, Clock.DeltaTime, static (sys, d) => sys.BeforeUpdate(d));
        FlushStarts();
        CallAll(Phase.Update);
        Routines.Tick(RoutinePhase.Frame);
        Invokes.Tick();
        Tweens.Tick(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        foreach (var s in _systems) Guard(s, Clock.DeltaTime, static (sys, d) => sys.AfterUpdate(d));
        CallAll(Phase.LateUpdate);
        foreach (var s in _systems) Guard(s, 0f, static (sys, _) => sys.EndOfLogic());
    }

    /// <summary>Closes the frame after drawing: end-of-frame routines, destroys, scene changes.</summary>
    public void EndFrame()
    {
        Routines.Tick(RoutinePhase.EndOfFrame);
        ProcessDestroys();
        Scenes.ProcessPending();
        ProcessDestroys();
    }

    public void NotifyFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        Broadcast(hasFocus ? Phase.FocusGained : Phase.FocusLost);
    }

    public void NotifyPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Broadcast(paused ? Phase.Paused : Phase.Resumed);
    }

    private enum Phase { FixedUpdate, Update, LateUpdate, FocusGained, FocusLost, Paused, Resumed }

    private void CallAll(Phase phase)
    {
        int count = Snapshot(ref _frameBuffer, FrameCallList(phase));
        for (int i = 0; i < count; i++)
        {
            var c = _frameBuffer[i];
            _frameBuffer[i] = null!;
            if (!c.ReceivesFrameCalls) continue;
            try
            {
                switch (phase)
                {
                    case Phase.FixedUpdate: c.FixedUpdate(); break;
                    case Phase.Update: c.Update(); break;
                    case Phase.LateUpdate: c.LateUpdate(); break;
                }
            }
            catch (Exception ex)
            {
                ReportFailure(c, phase.ToString(), ex);
            }
        }
    }

    private void Broadcast(Phase phase)
    {
        int count = Snapshot(ref _frameBuffer, _components);
        for (int i = 0; i < count; i++)
        {
            var c = _frameBuffer[i];
            _frameBuffer[i] = null!;
            if (!c.Awoken || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            try
            {
                switch (phase)
                {
                    case Phase.FocusGained: c.OnApplicationFocus(true); break;
                    case Phase.FocusLost: c.OnApplicationFocus(false); break;
                    case Phase.Paused: c.OnApplicationPause(true); break;
                    case Phase.Resumed: c.OnApplicationPause(false); break;
                }
            }
            catch (Exception ex)
            {
                ReportFailure(c, phase.ToString(), ex);
            }
        }
    }

    private void FlushStarts()
    {
        while (_startQueue.Count > 0)
        {
            int count = Snapshot(ref _startBuffer, _startQueue);
            _startQueue.Clear();
            for (int i = 0; i < count; i++)
            {
                var c = _startBuffer[i];
                _startBuffer[i] = null!;
                c.StartQueued = false;
                // An object already marked for destruction never starts (the duplicate that removes itself in Awake).
                if (c.Started || !c.IsActiveAndEnabled || c.DestroyRequested || c.SceneObject.DestroyRequested) continue;
                c.Started = true;
                try { c.Start(); }
                catch (Exception ex) { ReportFailure(c, "Start", ex); }
            }
        }
    }

    private static int Snapshot<T>(ref T[] buffer, List<T> source)
    {
        int count = source.Count;
        if (buffer.Length < count) buffer = new T[Math.Max(count, buffer.Length * 2)];
        source.CopyTo(buffer);
        return count;
    }

    private static void Guard(IEngineSystem system, float value, Action<IEngineSystem, float> call)
    {
        try { call(system, value); }
        catch (Exception ex) { Log.Error($"{system.GetType().Name}: {ex}"); }
    }

    internal static void ReportFailure(Component c, string where, Exception ex) =>
        Log.Error($"{c.GetType().Name}.{where} on '{c.SceneObject?.Name}': {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
}
