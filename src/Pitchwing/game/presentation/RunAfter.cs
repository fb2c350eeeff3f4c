using Pitchwing.Engine;

namespace Pitchwing.Presentation;

/// <summary>
/// A parameterless task run once after a delay of game time, filed under an owner object so
/// that all tasks of one owner can be cancelled together. One scene object per pending task.
/// </summary>
public class RunAfter : Component
{
    private static Dictionary<object, List<RunAfter>>? _hash;

    public object? _owner;
    public Action? _task;

    public static Dictionary<object, List<RunAfter>> Hash => _hash ??= new(ReferenceEqualityComparer.Instance);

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
    }

    public static void removeTask(object owner, RunAfter task)
    {
        if (Hash.TryGetValue(owner, out var list)) list.Remove(task);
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

    protected internal override void OnApplicationQuit() => _hash = null;
}
