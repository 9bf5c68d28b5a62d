using System.Net.Security;
using System.Net.Sockets;
using System.Threading.Channels;
using Warhold.Wire;

namespace Warhold.TestSupport;

/// <summary>One client connection of the <see cref="StandInServer"/>; tests answer, push messages, kick or drop through it.</summary>
public sealed class StandInSession
{
    private readonly StandInServer _server;
    private readonly TcpClient _tcp;
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private SslStream? _stream;
    private volatile bool _closed;
    private int _pings;

    internal StandInSession(StandInServer server, int id, TcpClient tcp)
    {
        _server = server;
        Id = id;
        _tcp = tcp;
    }

    public int Id { get; }

    /// <summary>The user logged in on this connection, or null.</summary>
    public ServerUser? User { get; private set; }

    public string Zone { get; private set; } = "";

    /// <summary>The room joined on this connection, or null.</summary>
    public ServerRoom? Room { get; private set; }

    /// <summary>The version the client announced in its hello (0 before it arrived).</summary>
    public int ClientVersion { get; private set; }

    /// <summary>Keep-alive pings received so far.</summary>
    public int PingsReceived => Volatile.Read(ref _pings);

    /// <summary>The connection has ended (either side).</summary>
    public bool Closed => _closed;

    /// <summary>Sends an extension response; <paramref name="parameters"/> null sends one without "params".</summary>
    public void Reply(string command, WireObject? parameters) => Send(new ExtensionResponseMessage(command, parameters));

    public void Send(WireMessage message) => SendRaw(MessageCodec.EncodeFrame(message));

    /// <summary>Sends bytes as they are: for frames a real server would never send.</summary>
    public void SendRaw(byte[] bytes) => _outgoing.Writer.TryWrite(bytes);

    /// <summary>Sends an error saying the connection was kicked, then closes it.</summary>
    public void Kick(string text = "removed by the server") => Close(new ErrorMessage(WireErrorCode.Kicked, text));

    /// <summary>Sends <paramref name="error"/> as the last frame and closes after it.</summary>
    public void Close(ErrorMessage error)
    {
        Send(error);
        _outgoing.Writer.TryComplete();
    }

    /// <summary>Closes the socket at once, without a word (a crashed server, a cut cable).</summary>
    public void Drop()
    {
        _closed = true;
        _outgoing.Writer.TryComplete();
        try
        {
            // A reset rather than an orderly close: the client must not get a clean end of stream.
            if (_tcp.Client is { } socket) socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
        }
        _tcp.Dispose();
    }

    internal async Task RunAsync(CancellationToken stop)
    {
        try
        {
            var ssl = new SslStream(_tcp.GetStream(), leaveInnerStreamOpen: false);
            _stream = ssl;
            await ssl.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _server.Certificate }, stop);
            var reader = new FrameStreamReader(ssl, _server.Options.MaxFrameBytes);
            _ = Task.Run(() => WriteLoopAsync(ssl, stop), CancellationToken.None);
            if (!await HelloAsync(reader, stop)) return;
            while (!_closed)
            {
                var result = await reader.ReadAsync(stop);
                if (result.Status == FrameReadStatus.Closed) break;
                if (result.Status == FrameReadStatus.Bad)
                {
                    Refuse(result.Error.Contains("over the cap") ? WireErrorCode.FrameTooLarge : WireErrorCode.BadMessage, result.Error);
                    break;
                }
                Handle(result.Message!);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException
            or System.Security.Authentication.AuthenticationException)
        {
        }
        finally
        {
            _outgoing.Writer.TryComplete();
        }
    }

    private async Task<bool> HelloAsync(FrameStreamReader reader, CancellationToken stop)
    {
        var first = await reader.ReadAsync(stop);
        if (first.Message is not HelloMessage hello)
        {
            Refuse(WireErrorCode.OutOfOrder, first.Error.Length > 0 ? first.Error : "the first frame must be a hello");
            return false;
        }
        ClientVersion = hello.Version;
        await _server.HellosReleased.WaitAsync(stop);
        if (hello.Version < _server.Options.MinVersion || hello.Version > _server.Options.MaxVersion)
        {
            Refuse(WireErrorCode.UnsupportedVersion,
                $"this server speaks protocol versions {_server.Options.MinVersion}..{_server.Options.MaxVersion}, not {hello.Version}");
            return false;
        }
        Send(new HelloMessage(WireProtocol.Version, _server.Options.MaxFrameBytes));
        return true;
    }

    private void Handle(WireMessage message)
    {
        switch (message)
        {
            case LoginMessage login:
                var answer = _server.AnswerLogin(this, login);
                if (answer is LoginOkMessage ok)
                {
                    User = new ServerUser(ok.UserId, ok.UserName);
                    Zone = ok.Zone;
                }
                Send(answer);
                break;
            case JoinRoomMessage join when User is null:
                Send(new RoomJoinErrorMessage(WireErrorCode.OutOfOrder, "log in before joining a room"));
                break;
            case JoinRoomMessage join:
                var joined = _server.AnswerJoin(this, join);
                if (joined is RoomJoinedMessage room) Room = new ServerRoom(room.RoomId, room.RoomName);
                Send(joined);
                break;
            case ExtensionRequestMessage request:
                _server.Received(this, request);
                break;
            case PingMessage:
                Interlocked.Increment(ref _pings);
                Send(new PongMessage());
                break;
            case PongMessage:
                break;
            default:
                _server.Fault($"session {Id}: a {message.Kind} message from a client was ignored");
                break;
        }
    }

    private void Refuse(WireErrorCode code, string why)
    {
        _server.Fault($"session {Id}: {why}");
        Close(new ErrorMessage(code, why));
    }

    private async Task WriteLoopAsync(SslStream stream, CancellationToken stop)
    {
        try
        {
            await foreach (byte[] frame in _outgoing.Reader.ReadAllAsync(stop))
                await stream.WriteAsync(frame, stop);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
        finally
        {
            // Everything queued has been written (or the stream broke): close, as the last frame promised.
            _closed = true;
            _tcp.Dispose();
        }
    }
}
