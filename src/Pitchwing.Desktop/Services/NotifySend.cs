using System.Diagnostics;
using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Desktop.Services;

/// <summary>
/// Shows a notification on the desktop through the notify-send command when the machine has it,
/// else writes it to the log; nothing is shown while the player has not allowed it.
/// </summary>
internal sealed class NotifySend(string? command, Func<bool> allowed)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    public string? Command { get; } = command;

    /// <summary>The full path of <paramref name="program"/> on PATH, or null.</summary>
    public static string? Find(string program)
    {
        if (Path.IsPathRooted(program)) return File.Exists(program) ? program : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }

        return null;
    }

    /// <summary>Runs on the scheduler's timer thread, never the frame's.</summary>
    public void Deliver(LocalNotification notification)
    {
        if (!allowed())
        {
            Log.Info($"notification not shown (not allowed): {notification.Title}: {notification.Text}");
            return;
        }

        if (Command is null)
        {
            Log.Info($"notification: {notification.Title}: {notification.Text}");
            return;
        }

        try
        {
            var start = new ProcessStartInfo(Command) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add("--app-name=" + notification.Title);
            start.ArgumentList.Add(notification.Title);
            start.ArgumentList.Add(notification.Text);
            using var process = Process.Start(start);
            if (process is null) throw new InvalidOperationException("it did not start");
            if (!process.WaitForExit(Patience))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"it did not finish within {Patience.TotalSeconds:0} s");
            }

            if (process.ExitCode != 0) Log.Warning($"notifications: {Command} exited with {process.ExitCode}");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or TimeoutException or IOException)
        {
            Log.Warning($"notifications: {Command} failed ({ex.Message}); notification: {notification.Title}: {notification.Text}");
        }
    }
}
