/*
 * Makes three small clips with ffmpeg, derives a file or path of each Kind from them, and plays
 * them in batches of VideoPlayers on a headless host. Settled decides when a player shows enough
 * of its file or of the built-in clip, and each outcome is checked against what its kind allows.
 * The players are destroyed after each batch, and at the end Decoders looks for ffmpeg processes
 * left running.
 */
using System.Diagnostics;
using Pitchwing.Desktop.Services;
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;
using Xunit.Abstractions;

namespace Pitchwing.Tests.Fuzz;

/// <summary>
/// Hundreds of hostile video files through the player and the system's ffmpeg: each either plays
/// or gives way to the built-in clip, none hangs the player, nothing throws, and no decoder
/// process outlives its player. Skipped where there is no ffmpeg.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class VideoFuzzTests(ITestOutputHelper output) : IDisposable
{
    // Each case is a real ffmpeg process, about 50 a second: the suite plays a few hundred, and
    // PITCHWING_VIDEO_FUZZ_CASES=10000 the full run.
    private static readonly int Cases = int.TryParse(Environment.GetEnvironmentVariable("PITCHWING_VIDEO_FUZZ_CASES"), out int n) && n > 0 ? n : 208;
    /// <summary>
    /// Batches are always full, so the case count is rounded up: 208 cases make 9 batches and 216
    /// videos.
    /// </summary>
    private const int Batch = 24;
    /// <summary>
    /// The decoder's limit for a stalled file. The 90 second wait for a batch must stay well above
    /// it, so that a stalled file has time to give way to the clip.
    /// </summary>
    private static readonly TimeSpan Stall = TimeSpan.FromSeconds(8);
    private readonly string _folder = PromotionRun.UniqueFolder("video-fuzz");

    /// <summary>
    /// The order matters: case i gets member i % 13, so case 14 is an OddName and each batch of 24
    /// holds every kind. A member added without its own case in File falls to the default branch
    /// there.
    /// </summary>
    public enum Kind { Good, OddName, LongName, Empty, RandomBytes, Truncated, Flipped, AudioOnly, HugeName, Missing, Folder, HtmlPage, MagicThenNoise }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public void HostileVideosPlayOrGiveWayToTheBuiltInClip()
    {
        string? program = FfmpegVideoDecoder.Find(FfmpegVideoDecoder.CommandDefault);
        Skip.If(program is null, "no ffmpeg on this machine");
        // With faststart the index lies at the front, so a cut copy may still play its first
        // frames; the next clip keeps its index at the end and loses it when cut. At 24 and 12
        // frames, both are longer than the three Settled asks for.
        byte[] clip = Make(program!, "clip.mp4", "-f", "lavfi", "-i", "testsrc=s=160x90:d=1:r=24", "-pix_fmt", "yuv420p", "-movflags", "+faststart");
        byte[] tailIndexed = Make(program!, "tail.mp4", "-f", "lavfi", "-i", "testsrc=s=96x64:d=1:r=12", "-pix_fmt", "yuv420p");
        byte[] audio = Make(program!, "audio.mp4", "-f", "lavfi", "-i", "sine=d=0.5");

        using var host = new HeadlessHost();
        PlatformServices.VideoDecoder = new FfmpegVideoDecoder(program, Stall);
        using var log = new LogCapture();
        // One generator serves all cases in order, so an extra draw in one kind changes the bytes
        // of every later case.
        var random = new Random(2412);
        var table = new SortedDictionary<Kind, int[]>();
        var faults = new List<string>();
        for (int start = 0; start < Cases; start += Batch)
        {
            var players = new List<(int Index, Kind Kind, VideoPlayer Player)>();
            for (int i = start; i < start + Batch; i++)
            {
                var kind = (Kind)(i % Enum.GetValues<Kind>().Length);
                var player = new SceneObject("Video " + i).AddComponent<VideoPlayer>();
                player.Url = File(i, kind, random, clip, tailIndexed, audio);
                player.Prepare();
                player.Play();
                players.Add((i, kind, player));
            }

            // A bound against a hang, far above the decoder's own stall limit.
            var watch = Stopwatch.StartNew();
            // Running out of time throws nothing; players still unsettled are reported one by one
            // below.
            while (!players.TrueForAll(p => Settled(p.Player)) && watch.Elapsed < TimeSpan.FromSeconds(90))
            {
                host.Step();
                Thread.Sleep(2);
            }

            foreach (var (i, kind, player) in players)
            {
                // A truncated or flipped file may play or give way, so those two kinds only have
                // to settle. Good, OddName and LongName must play the file, and the rest must end
                // on the clip.
                if (!Settled(player)) faults.Add($"case {i} ({kind}): neither the file nor the clip plays ({player.FramesShown} frames)");
                else if (kind is Kind.Good or Kind.OddName or Kind.LongName && player.PlaysClip) faults.Add($"case {i} ({kind}): a good file gave way to the clip");
                else if (kind is not (Kind.Good or Kind.OddName or Kind.LongName or Kind.Truncated or Kind.Flipped) && !player.PlaysClip) faults.Add($"case {i} ({kind}): plays what is no video");
                var row = table.TryGetValue(kind, out var r) ? r : table[kind] = new int[2];
                row[player.PlaysClip ? 1 : 0]++;
                // Destroyed even after a fault, because the process count at the end expects every
                // player to be gone.
                SceneObject.Destroy(player.SceneObject);
            }

            // Two frames after the destruction, so errors raised while players go away still count
            // for this batch.
            host.StepFrames(2);
            if (log.Errors > 0) faults.Add($"batch {start}: errors: " + string.Join(" | ", log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)));
            log.Clear();
        }

        // Every decoder goes with its player.
        var gone = Stopwatch.StartNew();
        while (Decoders() > 0 && gone.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
        // The pattern calls Decoders once and keeps the number it tested for the message.
        if (Decoders() is > 0 and var left) faults.Add($"{left} ffmpeg processes outlived their players");

        output.WriteLine("kind            file  clip");
        foreach (var (kind, row) in table) output.WriteLine($"{kind,-15} {row[0],4}  {row[1],4}");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
    }

    /// <summary>
    /// The clip counts from its first frame, but a file needs three: one that shows two frames and
    /// stops is not settled until the player turns to the clip.
    /// </summary>
    private static bool Settled(VideoPlayer player) => player.PlaysClip ? player.FramesShown > 0 : player.FramesShown >= 3;

    /// <summary>
    /// Returns the path to play, which for some kinds names nothing or a folder. Its name hides the
    /// File class here, hence System.IO.File in full.
    /// </summary>
    private string File(int i, Kind kind, Random random, byte[] clip, byte[] tailIndexed, byte[] audio)
    {
        string Write(string name, byte[] bytes)
        {
            string path = Path.Combine(_folder, name);
            System.IO.File.WriteAllBytes(path, bytes);
            return path;
        }

        // Drawn for every kind, even those that do not use it.
        byte[] any = random.Next(2) == 0 ? clip : tailIndexed;
        switch (kind)
        {
            case Kind.Good: return Write($"v{i}.mp4", any);
            case Kind.OddName:
                // The path reaches ffmpeg as one argument, never through a shell.
                string[] names = ["-i x.mp4", "a b;rm -rf x.mp4", "$(echo x)`x`.mp4", "line\nfeed.mp4", "\u202Eevil.mp4", "'q\"uote.mp4", "-.mp4"];
                // The leading case number keeps names from clashing when the same odd one is drawn
                // twice.
                return Write($"{i}" + names[random.Next(names.Length)], any);
            case Kind.Empty: return Write($"v{i}.mp4", []);
            case Kind.RandomBytes: return Write($"v{i}.mp4", Noise(random, random.Next(1, 20_000)));
            // The upper bound is exclusive, so between 1 and Length - 1 bytes remain: never empty,
            // never whole.
            case Kind.Truncated: return Write($"v{i}.mp4", any[..random.Next(1, any.Length)]);
            case Kind.Flipped:
                // A copy, because the clip's array is shared with later cases.
                byte[] copy = [.. any];
                // Makes 1 to 39 writes; one may hit the same place twice or put back the same
                // value, so the result can still be playable.
                for (int k = random.Next(1, 40); k > 0; k--) copy[random.Next(copy.Length)] = (byte)random.Next(256);
                return Write($"v{i}.mp4", copy);
            case Kind.AudioOnly: return Write($"v{i}.mp4", audio);
            // As long as the system allows, and far longer.
            case Kind.LongName: return Write(i + new string('v', 240) + ".mp4", any);
            // At least 256 + 4 = 260 characters, over the usual 255 for a file name, so only the
            // path is built and nothing is written.
            case Kind.HugeName: return Path.Combine(_folder, new string('v', random.Next(256, 10_000)) + ".mp4");
            case Kind.Missing: return Path.Combine(_folder, $"missing{i}.mp4");
            case Kind.Folder: return Directory.CreateDirectory(Path.Combine(_folder, $"folder{i}.mp4")).FullName;
            case Kind.HtmlPage: return Write($"v{i}.mp4", "<html><body>404 not found</body></html>"u8.ToArray());
            // MagicThenNoise: 8 to 63 bytes of a real clip's start, then up to 4,999 random ones.
            default: return Write($"v{i}.mp4", [.. any[..random.Next(8, 64)], .. Noise(random, random.Next(0, 5000))]);
        }
    }

    private static byte[] Noise(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Runs ffmpeg to write one clip and returns its bytes. A failing exit code skips the test
    /// instead of failing it, as the ffmpeg found may lack an encoder.
    /// </summary>
    private byte[] Make(string program, string name, params string[] source)
    {
        string path = Path.Combine(_folder, name);
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in (string[])["-v", "error", "-y", .. source, path]) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Read to the end before waiting: a full error pipe would otherwise block ffmpeg, and the
        // wait with it.
        string errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(30_000), "ffmpeg made " + name);
        Skip.If(process.ExitCode != 0, "this ffmpeg cannot make a test clip: " + errors);
        return System.IO.File.ReadAllBytes(path);
    }

    /// <summary>The ffmpeg processes this test process started and that still run.</summary>
    private static int Decoders()
    {
        // The count needs /proc, so elsewhere the result is 0 and the check for leftover processes
        // passes.
        if (!OperatingSystem.IsLinux()) return 0;
        int self = Environment.ProcessId, count = 0;
        foreach (string dir in Directory.GetDirectories("/proc"))
        {
            try
            {
                // Folders in /proc that are no process have no stat file, and a process can end
                // between listing and reading; both throw and are passed over.
                string stat = System.IO.File.ReadAllText(Path.Combine(dir, "stat"));
                // The name in brackets may itself hold spaces or brackets, so the last one ends
                // it. From "1234 (ffmpeg) S 77 ..." comm is ffmpeg, rest[0] the state S and
                // rest[1] the parent's id 77.
                int close = stat.LastIndexOf(')');
                string comm = stat[(stat.IndexOf('(') + 1)..close];
                string[] rest = stat[(close + 2)..].Split(' ');
                // State Z is a process already gone, waiting to be reaped.
                if (comm == "ffmpeg" && int.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture) == self && rest[0] != "Z") count++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException)
            {
            }
        }

        return count;
    }
}
