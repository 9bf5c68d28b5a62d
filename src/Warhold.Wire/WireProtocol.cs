namespace Warhold.Wire;

/// <summary>
/// The fixed numbers of the wire: protocol version, hello magic, size caps and the client's timeouts.
/// docs/protocol.md is the reference that both ends follow; change the two together.
/// </summary>
public static class WireProtocol
{
    /// <summary>The protocol version this build speaks. A peer that speaks another version is refused at the hello.</summary>
    public const ushort Version = 1;

    /// <summary>The four bytes "WHLD" that open every hello, so a stray client of another protocol fails at once.</summary>
    public static ReadOnlySpan<byte> Magic => "WHLD"u8;

    /// <summary>The length prefix in front of every frame: a 32-bit big-endian payload length.</summary>
    public const int FrameHeaderBytes = 4;

    /// <summary>
    /// The largest payload either end accepts unless it says otherwise in its hello. Big enough for a long bot
    /// recording or a full leaderboard, small enough that a hostile length prefix cannot make a peer allocate much.
    /// </summary>
    public const int DefaultMaxFrameBytes = 64 * 1024;

    /// <summary>No peer may announce a cap below this: every message of the protocol fits in it.</summary>
    public const int MinMaxFrameBytes = 1024;

    /// <summary>Keys, commands, zone, room and user names and passwords are at most this many UTF-8 bytes.</summary>
    public const int MaxNameBytes = 255;

    /// <summary>Error texts are at most this many UTF-8 bytes.</summary>
    public const int MaxMessageBytes = 1024;

    /// <summary>Objects nest at most this deep (the top object is level 1; an array of objects counts as a level).</summary>
    public const int MaxDepth = 16;

    /// <summary>The room id of an extension request addressed to the zone rather than to a joined room.</summary>
    public const int ZoneTarget = -1;
}
