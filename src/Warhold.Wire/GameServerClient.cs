using System.Collections.Concurrent;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Threading.Channels;

namespace Warhold.Wire;

/// <summary>
/// The client of our game server: connect (TCP, TLS, hello), log in to a zone, join a room, send extension requests
/// and receive extension responses. All network work runs on the client's own tasks; events wait in a queue until
/// the owner calls <see cref="ProcessEvents"/> (once per frame on the game's thread), so listeners run on that thread
/// and no call here ever blocks it. One client makes one connection: a new attempt takes a new client.
/// </summary>
public sealed class GameServerClient : IDisposable
{
    private enum State { Idle, Connecting, Connected, Closed }

    private readonly ClientOptions _options;
    private readonly object _gate = new();
    private readonly ConcurrentQueue<ClientEvent> _events = new();
    private readonly Dictionary<ClientEventType, List<Action<ClientEvent>>> _listeners = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Channel<byte[]> _outgoing;
    private volatile State _state = State.Idle;
    private bool _manual;
    private int _ended;
    private TcpClient? _tcp;
    private SslStream? _stream;
    private string _endpoint = "";
    private int _peerMaxFrame = WireProtocol.MinMaxFrameBytes;
    private long _lastSendMs;
    private long _lastReceiveMs;

    public GameServerClient(ClientOptions? options = null)
    {
        _options = options ?? new ClientOptions();
        _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(_options.SendQueueCapacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    /// <summary>The hello was exchanged and the connection has not ended. Sends are dropped while this is false.</summary>
    public bool IsConnected => _state == State.Connected;

    /// <summary>The user of the last login event delivered; null before.</summary>
    public ServerUser? MySelf { get; private set; }

    /// <summary>The zone of the last login event delivered; empty before.</summary>
    public string CurrentZone { get; private set; } = "";

    /// <summary>The room of the last room-join event delivered; null before.</summary>
    public ServerRoom? LastJoinedRoom { get; private set; }

    /// <summary>Events waiting for <see cref="ProcessEvents"/>.</summary>
    public int PendingEvents => _events.Count;

    public void AddEventListener(ClientEventType type, Action<ClientEvent> listener)
    {
        if (!_listeners.TryGetValue(type, out var list)) _listeners[type] = list = new List<Action<ClientEvent>>();
        list.Add(listener);
    }

    public void RemoveAllEventListeners() => _listeners.Clear();

    /// <summary>
    /// Delivers the events queued so far to their listeners, on the caller's thread; returns how many. Events that
    /// arrive meanwhile wait for the next call, so one call never runs for ever. A listener that throws ends this
    /// call (the engine logs it); the events after its own wait for the next call.
    /// </summary>
    public int ProcessEvents()
    {
        int due = _events.Count, delivered = 0;
        while (delivered < due && _events.TryDequeue(out var e))
        {
            delivered++;
            if (e.Type == ClientEventType.Login)
            {
                MySelf = e.User;
                CurrentZone = e.Zone;
            }
            if (e.Type == ClientEventType.RoomJoin) LastJoinedRoom = e.Room;
            if (_listeners.TryGetValue(e.Type, out var list))
                foreach (var listener in list.ToArray()) listener(e);
        }
        return delivered;
    }

    /// <summary>Starts the connection attempt; its outcome arrives as a connection event. False when this client was used already.</summary>
    public bool Connect(string host, int port)
    {
        lock (_gate)
        {
            if (_state != State.Idle || _manual)
            {
                Log($"connect to {host}:{port} ignored: this client has been used; make a new one");
                return false;
            }
            _state = State.Connecting;
            _endpoint = $"{host}:{port}";
        }
        _ = Task.Run(() => RunAsync(host, port));
        return true;
    }

    /// <summary>Log in to <paramref name="zone"/>; the answer is a login or login-error event.</summary>
    public bool Login(string zone, string userName, string password) => Send(new LoginMessage(zone, userName, password), "login");

    /// <summary>Join the room named <paramref name="roomName"/>; the answer is a room-join or room-join-error event.</summary>
    public bool JoinRoom(string roomName) => Send(new JoinRoomMessage(roomName), "room join");

    /// <summary>A zone-level extension request.</summary>
    public bool SendExtension(string command, WireObject parameters) =>
        Send(new ExtensionRequestMessage(command, WireProtocol.ZoneTarget, parameters), $"\"{command}\"");

    /// <summary>An extension request to the last joined room; dropped (false) when no room was joined.</summary>
    public bool SendRoomExtension(string command, WireObject parameters)
    {
        if (LastJoinedRoom is null)
        {
            if (IsConnected) Log($"\"{command}\" not sent: no room joined");
            return false;
        }
        return Send(new ExtensionRequestMessage(command, LastJoinedRoom.Id, parameters), $"\"{command}\"");
    }

    /// <summary>
    /// Ends the connection or the attempt at once. No event follows, and events still queued are dropped: the
    /// owner asked for this and needs no news of it.
    /// </summary>
    public void Disconnect()
    {
        lock (_gate)
        {
            if (_manual) return;
            _manual = true;
            _events.Clear();
        }
        End();
    }

    public void Dispose() => Disconnect();

    private bool Send(WireMessage message, string what)
    {
        if (!IsConnected) return false;
        byte[] frame;
        try
        {
            frame = MessageCodec.EncodeFrame(message);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log($"{what} not sent: {e.Message}");
            return false;
        }
        int payload = frame.Length - WireProtocol.FrameHeaderBytes;
        if (payload > _peerMaxFrame)
        {
            Log($"{what} not sent: {payload} bytes is over the server's cap of {_peerMaxFrame}");
            return false;
        }
        if (!_outgoing.Writer.TryWrite(frame))
        {
            // The connection may have ended since the check above: that drop is as silent as any other.
            if (!IsConnected) return false;
            Log($"{what} not sent: {_options.SendQueueCapacity} frames are already waiting");
            return false;
        }
        return true;
    }

    private async Task RunAsync(string host, int port)
    {
        FrameStreamReader reader;
        SslStream ssl;
        string refusal = "";
        try
        {
            using var attempt = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            attempt.CancelAfter(_options.ConnectTimeout);
            var tcp = new TcpClient { NoDelay = true };
            lock (_gate) _tcp = tcp;
            if (_stop.IsCancellationRequested)
            {
                // Disconnect ran before the socket was stored, so its End did not see it.
                tcp.Dispose();
                return;
            }
            await tcp.ConnectAsync(host, port, attempt.Token).ConfigureAwait(false);
            ssl = new SslStream(tcp.GetStream(), leaveInnerStreamOpen: false);
            lock (_gate) _stream = ssl;
            var tls = new SslClientAuthenticationOptions
            {
                TargetHost = host,
                RemoteCertificateValidationCallback = (_, certificate, _, errors) => _options.Trust.Accepts(certificate, errors, out refusal),
            };
            await ssl.AuthenticateAsClientAsync(tls, attempt.Token).ConfigureAwait(false);
            await ssl.WriteAsync(MessageCodec.EncodeFrame(new HelloMessage(WireProtocol.Version, _options.MaxFrameBytes)), attempt.Token).ConfigureAwait(false);
            reader = new FrameStreamReader(ssl, _options.MaxFrameBytes);
            var answer = await reader.ReadAsync(attempt.Token).ConfigureAwait(false);
            switch (answer)
            {
                case { Message: HelloMessage { Version: WireProtocol.Version } hello }:
                    _peerMaxFrame = hello.MaxFrameBytes;
                    break;
                case { Message: HelloMessage hello }:
                    Fail($"the server speaks protocol version {hello.Version}, this client {WireProtocol.Version}", WireErrorCode.UnsupportedVersion);
                    return;
                case { Message: ErrorMessage error }:
                    Fail($"the server refused the connection: {error.Text}", error.Code);
                    return;
                case { Status: FrameReadStatus.Message }:
                    Fail($"the server answered the hello with {answer.Message!.Kind}", WireErrorCode.OutOfOrder);
                    return;
                default:
                    Fail(answer.Error.Length > 0 ? $"the server's hello was refused: {answer.Error}" : "the server closed the connection at the hello");
                    return;
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            return;
        }
        catch (OperationCanceledException)
        {
            Fail($"no answer within {_options.ConnectTimeout.TotalSeconds:0.#} s", WireErrorCode.Timeout);
            return;
        }
        catch (AuthenticationException e)
        {
            Fail(refusal.Length > 0 ? refusal : $"TLS failed: {e.Message}");
            return;
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
            Fail(refusal.Length > 0 ? refusal : $"cannot reach the server: {e.Message}");
            return;
        }
        catch (Exception e)
        {
            // A bad host name, or anything else unforeseen: still one failed connection event, never silence.
            Fail($"the connection could not start: {e.Message}");
            return;
        }

        lock (_gate)
        {
            if (_manual) return;
            _state = State.Connected;
            _lastSendMs = _lastReceiveMs = Environment.TickCount64;
            Enqueue(ClientEvent.Connected());
        }
        _ = Task.Run(() => WriteLoopAsync(ssl));
        _ = Task.Run(KeepAliveLoopAsync);
        await ReadLoopAsync(reader).ConfigureAwait(false);
    }

    private async Task ReadLoopAsync(FrameStreamReader reader)
    {
        try
        {
            while (true)
            {
                var result = await reader.ReadAsync(_stop.Token).ConfigureAwait(false);
                Interlocked.Exchange(ref _lastReceiveMs, Environment.TickCount64);
                if (result.Status == FrameReadStatus.Closed)
                {
                    Lose(DisconnectReason.NetworkError, result.Error.Length > 0 ? result.Error : "the server closed the connection");
                    return;
                }
                if (result.Status == FrameReadStatus.Bad)
                {
                    Lose(DisconnectReason.ProtocolError, $"refused a frame from the server: {result.Error}", WireErrorCode.BadMessage);
                    return;
                }
                if (!Handle(result.Message!)) return;
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Lose(DisconnectReason.NetworkError, e.Message);
        }
    }

    /// <summary>Turns one message from the server into an event; false when it ended the connection.</summary>
    private bool Handle(WireMessage message)
    {
        switch (message)
        {
            case LoginOkMessage m: Enqueue(ClientEvent.LoggedIn(new ServerUser(m.UserId, m.UserName), m.Zone)); break;
            case LoginErrorMessage m: Enqueue(ClientEvent.LoginFailed(m.Code, m.Text)); break;
            case RoomJoinedMessage m: Enqueue(ClientEvent.RoomJoined(new ServerRoom(m.RoomId, m.RoomName))); break;
            case RoomJoinErrorMessage m: Enqueue(ClientEvent.RoomJoinFailed(m.Code, m.Text)); break;
            case ExtensionResponseMessage m: Enqueue(ClientEvent.Extension(m.Command, m.Params)); break;
            case ErrorMessage m:
                var reason = m.Code switch
                {
                    WireErrorCode.Kicked => DisconnectReason.Kick,
                    WireErrorCode.Timeout => DisconnectReason.Idle,
                    _ => DisconnectReason.ServerError,
                };
                Lose(reason, $"the server closed the connection: {m.Text}", m.Code);
                return false;
            case PingMessage: Send(new PongMessage(), "pong"); break;
            case PongMessage: break;
            default: Log($"a {message.Kind} message from the server was ignored"); break;
        }
        return true;
    }

    private async Task WriteLoopAsync(SslStream stream)
    {
        try
        {
            await foreach (byte[] frame in _outgoing.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
            {
                await stream.WriteAsync(frame, _stop.Token).ConfigureAwait(false);
                Interlocked.Exchange(ref _lastSendMs, Environment.TickCount64);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Lose(DisconnectReason.NetworkError, e.Message);
        }
    }

    private async Task KeepAliveLoopAsync()
    {
        var keepAlive = _options.KeepAliveInterval;
        var silence = _options.ReceiveTimeout;
        var tick = TimeSpan.FromMilliseconds(Math.Max(10, Math.Min(keepAlive.TotalMilliseconds, silence.TotalMilliseconds) / 4));
        try
        {
            while (_state == State.Connected)
            {
                await Task.Delay(tick, _stop.Token).ConfigureAwait(false);
                long now = Environment.TickCount64;
                if (now - Interlocked.Read(ref _lastReceiveMs) >= silence.TotalMilliseconds)
                {
                    Lose(DisconnectReason.Idle, $"no word from the server for {silence.TotalSeconds:0.#} s", WireErrorCode.Timeout);
                    return;
                }
                if (now - Interlocked.Read(ref _lastSendMs) >= keepAlive.TotalMilliseconds)
                {
                    Interlocked.Exchange(ref _lastSendMs, now);
                    Send(new PingMessage(), "ping");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>The attempt failed before the connection was made: one log line and a failed connection event.</summary>
    private void Fail(string message, WireErrorCode code = WireErrorCode.None)
    {
        if (Interlocked.Exchange(ref _ended, 1) == 1) return;
        lock (_gate)
        {
            if (_manual) return;
            Log($"connection to {_endpoint} failed: {message}");
            Enqueue(ClientEvent.ConnectionFailed(message, code));
        }
        End();
    }

    /// <summary>An established connection ended without the owner asking: one log line and a connection-lost event.</summary>
    private void Lose(DisconnectReason reason, string message, WireErrorCode code = WireErrorCode.None)
    {
        if (Interlocked.Exchange(ref _ended, 1) == 1) return;
        lock (_gate)
        {
            if (_manual) return;
            Log($"connection to {_endpoint} lost ({reason}): {message}");
            _state = State.Closed;
            Enqueue(ClientEvent.Lost(reason, message, code));
        }
        End();
    }

    private void End()
    {
        TcpClient? tcp;
        SslStream? stream;
        lock (_gate)
        {
            _state = State.Closed;
            tcp = _tcp;
            stream = _stream;
            _tcp = null;
            _stream = null;
        }
        _outgoing.Writer.TryComplete();
        _stop.Cancel();
        stream?.Dispose();
        tcp?.Dispose();
    }

    // Called with _gate held or from the client's own tasks; the queue itself is thread-safe.
    private void Enqueue(ClientEvent e)
    {
        e.QueuedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        _events.Enqueue(e);
    }

    private void Log(string line) => _options.Log?.Invoke(line);
}
