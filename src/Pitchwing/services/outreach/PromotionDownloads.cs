using Pitchwing.Platform;

namespace Pitchwing.Services.Outreach;

/// <summary>A download that failed: the error text the log shows.</summary>
public sealed class DownloadFailedException(string message) : Exception(message);

/// <summary>GETs with a time-out and a size limit for the other games' catalogue, icons and videos.</summary>
public static class PromotionDownloads
{
    public const int MaxCatalogueBytes = 256 * 1024;
    public const int MaxIconBytes = 4 * 1024 * 1024;
    public const int MaxVideoBytes = 64 * 1024 * 1024;

    /// <summary>The body of a 2xx answer; any other status, a failure, a time-out or a body over the limit throws <see cref="DownloadFailedException"/>.</summary>
    public static async Task<byte[]> GetBytes(IWebClient web, string url, int maxBytes, TimeSpan timeout)
    {
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            using var response = await web.GetAsync(url, limit.Token).ConfigureAwait(false);
            if (response.StatusCode is < 200 or > 299) throw new DownloadFailedException($"HTTP/1.1 {response.StatusCode}");
            using var body = new MemoryStream();
            var buffer = new byte[16 * 1024];
            while (true)
            {
                int read = await response.Body.ReadAsync(buffer, limit.Token).ConfigureAwait(false);
                if (read == 0) break;
                if (body.Length + read > maxBytes) throw new DownloadFailedException($"more than {maxBytes} bytes");
                body.Write(buffer, 0, read);
            }

            return body.ToArray();
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            throw new DownloadFailedException($"no answer within {timeout.TotalSeconds:0.##} s");
        }
        catch (Exception ex) when (ex is not DownloadFailedException)
        {
            throw new DownloadFailedException(ex.Message);
        }
    }
}
