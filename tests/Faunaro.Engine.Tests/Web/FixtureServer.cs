using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Faunaro.Engine.Tests.Web;

/// <summary>One request as <see cref="FixtureServer"/> read it, and when it had been read whole (a Stopwatch timestamp).</summary>
internal sealed record FixtureRequest(int Connection, string Method, string Path, string Head, byte[] Body, long ReadAt = 0)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 built on a raw TcpListener, for answers no real server gives:
/// each request (routed by the start of its path) is answered by a behaviour that may answer too
/// much, close the connection without a word, or answer normally with keep-alive. It counts
/// connections and records every request head in the order read. It also stands in for services
/// that misbehave plainly: one fixed raw answer, or a connection held open without a word.
/// </summary>
internal sealed class FixtureServer : IDisposable
{
    /// <summary>What the server does with one request; return false to close the connection.</summary>
    public delegate Task<bool> Behaviour(FixtureRequest request, NetworkStream stream, CancellationToken stop);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<FixtureRequest> _requests = [];
    private readonly List<TcpClient> _clients = [];
    private readonly List<(string Prefix, Behaviour Behaviour)> _routes = [];
    private int _connections;
    private long _bytesWritten;

    public FixtureServer(Behaviour? fallback = null)
    {
        Fallback = fallback ?? Answer(200, "ok");
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public Behaviour Fallback { get; set; }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Body bytes the server managed to hand to its socket for answers that were too long.</summary>
    public long BytesWritten => Interlocked.Read(ref _bytesWritten);

    public IReadOnlyList<FixtureRequest> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    public int RequestsTo(string pathPrefix) => Requests.Count(r => r.Path.StartsWith(pathPrefix, StringComparison.Ordinal));

    /// <summary>Routes requests whose path starts with <paramref name="pathPrefix"/> (the longest match wins; of equal ones the last set).</summary>
    public FixtureServer On(string pathPrefix, Behaviour behaviour)
    {
        lock (_routes) _routes.Add((pathPrefix, behaviour));
        return this;
    }

    public static Behaviour Answer(int status, string body, string contentType = "text/plain") => Answer(status, Encoding.UTF8.GetBytes(body), contentType);

    public static Behaviour Answer(int status, byte[] body, string contentType = "text/plain") => async (_, stream, stop) =>
    {
        var reason = status switch { 200 => "OK", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status" };
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
        await stream.WriteAsync(body, stop);
        return true;
    };

    /// <summary>
    /// Writes <paramref name="response"/> as it stands (head and body), then ends the sending side and
    /// keeps the connection until the server is disposed.
    /// </summary>
    public static Behaviour Raw(string response) => async (_, stream, stop) =>
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(response), stop);
        stream.Socket.Shutdown(SocketShutdown.Send);
        await Task.Delay(Timeout.Infinite, stop);
        return false;
    };

    /// <summary>Answers <paramref name="status"/> once <paramref name="delay"/> has passed since the request was read.</summary>
    public static Behaviour AnswerAfter(TimeSpan delay, int status = 200, string body = "ok") => async (request, stream, stop) =>
    {
        await Task.Delay(delay, stop);
        return await Answer(status, body)(request, stream, stop);
    };

    /// <summary>Holds the connection open after reading the request, never answering.</summary>
    public static Behaviour HoldOpen { get; } = async (_, _, stop) =>
    {
        await Task.Delay(Timeout.Infinite, stop);
        return false;
    };

    /// <summary>Closes the connection after reading the request, without a byte of answer.</summary>
    public static Behaviour CloseWithoutAnswer { get; } = (_, _, _) => Task.FromResult(false);

    /// <summary>
    /// An answer of <paramref name="bytes"/> bytes of 'x', with its length declared or chunked
    /// without one, written until the client stops reading.
    /// </summary>
    public Behaviour TooMuch(long bytes, bool declareLength) => async (_, stream, stop) =>
    {
        var head = declareLength
            ? $"HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: {bytes}\r\n\r\n"
            : "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nTransfer-Encoding: chunked\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'x');
        var chunkHead = Encoding.ASCII.GetBytes($"{chunk.Length:x}\r\n");
        for (long sent = 0; sent < bytes; sent += chunk.Length)
        {
            if (!declareLength) await stream.WriteAsync(chunkHead, stop);
            await stream.WriteAsync(chunk, stop);
            if (!declareLength) await stream.WriteAsync("\r\n"u8.ToArray(), stop);
            Interlocked.Add(ref _bytesWritten, chunk.Length);
        }
        if (!declareLength) await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), stop);
        return false;
    };

    /// <summary>
    /// An address where nothing listens: a port bound without listening refuses every connection,
    /// and stays reserved (no other test's server can take it) until the socket is disposed.
    /// </summary>
    public static (string Url, IDisposable Reservation) RefusingUrl()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ($"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}/", socket);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
        {
            foreach (var client in _clients) client.Dispose();
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Answers leave at once (head and body are two writes), as a prompt server's do.
            client.NoDelay = true;
            int id = Interlocked.Increment(ref _connections);
            lock (_clients) _clients.Add(client);
            _ = Task.Run(() => Serve(client, id));
        }
    }

    private async Task Serve(TcpClient client, int id)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var pending = new List<byte>();
            var chunk = new byte[16 * 1024];
            while (!_stop.IsCancellationRequested)
            {
                int headEnd;
                while ((headEnd = IndexOfHeadEnd(pending)) < 0)
                {
                    int n = await stream.ReadAsync(chunk, _stop.Token);
                    if (n == 0) return;
                    pending.AddRange(chunk.AsSpan(0, n).ToArray());
                }
                string head = Encoding.ASCII.GetString(pending.GetRange(0, headEnd).ToArray());
                int length = 0;
                foreach (var line in head.Split("\r\n"))
                {
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
                }
                while (pending.Count < headEnd + 4 + length)
                {
                    int n = await stream.ReadAsync(chunk, _stop.Token);
                    if (n == 0) return;
                    pending.AddRange(chunk.AsSpan(0, n).ToArray());
                }
                var body = pending.GetRange(headEnd + 4, length).ToArray();
                pending.RemoveRange(0, headEnd + 4 + length);
                var first = head.Split("\r\n")[0].Split(' ');
                var request = new FixtureRequest(id, first[0], first.Length > 1 ? first[1] : "", head, body, System.Diagnostics.Stopwatch.GetTimestamp());
                lock (_requests) _requests.Add(request);
                if (!await BehaviourFor(request.Path)(request, stream, _stop.Token)) return;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
        }
    }

    private Behaviour BehaviourFor(string path)
    {
        lock (_routes)
        {
            Behaviour? best = null;
            int bestLength = -1;
            foreach (var (prefix, behaviour) in _routes)
            {
                if (path.StartsWith(prefix, StringComparison.Ordinal) && prefix.Length >= bestLength)
                {
                    best = behaviour;
                    bestLength = prefix.Length;
                }
            }
            return best ?? Fallback;
        }
    }

    private static int IndexOfHeadEnd(List<byte> b)
    {
        for (int i = 0; i + 3 < b.Count; i++)
        {
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
        }
        return -1;
    }
}
