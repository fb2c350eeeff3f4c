using System.Collections;

namespace Pitchwing.Engine;

/// <summary>
/// Game logic attached to a scene object. The runtime calls the lifecycle methods:
/// Awake at creation, OnEnable/OnDisable, Start before its first frame, then the frame calls.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Node Node => SceneObject.Node;
    public string Tag => SceneObject.Tag;
    public string Name => SceneObject.Name;

    /// <summary>The contact calls this component's class overrides, found when it was added to its runtime.</summary>
    internal ContactCalls ContactCalls { get; set; } = (ContactCalls)(-1);

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal bool EnabledCalled { get; set; }
    internal bool DestroyRequested { get; set; }
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject.Runtime.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Whether Update-style calls should reach this component this frame.</summary>
    internal bool ReceivesFrameCalls => Started && IsActiveAndEnabled;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Called on the copy after <see cref="SceneObject.Instantiate(SceneObject)"/>, before its Awake.</summary>
    protected internal virtual void OnCloned(Component original) { }

    internal void ResetForCopy()
    {
        Awoken = false;
        Started = false;
        StartQueued = false;
        EnabledCalled = false;
        DestroyRequested = false;
        IsDestroyed = false;
    }

    /// <summary>
    /// Makes this the one live instance that <paramref name="slot"/> points to and keeps its object
    /// across scenes. When another live one already holds the slot (a scene built again brings its
    /// own copy), this object is destroyed instead and false is returned.
    /// </summary>
    protected bool KeepOnlyInstance<T>(RuntimeLocal<T> slot) where T : Component
    {
        ArgumentNullException.ThrowIfNull(slot);
        if (slot.Value is { IsDestroyed: false } live && !ReferenceEquals(live, this))
        {
            Destroy(SceneObject);
            return false;
        }

        slot.Value = (T)this;
        SceneObject.KeepAcrossScenes = true;
        return true;
    }

    // Routines
    public Routine StartRoutine(IEnumerator routine) => SceneObject.Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => SceneObject.Runtime.Routines.StopAll(this);

    // Delayed calls by method name
    public void Invoke(string methodName, float seconds) => SceneObject.Runtime.Invokes.Schedule(this, methodName, seconds, -1f);

    public void InvokeRepeating(string methodName, float seconds, float repeatRate) =>
        SceneObject.Runtime.Invokes.Schedule(this, methodName, seconds, repeatRate);

    public void CancelInvoke(string methodName) => SceneObject.Runtime.Invokes.Cancel(this, methodName);

    public void CancelInvoke() => SceneObject.Runtime.Invokes.Cancel(this, null);

    public bool IsInvoking(string methodName) => SceneObject.Runtime.Invokes.IsInvoking(this, methodName);

    public bool IsInvoking() => SceneObject.Runtime.Invokes.IsInvoking(this, null);

    // Engine-wide helpers, named as game code expects them.
    public static SceneObject Instantiate(SceneObject original) => SceneObject.Instantiate(original);

    public static SceneObject Instantiate(SceneObject original, Node? parent) => SceneObject.Instantiate(original, parent);

    public static void Destroy(SceneObject? target) => SceneObject.Destroy(target);

    public static void Destroy(Component? target) => SceneObject.Destroy(target);

    public static T? FindObjectOfType<T>() where T : class => SceneObject.FindObjectOfType<T>();

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}
