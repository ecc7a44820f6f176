/*
 * Listens on a free loopback port, reads a single HTTP request from each connection and replies
 * with the fixed text given to the constructor. The constructor starts listening and launches
 * AcceptLoop in the background; AcceptLoop hands each client to its own Serve task. Serve reads
 * the head, then the body by its declared length, stores both and answers. Those tasks share the
 * request and client lists under locks, and one cancellation source that Dispose uses to end them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Faunaro.Engine.Tests.Web;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 that records each request's raw head and body bytes and
/// answers every request with one fixed raw response (or never, to test time-outs).
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<(string Head, byte[] Body)> _requests = [];
    private readonly List<TcpClient> _clients = [];
    private readonly string? _response;

    /// <param name="response">The raw answer; null holds every connection open without answering.</param>
    public LoopbackServer(string? response)
    {
        _response = response;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Port 0 asks the system for a free port, so the real number is known only once Start has
    /// bound the listener, which the constructor does.
    /// </summary>
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public IReadOnlyList<(string Head, byte[] Body)> Requests
    {
        // Returns a copy taken under the lock, so a test can enumerate it while Serve is still
        // adding requests.
        get { lock (_requests) return _requests.ToArray(); }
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
            lock (_clients) _clients.Add(client);
            // Not awaited: a connection that is held open must not stop the next one from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new List<byte>();
            var chunk = new byte[4096];
            int headEnd;
            // A read may end in the middle of the head or already carry part of the body, so bytes
            // pile up in the buffer until the blank line is found.
            while ((headEnd = IndexOfHeadEnd(buffer)) < 0)
            {
                int n = await stream.ReadAsync(chunk, _stop.Token);
                if (n == 0) return;
                buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            }
            string head = Encoding.ASCII.GetString(buffer.GetRange(0, headEnd).ToArray());
            // Stays 0 when there is no Content-Length line, which gives an empty body. The header
            // name with its colon is 15 characters, hence the slice below.
            int length = 0;
            foreach (var line in head.Split("\r\n"))
            {
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
            }
            while (buffer.Count < headEnd + 4 + length)
            {
                int n = await stream.ReadAsync(chunk, _stop.Token);
                if (n == 0) return;
                buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            }
            // Stored before the answer is written, so a client that has received its answer will
            // find its request in Requests.
            lock (_requests) _requests.Add((head, buffer.GetRange(headEnd + 4, length).ToArray()));
            if (_response is null)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            await stream.WriteAsync(Encoding.ASCII.GetBytes(_response), _stop.Token);
            // Closes only the sending side: the client sees the end of the answer, while the
            // socket itself lives until Dispose.
            client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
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
