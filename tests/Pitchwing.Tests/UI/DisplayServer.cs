using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Pitchwing.Tests.UI;

/// <summary>
/// Makes sure an X display exists for a real window: the one in DISPLAY, else a private Xvfb
/// started here (and stopped on dispose). Unavailable when neither works.
/// </summary>
internal sealed class DisplayServer : IDisposable
{
    private Process? _xvfb;

    public bool Available { get; private set; }

    /// <summary>A display for a window test, or the test is skipped saying what is missing.</summary>
    public static DisplayServer Require()
    {
        var server = Ensure();
        if (server.Available) return server;
        server.Dispose();
        Skip.If(true, "no X display, and Xvfb could not be started (apt-get install xvfb)");
        return server;
    }

    public static DisplayServer Ensure()
    {
        var server = new DisplayServer();
        if (!OperatingSystem.IsLinux()) return server;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            server.Available = true;
            return server;
        }

        const string xvfb = "/usr/bin/Xvfb";
        if (!File.Exists(xvfb)) return server;
        int number = 90 + Environment.ProcessId % 100;
        while (File.Exists($"/tmp/.X11-unix/X{number}")) number++;
        var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { $":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        server._xvfb = Process.Start(info);
        if (server._xvfb is null) return server;
        var socket = $"/tmp/.X11-unix/X{number}";
        for (int i = 0; i < 100 && !File.Exists(socket) && !server._xvfb.HasExited; i++) Thread.Sleep(50);
        if (!File.Exists(socket)) return server;

        // GLFW reads the native environment, which Environment.SetEnvironmentVariable does not touch.
        setenv("DISPLAY", $":{number}", 1);
        Environment.SetEnvironmentVariable("DISPLAY", $":{number}");
        server.Available = true;
        return server;
    }

    [DllImport("libc.so.6")]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc.so.6")]
    private static extern int unsetenv(string name);

    public void Dispose()
    {
        if (_xvfb is null) return;
        unsetenv("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
