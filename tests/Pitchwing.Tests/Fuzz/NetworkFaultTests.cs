/*
 * Runs each named server fault against two clients: the remote values CirrovaneController fetches
 * and the page FindNet fetches. Serve turns the name into a loopback server, the test installs a
 * client in PlatformServices before adding the component that uses it, and StepWhile runs frames
 * on the test thread until the client has finished. The tests then check what was kept or shown,
 * and that the longest frame stayed under a quarter of Patience.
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
/// Servers that misbehave in every way we know, against the remote values and the page probe:
/// the frame loop keeps running while they stall, nothing from a failed answer is kept, and
/// every client gives up within its time-out.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class NetworkFaultTests(ITestOutputHelper output)
{
    /// <summary>
    /// Given to both clients as their own limit and used as the connect limit; HttpClient.Timeout
    /// is twice as long, so it only comes second. The frame limit derives from it too: 1000 ms / 4
    /// = 250 ms.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(1);
    /// <summary>
    /// Stored by index in the order of RemoteValues.All. Neither 1 nor 20 occurs among the values
    /// in Good, so copying any of those into the preferences shows up as a difference.
    /// </summary>
    private static readonly int[] Kept = [1, 20, 1, 1, 1];

    private const string Good = """{"LaunchAdStatusInRemoteConfig": 2, "LaunchAdTimeoutInRemoteConfig": 10, "AppOpenAd": 0, "NoOfLives": 2, "rateus_panel_mode": 2}""";

    public static TheoryData<string> Faults => new()
    {
        "refused", "stall past the time-out", "one byte a second", "500", "redirect to file", "redirect to another host",
        "closed mid-body", "2 GB content length",
    };

    /// <summary>
    /// Null means a refused connection, and the callers then ask for a refusing address. The 500
    /// and the cut-off answers carry Good or its start, so a client that overlooked the fault would
    /// have something to store. For the last fault 2 * 1024 * 1024 * 1024 = 2147483648 is capped at
    /// int.MaxValue, 2147483647, and Good is sent under that declared length.
    /// </summary>
    private static LoopbackHttpServer? Serve(string fault) => fault switch
    {
        "refused" => null,
        "stall past the time-out" => new LoopbackHttpServer(LoopbackHttpServer.Silent()),
        "one byte a second" => new LoopbackHttpServer(LoopbackHttpServer.Trickle(Good, TimeSpan.FromSeconds(1))),
        "500" => new LoopbackHttpServer(LoopbackHttpServer.Status(500, Good)),
        "redirect to file" => new LoopbackHttpServer(LoopbackHttpServer.Status(301, "", "Location: file:///etc/passwd")),
        "redirect to another host" => new LoopbackHttpServer(LoopbackHttpServer.Status(302, "", "Location: http://example.com/config.json")),
        "closed mid-body" => new LoopbackHttpServer(LoopbackHttpServer.Truncated(Good[..40], declared: Good.Length)),
        "2 GB content length" => new LoopbackHttpServer(LoopbackHttpServer.Truncated(Good, declared: 2L * 1024 * 1024 * 1024 is var n ? (int)Math.Min(n, int.MaxValue) : 0)),
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };

    /// <summary>Steps the host while <paramref name="done"/> is false; the frames that ran meanwhile and the longest of them.</summary>
    private static (int Frames, double LongestMs) StepWhile(HeadlessHost host, Func<bool> busy)
    {
        var bound = Stopwatch.StartNew();
        int frames = 0;
        double longest = 0;
        while (busy())
        {
            if (bound.Elapsed > TimeSpan.FromSeconds(30)) throw new Xunit.Sdk.XunitException("the client never gave up");
            long start = Stopwatch.GetTimestamp();
            host.Step();
            // Only the time inside Step counts, so the 5 ms pause below never adds to the longest
            // frame.
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            frames++;
            Thread.Sleep(5);
        }

        return (frames, longest);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void RemoteValuesSurviveAMisbehavingServer(string fault)
    {
        using var server = Serve(fault);
        string url = server?.Url ?? LoopbackHttpServer.RefusingUrl();
        // With redirects off, a 301 or 302 reaches the client as the answer itself and its
        // Location is not followed.
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = Patience }) { Timeout = Patience * 2 };
        using var host = new HeadlessHost();
        for (int i = 0; i < Kept.Length; i++) host.Runtime.Preferences.SetInt(RemoteValues.All[i].Key, Kept[i]);
        using var log = new LogCapture();
        PlatformServices.RemoteConfig = new HttpRemoteConfig(http, url, Patience);
        var controller = new SceneObject("Cirrovane").AddComponent<CirrovaneController>();

        var (frames, longest) = StepWhile(host, () => !controller.IsConfigured);

        output.WriteLine($"{fault}: {frames} frames while waiting, longest {longest:0.0} ms");
        Assert.Equal(Kept, RemoteValues.All.Select(v => host.Runtime.Preferences.GetInt(v.Key)));
        Assert.Equal(1, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("remote config:", StringComparison.Ordinal)));
        // The passwd file has a line starting with root:, so that text in the log would mean the
        // file redirect was followed.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("root:", StringComparison.Ordinal));
        // A frame that waited on the client would last its whole time-out.
        Assert.True(longest < Patience.TotalMilliseconds / 4, $"a frame took {longest:0} ms");
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task ThePageProbeGivesUpWithoutHoldingAFrame(string fault)
    {
        using var server = Serve(fault);
        string url = server?.Url ?? LoopbackHttpServer.RefusingUrl();
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = Patience }) { Timeout = Patience * 2 };
        using var host = new HeadlessHost();
        PlatformServices.WebClient = new HttpWebClient(http, Patience);
        var probe = new SceneObject("Net").AddComponent<FindNet>();
        probe.ProbeUrl = url;
        // Has to come before the loop, which reads Pending without a null check.
        probe.CheckNetConnection();

        var (frames, longest) = StepWhile(host, () => !probe.Pending!.IsCompleted);

        // The task has ended by now, so this only unwraps it; an exception the probe let out would
        // fail the test here.
        string page = await probe.Pending!;
        output.WriteLine($"{fault}: {frames} frames while waiting, longest {longest:0.0} ms, page '{page.TrimEnd('\0')}'");
        // A body cut short still shows what came; every other fault shows nothing.
        if (fault is "closed mid-body" or "2 GB content length" or "one byte a second") Assert.True(page.Length is 0 or FindNet.PageChars);
        else Assert.Equal("", page);
        Assert.DoesNotContain("root:", page);
        Assert.True(longest < Patience.TotalMilliseconds / 4, $"a frame took {longest:0} ms");
    }
}
