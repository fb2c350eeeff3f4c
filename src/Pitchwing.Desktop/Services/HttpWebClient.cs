/*
 * Sends a GET and returns as soon as the headers are in, leaving the body as an open stream for
 * the caller to read. Error statuses are returned, not thrown.
 */
using Pitchwing.Platform;

namespace Pitchwing.Desktop.Services;

/// <summary>GET over the shared HttpClient, for http and https only, bounded by the client's time-out from request to last byte.</summary>
internal sealed class HttpWebClient(HttpClient http, TimeSpan timeout) : IWebClient
{
    public async Task<WebResponse> GetAsync(string url, CancellationToken cancellation = default)
    {
        if (!PlatformServices.IsWebAddress(url, out var uri)) throw new HttpRequestException($"'{url}' is not an http or https address");
        // Not disposed here on success: its timer must still be able to cancel reading of the body
        // after this method has returned.
        var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        limit.CancelAfter(timeout);
        HttpResponseMessage? response = null;
        try
        {
            response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            return new WebResponse((int)response.StatusCode, body, new Both(response, limit));
        }
        catch
        {
            // No WebResponse exists to own these on failure, so they are released here.
            response?.Dispose();
            limit.Dispose();
            throw;
        }
    }

    private sealed class Both(IDisposable first, IDisposable second) : IDisposable
    {
        public void Dispose()
        {
            first.Dispose();
            second.Dispose();
        }
    }
}
