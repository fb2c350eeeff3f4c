using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Pitchwing.Engine;

namespace Pitchwing.Desktop.Services;

/// <summary>
/// Warnings and errors appended to a small log file in the data folder, written off the
/// calling thread. When the file passes its size it becomes the one older copy and a new file
/// starts, so the two never hold more than twice the limit.
/// </summary>
internal sealed class RotatingLogFile(string path, long maxBytes = RotatingLogFile.DefaultMaxBytes) : ILogSink, IDisposable
{
    public const string FileName = "pitchwing.log";
    public const long DefaultMaxBytes = 256 * 1024;
    private const int MaxQueued = 2000;

    private readonly ConcurrentQueue<string> _queue = new();
    private readonly object _gate = new();
    private Task _writer = Task.CompletedTask;
    private bool _draining;
    private bool _failed;

    public string Path { get; } = path;

    public string OlderPath => Path + ".1";

    public void Write(LogLevel level, string message)
    {
        if (level < LogLevel.Warning || _queue.Count >= MaxQueued) return;
        string stamp = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        _queue.Enqueue($"{stamp} {(level == LogLevel.Error ? "error" : "warning")}: {message}\n");
        lock (_gate)
        {
            if (_draining) return;
            _draining = true;
            _writer = Task.Run(Drain);
        }
    }

    public void Flush()
    {
        Task writer;
        lock (_gate) writer = _writer;
        writer.Wait(TimeSpan.FromSeconds(5));
    }

    public void Dispose() => Flush();

    private void Drain()
    {
        while (true)
        {
            try
            {
                while (!_queue.IsEmpty) WriteBatch();
                _failed = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The log cannot log its own failure; say it once on the error stream and drop the lines.
                if (!_failed) Console.Error.WriteLine($"pitchwing: cannot write the log file '{Path}' ({ex.Message})");
                _failed = true;
                _queue.Clear();
            }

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

    private void WriteBatch()
    {
        using var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        while (file.Length < maxBytes && _queue.TryDequeue(out var line)) file.Write(Encoding.UTF8.GetBytes(line));
        if (file.Length < maxBytes) return;
        file.Dispose();
        File.Move(Path, OlderPath, overwrite: true);
    }
}
