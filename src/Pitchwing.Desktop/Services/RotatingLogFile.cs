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
internal sealed class RotatingLogFile : ILogSink, IDisposable
{
    public const string FileName = "pitchwing.log";
    public const long DefaultMaxBytes = 256 * 1024;
    private const int MaxQueued = 2000;

    private readonly long _maxBytes;
    private readonly BackgroundAppender _lines;
    private bool _failed;

    public RotatingLogFile(string path, long maxBytes = DefaultMaxBytes)
    {
        Path = path;
        _maxBytes = maxBytes;
        _lines = new BackgroundAppender(WriteAll, Failed);
    }

    public string Path { get; }

    public string OlderPath => Path + ".1";

    public void Write(LogLevel level, string message)
    {
        if (level < LogLevel.Warning || _lines.Count >= MaxQueued) return;
        string stamp = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        _lines.Enqueue(Encoding.UTF8.GetBytes($"{stamp} {(level == LogLevel.Error ? "error" : "warning")}: {message}\n"));
    }

    public void Flush() => _lines.Flush();

    public void Dispose() => Flush();

    private void WriteAll(ConcurrentQueue<byte[]> queue)
    {
        while (!queue.IsEmpty) WriteBatch(queue);
        _failed = false;
    }

    // The log cannot log its own failure; say it once on the error stream (the lines are dropped).
    private void Failed(Exception ex)
    {
        if (!_failed) Console.Error.WriteLine($"pitchwing: cannot write the log file '{Path}' ({ex.Message})");
        _failed = true;
    }

    private void WriteBatch(ConcurrentQueue<byte[]> queue)
    {
        using var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        while (file.Length < _maxBytes && queue.TryDequeue(out var line)) file.Write(line);
        if (file.Length < _maxBytes) return;
        file.Dispose();
        File.Move(Path, OlderPath, overwrite: true);
    }
}
