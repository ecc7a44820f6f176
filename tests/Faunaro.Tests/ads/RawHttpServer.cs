/*
 * Answers HTTP over plain sockets, so tests can meet error statuses and servers that never reply.
 * The constructor starts listening and runs AcceptLoop in the background, which gives each
 * connection its own Serve task. Serve reads one whole request, writes the fixed answer and waits
 * for the next on the same connection. All tasks share one cancellation token, and Dispose cancels
 * it before closing the listener and the clients.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Faunaro.Tests.Ads;

/// <summary>
/// A stand-in for services that misbehave, on 127.0.0.1: it answers every request with one fixed
/// status and body, or (with a null body) holds every connection open without answering.
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers of parallel tests don't collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Filled by AcceptLoop and walked by Dispose on different threads, so both lock the list.
    /// </summary>
    private readonly List<TcpClient> _clients = new();
    private readonly int _status;
    private readonly string? _body;

    public RawHttpServer(int status, string? body)
    {
        _status = status;
        _body = body;
        // Listening starts before the constructor returns, so BaseUrl has its real port and a
        // client can connect even if the accept task hasn't run yet.
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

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

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            // Cancelling or stopping the listener makes the pending accept throw; that is the
            // normal way out of this loop.
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            lock (_clients) _clients.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            while (!_stop.IsCancellationRequested)
            {
                // Read one request: its head, then as many body bytes as it announces.
                var head = new StringBuilder();
                // A head can arrive split over several reads, and the last of them may already
                // carry part of the body.
                while (!head.ToString().Contains("\r\n\r\n"))
                {
                    var n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                var text = head.ToString();
                // The 4 steps over the blank line, so split is the index of the first body byte.
                // ASCII decoding gives one character per byte, which lets string lengths stand for
                // byte counts.
                var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4;
                var length = 0;
                // "Content-Length:" has 15 characters, hence the slice. Without the header the
                // length stays 0 and no body is awaited.
                foreach (var line in text[..split].Split("\r\n"))
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
                // With 50 bytes announced and 30 already read along with the head, have starts at
                // 30 and the loop waits for the other 20.
                var have = text.Length - split;
                while (have < length)
                {
                    var n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    have += n;
                }
                if (_body is null)
                {
                    // Ends only by cancellation, which throws into the catch below; until then the
                    // client sees an open, silent connection.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                var body = Encoding.UTF8.GetBytes(_body);
                var reason = _status switch { 200 => "OK", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status" };
                // The length counts encoded bytes, not characters: "ğ" is one character but two
                // bytes, and a count too low would cut the body short for the client.
                var response = Encoding.ASCII.GetBytes($"HTTP/1.1 {_status} {reason}\r\nContent-Type: text/plain\r\nContent-Length: {body.Length}\r\n\r\n");
                await stream.WriteAsync(response, _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        // Cancelling first lets the waiting tasks leave through their expected exceptions before
        // their sockets are closed.
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
        {
            foreach (var c in _clients) c.Dispose();
        }
    }
}
