using System.Diagnostics;
using System.Text.Json;

namespace Pitchwing.Tests.Storage;

/// <summary>Makes the odd things a data folder can hold: named pipes, links, folders.</summary>
internal static class OddEntries
{
    public static bool CanMakeFifos => !OperatingSystem.IsWindows() && DesktopFindOnPath("mkfifo") is not null;

    public static void MakeFifo(string path)
    {
        var start = new ProcessStartInfo("mkfifo") { UseShellExecute = false };
        start.ArgumentList.Add(path);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new IOException($"mkfifo {path} failed with {p.ExitCode}");
    }

    /// <summary>Unblocks anyone stuck opening <paramref name="fifo"/> for reading, should a test have failed that way.</summary>
    public static void FeedFifo(string fifo)
    {
        var t = new Thread(() =>
        {
            try
            {
                using var w = new FileStream(fifo, FileMode.Open, FileAccess.Write);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }) { IsBackground = true };
        t.Start();
    }

    /// <summary>Unblocks anyone stuck opening <paramref name="fifo"/> for writing, should a test have failed that way.</summary>
    public static void DrainFifo(string fifo)
    {
        var t = new Thread(() =>
        {
            try
            {
                using var r = new FileStream(fifo, FileMode.Open, FileAccess.Read);
                r.CopyTo(Stream.Null);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }) { IsBackground = true };
        t.Start();
    }

    /// <summary>Whether the bytes are a whole preferences file: JSON with a version and the three sections as objects.</summary>
    public static bool IsWholePrefsFile(byte[] bytes, out JsonDocument? doc)
    {
        doc = null;
        if (bytes.Length == 0) return false;
        try
        {
            doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            return root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.Number
                && root.TryGetProperty("ints", out var i) && i.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("floats", out var f) && f.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("strings", out var s) && s.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string? DesktopFindOnPath(string program) => Desktop.DesktopExecutable.FindOnPath(program);
}
