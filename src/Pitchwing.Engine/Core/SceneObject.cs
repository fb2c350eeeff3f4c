/*
 * Holds an object's components and its active state, and reports changes in either to the Runtime,
 * which makes the lifecycle calls. An object is active in the hierarchy when its own switch and
 * those of its ancestors are on; that result is cached and pushed down the tree by RefreshActive.
 * Copying uses the silent methods instead: attach components, set the switches, recompute the
 * cache, and leave the waking to Runtime.WakeTree. Destroy only queues a request, so the target
 * stays usable until the runtime processes it.
 */
namespace Pitchwing.Engine;

/// <summary>An object in the scene: a node, a name, a tag, a layer and its components.</summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result for this object and its ancestors. It goes stale when a switch or parent
    /// changes, until RefreshActive or RecomputeActiveSilently runs.
    /// </summary>
    private bool _activeInHierarchy;
    private bool _keepAcrossScenes;

    public SceneObject(string name = "Object") : this(name, Runtime.Current) { }

    public SceneObject(string name, Runtime runtime)
    {
        Name = name;
        Runtime = runtime;
        Node = new Node(this);
        // A new object has no parent and its own switch is on, so no computation is needed.
        _activeInHierarchy = true;
        runtime.Register(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public int Layer { get; set; }
    public Node Node { get; }
    public Runtime Runtime { get; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyRequested { get; set; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>When set on a root object, it and its children survive scene loads.</summary>
    public bool KeepAcrossScenes
    {
        // A child inherits the setting from its ancestors. Set on a child alone it does not
        // protect it, since UnloadSceneObjects checks roots and destroys whole trees.
        get => _keepAcrossScenes || (Node.Parent?.SceneObject.KeepAcrossScenes ?? false);
        set => _keepAcrossScenes = value;
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    internal Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        component.SceneObject = this;
        _components.Add(component);
        // Comes last because on an active object it runs Awake and OnEnable before returning, and
        // they may use SceneObject or look up this component. On an inactive object they wait for
        // activation.
        Runtime.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            // A component being destroyed stays in the list until RemoveComponent, so it has to be
            // filtered out here.
            if (c is T t && !c.IsDestroyed) return t;
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The out value is null when the method returns false, despite its non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    /// <summary>
    /// Searches depth first, starting with this object. Without includeInactive, an inactive object
    /// hides its whole subtree.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Node.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }

        return null;
    }

    /// <summary>
    /// Adds to results without clearing it, each parent's matches before its children's.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Node.Children) child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Starts at this object and ignores active state on the way up.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = Node; n is not null; n = n.Parent)
        {
            var found = n.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }

        return null;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        // Read before the switch changes, so that RefreshActive can tell a real change. Under an
        // inactive parent the state is false before and after, and no callback runs.
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        RefreshActive(was);
    }

    internal void OnParentChanged(bool wasActive) => RefreshActive(wasActive);

    private void RefreshActive(bool wasActive)
    {
        _activeInHierarchy = _activeSelf && (Node.Parent?.SceneObject.ActiveInHierarchy ?? true);
        bool now = ActiveInHierarchy;
        // Callbacks run before the children are refreshed, so an OnEnable here still sees their
        // old state.
        if (now != wasActive)
        {
            if (now) Runtime.OnObjectActivated(this);
            else Runtime.OnObjectDeactivated(this);
        }

        foreach (var child in Node.Children)
        {
            var childObject = child.SceneObject;
            // Still the old cached value at this point. When a parent goes off, a child that was
            // active goes from true to false and is deactivated; a child switched off itself stays
            // false and gets no call.
            bool childWas = childObject.ActiveInHierarchy;
            childObject.RefreshActive(childWas);
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    // Used while copying a tree: no lifecycle calls until the copy is complete.
    internal void AttachSilently(Component component)
    {
        component.SceneObject = this;
        _components.Add(component);
        Runtime.TrackSilently(component);
    }

    /// <summary>
    /// Changes only the switch; RecomputeActiveSilently must follow before ActiveInHierarchy can be
    /// relied on.
    /// </summary>
    internal void SetActiveSilently(bool active) => _activeSelf = active;

    internal void RecomputeActiveSilently()
    {
        // Set before the children recompute, because each child reads its parent's cached state.
        _activeInHierarchy = _activeSelf && (Node.Parent?.SceneObject.ActiveInHierarchy ?? true);
        foreach (var child in Node.Children) child.SceneObject.RecomputeActiveSilently();
    }

    /// <summary>
    /// The live list, not a copy: the runtime walks it by index because callbacks may add to it.
    /// </summary>
    internal List<Component> ComponentList => _components;

    public override string ToString() => Name;

    // Engine-wide helpers, named as game code expects them.
    public static SceneObject Instantiate(SceneObject original) => Cloner.Clone(original, null);

    public static SceneObject Instantiate(SceneObject original, Node? parent) => Cloner.Clone(original, parent);

    public static void Destroy(SceneObject? target) { if (target is not null) target.Runtime.RequestDestroy(target); }

    public static void Destroy(Component? target) { if (target is not null) target.SceneObject.Runtime.RequestDestroy(target); }

    public static void Destroy(SceneObject? target, float seconds)
    {
        if (target is null) return;
        // Zero or less queues the destroy at once. Otherwise a timer makes the same request later,
        // and the object goes when requests are next processed.
        if (seconds <= 0f) { Destroy(target); return; }
        target.Runtime.DestroyLater(target, seconds);
    }

    /// <summary>
    /// Searches the caller's current runtime and throws when there is none, whereas Destroy uses
    /// the runtime that owns its target.
    /// </summary>
    public static T? FindObjectOfType<T>() where T : class => Runtime.Current.FindObjectOfType<T>();

    public static void FindObjectsOfType<T>(List<T> results) where T : class => Runtime.Current.FindObjectsOfType(results);

    public static SceneObject? Find(string name) => Runtime.Current.FindByName(name);
}
