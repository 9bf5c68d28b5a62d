using System.Buffers;
using System.Buffers.Binary;

namespace Warhold.Wire;

/// <summary>
/// Frames: a 32-bit big-endian payload length, then the payload. The length is checked against the receiver's cap
/// before a byte of the payload is read or allocated, so a hostile prefix costs nothing.
/// </summary>
public static class FrameCodec
{
    public static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        var frame = new byte[WireProtocol.FrameHeaderBytes + payload.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)payload.Length);
        payload.CopyTo(frame.AsSpan(WireProtocol.FrameHeaderBytes));
        return frame;
    }

    /// <summary>Reads a frame header: the payload length, refused when it is 0 or over <paramref name="maxPayload"/>.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> header, int maxPayload, out int payloadLength, out string error)
    {
        payloadLength = 0;
        if (header.Length < WireProtocol.FrameHeaderBytes)
        {
            error = $"a frame header is {WireProtocol.FrameHeaderBytes} bytes, {header.Length} given";
            return false;
        }
        uint length = BinaryPrimitives.ReadUInt32BigEndian(header);
        if (length == 0)
        {
            error = "an empty frame (every payload has a kind byte)";
            return false;
        }
        if (length > (uint)maxPayload)
        {
            error = $"a frame of {length} bytes is over the cap of {maxPayload}";
            return false;
        }
        payloadLength = (int)length;
        error = "";
        return true;
    }

    /// <summary>The outcome of looking for one frame at the start of a buffer.</summary>
    public enum ReadStatus { Frame, NeedMore, Bad }

    /// <summary>
    /// Looks for one whole frame at the start of <paramref name="buffer"/> (for a pipe reader): <see cref="ReadStatus.Frame"/>
    /// with the payload and the bytes consumed, <see cref="ReadStatus.NeedMore"/> when it is not all there yet, or
    /// <see cref="ReadStatus.Bad"/> with the reason when the header is refused (the connection should then close).
    /// </summary>
    public static ReadStatus TryReadFrame(in ReadOnlySequence<byte> buffer, int maxPayload, out ReadOnlySequence<byte> payload,
        out long consumed, out string error)
    {
        payload = default;
        consumed = 0;
        error = "";
        if (buffer.Length < WireProtocol.FrameHeaderBytes) return ReadStatus.NeedMore;
        Span<byte> header = stackalloc byte[WireProtocol.FrameHeaderBytes];
        buffer.Slice(0, WireProtocol.FrameHeaderBytes).CopyTo(header);
        if (!TryReadHeader(header, maxPayload, out int length, out error)) return ReadStatus.Bad;
        if (buffer.Length < WireProtocol.FrameHeaderBytes + (long)length) return ReadStatus.NeedMore;
        payload = buffer.Slice(WireProtocol.FrameHeaderBytes, length);
        consumed = WireProtocol.FrameHeaderBytes + (long)length;
        return ReadStatus.Frame;
    }

    /// <summary>
    /// Splits a byte string into frames and decodes each message, stopping at the first fault; for tests, fuzzing
    /// and tools that hold a whole stream in memory. Returns false with the reason on the first bad frame or message.
    /// </summary>
    public static bool TryDecodeAll(ReadOnlySpan<byte> stream, int maxPayload, List<WireMessage> messages, out string error)
    {
        var sequence = new ReadOnlySequence<byte>(stream.ToArray());
        while (!sequence.IsEmpty)
        {
            switch (TryReadFrame(sequence, maxPayload, out var payload, out long consumed, out error))
            {
                case ReadStatus.Bad: return false;
                case ReadStatus.NeedMore:
                    error = $"the stream ends inside a frame ({sequence.Length} bytes left)";
                    return false;
            }
            if (!MessageCodec.TryDecode(payload, out var message, out error)) return false;
            messages.Add(message!);
            sequence = sequence.Slice(consumed);
        }
        error = "";
        return true;
    }
}
