using System.Collections;
using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Services.Outreach;

/// <summary>
/// Is the machine online? A reported network is believed at once; a report of none is checked
/// with one real request to the probe page, waited for across frames.
/// </summary>
public static class ConnectivityCheck
{
    /// <summary>A routine that calls <paramref name="action"/> exactly once: true online, false offline.</summary>
    public static IEnumerator Run(Action<bool> action, string? probeUrl = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (PlatformServices.Reachability.InternetReachability != NetworkReachability.NotReachable)
        {
            action(true);
            yield break;
        }

        var request = Probe(PlatformServices.WebClient, probeUrl ?? OutreachSettings.ProbeHttps, OutreachSettings.ProbeTimeout);
        yield return new WaitUntil(() => request.IsCompleted);
        action(request.IsCompletedSuccessfully && request.Result);
    }

    /// <summary>True when the page answered without an error status; never throws.</summary>
    public static async Task<bool> Probe(IWebClient web, string url, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var response = await web.GetAsync(url, cancel.Token).ConfigureAwait(false);
            return response.StatusCode is >= 200 and < 400;
        }
        catch (Exception ex)
        {
            Log.Info("connectivity: probe failed: " + ex.Message);
            return false;
        }
    }
}
