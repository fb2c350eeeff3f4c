using System.Collections.Concurrent;
using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Desktop.Video;

/// <summary>
/// Hands frames from the frame loop to an encoder on a worker thread. Frame buffers come from a
/// small pool made up front; when all are waiting for the encoder, <see cref="TryRent"/> says so
/// and the frame loop waits a frame instead of blocking.
/// </summary>
internal sealed class VideoWriter : IDisposable
{
    private readonly IFrameEncoder _encoder;
    private readonly ConcurrentQueue<byte[]> _free = new();
    private readonly BlockingCollection<byte[]> _queue;
    private readonly Thread _worker;
    private readonly CancellationTokenSource _abort = new();
    private int _state = (int)ReplayVideoState.Capturing;
    private int _submitted, _written;
    private volatile string? _result;
    private string? _error;

    public VideoWriter(IFrameEncoder encoder, int width, int height, float frameRate, int buffers = 6)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(buffers, 1);
        _encoder = encoder;
        Width = width;
        Height = height;
        FrameRate = frameRate;
        for (int i = 0; i < buffers; i++) _free.Enqueue(new byte[width * height * 4]);
        _queue = new BlockingCollection<byte[]>(buffers);
        _worker = new Thread(Work) { IsBackground = true, Name = "replay video" };
        _worker.Start();
    }

    public int Width { get; }
    public int Height { get; }
    public float FrameRate { get; }
    public string Output => _encoder.Output;

    public ReplayVideoState State => (ReplayVideoState)Volatile.Read(ref _state);
    public string? Result => _result;
    public string? Error => Volatile.Read(ref _error);
    public int Submitted => Volatile.Read(ref _submitted);
    public int Written => Volatile.Read(ref _written);

    /// <summary>Share of the submitted frames the encoder has taken.</summary>
    public float Progress => Submitted == 0 ? 0f : Math.Clamp(Written / (float)Submitted, 0f, 1f);

    /// <summary>A free buffer for the next frame, or false while the encoder is behind (or done).</summary>
    public bool TryRent(out byte[] buffer)
    {
        buffer = null!;
        return State == ReplayVideoState.Capturing && _free.TryDequeue(out buffer!);
    }

    /// <summary>Whether <see cref="TryRent"/> would find a buffer now.</summary>
    public bool TryPeekFree() => State == ReplayVideoState.Capturing && !_free.IsEmpty;

    /// <summary>Gives back a rented buffer unused.</summary>
    public void Return(byte[] buffer) => _free.Enqueue(buffer);

    /// <summary>Queues a rented buffer holding a frame (top row first).</summary>
    public void Submit(byte[] buffer)
    {
        if (State != ReplayVideoState.Capturing)
        {
            _free.Enqueue(buffer);
            return;
        }

        Interlocked.Increment(ref _submitted);
        // Never blocks: at most as many buffers as the queue holds exist.
        if (!_queue.TryAdd(buffer)) _free.Enqueue(buffer);
    }

    /// <summary>No more frames; the encoder finishes the file on its thread.</summary>
    public void Complete()
    {
        if (Interlocked.CompareExchange(ref _state, (int)ReplayVideoState.Encoding, (int)ReplayVideoState.Capturing) != (int)ReplayVideoState.Capturing) return;
        _queue.CompleteAdding();
    }

    /// <summary>Stops the encoder and removes its output; waits briefly for the worker.</summary>
    public void Abort()
    {
        var before = (ReplayVideoState)Interlocked.Exchange(ref _state, (int)ReplayVideoState.Idle);
        if (before is ReplayVideoState.Done or ReplayVideoState.Failed)
        {
            Volatile.Write(ref _state, (int)before);
            return;
        }

        _abort.Cancel();
        try { _queue.CompleteAdding(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Gives up on an encoder that stopped taking frames: the video fails with <paramref name="why"/>
    /// and the encoder is stopped from a pool thread, which also frees a worker stuck writing to it.
    /// </summary>
    public void Fail(string why)
    {
        int before = Volatile.Read(ref _state);
        if (before is not ((int)ReplayVideoState.Capturing or (int)ReplayVideoState.Encoding)) return;
        if (Interlocked.CompareExchange(ref _state, (int)ReplayVideoState.Failed, before) != before) return;
        Interlocked.CompareExchange(ref _error, why, null);
        Log.Warning("replay video: " + why);
        _abort.Cancel();
        try { _queue.CompleteAdding(); }
        catch (ObjectDisposedException) { }
        _ = Task.Run(_encoder.Abort);
    }

    /// <summary>Waits for the worker (tests, and the end of the run).</summary>
    public bool Wait(TimeSpan timeout) => _worker.Join(timeout);

    private void Work()
    {
        try
        {
            _encoder.Start(Width, Height, FrameRate);
            foreach (var frame in _queue.GetConsumingEnumerable(_abort.Token))
            {
                _encoder.Write(frame);
                _free.Enqueue(frame);
                Interlocked.Increment(ref _written);
            }

            string result = _encoder.Finish();
            _result = result;
            Interlocked.CompareExchange(ref _state, (int)ReplayVideoState.Done, (int)ReplayVideoState.Encoding);
        }
        catch (OperationCanceledException)
        {
            _encoder.Abort();
        }
        catch (Exception ex)
        {
            // The first reason stands (a stall found on the main thread comes before the broken pipe it causes).
            if (Interlocked.CompareExchange(ref _error, ex.Message, null) is null) Log.Warning("replay video: " + LogText.Escape(ex.Message));
            _encoder.Abort();
            // An abort asked for meanwhile stays an abort.
            if (Volatile.Read(ref _state) != (int)ReplayVideoState.Idle) Volatile.Write(ref _state, (int)ReplayVideoState.Failed);
        }

        if (Volatile.Read(ref _state) == (int)ReplayVideoState.Idle) _encoder.Abort();
    }

    public void Dispose()
    {
        Abort();
        _worker.Join(TimeSpan.FromSeconds(5));
        _abort.Dispose();
    }
}
