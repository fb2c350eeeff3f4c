using System.Diagnostics;
using System.Runtime.InteropServices;
using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Desktop.Services;

/// <summary>
/// Videos decoded by the system's ffmpeg, when there is one: it scales each file into a fixed
/// frame, loops it and hands raw RGBA frames through a pipe; no shell ever sees the path.
/// A decoder that gives no frame for <paramref name="stallLimit"/> while one is wanted is stopped
/// and the stream fails: a file cut short can make ffmpeg loop for ever without a single frame.
/// </summary>
internal sealed class FfmpegVideoDecoder(string? program, TimeSpan? stallLimit = null) : IVideoDecoder
{
    public static readonly TimeSpan DefaultStallLimit = TimeSpan.FromSeconds(10);
    public const string CommandKey = "video.ffmpeg";
    public const string CommandDefault = "ffmpeg";
    public const int Width = 320, Height = 180;
    public const float FrameRate = 24f;

    public bool Available => program is not null;

    public static string? Find(string command) => NotifySend.Find(command);

    public IVideoStream? Open(string path)
    {
        if (program is null) return null;
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (string arg in (string[])["-nostdin", "-v", "error", "-protocol_whitelist", "file", "-stream_loop", "-1", "-i", Path.GetFullPath(path),
            "-an", "-sn", "-vf", $"fps={FrameRate},scale={Width}:{Height}:force_original_aspect_ratio=decrease,pad={Width}:{Height}:(ow-iw)/2:(oh-ih)/2",
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"])
        {
            info.ArgumentList.Add(arg);
        }

        try
        {
            var process = Process.Start(info);
            if (process is null) return null;
            return new Stream(process, stallLimit ?? DefaultStallLimit);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"video: could not start {program}: {ex.Message}");
            return null;
        }
    }

    /// <summary>One running decoder: a reader thread keeps one frame ready and waits until it is taken.</summary>
    private sealed class Stream : IVideoStream
    {
        private readonly Process _process;
        private readonly Thread _reader;
        private readonly object _gate = new();
        private readonly Color32[] _ready = new Color32[FfmpegVideoDecoder.Width * FfmpegVideoDecoder.Height];
        private bool _hasFrame;
        private volatile bool _failed;
        private volatile bool _disposed;
        private int _ends;
        private readonly long _stallMilliseconds;
        private readonly Timer _watch;
        // When the reader began waiting for the decoder's next frame; 0 while it waits for the player.
        private long _readingSince = Environment.TickCount64;

        public Stream(Process process, TimeSpan stallLimit)
        {
            _process = process;
            _stallMilliseconds = (long)stallLimit.TotalMilliseconds;
            long period = Math.Clamp(_stallMilliseconds / 4, 50, 1000);
            _watch = new Timer(_ => Watch(), null, period, period);
            _process.StandardInput.Close();
            // Errors are read so that a chatty ffmpeg can never block on a full pipe.
            _process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Log.Info("video: ffmpeg: " + e.Data); };
            _process.BeginErrorReadLine();
            _reader = new Thread(Read) { IsBackground = true, Name = "video decoder" };
            _reader.Start();
        }

        public int Width => FfmpegVideoDecoder.Width;
        public int Height => FfmpegVideoDecoder.Height;
        public float FrameRate => FfmpegVideoDecoder.FrameRate;
        public bool Failed => _failed;

        public bool TryTakeFrame(Color32[] pixels)
        {
            lock (_gate)
            {
                if (!_hasFrame) return false;
                Array.Copy(_ready, pixels, Math.Min(pixels.Length, _ready.Length));
                _hasFrame = false;
                Monitor.PulseAll(_gate);
                return true;
            }
        }

        private void Read()
        {
            var frame = new byte[Width * Height * 4];
            var output = _process.StandardOutput.BaseStream;
            try
            {
                while (!_disposed)
                {
                    Volatile.Write(ref _readingSince, Environment.TickCount64);
                    int filled = 0;
                    while (filled < frame.Length)
                    {
                        int read = output.Read(frame, filled, frame.Length - filled);
                        if (read == 0) throw new EndOfStreamException("the decoder stopped");
                        filled += read;
                    }

                    Volatile.Write(ref _readingSince, 0);

                    lock (_gate)
                    {
                        while (_hasFrame && !_disposed) Monitor.Wait(_gate);
                        if (_disposed) return;
                        // ffmpeg writes the top row first; textures keep the bottom row first.
                        var source = MemoryMarshal.Cast<byte, Color32>(frame);
                        for (int y = 0; y < Height; y++) source.Slice((Height - 1 - y) * Width, Width).CopyTo(_ready.AsSpan(y * Width, Width));
                        _hasFrame = true;
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
            {
                if (!_disposed && !_failed) Log.Info("video: " + ex.Message);
                _failed = true;
            }
            finally
            {
                End();
            }
        }

        private void Watch()
        {
            long since = Volatile.Read(ref _readingSince);
            if (since == 0 || _disposed || _failed || Environment.TickCount64 - since <= _stallMilliseconds) return;
            Log.Info($"video: no frame within {_stallMilliseconds / 1000.0:0.#} s; the decoder is stopped");
            _failed = true;
            // The reader sees the pipe end and finishes.
            Kill();
        }

        private void Kill()
        {
            try
            {
                if (!_process.HasExited) _process.Kill();
            }
            catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
            }
        }

        // The reader and Dispose each end once; whichever is last lets the process go.
        private void End()
        {
            if (Interlocked.Increment(ref _ends) != 2) return;
            _watch.Dispose();
            _process.Dispose();
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            lock (_gate) Monitor.PulseAll(_gate);
            Kill();

            // No waiting on the main thread: the killed decoder's pipe ends and the reader with it.
            End();
        }
    }
}
