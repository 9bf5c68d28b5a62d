namespace Warhold.Wire;

/// <summary>The message kinds; the numbers are the first byte of every frame's payload.</summary>
public enum MessageKind : byte
{
    Hello = 0x01,
    Login = 0x02,
    LoginOk = 0x03,
    LoginError = 0x04,
    JoinRoom = 0x05,
    RoomJoined = 0x06,
    RoomJoinError = 0x07,
    ExtensionRequest = 0x08,
    ExtensionResponse = 0x09,
    Error = 0x0A,
    Ping = 0x0B,
    Pong = 0x0C,
}

/// <summary>One decoded message. docs/protocol.md lists who sends each kind and when.</summary>
public abstract record WireMessage
{
    public abstract MessageKind Kind { get; }
}

/// <summary>The first frame each way: the protocol version spoken and the largest payload the sender accepts.</summary>
public sealed record HelloMessage(ushort Version, int MaxFrameBytes) : WireMessage
{
    public override MessageKind Kind => MessageKind.Hello;
}

/// <summary>Log in to a zone. The password goes only inside TLS and is never printed.</summary>
public sealed record LoginMessage(string Zone, string UserName, string Password) : WireMessage
{
    public override MessageKind Kind => MessageKind.Login;

    // A record prints every member by default; a log line about a login must not carry the password.
    public override string ToString() => $"LoginMessage {{ Zone = {Zone}, UserName = {UserName}, Password = *** }}";
}

/// <summary>The login was accepted: the server's id and name for this user in the zone.</summary>
public sealed record LoginOkMessage(int UserId, string UserName, string Zone) : WireMessage
{
    public override MessageKind Kind => MessageKind.LoginOk;
}

public sealed record LoginErrorMessage(WireErrorCode Code, string Text) : WireMessage
{
    public override MessageKind Kind => MessageKind.LoginError;
}

public sealed record JoinRoomMessage(string RoomName) : WireMessage
{
    public override MessageKind Kind => MessageKind.JoinRoom;
}

public sealed record RoomJoinedMessage(int RoomId, string RoomName) : WireMessage
{
    public override MessageKind Kind => MessageKind.RoomJoined;
}

public sealed record RoomJoinErrorMessage(WireErrorCode Code, string Text) : WireMessage
{
    public override MessageKind Kind => MessageKind.RoomJoinError;
}

/// <summary>A command with its parameters, to the zone (<see cref="WireProtocol.ZoneTarget"/>) or to a joined room.</summary>
public sealed record ExtensionRequestMessage(string Command, int RoomId, WireObject Params) : WireMessage
{
    public override MessageKind Kind => MessageKind.ExtensionRequest;

    public bool ToZone => RoomId == WireProtocol.ZoneTarget;
}

/// <summary>A command from the server; <see cref="Params"/> is null when the server sent none.</summary>
public sealed record ExtensionResponseMessage(string Command, WireObject? Params) : WireMessage
{
    public override MessageKind Kind => MessageKind.ExtensionResponse;
}

/// <summary>The sender's last frame: why it is closing the connection.</summary>
public sealed record ErrorMessage(WireErrorCode Code, string Text) : WireMessage
{
    public override MessageKind Kind => MessageKind.Error;
}

public sealed record PingMessage : WireMessage
{
    public override MessageKind Kind => MessageKind.Ping;
}

public sealed record PongMessage : WireMessage
{
    public override MessageKind Kind => MessageKind.Pong;
}
