using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Threading.Channels;
using Warhold.Wire;

namespace Warhold.Server.Net;

/// <summary>
/// One client's connection: TLS, the hello, then frames read through a pipe with the frame cap checked from each
/// header, a deadline for a frame once begun and an idle deadline, and a bounded queue of frames to send. A fault
/// of the peer ends the connection with one log line and, where it helps, an error frame first. Messages are
/// handled one at a time on their own loop, so a ping is answered even while a slow request (a password hash
/// waiting its turn) is in hand: a busy server must not look dead to its client.
/// </summary>
public sealed class ClientConnection
{
    /// <summary>Messages read but not yet handled; a client sending faster than they are handled is slowed down.</summary>
    public const int RECEIVE_QUEUE_MESSAGES = 64;

    private readonly Socket _socket;
    private readonly ConnectionLimits _limits;
    private readonly IConnectionHandler _handler;
    private readonly Action<string> _log;
    private readonly Channel<byte[]> _outgoing;
    private readonly Channel<WireMessage> _incoming =
        Channel.CreateBounded<WireMessage>(new BoundedChannelOptions(RECEIVE_QUEUE_MESSAGES) { SingleReader = true, SingleWriter = true });
    private readonly CancellationTokenSource _stop = new();
    private int _peerMaxFrame = WireProtocol.MinMaxFrameBytes;
    private int _closing;
    private int _readEnded;

    public ClientConnection(long id, Socket socket, ConnectionLimits limits, IConnectionHandler handler, Action<string> log)
    {
        Id = id;
        _socket = socket;
        _limits = limits;
        _handler = handler;
        _log = log;
        Address = (socket.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(limits.SendQueueFrames) { SingleReader = true });
    }

    public long Id { get; }

    /// <summary>The user id this connection's login gets: unique while the server runs.</summary>
    public int UserId => (int)(Id % int.MaxValue);

    public IPAddress Address { get; }

    public bool IsLoopback => IPAddress.IsLoopback(Address);

    /// <summary>The zone logged in to; empty before the login.</summary>
    public string Zone { get; set; } = "";

    /// <summary>What the zone keeps about this connection (the validated account, the match seat).</summary>
    public object? State { get; set; }

    public bool IsClosed => Volatile.Read(ref _closing) != 0;

    public override string ToString() => $"connection {Id} ({Address})";

    /// <summary>Queues a message; false when the connection is closing or the client reads too slowly (then it is dropped).</summary>
    public bool Send(WireMessage message)
    {
        if (IsClosed) return false;
        byte[] payload = MessageCodec.Encode(message);
        if (payload.Length > Volatile.Read(ref _peerMaxFrame))
        {
            _log($"{this}: a {message.Kind} of {payload.Length} bytes is over the client's cap; not sent");
            return false;
        }
        if (_outgoing.Writer.TryWrite(FrameCodec.Frame(payload))) return true;
        _log($"{this}: the client reads too slowly ({_limits.SendQueueFrames} frames waiting); dropped");
        Abort();
        return false;
    }

    /// <summary>Sends <paramref name="error"/> as the last frame, then closes.</summary>
    public void Close(WireErrorCode code, string text)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0) return;
        _outgoing.Writer.TryWrite(MessageCodec.EncodeFrame(new ErrorMessage(code, text)));
        _outgoing.Writer.TryComplete();
    }

    /// <summary>Closes at once, dropping what was queued.</summary>
    public void Abort()
    {
        Interlocked.Exchange(ref _closing, 1);
        _outgoing.Writer.TryComplete();
        _stop.Cancel();
        try
        {
            _socket.Dispose();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    internal async Task RunAsync(X509Certificate2 certificate, CancellationToken serverStop)
    {
        long started = Environment.TickCount64;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(serverStop, _stop.Token);
        var stream = new NetworkStream(_socket, ownsSocket: true);
        var ssl = new SslStream(stream, leaveInnerStreamOpen: false);
        Task? writer = null;
        Task? handling = null;
        try
        {
            using (var handshake = CancellationTokenSource.CreateLinkedTokenSource(linked.Token))
            {
                handshake.CancelAfter(_limits.HelloTimeout);
                try
                {
                    await ssl.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = certificate }, handshake.Token);
                }
                catch (OperationCanceledException) when (!linked.IsCancellationRequested)
                {
                    _log($"{this}: no TLS handshake within {_limits.HelloTimeout.TotalSeconds} s; closed");
                    return;
                }
            }
            writer = Task.Run(() => WriteLoopAsync(ssl), CancellationToken.None);
            handling = Task.Run(() => HandleLoopAsync(linked.Token), CancellationToken.None);
            var reader = PipeReader.Create(ssl, new StreamPipeReaderOptions(leaveOpen: true));
            await ReadLoopAsync(reader, started, linked.Token);
            await reader.CompleteAsync();
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException
            or System.Security.Authentication.AuthenticationException or InvalidOperationException)
        {
            // A reset, a failed handshake, a stop: nothing the client could be told.
        }
        finally
        {
            // A battle report read before the end is still handled (a report sent just before the client went
            // counts), and the zone hears of the end only after that; the rest read is dropped.
            Interlocked.Exchange(ref _readEnded, 1);
            _incoming.Writer.TryComplete();
            if (handling is not null) await handling;
            Interlocked.Exchange(ref _closing, 1);
            _outgoing.Writer.TryComplete();
            if (writer is not null) await writer;
            await ssl.DisposeAsync();
            try
            {
                _handler.Closed(this);
            }
            catch (Exception e)
            {
                _log($"{this}: closing it failed: {e}");
            }
        }
    }

    /// <summary>Reads frames until the end; <paramref name="started"/> is when the connection came, which the TLS handshake and the hello share.</summary>
    private async Task ReadLoopAsync(PipeReader reader, long started, CancellationToken stop)
    {
        bool helloDone = false;
        long lastFrame = started;
        long? partialSince = null;
        var messages = new List<WireMessage>();
        while (!IsClosed)
        {
            long deadline = !helloDone ? started + (long)_limits.HelloTimeout.TotalMilliseconds
                : partialSince is { } p ? p + (long)_limits.FrameTimeout.TotalMilliseconds
                : lastFrame + (long)_limits.IdleTimeout.TotalMilliseconds;
            long wait = deadline - Environment.TickCount64;
            if (wait <= 0)
            {
                TimedOut(helloDone, partialSince is not null);
                return;
            }
            ReadResult read;
            using (var timer = CancellationTokenSource.CreateLinkedTokenSource(stop))
            {
                timer.CancelAfter(TimeSpan.FromMilliseconds(wait));
                try
                {
                    read = await reader.ReadAsync(timer.Token);
                }
                catch (OperationCanceledException) when (!stop.IsCancellationRequested)
                {
                    TimedOut(helloDone, partialSince is not null);
                    return;
                }
            }
            ReadOnlySequence<byte> buffer = read.Buffer;
            messages.Clear();
            string? fault = null;
            WireErrorCode faultCode = WireErrorCode.BadMessage;
            while (true)
            {
                var status = FrameCodec.TryReadFrame(buffer, _limits.MaxFrameBytes, out var payload, out long consumed, out string error);
                if (status == FrameCodec.ReadStatus.NeedMore) break;
                if (status == FrameCodec.ReadStatus.Bad)
                {
                    fault = error;
                    faultCode = error.Contains("over the cap", StringComparison.Ordinal) ? WireErrorCode.FrameTooLarge : WireErrorCode.BadMessage;
                    break;
                }
                if (!MessageCodec.TryDecode(payload, out var message, out error))
                {
                    fault = error;
                    break;
                }
                messages.Add(message!);
                buffer = buffer.Slice(consumed);
                lastFrame = Environment.TickCount64;
            }
            partialSince = buffer.Length == 0 ? null : partialSince ?? Environment.TickCount64;
            reader.AdvanceTo(buffer.Start, buffer.End);

            foreach (var message in messages)
            {
                if (IsClosed) return;
                if (!helloDone)
                {
                    if (!Hello(message)) return;
                    helloDone = true;
                    continue;
                }
                switch (message)
                {
                    case PingMessage: Send(new PongMessage()); break;
                    case PongMessage: break;
                    default:
                        if (!_incoming.Writer.TryWrite(message)) await _incoming.Writer.WriteAsync(message, stop);
                        break;
                }
            }
            if (fault is not null)
            {
                Refuse(faultCode, fault);
                return;
            }
            if (read.IsCompleted) return;
        }
    }

    /// <summary>Hands the messages read to the zone, one at a time and in order, until the reading ends.</summary>
    private async Task HandleLoopAsync(CancellationToken stop)
    {
        try
        {
            await foreach (var message in _incoming.Reader.ReadAllAsync(stop))
            {
                if (IsClosed) return;
                // Nobody is left to answer: a departed client's queued validations would still each take a
                // password hash, for seconds.
                if (Volatile.Read(ref _readEnded) != 0 && !MattersAfterTheEnd(message)) continue;
                try
                {
                    await _handler.HandleAsync(this, message);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // A fault of ours: logged and the connection closed, never left half handled.
                    _log($"{this}: handling a {message.Kind} failed: {e}");
                    Abort();
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static bool MattersAfterTheEnd(WireMessage message) =>
        message is ExtensionRequestMessage { Command: DataTypes.CLIENT_WON or DataTypes.CLIENT_LOST or DataTypes.CLIENT_DRAW };

    private bool Hello(WireMessage message)
    {
        if (message is not HelloMessage hello)
        {
            Refuse(WireErrorCode.OutOfOrder, $"the first frame must be a hello, not a {message.Kind}");
            return false;
        }
        if (hello.Version != WireProtocol.Version)
        {
            Refuse(WireErrorCode.UnsupportedVersion, $"this server speaks protocol version {WireProtocol.Version}, not {hello.Version}");
            return false;
        }
        Volatile.Write(ref _peerMaxFrame, hello.MaxFrameBytes);
        Send(new HelloMessage(WireProtocol.Version, _limits.MaxFrameBytes));
        return true;
    }

    private void TimedOut(bool helloDone, bool insideFrame)
    {
        string why = !helloDone ? "no hello in time" : insideFrame ? "a frame left half sent" : "silent too long";
        _log($"{this}: {why}; closed");
        Close(WireErrorCode.Timeout, why);
    }

    /// <summary>Ends the connection for a fault of the client's; the log line says what, never what a password was.</summary>
    public void Refuse(WireErrorCode code, string why)
    {
        _log($"{this}: {why}; closed");
        Close(code, why);
    }

    private async Task WriteLoopAsync(SslStream ssl)
    {
        try
        {
            var reader = _outgoing.Reader;
            while (await reader.WaitToReadAsync(_stop.Token))
            {
                while (reader.TryRead(out byte[]? frame)) await ssl.WriteAsync(frame, _stop.Token);
                await ssl.FlushAsync(_stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
        }
        finally
        {
            // Everything queued is written (the error frame last): closing the socket also ends the read loop.
            Interlocked.Exchange(ref _closing, 1);
            try
            {
                _socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
            _socket.Dispose();
        }
    }
}
