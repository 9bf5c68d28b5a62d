namespace Warhold.Wire;

/// <summary>Codes carried by error, login-error and room-join-error messages. The numbers are the values on the wire.</summary>
public enum WireErrorCode
{
    None = 0,
    /// <summary>A frame or message could not be decoded.</summary>
    BadMessage = 1,
    /// <summary>A frame's length exceeded the receiver's cap.</summary>
    FrameTooLarge = 2,
    /// <summary>The hello's magic or version was not accepted.</summary>
    UnsupportedVersion = 3,
    /// <summary>A message arrived out of order (anything before the hello, a room request before the login).</summary>
    OutOfOrder = 4,
    /// <summary>The peer stayed silent too long, or left a frame half sent.</summary>
    Timeout = 5,
    /// <summary>The server removed this connection.</summary>
    Kicked = 6,
    /// <summary>The server has no room for another connection.</summary>
    ServerFull = 7,
    /// <summary>Too many attempts from this address or user name.</summary>
    RateLimited = 8,
    /// <summary>The server is stopping.</summary>
    ShuttingDown = 9,
    /// <summary>Login to a zone the server does not have.</summary>
    UnknownZone = 10,
    /// <summary>A room request that the server refused (unknown or full room).</summary>
    RoomRefused = 11,
    /// <summary>An extension request of a command the server does not know.</summary>
    UnknownCommand = 12,
}
