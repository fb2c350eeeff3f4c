/*
 * Checks how CirrovaneController starts its services and handles push messages, using a scripted
 * remote config and a push source that the test fires by hand. Start puts both fakes into
 * PlatformServices, adds the controller and steps one frame. The dependency check is answered on
 * another thread, so each test then steps frames until the effect it needs has appeared. Only
 * after the push handlers are attached can a message be sent.
 */
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Outreach;

public sealed class CirrovaneControllerTests
{
    /// <summary>A remote service that answers its dependency check as told and counts fetches.</summary>
    private sealed class ScriptedRemote(DependencyStatus status) : IRemoteConfig
    {
        /// <summary>
        /// Counted with Interlocked, so the number holds whichever thread the controller fetches
        /// from.
        /// </summary>
        public int Fetches;

        /// <summary>
        /// Answers from the thread pool instead of with a finished task, so the controller has to
        /// cope with a status that arrives after its start.
        /// </summary>
        public Task<DependencyStatus> CheckDependenciesAsync() => Task.Run(() => status);

        public Task FetchAsync(TimeSpan cacheExpiration)
        {
            Interlocked.Increment(ref Fetches);
            return Task.CompletedTask;
        }

        public Task<bool> ActivateAsync() => Task.FromResult(false);

        public string GetValue(string key) => "";

        public RemoteFetchInfo Info => new(LastFetchStatus.Failure, FetchFailureReason.Invalid, default, default);
    }

    /// <summary>Push messages raised by the test, on the test's thread.</summary>
    private sealed class ManualPush : IPushMessaging
    {
        private Action<object, PushMessage>? _messages;

        /// <summary>
        /// The event is written out by hand so that its handlers can be counted. The delegate is
        /// null when there are none, which counts as 0.
        /// </summary>
        public int Listeners => _messages?.GetInvocationList().Length ?? 0;

        public event Action<object, string>? TokenReceived;

        public event Action<object, PushMessage>? MessageReceived
        {
            add => _messages += value;
            remove => _messages -= value;
        }

        public void Send(PushMessage message) => _messages?.Invoke(this, message);

        public void SendToken(string token) => TokenReceived?.Invoke(this, token);
    }

    /// <summary>
    /// Builds the run with both fakes in place before the controller exists, since it takes its
    /// services from PlatformServices. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, CirrovaneController Controller, ManualPush Push, ScriptedRemote Remote) Start(DependencyStatus status)
    {
        var host = new HeadlessHost();
        var remote = new ScriptedRemote(status);
        var push = new ManualPush();
        PlatformServices.RemoteConfig = remote;
        PlatformServices.PushMessaging = push;
        var controller = new SceneObject("Cirrovane").AddComponent<CirrovaneController>();
        host.Step();
        return (host, controller, push, remote);
    }

    [Fact]
    public void FailedDependencyCheckStartsNothingAndLogsOneError()
    {
        using var log = new LogCapture();
        var (host, controller, push, remote) = Start(DependencyStatus.UnavailableMissing);
        using var _ = host;
        Wait.Until(host, () => log.Errors > 0, "the dependency check answered");
        // A few more frames, so that a second error or a late fetch would show up in the counts
        // below.
        host.StepFrames(3);

        Assert.True(log.HasError("Could not resolve all Cirrovane dependencies: UnavailableMissing"));
        Assert.Equal(1, log.Errors);
        Assert.False(controller.IsCirrovaneInitialized);
        Assert.Equal((0, 0), (remote.Fetches, push.Listeners));
    }

    [Fact]
    public void ASecondControllerRemovesItselfAndTheRunFetchesOnce()
    {
        var (host, controller, push, remote) = Start(DependencyStatus.Available);
        using var _ = host;
        // Added while the first controller is alive and its dependency check may still be under
        // way, so a copy that also started the services would raise the fetch count to 2.
        var copy = new SceneObject("Cirrovane copy").AddComponent<CirrovaneController>();
        Wait.Until(host, () => controller.IsConfigured && push.Listeners == 1, "the services started");
        host.StepFrames(2);

        Assert.True(copy.IsDestroyed);
        Assert.Same(controller, CirrovaneController.Instance);
        Assert.Equal(1, remote.Fetches);
        push.SendToken("token-1");
        Assert.Equal("token-1", controller.PushToken);
    }

    /// <summary>
    /// The columns are the offer text, whether it counts as an offer, its value, and whether an
    /// error is logged. Spaces around a number are accepted. Text that isn't a number, or is empty,
    /// still marks an offer, with value 0 and an error; null leaves the key out of the message.
    /// </summary>
    public static TheoryData<string?, bool, int, bool> Offers => new()
    {
        { "30", true, 30, false },
        { " 7 ", true, 7, false },
        { "thirty", true, 0, true },
        { "", true, 0, true },
        { null, false, 0, false },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void PushOfferIsTakenFromTheMessageData(string? offer, bool isOffer, int value, bool error)
    {
        using var log = new LogCapture();
        var (host, controller, push, _) = Start(DependencyStatus.Available);
        using var __ = host;
        Wait.Until(host, () => push.Listeners == 1, "the push handlers were added");
        // The unrelated pair shows that other data is logged and not taken for an offer.
        var data = new List<KeyValuePair<string, string>> { new("campaign", "winter") };
        if (offer is not null) data.Add(new("PushOffer", offer));

        // Send calls the handlers directly on this thread, so the results can be checked without
        // stepping a frame.
        push.Send(new PushMessage("sender-1", "", "", data));

        Assert.Equal((isOffer, value), (controller.IsPushOffer, controller.PushOfferValue));
        Assert.Equal(error, log.HasError("'PushOffer' is not a whole number"));
        Assert.True(log.Contains(LogLevel.Information, "  campaign: winter"));
    }

    [Fact]
    public void AMessageWithoutDataLogsOnlyItsSender()
    {
        using var log = new LogCapture();
        var (host, controller, push, _) = Start(DependencyStatus.Available);
        using var __ = host;
        // Waits for the configuration too, so that start-up is over before the log is cleared and
        // its lines can't mix with those of the message.
        Wait.Until(host, () => push.Listeners == 1 && controller.IsConfigured, "the push handlers were added");
        log.Clear();

        push.Send(new PushMessage("sender-2", "", "", []));

        Assert.Equal(["Received a new message from: sender-2", "from: sender-2"], log.Lines.Select(l => l.Message).ToArray());
        Assert.False(controller.IsPushOffer);
    }
}
