using System.Text.Json;
using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Desktop.Services;

/// <summary>
/// Push messages as JSON files dropped into an inbox folder (write elsewhere, then move in):
/// <c>{"from": "...", "title": "...", "body": "...", "data": {"PushOffer": "30"}}</c>.
/// Each file is taken out of the inbox and then delivered once; one that cannot be read as a
/// message is moved into <c>rejected/</c> beside it. Files wait while nobody listens.
/// </summary>
internal sealed class InboxPushMessaging : IPushMessaging, IDisposable
{
    public const int MaxBytes = 16 * 1024;
    public const string RejectedFolder = "rejected";

    private readonly string _folder;
    private readonly string _token;
    private readonly object _gate = new();
    private readonly object _scanGate = new();
    private readonly HashSet<string> _stuck = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private Action<object, PushMessage>? _message;

    public InboxPushMessaging(string folder, string token)
    {
        _folder = folder;
        _token = token;
        Directory.CreateDirectory(folder);
    }

    public string Folder => _folder;

    public event Action<object, string>? TokenReceived
    {
        // Registration answers a moment later, as a phone's service does; the token never changes in a run.
        add
        {
            if (value is not null) Task.Run(() => value(this, _token));
        }
        remove { }
    }

    public event Action<object, PushMessage>? MessageReceived
    {
        add { lock (_gate) _message += value; }
        remove { lock (_gate) _message -= value; }
    }

    /// <summary>Looks into the inbox every <paramref name="every"/> on a worker until disposed.</summary>
    public void Start(TimeSpan every)
    {
        var stop = _stop.Token;
        Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                Scan();
                try { await Task.Delay(every, stop).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
            }
        }, stop);
    }

    /// <summary>Delivers what lies in the inbox now, oldest name first; returns how many messages went out.</summary>
    public int Scan()
    {
        lock (_scanGate)
        {
            Action<object, PushMessage>? handlers;
            lock (_gate) handlers = _message;
            if (handlers is null) return 0;
            string[] files;
            try
            {
                files = Directory.GetFiles(_folder, "*.json");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"push inbox: cannot read '{_folder}' ({ex.Message})");
                return 0;
            }

            Array.Sort(files, StringComparer.Ordinal);
            int delivered = 0;
            foreach (var file in files)
            {
                if (_stuck.Contains(file)) continue;
                PushMessage message;
                try
                {
                    message = Parse(ReadLimited(file));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
                {
                    Log.Warning($"push inbox: '{Path.GetFileName(file)}' is not a message ({ex.Message}); moved to {RejectedFolder}/");
                    MoveAside(file);
                    continue;
                }

                // Out of the inbox before delivery: a message is never delivered twice.
                if (!TryTake(file)) continue;
                try
                {
                    handlers(this, message);
                }
                catch (Exception ex)
                {
                    Log.Error("push inbox: a message handler failed: " + ex.Message);
                }

                delivered++;
            }

            return delivered;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _stop.Dispose();
    }

    private static byte[] ReadLimited(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[MaxBytes + 1];
        int total = 0, read;
        while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0) total += read;
        if (total > MaxBytes) throw new InvalidDataException($"larger than {MaxBytes} bytes");
        return buffer.AsSpan(0, total).ToArray();
    }

    internal static PushMessage Parse(byte[] json)
    {
        // The JSON reader checks the bytes of a string only when it is read, and then throws an
        // exception of another kind: refuse the whole file first.
        if (!System.Text.Unicode.Utf8.IsValid(json)) throw new InvalidDataException("not valid UTF-8");
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
        var data = new List<KeyValuePair<string, string>>();
        if (root.TryGetProperty("data", out var pairs))
        {
            if (pairs.ValueKind != JsonValueKind.Object) throw new InvalidDataException("'data' is not an object");
            foreach (var pair in pairs.EnumerateObject())
            {
                string value = pair.Value.ValueKind switch
                {
                    JsonValueKind.String => pair.Value.GetString() ?? "",
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => pair.Value.GetRawText(),
                    _ => throw new InvalidDataException($"data '{pair.Name}' is not text"),
                };
                data.Add(new KeyValuePair<string, string>(pair.Name, value));
            }
        }

        return new PushMessage(Text(root, "from"), Text(root, "title"), Text(root, "body"), data);
    }

    private static string Text(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return "";
        return value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : throw new InvalidDataException($"'{name}' is not text");
    }

    private bool TryTake(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"push inbox: cannot take '{Path.GetFileName(file)}' out of the inbox ({ex.Message}); it is left there undelivered");
            _stuck.Add(file);
            return false;
        }
    }

    private void MoveAside(string file)
    {
        try
        {
            string rejected = Path.Combine(_folder, RejectedFolder);
            Directory.CreateDirectory(rejected);
            string target = Path.Combine(rejected, Path.GetFileName(file));
            if (File.Exists(target)) target = Path.Combine(rejected, $"{Path.GetFileNameWithoutExtension(file)}-{Guid.NewGuid():N}.json");
            File.Move(file, target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"push inbox: cannot move '{Path.GetFileName(file)}' aside ({ex.Message}); skipping it");
            _stuck.Add(file);
        }
    }
}
