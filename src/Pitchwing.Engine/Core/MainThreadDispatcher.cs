using System.Collections.Concurrent;

namespace Pitchwing.Engine;

/// <summary>Work posted from any thread runs on the main thread at the start of the next frame.</summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
    }

    public int Pending => _queue.Count;

    internal void Drain()
    {
        // Only what was queued before this frame began; work posted by work waits a frame.
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception ex) { Log.Error($"Posted work failed: {ex}"); }
        }
    }
}

public static class MainThread
{
    public static void Post(Action work) => Runtime.Current.Dispatcher.Post(work);
}
