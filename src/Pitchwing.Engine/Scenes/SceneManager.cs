namespace Pitchwing.Engine;

/// <summary>Scenes registered by build index, each built by a function. Loads take effect at the end of a frame.</summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<int, (string Name, Action Build)> _scenes = [];
    private int _pendingIndex = -1;
    // Loads run one after another, so every operation completes and the last asked for ends up active.
    private readonly List<SceneLoadOperation> _asyncLoads = [];

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    public int ActiveSceneIndex { get; private set; } = -1;
    public string ActiveSceneName => _scenes.TryGetValue(ActiveSceneIndex, out var s) ? s.Name : "";
    public int SceneCount => _scenes.Count;

    /// <summary>Raised after a scene has been built, with its index.</summary>
    public event Action<int>? SceneLoaded;

    public void Register(int buildIndex, string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _scenes[buildIndex] = (name, build);
    }

    public bool IsRegistered(int buildIndex) => _scenes.ContainsKey(buildIndex);

    /// <summary>Replaces the scene at the end of this frame. An unknown index is logged and the scene stays.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_scenes.ContainsKey(buildIndex))
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded: it is not registered.");
            return;
        }

        _pendingIndex = buildIndex;
    }

    /// <summary>
    /// Loads over the next frames; while <see cref="SceneLoadOperation.AllowSceneActivation"/> is false
    /// the load holds at progress 0.9 and the current scene stays.
    /// </summary>
    public SceneLoadOperation? LoadSceneAsync(int buildIndex)
    {
        if (!_scenes.ContainsKey(buildIndex))
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded: it is not registered.");
            return null;
        }

        var op = new SceneLoadOperation(buildIndex, _runtime.Clock.FrameCount);
        _asyncLoads.Add(op);
        return op;
    }

    /// <summary>Builds a scene at once, outside a frame; hosts use it for the first scene.</summary>
    public void LoadImmediately(int buildIndex)
    {
        if (!_scenes.ContainsKey(buildIndex))
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded: it is not registered.");
            return;
        }

        Activate(buildIndex);
    }

    internal void ProcessPending()
    {
        if (_asyncLoads.Count > 0)
        {
            var op = _asyncLoads[0];
            if (op.Advance(_runtime.Clock.FrameCount))
            {
                _asyncLoads.RemoveAt(0);
                Activate(op.BuildIndex);
                op.Finish();
            }
        }

        if (_pendingIndex >= 0)
        {
            int index = _pendingIndex;
            _pendingIndex = -1;
            Activate(index);
        }
    }

    private void Activate(int buildIndex)
    {
        _runtime.UnloadSceneObjects();
        ActiveSceneIndex = buildIndex;
        try
        {
            _scenes[buildIndex].Build();
        }
        catch (Exception ex)
        {
            Log.Error($"Building scene {buildIndex} failed: {ex}");
        }

        if (SceneLoaded is { } loaded)
        {
            // One failing listener must not keep the others from hearing of the new scene.
            foreach (var handler in loaded.GetInvocationList())
            {
                try { ((Action<int>)handler)(buildIndex); }
                catch (Exception ex) { Log.Error($"SceneLoaded handler failed for scene {buildIndex}: {ex}"); }
            }
        }
    }
}

public sealed class SceneLoadOperation : AsyncOperation
{
    private readonly int _requestFrame;

    internal SceneLoadOperation(int buildIndex, int requestFrame)
    {
        BuildIndex = buildIndex;
        _requestFrame = requestFrame;
    }

    public int BuildIndex { get; }
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Moves the load on by a frame; true when the scene should be switched now.</summary>
    internal bool Advance(int frame)
    {
        int frames = frame - _requestFrame;
        if (frames < 1) { Progress = 0.45f; return false; }
        Progress = 0.9f;
        return AllowSceneActivation && frames >= 2;
    }

    internal void Finish() => Complete();
}
