using Pitchwing.Platform;

namespace Pitchwing.Services.Outreach;

/// <summary>The installation's network settings the game reads, with their defaults (the README lists them).</summary>
public static partial class OutreachSettings
{
    /// <summary>Always-on page the connectivity check asks over HTTPS when the machine reports no network.</summary>
    public const string ProbeHttpsKey = "probe.https";
    public const string ProbeHttpsDefault = "https://example.com/";

    /// <summary>Plain HTTP page the page probe reads the start of.</summary>
    public const string ProbeHttpKey = "probe.http";
    public const string ProbeHttpDefault = "http://example.com/";

    /// <summary>Seconds a probe may take, body included.</summary>
    public const string ProbeTimeoutKey = "probe.timeoutSeconds";
    public const float ProbeTimeoutDefault = 8f;

    public static string ProbeHttps => PlatformServices.Settings.Get(ProbeHttpsKey) ?? ProbeHttpsDefault;

    public static string ProbeHttp => PlatformServices.Settings.Get(ProbeHttpKey) ?? ProbeHttpDefault;

    public static TimeSpan ProbeTimeout => TimeSpan.FromSeconds(Math.Clamp(PlatformServices.Settings.GetFloat(ProbeTimeoutKey, ProbeTimeoutDefault), 0.05f, 60f));
}
