/*
 * Exercises a push inbox that reads messages from JSON files in a folder. A test drops files into
 * a temporary folder, calls Scan by hand and checks what reached the controller, the notice and
 * the log, and which files stayed or moved to the rejected folder. Start installs the inbox in
 * PlatformServices and waits until the controller has its token, which must come before a scan
 * that is expected to deliver. xUnit builds a new instance for every test case, so the cases never
 * share a folder, and Dispose removes it with its contents.
 */
using System.Text;
using System.Text.Json;
using Pitchwing.Desktop.Services;
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Outreach;

public sealed class PushInboxTests : IDisposable
{
    private readonly DirectoryInfo _inbox = Directory.CreateTempSubdirectory("pitchwing-inbox-");

    public void Dispose() => _inbox.Delete(recursive: true);

    private void Drop(string name, string content) => File.WriteAllText(Path.Combine(_inbox.FullName, name), content);

    /// <summary>
    /// Sorted by ordinal because GetFiles promises no order. The listing does not descend, so a
    /// file moved to the rejected subfolder no longer counts as left in the inbox.
    /// </summary>
    private string[] Left(string? under = null) =>
        Directory.GetFiles(under is null ? _inbox.FullName : Path.Combine(_inbox.FullName, under)).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>The controller of a run listening to the inbox; the test scans it by hand.</summary>
    private (HeadlessHost Host, CirrovaneController Controller, InboxPushMessaging Inbox) Start()
    {
        var host = new HeadlessHost();
        var inbox = new InboxPushMessaging(_inbox.FullName, "token-7");
        // Installed before the controller is created, so that the lookup on its start finds this
        // inbox.
        PlatformServices.PushMessaging = inbox;
        var controller = new SceneObject("Cirrovane").AddComponent<CirrovaneController>();
        // Registration takes frames to complete. A scan made before anyone listens returns 0 and
        // leaves the file where it is.
        Wait.Until(host, () => controller.PushToken is not null, "the push client registered");
        return (host, controller, inbox);
    }

    [Fact]
    public void MessagesDroppedBeforeStartAreDeliveredAndBadFilesAreMovedAside()
    {
        Drop("1-good.json", """{"from": "pitchwing-news", "title": "Winter cup", "body": "30 coins are waiting", "data": {"PushOffer": "30"}}""");
        // The text breaks off after the PushOffer key, so this is JSON cut short inside an object.
        Drop("2-malformed.json", """{"from": "x", "data": {"PushOffer": """);
        Drop("3-empty.json", "");
        using var log = new LogCapture();
        var (host, controller, inbox) = Start();
        using var _ = host;

        // Scan returns the number of messages delivered, so the two bad files do not count.
        Assert.Equal(1, inbox.Scan());
        host.StepFrames(2);

        Assert.Equal((true, 30), (controller.IsPushOffer, controller.PushOfferValue));
        Assert.Equal("token-7", controller.PushToken);
        Assert.Empty(Left());
        Assert.Equal(["2-malformed.json", "3-empty.json"], Left(InboxPushMessaging.RejectedFolder));
        Assert.Equal(2, log.Warnings);
        Assert.True(log.HasWarning("'3-empty.json' is not a message"));
        Assert.True(log.Contains(LogLevel.Information, "Received a new message from: pitchwing-news"));
        Assert.Equal("Winter cup — 30 coins are waiting", PushNotice.Instance?.CurrentText);
    }

    [Fact]
    public void AMessageDroppedWhileRunningIsDeliveredOnce()
    {
        var (host, controller, inbox) = Start();
        using var _ = host;
        Assert.Equal(0, inbox.Scan());

        // Number and boolean data values are accepted beside text ones; a nested object or a list
        // is refused, as the theory below shows.
        Drop("later.json", """{"from": "ops", "data": {"PushOffer": 12, "note": true}}""");
        Assert.Equal(1, inbox.Scan());
        Assert.Equal(0, inbox.Scan());

        Assert.Equal((true, 12), (controller.IsPushOffer, controller.PushOfferValue));
        // A message without texts is data only: no notice.
        host.StepFrames(2);
        // No notice object at all also counts as not showing.
        Assert.False(PushNotice.Instance?.IsShowing ?? false);
    }

    [Fact]
    public void FilesWaitInTheInboxWhileNobodyListens()
    {
        var inbox = new InboxPushMessaging(_inbox.FullName, "t");
        Drop("early.json", """{"from": "a"}""");

        Assert.Equal(0, inbox.Scan());
        Assert.Equal(["early.json"], Left());
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("""{"data": [1, 2]}""")]
    [InlineData("""{"data": {"PushOffer": {"value": 30}}}""")]
    [InlineData("""{"title": 5}""")]
    [InlineData("""{"from": "a",}""")]
    public void MessagesThatAreNotTextPairsAreRefused(string content)
    {
        var error = Record.Exception(() => InboxPushMessaging.Parse(Encoding.UTF8.GetBytes(content)));
        // Record.Exception gives null when Parse accepts the content; null matches neither type,
        // and the failure then reads "accepted".
        Assert.True(error is InvalidDataException or JsonException, error?.ToString() ?? "accepted");
    }

    [Fact]
    public void AnOversizedFileIsMovedAsideUnread()
    {
        var inbox = new InboxPushMessaging(_inbox.FullName, "t");
        int delivered = 0;
        // The inbox needs a listener here, since without one a scan leaves files waiting.
        inbox.MessageReceived += (_, _) => delivered++;
        // The wrapping adds 12 bytes to MaxBytes letters, so the file is just over the limit. It
        // is well-formed JSON, which leaves its size as the only ground for refusal.
        Drop("big.json", "{\"from\": \"" + new string('x', InboxPushMessaging.MaxBytes) + "\"}");
        using var log = new LogCapture();

        Assert.Equal(0, inbox.Scan());
        Assert.Equal(0, delivered);
        Assert.Equal(["big.json"], Left(InboxPushMessaging.RejectedFolder));
        Assert.True(log.HasWarning("larger than"));
    }
}
