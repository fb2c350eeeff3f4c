/*
 * Fetches a flat set of text values over HTTP and serves them in two steps. FetchAsync downloads
 * and parses into the fetched set, which GetValue does not see until ActivateAsync makes it the
 * active one. Info tells how the last attempt ended, and also carries the throttle that later
 * fetches obey. The lock guards these fields and is never held during network work, so readers do
 * not wait for a slow server.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Desktop.Services;

/// <summary>
/// Remote values as one JSON object served over HTTP: <c>{"NoOfLives": 2, "AppOpenAd": "1"}</c>.
/// A fetch that fails in any way (no server, an error status, a time-out, a body that is not a
/// small JSON object) changes nothing active; a 429 answer throttles until its Retry-After.
/// </summary>
internal sealed class HttpRemoteConfig : IRemoteConfig
{
    public const int MaxBytes = 64 * 1024;
    private static readonly TimeSpan DefaultThrottle = TimeSpan.FromMinutes(1);

    private readonly HttpClient _http;
    private readonly Uri? _address;
    private readonly TimeSpan _timeout;
    private readonly Func<DateTimeOffset> _now;
    private readonly object _gate = new();
    /// <summary>
    /// Replaced as a whole and never changed in place, which is why ActivateAsync can let both
    /// fields share one dictionary.
    /// </summary>
    private Dictionary<string, string> _fetched = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private RemoteFetchInfo _info = new(LastFetchStatus.Failure, FetchFailureReason.Invalid, DateTimeOffset.MinValue, DateTimeOffset.MinValue);
    /// <summary>
    /// Null until a fetch succeeds. Failures leave it alone, so they do not count as a fresh cache
    /// and the next fetch may try again at once.
    /// </summary>
    private DateTimeOffset? _lastSuccess;

    public HttpRemoteConfig(HttpClient http, string? address, TimeSpan timeout, Func<DateTimeOffset>? now = null)
    {
        _http = http;
        _timeout = timeout;
        _now = now ?? (() => DateTimeOffset.UtcNow);
        // A blank address is accepted silently, a malformed one with a warning; either way the
        // address stays null and each fetch is recorded as a failure without touching the network.
        if (PlatformServices.IsWebAddress(address, out var uri)) _address = uri;
        else if (!string.IsNullOrWhiteSpace(address)) Log.Warning($"remote config: '{address}' is not an http or https address; no remote values this run");
    }

    public Uri? Address => _address;

    public Task<DependencyStatus> CheckDependenciesAsync() => Task.Run(() => DependencyStatus.Available);

    public RemoteFetchInfo Info
    {
        get { lock (_gate) return _info; }
    }

    /// <summary>
    /// A key that is missing gives "", the same as one whose value was an object, array or null.
    /// </summary>
    public string GetValue(string key)
    {
        lock (_gate) return _active.GetValueOrDefault(key) ?? "";
    }

    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            // Compares contents, not references: fetching the same values again reports no change,
            // and neither does a second activation without a fetch between.
            bool changed = !SameValues(_fetched, _active);
            _active = _fetched;
            return Task.FromResult(changed);
        }
    }

    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        var now = _now();
        if (_address is null)
        {
            Log.Info("remote config: no address set; the stored values stay");
            SetInfo(new RemoteFetchInfo(LastFetchStatus.Failure, FetchFailureReason.Invalid, now, DateTimeOffset.MinValue));
            return;
        }

        lock (_gate)
        {
            // Fetched 10 minutes ago with an expiration of one hour: returns at once and leaves
            // Info as it is. An expiration of zero does not hold back a fetch.
            if (_lastSuccess is { } last && now - last < cacheExpiration) return;
            if (_info.LastFetchFailureReason == FetchFailureReason.Throttled && _info.LastFetchStatus == LastFetchStatus.Failure && now < _info.ThrottledEndTime)
            {
                // Only the attempt time moves; the throttle's end stays, so repeated calls do not
                // prolong the wait. The task completes without an exception.
                _info = _info with { FetchTime = now };
                return;
            }
        }

        // Covers the body as well as the headers. GetAsync returns once the headers are in, and
        // from then on the HttpClient's own time-out no longer applies.
        using var cancel = new CancellationTokenSource(_timeout);
        try
        {
            using var response = await _http.GetAsync(_address, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                // Retry-After comes as seconds or as a date. At 12:00 a date of 12:05 gives five
                // minutes; a missing header gives the default, and so does a date already past,
                // through the check below.
                var wait = response.Headers.RetryAfter?.Delta ?? (response.Headers.RetryAfter?.Date - now) ?? DefaultThrottle;
                var until = now + (wait > TimeSpan.Zero ? wait : DefaultThrottle);
                Log.Warning($"remote config: {_address} asks to wait until {until.ToString("u", CultureInfo.InvariantCulture)}");
                SetInfo(new RemoteFetchInfo(LastFetchStatus.Failure, FetchFailureReason.Throttled, now, until));
                return;
            }

            if (!response.IsSuccessStatusCode)
            {
                // Thrown to reach the catch below, so an error status is logged, recorded and
                // rethrown like a failed connection.
                throw new HttpRequestException($"{_address} answered {(int)response.StatusCode}", null, response.StatusCode);
            }

            var body = await ReadLimited(response.Content, cancel.Token).ConfigureAwait(false);
            var values = Parse(body);
            // Reached only after the whole body was read and parsed, so a bad document leaves the
            // earlier values in place. All three fields change under one lock, so Info never
            // reports a success whose values are not there yet.
            lock (_gate)
            {
                _fetched = values;
                _lastSuccess = now;
                _info = new RemoteFetchInfo(LastFetchStatus.Success, FetchFailureReason.Invalid, now, DateTimeOffset.MinValue);
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            Log.Warning($"remote config: {_address} gave no answer within {_timeout.TotalSeconds:0.##} s");
            Failed(now);
            // Rethrown after recording: the caller learns of the failure from the task as well as
            // from Info.
            throw;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or JsonException or InvalidDataException)
        {
            Log.Warning($"remote config: fetch from {_address} failed ({ex.Message})");
            Failed(now);
            throw;
        }
    }

    private void Failed(DateTimeOffset now) => SetInfo(new RemoteFetchInfo(LastFetchStatus.Failure, FetchFailureReason.Error, now, DateTimeOffset.MinValue));

    private void SetInfo(RemoteFetchInfo info)
    {
        lock (_gate) _info = info;
    }

    private static async Task<byte[]> ReadLimited(HttpContent content, CancellationToken cancel)
    {
        // The length is null when the server does not announce it, and the comparison is then
        // false; the loop below counts the bytes actually received.
        if (content.Headers.ContentLength > MaxBytes) throw new InvalidDataException($"the document is larger than {MaxBytes} bytes");
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var copy = new MemoryStream();
        var buffer = new byte[8192];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            // Checked before the write, so the copy never grows past the limit.
            if (copy.Length + read > MaxBytes) throw new InvalidDataException($"the document is larger than {MaxBytes} bytes");
            copy.Write(buffer, 0, read);
        }

        return copy.ToArray();
    }

    /// <summary>The document's top-level values as text: strings as they are, numbers and booleans as written, anything else as "".</summary>
    internal static Dictionary<string, string> Parse(byte[] json)
    {
        // The JSON reader checks the bytes of a string only when it is read, and then throws an
        // exception of another kind: refuse the whole document first.
        if (!System.Text.Unicode.Utf8.IsValid(json)) throw new InvalidDataException("the document is not valid UTF-8");
        // Deeper nesting throws a JsonException, which FetchAsync treats as a failed fetch.
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the document is not a JSON object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in document.RootElement.EnumerateObject())
        {
            // Assigned by index, so the last of several equal names wins where Add would throw. A
            // number keeps its spelling: 1.50 stays "1.50".
            values[property.Name] = property.Value.ValueKind switch
            {
                JsonValueKind.String => property.Value.GetString() ?? "",
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => property.Value.GetRawText(),
                _ => "",
            };
        }

        return values;
    }

    private static bool SameValues(Dictionary<string, string> a, Dictionary<string, string> b)
    {
        // With equal counts and unique keys, finding each key of one in the other is enough; no
        // second pass is needed.
        if (a.Count != b.Count) return false;
        foreach (var (key, value) in a)
        {
            if (!b.TryGetValue(key, out var other) || other != value) return false;
        }

        return true;
    }
}
