namespace Warhold.Wire;

public enum ClientEventType
{
    /// <summary>The connection attempt ended: <see cref="ClientEvent.Success"/> says how.</summary>
    Connection,
    Login,
    LoginError,
    RoomJoin,
    RoomJoinError,
    ExtensionResponse,
    /// <summary>An established connection ended without the game asking; <see cref="ClientEvent.Reason"/> says why.</summary>
    ConnectionLost,
}

/// <summary>Why an established connection ended.</summary>
public enum DisconnectReason
{
    Unknown,
    /// <summary>The server removed this connection (its error said "kicked").</summary>
    Kick,
    /// <summary>The server closed an idle connection, or this client heard nothing from it for too long.</summary>
    Idle,
    /// <summary>The server closed the connection with an error of another kind (shutting down, full, …).</summary>
    ServerError,
    /// <summary>The server sent a frame this client refused (oversized, undecodable).</summary>
    ProtocolError,
    /// <summary>The network failed or the server went away without a word.</summary>
    NetworkError,
}

/// <summary>The user the server logged in: its id in the zone and its name.</summary>
public sealed record ServerUser(int Id, string Name);

/// <summary>A room the client joined.</summary>
public sealed record ServerRoom(int Id, string Name);

/// <summary>One event of the client, delivered on the game's thread by <see cref="GameServerClient.ProcessEvents"/>.</summary>
public sealed class ClientEvent
{
    private ClientEvent(ClientEventType type) => Type = type;

    public ClientEventType Type { get; }

    /// <summary>Connection: the attempt reached a server that speaks our protocol.</summary>
    public bool Success { get; private init; }

    /// <summary>Why an attempt, a login or a join failed, or why the connection was lost; empty otherwise.</summary>
    public string Message { get; private init; } = "";

    /// <summary>The server's code for a login or room-join error, or for the error that ended the connection.</summary>
    public WireErrorCode ErrorCode { get; private init; }

    /// <summary>Login: the user the server logged in.</summary>
    public ServerUser? User { get; private init; }

    /// <summary>Login: the zone logged in to.</summary>
    public string Zone { get; private init; } = "";

    /// <summary>RoomJoin: the room joined.</summary>
    public ServerRoom? Room { get; private init; }

    /// <summary>ExtensionResponse: the command.</summary>
    public string Command { get; private init; } = "";

    /// <summary>ExtensionResponse: the parameters, or null when the server sent none.</summary>
    public WireObject? Params { get; private init; }

    /// <summary>ConnectionLost: why.</summary>
    public DisconnectReason Reason { get; private init; }

    /// <summary>When the client queued the event (<see cref="System.Diagnostics.Stopwatch"/> ticks): how long it waited for its frame.</summary>
    public long QueuedAt { get; internal set; }

    public static ClientEvent Connected() => new(ClientEventType.Connection) { Success = true };

    public static ClientEvent ConnectionFailed(string message, WireErrorCode code = WireErrorCode.None) =>
        new(ClientEventType.Connection) { Message = message, ErrorCode = code };

    public static ClientEvent LoggedIn(ServerUser user, string zone) => new(ClientEventType.Login) { Success = true, User = user, Zone = zone };

    public static ClientEvent LoginFailed(WireErrorCode code, string message) =>
        new(ClientEventType.LoginError) { ErrorCode = code, Message = message };

    public static ClientEvent RoomJoined(ServerRoom room) => new(ClientEventType.RoomJoin) { Success = true, Room = room };

    public static ClientEvent RoomJoinFailed(WireErrorCode code, string message) =>
        new(ClientEventType.RoomJoinError) { ErrorCode = code, Message = message };

    public static ClientEvent Extension(string command, WireObject? parameters) =>
        new(ClientEventType.ExtensionResponse) { Command = command, Params = parameters };

    public static ClientEvent Lost(DisconnectReason reason, string message, WireErrorCode code = WireErrorCode.None) =>
        new(ClientEventType.ConnectionLost) { Reason = reason, Message = message, ErrorCode = code };

    public override string ToString() => Type switch
    {
        ClientEventType.Connection => Success ? "Connection ok" : $"Connection failed: {Message}",
        ClientEventType.Login => $"Login {User?.Name} ({User?.Id}) in {Zone}",
        ClientEventType.RoomJoin => $"RoomJoin {Room?.Name} ({Room?.Id})",
        ClientEventType.ExtensionResponse => $"ExtensionResponse {Command} {Params?.Describe() ?? "(no params)"}",
        ClientEventType.ConnectionLost => $"ConnectionLost {Reason}: {Message}",
        _ => $"{Type} {ErrorCode}: {Message}",
    };
}
