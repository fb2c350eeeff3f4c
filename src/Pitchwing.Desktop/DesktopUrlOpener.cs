using System.Diagnostics;
using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Desktop;

/// <summary>
/// Opens web and mail addresses with the system's opener (xdg-open, open, or explorer on Windows), started
/// directly with the address as its one argument: no shell ever sees the text.
/// </summary>
public sealed class DesktopUrlOpener(Func<ProcessStartInfo, bool>? start = null) : IUrlOpener
{
    private readonly Func<ProcessStartInfo, bool> _start = start ?? StartProcess;

    public bool Open(string url)
    {
        string address;
        if (PlatformServices.IsWebAddress(url, out var uri)) address = uri!.AbsoluteUri;
        // A mail link goes as written: it is escaped already, and Uri would undo some of that.
        else if (PlatformServices.IsMailAddress(url)) address = url;
        else
        {
            Log.Warning("refused to open a link that is not a web or mail address: " + url);
            return false;
        }

        var info = new ProcessStartInfo(OpenerProgram())
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // The escaped form: spaces and quotes cannot split it into more arguments.
        info.ArgumentList.Add(address);
        try
        {
            return _start(info);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"could not start {info.FileName} for {address}: {ex.Message}");
            return false;
        }
    }

    public static string OpenerProgram() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}
