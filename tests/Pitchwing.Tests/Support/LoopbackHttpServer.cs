using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pitchwing.Tests.Support;

/// <summary>
/// A small HTTP server on 127.0.0.1 and a free port, for one test: each connection gets one
/// scripted answer and is closed. It accepts a bounded number of connections and stops when disposed.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>Writes the answer to one request; <paramref name="stop"/> fires when the server is disposed.</summary>
    public delegate Task Answer(Stream connection, CancellationToken stop);

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly ConcurrentQueue<string> _paths = new();
    private int _requests;

    public LoopbackHttpServer(Answer answer, int maxRequests = 8)
        : this(_ => answer, maxRequests)
    {
    }

    /// <summary>Answers each request by its path (as sent, with its query).</summary>
    public LoopbackHttpServer(Func<string, Answer> route, int maxRequests = 64)
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Root = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        Url = Root + "/config.json";
        _loop = Task.Run(() => Serve(route, maxRequests));
    }

    public string Url { get; }

    /// <summary>The server's address without a path.</summary>
    public string Root { get; }

    /// <summary>The paths asked for, in the order their heads arrived.</summary>
    public IReadOnlyList<string> Paths => [.. _paths];

    /// <summary>How many requests asked for <paramref name="path"/>.</summary>
    public int RequestsFor(string path) => _paths.Count(p => p == path);

    /// <summary>A 200 answer with these bytes as its body.</summary>
    public static Answer Bytes(byte[] body, string type = "application/octet-stream") => async (stream, stop) =>
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), stop);
        await stream.WriteAsync(body, stop);
        await stream.FlushAsync(stop);
    };

    /// <summary>Requests whose head arrived.</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>An address on 127.0.0.1 where nothing listens: connections are refused.</summary>
    public static string RefusingUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/config.json";
    }

    public static Answer Status(int status, string body = "", string? header = null) => (stream, stop) =>
        Write(stream, $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\n{header}{(header is null ? "" : "\r\n")}Connection: close\r\n\r\n{body}", stop);

    public static Answer Json(string body) => Status(200, body);

    /// <summary>Promises more bytes than it sends, then hangs up.</summary>
    public static Answer Truncated(string body, int declared) => (stream, stop) =>
        Write(stream, $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {declared}\r\nConnection: close\r\n\r\n{body}", stop);

    /// <summary>A good head, then the body one byte per <paramref name="every"/>.</summary>
    public static Answer Trickle(string body, TimeSpan every) => async (stream, stop) =>
    {
        await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n", stop);
        foreach (byte b in Encoding.UTF8.GetBytes(body))
        {
            await Task.Delay(every, stop);
            await stream.WriteAsync(new[] { b }, stop);
            await stream.FlushAsync(stop);
        }
    };

    /// <summary>Never answers until the server is disposed.</summary>
    public static Answer Silent() => async (_, stop) =>
    {
        try { await Task.Delay(Timeout.Infinite, stop); }
        catch (OperationCanceledException) { }
    };

    /// <summary>Answers with <paramref name="then"/> once <paramref name="gate"/> opens.</summary>
    public static Answer After(Task gate, Answer then) => async (stream, stop) =>
    {
        await gate.WaitAsync(stop);
        await then(stream, stop);
    };

    private static async Task Write(Stream stream, string text, CancellationToken stop)
    {
        await stream.WriteAsync(Encoding.UTF8.GetBytes(text), stop);
        await stream.FlushAsync(stop);
    }

    private async Task Serve(Func<string, Answer> route, int maxRequests)
    {
        var open = new List<Task>();
        try
        {
            for (int i = 0; i < maxRequests; i++)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                open.Add(Handle(client, route));
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }

        await Task.WhenAll(open);
    }

    private async Task Handle(TcpClient client, Func<string, Answer> route)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                using var headLimit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                headLimit.CancelAfter(TimeSpan.FromSeconds(10));
                string path = await ReadHead(stream, headLimit.Token);
                _paths.Enqueue(path);
                Interlocked.Increment(ref _requests);
                await route(path)(stream, _stop.Token);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>Reads the request's head; returns the path of its request line ("" when there is none).</summary>
    private static async Task<string> ReadHead(Stream stream, CancellationToken cancel)
    {
        var buffer = new byte[8192];
        int total = 0;
        while (total < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(total), cancel);
            if (read == 0) break;
            total += read;
            if (buffer.AsSpan(0, total).IndexOf("\r\n\r\n"u8) >= 0) break;
        }

        string head = Encoding.ASCII.GetString(buffer, 0, total);
        var parts = head.Split('\n')[0].Split(' ');
        return parts.Length >= 2 ? parts[1] : "";
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _loop.Wait(TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { }
        _stop.Dispose();
    }
}
