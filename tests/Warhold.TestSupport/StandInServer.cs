using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Warhold.Wire;

namespace Warhold.TestSupport;

/// <summary>The stand-in's settings; the defaults behave like a friendly server.</summary>
public sealed class StandInOptions
{
    /// <summary>The server certificate (with its key); a fresh self-made one when null.</summary>
    public X509Certificate2? Certificate { get; init; }

    /// <summary>The largest frame the stand-in accepts, announced in its hello.</summary>
    public int MaxFrameBytes { get; init; } = WireProtocol.DefaultMaxFrameBytes;

    /// <summary>The protocol versions the stand-in accepts at the hello.</summary>
    public ushort MinVersion { get; init; } = WireProtocol.Version;

    public ushort MaxVersion { get; init; } = WireProtocol.Version;

    /// <summary>The zones a login may name; any zone when null.</summary>
    public IReadOnlyCollection<string>? Zones { get; init; }

    /// <summary>
    /// Hold every hello answer until <see cref="StandInServer.ReleaseHellos"/>: the client then stays inside its
    /// connection attempt for as long as a test needs (to cancel it, say).
    /// </summary>
    public bool HoldHellos { get; init; }
}

/// <summary>One extension request a client sent, with the session it came on.</summary>
public sealed record ReceivedRequest(StandInSession Session, ExtensionRequestMessage Request);

/// <summary>
/// An in-process stand-in for our game server, for the client's tests: real sockets on loopback, TLS with a
/// self-made certificate, the hello, anonymous logins, room joins, and extension responses scripted per command.
/// It keeps what it received so a test can check what the client sent.
/// </summary>
public sealed class StandInServer : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Action<StandInSession, ExtensionRequestMessage>> _handlers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ReceivedRequest> _requests = new();
    private readonly ConcurrentQueue<StandInSession> _sessions = new();
    private readonly ConcurrentQueue<string> _faults = new();
    private readonly ConcurrentDictionary<string, int> _roomIds = new(StringComparer.Ordinal);
    private readonly TaskCompletionSource _hellosReleased = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _nextUserId;
    private int _nextSessionId;

    private StandInServer(StandInOptions options)
    {
        Options = options;
        Certificate = options.Certificate ?? TestCertificates.SelfSigned();
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoopAsync);
    }

    /// <summary>Binds a free loopback port and starts accepting.</summary>
    public static StandInServer Start(StandInOptions? options = null) => new(options ?? new StandInOptions());

    public StandInOptions Options { get; }

    public string Host => "127.0.0.1";

    public int Port { get; }

    public X509Certificate2 Certificate { get; }

    /// <summary>Trust in exactly this stand-in's certificate, as a client pins our server's.</summary>
    public ServerTrust PinnedTrust => ServerTrust.Pinned(Certificate);

    /// <summary>Client options that trust this stand-in; its log lines go to <paramref name="log"/>.</summary>
    public ClientOptions ClientOptions(ICollection<string>? log = null) => new()
    {
        Trust = PinnedTrust,
        Log = log is null ? null : line => { lock (log) log.Add(line); },
    };

    /// <summary>Answers a login: a <see cref="LoginOkMessage"/> or <see cref="LoginErrorMessage"/>. The default accepts every login to a known zone.</summary>
    public Func<StandInSession, LoginMessage, WireMessage>? OnLogin { get; set; }

    /// <summary>Answers a room join: <see cref="RoomJoinedMessage"/> or <see cref="RoomJoinErrorMessage"/>. The default accepts every room.</summary>
    public Func<StandInSession, JoinRoomMessage, WireMessage>? OnJoinRoom { get; set; }

    /// <summary>Scripts the answer to one command; requests of a command with no script are only recorded.</summary>
    public void On(string command, Action<StandInSession, ExtensionRequestMessage> handler) => _handlers[command] = handler;

    /// <summary>Lets held hello answers go (see <see cref="StandInOptions.HoldHellos"/>).</summary>
    public void ReleaseHellos() => _hellosReleased.TrySetResult();

    internal Task HellosReleased => Options.HoldHellos ? _hellosReleased.Task : Task.CompletedTask;

    /// <summary>Every extension request received so far, in arrival order.</summary>
    public IReadOnlyList<ReceivedRequest> Requests => _requests.ToArray();

    public IReadOnlyList<StandInSession> Sessions => _sessions.ToArray();

    /// <summary>What the stand-in refused from clients (bad frames, out-of-order messages), one line each.</summary>
    public IReadOnlyList<string> Faults => _faults.ToArray();

    /// <summary>Waits until a request of <paramref name="command"/> has arrived; null when none came within the limit.</summary>
    public async Task<ReceivedRequest?> WaitForRequestAsync(string command, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(15));
        while (DateTime.UtcNow <= deadline)
        {
            var found = _requests.FirstOrDefault(r => r.Request.Command == command);
            if (found is not null) return found;
            await Task.Delay(5);
        }
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var session in _sessions) session.Drop();
        await Task.Yield();
        Certificate.Dispose();
    }

    internal void Fault(string line) => _faults.Enqueue(line);

    internal void Received(StandInSession session, ExtensionRequestMessage request)
    {
        _requests.Enqueue(new ReceivedRequest(session, request));
        if (_handlers.TryGetValue(request.Command, out var handler)) handler(session, request);
    }

    internal WireMessage AnswerLogin(StandInSession session, LoginMessage login)
    {
        if (OnLogin is not null) return OnLogin(session, login);
        if (Options.Zones is not null && !Options.Zones.Contains(login.Zone))
            return new LoginErrorMessage(WireErrorCode.UnknownZone, $"no zone '{login.Zone}'");
        int id = Interlocked.Increment(ref _nextUserId);
        return new LoginOkMessage(id, login.UserName.Length > 0 ? login.UserName : $"guest#{id}", login.Zone);
    }

    internal WireMessage AnswerJoin(StandInSession session, JoinRoomMessage join) =>
        OnJoinRoom?.Invoke(session, join) ?? new RoomJoinedMessage(_roomIds.GetOrAdd(join.RoomName, _ => _roomIds.Count + 1), join.RoomName);

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient tcp;
            try
            {
                tcp = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var session = new StandInSession(this, Interlocked.Increment(ref _nextSessionId), tcp);
            _sessions.Enqueue(session);
            _ = Task.Run(() => session.RunAsync(_stop.Token));
        }
    }
}
