using System.Text.Json;
using Pitchwing.Desktop;
using Pitchwing.Desktop.Services;
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Outreach;

public sealed class AnalyticsAndFlagTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("pitchwing-analytics-");

    public void Dispose() => _data.Delete(recursive: true);

    [Fact]
    public void EventsAreAppendedAsJsonLinesOnlyWhileCollectionIsOn()
    {
        var analytics = new JsonLinesAnalytics(Path.Combine(_data.FullName, JsonLinesAnalytics.FileName));
        analytics.LogEvent("login");
        analytics.SetCollectionEnabled(false);
        analytics.LogEvent("hidden");
        analytics.SetCollectionEnabled(true);
        analytics.LogEvent("paid", [new("value", 0.25), new("unit", "banner")]);
        analytics.Flush();

        var lines = File.ReadAllLines(analytics.Path).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["login", "paid"], lines.Select(l => l.GetProperty("event").GetString() ?? "").ToArray());
        Assert.Equal(0.25, lines[1].GetProperty("parameters").GetProperty("value").GetDouble());
        Assert.Equal("banner", lines[1].GetProperty("parameters").GetProperty("unit").GetString());
    }

    [Fact]
    public void TheDesktopRunLogsTheLoginEventOnceTheServicesAreUp()
    {
        using var host = new HeadlessHost();
        DesktopOutreach.Install(host.Runtime, _data.FullName, null);
        var controller = new SceneObject("Cirrovane").AddComponent<CirrovaneController>();
        Wait.Until(host, () => controller.IsConfigured && controller.IsCirrovaneInitialized, "the services started");
        // The worker raises the flag just before it logs the event.
        var analytics = (JsonLinesAnalytics)PlatformServices.Analytics;
        Wait.Until(host, () => { analytics.Flush(); return File.Exists(analytics.Path); }, "the login event was written");

        var line = Assert.Single(File.ReadAllLines(analytics.Path));
        Assert.Equal("login", JsonDocument.Parse(line).RootElement.GetProperty("event").GetString());
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/config.json", true)]
    [InlineData("https://config.example/values", true)]
    [InlineData("ftp://127.0.0.1/config.json", false)]
    [InlineData("config.json", false)]
    [InlineData(null, false)]
    public void TheRemoteConfigFlagTakesOnlyWebAddresses(string? url, bool accepted)
    {
        var options = LaunchOptions.Parse(url is null ? ["--remote-config"] : ["--remote-config", url], out var error);

        Assert.Equal(accepted, options is not null);
        Assert.Equal(accepted ? url : null, options?.RemoteConfig);
        Assert.Equal(accepted, error is null);
    }
}
