namespace Pitchwing.Engine;

public sealed partial class Runtime
{
    public bool IsShutDown { get; private set; }

    /// <summary>
    /// Ends the run: every component hears OnApplicationQuit, then every object, kept ones too,
    /// is destroyed so that nothing (static instances included) outlives its runtime.
    /// </summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        int count = Snapshot(ref _frameBuffer, _components);
        for (int i = 0; i < count; i++)
        {
            var c = _frameBuffer[i];
            _frameBuffer[i] = null!;
            if (!c.Awoken || c.IsDestroyed) continue;
            try { c.OnApplicationQuit(); }
            catch (Exception ex) { ReportFailure(c, "OnApplicationQuit", ex); }
        }

        var roots = new List<SceneObject>();
        foreach (var o in _objects)
        {
            if (o.Node.Parent is null) roots.Add(o);
        }

        foreach (var r in roots) DestroyTreeNow(r);
        _pendingObjectDestroys.Clear();
        _pendingComponentDestroys.Clear();
        if (ReferenceEquals(CurrentInFlow.Value, this)) CurrentInFlow.Value = null;
    }
}
