namespace Pitchwing.Platform;

/// <summary>An answer to a GET: its status and its body, read as it arrives. Dispose closes both.</summary>
public sealed class WebResponse(int statusCode, Stream body, IDisposable? owner = null) : IDisposable
{
    public int StatusCode { get; } = statusCode;

    public Stream Body { get; } = body;

    public void Dispose()
    {
        Body.Dispose();
        owner?.Dispose();
    }
}

/// <summary>
/// Plain GET requests. Every request ends within the client's time-out; failures (no connection,
/// a bad address, time-out) fault the task. Redirects are answers, not followed.
/// </summary>
public interface IWebClient
{
    Task<WebResponse> GetAsync(string url, CancellationToken cancellation = default);
}

/// <summary>With no network behind it: every request fails.</summary>
public sealed class NoWebClient : IWebClient
{
    public Task<WebResponse> GetAsync(string url, CancellationToken cancellation = default) =>
        Task.FromException<WebResponse>(new HttpRequestException("no web client on this host"));
}
