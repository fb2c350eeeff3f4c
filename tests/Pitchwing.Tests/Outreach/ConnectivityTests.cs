/*
 * Checks the ways the game decides whether it is online: the reported network, a single web probe,
 * the page probe behind the menu's other-games button, and the reading of network interfaces. Web
 * answers come from a loopback server whose status, body or silence each case chooses, through an
 * HttpWebClient that doesn't follow redirects. Check runs the connectivity routine in a run of its
 * own; the interface tests pass a delegate in place of the system's list.
 */
using System.Net.NetworkInformation;
using Pitchwing.Desktop.Services;
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Presentation;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Outreach;

public sealed class ConnectivityTests
{
    /// <summary>
    /// The timeout for cases where an answer or a refusal is expected; the silent cases use 300 ms
    /// instead, as they have to wait it out.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Each piece is 12 characters, so ten make 120, cut to 100: longer than the 80 the page probe
    /// reads. The digits differ from piece to piece, so text read from the wrong place wouldn't
    /// match.
    /// </summary>
    private static readonly string Hundred = string.Concat(Enumerable.Range(0, 10).Select(i => $"<p>{i}....</p>"))[..100];

    /// <summary>Runs the connectivity check as a routine in its own run and returns its answers.</summary>
    private static List<bool> Check(NetworkReachability reachability, string probe, TimeSpan? timeout = null)
    {
        using var host = new HeadlessHost();
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        PlatformServices.Reachability = new FixedReachability(reachability);
        PlatformServices.WebClient = new HttpWebClient(http, timeout ?? Patience);
        var answers = new List<bool>();
        // The component is here to own the routine, as a routine needs one to run on.
        var owner = new SceneObject("Check").AddComponent<FindNet>();
        owner.StartRoutine(ConnectivityCheck.Run(answers.Add, probe));
        Wait.Until(host, () => answers.Count > 0, "the check answered");
        // Steps on after the first answer, so that a second one would land in the list; the
        // callers compare the whole list.
        host.StepFrames(3);
        return answers;
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    public void AReportedNetworkIsOnlineWithoutARequest(NetworkReachability reachability)
    {
        // The server would answer 500, so a check that did ask it would be caught by the request
        // count and might also report offline.
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Status(500));
        Assert.Equal([true], Check(reachability, server.Url));
        Assert.Equal(0, server.Requests);
    }

    [Theory]
    [InlineData("200", true)]
    [InlineData("204", true)]
    [InlineData("404", false)]
    [InlineData("500", false)]
    [InlineData("refused", false)]
    [InlineData("silent", false)]
    public void NoReportedNetworkIsConfirmedByOneProbe(string probe, bool online)
    {
        // A number is served as that status. "refused" isn't a number and gets a 200 server, which
        // must see no request because the address used is the refusing one.
        using var server = new LoopbackHttpServer(probe == "silent" ? LoopbackHttpServer.Silent() : LoopbackHttpServer.Status(int.TryParse(probe, out int s) ? s : 200, "ok"));
        string url = probe == "refused" ? LoopbackHttpServer.RefusingUrl() : server.Url;

        Assert.Equal([online], Check(NetworkReachability.NotReachable, url, probe == "silent" ? TimeSpan.FromMilliseconds(300) : null));
        // A silent server may be given up before it has read the request.
        if (probe != "silent") Assert.Equal(probe is "refused" ? 0 : 1, server.Requests);
    }

    /// <summary>
    /// A page that is read always gives 80 characters: "short" is 5 and is followed by 75 NULs, and
    /// an empty body gives 80 NULs. Status 298 is still read and 299 is not, so the upper bound is
    /// exclusive. Errors, redirects and failed connections give an empty string.
    /// </summary>
    public static TheoryData<string, string> Pages => new()
    {
        { "200 long", Hundred[..80] },
        { "200 short", "short" + new string('\0', 75) },
        { "200 empty", new string('\0', 80) },
        { "298", Hundred[..80] },
        { "299", "" },
        { "301", "" },
        { "404", "" },
        { "500", "" },
        { "refused", "" },
        { "silent", "" },
        { "not http", "" },
        { "file address", "" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task ThePageProbeReadsEightyCharactersOrNothing(string page, string expected)
    {
        // The last arm takes the status from the first three characters, so "200 long" is served
        // as 200. For "refused" and "file address" the server only fills the variable, as the
        // address below points elsewhere.
        LoopbackHttpServer.Answer answer = page switch
        {
            "200 short" => LoopbackHttpServer.Status(200, "short"),
            "200 empty" => LoopbackHttpServer.Status(200, ""),
            "silent" or "refused" or "file address" => LoopbackHttpServer.Silent(),
            "not http" => async (stream, stop) => await stream.WriteAsync("SSH-2.0-nothing\r\n"u8.ToArray(), stop),
            _ => LoopbackHttpServer.Status(int.Parse(page[..3]), Hundred, page == "301" ? "Location: http://127.0.0.1:1/elsewhere" : null),
        };
        using var server = new LoopbackHttpServer(answer);
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        string url = page switch
        {
            "refused" => LoopbackHttpServer.RefusingUrl(),
            "file address" => "file:///etc/hostname",
            _ => server.Url,
        };

        string html = await FindNet.GetHtmlFromUri(new HttpWebClient(http, Patience), url, page == "silent" ? TimeSpan.FromMilliseconds(300) : Patience);

        Assert.Equal(expected, html);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(404, false)]
    public void AnsweredPageMarksTheOtherGamesButtonInTheMenu(int status, bool marked)
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Status(status, "<html>games</html>"));
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        using var menu = new MenuScene();
        // The client and the address must both be in place before CheckNetConnection, or the probe
        // wouldn't go to the loopback server.
        PlatformServices.WebClient = new HttpWebClient(http, Patience);
        var probe = SceneObject.FindObjectOfType<FindNet>()!;
        probe.ProbeUrl = server.Url;

        probe.CheckNetConnection();
        // The answer is posted to the main thread after the probe's task completes, not with it.
        Wait.Until(menu.Host, () => probe.Answered == 1, "the page probe's answer reached the menu");

        Assert.Equal(marked, MainUI.share!.moreGamesButtonclicked);
    }

    /// <summary>
    /// An interface counts only when its status is Up; Down, Dormant and Unknown don't. Loopback is
    /// ignored even when up, and Wi-Fi and Ethernet both report as a local area network.
    /// </summary>
    public static TheoryData<NetworkLink[], NetworkReachability> Interfaces => new()
    {
        { [], NetworkReachability.NotReachable },
        { [new(NetworkInterfaceType.Loopback, OperationalStatus.Up)], NetworkReachability.NotReachable },
        { [new(NetworkInterfaceType.Loopback, OperationalStatus.Up), new(NetworkInterfaceType.Ethernet, OperationalStatus.Down)], NetworkReachability.NotReachable },
        { [new(NetworkInterfaceType.Wireless80211, OperationalStatus.Dormant), new(NetworkInterfaceType.Ethernet, OperationalStatus.Unknown)], NetworkReachability.NotReachable },
        { [new(NetworkInterfaceType.Loopback, OperationalStatus.Up), new(NetworkInterfaceType.Ethernet, OperationalStatus.Up)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [new(NetworkInterfaceType.Wireless80211, OperationalStatus.Up)], NetworkReachability.ReachableViaLocalAreaNetwork },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void AnyInterfaceUpButLoopbackCountsAsReachable(NetworkLink[] links, NetworkReachability expected)
    {
        Assert.Equal(expected, new InterfaceReachability(() => links).InternetReachability);
    }

    [Fact]
    public async Task TheFirstReadDoesNotHoldUpTheStartButAnEarlyQuestionWaitsForIt()
    {
        // The reader blocks on this gate, which lets the test ask its question while the first
        // read is certainly unfinished.
        using var gate = new ManualResetEventSlim();
        var reachability = new InterfaceReachability(() =>
        {
            // Bounded, so a constructor that reads at once fails the test instead of hanging it.
            gate.Wait(TimeSpan.FromSeconds(30));
            return [new NetworkLink(NetworkInterfaceType.Ethernet, OperationalStatus.Up)];
        });

        // Made while the interfaces are still being read; the answer is the read's, not a guess.
        var asked = Task.Run(() => reachability.InternetReachability);
        // Time for the question to be asked and, if it didn't wait for the read, to be answered
        // wrongly early.
        await Task.Delay(50);
        Assert.False(asked.IsCompleted);
        gate.Set();
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, await asked);
    }

    [Fact]
    public void UnreadableInterfacesCountAsNoNetwork()
    {
        // The reader's exception must not reach whoever asks; it turns into the answer that there
        // is no network.
        var reachability = new InterfaceReachability(() => throw new NetworkInformationException());
        Assert.Equal(NetworkReachability.NotReachable, reachability.InternetReachability);
    }
}
