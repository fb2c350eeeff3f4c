using System.Diagnostics;

namespace Pitchwing.Tests.Desktop;

/// <summary>The real executable running in the background, its output gathered line by line as it comes.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = [];
    private readonly List<string> _errors = [];
    private readonly TaskCompletionSource _outputClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _errorsClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public GameProcess(params string[] gameArgs) : this(null, gameArgs) { }

    /// <summary>Started in <paramref name="workingDirectory"/>, where relative paths of the command line land.</summary>
    public static GameProcess StartedIn(string workingDirectory, params string[] gameArgs) => new(workingDirectory, gameArgs);

    private GameProcess(string? workingDirectory, string[] gameArgs)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory ?? "",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(DesktopExecutable.Locate());
        foreach (string a in gameArgs) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Gather(e.Data, _output, _outputClosed);
        _process.ErrorDataReceived += (_, e) => Gather(e.Data, _errors, _errorsClosed);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public event Action<string>? OutputLine;

    public IReadOnlyList<string> Output
    {
        get { lock (_output) return [.. _output]; }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (_errors) return [.. _errors]; }
    }

    public int ExitCode => _process.ExitCode;

    private void Gather(string? line, List<string> into, TaskCompletionSource closed)
    {
        if (line is null)
        {
            closed.TrySetResult();
            return;
        }

        lock (into) into.Add(line);
        if (ReferenceEquals(into, _output)) OutputLine?.Invoke(line);
    }

    /// <summary>SIGKILL on Unix: no handler, no flush, the process is simply gone.</summary>
    public void Kill()
    {
        try { _process.Kill(); }
        catch (InvalidOperationException) { /* already gone */ }
    }

    /// <summary>Waits for the process and for the last of its output; false when it outlives <paramref name="limit"/>.</summary>
    public bool WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit)) return false;
        _process.WaitForExit();
        return Task.WaitAll([_outputClosed.Task, _errorsClosed.Task], limit);
    }

    public override string ToString() =>
        $"--- stdout\n{string.Join('\n', Output.TakeLast(20))}\n--- stderr\n{string.Join('\n', Errors.TakeLast(20))}";

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
