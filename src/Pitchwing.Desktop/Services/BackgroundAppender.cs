using System.Collections.Concurrent;

namespace Pitchwing.Desktop.Services;

/// <summary>
/// Lines for a file, written by one worker task at a time so the caller (often the frame) never
/// waits for the disk. The worker hands the queue to <paramref name="write"/> until it is empty; a
/// failed write drops what is queued and is told to <paramref name="failed"/>.
/// </summary>
internal sealed class BackgroundAppender(Action<ConcurrentQueue<byte[]>> write, Action<Exception> failed)
{
    private readonly ConcurrentQueue<byte[]> _queue = new();
    private readonly object _gate = new();
    private Task _writer = Task.CompletedTask;
    private bool _draining;

    public int Count => _queue.Count;

    public void Enqueue(byte[] line)
    {
        _queue.Enqueue(line);
        lock (_gate)
        {
            if (_draining) return;
            _draining = true;
            _writer = Task.Run(Drain);
        }
    }

    /// <summary>Waits for the queued lines to reach the file (at quit, and in tests).</summary>
    public void Flush()
    {
        Task writer;
        lock (_gate) writer = _writer;
        writer.Wait(TimeSpan.FromSeconds(5));
    }

    private void Drain()
    {
        while (true)
        {
            try
            {
                write(_queue);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                failed(ex);
                _queue.Clear();
            }

            // A line queued while the file was open gets written before the worker leaves.
            lock (_gate)
            {
                if (_queue.IsEmpty)
                {
                    _draining = false;
                    return;
                }
            }
        }
    }
}
