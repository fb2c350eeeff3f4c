using Pitchwing.Engine;

namespace Pitchwing.Desktop.Services.Ads;

/// <summary>Runs callbacks one after another on pool threads, in the order posted: as a network delivers its events.</summary>
internal sealed class SerialCallbacks
{
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;

    public void Post(Action callback)
    {
        lock (_gate)
        {
            _tail = _tail.ContinueWith(_ =>
            {
                try { callback(); }
                catch (Exception ex) { Log.Error("ads: a callback failed: " + ex.Message); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Waits until everything posted so far has run (tests, quit).</summary>
    public void Drain(TimeSpan bound)
    {
        Task tail;
        lock (_gate) tail = _tail;
        tail.Wait(bound);
    }
}
