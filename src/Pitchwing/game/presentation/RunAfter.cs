using Pitchwing.Engine;

namespace Pitchwing.Presentation;

/// <summary>
/// A parameterless task run once after a delay of game time, filed under an owner object so
/// that all tasks of one owner can be cancelled together. One scene object per pending task.
/// </summary>
public class RunAfter : Component
{
    private static readonly RuntimeLocal<Dictionary<object, List<RunAfter>>> HashSlot = new();

    public object? _owner;
    public Action? _task;

    /// <summary>Pending tasks by owner, in the current runtime; an owner leaves it with its last task.</summary>
    public static Dictionary<object, List<RunAfter>> Hash
    {
        get
        {
            var hash = HashSlot.Value;
            if (hash is null) HashSlot.Value = hash = new(ReferenceEqualityComparer.Instance);
            return hash;
        }
    }

    public static RunAfter runAfter(object owner, Action task, float time)
    {
        var holder = new SceneObject("RunAfter");
        var component = holder.AddComponent<RunAfter>();
        if (!Hash.TryGetValue(owner, out var list)) Hash[owner] = list = [];
        list.Add(component);
        component.runTask(owner, task, time);
        return component;
    }

    public static void removeTasks(object owner)
    {
        if (!Hash.TryGetValue(owner, out var list)) return;
        foreach (var task in list) task.cleanUp();
        list.Clear();
        Hash.Remove(owner);
    }

    public static void removeTask(object owner, RunAfter task)
    {
        if (!Hash.TryGetValue(owner, out var list)) return;
        list.Remove(task);
        if (list.Count == 0) Hash.Remove(owner);
    }

    public void runTask(object owner, Action task, float time)
    {
        _owner = owner;
        _task = task;
        Invoke(nameof(_runTask), time);
    }

    public void _runTask()
    {
        _task?.Invoke();
        if (_owner is not null) removeTask(_owner, this);
        cleanUp();
    }

    public void cleanUp()
    {
        CancelInvoke(nameof(_runTask));
        Destroy(SceneObject);
    }

    protected override void OnApplicationQuit() => HashSlot.Value = null;
}
