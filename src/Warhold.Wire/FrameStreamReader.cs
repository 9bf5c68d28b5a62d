namespace Warhold.Wire;

public enum FrameReadStatus
{
    /// <summary>A whole message was read.</summary>
    Message,
    /// <summary>The peer closed the stream (<see cref="FrameReadResult.Error"/> says so when it was inside a frame).</summary>
    Closed,
    /// <summary>A frame or message was refused; the connection should close.</summary>
    Bad,
}

public readonly record struct FrameReadResult(FrameReadStatus Status, WireMessage? Message, string Error);

/// <summary>
/// Reads whole frames from a stream (the TLS stream of a connection) and decodes them. Input faults come back as
/// <see cref="FrameReadStatus.Bad"/>; only the stream's own failures (a reset, a cancellation) throw.
/// </summary>
public sealed class FrameStreamReader
{
    private readonly Stream _stream;
    private readonly byte[] _header = new byte[WireProtocol.FrameHeaderBytes];

    public FrameStreamReader(Stream stream, int maxPayload)
    {
        _stream = stream;
        MaxPayload = maxPayload;
    }

    /// <summary>The largest payload accepted; a longer frame is refused from its header alone.</summary>
    public int MaxPayload { get; set; }

    public async ValueTask<FrameReadResult> ReadAsync(CancellationToken cancellation)
    {
        int got = await FillAsync(_header, cancellation).ConfigureAwait(false);
        if (got == 0) return new FrameReadResult(FrameReadStatus.Closed, null, "");
        if (got < _header.Length) return new FrameReadResult(FrameReadStatus.Closed, null, "the connection closed inside a frame header");
        if (!FrameCodec.TryReadHeader(_header, MaxPayload, out int length, out string error))
            return new FrameReadResult(FrameReadStatus.Bad, null, error);
        var payload = new byte[length];
        if (await FillAsync(payload, cancellation).ConfigureAwait(false) < length)
            return new FrameReadResult(FrameReadStatus.Closed, null, "the connection closed inside a frame");
        return MessageCodec.TryDecode(payload, out var message, out error)
            ? new FrameReadResult(FrameReadStatus.Message, message, "")
            : new FrameReadResult(FrameReadStatus.Bad, null, error);
    }

    private async ValueTask<int> FillAsync(byte[] buffer, CancellationToken cancellation)
    {
        int filled = 0;
        while (filled < buffer.Length)
        {
            int n = await _stream.ReadAsync(buffer.AsMemory(filled), cancellation).ConfigureAwait(false);
            if (n == 0) break;
            filled += n;
        }
        return filled;
    }
}
