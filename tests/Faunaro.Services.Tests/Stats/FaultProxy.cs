/*
 * Relays bytes between clients and a database server and lets a test interrupt them. The accept
 * loop opens one server connection for each client and starts two pumps, one per direction, which
 * run until either side closes. Freeze, Resume and Cut only change a shared mode that the loop and
 * the pumps look at as they go; Cut also closes the open connections. After a freeze the old
 * connections carry on, whereas after a cut clients have to connect again.
 */
using System.Net;
using System.Net.Sockets;

namespace Faunaro.Services.Tests.Stats;

/// <summary>
/// A TCP relay on a free loopback port in front of a database server, for outages without touching the server:
/// <see cref="Freeze"/> stops relaying bytes (a server that takes connections and answers nothing, as a stopped
/// process does), <see cref="Cut"/> closes every connection and refuses new ones (a server that is down).
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    private enum Mode { Open, Frozen, Cut }

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _target;
    /// <summary>
    /// Both ends of each relayed pair. The accept loop adds while Cut walks the list from another
    /// thread, so it is used only under its own lock.
    /// </summary>
    private readonly List<TcpClient> _connections = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private volatile Mode _mode;

    public FaultProxy(string host, int port)
    {
        _target = new IPEndPoint(IPAddress.Parse(host), port);
        // Must come before accepting and before Port is read, as the system picks the free port
        // when the listener starts.
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Freeze() => _mode = Mode.Frozen;

    public void Resume() => _mode = Mode.Open;

    public void Cut()
    {
        // Set before the connections are closed, so that a client reconnecting at once is refused.
        _mode = Mode.Cut;
        lock (_connections)
        {
            foreach (TcpClient connection in _connections)
                connection.Dispose();
            _connections.Clear();
        }
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
                if (_mode == Mode.Cut)
                {
                    client.Dispose();
                    continue;
                }
                var server = new TcpClient();
                try
                {
                    await server.ConnectAsync(_target, _stop.Token);
                }
                catch (SocketException)
                {
                    client.Dispose();
                    server.Dispose();
                    continue;
                }
                lock (_connections)
                    _connections.AddRange([client, server]);
                _ = PumpAsync(client, server);
                _ = PumpAsync(server, client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task PumpAsync(TcpClient from, TcpClient to)
    {
        byte[] buffer = new byte[64 * 1024];
        try
        {
            NetworkStream input = from.GetStream(), output = to.GetStream();
            while (true)
            {
                int read = await input.ReadAsync(buffer, _stop.Token);
                if (read == 0)
                    break;
                // The bytes already read stay in the buffer, so after Resume they go out in order
                // and none are lost.
                while (_mode == Mode.Frozen)
                    await Task.Delay(10, _stop.Token);
                if (_mode == Mode.Cut)
                    break;
                await output.WriteAsync(buffer.AsMemory(0, read), _stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException or InvalidOperationException)
        {
        }
        // Closing both ends also ends the pump of the other direction, whose read then fails or
        // returns 0.
        from.Dispose();
        to.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling and awaiting the accept loop first means no pair is added after the final
        // Cut.
        await _stop.CancelAsync();
        _listener.Stop();
        await _accepting;
        Cut();
        _stop.Dispose();
    }
}
