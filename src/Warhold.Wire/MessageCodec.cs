/*
 * Turns each WireMessage into payload bytes and back, with the kind byte choosing the layout in
 * both directions. Encode writes the fields and Read takes them in the same order; the bytes carry
 * no field names, so a change to one switch needs the same change in the other. EncodeFrame adds
 * the length prefix through FrameCodec, while both TryDecode overloads end in Read and then check
 * for leftover bytes. Size limits are applied on both sides: Name and Failure keep outgoing text
 * within the limits that Read and ReadFailure enforce. Nothing is kept between calls, since each
 * makes its own writer or reader.
 */
namespace Warhold.Wire;

/// <summary>
/// A message as one frame's payload: its kind byte, then its fields. Decoding never throws: bad bytes give false
/// and a message saying what was wrong and where.
/// </summary>
public static class MessageCodec
{
    /// <summary>The payload of <paramref name="message"/>. Throws only on values this side built wrongly (an over-long name, nesting too deep).</summary>
    public static byte[] Encode(WireMessage message)
    {
        var w = new WireWriter();
        w.Byte((byte)message.Kind);
        switch (message)
        {
            // The frame cap must lie within the range Read accepts, or the peer refuses the hello;
            // it is not checked on this side.
            case HelloMessage m:
                w.Bytes(WireProtocol.Magic);
                w.UInt16BigEndian(m.Version);
                w.UInt32BigEndian((uint)m.MaxFrameBytes);
                break;
            case LoginMessage m:
                Name(w, m.Zone, "zone");
                Name(w, m.UserName, "user name");
                Name(w, m.Password, "password");
                break;
            case LoginOkMessage m:
                w.Int(m.UserId);
                Name(w, m.UserName, "user name");
                Name(w, m.Zone, "zone");
                break;
            case LoginErrorMessage m: Failure(w, m.Code, m.Text); break;
            case JoinRoomMessage m: Name(w, m.RoomName, "room name"); break;
            case RoomJoinedMessage m:
                w.Int(m.RoomId);
                Name(w, m.RoomName, "room name");
                break;
            case RoomJoinErrorMessage m: Failure(w, m.Code, m.Text); break;
            case ExtensionRequestMessage m:
                Name(w, m.Command, "command");
                // Zone-level requests use this same field: the client puts WireProtocol.ZoneTarget
                // here instead of the id of a joined room.
                w.Int(m.RoomId);
                WireObjectCodec.Write(w, m.Params, 1);
                break;
            case ExtensionResponseMessage m:
                Name(w, m.Command, "command");
                // The flag byte keeps null parameters distinct from an empty object: null is
                // written as a lone 0, an empty object as 1 followed by its encoding.
                w.Byte(m.Params is null ? (byte)0 : (byte)1);
                if (m.Params is not null) WireObjectCodec.Write(w, m.Params, 1);
                break;
            case ErrorMessage m: Failure(w, m.Code, m.Text); break;
            // The kind byte is the whole payload, so the frame length is 1 and passes the header
            // check that refuses 0.
            case PingMessage or PongMessage: break;
            // A new message type needs a case here as well as in Read. Until then
            // GameServerClient.Send catches this exception, logs it and drops the message.
            default: throw new InvalidOperationException($"no encoding for {message.GetType().Name}");
        }
        return w.ToArray();
    }

    /// <summary>The whole frame (length prefix and payload) of <paramref name="message"/>.</summary>
    public static byte[] EncodeFrame(WireMessage message) => FrameCodec.Frame(Encode(message));

    /// <summary>Decodes a payload as a pipe reader holds it; copies only when it spans several segments.</summary>
    public static bool TryDecode(in System.Buffers.ReadOnlySequence<byte> payload, out WireMessage? message, out string error) =>
        payload.IsSingleSegment
            ? TryDecode(payload.FirstSpan, out message, out error)
            : TryDecode(System.Buffers.BuffersExtensions.ToArray(payload), out message, out error);

    public static bool TryDecode(ReadOnlySpan<byte> payload, out WireMessage? message, out string error)
    {
        var r = new WireReader(payload);
        message = null;
        // The leftover check runs only after a successful read, so an earlier field error is not
        // overwritten. A ping payload of two bytes, for example, reads its kind and then fails
        // with 1 byte remaining. A hello skips this check because it may carry later fields.
        if (Read(ref r, out message) && (r.AtEnd || message is HelloMessage || r.Fail($"{r.Remaining} bytes after the message")))
        {
            error = "";
            return true;
        }
        // Read has already set the message when only the leftover check failed, so it is cleared
        // here to make false go with null.
        message = null;
        error = r.Error ?? "the message could not be read";
        return false;
    }

    /// <summary>
    /// The reader is passed by reference so that its position and its error text are still there
    /// for TryDecode, which uses both after this returns.
    /// </summary>
    private static bool Read(ref WireReader r, out WireMessage? message)
    {
        message = null;
        if (!r.Byte("message kind", out byte kind)) return false;
        switch ((MessageKind)kind)
        {
            case MessageKind.Hello:
                {
                    // Bytes after the version-1 fields are allowed, so a later version can extend its hello and
                    // still be told by this one which version it speaks.
                    if (!r.Bytes(WireProtocol.Magic.Length, "hello magic", out var magic)) return false;
                    if (!magic.SequenceEqual(WireProtocol.Magic)) return r.Fail("the hello does not start with \"WHLD\"");
                    // The version is passed on without being compared, so a hello from another
                    // version still decodes and GameServerClient can report both numbers.
                    if (!r.UInt16BigEndian("hello version", out ushort version)) return false;
                    if (!r.UInt32BigEndian("hello frame cap", out uint cap)) return false;
                    // The upper bound is what makes the cast to int below lossless; a cap of
                    // 2147483648 would otherwise turn negative.
                    if (cap < WireProtocol.MinMaxFrameBytes || cap > int.MaxValue)
                        return r.Fail($"a frame cap of {cap} bytes is outside {WireProtocol.MinMaxFrameBytes}..{int.MaxValue}");
                    message = new HelloMessage(version, (int)cap);
                    return true;
                }
            case MessageKind.Login:
                {
                    if (!r.Text(WireProtocol.MaxNameBytes, "zone", out string zone)) return false;
                    if (!r.Text(WireProtocol.MaxNameBytes, "user name", out string user)) return false;
                    if (!r.Text(WireProtocol.MaxNameBytes, "password", out string password)) return false;
                    message = new LoginMessage(zone, user, password);
                    return true;
                }
            case MessageKind.LoginOk:
                {
                    if (!r.Int("user id", out int id)) return false;
                    if (!r.Text(WireProtocol.MaxNameBytes, "user name", out string user)) return false;
                    if (!r.Text(WireProtocol.MaxNameBytes, "zone", out string zone)) return false;
                    message = new LoginOkMessage(id, user, zone);
                    return true;
                }
            case MessageKind.LoginError:
                {
                    if (!ReadFailure(ref r, out var code, out string text)) return false;
                    message = new LoginErrorMessage(code, text);
                    return true;
                }
            case MessageKind.JoinRoom:
                {
                    if (!r.Text(WireProtocol.MaxNameBytes, "room name", out string room)) return false;
                    message = new JoinRoomMessage(room);
                    return true;
                }
            case MessageKind.RoomJoined:
                {
                    if (!r.Int("room id", out int id)) return false;
                    if (!r.Text(WireProtocol.MaxNameBytes, "room name", out string room)) return false;
                    message = new RoomJoinedMessage(id, room);
                    return true;
                }
            case MessageKind.RoomJoinError:
                {
                    if (!ReadFailure(ref r, out var code, out string text)) return false;
                    message = new RoomJoinErrorMessage(code, text);
                    return true;
                }
            case MessageKind.ExtensionRequest:
                {
                    if (!r.Text(WireProtocol.MaxNameBytes, "command", out string command)) return false;
                    if (!r.Int("room id", out int room)) return false;
                    if (!WireObjectCodec.Read(ref r, 1, out WireObject parameters)) return false;
                    message = new ExtensionRequestMessage(command, room, parameters);
                    return true;
                }
            case MessageKind.ExtensionResponse:
                {
                    if (!r.Text(WireProtocol.MaxNameBytes, "command", out string command)) return false;
                    if (!r.Byte("params flag", out byte has)) return false;
                    if (has > 1) return r.Fail($"the params flag is 0 or 1, not {has}");
                    // Stays null when the flag is 0, because the condition below then skips the
                    // object read.
                    WireObject? parameters = null;
                    if (has == 1 && !WireObjectCodec.Read(ref r, 1, out parameters)) return false;
                    message = new ExtensionResponseMessage(command, parameters);
                    return true;
                }
            case MessageKind.Error:
                {
                    if (!ReadFailure(ref r, out var code, out string text)) return false;
                    message = new ErrorMessage(code, text);
                    return true;
                }
            case MessageKind.Ping:
                message = new PingMessage();
                return true;
            case MessageKind.Pong:
                message = new PongMessage();
                return true;
            default:
                return r.Fail($"unknown message kind 0x{kind:X2}");
        }
    }

    /// <summary>
    /// Counts encoded bytes, not characters: a name of ten "é" counts as 20. An over-long name
    /// throws instead of being cut, since a shortened name would be a different name.
    /// </summary>
    private static void Name(WireWriter w, string value, string what)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(value) > WireProtocol.MaxNameBytes)
            throw new ArgumentException($"the {what} is over {WireProtocol.MaxNameBytes} UTF-8 bytes");
        w.Text(value);
    }

    /// <summary>
    /// The cut uses the same limit that ReadFailure reads with, so a long text still reaches the
    /// peer as a valid message.
    /// </summary>
    private static void Failure(WireWriter w, WireErrorCode code, string text)
    {
        w.VarUInt((uint)code);
        // An error text is for a log line; cut it rather than refuse to report the error at all.
        w.Text(Truncate(text, WireProtocol.MaxMessageBytes));
    }

    /// <summary>
    /// Codes above int.MaxValue are clamped to it, so 4294967295 becomes 2147483647 and not -1.
    /// </summary>
    private static bool ReadFailure(ref WireReader r, out WireErrorCode code, out string text)
    {
        code = WireErrorCode.None;
        text = "";
        if (!r.VarUInt(32, "error code", out ulong raw)) return false;
        // An unknown code is kept as its number: a newer peer may know more reasons than this one.
        code = (WireErrorCode)(int)Math.Min(raw, int.MaxValue);
        return r.Text(WireProtocol.MaxMessageBytes, "error text", out text);
    }

    internal static string Truncate(string text, int maxBytes)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(text) <= maxBytes) return text;
        // Each UTF-16 unit takes at least one byte in UTF-8, so no more than maxBytes of them can
        // fit. Starting there bounds the loop below: "ééé" with a limit of 5 starts at 3 units (6
        // bytes) and stops at 2 (4 bytes).
        int length = Math.Min(text.Length, maxBytes);
        while (length > 0 && System.Text.Encoding.UTF8.GetByteCount(text.AsSpan(0, length)) > maxBytes) length--;
        // The loop can stop between the halves of a surrogate pair, because a lone half is counted
        // as a 3-byte replacement character. "ab😀" with a limit of 5 goes from 4 units (6 bytes)
        // to 3 (5 bytes), and this step drops the stray half to leave "ab".
        if (length > 0 && char.IsHighSurrogate(text[length - 1])) length--;
        return text[..length];
    }
}
