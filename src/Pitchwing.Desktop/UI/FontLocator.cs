using System.Diagnostics;

namespace Pitchwing.Desktop.UI;

/// <summary>
/// Finds a system TrueType font: the usual folders first, then fontconfig. Asking fontconfig runs
/// a process, 10–15 ms each and the process machinery loaded besides, while the start's workers
/// are busiest; where the usual file is there, fontconfig would name that same file.
/// </summary>
internal static class FontLocator
{
    private static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    /// <summary>Paths of a regular and a bold face; either may be null. May run a process: call it off the frame.</summary>
    public static (string? Regular, string? Bold) Find()
    {
        var regular = FirstExisting(RegularCandidates) ?? FromFontconfig("DejaVu Sans");
        var bold = FirstExisting(BoldCandidates) ?? FromFontconfig("DejaVu Sans:bold");
        return (regular ?? bold, bold ?? regular);
    }

    internal static bool IsLoadable(string? path) =>
        path is not null
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        && File.Exists(path);

    private static string? FirstExisting(string[] candidates)
    {
        foreach (var c in candidates)
        {
            if (IsLoadable(c)) return c;
        }

        return null;
    }

    private static string? FromFontconfig(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }

            var path = output.GetAwaiter().GetResult().Trim();
            // fontconfig may answer with a bitmap or Type 1 font that stb_truetype cannot read.
            return IsLoadable(path) ? path : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
