using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Warhold.Wire;

namespace Warhold.Server.Net;

/// <summary>
/// Accepts TCP connections and runs each as a <see cref="ClientConnection"/>; beyond the connection cap a new
/// socket is closed at once, before any TLS work is spent on it.
/// </summary>
public sealed class TcpFrontEnd : IAsyncDisposable
{
    private readonly ConnectionLimits _limits;
    private readonly X509Certificate2 _certificate;
    private readonly IConnectionHandler _handler;
    private readonly Action<string> _log;
    private readonly ConcurrentDictionary<long, (ClientConnection connection, Task run)> _open = new();
    private readonly CancellationTokenSource _stop = new();
    private Socket? _listener;
    private Task? _accepting;
    private long _nextId;

    public TcpFrontEnd(ConnectionLimits limits, X509Certificate2 certificate, IConnectionHandler handler, Action<string> log)
    {
        _limits = limits;
        _certificate = certificate;
        _handler = handler;
        _log = log;
    }

    public IPEndPoint? LocalEndPoint => _listener?.LocalEndPoint as IPEndPoint;

    public int OpenConnections => _open.Count;

    public void Start(IPAddress address, int port)
    {
        var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        if (address.Equals(IPAddress.IPv6Any)) listener.DualMode = true;
        listener.Bind(new IPEndPoint(address, port));
        listener.Listen(512);
        _listener = listener;
        _accepting = Task.Run(AcceptLoopAsync);
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener!.AcceptAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                _log($"accept failed: {e.SocketErrorCode}");
                continue;
            }
            if (_open.Count >= _limits.MaxConnections)
            {
                _log($"connection from {socket.RemoteEndPoint} refused: {_limits.MaxConnections} connections open");
                socket.Dispose();
                continue;
            }
            socket.NoDelay = true;
            long id = Interlocked.Increment(ref _nextId);
            var connection = new ClientConnection(id, socket, _limits, _handler, _log);
            var run = Task.Run(async () =>
            {
                try
                {
                    // Connections end by their own close, not by the accept loop's stop: a stopping server says so first.
                    await connection.RunAsync(_certificate, CancellationToken.None);
                }
                catch (Exception e)
                {
                    // A fault of ours (the peer's faults end inside the connection): one line, and the other connections go on.
                    _log($"{connection} failed: {e}");
                }
                finally
                {
                    _open.TryRemove(id, out _);
                }
            });
            _open[id] = (connection, run);
        }
    }

    /// <summary>Stops accepting and closes every connection with a "shutting down" error.</summary>
    public async Task StopAsync()
    {
        _stop.Cancel();
        _listener?.Dispose();
        if (_accepting is not null) await _accepting;
        foreach (var (connection, _) in _open.Values) connection.Close(WireErrorCode.ShuttingDown, "the server is stopping");
        var runs = _open.Values.Select(v => v.run).ToArray();
        await Task.WhenAny(Task.WhenAll(runs), Task.Delay(TimeSpan.FromSeconds(5)));
        foreach (var (connection, _) in _open.Values) connection.Abort();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
