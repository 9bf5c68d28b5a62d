/*
 * Pins down the byte format of messages and of the frames around them. A frame is a four-byte
 * big-endian payload length followed by the payload, whose first byte gives the message kind.
 * MessageCodec encodes frames and decodes bare payloads, while FrameCodec finds frames in a buffer
 * and reports Frame, NeedMore or Bad. The tests cover round trips, exact bytes, refusals with
 * their reasons, and input that arrives incomplete or in pieces.
 */
using System.Buffers;

namespace Warhold.Wire.Tests;

public class MessageCodecTests
{
    /// <summary>
    /// Filled by hand, so a new message kind must be added here to be tested. Requests appear with
    /// a zone and a room target, responses with an empty object and with null.
    /// </summary>
    public static TheoryData<WireMessage> EveryKind => new()
    {
        new HelloMessage(WireProtocol.Version, WireProtocol.DefaultMaxFrameBytes),
        new LoginMessage("Warhold", "", ""),
        new LoginOkMessage(42, "guest#42", "Warhold_Leaderboard"),
        new LoginErrorMessage(WireErrorCode.UnknownZone, "no zone 'X'"),
        new JoinRoomMessage("Room 7"),
        new RoomJoinedMessage(7, "Room 7"),
        new RoomJoinErrorMessage(WireErrorCode.RoomRefused, "full"),
        new ExtensionRequestMessage("CLIENT_VALIDATE", WireProtocol.ZoneTarget, new WireObject().PutText("STORE", "google").PutBool("SUPPORTS_BOT_MATCH", true)),
        new ExtensionRequestMessage("CLIENT.ADD_ARMY", 7, new WireObject().PutInt("ARMY_ID", 10).PutFloat("X_POS", -3.5f)),
        new ExtensionResponseMessage("SERVER_READY", new WireObject()),
        new ExtensionResponseMessage("SERVER_CLIENT_VERIFIED", null),
        new ErrorMessage(WireErrorCode.Kicked, "bye"),
        new PingMessage(),
        new PongMessage(),
    };

    [Theory]
    [MemberData(nameof(EveryKind))]
    public void Every_message_kind_round_trips_through_a_frame(WireMessage message)
    {
        byte[] frame = MessageCodec.EncodeFrame(message);
        var decoded = new List<WireMessage>();
        Assert.True(FrameCodec.TryDecodeAll(frame, WireProtocol.DefaultMaxFrameBytes, decoded, out string error), error);
        var back = Assert.Single(decoded);
        Assert.Equal(message.Kind, back.Kind);
        // The two extension messages carry a WireObject, which is compared through ContentEquals,
        // so they are checked field by field. The other kinds rely on their own equality.
        switch (message)
        {
            case ExtensionRequestMessage m:
                var r = (ExtensionRequestMessage)back;
                Assert.Equal((m.Command, m.RoomId), (r.Command, r.RoomId));
                Assert.True(m.Params.ContentEquals(r.Params));
                break;
            case ExtensionResponseMessage m:
                var p = (ExtensionResponseMessage)back;
                Assert.Equal(m.Command, p.Command);
                // Checks first that both are null or neither is, so that null params cannot come
                // back as an empty object unnoticed.
                Assert.Equal(m.Params is null, p.Params is null);
                if (m.Params is not null) Assert.True(m.Params.ContentEquals(p.Params!));
                break;
            default:
                Assert.Equal(message, back);
                break;
        }
    }

    [Fact]
    public void The_hello_is_the_bytes_the_protocol_reference_gives_and_may_grow()
    {
        byte[] hello = MessageCodec.EncodeFrame(new HelloMessage(1, 65536));
        // The length of 11 counts one kind byte, four magic bytes, two for the version and four
        // for the frame cap, but not itself. The cap 65536 is 0x00010000, high byte first.
        Assert.Equal([0, 0, 0, 11, 0x01, (byte)'W', (byte)'H', (byte)'L', (byte)'D', 0x00, 0x01, 0x00, 0x01, 0x00, 0x00], hello);

        // A later version may append fields; this one still reads the version and can answer it.
        byte[] longer = [0x01, (byte)'W', (byte)'H', (byte)'L', (byte)'D', 0x00, 0x02, 0x00, 0x01, 0x00, 0x00, 0xAA, 0xBB];
        // TryDecode takes the bare payload, so these bytes have no length in front. The two extra
        // bytes at the end must be passed over.
        Assert.True(MessageCodec.TryDecode(longer, out var message, out string error), error);
        Assert.Equal(new HelloMessage(2, 65536), message);
    }

    /// <summary>
    /// Holds a name for the case, a payload without its frame header, and a piece of the expected
    /// error. In the last case the name's length is written as 0x80 0x02, low seven bits first: 0 +
    /// 2 * 128 = 256, one over the limit. All 256 bytes follow, so the length is at fault and not
    /// missing data.
    /// </summary>
    public static TheoryData<string, byte[], string> BadPayloads => new()
    {
        { "wrong magic", [0x01, (byte)'H', (byte)'T', (byte)'T', (byte)'P', 0, 1, 0, 1, 0, 0], "\"WHLD\"" },
        { "tiny frame cap", [0x01, (byte)'W', (byte)'H', (byte)'L', (byte)'D', 0, 1, 0, 0, 0, 10], "frame cap" },
        { "unknown kind", [0x7F], "unknown message kind 0x7F" },
        { "empty payload", [], "message kind" },
        { "ping with a tail", [0x0B, 0x00], "after the message" },
        { "params flag of 2", [0x09, 0x01, (byte)'C', 0x02], "params flag" },
        { "zone name over 255 bytes", [0x02, 0x80, 0x02, .. new byte[256]], "over the limit" },
    };

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void Bad_payloads_are_refused_with_a_reason(string name, byte[] payload, string reason)
    {
        // The case name is passed as the message, so a failure tells which payload was accepted.
        Assert.False(MessageCodec.TryDecode(payload, out var message, out string error), name);
        Assert.Null(message);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// The bytes 0, 1, 0, 1 mean 65536 + 1 = 65537, the smallest length over the cap. Four times
    /// 0xFF is 4294967295; read as a signed number it would be -1 and slip under the cap, so the
    /// length must be treated as unsigned.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0 }, "empty frame")]
    [InlineData(new byte[] { 0, 1, 0, 1 }, "a frame of 65537 bytes is over the cap of 65536")]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, "over the cap")]
    public void A_frame_header_over_the_cap_or_empty_is_refused_before_its_payload(byte[] header, string reason)
    {
        // Only the header is there: the refusal must not wait for (or allocate) the payload it announces.
        var status = FrameCodec.TryReadFrame(new ReadOnlySequence<byte>(header), WireProtocol.DefaultMaxFrameBytes, out _, out _, out string error);
        // NeedMore would be wrong here: the reader would go on waiting for a payload it must not
        // accept.
        Assert.Equal(FrameCodec.ReadStatus.Bad, status);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_frame_split_anywhere_waits_for_the_rest()
    {
        byte[] frame = MessageCodec.EncodeFrame(new JoinRoomMessage("Room 1"));
        // Starts with an empty buffer and ends one byte short of the frame, so the cuts fall
        // inside the header as well as inside the payload.
        for (int cut = 0; cut < frame.Length; cut++)
            Assert.Equal(FrameCodec.ReadStatus.NeedMore, FrameCodec.TryReadFrame(new ReadOnlySequence<byte>(frame, 0, cut), 1024, out _, out _, out _));
        Assert.Equal(FrameCodec.ReadStatus.Frame, FrameCodec.TryReadFrame(new ReadOnlySequence<byte>(frame), 1024, out var payload, out long consumed, out _));
        // The consumed count includes the four header bytes, the payload does not. Callers move on
        // by consumed, as the pipe test below does.
        Assert.Equal(frame.Length, consumed);
        Assert.Equal(frame.Length - 4, payload.Length);
    }

    /// <summary>
    /// One link of a chained buffer, needed because ReadOnlySequenceSegment is abstract and its
    /// properties can be set from a derived class only.
    /// </summary>
    private sealed class Segment : ReadOnlySequenceSegment<byte>
    {
        public Segment(ReadOnlyMemory<byte> memory, long start)
        {
            Memory = memory;
            RunningIndex = start;
        }

        /// <summary>
        /// Links a new segment behind this one and returns it, so the caller must keep the result
        /// as the new end. RunningIndex is the offset of a segment's first byte in the whole chain
        /// and has to grow by the length before it, or positions in the sequence come out wrong.
        /// </summary>
        public Segment Append(ReadOnlyMemory<byte> memory)
        {
            var next = new Segment(memory, RunningIndex + Memory.Length);
            Next = next;
            return next;
        }
    }

    [Fact]
    public void Frames_read_from_a_pipe_in_one_byte_segments_decode_as_from_one_array()
    {
        // A pipe reader hands over data in whatever pieces the network gave: a header or payload split across
        // segments must read the same.
        var sent = new WireMessage[]
        {
            new LoginMessage("Warhold", "", ""),
            new ExtensionRequestMessage("CLIENT.ADD_ARMY", 3, new WireObject().PutInt("ARMY_ID", 10).PutFloat("X_POS", 2.5f)),
            new PingMessage(),
        };
        byte[] stream = sent.SelectMany(MessageCodec.EncodeFrame).ToArray();
        var first = new Segment(stream.AsMemory(0, 1), 0);
        var last = first;
        for (int i = 1; i < stream.Length; i++) last = last.Append(stream.AsMemory(i, 1));
        // The last argument is an exclusive end inside the last segment, so 1 takes in its single
        // byte.
        var buffer = new ReadOnlySequence<byte>(first, 0, last, 1);

        var kinds = new List<MessageKind>();
        // Ends when the emptied buffer no longer yields a frame. A Bad status ends it too, and the
        // comparison of kinds below then fails.
        while (FrameCodec.TryReadFrame(buffer, 1024, out var payload, out long consumed, out string error) == FrameCodec.ReadStatus.Frame)
        {
            // Makes sure the decoder really gets a payload in pieces. The ping's payload is one
            // byte, which fits into a single segment, hence the length check.
            Assert.False(payload.IsSingleSegment && payload.Length > 1);
            Assert.True(MessageCodec.TryDecode(payload, out var message, out error), error);
            kinds.Add(message!.Kind);
            if (message is ExtensionRequestMessage request) Assert.Equal(2.5f, request.Params.GetFloat("X_POS"));
            // Moves to the start of the next frame; without it the loop would read the first frame
            // for ever.
            buffer = buffer.Slice(consumed);
        }
        Assert.Equal(sent.Select(m => m.Kind), kinds);
        Assert.True(buffer.IsEmpty);
    }

    [Fact]
    public void A_login_never_prints_its_password()
    {
        string text = new LoginMessage("Warhold", "ann", "hunter2").ToString();
        Assert.DoesNotContain("hunter2", text);
        // The user name must still appear, so a ToString that printed nothing would not pass.
        Assert.Contains("ann", text);
    }

    [Fact]
    public void An_over_long_name_is_refused_when_encoding_and_an_error_text_is_cut()
    {
        // 256 characters are one over the limit of 255. A name is refused and not shortened, since
        // a cut name would stand for another room.
        Assert.Throws<ArgumentException>(() => MessageCodec.Encode(new JoinRoomMessage(new string('r', 256))));
        byte[] payload = MessageCodec.Encode(new ErrorMessage(WireErrorCode.BadMessage, new string('é', 2000)));
        Assert.True(MessageCodec.TryDecode(payload, out var message, out string error), error);
        // The letter é takes two bytes in UTF-8, so half as many characters as MaxMessageBytes
        // remain. The limit counts bytes, not characters.
        Assert.Equal(WireProtocol.MaxMessageBytes / 2, ((ErrorMessage)message!).Text.Length);
    }
}
