using System.Diagnostics;
using System.Globalization;

namespace Pitchwing.Desktop.Video;

/// <summary>
/// Pipes raw frames into a system ffmpeg, which writes the video file. The program is given by
/// path or name (found on PATH), so another encoder with the same command line can stand in.
/// </summary>
internal sealed class FfmpegEncoder(string command, string output, TimeSpan finishTimeout) : IFrameEncoder
{
    private const int KeptErrorLines = 12;

    private readonly Queue<string> _errors = new();
    private Process? _process;
    private Stream? _input;

    public FfmpegEncoder(string command, string output) : this(command, output, TimeSpan.FromMinutes(2)) { }

    public string Output => output;

    /// <summary>The arguments for a picture of the given size and rate; the video is H.264-friendly yuv420p.</summary>
    public static IReadOnlyList<string> Arguments(int width, int height, float frameRate, string output) =>
    [
        "-hide_banner", "-loglevel", "error", "-y",
        "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{width}x{height}", "-r", frameRate.ToString("0.###", CultureInfo.InvariantCulture),
        "-i", "-",
        "-an", "-pix_fmt", "yuv420p", "-movflags", "+faststart",
        output,
    ];

    public void Start(int width, int height, float frameRate)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(output));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo(command)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            CreateNoWindow = true,
        };
        foreach (string a in Arguments(width, height, frameRate, output)) start.ArgumentList.Add(a);
        var process = new Process { StartInfo = start };
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.OutputDataReceived += (_, _) => { };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        _process = process;
        _input = process.StandardInput.BaseStream;
    }

    public void Write(byte[] rgba)
    {
        var input = _input ?? throw new InvalidOperationException("the encoder was not started");
        try
        {
            input.Write(rgba);
        }
        catch (IOException ex)
        {
            // The program is going: let its last words arrive, they say why better than the pipe does.
            WaitForLastWords();
            throw new IOException($"{Path.GetFileName(command)} stopped taking frames{Said()}", ex);
        }
    }

    public string Finish()
    {
        var process = _process ?? throw new InvalidOperationException("the encoder was not started");
        try { _input?.Close(); }
        catch (IOException) { }

        if (!process.WaitForExit(finishTimeout))
        {
            Kill(process);
            throw new TimeoutException($"{Path.GetFileName(command)} did not finish within {finishTimeout.TotalSeconds:0} s");
        }

        process.WaitForExit();
        int code = process.ExitCode;
        process.Dispose();
        _process = null;
        if (code != 0) throw new InvalidOperationException($"{Path.GetFileName(command)} exited with code {code}{Said()}");
        if (!File.Exists(output)) throw new FileNotFoundException($"{Path.GetFileName(command)} wrote no file", output);
        return output;
    }

    // May come from another thread while a write is stuck: killing the program frees the write.
    public void Abort()
    {
        Process? process;
        lock (_errors)
        {
            process = _process;
            _process = null;
        }

        if (process is not null)
        {
            Kill(process);
            try { _input?.Close(); }
            catch (IOException) { }
            process.Dispose();
        }

        try { File.Delete(output); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private void WaitForLastWords()
    {
        Process? process;
        lock (_errors) process = _process;
        try
        {
            // With a bound first: the plain wait also waits for the error stream to end.
            if (process is not null && process.WaitForExit(2000)) process.WaitForExit();
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception) { }
    }

    private static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception) { }
    }

    private void Keep(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        lock (_errors)
        {
            _errors.Enqueue(line.Length > 300 ? line[..300] : line);
            while (_errors.Count > KeptErrorLines) _errors.Dequeue();
        }
    }

    private string Said()
    {
        lock (_errors) return _errors.Count == 0 ? "" : ": " + Pitchwing.Engine.LogText.Escape(string.Join(" | ", _errors));
    }

    /// <summary>The program named <paramref name="name"/> in a folder of PATH, or null.</summary>
    public static string? FindOnPath(string name = "ffmpeg")
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            foreach (string candidate in OperatingSystem.IsWindows() ? new[] { Path.Combine(dir, name + ".exe") } : new[] { Path.Combine(dir, name) })
            {
                if (File.Exists(candidate)) return candidate;
            }
        }

        return null;
    }
}
