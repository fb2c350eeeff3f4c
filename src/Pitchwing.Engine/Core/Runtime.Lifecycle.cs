/*
 * Drives components through Awake, OnEnable, Start, OnDisable and OnDestroy, and answers searches
 * over live objects. Adding, activating or enabling leads to Wake and then Enable, which queues
 * Start for FlushStarts. Destroy requests only mark and queue their target; ProcessDestroys
 * carries them out at fixed points of the frame. The flags on each component (Awoken,
 * EnabledCalled, StartQueued, Started) make repeated calls harmless, which matters because
 * callbacks can re-enter these methods. An exception from a callback is logged and the sequence
 * goes on.
 */
namespace Pitchwing.Engine;

public sealed partial class Runtime
{
    internal void Register(SceneObject obj) => _objects.Add(obj);

    internal void TrackSilently(Component c)
    {
        _components.Add(c);
        TrackFrameCalls(c);
    }

    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        TrackFrameCalls(c);
        if (c.SceneObject.ActiveInHierarchy) Wake(c);
    }

    /// <summary>Awake, then OnEnable and a queued Start when enabled.</summary>
    private void Wake(Component c)
    {
        if (!c.Awoken)
        {
            // Set before Awake runs, so an Awake that switches its own object off and on again
            // does not run twice.
            c.Awoken = true;
            foreach (var s in _systems) s.ComponentAdded(c);
            try { c.Awake(); }
            catch (Exception ex) { ReportFailure(c, "Awake", ex); }
            if (c.IsDestroyed || c.SceneObject.IsDestroyed) return;
        }

        // Checked after Awake, which may have disabled the component or deactivated its object. A
        // disabled component on an active object is therefore awake but not enabled.
        if (c.Enabled && c.SceneObject.ActiveInHierarchy) Enable(c);
    }

    private void Enable(Component c)
    {
        // EnabledCalled pairs the callbacks: OnEnable cannot repeat without an OnDisable between,
        // and Disable does nothing unless OnEnable was called.
        if (c.EnabledCalled || c.IsDestroyed) return;
        c.EnabledCalled = true;
        try { c.OnEnable(); }
        catch (Exception ex) { ReportFailure(c, "OnEnable", ex); }
        // FlushStarts drops a component that is inactive when its turn comes and clears
        // StartQueued, so the next Enable queues it again.
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    private void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        try { c.OnDisable(); }
        catch (Exception ex) { ReportFailure(c, "OnDisable", ex); }
    }

    internal void OnObjectActivated(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            // Awake or OnEnable may deactivate the object or add components, so both the state and
            // the count are read anew on each pass. A component added meanwhile is already awake,
            // and waking it again changes nothing.
            if (obj.ActiveInHierarchy) Wake(list[i]);
        }
    }

    internal void OnObjectDeactivated(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Disable(list[i]);
            // Stopped after OnDisable, so routines started there end too.
            Routines.StopAll(list[i]);
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) Wake(c);
        else Disable(c);
    }

    /// <summary>Wakes a tree built without lifecycle calls (a fresh copy).</summary>
    internal void WakeTree(SceneObject root)
    {
        if (!root.ActiveInHierarchy) return;
        // The parent wakes before its children; an inactive child is skipped with its whole
        // subtree.
        OnObjectActivated(root);
        for (int i = 0; i < root.Node.ChildCount; i++) WakeTree(root.Node.GetChild(i).SceneObject);
    }

    internal void RequestDestroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyRequested) return;
        obj.DestroyRequested = true;
        _pendingObjectDestroys.Add(obj);
    }

    internal void RequestDestroy(Component c)
    {
        if (c.IsDestroyed || c.DestroyRequested) return;
        c.DestroyRequested = true;
        _pendingComponentDestroys.Add(c);
    }

    internal void DestroyLater(SceneObject obj, float seconds) => Invokes.ScheduleAction(obj, () => RequestDestroy(obj), seconds);

    private void ProcessDestroys()
    {
        // OnDestroy may request more destroys, so the loop runs until the list is empty.
        // Components requested while the objects below are destroyed wait for the next call.
        while (_pendingComponentDestroys.Count > 0)
        {
            var c = _pendingComponentDestroys[^1];
            _pendingComponentDestroys.RemoveAt(_pendingComponentDestroys.Count - 1);
            DestroyComponentNow(c);
            c.SceneObject.RemoveComponent(c);
        }

        while (_pendingObjectDestroys.Count > 0)
        {
            int count = _pendingObjectDestroys.Count;
            if (_destroyBuffer.Length < count) _destroyBuffer = new SceneObject[Math.Max(count, _destroyBuffer.Length * 2)];
            // The batch is copied and the list cleared first, so requests made during the batch
            // form the next one. The buffer at least doubles: 20 requests against 16 slots give
            // 32.
            _pendingObjectDestroys.CopyTo(_destroyBuffer);
            _pendingObjectDestroys.Clear();
            for (int i = 0; i < count; i++)
            {
                var obj = _destroyBuffer[i];
                _destroyBuffer[i] = null!;
                DestroyTreeNow(obj);
            }
        }
    }

    /// <summary>Destroys an object and its children now; used at the end of a frame and by scene loads.</summary>
    internal void DestroyTreeNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        bool wasActive = obj.ActiveInHierarchy;
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (wasActive) Disable(list[i]);
            DestroyComponentNow(list[i]);
        }

        // Backwards, because each destroyed child detaches itself from this node and would shift
        // the indices after it.
        for (int i = obj.Node.ChildCount - 1; i >= 0; i--) DestroyTreeNow(obj.Node.GetChild(i).SceneObject);

        obj.IsDestroyed = true;
        Invokes.CancelFor(obj);
        Tweens.CancelOwnedBy(obj);
        obj.Node.DetachFromParentForDestroy();
        _objects.Remove(obj);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.SceneObject.ActiveInHierarchy) Disable(c);
        Routines.StopAll(c);
        Invokes.Cancel(c, null);
        bool awoken = c.Awoken;
        // Set before OnDestroy, so component lookups made from there skip this component and new
        // destroy requests for it are ignored.
        c.IsDestroyed = true;
        // A component that never woke was not announced to the systems, so it gets neither
        // OnDestroy nor ComponentRemoved.
        if (awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception ex) { ReportFailure(c, "OnDestroy", ex); }
            foreach (var s in _systems) s.ComponentRemoved(c);
        }

        _components.Remove(c);
        UntrackFrameCalls(c);
    }

    // ---- finding -------------------------------------------------------------------------

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) return t;
        }

        return null;
    }

    /// <summary>
    /// Appends to results without clearing it. A component whose destroy is only requested is still
    /// found.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) results.Add(t);
        }
    }

    public SceneObject? FindByName(string name)
    {
        foreach (var o in _objects)
        {
            if (o.ActiveInHierarchy && o.Name == name) return o;
        }

        return null;
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
        {
            if (o.ActiveInHierarchy && o.CompareTag(tag)) return o;
        }

        return null;
    }

    /// <summary>Destroys every root that is not kept across scenes; the scene manager calls it on a load.</summary>
    internal void UnloadSceneObjects()
    {
        // Collected first, because DestroyTreeNow removes from _objects, which must not change
        // while it is enumerated.
        var roots = new List<SceneObject>();
        foreach (var o in _objects)
        {
            if (o.Node.Parent is null && !o.KeepAcrossScenes) roots.Add(o);
        }

        foreach (var r in roots) DestroyTreeNow(r);
        _pendingObjectDestroys.RemoveAll(o => o.IsDestroyed);
    }
}
